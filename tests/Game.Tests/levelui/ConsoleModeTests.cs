/*
 * Builds the console's canvas in a headless host and checks how it moves between the controls and
 * the voice mode, when the voice and home buttons act, and which sounds and analytics come of it.
 * Bare puts a ConsoleRecorder and a FakeListener into the static LevelServices and
 * ConsoleServices, then builds the canvas; the tests press buttons through the host and read back
 * the lists and counters those two fill. One test loads a whole level and reads the analytics file
 * from disk instead. Animations run as the host steps, so each wait is set against the length of a
 * fold or of the time touches stay off.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.levelui;

/// <summary>What the console records of the sounds and analytics it sends.</summary>
internal sealed class ConsoleRecorder : ILevelSound, ILevelAnalytics
{
    /// <summary>
    /// Entries read "set/key", and voice lines and sounds share the list, so a test can look for
    /// either in the same way. Looping sounds leave no entry.
    /// </summary>
    public readonly List<string> Sounds = new();
    public readonly List<string> Events = new();
    public Transform Transform => null;
    public void PlayVO(string set, string key) => Sounds.Add(set + "/" + key);
    public void PlaySound(string set, string key) => Sounds.Add(set + "/" + key);
    public void PlaySoundLooping(string set, string key) { }
    public void StopSoundLooping(string set, string key) { }
    /// <summary>
    /// Keeps the name and drops the parameters; the order of the list is the order of sending.
    /// </summary>
    public void LogEvent(string name, params (string Name, string Value)[] parameters) => Events.Add(name);
}

/// <summary>A recogniser whose state the test sets.</summary>
internal sealed class FakeListener : IVoiceListener
{
    /// <summary>
    /// Tests write this directly to play the recogniser's part. StartListening sets 2 and
    /// StopListening sets 1 at once, with no delay in between.
    /// </summary>
    public int state = 1;
    /// <summary>
    /// Count each request, even one that changes no state, so a test can tell that the canvas asked
    /// exactly once or not at all.
    /// </summary>
    public int starts, stops;
    public bool Exists => true;
    public bool IsInitialized => true;
    public int State => state;
    public void StartListening() { starts++; state = 2; }
    public void StopListening() { stops++; state = 1; }
    public bool CheckPermissions() => true;
}

public class ConsoleModeTests : IDisposable
{
    // The level's analytics stay installed across engine resets; a test's recorder must not outlive it.
    private readonly ILevelAnalytics analytics = LevelServices.Analytics;
    /// <summary>
    /// xUnit makes a new instance for each test, so the field holds the value from before the test
    /// body ran, and this runs even when an assertion fails.
    /// </summary>
    public void Dispose() => LevelServices.Analytics = analytics;

    /// <summary>
    /// The services go in after the host and before the canvas is built, so the canvas meets the
    /// recorder and the fake from its first moment. One frame is run before the test takes over.
    /// </summary>
    private static (HeadlessHost host, GameCanvas canvas, ConsoleRecorder rec, FakeListener voice) Bare()
    {
        var host = new HeadlessHost();
        var rec = new ConsoleRecorder();
        var voice = new FakeListener();
        LevelServices.Sound = rec;
        LevelServices.Analytics = rec;
        ConsoleServices.Voice = voice;
        var canvas = GameCanvasBuilder.Create();
        host.Frame();
        return (host, canvas, rec, voice);
    }

    /// <summary>
    /// Looks the position up at each call, so a button that has moved since the last press is
    /// pressed where it stands now.
    /// </summary>
    private static Vector2 At(GameCanvas c, string b) => c.FindButton(b).Position.XY();

    [Fact]
    public void TheToggleSwitchesModesWithItsEventsAndKeepsTouchesOffWhileItMoves()
    {
        var (host, canvas, rec, voice) = Bare();
        // The toggle is not in the list, but activating any button brings it in as well, which the
        // tap further down relies on. The 0.6 seconds let the action button fold out.
        canvas.ActivateButtons(new List<string> { GameButtons.Right, GameButtons.Action });
        host.Seconds(0.6f);
        voice.state = 2;   // listening when the toggle is pressed
        // The canvas follows the listener's state frame by frame, so isListening changes only
        // after this step.
        host.Frame();
        Assert.True(canvas.isListening);

        // Held down, the toggle shows its pressed face.
        host.PointerDown(At(canvas, GameButtons.Toggle)); host.Frame();
        Assert.Same(canvas.ToggleVoicePressedSprite, canvas.ToggleButton.GetComponent<Image>().ActiveSprite);
        host.PointerUp(); host.Frame();
        // Leaving the controls while the recogniser listens must stop it, once.
        Assert.Equal(1, voice.stops);
        Assert.Equal(new[] { GameCanvas.VoiceCommandStart }, rec.Events);
        Assert.Equal(GameCanvas.VoiceMode, canvas.GetConsoleMode());
        Assert.False(canvas.graphicRaycaster.Enabled);
        // With touches off for 0.9 seconds after the release and on 0.2 seconds later, the block
        // lasts about one second. The other waits of 1.2 seconds in this class are chosen to
        // outlast it.
        host.Seconds(0.9f);
        Assert.False(canvas.graphicRaycaster.Enabled);
        host.Seconds(0.2f);
        Assert.True(canvas.graphicRaycaster.Enabled);
        // The pad and boost folded away, the voice plate is out and the action button went in.
        Assert.All(new[] { canvas.PadUp, canvas.PadDown, canvas.PadLeft, canvas.PadRight, canvas.BoostPlate }, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.True(canvas.PadVoice.SceneObject.ActiveSelf);
        Assert.Equal(1f, canvas.PadVoice.LocalScale.X, 2);
        // DeltaAngle brings the angle into -180 to 180, so a holder whose Euler angle reads 225
        // compares as -135. The last argument is the number of decimals compared.
        Assert.Equal(-135f, Mathf.DeltaAngle(0f, canvas.ActionButton.Transform.Parent.LocalEulerAngles.Z), 1);
        // The toggle now offers the controls.
        Assert.Same(canvas.ToggleControlSprite, canvas.ToggleButton.GetComponent<Image>().Sprite);

        // In the voice mode the action button stays in even when enabled; back in the controls it comes out.
        canvas.ActivateButtons(new List<string> { GameButtons.Action });
        // The same 0.6 seconds that would fold the button out in the controls mode, so an
        // unchanged angle means it was held in and not merely late.
        host.Seconds(0.6f);
        Assert.Equal(-135f, Mathf.DeltaAngle(0f, canvas.ActionButton.Transform.Parent.LocalEulerAngles.Z), 1);
        host.Tap(At(canvas, GameButtons.Toggle));
        host.Seconds(1.2f);
        // The whole list is compared, so an event sent twice or out of order fails too.
        Assert.Equal(new[] { GameCanvas.VoiceCommandStart, GameCanvas.VoiceCommandEnd }, rec.Events);
        Assert.Equal(GameCanvas.ControlsMode, canvas.GetConsoleMode());
        Assert.Equal(0f, Mathf.DeltaAngle(0f, canvas.ActionButton.Transform.Parent.LocalEulerAngles.Z), 1);
        Assert.False(canvas.PadVoice.SceneObject.ActiveSelf);
        // The pad and the boost plate must land exactly on their resting places, or each round
        // trip would shift them.
        Assert.Equal(new Vector2(0, 150), canvas.PadUp.AnchoredPosition);
        Assert.Equal(new Vector2(748, 121), canvas.BoostPlate.AnchoredPosition);
        Assert.Same(canvas.ToggleVoiceSprite, canvas.ToggleButton.GetComponent<Image>().Sprite);
    }

    [Fact]
    public void TheVoiceButtonListensWhenReadyAndShowsItWithItsFaceAndRings()
    {
        var (host, canvas, rec, voice) = Bare();
        canvas.ActivateButtons(new List<string> { GameButtons.Right });
        // Switches the mode without a tap, then waits until touches are back; a tap on the voice
        // button before that would not land.
        canvas.ToggleConsoleVoice();
        host.Seconds(1.2f);
        voice.state = 0;   // not ready: pressing does nothing
        host.Tap(At(canvas, GameButtons.Voice));
        Assert.Equal(0, voice.starts);
        // A refused press is not silent: this sound has been heard by now although listening never
        // started.
        Assert.Contains(GameCanvas.SharedSet + "/navi", rec.Sounds);

        voice.state = 1;
        host.Tap(At(canvas, GameButtons.Voice));
        Assert.Equal(1, voice.starts);
        // Gives the first ring time to grow, since its scale starts from zero.
        host.Seconds(0.5f);
        Assert.True(canvas.isListening);
        Assert.Same(canvas.VoiceActiveSprite, canvas.VoiceButton.GetComponent<Image>().Sprite);
        Assert.True(canvas.Pulse1.LocalScale.X > 0.1f);

        // Leaving state 2 must end the listening look within one frame, with the ring back at
        // exactly zero.
        voice.state = 3;
        host.Frame();
        Assert.False(canvas.isListening);
        Assert.Same(canvas.VoiceSprite, canvas.VoiceButton.GetComponent<Image>().Sprite);
        Assert.Equal(0f, canvas.Pulse1.LocalScale.X);
    }

    [Fact]
    public void WithoutMicrophonePermissionTheToggleIsHiddenAndTheModeStaysControls()
    {
        var host = new HeadlessHost();
        // Has to be in place before the canvas is built, which settles here whether the toggle is
        // offered.
        ConsoleServices.Voice = new NoPermission();
        var canvas = GameCanvasBuilder.Create();
        host.Frame();
        Assert.False(canvas.ToggleButton.SceneObject.ActiveInHierarchy);
        Assert.Equal(GameCanvas.ControlsMode, canvas.GetConsoleMode());
    }

    /// <summary>
    /// Answers false to each question and ignores requests, unlike FakeListener, which is always
    /// there and ready.
    /// </summary>
    private sealed class NoPermission : IVoiceListener
    {
        public bool Exists => false;
        public bool IsInitialized => false;
        public int State => 0;
        public void StartListening() { }
        public void StopListening() { }
        public bool CheckPermissions() => false;
    }

    [Fact]
    public void TheToggleEventsReachTheAnalyticsFile()
    {
        string folder = Directory.CreateTempSubdirectory("zibworks-analytics-").FullName;
        string before = Folders.PersistentData;
        try
        {
            var host = new HeadlessHost();
            // The folder changes before the client is made and loaded, so the events land in the
            // temporary folder and not among the player's own data.
            Folders.PersistentData = folder;
            LaunchOptions.Current = new LaunchOptions();
            GameStartup.RegisterScenes();
            LevelServices.Analytics = new GameAnalytics();
            AnalyticsManager.Client = new LocalAnalyticsClient();
            AnalyticsManager.Load();
            // A listener that is always there, whatever this computer can hear.
            ConsoleServices.Voice = new ConsoleServices.ShowingListener();
            // A returning player: no first-drive tutorial keeping the toggle from touches.
            SaveManager.CurrentLevelData = new LevelData(0, 0);
            SaveManager.AddTutorial("controls-1");
            host.LoadScene("0-0");
            host.Seconds(0.5f);
            var canvas = GameCanvas.instance;
            host.Tap(At(canvas, GameButtons.Toggle));
            // The second tap must wait until touches are back on, or the end event would never be
            // written.
            host.Seconds(1.2f);
            host.Tap(At(canvas, GameButtons.Toggle));
            host.Frame();
            var text = File.ReadAllText(Path.Combine(folder, LocalAnalyticsClient.FileName));
            int start = text.IndexOf(GameCanvas.VoiceCommandStart, StringComparison.Ordinal);
            Assert.True(start >= 0, text);
            // The search begins at the start event, so an end event written before it does not
            // count. The file's text is the failure message.
            Assert.True(text.IndexOf(GameCanvas.VoiceCommandEnd, start, StringComparison.Ordinal) > start, text);
        }
        finally
        {
            Folders.PersistentData = before;
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Home can be pressed only while no scene is loading, the arm has stopped moving and touches
    /// are on. The test breaks these one at a time and uses both the back key and the pad's B,
    /// which must follow the same rule.
    /// </summary>
    [Fact]
    public void TheHomeArmShowsAtOnceAndBackLeavesOnlyWhenTheHomeButtonCouldBePressed()
    {
        var (host, canvas, rec, _) = Bare();
        int left = 0;
        bool loading = false;
        // The stub counts the requests and answers true, meaning that the change has begun.
        // IsLoading reads the local variable at each call, so the test can flip it later.
        ConsoleServices.OpenLevelSelect = () => { left++; return true; };
        ConsoleServices.IsLoading = () => loading;
        Assert.True(canvas.HomeButtonReveal.isShowing);
        // Exactly one gear sound: the arm came in once, during the frame that Bare ran.
        Assert.Equal(1, rec.Sounds.Count(s => s == "All/" + ButtonReveal.GearInSound));

        loading = true;
        host.PressKey(Key.Back);
        Assert.Equal(0, left);
        loading = false;

        canvas.HomeButtonReveal.HideButton();
        // Hiding and showing again sets the arm moving, which gives the test a moment when the
        // button is visible but not yet ready.
        canvas.HomeButtonReveal.ShowButton(0f, false);
        host.Frame();
        Assert.True(canvas.HomeButtonReveal.isAnimating);
        host.PressKey(Key.Back);
        host.PressPad(PadButton.B);
        Assert.Equal(0, left);

        host.Seconds(1.5f);
        host.PressKey(Key.Back);
        Assert.Equal(1, left);
        Assert.False(canvas.graphicRaycaster.Enabled);   // touches stay off while the scene changes
        // The stub changes no scene, so nothing turns the touches on again; the test does it
        // before the next press.
        canvas.UpdateBlockRaycast(true);
        host.PressPad(PadButton.B);
        Assert.Equal(2, left);

        // A change that cannot start gives the touches back.
        ConsoleServices.OpenLevelSelect = () => false;
        canvas.UpdateBlockRaycast(true);
        host.Tap(At(canvas, GameButtons.Home));
        // This stub does not count, so left keeps its earlier total; the click sound below shows
        // that the tap arrived.
        Assert.Equal(2, left);
        Assert.True(canvas.graphicRaycaster.Enabled);
        Assert.Contains("All/misc-click-1", rec.Sounds);
    }
}
