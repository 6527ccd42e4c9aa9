/*
 * Plays small generated sequences on a headless host and checks time, looping, triggers and
 * completion. Each test builds an animator, usually attaches an Events recorder, starts playback
 * and then steps the host, whose Step sets how many seconds a frame adds. The recorder keeps
 * triggers and completions in one list, so their order is checked along with their number. Steps
 * such as 0.0625 s are exact in binary, so sums of them land precisely on frame times and the
 * comparisons can be strict.
 */
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.Animation;

public class MirelPlaybackTests
{
    /// <summary>
    /// Drives the animators without being handed them, so it has to exist before they are built;
    /// the constructor sees to that for each test.
    /// </summary>
    private readonly HeadlessHost host;

    public MirelPlaybackTests()
    {
        host = new HeadlessHost { Step = 1f / 60f };
        Log.Console = false;
    }

    /// <summary>One sequence "s" of the given length with one layer and optional triggers.</summary>
    private static string Doc(int frames, int fps = 24, string triggers = "") => $$"""
    { "library": [ { "id": 1, "name": "a", "frames": 1 } ],
      "sequences": [ { "name": "s", "fps": {{fps}}, "frames": {{frames}}, "triggers": [ {{triggers}} ],
        "layers": [ { "name": "l", "frames": [ { "id": 1, "alpha": 1, "visible": true, "scaleX": 1, "scaleY": 1 } ] } ] },
        { "name": "other", "fps": 24, "frames": 24, "layers": [] } ] }
    """;

    /// <summary>
    /// Subscribes on construction, so it has to be created before playback starts. The completion
    /// line also records the animator's time as the handler sees it, already set to the exact end
    /// and not to where the step would have overshot.
    /// </summary>
    private sealed class Events
    {
        public readonly List<string> Lines = new();
        public Events(MirelBaseAnimator a)
        {
            a.AnimationCompleted += (anim, seq) => Lines.Add("done " + seq.name + " @" + anim.currentSequenceTime.ToString("0.###"));
            a.AnimationEventTriggered += (anim, seq, t) => Lines.Add("trigger " + t.name);
        }
    }

    [Fact]
    public void OnceCompletesAtItsDurationOnTheFrameItEnds()
    {
        // 30 frames at 24 fps last 1.25 s, which is 20 steps of 0.0625 s. After 19 the time is
        // 1.1875 and the animation still plays; the twentieth completes it.
        var anim = MirelFixture.Build(Doc(30));
        var ev = new Events(anim);
        host.Step = 0.0625f;
        anim.Play("s");
        host.Frame(19);
        Assert.True(anim.IsPlaying());
        Assert.Equal(1.1875f, anim.currentSequenceTime, 4);
        host.Frame();
        Assert.False(anim.IsPlaying());
        Assert.Equal(new[] { "done s @1.25" }, ev.Lines);
        // A finished sequence stays silent, so listeners get a single completion per Play.
        host.Frame(3);
        Assert.Single(ev.Lines);
    }

    [Fact]
    public void BackwardPlayRunsFromTheEndToZero()
    {
        var anim = MirelFixture.Build(Doc(48));
        var ev = new Events(anim);
        host.Step = 0.0625f;
        anim.PlayBackward("s");
        // Backward play starts at the duration, 48 / 24 = 2 s, and counts down, so 32 steps reach
        // 0.
        Assert.Equal(2f, anim.currentSequenceTime);
        host.Frame(31);
        Assert.True(anim.IsPlaying());
        host.Frame();
        Assert.Equal(new[] { "done s @0" }, ev.Lines);
        // An unknown name does not throw here, and "s" is still current afterwards.
        anim.PlayBackward("missing");
        Assert.Equal("s", anim.currentSequence.name);
    }

    /// <summary>
    /// The count is the number of plays in total, not of repeats after the first, and 0 still plays
    /// once. At 0.1 s a step, 3 plays of 1 s complete on frame 30 and not on frame 29.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void LoopCountsPlaysInAll(int count, int plays)
    {
        var anim = MirelFixture.Build(Doc(24));
        var ev = new Events(anim);
        host.Step = 0.1f;
        anim.Play("s", MirelLoopType.Loop, count);
        host.Frame(plays * 10 - 1);
        Assert.Empty(ev.Lines);
        host.Frame();
        Assert.Equal(new[] { "done s @1" }, ev.Lines);
        host.Frame(30);
        Assert.Single(ev.Lines);
    }

