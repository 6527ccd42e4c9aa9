/*
 * Checks the help pin at two depths. The first class builds a console and a pin by hand, puts
 * fakes into the static LevelServices and ConsoleServices, and drives clock and touches through a
 * headless host. The second loads scene 0-2 with the tutorial and save managers running and lets
 * autoplay tap the pin. Both work on process-wide state, so they rely on Dispose running after a
 * test, and a service or option has to be set before the scene or object that reads it is built.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Ui;
using Zibworks.Game.Tests.levelui;

namespace Zibworks.Game.Tests.menus;

/// <summary>The help pin over a bare console: its idle help, its lines by console mode and its tutorial rules.</summary>
public sealed class HelpPinTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so this initializer reads the service before Bare swaps
    /// in its recorder. Dispose then has the earlier value to put back, also after a failed test.
    /// </summary>
    private readonly ILevelAnalytics analytics = LevelServices.Analytics;
    public void Dispose()
    {
        LevelServices.Analytics = analytics;
        Runtime.Reset();
    }

    /// <summary>
    /// In-memory tutorial engine. A null Running means that no tutorial runs; NextTutorial raises
    /// the step but never ends the tutorial, so IsTutorialRunning stays true after a tap.
    /// StartTutorial sets Step to 0 but leaves Nexts alone, which therefore counts advances over
    /// the whole test.
    /// </summary>
    private sealed class Tutorials : ILevelTutorials
    {
        public HashSet<string> Seen = new();
        public string Running;
        public int Step;
        public int Nexts;
        public bool CheckTutorial(string name) => Seen.Contains(name);
        public void AddTutorial(string name) => Seen.Add(name);
        public void StartTutorial(string name) { Running = name; Step = 0; }
        public bool CheckCurrentTutorial(string name, int step) => Running == name && Step == step;
        public void NextTutorial() { Nexts++; Step++; }
        public bool IsTutorialRunning => Running != null;
        public string RunningTutorial => Running;
    }

    private static (HeadlessHost host, GameCanvas console, HomeCanvas pin, ConsoleRecorder rec, Tutorials tut, FakeListener voice) Bare()
    {
        var host = new HeadlessHost();
        var rec = new ConsoleRecorder();
        var tut = new Tutorials();
        var voice = new FakeListener();
        // The fakes go in before the console and the pin are created, so whatever those two send
        // while being built or in their first frame already reaches the fakes.
        LevelServices.Sound = rec;
        LevelServices.Analytics = rec;
        LevelServices.Tutorials = tut;
        ConsoleServices.Voice = voice;
        var console = GameCanvasBuilder.Create();
        var pin = HelpPinArt.Create();
        host.Frame();
        // Right is the one button activated, which is why the tests that use this set-up expect
        // the "forward" help line.
        console.ActivateButtons(new List<string> { GameButtons.Right });
        host.Seconds(0.6f);
        return (host, console, pin, rec, tut, voice);
    }

    /// <summary>
    /// A line is "help-", the console type, a dash and the button's word: Right gives "forward" and
    /// Left gives "back". Home has no word of its own, so the result stops after the dash instead
    /// of failing.
    /// </summary>
    [Theory]
    [InlineData("control", GameButtons.Right, "help-control-forward")]
    [InlineData("control", GameButtons.Left, "help-control-back")]
    [InlineData("voice", GameButtons.Up, "help-voice-up")]
    [InlineData("voice", GameButtons.Down, "help-voice-down")]
    [InlineData("control", GameButtons.Action, "help-control-action")]
    [InlineData("voice", GameButtons.Boost, "help-voice-boost")]
    [InlineData("control", GameButtons.Home, "help-control-")]
    public void EachButtonHasItsHelpLine(string type, string button, string line) => Assert.Equal(line, HomeCanvas.HelpLine(type, button));

    [Fact]
    public void AnIdleChildGetsHelpEveryFiveSecondsAndATouchRestartsTheWait()
    {
        var (host, console, pin, rec, _, _) = Bare();
        rec.Sounds.Clear();
        host.Seconds(4f);
        // A touch on empty sky, away from every button.
        host.Tap(new Vector2(640, 400));
        host.Seconds(4f);
        // Without the restart, 4 + 4 = 8 s of waiting would have passed the five-second mark and
        // the line would be here. Counted from the tap it is 4 s now and 5.5 s after the next
        // wait.
        Assert.DoesNotContain("Help/help-control-forward", rec.Sounds);
        host.Seconds(1.5f);
        Assert.Contains("Help/help-control-forward", rec.Sounds);
        Assert.Equal(GameButtons.Right + " help-control-forward", pin.LastHelp);
        Assert.True(console.isHandReminder);
    }

    [Fact]
    public void InVoiceModeTheHandGoesToTheVoiceButtonAndListeningStops()
    {
        var (host, console, pin, rec, _, voice) = Bare();
        console.ToggleConsole();
        host.Seconds(1.5f);
        Assert.Equal(GameCanvas.VoiceMode, console.consoleMode);
        voice.state = 2;
        rec.Sounds.Clear();
        pin.HandlePinButtonClick(false);
        // The fake listener dates from Bare, so this count covers the switch to voice mode too: a
        // stop sent before the click would make it 2.
        Assert.Equal(1, voice.stops);
        Assert.Contains("Help/help-voice-forward", rec.Sounds);
    }

    [Fact]
    public void OnlyThePinTutorialLetsThePinWorkAndItsTapAdvancesIt()
    {
        var (host, _, pin, rec, tut, _) = Bare();
        // While a tutorial other than the pin's own runs, the click has to vanish completely: no
        // sound and no analytics event.
        tut.StartTutorial("obstacle-1");
        rec.Sounds.Clear();
        pin.HandlePinButtonClick(true);
        Assert.Empty(rec.Sounds);
        Assert.DoesNotContain(AnalyticsManager.EventTouchPin, rec.Events);

        tut.StartTutorial(HomeCanvas.PinTutorial);
        pin.HandlePinButtonClick(true);
        // Nexts was not reset after the blocked click, so a value of 1 also shows that the first
        // click advanced nothing.
        Assert.Equal(1, tut.Nexts);
        Assert.Contains("All/misc-click-1", rec.Sounds);
    }

    [Fact]
    public void ThePinShowsOnlyAfterTheConsoleTutorialAndTapsReachTheAnalytics()
    {
        var (host, _, pin, rec, tut, _) = Bare();
        pin.ShowPin();
        host.Seconds(0.6f);
        Assert.False(pin.IsPinEnabled);
        Assert.Equal(0f, pin.PinImage.Color.A);

        tut.Seen.Add(HomeCanvas.ControlsTutorial);
        pin.ShowPin();
        host.Seconds(0.6f);
        Assert.True(pin.IsPinEnabled);
        Assert.Equal(1f, pin.PinImage.Color.A, 2);
        var at = pin.PinButton.Transform.Position;
        var dir = Directory.CreateTempSubdirectory("zibworks-pin-");
        string previous = Folders.PersistentData;
        // The folder is switched before Load and put back in the finally block, so the event file
        // read below lies in this test's own temporary folder and later tests do not inherit the
        // path.
        Folders.PersistentData = dir.FullName;
        try
        {
            AnalyticsManager.Load();
            host.Tap(new Vector2(at.X, at.Y));
            host.Frame();
            var file = Path.Combine(dir.FullName, LocalAnalyticsClient.FileName);
            Assert.Contains(File.ReadAllLines(file), l => l.Contains(AnalyticsManager.EventTouchPin));
            pin.DisablePin();
            Assert.False(pin.IsPinEnabled);
        }
        finally { Folders.PersistentData = previous; dir.Delete(true); }
    }
}

/// <summary>The pin as a level builds it: the real tutorial engine, save record and autopilot.</summary>
public sealed class HelpPinInLevelTests : IDisposable
{
    private readonly HostFixture fixture = new("zibworks-pin-level-");
    private readonly HeadlessHost host;
    private readonly LogCapture log;
    private readonly string folder;

    public HelpPinInLevelTests() => (host, log, folder) = (fixture.Host, fixture.Log, fixture.Folder);

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void TheBlueprintsPinTutorialPointsAtTheLevelsPinWhichTheAutopilotTapsForTheMachinesHelp()
    {
        LaunchOptions.Current = new LaunchOptions { DataDir = folder, Scene = "0-2", Autoplay = true };
        GameStartup.RegisterScenes();
        SaveManager.Load();
        AnalyticsManager.Reset();
        AnalyticsManager.Load();
        QuirraSound.Load();
        TutorialManager.Load();
        // The blueprint's first tutorials are behind this child, so its next opening asks for the pin.
        foreach (var t in new[] { "obstacle-1", "obstacle-2" }) SaveManager.AddTutorial(t);
        // World 0, level 2 has to agree with the scene name "0-2" loaded next, since the scene and
        // the current level are set separately.
        SaveManager.CurrentLevelData = new LevelData(0, 2);
        host.LoadScene("0-2");
        host.Frame();
        Assert.NotNull(HomeCanvas.instance);
        Assert.Same(HomeCanvas.instance, LevelServices.HelpPin);

        // The pin tutorial covers just part of the run, so both flags are gathered with |= on
        // every polled frame; one hit is enough and later frames cannot clear it. The run gives up
        // after 60 * 120 = 7200 frames, and the helped assertion then fails.
        bool pointed = false, enabled = false;
        bool helped = host.RunUntil(() =>
        {
            if (TutorialManager.instance.CheckCurrentTutorial(HomeCanvas.PinTutorial, 0) && TutorialManager.instance.isTutorial)
            {
                pointed |= TutorialManager.instance.PointedTarget?.SceneObject.Name == HomeCanvas.PinObjectName;
                enabled |= HomeCanvas.instance.IsPinEnabled;
            }
            return log.Contains("(help)");
        }, 60 * 120);
        Assert.True(helped, "the pin's tap replayed the machine's help and reopened the blueprint");
        Assert.True(pointed, "the tutorial pointed at the level's pin");
        Assert.True(enabled, "the pin took touches while the tutorial asked for it");
        Assert.Contains("Autoplay taps HelpPin for the tutorial pin-1", log.Texts);
        Assert.True(SaveManager.CheckTutorial(HomeCanvas.PinTutorial));
        var events = File.ReadAllText(Path.Combine(folder, LocalAnalyticsClient.FileName));
        Assert.Contains(AnalyticsManager.EventTouchPin, events);
    }
}
