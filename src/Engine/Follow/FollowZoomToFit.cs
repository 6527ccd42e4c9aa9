namespace Zibworks.Engine.Follow;

/// <summary>
/// Zooms so every target stays in view. Distances are fractions of half the view: when a target lies
/// farther out than 1 − <see cref="ZoomOutBorder"/> the camera zooms out until it sits there; when all
/// lie within <see cref="ZoomInBorder"/> it zooms in until the farthest sits there. The zoom amount
/// stays between <see cref="MaxZoomInAmount"/> times closer and <see cref="MaxZoomOutAmount"/> times
/// farther than the view's size when the camera started.
/// </summary>
public sealed class FollowZoomToFit
{
    public bool Enabled = true;
    public float ZoomOutBorder = 0.4f;
    public float ZoomInBorder = 0.4f;
    public float MaxZoomInAmount = 2f;
    public float MaxZoomOutAmount = 4f;
    /// <summary>Seconds for the zoom to cover most of the way to its goal.</summary>
    public float ZoomSmoothness = 0.6f;

    /// <summary>The view size at zoom amount 1; taken from the view when the camera starts.</summary>
    public float BaseSize;

    public float MinSize => BaseSize / Math.Max(MaxZoomInAmount, 1e-3f);
    public float MaxSize => BaseSize * Math.Max(MaxZoomOutAmount, 1e-3f);

    /// <summary>The view size wanted for targets spread <paramref name="extent"/> from the centre (half-height units).</summary>
    public float GoalSize(float currentSize, float extent)
    {
        float goal = currentSize;
        float outer = Math.Max(1f - ZoomOutBorder, 0.05f);
        float inner = Math.Max(ZoomInBorder, 0.05f);
        if (currentSize <= 0f || extent / currentSize > outer) goal = extent / outer;
        else if (extent / currentSize < inner) goal = extent / inner;
        return Math.Clamp(goal, Math.Min(MinSize, MaxSize), Math.Max(MinSize, MaxSize));
    }
}
