using Zibworks.Engine.Core;

namespace Zibworks.Engine.Tweening;

/// <summary>
/// The fluent settings of every tween. Each returns the tween itself, with its own type, so chains such
/// as <c>t.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack, 5f).SetDelay(1f).OnComplete(Done)</c> read like the
/// sentence they stand for. Callbacks are set, not added: a second <c>OnComplete</c> replaces the first.
/// </summary>
public static class TweenSettings
{
    /// <summary>Seconds to wait before starting; the start value is read when the wait is over.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        return t;
    }

    /// <summary>An ease with an overshoot (the back eases; 1.70158 is the usual amount).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.ease = ease;
        t.overshoot = overshoot;
        return t;
    }

    /// <summary>Plays <paramref name="count"/> rounds; -1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        t.loops = count < 0 ? -1 : Math.Max(1, count);
        t.loopType = type;
        return t;
    }

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.relative = relative;
        return t;
    }

    /// <summary>With <paramref name="realTime"/> the tween runs on real time, untouched by <c>Time.Scale</c>.</summary>
    public static T SetUpdate<T>(this T t, bool realTime) where T : Tween
    {
        t.realTime = realTime;
        return t;
    }

    /// <summary>A key for <see cref="Tweens.Kill(object, bool)"/>; compared by value, so strings work.</summary>
    public static T SetId<T>(this T t, object id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>
    /// What the tween moves. A component or scene object target ties the tween to its life: once the
    /// target is destroyed the tween is killed quietly. <see cref="Tweens.Kill(object, bool)"/> finds it by this.
    /// </summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t.target = target;
        t.targetComponent = target as Component;
        t.targetObject = target as SceneObject;
        return t;
    }

    /// <summary>Whether the tween is killed once it completes (true unless said otherwise).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    public static T SetTimeScale<T>(this T t, float scale) where T : Tween
    {
        t.TimeScale = scale;
        return t;
    }

    public static T OnStart<T>(this T t, Action action) where T : Tween
    {
        t.onStart = action;
        return t;
    }

    public static T OnUpdate<T>(this T t, Action action) where T : Tween
    {
        t.onUpdate = action;
        return t;
    }

    public static T OnComplete<T>(this T t, Action action) where T : Tween
    {
        t.onComplete = action;
        return t;
    }

    /// <summary>Runs when the tween dies, by a kill or after completing.</summary>
    public static T OnKill<T>(this T t, Action action) where T : Tween
    {
        t.onKill = action;
        return t;
    }

    /// <summary>Starts paused; <see cref="Tween.Play"/> sets it going.</summary>
    public static T Paused<T>(this T t) where T : Tween
    {
        t.playing = false;
        return t;
    }
}
