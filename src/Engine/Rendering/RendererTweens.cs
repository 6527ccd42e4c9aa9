/*
 * Each extension passes Tweens.To its receiver as the target, a getter, a setter, an end value and
 * a duration. The colour forms write alpha too, so one overlaps with a fade on the same object.
 */
using Zibworks.Engine.Core;
using Zibworks.Engine.Tweening;

namespace Zibworks.Engine.Rendering;

/// <summary>Colour and alpha tweens of sprites, meshes and materials; the renderer or material is the tween's target.</summary>
public static class RendererTweens
{
    public static Tweener<Color> ColorTo(this SpriteRenderer r, Color end, float duration) =>
        Tweens.To(r, () => r.Color, v => r.Color = v, end, duration);

    /// <summary>
    /// The setter rereads the colour at each write and replaces only alpha, so RGB changes made
    /// during the fade survive.
    /// </summary>
    public static Tweener<float> FadeTo(this SpriteRenderer r, float alpha, float duration) =>
        Tweens.To(r, () => r.Color.A, v => r.Color = r.Color.WithAlpha(v), alpha, duration);

    public static Tweener<Color> ColorTo(this MeshRenderer r, Color end, float duration) =>
        Tweens.To(r, () => r.Color, v => r.Color = v, end, duration);

    public static Tweener<float> FadeTo(this MeshRenderer r, float alpha, float duration) =>
        Tweens.To(r, () => r.Color.A, v => r.Color = r.Color.WithAlpha(v), alpha, duration);

    /// <summary>
    /// The material is shared, so renderers that tint through it change together.
    /// </summary>
    public static Tweener<Color> ColorTo(this Material m, Color end, float duration) =>
        Tweens.To(m, () => m.Color, v => m.Color = v, end, duration);

    public static Tweener<float> FadeTo(this Material m, float alpha, float duration) =>
        Tweens.To(m, () => m.Color.A, v => m.Color = m.Color.WithAlpha(v), alpha, duration);
}
