using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The camera set-up behind the wipe: a second camera that sees only the "Blueprint" layer (the
/// terrain and scenery copies, the robot's line drawing, its blueprint face and wheels) and the
/// machines drawn as line drawings of their own pictures, on blueprint blue with a faint grid. It draws over the main camera from the view's
/// left edge up to the wipe's leading edge, so the level turns into a drawing as the wipe passes;
/// the rest of the view stays as it is.
/// </summary>
public class BlueprintView : Behaviour
{
    public const string CameraName = "Blueprint Camera";
    /// <summary>
    /// Layers the blueprint camera draws besides "Blueprint": the machines and the level's other set
    /// pieces (sign posts, collectibles, the tank track), as line drawings of their pictures.
    /// </summary>
    public const string MachineLayer = "Machine";
    public const int MachineLayerIndex = 10;

    public Camera main;
    public Camera blueprintCamera;
    public BlueprintGrid grid;
    private static BlueprintView current;

    /// <summary>True while the level's blueprint camera draws.</summary>
    public static bool Showing => current != null && current.blueprintCamera != null && current.blueprintCamera.Enabled;

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>The machines' layer, named once for every level.</summary>
    public static int EnsureMachineLayer()
    {
        if (LayerMask.NameToLayer(MachineLayer) < 0) LayerMask.Define(MachineLayerIndex, MachineLayer);
        return LayerMask.NameToLayer(MachineLayer);
    }

    /// <summary>Adds the blueprint camera under the main camera's object.</summary>
    public static BlueprintView Create(Camera main)
    {
        EnsureMachineLayer();
        var view = main.SceneObject.AddComponent<BlueprintView>();
        view.main = main;
        var o = new SceneObject(CameraName, main.Transform);
        o.Transform.LocalPosition = Vector3.Zero;
        var cam = o.AddComponent<Camera>();
        cam.CullingMask = LayerMask.GetMask(CreateBlueprintTerrain.LayerName, MachineLayer);
        cam.Depth = main.Depth + 1f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Palette.Get("blueprint");
        cam.OrthographicSize = main.OrthographicSize;
        // The machines are drawn as line drawings of their own pictures.
        cam.TextureSwap = BlueprintLineArt.From;
        cam.TextureSwapMask = LayerMask.GetMask(MachineLayer);
        cam.Enabled = false;
        view.blueprintCamera = cam;
        var gridObject = new SceneObject("Blueprint Grid", main.Transform) { Layer = LayerMask.NameToLayer(CreateBlueprintTerrain.LayerName) };
        view.grid = gridObject.AddComponent<BlueprintGrid>();
        view.grid.cam = main;
        view.grid.drawnBy = cam;
        return view;
    }

    protected override void LateUpdate() => Place();

    /// <summary>Keeps the blueprint camera's slice of the view in step with the main camera and the wipe.</summary>
    public void Place()
    {
        var transition = BlueprintTransition.instance;
        if (main == null || blueprintCamera == null) return;
        float edge = 0f;
        if (transition != null && transition.isWiping)
        {
            transition.Place();
            edge = Math.Clamp(main.WorldToViewportPoint(new Vector3(transition.LeadingEdge, 0f, 0f)).X, 0f, 1f);
        }
        bool on = edge > 0.001f;
        // The line drawings of what changed are made before the camera first draws them.
        if (on && !blueprintCamera.Enabled) BlueprintTwin.DrawAll();
        if (blueprintCamera.Enabled != on) blueprintCamera.Enabled = on;
        if (!on) return;
        blueprintCamera.Rect = new Rect(0f, 0f, edge, 1f);
        blueprintCamera.OrthographicSize = main.OrthographicSize;
        // The slice shows the same world as the main camera's left part: its centre moves with the edge.
        float left = main.ViewportToWorldPoint(new Vector3(0f, 0.5f, 0f)).X;
        float right = main.ViewportToWorldPoint(new Vector3(1f, 0.5f, 0f)).X;
        var p = main.Transform.Position;
        blueprintCamera.Transform.Position = new Vector3(left + (right - left) * edge * 0.5f, p.Y, p.Z);
    }
}

/// <summary>The blueprint paper's grid: faint light-cyan lines a world unit apart, stronger every fifth, fixed in the world.</summary>
public class BlueprintGrid : Behaviour
{
    public Camera cam;
    /// <summary>The camera that draws the grid: while it is off (the robot driving) the lines are not rebuilt.</summary>
    public Camera drawnBy;
    private MeshRenderer meshRenderer;
    private float builtHalfW = -1f, builtHalfH = -1f;

    protected override void LateUpdate()
    {
        if (cam == null) return;
        meshRenderer ??= SceneObject.AddComponent<MeshRenderer>();
        float size = cam.OrthographicSize;
        float halfW = size * MathF.Max(cam.Aspect, 1f) + 6f, halfH = size + 6f;
        var p = cam.Transform.Position;
        var snapped = new Vector2(MathF.Floor(p.X / 5f) * 5f, MathF.Floor(p.Y / 5f) * 5f);
        Transform.Position = new Vector3(snapped.X, snapped.Y, 0f);
        if (meshRenderer.Mesh != null && drawnBy != null && !drawnBy.Enabled) return;
        // The lines are laid out around the object, which follows the camera, and reach a little past
        // the view in whole fives: a zoom makes new ones only when the view outgrows them (or shrinks well inside).
        if (meshRenderer.Mesh != null && halfW <= builtHalfW && halfH <= builtHalfH && halfW > builtHalfW - 10f && halfH > builtHalfH - 10f) return;
        builtHalfW = MathF.Ceiling(halfW / 5f) * 5f;
        builtHalfH = MathF.Ceiling(halfH / 5f) * 5f;
        meshRenderer.Mesh = Build(builtHalfW, builtHalfH, Palette.Get("blueprint_line"));
        meshRenderer.Texture = Texture.White;
        meshRenderer.SortingOrder = -100;
    }

    private static Mesh Build(float halfW, float halfH, Color colour)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        void Quad(float x0, float y0, float x1, float y1, Color col)
        {
            int i = v.Count;
            v.Add(new Vector3(x0, y0, 0f)); v.Add(new Vector3(x1, y0, 0f)); v.Add(new Vector3(x1, y1, 0f)); v.Add(new Vector3(x0, y1, 0f));
            c.Add(col); c.Add(col); c.Add(col); c.Add(col);
            t.Add(i); t.Add(i + 1); t.Add(i + 2); t.Add(i); t.Add(i + 2); t.Add(i + 3);
        }
        int nx = (int)MathF.Ceiling(halfW), ny = (int)MathF.Ceiling(halfH);
        for (int x = -nx; x <= nx; x++)
        {
            bool major = x % 5 == 0;
            float w = major ? 0.05f : 0.025f;
            Quad(x - w, -ny, x + w, ny, colour.WithAlpha(major ? 0.22f : 0.1f));
        }
        for (int y = -ny; y <= ny; y++)
        {
            bool major = y % 5 == 0;
            float w = major ? 0.05f : 0.025f;
            Quad(-nx, y - w, nx, y + w, colour.WithAlpha(major ? 0.22f : 0.1f));
        }
        return new Mesh { Name = "blueprint grid", Vertices = v.ToArray(), Colors = c.ToArray(), Triangles = t.ToArray(), Uv = v.Select(_ => Vector2.Zero).ToArray() };
    }
}
