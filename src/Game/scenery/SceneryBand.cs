using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// A plain rectangle of colour fading from top to bottom (a sky, the ground under a row of hills, the body
/// of the sea). Its mesh is made once when it starts: nothing about it changes while a level plays.
/// </summary>
public class SceneryBand : Behaviour, ISceneryRecord
{
    public Rect Area;
    public Color Top = Color.White, Bottom = Color.White;
    public int SortingOrder;

    public MeshRenderer Renderer { get; private set; }

    public void Fields(SceneryFields f)
    {
        f.Rect("Area", ref Area);
        f.Color("Top", ref Top);
        f.Color("Bottom", ref Bottom);
        f.Int("SortingOrder", ref SortingOrder, -1000, 1000);
    }

    protected override void Start()
    {
        if (Renderer == null) Build();
    }

    /// <summary>New colours for a band already made (its mesh gets new colours, the rest stays).</summary>
    public void Recolour(Color top, Color bottom)
    {
        Top = top; Bottom = bottom;
        if (Renderer?.Mesh != null) Renderer.Mesh.Colors = new[] { Bottom, Top, Top, Bottom };
    }

    /// <param name="white">A plain white picture in the atlas of the pictures around the band, so that the
    /// band and they draw in one batch; without it the band draws with the engine's white texture.</param>
    public void Build(Sprite white = null)
    {
        Renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        Renderer.Texture = white?.Texture ?? Texture.White;
        var uv = white == null ? new Vector2(0.5f, 0.5f) : new Vector2(white.UvRect.X + white.UvRect.Z, white.UvRect.Y + white.UvRect.W) / 2f;
        Renderer.SortingOrder = SortingOrder;
        Renderer.Mesh = new Mesh
        {
            Name = SceneObject.Name,
            Vertices = new[]
            {
                new Vector3(Area.XMin, Area.YMin, 0f), new Vector3(Area.XMin, Area.YMax, 0f),
                new Vector3(Area.XMax, Area.YMax, 0f), new Vector3(Area.XMax, Area.YMin, 0f),
            },
            Uv = new[] { uv, uv, uv, uv },
            Colors = new[] { Bottom, Top, Top, Bottom },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
    }
}
