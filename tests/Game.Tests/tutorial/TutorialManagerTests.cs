/*
 * Exercises TutorialManager step by step with short manifests written in each test. A test usually
 * hands its JSON to Manager, starts a tutorial, then sends taps, voice-line endings or
 * NextTutorial calls and reads the current step back with CheckCurrentTutorial. Screen2 supplies
 * two real buttons with click counters, so a test can tell a tap that moved the tutorial from one
 * that reached a button. Frames are run between actions because the manager and the touch input do
 * their work as the host advances. The second class covers a tutorial left showing when its scene
 * changes.
 */
using System.Collections;
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.tutorial;

/// <summary>The tutorial engine on small manifests of its own, with real buttons on a screen canvas.</summary>
public sealed class TutorialManagerTests : IDisposable
{
    private readonly HostFixture fixture = new("zibworks-tutorial-");
    private readonly HeadlessHost host;
    private readonly LogCapture log;

    public TutorialManagerTests() => (host, log) = (fixture.Host, fixture.Log);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Setup runs before the manifest is handed over. The manager returned is the shared instance,
    /// so the test and the game code it triggers see the same state.
    /// </summary>
    private static TutorialManager Manager(string manifest)
    {
        var m = TutorialManager.instance;
        m.Setup();
        m.UseManifest(JsonNode.Parse(manifest));
        return m;
    }

