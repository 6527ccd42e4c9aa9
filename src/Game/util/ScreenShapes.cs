using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// Sizes a full-screen picture to cover its parent whatever the window's shape, in the picture's own
/// proportions: stretched to the window, a round sun went oval on a 4:3 or tall screen. The point
/// <see cref="Pin"/> of the picture (bottom middle by default, where the ground is) stays on the same
/// point of the parent; what overflows is cut by the window's edges.
/// </summary>
public class CoverParent : Behaviour
{
    public Image Image;
    public Vector2 Pin = new(0.5f, 0f);
    private Vector2 laidOutFor;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var rt = RectTransform;
        var parent = rt?.Parent as RectTransform;
        var sprite = Image?.Sprite;
        if (parent == null || sprite == null || sprite.Rect.Height <= 0) return;
        var size = new Vector2(parent.Rect.Width, parent.Rect.Height);
        if (size.X <= 0 || size.Y <= 0 || size == laidOutFor) return;
        laidOutFor = size;
        float aspect = sprite.Rect.Width / sprite.Rect.Height;
        float width = MathF.Max(size.X, size.Y * aspect);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Pin;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, width / aspect);
    }
}

/// <summary>
/// Keeps a canvas at least its reference size in both directions: it matches the height on windows
/// wider than the reference and the width on narrower ones (4:3, tall), so nothing laid out for the
/// reference screen runs off a narrow one.
/// </summary>
public class ExpandToReference : Behaviour
{
    public CanvasScaler Scaler;

    protected override void Awake() => Apply();
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (Scaler == null || Screen.Width <= 0 || Screen.Height <= 0) return;
        var reference = Scaler.ReferenceResolution;
        bool wider = Screen.Width * reference.Y >= Screen.Height * reference.X;
        Scaler.MatchWidthOrHeight = wider ? 1f : 0f;
    }
}

/// <summary>
/// Shrinks a full-screen layer's content on a canvas narrower than <see cref="MinWidth"/> (a tall
/// window), so what is laid out across that width (a row of buttons, arrows at its ends) stays on the
/// screen; shrunk about the middle, it still spans the canvas, so corner-anchored parts keep their corners.
/// </summary>
public class FitContentWidth : Behaviour
{
    public float MinWidth = 1440f;
    private Vector2 laidOutFor;
    private bool shrunk;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var rt = RectTransform;
        var parent = rt?.Parent as RectTransform;
        if (parent == null) return;
        var size = new Vector2(parent.Rect.Width, parent.Rect.Height);
        if (size.X <= 0 || size.Y <= 0 || size == laidOutFor) return;
        laidOutFor = size;
        float scale = MathF.Min(1f, size.X / MinWidth);
        if (scale >= 1f && !shrunk) return;   // wide enough: left exactly as built
        shrunk = scale < 1f;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Once shrunk it is the canvas's size again, so corner-anchored parts keep their corners.
        rt.SizeDelta = size * (1f / scale - 1f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalScale = new Vector3(scale, scale, 1f);
    }
}
