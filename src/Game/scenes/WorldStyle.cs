namespace Zibworks.Game.scenes;

/// <summary>The colours of a world's landscape: sky, ground, its edge strip, and the robot's surroundings.</summary>
public sealed class WorldStyle
{
    public Color Sky, GroundTop, GroundBottom, EdgeTop, EdgeBottom, Obstacle, Sign;
    public bool Treads;

    public static readonly Color Outline = Hex(0x2b2440);

    public static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    public static WorldStyle For(int world) => world switch
    {
        // Desert and off-road hills: ochre and coral.
        1 => new WorldStyle
        {
            Sky = Hex(0xffd9a8), GroundTop = Hex(0xd27f4e), GroundBottom = Hex(0xa0553a),
            EdgeTop = Hex(0xf9d77e), EdgeBottom = Hex(0xeeb65e), Obstacle = Hex(0xf07a5f), Sign = Hex(0xd98c4a),
        },
        // Seaside: sand and turquoise.
        2 => new WorldStyle
        {
            Sky = Hex(0x9fe6f0), GroundTop = Hex(0xf2d79b), GroundBottom = Hex(0xd4a96a),
            EdgeTop = Hex(0x5fd4c8), EdgeBottom = Hex(0x2fb3b0), Obstacle = Hex(0x4aa3df), Sign = Hex(0xc99a5b),
        },
        // Winter: snow and ice under a lilac evening sky.
        3 => new WorldStyle
        {
            Sky = Hex(0xc9b6ec), GroundTop = Hex(0x8fa6d6), GroundBottom = Hex(0x5d6fa8),
            EdgeTop = Hex(0xffffff), EdgeBottom = Hex(0xdbe8fb), Obstacle = Hex(0x9fd8f5), Sign = Hex(0x8a6e9e),
            Treads = true,
        },
        // Green rolling meadow under a blue sky.
        _ => new WorldStyle
        {
            Sky = Hex(0x8fd3ff), GroundTop = Hex(0xa8703f), GroundBottom = Hex(0x7a4a2a),
            EdgeTop = Hex(0x8ee05a), EdgeBottom = Hex(0x58b83a), Obstacle = Hex(0xb0a49a), Sign = Hex(0xc0874f),
        },
    };
}
