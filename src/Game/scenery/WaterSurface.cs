using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The wave strip on top of a <see cref="WaterController"/>'s water (its child "top"): a quad across the
/// water's width whose texture repeats, with a material of its own for the controller to slide.
/// </summary>
public class WaterSurface : Behaviour, ISceneryRecord
{
    /// <summary>The wave picture, a texture under "Scenery/" that repeats sideways.</summary>
    public string Picture;
    /// <summary>The strip in local units; the controller's object scales it to the water's width.</summary>
    public Rect Area = new(-0.5f, 0f, 1f, 1f);
    public int SortingOrder = SceneryOrders.WaterTop;

    public void Fields(SceneryFields f)
    {
        f.Text("Picture", ref Picture);
        f.Rect("Area", ref Area);
        f.Int("SortingOrder", ref SortingOrder, -1000, 1000);
    }

    /// <summary>Shows the blueprint version of the wave picture ("NAME-blueprint").</summary>
    public void UseBlueprint()
    {
        var texture = Assets.Load<Texture>(SceneryAtlas.Folder + Picture + SceneryAtlas.BlueprintSuffix);
        var r = GetComponent<MeshRenderer>();
        if (texture == null || r?.Material == null) return;
        texture.WrapMode = WrapMode.Repeat;
        r.Texture = texture;
        r.Material.MainTexture = texture;
    }

    public void Build()
    {
        var texture = Assets.Load<Texture>(SceneryAtlas.Folder + Picture);
        if (texture == null) { Log.Error("Water picture not found: " + SceneryAtlas.Folder + Picture); return; }
        texture.WrapMode = WrapMode.Repeat;
        var r = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        r.SortingOrder = SortingOrder;
        r.Texture = texture;
        r.Material = new Material("water " + Picture) { MainTexture = texture };
        float inset = 1f / Math.Max(2, texture.Height);
        r.Mesh = new Mesh
        {
            Name = "water top",
            Vertices = new[]
            {
                new Vector3(Area.XMin, Area.YMin, 0f), new Vector3(Area.XMin, Area.YMax, 0f),
                new Vector3(Area.XMax, Area.YMax, 0f), new Vector3(Area.XMax, Area.YMin, 0f),
            },
            // A texel in from the top and bottom rows: the texture repeats up and down too, and filtering
            // there would mix the clear sky above the waves into the water's bottom edge and back.
            Uv = new[] { new Vector2(0f, inset), new Vector2(0f, 1f - inset), new Vector2(1f, 1f - inset), new Vector2(1f, inset) },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
    }
}