    /// <summary>A screen canvas with two buttons; returns them with a counter of their clicks.</summary>
    private static (RectTransform go, RectTransform other, Dictionary<string, int> clicks) Screen2()
    {
        // Added only when there is none, so a test that already has an event system does not end
        // up with two.
        if (EventSystem.Current == null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("Screen", null, rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<TouchCaster>();
        // Both counters start at zero, so a test can read the count of a button that was never
        // clicked.
        var clicks = new Dictionary<string, int> { ["Go"] = 0, ["Other"] = 0 };
        RectTransform Button(string name, Vector2 at)
        {
            var o = SceneObject.CreateUI(name, root.Transform);
            o.RectTransform.SizeDelta = new Vector2(120, 120);
            o.RectTransform.AnchoredPosition = at;
            o.AddComponent<Image>();
            o.AddComponent<Button>().OnClick.AddListener(() => clicks[name]++);
            return o.RectTransform;
        }
        // The centres lie 600 apart and each button is 120 wide, so a tap on the middle of one
        // cannot touch the other.
        var go = Button("Go", new Vector2(-300, -200));
        var other = Button("Other", new Vector2(300, -200));
        return (go, other, clicks);
    }

    private static Vector2 At(RectTransform t) => new(t.Position.X, t.Position.Y);

    /// <summary>
    /// The first row shows the defaults: with both keys absent, a tap and the end of a line each
    /// move the step on.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Advances => new()
    {
        // how the step moves on, its keys, a tap moves it on, the end of a voice line moves it on
        { "tap (keys absent)", "{}", true, true },
        { "line end only", "{\"click-skip\": false}", false, true },
        { "the screen's call only", "{\"click-skip\": false, \"voice-skip\": false}", false, false },
    };

    [Theory]
    [MemberData(nameof(Advances))]
    public void AStepMovesOnByTapByTheEndOfALineOrByTheScreensCall(string how, string step, bool byTap, bool byLine)
    {
        // The empty second step lets an advance show as step 1, with the tutorial still running,
        // instead of ending it.
        var m = Manager("{\"t\": [" + step + ", {}]}");
        m.StartTutorial("t");
        host.Frame();
        host.QuickTap(new Vector2(640, 360));
        host.Frame();
        Assert.True(m.CheckCurrentTutorial("t", byTap ? 1 : 0), how);
        // The ways are tried in turn, and each must leave the step alone if the row says so. For
        // "line end only" the tap leaves step 0 and the line's end gives step 1.
        if (!byTap)
        {
            // The ending is reported directly, without audio, and under a name the step never
            // mentions: here the end of any line is enough.
            m.HandleVOComplete("any-line");
            Assert.True(m.CheckCurrentTutorial("t", byLine ? 1 : 0), how);
            if (!byLine)
            {
                m.NextTutorial();
                Assert.True(m.CheckCurrentTutorial("t", 1), how);
            }
        }
        Assert.True(m.isTutorial);
    }

    [Fact]
    public void TheLineOfAStepEndingMovesItOnAndTheLastStepRecordsTheTutorialAndTellsOnce()
    {
        QuirraSound.Load();
        var sound = QuirraSound.instance;
        // Both clips are loaded beforehand, as the step speaks the first and its encouragement,
        // played on completion, is the second.
        sound.LoadVOClips(new[] { "tut-controls-2", "great-job" }, QuirraSoundVO.Game);
        var m = Manager("{\"t\": [{\"vo\": \"tut-controls-2\", \"vo-set\": \"game\", \"click-skip\": false, \"encouragement\": \"great-job\"}]}");
        int told = 0;
        m.OnTutorialComplete += () => told++;
        SaveManager.CurrentLevelData = new LevelData(0, 0);
        m.StartTutorial("t");
        host.Frame();
        Assert.True(sound.IsVOPlaying("tut-controls-2", QuirraSoundVO.Game));
        host.QuickTap(new Vector2(640, 360));
        host.Frame();
        Assert.True(m.isTutorial);   // taps do not count for this step
        // Taps were just shown to do nothing, so only the end of the spoken line can finish the
        // tutorial within this limit.
        Assert.True(host.RunUntil(() => !m.isTutorial, 60 * 8));
        Assert.Equal(1, told);
        Assert.True(SaveManager.CheckTutorial("t"));
        // The line was cut before the encouragement began.
        Assert.True(sound.IsVOPlaying("great-job", QuirraSoundVO.Game));
        // voiceSkip keeps the last step's value: the next line's end runs the engine again, telling nobody.
        host.RunUntil(() => !sound.IsAnyVOPlaying(), 60 * 5);
        host.Frame(3);
        Assert.Equal(1, told);
        // The engine running once more after the encouragement must not record the tutorial a
        // second time.
        Assert.Single(SaveManager.SaveJSON["tutorials"]);
    }

    [Fact]
    public void ADroppedStepFreesTheButtonsRecordsNothingAndNoLaterLineOrTapMovesItsTutorialOn()
    {
        var (go, other, clicks) = Screen2();
        var m = Manager("{\"t\": [{\"show\": \"Go\"}, {\"show\": \"Go\"}]}");
        int told = 0;
        m.OnTutorialComplete += () => told++;
        m.StartTutorial("t");
        host.Frame();
        host.QuickTap(At(other));
        host.Frame();
        Assert.Equal(0, clicks["Other"]);   // blocked while the step points at Go
        // The blocked tap still counted for the tutorial: the button ignored it, but the step,
        // which allows taps by default, moved from 0 to 1.
        Assert.True(m.CheckCurrentTutorial("t", 1));

        // Dropping clears isTutorial but keeps the name and step number, so CheckCurrentTutorial
        // still matches below. Code asking whether a step is showing has to read isTutorial as
        // well.
        m.DropTutorial("dropped");
        m.HandleVOComplete("any-line");
        host.QuickTap(At(other));
        host.Frame();
        Assert.Equal(1, clicks["Other"]);
        Assert.False(m.isTutorial);
        Assert.True(m.CheckCurrentTutorial("t", 1));
        Assert.Equal(0, told);
        Assert.False(SaveManager.CheckTutorial("t"));
    }

    [Fact]
    public void AStepWhoseLineCannotPlayMovesOnWithATap()
    {
        // Taps are switched off for this step, yet one moves it on: a line that cannot play never
        // ends, and without this exception the tutorial would be stuck.
        var m = Manager("{\"t\": [{\"vo\": \"no-such-line\", \"vo-set\": \"game\", \"click-skip\": false}]}");
        m.StartTutorial("t");
        host.QuickTap(new Vector2(640, 360));
        host.Frame();
        Assert.False(m.isTutorial);
    }

    [Fact]
    public void TheBlockerSwallowsTouchesButLetsThePointedTargetThrough()
    {
        var (go, other, clicks) = Screen2();
        // With both skips off, neither a tap nor the end of a line can advance the step, so the
        // blocker is still in force for both taps that follow.
        var m = Manager("{\"t\": [{\"prevent-click\": true, \"show\": \"Go\", \"click-skip\": false, \"voice-skip\": false}]}");
        host.Frame();
        m.StartTutorial("t");
        host.Frame(2);
        Assert.True(m.blocker.SceneObject.ActiveInHierarchy);
        host.Tap(At(other));
        Assert.Equal(0, clicks["Other"]);
        host.Tap(At(go));
        Assert.Equal(1, clicks["Go"]);
        // Leaving the step takes the blocker and the buttons' blocks away.
        m.NextTutorial();
        // Checked without running a frame in between, so the blocker has to be gone by the time
        // NextTutorial returns.
        Assert.False(m.blocker.SceneObject.ActiveInHierarchy);
        host.Tap(At(other));
        Assert.Equal(1, clicks["Other"]);
    }

    [Fact]
    public void WithoutTheBlockerOtherButtonsIgnoreTouchesUnlessTheStepAllowsThem()
    {
        var (go, other, clicks) = Screen2();
        // The two steps differ only in "disable-buttons": left out, it blocks the other button,
        // and false lets that button take touches.
        var m = Manager("{\"t\": [{\"show\": \"Go\", \"click-skip\": false, \"voice-skip\": false}, {\"show\": \"Go\", \"disable-buttons\": false, \"click-skip\": false, \"voice-skip\": false}]}");
        host.Frame();
        m.StartTutorial("t");
        host.Frame();
        host.Tap(At(other));
        host.Tap(At(go));
        Assert.Equal(0, clicks["Other"]);
        Assert.Equal(1, clicks["Go"]);
        m.NextTutorial();
        host.Frame();
        host.Tap(At(other));
        Assert.Equal(1, clicks["Other"]);
    }

    [Fact]
    public void ATapOnTheBlockerMovesAClickSkipStepOnAlthoughItReachesNothing()
    {
        var (_, other, clicks) = Screen2();
        var m = Manager("{\"t\": [{\"prevent-click\": true}, {}]}");
        m.StartTutorial("t");
        host.Frame();
        // The tap is aimed at a button under the blocker, which separates the two effects: the
        // button's count stays at 0 while the tutorial goes to step 1.
        host.Tap(At(other));
        Assert.Equal(0, clicks["Other"]);
        Assert.True(m.CheckCurrentTutorial("t", 1));
    }

    [Fact]
    public void ThePointerWaitsForItsTargetThenFollowsItAndBobs()
    {
        var m = Manager("{\"t\": [{\"show\": \"Go\", \"click-skip\": false, \"voice-skip\": false}], " +
                        "\"p\": [{\"show\": \"Go\", \"show-type\": \"Pin\", \"show-scale\": -1, \"click-skip\": false, \"voice-skip\": false}]}");
        // Started before the button exists, so the pointer has a name to look for but nothing to
        // point at.
        m.StartTutorial("t");
        host.Frame();
        var image = m.anchorObject.SceneObject.Find("Image").GetComponent<Image>();
        Assert.False(image.Enabled);            // no such object yet
        var (go, _, _) = Screen2();
        host.Frame(2);
        Assert.True(image.Enabled);
        Assert.Same(go, m.currTarget);
        // The target moves each time and only one frame is run, so the pointer must catch up
        // within that frame; a lag of one frame would show as an error of 60 across.
        for (int i = 0; i < 5; i++)
        {
            go.AnchoredPosition += new Vector2(60, 30);
            host.Frame();
            Assert.Equal(go.Position.X, m.anchorObject.Position.X, 1);
            Assert.Equal(go.Position.Y, m.anchorObject.Position.Y, 1);
        }
        // The hand bobs 50 to the right and back.
        var hand = (RectTransform)image.Transform;
        host.Seconds(0.5f);
        // Half a second brings the hand to the far end of its swing. The lower bound allows it to
        // be slightly off the peak, and the extra 0.01 covers rounding.
        Assert.InRange(hand.AnchoredPosition.X, 45f, 50.01f);
        Assert.Equal(1f, m.anchorObject.LocalScale.X, 2);

        m.NextTutorial();
        m.StartTutorial("p");
        host.Frame();
        var pin = (RectTransform)m.anchorObject.SceneObject.Find("Image").Transform;
        // The scale of -1 from the manifest is found on the picture inside the anchor.
        Assert.Equal(-1f, pin.LocalScale.X);
        host.Seconds(0.5f);
        // The pin moves diagonally and half as far as the hand, with a peak of about 25 on both
        // axes.
        Assert.InRange(pin.AnchoredPosition.X, 22f, 25.01f);
        Assert.InRange(pin.AnchoredPosition.Y, 22f, 25.01f);
    }

    [Fact]
    public void ChangeClickSkipHoldsForTheRunUntilTheNextStart()
    {
        var m = Manager("{\"t\": [{}, {}, {}]}");
        m.StartTutorial("t");
        // Overrides the manifest's default for the tutorial in progress. If it lasted for one step
        // only, the second tap below would lead to step 2 instead of leaving step 1.
        m.ChangeClickSkip(false);
        host.QuickTap(new Vector2(10, 10));
        host.Frame();
        m.NextTutorial();
        host.QuickTap(new Vector2(10, 10));
        host.Frame();
        Assert.True(m.CheckCurrentTutorial("t", 1));
        m.NextTutorial();
        m.NextTutorial();
        Assert.False(m.isTutorial);
        m.StartTutorial("t");
        // The override is gone as soon as the tutorial starts again, because starting takes the
        // value from the step.
        Assert.True(m.clickSkip);
    }

    /// <summary>
    /// Its routine stops at the given wait and sets Done afterwards, which makes the wait's release
    /// visible to the test.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public bool Done;
        public IEnumerator Wait(IWait w) { yield return w; Done = true; }
    }

    [Fact]
    public void WaitForTutorialHoldsItsRoutineWhileAStepShows()
    {
        var m = Manager("{\"t\": [{}, {}]}");
        m.StartTutorial("t");
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait(new WaitForTutorial()));
        host.Frame(3);
        Assert.False(waiter.Done);
        // Moving from the first step to the second must not release the routine: the wait is for
        // the whole tutorial, so a change of step is not enough.
        m.NextTutorial();
        host.Frame(3);
        Assert.False(waiter.Done);   // the second step shows
        m.NextTutorial();
        host.Frame(2);
        Assert.True(waiter.Done);
        Assert.Contains("Waiting for tutorial", log.Texts);
    }

