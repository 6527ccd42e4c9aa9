using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tweening;

/// <summary>
/// A running tween: a value moving over time. It plays at once when created and advances every frame
/// after the timed routines, by game time (or real time after <c>SetUpdate(realTime: true)</c>), scaled by
/// its own <see cref="TimeScale"/>. Order within a tween: the delay passes, the start value is read and
/// <c>OnStart</c> runs, then each frame the value is applied and <c>OnUpdate</c> runs, and after the last
/// round <c>OnComplete</c> runs and the tween is killed. <see cref="Kill"/> stops it where it is and never
/// calls <c>OnComplete</c>; <see cref="Complete"/> jumps to the end value and does. A tween whose target
/// (a component or scene object) is destroyed is killed quietly. Tweens are never recycled: a handle
/// stays this tween for good, and a dead one simply reports <see cref="IsActive"/> false.
/// Settings are chained through the extension methods of <see cref="TweenSettings"/>. A timed routine
/// can <c>yield return</c> a tween to wait for it.
/// </summary>
public abstract class Tween : IWait
{
    internal object target, id;
    internal Component targetComponent;
    internal SceneObject targetObject;
    internal float delay, duration;
    internal Ease ease = Tweens.DefaultEase;
    internal float overshoot = Easing.DefaultOvershoot;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool relative, realTime, autoKill = true;
    internal Action onStart, onUpdate, onComplete, onKill;
    internal Sequence parent;

    internal bool active = true, playing = true, started, completed;
    internal float delayElapsed, position;

    /// <summary>Multiplies the time this tween advances by; 0 holds it still.</summary>
    public float TimeScale { get; set; } = 1f;

    public object Target => target;
    public object Id => id;
    /// <summary>False once killed or completed (a completed tween is killed unless it stays alive by design).</summary>
    public bool IsActive => active;
    public bool IsPlaying => active && playing && !completed;
    public bool IsComplete => completed;
    /// <summary>Length of one round in seconds, without the delay.</summary>
    public float Duration => duration;
    public float Delay => delay;
    /// <summary>Rounds to play; -1 is endless.</summary>
    public int Loops => loops;
    public Ease Ease => ease;
    /// <summary>Length of all rounds, without the delay; infinite for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;
    /// <summary>Seconds played since the delay ended, over all rounds.</summary>
    public float Elapsed => position;
    public int CompletedLoops => duration <= 0f ? (completed ? Math.Max(loops, 1) : 0) : (int)(position / duration);
    /// <summary>Fraction 0..1 of the current round played.</summary>
    public virtual float ElapsedPercentage
    {
        get
        {
            if (duration <= 0f) return started ? 1f : 0f;
            if (completed || (loops >= 0 && position >= FullDuration)) return 1f;
            float r = position - MathF.Floor(position / duration) * duration;
            return Math.Clamp(r / duration, 0f, 1f);
        }
    }

    /// <summary>A routine that yields the tween waits until it completes or dies.</summary>
    public bool KeepWaiting => active && !completed;

    public IWait WaitForCompletion() => this;

    protected Tween()
    {
        Tweens.Register(this);
    }

    // -- control ------------------------------------------------------------------------

