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

    /// <summary>Kept for callers that mark a changed mesh; meshes are rebuilt every frame.</summary>
    public void SetVerticesDirty() { }
    public void SetAllDirty() { }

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
        var vh = shared;
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            ModifyMesh(vh);
        }
        catch (Exception e) { Platform.Log.Exception(e, "Building the mesh of " + SceneObject.Path); return; }
        if (vh.CurrentIndexCount == 0) return;
        var material = Material;
        var tint = (material?.Color ?? Color.White) * StateTint;
        tint.A *= groupAlpha;
        bool plain = tint == Color.White;
        var verts = vh.VertexSpan;
        var idx = vh.IndexSpan;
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

    /// <summary>The mesh as the canvas would draw it, in local units (for tests and custom graphics).</summary>
    public VertexHelper BuildMesh()
    {
        var vh = new VertexHelper();
        OnPopulateMesh(vh);
        ModifyMesh(vh);
        return vh;
    }

    private void ModifyMesh(VertexHelper vh)
    {
        if ((SceneObject.Holds & SceneObject.HoldsMeshModifiers) == 0) return;
        var comps = SceneObject.components;
        var transform = Transform;
        for (int i = 0; i < comps.Count; i++)
            if (!ReferenceEquals(comps[i], transform) && comps[i] is IMeshModifier m && comps[i] is not Behaviour { Enabled: false }) m.ModifyMesh(vh);
    }
}
