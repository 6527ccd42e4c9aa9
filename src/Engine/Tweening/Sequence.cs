namespace Zibworks.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> starts it with the last one placed, <see cref="Insert"/> at a given time; intervals
/// add waits. A tween placed in a sequence is run by it (its own delay counts as part of its place) and
/// reads its start value when the sequence reaches it. The sequence's own delay, loops, time scale and
/// real-time setting apply to the whole timeline; callbacks fire in timeline order as it passes them.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public float Start;
        public Tween Tween;
        public Action Callback;
        public float LastTime;
    }

    private readonly List<Entry> entries = new();
    private float lastPlacedAt;
    private float prevLocal = -1f;
    private int lastRound;

    public Sequence()
    {
        ease = Ease.Linear;
    }

    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Starts <paramref name="tween"/> at the same time as the tween placed last.</summary>
    public Sequence Join(Tween tween) => Insert(lastPlacedAt, tween);

    public Sequence Prepend(Tween tween)
    {
        if (tween == null) return this;
        Shift(tween.LengthInSequence);
        return Insert(0f, tween);
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        if (tween == null || ReferenceEquals(tween, this) || !tween.active) return this;
        tween.parent?.Detach(tween);
        tween.parent = this;
        tween.playing = true;
        atTime = Math.Max(0f, atTime);
        Add(new Entry { Start = atTime, Tween = tween, LastTime = float.NaN });
        lastPlacedAt = atTime;
        duration = Math.Max(duration, atTime + tween.LengthInSequence);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(Math.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (callback == null) return this;
        atTime = Math.Max(0f, atTime);
        Add(new Entry { Start = atTime, Callback = callback, LastTime = float.NaN });
        duration = Math.Max(duration, atTime);
        return this;
    }

    // Kept in start order (stable), so a long frame passes callbacks and tweens in timeline order.
    private void Add(Entry e)
    {
        int i = entries.Count;
        while (i > 0 && entries[i - 1].Start > e.Start) i--;
        entries.Insert(i, e);
    }

    private void Shift(float by)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.Start += by;
            entries[i] = e;
        }
        duration += by;
        lastPlacedAt += by;
    }

    private void Detach(Tween t)
    {
        for (int i = 0; i < entries.Count; i++)
            if (ReferenceEquals(entries[i].Tween, t)) { entries.RemoveAt(i); break; }
    }

    protected override void Startup() { }

    protected override void ApplyRound(float roundTime, int round, bool mirrored)
    {
        if (round > lastRound && loopType != LoopType.Yoyo)
        {
            // Finish the round we left, then start the next one from its beginning.
            Seek(duration);
            prevLocal = -1f;
        }
        lastRound = round;
        float local = mirrored ? duration - roundTime : roundTime;
        if (ease != Ease.Linear && duration > 0f) local = Easing.Evaluate(ease, local / duration, overshoot) * duration;
        Seek(local);
    }

    private void Seek(float local)
    {
        float prev = prevLocal;
        bool backward = local < prev;
        // Back at the very start, the callbacks there are due again.
        prevLocal = backward && local <= 0f ? -1f : local;
        for (int i = 0; i < entries.Count; i++)
        {
            if (!active) return;
            var e = entries[i];
            if (e.Callback != null)
            {
                if (!backward && prev < e.Start && local >= e.Start) Fire(e.Callback);
                continue;
            }
            var t = e.Tween;
            if (!t.active) continue;
            if (t.TargetGone) { t.KillQuietly(); continue; }
            float tt = local - e.Start;
            if (tt < 0f && !t.started) continue;
            float len = t.LengthInSequence;
            tt = Math.Clamp(tt, 0f, len);
            if (tt == e.LastTime) continue;
            e.LastTime = tt;
            entries[i] = e;
            t.SeekInSequence(tt);
        }
    }

    internal int KillNested(object key, bool complete)
    {
        int n = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var t = entries[i].Tween;
            if (t == null || !t.active) continue;
            if (t.Matches(key))
            {
                if (complete) t.SeekInSequence(t.LengthInSequence);
                t.KillQuietly();
                n++;
            }
            else if (t is Sequence s) n += s.KillNested(key, complete);
        }
        return n;
    }

    internal bool HasNested(object key)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var t = entries[i].Tween;
            if (t == null || !t.active || t.completed) continue;
            if (t.Matches(key) || (t is Sequence s && s.HasNested(key))) return true;
        }
        return false;
    }
}
