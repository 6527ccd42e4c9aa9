using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The image of one layer: draws its picture through the keyframe's 2×2 matrix by moving the mesh
/// vertices themselves, so skew and non-uniform scale show inside the UI. The translation comes from
/// the layer object's position; this only places the picture's outline around it.
/// </summary>
public class MirelImage : Image
{
    public float mA = 1f, mB, mC, mD = 1f, mX, mY;
    public Vector2 offset;
    /// <summary>The last bounds taken by <see cref="GetBounds"/>.</summary>
    public MirelBounds bounds;
    /// <summary>The picture's outline vertices through the matrix, in the layer object's units (y up).</summary>
    public Vector3[] corners = new Vector3[4];
    private bool geometryValid;

    /// <summary>The picture shown, or none (then nothing is drawn).</summary>
    public Sprite picture => Sprite;

    protected override void Awake() => RebuildGeometry();

    /// <summary>Shows another picture and rebuilds the mesh around it.</summary>
    public void SetPicture(Sprite sprite)
    {
        if (ReferenceEquals(Sprite, sprite)) return;
        Sprite = sprite;
        SetNativeSize();
        RebuildGeometry();
    }

    /// <summary>
    /// Moves one picture vertex through the matrix. <paramref name="p"/> is the vertex in pixels around the
    /// picture's pivot (y up), <paramref name="r"/> the image's pixel-aligned rectangle, <paramref name="s"/>
    /// the picture's pixel size and <paramref name="z"/> the image rectangle's size.
    /// </summary>
    public static Vector3 TransformVertex(Vector2 p, Rect r, Vector2 s, Vector2 z, Vector2 offset,
        float mA, float mB, float mC, float mD)
    {
        float a = z.X / s.X * p.X - r.X - offset.X;
        float b = z.Y / s.Y * p.Y + r.Y + offset.Y;
        return new Vector3(a * mA - b * mC, -(a * mB - b * mD), 0f);
    }

    /// <summary>Takes a new matrix and offset; unless forced, nothing happens when none of them changed.</summary>
    public void UpdateGeometry(float a, float b, float c, float d, float x, float y, Vector2 newOffset, bool forced)
    {
        if (!forced && geometryValid && a == mA && b == mB && c == mC && d == mD && x == mX && y == mY && newOffset == offset) return;
        mA = a; mB = b; mC = c; mD = d; mX = x; mY = y;
        offset = newOffset;
        geometryValid = true;
        // The native size follows the picture (set when it changes); a forced update sets it again.
        if (forced) SetNativeSize();
        RebuildGeometry();
    }

    private void RebuildGeometry()
    {
        geometryBuilds++;
        var pic = Sprite;
        if (pic == null)
        {
            bounds = new MirelBounds(Transform?.Position ?? Vector3.Zero, Vector3.Zero);
            return;
        }
        var verts = pic.Vertices;
        if (corners.Length != verts.Length) corners = new Vector3[verts.Length];
        var s = new Vector2(pic.Rect.Width, pic.Rect.Height);
        var r = RectTransform != null ? GetPixelAdjustedRect() : new Rect(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
        var z = r.Size;
        if (z.X <= 0 || z.Y <= 0) z = s;
        float ppu = pic.PixelsPerUnit;
        for (int i = 0; i < verts.Length; i++)
            corners[i] = TransformVertex(verts[i] * ppu, r, s, z, offset, mA, mB, mC, mD);
        // Bounds are taken when asked (GetBounds): they need the world matrix, which a playing layer changes every frame.
    }

    // Geometry rebuilds so far: the mesh is the corners, so a rebuild is a new mesh.
    private int geometryBuilds, notedBuilds = -1;
    private Sprite notedPicture;
    private Vector2[] notedUv;
    private ushort[] notedTriangles;
    private Vector3[] notedCorners;
    private Color notedColor;

    protected override bool MeshInputsUnchanged()
    {
        var pic = Sprite;
        var c = Color;
        bool same = geometryBuilds == notedBuilds && ReferenceEquals(pic, notedPicture) && c == notedColor && ReferenceEquals(corners, notedCorners) &&
                    ReferenceEquals(pic?.Uv, notedUv) && ReferenceEquals(pic?.Triangles, notedTriangles) &&
                    (pic == null || corners.Length == pic.Vertices.Length);
        notedBuilds = geometryBuilds;
        notedCorners = corners;
        notedPicture = pic;
        notedColor = c;
        notedUv = pic?.Uv;
        notedTriangles = pic?.Triangles;
        return same;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var pic = Sprite;
        if (pic == null) return;
        if (corners.Length != pic.Vertices.Length) RebuildGeometry();
        Color32 c = Color;
        var uv = pic.Uv;
        for (int i = 0; i < corners.Length; i++) vh.AddVert(corners[i], c, uv[i]);
        var tris = pic.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3) vh.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);
    }

    private void ComputeBounds()
    {
        var t = Transform;
        if (t == null || corners.Length == 0) return;
        var m = t.LocalToWorldMatrix;
        var w = Vector3.Transform(corners[0], m);
        Vector3 min = w, max = w;
        for (int i = 1; i < corners.Length; i++)
        {
            w = Vector3.Transform(corners[i], m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        bounds = MirelBounds.FromMinMax(min, max);
    }

    public MirelBounds GetBounds()
    {
        if (Sprite == null) bounds = new MirelBounds(Transform.Position, Vector3.Zero);
        else ComputeBounds();
        return bounds;
    }
}
