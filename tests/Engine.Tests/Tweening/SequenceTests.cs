/*
 * Checks how a sequence lays tweens, waits and callbacks on one timeline and plays them together.
 * The tests build a sequence, step a headless host by sixteenths of a second and compare positions
 * and recorded calls; linear eases make the expected positions plain fractions of the way. They
 * also cover delay, looping, restart, killing by sequence or by target, and the choice between
 * game time and real time.
 */
using Zibworks.Engine.Tweening;

namespace Zibworks.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// Exact in a float, so frame counts turn into times without drift: 4 frames are 0.25 s, 8 are
    /// 0.5 s.
    /// </summary>
    private const float Step = 1f / 16f;

    [Fact]
    public void AppendJoinInsertAndCallbacksRunInTimelineOrder()
    {
        var host = new HeadlessHost { Step = Step };
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var calls = new List<string>();
        // On the timeline a and b move from 0 to 0.5 s, the wait lasts until 0.75 s, and a's
        // second move ends at 1.25 s. InsertCallback takes an absolute time, so "quarter" runs
        // before "a" though it was added last.
        var seq = Tweens.Sequence()
            .AppendCallback(() => calls.Add("begin"))
            .Append(a.MoveXTo(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => calls.Add("a")))
            .Join(b.MoveXTo(2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => calls.Add("after-wait"))
            .Append(a.MoveXTo(3f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => calls.Add("quarter"));
        seq.OnComplete(() => calls.Add("done"));
        Assert.Equal(1.25f, seq.Duration, 4);

        host.Frame(4); // 0.25 s
        Assert.Equal(0.5f, a.Position.X, 4);
        Assert.Equal(1f, b.Position.X, 4);
        host.Frame(8); // 0.75 s: the wait is over, the second move starts from 1
        Assert.Equal(1f, a.Position.X, 4);
        host.Frame(4); // 1 s
        // Half way from 1 to 3. Had the move taken its start value when it was built, with a still
        // at 0, this would be 1.5.
        Assert.Equal(2f, a.Position.X, 4);
        host.Frame(8);
        Assert.Equal(3f, a.Position.X, 4);
        Assert.Equal(new[] { "begin", "quarter", "a", "after-wait", "done" }, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void EmptySequenceWithDelayCompletesAfterItAndCompleteRunsCallbacksAtOnce()
    {
        var host = new HeadlessHost { Step = Step };
        int done = 0;
        var seq = Tweens.Sequence().SetDelay(1.5f).OnComplete(() => done++);
        // 1.4 s falls short of the 1.5 s delay and the next 0.2 s carries it past, so rounding to
        // whole frames does not matter.
        host.Seconds(1.4f);
        Assert.Equal(0, done);
        host.Seconds(0.2f);
        Assert.Equal(1, done);

        var calls = new List<string>();
        var t = new SceneObject("T").Transform;
        var s2 = Tweens.Sequence().SetDelay(1f)
            .Append(t.ScaleTo(0f, 0.5f))
            .AppendCallback(() => calls.Add("cb"))
            .OnComplete(() => calls.Add("done"));
        // No frame has run since s2 was built: Complete skips the delay, puts the scale at its end
        // value and runs the callbacks before it returns.
        s2.Complete();
        Assert.Equal(new[] { "cb", "done" }, calls);
        Assert.Equal(Vector3.Zero, t.LocalScale);
    }

    [Fact]
    public void OnCompleteIsReplacedNotAdded()
    {
        var host = new HeadlessHost { Step = Step };
        var calls = new List<string>();
        var seq = Tweens.Sequence().AppendInterval(0.1f).OnComplete(() => calls.Add("first"));
        seq.OnComplete(() => calls.Add("second"));
        host.Frame(4);
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void KillingTheSequenceStopsItsTweensWithoutCompleting()
    {
        var host = new HeadlessHost { Step = Step };
        var a = new SceneObject("A").Transform;
        int completes = 0;
        var seq = Tweens.Sequence().Append(a.MoveXTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++))
            .OnComplete(() => completes++);
        host.Frame(8);
        seq.Kill();
        // Long enough for the 1 s move to have finished, had the kill missed it.
        host.Frame(16);
        Assert.Equal(0.5f, a.Position.X, 4);
        Assert.Equal(0, completes);
        Assert.False(Tweens.IsTweening(a));
    }

    [Fact]
    public void KillByTargetReachesIntoSequences()
    {
        var host = new HeadlessHost { Step = Step };
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var seq = Tweens.Sequence().Append(a.MoveXTo(1f, 1f).SetEase(Ease.Linear)).Join(b.MoveXTo(1f, 1f).SetEase(Ease.Linear));
        host.Frame(4);
        Assert.True(Tweens.IsTweening(a));
        // Ends a's move alone: b keeps going to 0.5 and the sequence stays active.
        Assert.Equal(1, Tweens.Kill(a));
        host.Frame(4);
        Assert.Equal(0.25f, a.Position.X, 4);
        Assert.Equal(0.5f, b.Position.X, 4);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void UnscaledSequenceLoopsAndRestartsItsCallbacks()
    {
        var host = new HeadlessHost { Step = Step };
        // With game time stopped, movement can come only from SetUpdate(realTime: true).
        Time.Scale = 0f;
        var t = new SceneObject("T").Transform;
        int calls = 0;
        var seq = Tweens.Sequence().AppendCallback(() => calls++).Append(t.MoveXTo(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3).SetUpdate(realTime: true);
        // A round lasts 0.5 s, so this ends half way through the second, and the leading callback
        // has run twice.
        host.Frame(12); // 0.75 s: in the second round
        Assert.Equal(2, calls);
        Assert.Equal(0.5f, t.Position.X, 4);
        host.Frame(20);
        Assert.Equal(3, calls);
        Assert.Equal(1f, t.Position.X, 4);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void PrependIntervalShiftsEverything()
    {
        var host = new HeadlessHost { Step = Step };
        var t = new SceneObject("T").Transform;
        Tweens.Sequence().Append(t.MoveXTo(1f, 0.5f).SetEase(Ease.Linear)).PrependInterval(0.5f);
        host.Frame(8);
        Assert.Equal(0f, t.Position.X, 4);
        host.Frame(4);
        Assert.Equal(0.5f, t.Position.X, 4);
    }

    [Fact]
    public void DelayedCallWaitsGameTime()
    {
        var host = new HeadlessHost { Step = Step };
        bool called = false;
        Tweens.DelayedCall(0.5f, () => called = true);
        Time.Scale = 0f;
        host.Frame(16);
        Assert.False(called);
        Time.Scale = 1f;
        // Nine frames are 0.5625 s, just past the 0.5 s delay; the sixteen frozen frames did not
        // count towards it.
        host.Frame(9);
        Assert.True(called);
    }
}

public class SequenceRestartTests
{
    [Fact]
    public void RestartReplaysFromTheStartWithItsCallbacks()
    {
        var host = new HeadlessHost { Step = 1f / 16f };
        var t = new SceneObject("T").Transform;
        var calls = new List<string>();
        // SetAutoKill(false) keeps the finished sequence usable; otherwise it would be inactive by
        // the time Restart is called.
        var seq = Tweens.Sequence()
            .AppendCallback(() => calls.Add("start"))
            .Append(t.MoveXTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("end"))
            .SetAutoKill(false);
        host.Frame(16);
        Assert.Equal(new[] { "start", "end" }, calls);
        seq.Restart();
        // Restart puts the target back at once, before a frame runs.
        Assert.Equal(0f, t.Position.X, 4);
        Assert.Equal(2, calls.Count); // nothing fires on the way back
        host.Frame(4);
        Assert.Equal(0.5f, t.Position.X, 4);
        Assert.Equal(new[] { "start", "end", "start" }, calls);
    }

    [Fact]
    public void YoyoSequenceRunsBackwardWithoutCallbacks()
    {
        var host = new HeadlessHost { Step = 1f / 16f };
        var t = new SceneObject("T").Transform;
        int calls = 0;
        // The callback sits at the end of the forward round, 0.5 s in. The round back starts from
        // there without calling it again, so the count stays 1.
        Tweens.Sequence().Append(t.MoveXTo(1f, 0.5f).SetEase(Ease.Linear)).AppendCallback(() => calls++).SetLoops(2, LoopType.Yoyo);
        host.Frame(12); // half way back
        Assert.Equal(0.5f, t.Position.X, 4);
        host.Frame(8);
        Assert.Equal(0f, t.Position.X, 4);
        Assert.Equal(1, calls);
    }
}
