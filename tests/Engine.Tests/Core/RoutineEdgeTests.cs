/*
 * Covers the awkward corners of routines and of time: waits that throw, routines that stop
 * themselves or others, zero-length waits, and time settings that are not usable numbers. Routines
 * are started on a small Host behaviour and stepped by a HeadlessHost with a fixed step.
 * StartRoutine runs the body up to its first pending yield before it returns, and later steps come
 * from host.Frame, so the expected counts are one for the start plus one per frame.
 */
using System.Collections;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tests.Core;

public class RoutineEdgeTests
{
    private sealed class Host : Behaviour { }

    private static (HeadlessHost host, Host owner) Make()
    {
        var host = new HeadlessHost { Step = 0.1f };
        return (host, new SceneObject("Owner").AddComponent<Host>());
    }

    [Fact]
    public void WaitObjectThatThrowsEndsOnlyItsRoutine()
    {
        var (host, owner) = Make();
        int calls = 0, ticks = 0;
        bool resumed = false;
        IEnumerator Bad()
        {
            yield return null;
            // The first check raises calls to 1 and returns false; the second raises it to 2 and
            // throws. The null yield above puts the first check in frame 1, so the throw comes in
            // frame 2.
            yield return new WaitUntil(() => ++calls > 1 ? throw new InvalidOperationException("broken wait") : false);
            resumed = true;
        }
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        var bad = owner.StartRoutine(Bad());
        owner.StartRoutine(Good());
        using var log = Log.Capture();
        Log.Console = false;
        host.Frame(4); // the first check runs as it is yielded, the second throws in the frame's pass
        Log.Console = true;
        Assert.True(bad.IsDone);
        Assert.False(resumed);
        // One tick inside StartRoutine and one in each of four frames. Fewer would mean the broken
        // routine had held up its neighbour.
        Assert.Equal(5, ticks);
        Assert.True(log.Contains("broken wait"));

        // Thrown as the wait is first checked, inside StartRoutine.
        Log.Console = false;
        // StartRoutine must still return a handle here, already done, instead of letting the
        // exception out to the caller.
        var early = owner.StartRoutine(Wait(new WaitWhile(() => throw new InvalidOperationException("at once")), () => resumed = true));
        Log.Console = true;
        Assert.True(early.IsDone);
        host.Frame();
        Assert.False(resumed);
    }

    [Fact]
    public void YieldsOfFinishedRoutinesStopsAndRoutinesStartedFromRoutines()
    {
        var (host, owner) = Make();
        var trace = new List<string>();
        IEnumerator Short() { trace.Add("short"); yield break; }
        IEnumerator WaitsOnFinished()
        {
            var done = owner.StartRoutine(Short());
            yield return done; // already finished: goes on at once
            trace.Add("after finished " + Time.FrameCount);
        }
        owner.StartRoutine(WaitsOnFinished());
        // Both entries exist before any frame has run, and the frame count of 0 confirms that
        // waiting on a finished routine cost no frame.
        Assert.Equal(new[] { "short", "after finished 0" }, trace);

        // Declared ahead of the iterator so that the body can capture it. It is assigned only when
        // StartRoutine returns, so the body must yield once before it uses its own handle.
        Routine self = null;
        IEnumerator StopsItself()
        {
            yield return null;
            trace.Add("stopping");
            owner.StopRoutine(self);
            yield return null;
            trace.Add("never");
        }
        self = owner.StartRoutine(StopsItself());
        host.Frame(3);
        Assert.True(self.IsDone);
        Assert.Contains("stopping", trace);
        Assert.DoesNotContain("never", trace);

        IEnumerator Restarts()
        {
            yield return null;
            owner.StopAllRoutines();
            // Started after StopAllRoutines, so the child is not among those stopped, although the
            // routine that starts it is.
            owner.StartRoutine(Child());
            trace.Add("restarter goes on");
            yield return null;
            trace.Add("never either");
        }
        IEnumerator Child() { trace.Add("child " + Time.FrameCount); yield return null; trace.Add("child again " + Time.FrameCount); }
        owner.StartRoutine(Restarts());
        int f = Time.FrameCount;
        host.Frame(3);
        // If f is 3, Restarts resumes in frame 4 and the child's first step runs right there. Its
        // second step comes in frame 5.
        Assert.Contains("child " + (f + 1), trace);
        Assert.Contains("child again " + (f + 2), trace);
        Assert.Contains("restarter goes on", trace); // stopping itself ends it at its next yield
        Assert.DoesNotContain("never either", trace);
    }

