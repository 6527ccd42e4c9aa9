using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Ui;

/// <summary>Changes a graphic's mesh after it is built (shadows, outlines).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A copy of the graphic behind it, offset by <see cref="EffectDistance"/> and drawn in <see cref="EffectColor"/>.</summary>
public class Shadow : Behaviour, IMeshModifier
{
    public Color EffectColor { get; set; } = new(0.17f, 0.14f, 0.25f, 0.5f);
    /// <summary>Offset in canvas units (x right, y up).</summary>
    public Vector2 EffectDistance { get; set; } = new(1, -1);
    /// <summary>Multiply the copy by the graphic's own alpha, so fading the graphic fades its shadow.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public virtual void ModifyMesh(VertexHelper vh)
    {
        if (!Enabled) return;
        var original = Copy(vh);
        vh.Clear();
        AddCopy(vh, original, EffectDistance);
        AddCopy(vh, original, Vector2.Zero, tint: false);
    }

    protected static (List<UIVertex> Verts, List<int> Indices) Copy(VertexHelper vh) =>
        (vh.Vertices.ToList(), vh.Indices.ToList());

    protected void AddCopy(VertexHelper vh, (List<UIVertex> Verts, List<int> Indices) mesh, Vector2 offset, bool tint = true)
    {
        int start = vh.CurrentVertCount;
        foreach (var v in mesh.Verts)
        {
            var c = v.Color;
            if (tint)
            {
                Color e = EffectColor;
                c = new Color(e.R, e.G, e.B, e.A * (UseGraphicAlpha ? v.Color.A / 255f : 1f));
            }
            vh.AddVert(new UIVertex(v.Position + new Vector3(offset, 0), c, v.Uv));
        }
        for (int i = 0; i + 2 < mesh.Indices.Count; i += 3)
            vh.AddTriangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2]);
    }
}

/// <summary>The graphic's shape repeated around it in <see cref="Shadow.EffectColor"/>: an outline for text on busy backgrounds.</summary>
public sealed class Outline : Shadow
{
    public Outline() { EffectColor = new Color(0.17f, 0.14f, 0.25f, 1f); EffectDistance = new Vector2(2, 2); }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!Enabled) return;
        var original = Copy(vh);
        vh.Clear();
        var d = EffectDistance;
        foreach (var o in new[] { new Vector2(d.X, d.Y), new Vector2(-d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, -d.Y),
                     new Vector2(d.X, 0), new Vector2(-d.X, 0), new Vector2(0, d.Y), new Vector2(0, -d.Y) })
            AddCopy(vh, original, o);
        AddCopy(vh, original, Vector2.Zero, tint: false);
    }
}
