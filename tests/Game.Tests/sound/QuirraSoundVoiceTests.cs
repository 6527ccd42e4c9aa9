/*
 * Tests voice lines and chains of lines: when the completion events are raised, with which
 * identifier, and how the two wait objects resume a routine. Tests load the voice clips through
 * Loaded, subscribe through Listen and then advance frames by hand. Lengths given to SoundFixture
 * are in seconds and a frame is a sixtieth, so a clip of 0.25 s lasts 15 frames. A single line
 * raises OnVOComplete, a chain raises OnVOChainComplete, and stopping raises neither.
 */
using System.Collections;
using Zibworks.Engine.Audio;
using Zibworks.Game;

namespace Zibworks.Game.Tests.sound;

public class QuirraSoundVoiceTests
{
    private static QuirraSound Loaded(SoundFixture f)
    {
        var q = QuirraSound.instance;
        q.LoadAllVO();
        return q;
    }

    /// <summary>
    /// Records both events in one list, each stamped with its frame, so a test can check order,
    /// timing and number together. When it is called matters, because a finished line waits for a
    /// subscriber before it completes.
    /// </summary>
    private static List<string> Listen(QuirraSound q)
    {
        var events = new List<string>();
        q.OnVOComplete += id => events.Add(Time.FrameCount + " line " + id);
        q.OnVOChainComplete += id => events.Add(Time.FrameCount + " chain " + id);
        return events;
    }

    [Fact]
    public void ALineCompletesOnceOnTheFrameAfterItEnds()
    {
        using var f = new SoundFixture(new() { ["title-intro"] = 0.5f });
        var q = Loaded(f);
        var events = Listen(q);
        f.Host.Frame();
        // SetID replaces the file name as the identifier, and the event carries the replacement.
        q.PlayVO("title-intro", QuirraSoundVO.Menu).SetID("intro");
        Assert.Equal("intro", q.CurrentVOID);
        Assert.True(q.IsVOPlaying("title-intro", QuirraSoundVO.Menu));
        Assert.True(q.IsVOIDPlaying("intro"));
        f.Host.Frame(30);     // the clip ends in frame 31's audio step
        Assert.Empty(events);
        f.Host.Frame(5);
        Assert.Equal(new[] { "32 line intro" }, events);
        // Completing a line also clears the source's clip.
        Assert.Null(q.VOSource.Clip);
    }

    [Fact]
    public void AFinishedLineNobodyHearsCompletesWhenSomeoneSubscribes()
    {
        using var f = new SoundFixture();
        var q = Loaded(f);
        q.PlayVO("finish-1", QuirraSoundVO.Game);
        f.Host.Frame(60);
        // The line ended long ago, but with no subscriber its clip stays on the source and its
        // completion stays pending.
        Assert.NotNull(q.VOSource.Clip);
        var events = Listen(q);
        f.Host.Frame();
        Assert.Equal(new[] { "61 line finish-1" }, events);
    }

    [Fact]
    public void AChainPlaysEachLineAfterItsDelayAndRaisesOnlyTheChainEvent()
    {
        using var f = new SoundFixture(new() { ["finish-1"] = 0.5f, ["pop-balloon"] = 1f, ["tool-correct"] = 0.25f });
        var q = Loaded(f);
        var events = Listen(q);
        var lines = new[] { "finish-1", "pop-balloon", "tool-correct" };
        // The sum of the clips alone, 0.5 + 1 + 0.25; the delays passed to PlayVOChain are not
        // part of it.
        Assert.Equal(1.75f, q.GetVOChainTime(lines, QuirraSoundVO.Game), 3);
        q.PlayVOChain(lines, QuirraSoundVO.Game, 0.8f, 0.5f);
        // A chain goes by its last line's identifier from the start, and its event reports the
        // same one.
        Assert.Equal("tool-correct", q.CurrentVOID);
        Assert.True(q.IsAnyVOPlaying());
        f.Host.RunUntil(() => events.Count > 0, 600);
        // 3 × 0.5 s of delay + 1.75 s of lines (195 frames), plus a frame for each hand-over and for the event.
        Assert.Equal(new[] { (195 + 3) + " chain tool-correct" }, events);
        Assert.Equal(new[] { "finish-1", "pop-balloon", "tool-correct" },
            AudioSystem.History.Where(e => e.Kind == "play-delayed").Select(e => e.Clip));
        Assert.Equal(0.8f, q.VOSource.Volume);
        // Further frames show that the event is not raised a second time.
        f.Host.Frame(30);
        Assert.Single(events);
    }