    [Fact]
    public void StoppingABehavioursRoutinesLeavesEveryoneElsesRunningCopiesIncluded()
    {
        var (host, owner) = Make();
        int mine = 0, theirs = 0, copied = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        // More than a handful each, some finished among them: the owner's own list is pruned as it grows.
        for (int i = 0; i < 12; i++) owner.StartRoutine(Count(() => mine++));
        for (int i = 0; i < 5; i++) owner.StartRoutine(Short());
        var other = new SceneObject("Other").AddComponent<Host>();
        other.StartRoutine(Count(() => theirs++));
        // Copied while the owner has routines running. The copy must start with none of its own,
        // or mine would grow faster than the count expected below.
        var copy = SceneObject.Instantiate(owner.SceneObject).GetComponent<Host>();
        copy.StartRoutine(Count(() => copied++));
        host.Frame();

        copy.StopAllRoutines();   // the copy shares nothing with the original
        host.Frame();
        // Twelve routines, each with one tick at the start and one in each of two frames. Stopping
        // the copy's routines in between must not lower this.
        Assert.Equal(12 * 3, mine);
        Assert.Equal(2, copied);  // its first step and one frame, then stopped
        int copiedThen = copied;

        owner.SceneObject.SetActive(false);   // disabling stops only the owner's
        int mineThen = mine, theirsThen = theirs;
        host.Frame(2);
        Assert.Equal(mineThen, mine);
        Assert.Equal(theirsThen + 2, theirs);
        Assert.Equal(copiedThen, copied);

        // Destroying the object ends its routine as well, so the frame after it leaves theirs
        // where it was.
        SceneObject.DestroyImmediate(other.SceneObject);
        host.Frame();
        Assert.Equal(theirsThen + 2, theirs);
    }

    private static IEnumerator Short() { yield break; }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void ZeroSecondWaitResumesNextFrameWhateverTheTimeScale(float scale)
    {
        var (host, owner) = Make();
        Time.Scale = scale;
        int resumedAt = -1;
        owner.StartRoutine(Wait(new WaitSeconds(0f), () => resumedAt = Time.FrameCount));
        // Even a zero wait does not resume inside StartRoutine. It takes a frame, and at scale 0
        // it must not wait for game time that does not advance.
        Assert.Equal(-1, resumedAt);
        host.Frame();
        Assert.Equal(1, resumedAt);
    }

    private static IEnumerator Wait(object wait, Action then) { yield return wait; then(); }
}

/// <summary>
/// Feeds unusable scale and limit values to the clock and checks that elapsed time stays finite and
/// not negative, and that normal values bring normal steps back.
/// </summary>
public class TimeEdgeTests
{
    [Theory]
    [InlineData(float.NaN, 0.1f)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    [InlineData(-2f, 0.1f)]
    [InlineData(1f, float.NaN)]
    [InlineData(1f, -1f)]
    public void BadTimeScaleOrLimitNeverBreaksTime(float scale, float maxDelta)
    {
        var host = new HeadlessHost { Step = 0.05f };
        Time.Scale = scale;
        Time.MaxDelta = maxDelta;
        host.Frame(3);
        // A single NaN or infinite delta added to a running total would stay in it for good, so
        // this shows that no such value got in over three frames.
        Assert.True(float.IsFinite(Time.Elapsed) && Time.Elapsed >= 0f, "elapsed " + Time.Elapsed);
        Assert.InRange(Time.UnscaledDelta, 0f, 0.05f);
        Time.Scale = 1f;
        Time.MaxDelta = 0.1f;
        float before = Time.Elapsed;
        host.Frame();
        // With usable values again, one frame adds exactly one step of 0.05, so nothing of the bad
        // settings lingers.
        Assert.Equal(before + 0.05f, Time.Elapsed, 5);
    }
}