    /// <summary>
    /// A name missing from the manifest raises no error: the tutorial runs as one step with default
    /// settings, points at nothing and ends with the first tap.
    /// </summary>
    [Fact]
    public void AnUnknownNameReadsAsAStepWithoutKeys()
    {
        var m = Manager("{}");
        m.StartTutorial("nothing-here");
        host.Frame();
        Assert.True(m.isTutorial);
        Assert.Null(m.anchorObject);
        host.QuickTap(new Vector2(5, 5));
        host.Frame();
        Assert.False(m.isTutorial);
    }
}

/// <summary>
/// Scenes are loaded directly on a host here, without the fixture; the reset clears the shared
/// manager and catalogue state for the next test.
/// </summary>
public sealed class TutorialSceneChangeTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void AStepStillShowingWhenItsSceneIsLeftGoesWithItAndTheNextTutorialShows()
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("A", s => { new SceneObject("Go", null, rect: true); });
        SceneCatalogue.Register("B", s => { new SceneObject("Go", null, rect: true); });
        var m = TutorialManager.instance;
        m.Setup();
        // No tap or line can end these steps, so when "t" is found to have ended, the scene change
        // did it.
        m.UseManifest(JsonNode.Parse("{\"t\": [{\"show\": \"Go\", \"click-skip\": false, \"voice-skip\": false}], \"u\": [{\"show\": \"Go\", \"click-skip\": false, \"voice-skip\": false}]}"));
        host.LoadScene("A");
        host.Frame();
        m.StartTutorial("t");
        host.Frame();
        Assert.NotNull(m.anchorObject);
        host.LoadScene("B");
        host.Frame();
        Assert.False(m.isTutorial);
        m.StartTutorial("u");
        host.Frame();
        Assert.True(m.isTutorial);
        // Both scenes have an object called Go, and the one in A went with its scene, so a target
        // here means the pointer found the new one in B.
        Assert.NotNull(m.PointedTarget);
    }
}
