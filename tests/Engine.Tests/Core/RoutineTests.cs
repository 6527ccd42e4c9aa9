/*
 * Checks the ordinary behaviour of routines: what each kind of yield waits for, when the body
 * resumes, and what ends a routine. Make supplies a host with a step of 0.1 and an owner
 * behaviour, and the Wait helpers turn a yielded object into a callback that fires on resuming.
 * Tests start routines on the owner, step frames, and compare flags, tick counts or a trace. The
 * first step runs within StartRoutine, before any frame.
 */
using System.Collections;

namespace Zibworks.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static (HeadlessHost host, Host owner) Make()
    {
        var host = new HeadlessHost { Step = 0.1f };
        var owner = new SceneObject("Owner").AddComponent<Host>();
        return (host, owner);
    }

    [Fact]
    public void GameSecondsStandStillAtTimeScaleZeroButRealSecondsDoNot()
    {
        var (host, owner) = Make();
        bool game = false, real = false;
        owner.StartRoutine(Wait(new WaitSeconds(0.25f), () => game = true));
        owner.StartRoutine(Wait(new WaitRealSeconds(0.25f), () => real = true));
        Time.Scale = 0f;
        // Five steps of 0.1 give 0.5 real seconds, past the 0.25 asked for, while game time gains
        // nothing at scale 0. The three frames further down add 0.3 game seconds, which is enough.
        host.Frame(5);
        Assert.False(game);
        Assert.True(real);
        Time.Scale = 1f;
        host.Frame(3);
        Assert.True(game);
    }

    [Fact]
    public void NullYieldResumesNextFrameAndNestedRoutinesRunInline()
    {
        var (host, owner) = Make();
        var trace = new List<string>();
        IEnumerator Inner()
        {
            trace.Add("inner " + Time.FrameCount);
            yield return null;
            trace.Add("inner done " + Time.FrameCount);
        }
        IEnumerator Outer()
        {
            trace.Add("outer " + Time.FrameCount);
            // Yielding an IEnumerator directly runs it as part of this routine, without
            // StartRoutine. Its first step happens in the same call, and when it ends the outer
            // body goes on in the same frame, so both last entries carry frame 1.
            yield return Inner();
            trace.Add("outer done " + Time.FrameCount);
        }
        owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer 0", "inner 0" }, trace);
        host.Frame();
        Assert.Equal(new[] { "outer 0", "inner 0", "inner done 1", "outer done 1" }, trace);
    }

    [Fact]
    public void WaitObjectsAndOtherRoutines()
    {
        var (host, owner) = Make();
        bool flag = false, afterFlag = false, afterRoutine = false;
        var waiter = owner.StartRoutine(Wait(new WaitUntil(() => flag), () => afterFlag = true));
        owner.StartRoutine(WaitFor(waiter, () => afterRoutine = true));
        host.Frame(3);
        Assert.False(afterFlag);
        flag = true;
        host.Frame();
        Assert.True(afterFlag);
        // The routine waiting on another routine is given one more frame, so the test does not
        // require it to resume in the frame in which the other ends.
        host.Frame();
        Assert.True(afterRoutine);
    }

    [Fact]
    public void EndOfFrameRunsAfterDrawing()
    {
        var (host, owner) = Make();
        var trace = new List<string>();
        host.Render = () => trace.Add("render");
        IEnumerator Body()
        {
            yield return WaitEndOfFrame.Instance;
            trace.Add("end of frame");
        }
        owner.StartRoutine(Body());
        host.Frame();
        Assert.Equal(new[] { "render", "end of frame" }, trace);
    }

    [Fact]
    public void RoutinesStopWithTheirOwner()
    {
        var (host, owner) = Make();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        owner.StartRoutine(Tick());
        host.Frame(2);
        owner.SceneObject.SetActive(false);
        host.Frame(2);
        // One tick at the start and two from the active frames; the two inactive frames add none.
        Assert.Equal(3, ticks);
        owner.SceneObject.SetActive(true);
        var r = owner.StartRoutine(Tick());
        owner.StopRoutine(r);
        host.Frame(2);
        // Reactivating the owner does not revive the old routine. The one extra tick is the new
        // routine's first step, taken inside StartRoutine before StopRoutine is called.
        Assert.Equal(4, ticks);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ThrowingRoutineEndsQuietly()
    {
        var (host, owner) = Make();
        // The yield puts the throw inside host.Frame rather than StartRoutine, so the test also
        // fails if the frame lets the exception out.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        Zibworks.Engine.Platform.Log.Console = false;
        var r = owner.StartRoutine(Bad());
        host.Frame(2);
        Zibworks.Engine.Platform.Log.Console = true;
        Assert.True(r.IsDone);
    }

    private static IEnumerator Wait(object wait, Action then) { yield return wait; then(); }
    private static IEnumerator WaitFor(Routine r, Action then) { yield return r; then(); }
}
