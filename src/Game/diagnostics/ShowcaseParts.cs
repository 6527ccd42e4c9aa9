using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>Swings the camera slowly left and right so that the world scrolls under it.</summary>
internal sealed class ShowcaseCameraSwing : Behaviour
{
    public float Range = 7f;
    public float Speed = 0.35f;
    private float phase;

    protected override void Update()
    {
        phase += Time.Delta * Speed;
        var p = Transform.Position;
        p.X = MathF.Sin(phase) * Range;
        Transform.Position = p;
    }
}

/// <summary>Hops up and down with a little squash when it lands.</summary>
internal sealed class ShowcaseHop : Behaviour
{
    public float Height = 0.8f;
    public float Rate = 1.6f;
    public float Offset;
    private Vector3 home;

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        float t = Time.Elapsed * Rate + Offset;
        float hop = MathF.Abs(MathF.Sin(t * MathF.PI));
        Transform.LocalPosition = home + new Vector3(0, hop * Height, 0);
        float squash = 1f - 0.12f * MathF.Max(0, 0.35f - hop) / 0.35f;
        Transform.LocalScale = new Vector3(2f - squash, squash, 1);
    }
}

/// <summary>Drifts sideways and wraps around a stretch of sky.</summary>
internal sealed class ShowcaseDrift : Behaviour
{
    public float Speed = 0.4f;
    public float MinX = -24f, MaxX = 24f;

    protected override void Update()
    {
        var p = Transform.Position;
        p.X += Speed * Time.Delta;
        if (p.X > MaxX) p.X = MinX;
        Transform.Position = p;
    }
}

/// <summary>
/// An image drawn through a 2×2 matrix: the four corners of its rectangle are moved by the matrix,
/// so it can lean (skew) and stretch without any special case in drawing.
/// </summary>
internal sealed class ShowcaseSkewImage : Image
{
    public float A = 1, B = 0, C = 0.35f, D = 1;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = ActiveSprite;
        var r = GetPixelAdjustedRect();
        var uv = s?.UvRect ?? new Vector4(0, 0, 1, 1);
        Color32 c = Color;
        Vector3 P(float x, float y) => new(x * A + y * C, x * B + y * D, 0);
        vh.AddUIVertexQuad(
            new UIVertex(P(r.XMin, r.YMin), c, new Vector2(uv.X, uv.Y)),
            new UIVertex(P(r.XMin, r.YMax), c, new Vector2(uv.X, uv.W)),
            new UIVertex(P(r.XMax, r.YMax), c, new Vector2(uv.Z, uv.W)),
            new UIVertex(P(r.XMax, r.YMin), c, new Vector2(uv.Z, uv.Y)));
    }
}

/// <summary>Leans its skew image back and forth.</summary>
internal sealed class ShowcaseLean : Behaviour
{
    protected override void Update()
    {
        var img = GetComponent<ShowcaseSkewImage>();
        if (img == null) return;
        img.C = 0.4f * MathF.Sin(Time.Elapsed * 1.7f);
        img.A = 1f + 0.06f * MathF.Sin(Time.Elapsed * 3.4f);
    }
}

/// <summary>Slides a raw image's texture window so its stripes scroll under the mask.</summary>
internal sealed class ShowcaseScrollTexture : Behaviour
{
    public float Speed = 0.15f;

    protected override void Update()
    {
        var img = GetComponent<RawImage>();
        if (img == null) return;
        var r = img.UvRect;
        img.UvRect = new Rect((r.X + Speed * Time.Delta) % 1f, r.Y, r.Width, r.Height);
    }
}
