using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>
/// Something drawn on a canvas. Each frame the canvas asks it for its mesh
/// (<see cref="OnPopulateMesh"/>, in local units around the pivot), multiplies in the canvas groups'
/// alpha and draws it in hierarchy order. A graphic with <see cref="RaycastTarget"/> catches touches
/// inside its rectangle (<see cref="Raycast"/> may narrow that).
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly VertexHelper shared = new();

    public virtual Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Whether masks above it clip it.</summary>
    public bool Maskable { get; set; } = true;
    public Material Material { get; set; }
    /// <summary>The tint of a control's state (pressed, disabled), on top of <see cref="Color"/>.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The texture the mesh samples; white when none.</summary>
    public virtual Texture MainTexture => Texture.White;

    /// <summary>The nearest enabled canvas on or above this object.</summary>
    public Canvas Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Builds the mesh in local units around the pivot. The base draws the rectangle in <see cref="Color"/>.</summary>
    protected internal virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform?.Rect ?? new Rect(-50, -50, 100, 100);
        vh.AddRect(r.Min, r.Max, new Vector4(0, 0, 1, 1), Color);
    }

    /// <summary>Builds the mesh again at the next draw (for changes the graphic cannot see itself).</summary>
    public void SetVerticesDirty() => meshKept = false;
    public void SetAllDirty() => meshKept = false;

    /// <summary>Whether graphics keep their meshes between draws (off only to compare with it, in tests and the bench).</summary>
    public static bool KeepMeshes { get; set; } = true;

    // The mesh of the last draw in local units, kept while what it was built from stays the same.
    private UIVertex[] keptVertices = Array.Empty<UIVertex>();
    private int[] keptIndices = Array.Empty<int>();
    private int keptVertexCount, keptIndexCount;
    private Vector3 keptMin, keptMax;
    private bool meshKept;
    private Rect noted;
    private Color notedColor;

    /// <summary>
    /// Compares what the mesh is built from with what was noted at the last call, and notes it anew:
    /// true when nothing changed. A graphic with a mesh of its own answers for it by overriding this with
    /// <see cref="OnPopulateMesh"/>; one that overrides only <see cref="OnPopulateMesh"/> is built at every draw.
    /// </summary>
    protected virtual bool MeshInputsUnchanged()
    {
        var r = RectTransform?.Rect ?? new Rect(-50, -50, 100, 100);
        var c = Color;
        bool same = r == noted && c == notedColor;
        noted = r;
        notedColor = c;
        return same;
    }

    private static readonly Dictionary<Type, bool> answersForItsMesh = new();

    /// <summary>Whether the type's change check is its own mesh's: declared where its mesh is, or below.</summary>
    private static bool AnswersForItsMesh(Type type)
    {
        lock (answersForItsMesh)
        {
            if (answersForItsMesh.TryGetValue(type, out bool known)) return known;
            const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            var mesh = type.GetMethod(nameof(OnPopulateMesh), any, new[] { typeof(VertexHelper) })?.DeclaringType;
            var check = type.GetMethod(nameof(MeshInputsUnchanged), any, Type.EmptyTypes)?.DeclaringType;
            bool answers = mesh != null && check != null && (check == mesh || check.IsSubclassOf(mesh));
            answersForItsMesh[type] = answers;
            return answers;
        }
    }

    private sbyte keeps = -1;

    /// <summary>Whether the screen point falls on this graphic (inside its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera eventCamera) =>
        RectTransform != null && RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    /// <summary>The pixel-aligned rectangle in local units.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform?.Rect ?? default;

    internal void EmitTo(DrawList list, float groupAlpha, StencilOp op, bool colorWrite) =>
        EmitTo(list, Transform.LocalToWorldMatrix, groupAlpha, op, colorWrite);

    /// <summary>Draws the mesh through <paramref name="m"/>, this object's local-to-world matrix.</summary>
    internal void EmitTo(DrawList list, in Matrix4x4 m, float groupAlpha, StencilOp op, bool colorWrite)
    {
        if (keeps < 0) keeps = (sbyte)(AnswersForItsMesh(GetType()) ? 1 : 0);
        // Mesh modifiers have settings of their own that nothing here sees change.
        bool keep = keeps == 1 && KeepMeshes && !HasMeshModifier();
        ReadOnlySpan<UIVertex> verts;
        ReadOnlySpan<int> idx;
        // Kept once it holds still for a frame: one that changes every frame (a playing animation's
        // layer) is built in place and never copied.
        bool unchanged = keep && MeshInputsUnchanged();
        bool fromKept = unchanged && meshKept;
        if (fromKept)
        {
            verts = keptVertices.AsSpan(0, keptVertexCount);
            idx = keptIndices.AsSpan(0, keptIndexCount);
        }
        else
        {
            // Left alone while not kept: what is kept still matches the inputs noted with it.
            if (keep) meshKept = false;
            if (!Build(shared)) return;
            if (unchanged) Keep(shared);
            verts = shared.VertexSpan;
            idx = shared.IndexSpan;
        }
        if (idx.Length == 0) return;
        // Out of the camera's view: nothing of it shows. A mask still opens and closes for its children.
        if (op == StencilOp.Keep && RenderPipeline.CullView is { } view)
        {
            Vector3 min = keptMin, max = keptMax;
            if (!fromKept) Bounds(verts, out min, out max);
            if (!WorldBox(m, min, max).Overlaps(view))
            {
                RenderPipeline.CountCulled();
                return;
            }
        }
        var material = Material;
        var tint = (material?.Color ?? Color.White) * StateTint;
        tint.A *= groupAlpha;
        bool plain = tint == Color.White;
        list.BeginMesh(verts.Length, idx.Length);
        var dst = list.AppendVertices(verts.Length);
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            Color32 c = plain ? v.Color : (Color)v.Color * tint;
            dst[i] = new DrawVertex(Vector3.Transform(v.Position, m), v.Uv, c);
        }
        list.AppendTriangles(idx.Slice(0, idx.Length - idx.Length % 3));
        list.EndMesh(material?.MainTexture ?? MainTexture, this, op, colorWrite, material?.Blend ?? BlendMode.Alpha);
    }

    private bool Build(VertexHelper vh)
    {
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            ModifyMesh(vh);
            return true;
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e, "Building the mesh of " + SceneObject.Path);
            return false;
        }
    }

    private void Keep(VertexHelper vh)
    {
        var verts = vh.VertexSpan;
        var idx = vh.IndexSpan;
        if (keptVertices.Length < verts.Length) keptVertices = new UIVertex[verts.Length];
        if (keptIndices.Length < idx.Length) keptIndices = new int[idx.Length];
        verts.CopyTo(keptVertices);
        idx.CopyTo(keptIndices);
        keptVertexCount = verts.Length;
        keptIndexCount = idx.Length;
        Bounds(verts, out keptMin, out keptMax);
        meshKept = true;
    }

    private static void Bounds(ReadOnlySpan<UIVertex> verts, out Vector3 min, out Vector3 max)
    {
        if (verts.Length == 0) { min = max = Vector3.Zero; return; }
        min = max = verts[0].Position;
        for (int i = 1; i < verts.Length; i++)
        {
            min = Vector3.Min(min, verts[i].Position);
            max = Vector3.Max(max, verts[i].Position);
        }
    }

    /// <summary>The world x-y box around the local box's eight corners.</summary>
    private static Rect WorldBox(in Matrix4x4 m, Vector3 min, Vector3 max)
    {
        var p = Vector3.Transform(min, m);
        Vector2 lo = new(p.X, p.Y), hi = lo;
        for (int i = 1; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            p = Vector3.Transform(c, m);
            lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
            hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
        }
        return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>The mesh as the canvas would draw it, in local units (for tests and custom graphics).</summary>
    public VertexHelper BuildMesh()
    {
        var vh = new VertexHelper();
        OnPopulateMesh(vh);
        ModifyMesh(vh);
        return vh;
    }

    private bool HasMeshModifier()
    {
        var comps = SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier && comps[i] is not Behaviour { Enabled: false }) return true;
        return false;
    }

    private void ModifyMesh(VertexHelper vh)
    {
        var comps = SceneObject.components;
        var transform = Transform;
        for (int i = 0; i < comps.Count; i++)
            if (!ReferenceEquals(comps[i], transform) && comps[i] is IMeshModifier m && comps[i] is not Behaviour { Enabled: false }) m.ModifyMesh(vh);
    }
}
