namespace Zibworks.Game;

/// <summary>
/// The image of one layer: draws its picture through the keyframe's 2×2 matrix by moving the mesh
/// vertices themselves, so skew and non-uniform scale show inside the UI. The translation comes from
/// the layer object's position; this only places the corners around it.
/// </summary>
public partial class MirelImage : Behaviour
{
    public float mA = 1f, mB, mC, mD = 1f, mX, mY;
    public Vector2 offset;
    public MirelBounds bounds;
    /// <summary>The corners of the picture in the layer object's space (y up), in the order of <see cref="MirelPicture.Vertices"/>.</summary>
    public readonly Vector3[] corners = new Vector3[4];
    private bool geometryValid;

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
        RebuildGeometry();
    }

    /// <summary>Marks the mesh out of date (the picture changed).</summary>
    public void InvalidateGeometry()
    {
        geometryValid = false;
        RebuildGeometry();
    }
}
