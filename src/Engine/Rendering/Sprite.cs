using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// A region of a texture shown as a picture. <see cref="Rect"/> is in texture pixels from the
/// bottom-left; <see cref="Pivot"/> is in pixels from the region's bottom-left. In the world one
/// unit covers <see cref="PixelsPerUnit"/> pixels. <see cref="Border"/> (left, bottom, right, top,
/// in pixels) marks the corners that stay unstretched when an image is 9-sliced.
/// </summary>
public sealed class Sprite
{
    public string Name { get; set; } = "";
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>The picture's outline mesh in local units around the pivot (a quad unless given).</summary>
    public Vector2[] Vertices { get; private set; }
    public Vector2[] Uv { get; private set; }
    public ushort[] Triangles { get; private set; }

    public Sprite(Texture texture, Rect rect, Vector2 pivotNormalized, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (pixelsPerUnit <= 0) pixelsPerUnit = 100f;
        Rect = rect;
        Pivot = new Vector2(pivotNormalized.X * rect.Width, pivotNormalized.Y * rect.Height);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
        SetQuadMesh();
    }

    /// <summary>A sprite of a whole texture.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivotNormalized, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivotNormalized, pixelsPerUnit, border);

    /// <summary>Pivot as a fraction of the region's size.</summary>
    public Vector2 PivotNormalized => new(Rect.Width == 0 ? 0.5f : Pivot.X / Rect.Width, Rect.Height == 0 ? 0.5f : Pivot.Y / Rect.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    private Vector2[] boundsOf;
    private Vector2 vertexMin, vertexMax;

    /// <summary>The smallest box around the outline mesh, in local units (kept until the mesh is replaced).</summary>
    internal void VertexBounds(out Vector2 min, out Vector2 max)
    {
        if (!ReferenceEquals(boundsOf, Vertices))
        {
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var v in Vertices) { lo = Vector2.Min(lo, v); hi = Vector2.Max(hi, v); }
            if (Vertices.Length == 0) lo = hi = Vector2.Zero;
            vertexMin = lo; vertexMax = hi; boundsOf = Vertices;
        }
        min = vertexMin; max = vertexMax;
    }

    /// <summary>Bounds in local units around the pivot.</summary>
    public Rect LocalBounds => new(-Pivot.X / PixelsPerUnit, -Pivot.Y / PixelsPerUnit, Size.X, Size.Y);

    /// <summary>Texture coordinates of the region: min (bottom-left) and max (top-right).</summary>
    public Vector4 UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height,
        (Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height);

    /// <summary>Replaces the outline mesh; vertices are in local units around the pivot.</summary>
    public void OverrideGeometry(Vector2[] vertices, Vector2[] uv, ushort[] triangles)
    {
        if (vertices == null || uv == null || triangles == null || vertices.Length != uv.Length || triangles.Length % 3 != 0)
            throw new ArgumentException("Sprite geometry needs matching vertices and texture coordinates and whole triangles");
        Vertices = vertices; Uv = uv; Triangles = triangles;
    }

    private void SetQuadMesh()
    {
        var b = LocalBounds;
        var uv = UvRect;
        Vertices = new[] { new Vector2(b.XMin, b.YMin), new Vector2(b.XMin, b.YMax), new Vector2(b.XMax, b.YMax), new Vector2(b.XMax, b.YMin) };
        Uv = new[] { new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y) };
        Triangles = new ushort[] { 0, 1, 2, 2, 3, 0 };
    }

    public override string ToString() => "Sprite " + Name;
}
