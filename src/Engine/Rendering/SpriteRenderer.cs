/*
 * Turns a sprite's outline mesh into draw-list geometry and reports the area it covers. Emit
 * places the mesh with the object's matrix, sending a plain unmirrored quad through AddQuad and
 * other shapes through BeginMesh, AddVertex, AddTriangle and EndMesh in that order. CullBounds
 * measures that same outline, mirroring included, while Bounds uses the sprite's rectangle and
 * pivot through SpriteBounds.
 */
using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>Draws a sprite at its object, tinted by <see cref="Color"/>, optionally mirrored.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Whether sprite masks clip it (it then shows only inside them).</summary>
    public SpriteMaskInteraction MaskInteraction { get; set; }

    /// <summary>
    /// Scratch space shared by the instances; its contents hold only until the next Emit, so two
    /// must not run at once.
    /// </summary>
    private static readonly Vector3[] corner = new Vector3[4];

    protected internal override void Emit(DrawList list, Camera camera)
    {
        var s = Sprite;
        if (s == null) return;
        var color = Tint(Color);
        if (color.A <= 0f) return;
        var m = Transform.LocalToWorldMatrix;
        var tex = TextureOr(s.Texture);
        // Set for unmasked sprites too, since SpriteMask leaves CurrentSpriteMask true on the list
        // it draws to.
        list.CurrentStencil = MaskInteraction == SpriteMaskInteraction.VisibleInsideMask ? 1 : 0;
        list.CurrentSpriteMask = MaskInteraction == SpriteMaskInteraction.VisibleInsideMask;
        var verts = s.Vertices;
        float fx = FlipX ? -1f : 1f, fy = FlipY ? -1f : 1f;
        // The quad path reads UvRect instead of Uv and relies on the corner order of SetQuadMesh:
        // bottom-left, top-left, top-right, bottom-right.
        if (verts.Length == 4 && s.Triangles.Length == 6 && !FlipX && !FlipY)
        {
            for (int i = 0; i < 4; i++) corner[i] = Vector3.Transform(new Vector3(verts[i], 0f), m);
            list.AddQuad(tex, corner[0], corner[1], corner[2], corner[3], s.UvRect, color, this, blend: Material?.Blend ?? BlendMode.Alpha);
            return;
        }
        Color32 c32 = color;
        list.BeginMesh(verts.Length, s.Triangles.Length);
        for (int i = 0; i < verts.Length; i++)
        {
            // Vertices are relative to the pivot, so negating a coordinate mirrors the picture
            // about the pivot.
            var p = Vector3.Transform(new Vector3(verts[i].X * fx, verts[i].Y * fy, 0f), m);
            list.AddVertex(new DrawVertex(p, s.Uv[i], c32));
        }
        var tris = s.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3) list.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);
        list.EndMesh(tex, this, blend: Material?.Blend ?? BlendMode.Alpha);
    }

    public override Rect Bounds => SpriteBounds(Sprite, Transform);

    internal override bool CullBounds(out Rect bounds)
    {
        var s = Sprite;
        if (s == null) { bounds = default; return false; }
        s.VertexBounds(out var min, out var max);
        // A mirrored picture covers the mirrored box.
        if (FlipX) (min.X, max.X) = (-max.X, -min.X);
        // Negating reverses the order of the ends, so they trade places: -1 to 3 becomes -3 to 1.
        if (FlipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        bounds = WorldBox(Transform.LocalToWorldMatrix, min, max);
        return true;
    }

    internal static Rect SpriteBounds(Sprite sprite, Transform transform)
    {
        if (sprite == null) return new Rect(transform.Position.XY(), Vector2.Zero);
        var b = sprite.LocalBounds;
        var m = transform.LocalToWorldMatrix;
        // Under rotation any corner can be the outermost, so all four are transformed before
        // taking the extremes.
        var p0 = Vector3.Transform(new Vector3(b.XMin, b.YMin, 0), m).XY();
        var p1 = Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m).XY();
        var p2 = Vector3.Transform(new Vector3(b.XMin, b.YMax, 0), m).XY();
        var p3 = Vector3.Transform(new Vector3(b.XMax, b.YMin, 0), m).XY();
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}