    [Fact]
    public void EndlessLoopsWrapBothWays()
    {
        var anim = MirelFixture.Build(Doc(24));
        var ev = new Events(anim);
        host.Step = 0.0625f;
        // Without a count the loop has no end. 20 steps make 1.25 s, and the wrap keeps the
        // remainder, 0.25 s, instead of restarting at 0.
        anim.Play("s", MirelLoopType.Loop);
        host.Frame(20);
        Assert.Equal(0.25f, anim.currentSequenceTime, 4);
        host.Frame(100);
        Assert.Empty(ev.Lines);

        // Going backward from 0.01 by 0.03 gives -0.02, which wraps to 0.98 on the 1 s sequence.
        anim.SetSequence("s", 0.01f, false, true, MirelLoopType.Loop, -1);
        host.Step = 0.03f;
        host.Frame();
        Assert.Equal(0.98f, anim.currentSequenceTime, 4);
        Assert.True(anim.IsPlaying());
    }

    [Fact]
    public void TriggersFireOncePerPassAndBeforeCompletion()
    {
        var anim = MirelFixture.Build(Doc(24, triggers: "{ \"name\": \"start\", \"frame\": 0 }, { \"name\": \"end\", \"frame\": 24 }"));
        var ev = new Events(anim);
        // 11 steps make 1.03125 s, so the first pass ends inside a step and wraps to 0.03125. The
        // second pass ends on frame 22, at 2.0625 s.
        host.Step = 0.09375f;
        anim.Play("s", MirelLoopType.Loop, 2);
        // A trigger at frame 0 fires on the first step after Play, since the starting time itself
        // counts as reached.
        host.Frame();
        Assert.Equal(new[] { "trigger start" }, ev.Lines);
        host.Frame(10);
        Assert.Equal(new[] { "trigger start", "trigger end" }, ev.Lines);
        // The wrap passes 0 without touching it: no second start; the last play ends with its end trigger first.
        host.Frame(11);
        Assert.Equal(new[] { "trigger start", "trigger end", "trigger end", "done s @1" }, ev.Lines);
    }

    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 18)]
    public void AStepEndingExactlyOnATriggerFiresItOnce(bool backward, int frame)
    {
        // 0.0625 s steps land exactly on 0.25 s and 0.75 s (frames 6 and 18 at 24 fps).
        var anim = MirelFixture.Build(Doc(24, triggers: "{ \"name\": \"hit\", \"frame\": " + frame + " }"));
        var ev = new Events(anim);
        host.Step = 0.0625f;
        if (backward) anim.PlayBackward("s");
        else anim.Play("s");
        host.Frame(4);
        Assert.Equal(frame / 24f, anim.currentSequenceTime);
        Assert.Equal(new[] { "trigger hit" }, ev.Lines);
        // The next step starts on the trigger's own time and must not fire it again, so only its
        // end may count as a hit.
        host.Frame(20);
        Assert.Equal(new[] { "trigger hit", "done s @" + (backward ? "0" : "1") }, ev.Lines);
    }

    [Fact]
    public void EndTriggerOfAnEndlessLoopFiresOncePerPass()
    {
        var anim = MirelFixture.Build(Doc(24, triggers: "{ \"name\": \"end\", \"frame\": 24 }"));
        var ev = new Events(anim);
        host.Step = 0.0625f;
        anim.Play("s", MirelLoopType.Loop);
        // 48 steps are three passes of 16, and each pass lands exactly on 1 s. The trigger must
        // fire there and not a second time as the next step wraps.
        host.Frame(48);
        Assert.Equal(new[] { "trigger end", "trigger end", "trigger end" }, ev.Lines);
    }

    [Fact]
    public void BackwardTriggersFireGoingDown()
    {
        var anim = MirelFixture.Build(Doc(24, triggers: "{ \"name\": \"mid\", \"frame\": 12 }"));
        var ev = new Events(anim);
        host.Step = 0.0625f;
        anim.PlayBackward("s");
        // Seven steps down from 1 s leave 0.5625, still above the trigger at 0.5 s; the eighth
        // reaches it.
        host.Frame(7);
        Assert.Empty(ev.Lines);
        host.Frame();
        Assert.Equal(new[] { "trigger mid" }, ev.Lines);
    }

    [Fact]
    public void PausedStoppedAndPercent()
    {
        var anim = MirelFixture.Build(Doc(48));
        var ev = new Events(anim);
        anim.Play("s");
        host.Frame(6);
        anim.Pause();
        float t = anim.currentSequenceTime;
        host.Frame(10);
        Assert.Equal(t, anim.currentSequenceTime);
        anim.Resume();
        host.Frame();
        Assert.True(anim.currentSequenceTime > t);
        // Stop rewinds to 0 and raises no completion. The 200 frames that follow are over 3 s,
        // enough to finish the 2 s sequence if it were still running.
        anim.Stop();
        Assert.Equal(0f, anim.currentSequenceTime);
        host.Frame(200);
        Assert.Empty(ev.Lines);
        Assert.False(anim.IsPlaying());

        // The percent is a share of the duration from 0 to 1, and setting it leaves the animation
        // halted. 0.5 of 2 s is 1 s, and 1.5 is held at the end.
        anim.SetSequencePercent("s", 0.5f);
        Assert.Equal((1f, false), (anim.currentSequenceTime, anim.IsPlaying()));
        anim.SetSequencePercent(1.5f);
        Assert.Equal(2f, anim.currentSequenceTime);
        // Play() from the end starts over.
        anim.Play();
        Assert.Equal(0f, anim.currentSequenceTime);
        Assert.True(anim.IsPlayingSequence("s"));
    }

    [Fact]
    public void TimeScales()
    {
        var anim = MirelFixture.Build(Doc(240));
        host.Step = 0.1f;
        anim.Play("s");
        // The step is multiplied by the animator's own scale and then by the global one, unless
        // that is ignored. In turn the frames add 0.1 × 2 = 0.2, then 0, then 0.2, and last 0.1 ×
        // 2 × 0.5 = 0.1.
        anim.timeScale = 2f;
        host.Frame();
        Assert.Equal(0.2f, anim.currentSequenceTime, 5);
        Time.Scale = 0f;
        host.Frame();
        Assert.Equal(0.2f, anim.currentSequenceTime, 5);
        anim.ignoreGlobalTimeScale = true;
        host.Frame();
        Assert.Equal(0.4f, anim.currentSequenceTime, 5);
        Time.Scale = 0.5f;
        anim.ignoreGlobalTimeScale = false;
        host.Frame();
        Assert.Equal(0.5f, anim.currentSequenceTime, 5);
    }

    [Fact]
    public void UnknownSequenceFallsBackToTheFirstWithAWarning()
    {
        var anim = MirelFixture.Build(Doc(24));
        using var log = Log.Capture();
        // Moves away from the first sequence, so the fallback shows as a real change back to "s".
        // The requested loop type is kept for the substitute.
        anim.Play("other");
        anim.Play("nope", MirelLoopType.Loop);
        Assert.Equal("s", anim.currentSequence.name);
        Assert.Equal(MirelLoopType.Loop, anim.currentLoopType);
        Assert.Contains((LogLevel.Warning, "Sequence Does Not Exist: 'nope'. Using Sequence Instead: 's'"), log.Lines);
    }

    [Fact]
    public void StartShowsTheDefaultAndPlaysAutomatically()
    {
        var anim = MirelFixture.Build(Doc(24));
        // These fields are read when the animator starts, which happens within the first host
        // frame, so they can still be set after Build.
        anim.defaultSequenceIndex = 1;
        anim.defaultLoopType = MirelLoopType.Loop;
        anim.playAutomatically = true;
        host.Frame();
        Assert.True(anim.IsPlayingSequence("other"));
        // A loop count of -1 stands for endless.
        Assert.Equal((MirelLoopType.Loop, -1), (anim.currentLoopType, anim.currentLoopCount));
    }

    [Fact]
    public void RoutineWaitsForCompletion()
    {
        var anim = MirelFixture.Build(Doc(12));
        var runner = new SceneObject("runner").AddComponent<RoutineRunner>();
        bool finished = false;
        // Play comes before the routine, so the wait begins on a running animation.
        anim.Play("s");
        runner.StartRoutine(Wait());
        // 12 frames at 24 fps last 0.5 s, or 30 steps of 1/60 s. As 1/60 is not exact in binary,
        // the end is bracketed: not yet done after 29 frames, done by 31.
        host.Frame(29);
        Assert.False(finished);
        host.Frame(2);
        Assert.True(finished);

        System.Collections.IEnumerator Wait()
        {
            yield return anim.WaitForMirelAnimationComplete();
            finished = true;
        }
    }

    /// <summary>
    /// Only lends StartRoutine, so the routine runs on an object other than the animator it waits
    /// for.
    /// </summary>
    private sealed class RoutineRunner : Behaviour { }
}
