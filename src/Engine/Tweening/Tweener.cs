/*
 * Interpolates one value between two endpoints, reading it through a getter and writing it through
 * a setter. The base tween owns the clock: Begin calls Startup once to capture the endpoints, then
 * each Render reaches ApplyRound, which eases the round time, interpolates and hands the result to
 * the setter. The value types supply the arithmetic, and AdjustEnd lets a type rewrite the end
 * once the start is known. The punch replaces ApplyRound with a decaying swing, so its end input
 * is an offset and not a destination.
 */
using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Tweening;

/// <summary>A tween of one value, read and written through a getter and a setter.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    internal readonly Func<T> getter;
    internal readonly Action<T> setter;
    internal T startValue, endValue, endInput;
    /// <summary>
    /// Set by From, so that Startup leaves both endpoints as From fixed them.
    /// </summary>
    private bool fromSet;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        endInput = end;
        endValue = end;
        // A NaN, infinite or negative duration becomes 0, and the division by duration is then
        // skipped in favour of a fraction of 1.
        this.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
    }

    public T StartValue => startValue;
    public T EndValue => endValue;

    /// <summary>
    /// Turns the tween round: it runs from <paramref name="from"/> to the value the property has now.
    /// The property jumps to <paramref name="from"/> at once, before any delay.
    /// </summary>
    public Tweener<T> From(T from)
    {
        // The end must be read before the setter runs, or it would equal the new start. The end
        // passed at construction and the relative setting no longer count after this.
        endValue = getter();
        startValue = from;
        fromSet = true;
        setter(from);
        return this;
    }

    protected override void Startup()
    {
        if (fromSet) return;
        startValue = getter();
        // A relative end skips AdjustEnd: from 10 with input 5 it gives 15, while an absolute one
        // gives 5. This is why relative Euler turns keep their full angle.
        endValue = relative ? Add(startValue, endInput) : AdjustEnd(startValue, endInput);
    }

    protected override void ApplyRound(float roundTime, int round, bool mirrored)
    {
        float e = EasedFraction(roundTime, mirrored);
        T v = Lerp(startValue, endValue, e);
        // Each finished round shifts the value by the whole distance. From 0 to 10, an eased
        // fraction of 0.5 in round 2 gives 5 + 10 * 2 = 25.
        if (loopType == LoopType.Incremental && round > 0) v = Add(v, Scale(Sub(endValue, startValue), round));
        setter(v);
    }

    internal virtual T AdjustEnd(T start, T end) => end;
    /// <summary>
    /// An overshooting ease can push t outside 0..1, so clamping here would flatten the overshoot.
    /// </summary>
    internal abstract T Lerp(T a, T b, float t);
    internal abstract T Add(T a, T b);
    internal abstract T Sub(T a, T b);
    internal abstract T Scale(T a, float k);
}

internal sealed class FloatTweener : Tweener<float>
{
    public FloatTweener(Func<float> g, Action<float> s, float end, float d) : base(g, s, end, d) { }
    internal override float Lerp(float a, float b, float t) => a + (b - a) * t;
    internal override float Add(float a, float b) => a + b;
    internal override float Sub(float a, float b) => a - b;
    internal override float Scale(float a, float k) => a * k;
}

internal sealed class Vector2Tweener : Tweener<Vector2>
{
    public Vector2Tweener(Func<Vector2> g, Action<Vector2> s, Vector2 end, float d) : base(g, s, end, d) { }
    internal override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    internal override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    internal override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    internal override Vector2 Scale(Vector2 a, float k) => a * k;
}

internal class Vector3Tweener : Tweener<Vector3>
{
    public Vector3Tweener(Func<Vector3> g, Action<Vector3> s, Vector3 end, float d) : base(g, s, end, d) { }
    internal override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    internal override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    internal override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    internal override Vector3 Scale(Vector3 a, float k) => a * k;
}

/// <summary>How a rotation tween given in Euler degrees gets to its end.</summary>
public enum RotateMode
{
    /// <summary>The short way round: each angle turns by at most 180 degrees.</summary>
    Fast,
    /// <summary>Exactly the angles given, so a turn to 720 spins twice.</summary>
    FastBeyond360,
}

/// <summary>Euler angles in degrees; relative turns are taken as given (−720 spins twice).</summary>
internal sealed class EulerTweener : Vector3Tweener
{
    internal RotateMode mode;

    public EulerTweener(Func<Vector3> g, Action<Vector3> s, Vector3 end, float d, RotateMode mode) : base(g, s, end, d)
    {
        this.mode = mode;
    }

    internal override Vector3 AdjustEnd(Vector3 start, Vector3 end)
    {
        if (mode == RotateMode.FastBeyond360) return end;
        // The end is rebuilt as start plus the signed short turn, per axis, so plain interpolation
        // crosses the 360 seam: from 350 to 10 the end becomes 370.
        return new Vector3(start.X + Mathf.DeltaAngle(start.X, end.X), start.Y + Mathf.DeltaAngle(start.Y, end.Y),
            start.Z + Mathf.DeltaAngle(start.Z, end.Z));
    }
}

internal sealed class ColorTweener : Tweener<Color>
{
    public ColorTweener(Func<Color> g, Action<Color> s, Color end, float d) : base(g, s, end, d) { }
    internal override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    internal override Color Add(Color a, Color b) => a + b;
    internal override Color Sub(Color a, Color b) => a - b;
    internal override Color Scale(Color a, float k) => a * k;
}

internal sealed class QuaternionTweener : Tweener<Quaternion>
{
    public QuaternionTweener(Func<Quaternion> g, Action<Quaternion> s, Quaternion end, float d) : base(g, s, end, d) { }
    internal override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    /// <summary>
    /// Rotations combine by multiplication, where order matters; normalizing keeps rounding from
    /// drifting the result off unit length.
    /// </summary>
    internal override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    internal override Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(a * Quaternion.Inverse(b));
    /// <summary>
    /// Turns k times as far from identity as a does, measured the short way round.
    /// </summary>
    internal override Quaternion Scale(Quaternion a, float k) => Quaternion.Slerp(Quaternion.Identity, a, k);
}

/// <summary>Shakes a vector around its start and settles back there (a punch).</summary>
internal sealed class PunchTweener : Vector3Tweener
{
    private readonly int vibrato;
    private readonly float elasticity;

    public PunchTweener(Func<Vector3> g, Action<Vector3> s, Vector3 punch, float d, int vibrato, float elasticity)
        : base(g, s, punch, d)
    {
        // At least one half swing; with 0 the sine would stay 0 and nothing would move.
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        // Replaces the default ease; a later SetEase still overrides it.
        ease = Ease.OutQuad;
    }

    /// <summary>
    /// The motion is built from endInput, so neither this result nor a relative end changes it.
    /// </summary>
    internal override Vector3 AdjustEnd(Vector3 start, Vector3 end) => end;

    protected override void ApplyRound(float roundTime, int round, bool mirrored)
    {
        float t = duration <= 0f ? 1f : roundTime / duration;
        if (mirrored) t = 1f - t;
        // Writes the exact start, free of rounding left over from the sine.
        if (t >= 1f) { setter(startValue); return; }
        float e = Easing.Evaluate(ease, t, overshoot);
        // Swings of falling size; elasticity 0 keeps every swing on the punch's own side.
        float swing = MathF.Sin(e * vibrato * MathF.PI);
        if (swing < 0f) swing *= elasticity;
        // With vibrato 2 and elasticity 1, e = 0.25 gives 0.75 of the punch and e = 0.75 gives
        // -0.25 of it.
        setter(startValue + endInput * (swing * (1f - e)));
    }
}
