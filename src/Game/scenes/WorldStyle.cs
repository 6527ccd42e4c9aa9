namespace Zibworks.Game;

/// <summary>The colours of a world's landscape: sky, ground, its edge strip, and the robot's surroundings.</summary>
public sealed class WorldStyle
{
    public Color Sky, GroundTop, GroundBottom, EdgeTop, EdgeBottom, Obstacle, Sign;
    public bool Treads;
    /// <summary>0 meadow, 1 desert, 2 seaside, 3 winter.</summary>
    public int World;

    public static readonly Color Outline = Palette.Outline;

    /// <summary>World 1 is the desert, 2 the seaside, 3 winter (with tank treads), any other the green meadow.</summary>
    public static WorldStyle For(int world)
    {
        int w = world is >= 1 and <= 3 ? world : 0;
        Color C(string part) => Palette.Get("w" + w + "_" + part);
        return new WorldStyle
        {
            Sky = C("sky"), GroundTop = C("ground_top"), GroundBottom = C("ground_bottom"),
            EdgeTop = C("edge_top"), EdgeBottom = C("edge_bottom"), Obstacle = C("obstacle"), Sign = C("sign"),
            Treads = w == 3,
            World = w,
        };
    }
}