    public void Play() { if (active) playing = true; }
    public void Pause() { playing = false; }
    public void TogglePause() { if (playing) Pause(); else Play(); }

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it first jumps to the end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete) Complete();
        if (!active) return;
        active = false;
        playing = false;
        Fire(onKill);
    }

    /// <summary>Jumps to the end value (of the current round, for endless loops) and calls OnComplete.</summary>
    public virtual void Complete()
    {
        if (!active || completed) return;
        delayElapsed = delay;
        if (!started) Begin();
        if (!active) return;
        float end = loops < 0 ? (MathF.Floor(position / Math.Max(duration, 1e-6f)) + 1f) * duration : FullDuration;
        SeekTo(end);
        if (!active) return;
        Finish();
    }

    /// <summary>Goes to a time (seconds after the delay, over all rounds) and applies the value there.</summary>
    public virtual void Goto(float time, bool andPlay = false)
    {
        if (!active) return;
        delayElapsed = delay;
        if (!started) Begin();
        if (!active) return;
        completed = false;
        float full = FullDuration;
        SeekTo(Math.Clamp(time, 0f, full));
        playing = andPlay;
    }

    /// <summary>Back to the start value, paused.</summary>
    public void Rewind()
    {
        if (!active) return;
        Goto(0f);
        delayElapsed = 0f;
    }

    /// <summary>From the start again, delay included, playing.</summary>
    public void Restart()
    {
        if (!active) return;
        if (started) { completed = false; SeekTo(0f); }
        delayElapsed = 0f;
        playing = true;
    }

    // -- frame work ---------------------------------------------------------------------

    /// <summary>One frame of a free-standing tween.</summary>
    internal virtual void Tick(float dt)
    {
        if (!playing || completed) return;
        dt *= TimeScale;
        if (!(dt > 0f)) dt = 0f; // a NaN time scale holds the tween still instead of poisoning its position
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        if (!started)
        {
            Begin();
            if (!active || completed) return; // OnStart may have completed it
        }
        float full = FullDuration;
        position += dt;
        if (position > full) position = full;
        Render(position);
        if (!active) return;
        Fire(onUpdate);
        if (!active || completed || loops < 0 || position < full) return;
        Finish();
    }

    /// <summary>Moves to a time inside a sequence: <paramref name="t"/> counts from the tween's place, delay included.</summary>
    internal void SeekInSequence(float t)
    {
        if (!active) return;
        float p = t - delay;
        if (p < 0f)
        {
            if (started) { completed = false; SeekTo(0f); }
            return;
        }
        if (!started)
        {
            Begin();
            if (!active) return;
        }
        float length = LengthInSequence - delay;
        if (p > length) p = length;
        SeekTo(p);
        if (!active) return;
        Fire(onUpdate);
        if (!active) return;
        if (p >= length)
        {
            if (!completed) { completed = true; Fire(onComplete); }
        }
        else completed = false;
    }

    /// <summary>The span this tween covers on a sequence's timeline; an endless tween counts one round.</summary>
    internal float LengthInSequence => delay + (loops < 0 ? duration : duration * loops);

    private void SeekTo(float p)
    {
        position = p;
        Render(p);
    }

    internal void Begin()
    {
        started = true;
        Startup();
        Fire(onStart);
    }

    internal void Finish()
    {
        completed = true;
        playing = false;
        Fire(onComplete);
        if (autoKill && active && parent == null)
        {
            active = false;
            Fire(onKill);
        }
    }

    /// <summary>Applies the value at a time over all rounds (0..FullDuration).</summary>
    internal virtual void Render(float p)
    {
        int round;
        float roundTime;
        if (duration <= 0f)
        {
            round = Math.Max(0, loops - 1);
            roundTime = 0f;
        }
        else
        {
            round = (int)MathF.Floor(p / duration);
            roundTime = p - round * duration;
            if (loops >= 0 && round >= loops)
            {
                round = loops - 1;
                roundTime = duration;
            }
        }
        bool mirrored = loopType == LoopType.Yoyo && (round & 1) == 1;
        ApplyRound(roundTime, round, mirrored);
    }

    /// <summary>Reads what the tween starts from; runs once, when the delay has passed.</summary>
    protected abstract void Startup();

    /// <summary>Applies the state at <paramref name="roundTime"/> (0..Duration) of round <paramref name="round"/>.</summary>
    protected abstract void ApplyRound(float roundTime, int round, bool mirrored);

    internal float EasedFraction(float roundTime, bool mirrored)
    {
        float t = duration <= 0f ? 1f : roundTime / duration;
        if (mirrored) t = 1f - t;
        return Easing.Evaluate(ease, t, overshoot);
    }

    internal bool TargetGone =>
        (targetComponent is not null && (targetComponent.IsDestroyed || (targetComponent.SceneObject?.IsDestroyed ?? true))) ||
        (targetObject is not null && targetObject.IsDestroyed);

    internal void KillQuietly()
    {
        active = false;
        playing = false;
    }

    internal bool Matches(object key)
    {
        if (key == null) return false;
        if (ReferenceEquals(target, key)) return true;
        if (id != null && id.Equals(key)) return true;
        // A scene object stands for every component on it: stopping "the tweens of an object" stops its fades too.
        return key is SceneObject o && targetComponent is not null && ReferenceEquals(targetComponent.SceneObject, o);
    }

    internal void Fire(Action a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "Tween callback" + (target != null ? " on " + DescribeTarget() : "")); }
    }

    internal string DescribeTarget() => targetComponent is not null ? targetComponent.SceneObject?.Path ?? "?" :
        targetObject is not null ? targetObject.Path : target?.ToString() ?? "?";
}
