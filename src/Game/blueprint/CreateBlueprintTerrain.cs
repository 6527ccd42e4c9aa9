using Zibworks.Engine.Paths;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// On a landscape terrain: when the level starts, makes a blueprint copy of it on the "Blueprint"
/// render layer (a child named "Blueprint" with nothing under it), drawn as a pale fill with a white
/// outline and a light-cyan inner line, for the blueprint camera to show.
/// </summary>
public class CreateBlueprintTerrain : Behaviour
{
    public const string CopyName = "Blueprint";
    public const string LayerName = "Blueprint";

    /// <summary>The blueprint look: its colour fills the ground; the lines are the blueprint's white and cyan.</summary>
    public Material BlueprintMaterial;
    /// <summary>The outline the terrain is drawn from (with any apron past the level's ends); empty: the terrain's own.</summary>
    public List<Vector2> Outline = new();
    /// <summary>A thin ledge (drawn as a band) rather than ground filled to the bottom.</summary>
    public bool Ledge;
    public float GroundBottom = -40f;

    public SceneObject copy;

    protected override void Start()
    {
        var clone = SceneObject.Instantiate(SceneObject, Transform);
        clone.Name = CopyName;
        clone.Tag = "";
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalRotation = Quaternion.Identity;
        clone.Transform.LocalScale = Vector3.One;
        // The copy draws; it is no path, and it must not copy itself again.
        foreach (var c in clone.GetComponents<Component>())
            if (c is not Zibworks.Engine.Core.Transform && c is not TerrainPath) SceneObject.DestroyImmediate(c);
        foreach (var child in clone.Transform.Children.ToList()) SceneObject.DestroyImmediate(child.SceneObject);
        clone.Layer = LayerMask.NameToLayer(LayerName);
        var terrain = clone.GetComponent<TerrainPath>();
        var outline = Outline.Count > 1 ? Outline : terrain?.GetFinalVertices().ToList() ?? new List<Vector2>();
        BuildMeshes(clone.Transform, outline, BlueprintMaterial, Ledge, GroundBottom);
        copy = clone;
    }

    /// <summary>The blueprint meshes under <paramref name="parent"/>, each on its layer.</summary>
    public static void BuildMeshes(Transform parent, IReadOnlyList<Vector2> outline, Material material, bool ledge, float bottom)
    {
        if (outline.Count < 2) return;
        var fillColour = material?.Color ?? Palette.Get("blueprint_fill");
        var line = Palette.Get("white");
        var inner = Palette.Get("blueprint_line");
        var fill = ledge ? TerrainMesh.BuildEdge(outline, 0f, 1.6f) : TerrainMesh.BuildFill(outline, bottom);
        // Sorted as the terrain itself is (a ledge behind the ground), so the drawing overlaps the same way.
        int order = ledge ? -10 : 0;
        Add(parent, "fill", fill, order, _ => fillColour.WithAlpha(0.55f), material?.MainTexture);
        // A band just under the surface, like the cut of a section drawing.
        Add(parent, "hatch", TerrainMesh.BuildEdge(outline, -0.55f, 0.62f), order + 1, _ => inner.WithAlpha(0.35f), null);
        Add(parent, "line", TerrainMesh.BuildEdge(outline, 0.09f, 0.09f), order + 2, _ => line, null);
        if (ledge) Add(parent, "under", TerrainMesh.BuildEdge(outline, -1.55f, 1.65f), order + 2, _ => line, null);
    }

    private static void Add(Transform parent, string name, MeshData data, int order, Func<Vector2, Color> colour, Texture texture)
    {
        var o = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        var mesh = new Mesh
        {
            Name = "blueprint " + name,
            Vertices = data.Positions.ToArray(),
            Uv = data.Uvs.ToArray(),
            Triangles = data.Indices.ToArray(),
            Colors = data.Uvs.Select(colour).ToArray(),
        };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Texture = texture ?? Texture.White;
        r.SortingOrder = order;
    }
}
