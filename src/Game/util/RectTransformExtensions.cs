namespace Zibworks.Game;

/// <summary>World rectangles of UI rectangles and their overlap.</summary>
public static class RectTransformExtensions
{
    /// <summary>From the first world corner (bottom-left), sized by the size delta times the world scale.</summary>
    public static Rect WorldRect(this RectTransform rectTransform)
    {
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        var scale = rectTransform.LossyScale;
        var size = rectTransform.SizeDelta;
        return new Rect(corners[0].X, corners[0].Y, size.X * scale.X, size.Y * scale.Y);
    }

    public static bool Overlaps(this RectTransform a, RectTransform b) => a.WorldRect().Overlaps(b.WorldRect());

    public static bool Overlaps(this RectTransform a, RectTransform b, bool allowInverse) =>
        a.WorldRect().Overlaps(b.WorldRect(), allowInverse);
}
