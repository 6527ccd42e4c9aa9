namespace Zibworks.Game;

public partial class MirelImage
{
    private MirelPicture _picture;
    public Color color = Color.White;

    /// <summary>The picture shown, or none.</summary>
    public MirelPicture picture
    {
        get => _picture;
        set
        {
            if (ReferenceEquals(_picture, value)) return;
            _picture = value;
            RebuildGeometry();
        }
    }

    protected override void Awake() => RebuildGeometry();

    /// <summary>
    /// The picture's four corners through the matrix. The image takes its picture's native size and a
    /// centred pivot, so its rectangle is (−w/2, −h/2, w, h) in pixels; the picture's own pivot places its vertices.
    /// </summary>
    private void RebuildGeometry()
    {
        var pic = _picture;
        if (pic == null)
        {
            for (int i = 0; i < 4; i++) corners[i] = Vector3.Zero;
            bounds = new MirelBounds(Transform?.Position ?? Vector3.Zero, Vector3.Zero);
            return;
        }
        Vector2 s = pic.size;
        var r = new Rect(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
        Vector2 z = s;
        // Vertices of the picture's outline in pixels around its pivot: bottom-left, top-left, top-right, bottom-right.
        float x0 = -pic.pivot.X * s.X, y0 = -pic.pivot.Y * s.Y, x1 = x0 + s.X, y1 = y0 + s.Y;
        corners[0] = TransformVertex(new Vector2(x0, y0), r, s, z, offset, mA, mB, mC, mD);
        corners[1] = TransformVertex(new Vector2(x0, y1), r, s, z, offset, mA, mB, mC, mD);
        corners[2] = TransformVertex(new Vector2(x1, y1), r, s, z, offset, mA, mB, mC, mD);
        corners[3] = TransformVertex(new Vector2(x1, y0), r, s, z, offset, mA, mB, mC, mD);
        ComputeBounds();
    }

    private void ComputeBounds()
    {
        var t = Transform;
        if (t == null) return;
        var m = t.LocalToWorldMatrix;
        var w = Vector3.Transform(corners[0], m);
        Vector3 min = w, max = w;
        for (int i = 1; i < 4; i++)
        {
            w = Vector3.Transform(corners[i], m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        bounds = MirelBounds.FromMinMax(min, max);
    }

    public MirelBounds GetBounds()
    {
        if (_picture == null) bounds = new MirelBounds(Transform.Position, Vector3.Zero);
        else ComputeBounds();
        return bounds;
    }
}