    [Fact]
    public void AChainLineThatIsNotLoadedIsSkipped()
    {
        using var f = new SoundFixture(new() { ["finish-1"] = 0.25f, ["finish-2"] = 0.25f });
        var q = Loaded(f);
        var events = Listen(q);
        // Lines and sets pair up by index. The missing middle line is passed over, and the chain
        // still ends with its one event.
        q.PlayVOChain(new[] { "finish-1", "gone", "finish-2" }, new[] { QuirraSoundVO.Game, QuirraSoundVO.Game, QuirraSoundVO.Game });
        f.Host.Frame(60);
        Assert.Equal(new[] { "finish-1", "finish-2" }, AudioSystem.History.Where(e => e.Kind == "play").Select(e => e.Clip));
        Assert.Single(events);
        Assert.EndsWith("chain finish-2", events[0]);
    }

    [Fact]
    public void PlayVODuringAChainEndsItAndOnlyTheLineCompletes()
    {
        using var f = new SoundFixture();
        var q = Loaded(f);
        var events = Listen(q);
        q.PlayVOChain(new[] { "finish-1", "finish-2" }, QuirraSoundVO.Game);
        f.Host.Frame(10);
        q.PlayVO("tool-correct", QuirraSoundVO.Game);
        // Playing a single line leaves the chain empty, whereas StopVO sets it to null, so code
        // reading VOChain has to allow for both.
        Assert.Empty(q.VOChain);
        f.Host.Frame(120);
        Assert.Equal(new[] { "finish-1", "tool-correct" }, AudioSystem.History.Where(e => e.Kind == "play").Select(e => e.Clip));
        Assert.Single(events);
        Assert.EndsWith("line tool-correct", events[0]);
    }

    [Fact]
    public void StopVORaisesNothingAndAWaitMadeBeforeItWaitsForTheNextLine()
    {
        using var f = new SoundFixture(new() { ["finish-1"] = 0.25f });
        var q = Loaded(f);
        var runner = new SceneObject("Runner").AddComponent<RoutineRunner>();
        var events = Listen(q);
        q.PlayVO("finish-1", QuirraSoundVO.Game);
        bool resumed = false;
        // The wait is created while the first line plays. StopVO raises no event, so the wait
        // stays open through 60 frames and ends with the next line that completes.
        runner.StartRoutine(WaitThen(new WaitForQuirraSoundVOComplete(q), () => resumed = true));
        f.Host.Frame(5);
        q.StopVO();
        Assert.Null(q.VOChain);
        f.Host.Frame(60);
        Assert.False(resumed);
        Assert.Empty(events);
        q.PlayVO("finish-1", QuirraSoundVO.Game);
        f.Host.Frame(20);
        Assert.True(resumed);
        Assert.Single(events);
    }

    [Fact]
    public void ChainWaitResumesAfterTheChainAndRandomLinesPickFromTheList()
    {
        // Six frames a line, so both lines and their hand-overs fit in the 30 frames below.
        using var f = new SoundFixture(new() { ["finish-1"] = 0.1f, ["finish-2"] = 0.1f });
        var q = Loaded(f);
        var runner = new SceneObject("Runner").AddComponent<RoutineRunner>();
        bool resumed = false;
        q.PlayVOChain(new[] { "finish-1", "finish-2" }, QuirraSoundVO.Game);
        runner.StartRoutine(WaitThen(new WaitForQuirraSoundVOChainComplete(q), () => resumed = true));
        f.Host.Frame(30);
        Assert.True(resumed);

        // A fixed seed makes the 40 draws the same on each run, so finding both lines among them
        // does not depend on luck.
        Rng.Seed(7);
        var picked = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            Assert.NotNull(q.PlayVORandom(new[] { "finish-1", "finish-2" }, QuirraSoundVO.Game));
            picked.Add(q.CurrentVOID);
            Assert.Empty(q.VOChain);
        }
        Assert.Equal(new[] { "finish-1", "finish-2" }, picked.OrderBy(x => x));
        q.PlayVORandom(new[] { "title-intro" }, new[] { QuirraSoundVO.Menu });
        Assert.True(q.IsVOPlaying("title-intro", QuirraSoundVO.Menu));
    }

    [Fact]
    public void AMutedVoiceChannelCompletesItsLineAtOnce()
    {
        using var f = new SoundFixture();
        var q = Loaded(f);
        var events = Listen(q);
        // A muted source is disabled and does not play, so the line counts as ended and completes
        // in the next frame instead of holding up whoever waits for it.
        q.SetMuteVO(true);
        q.PlayVO("finish-1", QuirraSoundVO.Game);
        f.Host.Frame();
        Assert.Single(events);
    }

    /// <summary>
    /// Runs the action once the wait has let the routine go on, which turns the resumption into
    /// something a test can check.
    /// </summary>
    private static IEnumerator WaitThen(IWait wait, Action then)
    {
        yield return wait;
        then();
    }

    private sealed class RoutineRunner : Behaviour { }
}
