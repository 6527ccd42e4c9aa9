using Zibworks.Engine.Core;
using Zibworks.Engine.Tweening;

namespace Zibworks.Engine.Ui;

/// <summary>Colour and alpha tweens of UI graphics and canvas groups; the graphic or group is the tween's target.</summary>
public static class GraphicTweens
{
    public static Tweener<Color> ColorTo(this Graphic g, Color end, float duration) =>
        Tweens.To(g, () => g.Color, v => g.Color = v, end, duration);

    /// <summary>Alpha only; the colour's red, green and blue stay.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        Tweens.To(g, () => g.Color.A, v => g.Color = g.Color.WithAlpha(v), alpha, duration);

    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(group, () => group.Alpha, v => group.Alpha = v, alpha, duration);

    /// <summary>Fill amount of a filled image (progress bars).</summary>
    public static Tweener<float> FillTo(this Image image, float amount, float duration) =>
        Tweens.To(image, () => image.FillAmount, v => image.FillAmount = v, amount, duration);

    public static Tweener<float> ValueTo(this Slider slider, float value, float duration) =>
        Tweens.To(slider, () => slider.Value, v => slider.Value = v, value, duration);
}
