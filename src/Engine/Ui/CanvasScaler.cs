using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Ui;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets the scale factor of a screen-space canvas. With <see cref="ScaleMode.ScaleWithScreenSize"/>
/// the canvas behaves as if the screen had <see cref="ReferenceResolution"/>; the width and height
/// ratios are blended on a logarithmic scale by <see cref="MatchWidthOrHeight"/> (0 width, 1 height).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>The factor used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(Canvas canvas)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var size = ScreenSizeFor(canvas);
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || size.X <= 0 || size.Y <= 0) return 1f;
        float logW = MathF.Log2(size.X / ReferenceResolution.X);
        float logH = MathF.Log2(size.Y / ReferenceResolution.Y);
        float log = Mathf.LerpUnclamped(logW, logH, Mathf.Clamp01(MatchWidthOrHeight));
        return MathF.Pow(2f, log);
    }

    private static Vector2 ScreenSizeFor(Canvas canvas)
    {
        if (canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera != null)
        {
            var r = canvas.WorldCamera.PixelRect;
            return new Vector2(r.Width, r.Height);
        }
        return new Vector2(Screen.Width, Screen.Height);
    }
}
