/*
 * Turns a time fraction into an eased progress fraction for tweens, and reads curve names from
 * text. Tweens pass Easing.Evaluate an Ease, a fraction and an overshoot; it pins both ends to 0
 * and 1, then applies the formula for that curve, with Pow and OutBounce as helpers. TryParse
 * works from the other side, turning written names into enum values, which the table tweens use
 * for their ease option. It is all static and keeps no state, so calls may come in any order.
 */
namespace Zibworks.Engine.Tweening;

/// <summary>Easing curves. The back eases take an overshoot (1.70158 unless told otherwise).</summary>
public enum Ease
{
    /// <summary>
    /// TryParse matches text against these member names, so renaming one changes which names data
    /// files can use.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a looping tween starts each new round.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,
    /// <summary>Goes back and forth: every second round runs from the end value to the start.</summary>
    Yoyo,
    /// <summary>Each round carries on from where the last one ended.</summary>
    Incremental,
}

public static class Easing
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42 before rising, so results may leave
    /// 0..1 between the ends.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The eased fraction for a time fraction <paramref name="t"/> in 0..1 (outside that range it is clamped).</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // The ends are returned exactly because some formulas miss them: InExpo would give 2^-10,
        // about 0.001, at t = 0. NaN fails both tests and goes on into the formula.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float pi = MathF.PI;
        float s = overshoot;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * pi / 2f);
            case Ease.OutSine: return MathF.Sin(t * pi / 2f);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The in-out curves use one formula per half, and the halves meet at 0.5. For t = 0.75
            // here, -2t + 2 is 0.5, its square halved is 0.125, and the result is 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so the overshoot is enlarged to keep the dip
                // near 0.1 for the default value.
                float s2 = s * 1.525f;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((s2 + 1f) * 2f * t - s2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((s2 + 1f) * (t * 2f - 2f) + s2) + 2f) / 2f;
            }
            case Ease.InElastic:
                // The elastic curves ignore the overshoot argument; the power of two sets how fast
                // the swing fades. OutElastic, for example, is already at about 1.35 at t = 0.15.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * pi / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * pi / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                const float c5 = 2f * pi / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
        }
        // Reached for an Ease value with no case above, such as a number cast to the enum; it acts
        // as linear.
        return t;
    }

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1; the curves pass 2 to 5.
    /// </summary>
    private static float Pow(float v, int n)
    {
        float r = v;
        for (int i = 1; i < n; i++) r *= v;
        return r;
    }

    /// <summary>
    /// Four parabolas that touch 1 where they join, with low points at 0.75, 0.9375 and 0.984375
    /// after the first. For t = 0.5 the second applies: t becomes about -0.045, giving 0.7656.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Reads an ease from its written name, as tables and data files give it: "easeOutCubic",
    /// "easeinoutquad", "OutBack", "linear" (case and the "ease" prefix do not matter).
    /// </summary>
    public static bool TryParse(string name, out Ease ease)
    {
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name)) return false;
        string n = name.Trim().Replace("-", "").Replace("_", "").Replace(" ", "");
        // The length test keeps a bare "ease" from being cut down to nothing. "ease-out-cubic" has
        // lost its dashes by now and becomes "outcubic".
        if (n.StartsWith("ease", StringComparison.OrdinalIgnoreCase) && n.Length > 4) n = n.Substring(4);
        if (n.Equals("linear", StringComparison.OrdinalIgnoreCase)) { ease = Ease.Linear; return true; }
        // "spring" and "punch" are not enum members, so they must be mapped before the enum
        // lookup.
        if (n.Equals("spring", StringComparison.OrdinalIgnoreCase)) { ease = Ease.OutBack; return true; }
        if (n.Equals("punch", StringComparison.OrdinalIgnoreCase)) { ease = Ease.OutElastic; return true; }
        // Enum.TryParse also accepts digits, so IsDefined is needed to turn down a number such as
        // "99" that has no member. Use the out value only when the result is true.
        return Enum.TryParse(n, ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }
}
