using Kivo.Trellan;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;

namespace Zibworks.Game;

/// <summary>
/// The voice commands wired into the rest of the game: the splash waits for the set-up, the console
/// listens through the shared recogniser, the save's tutorial check asks the listener, and a level gets
/// its listener, the voice button's bubble and, with voice files, the voice driver.
/// </summary>
public static class VoiceWiring
{
    /// <summary>At start-up: the set-up object, and the splash told when it is over.</summary>
    public static void Boot()
    {
        var setup = SonriASRInitialize.Load();
        SpeechSetupSignal.Register(() => SonriASRInitialize.instance?.isInitialized ?? true);
    }

    /// <summary>The voice button's pictures, read by a worker while a level is prepared.</summary>
    public static readonly string[] Pictures = { "bubble", "hearing", "not-understood" };
    public static void PaintArt()
    {
        foreach (var name in Pictures) VoiceDialog.Picture(name);
    }

    /// <summary>Once per run, with the level's other wiring.</summary>
    public static void Install()
    {
        ConsoleServices.DefaultVoice = () => new RecognizerListener();
        ConsoleServices.Voice = ConsoleServices.DefaultVoice();
        SaveManager.CheckPermissions = SonriASRManager.CheckPermissions;
        Autopilot.VoiceDrives = () => VoiceFileDriver.Requested;
    }

    /// <summary>Recorded commands in a run without a window.</summary>
    public static bool HeadlessVoice => VoiceFileDriver.Requested && (LaunchOptions.Current?.Headless ?? false);

    /// <summary>A level's voice parts, once its console is built.</summary>
    public static void BuildLevel(GameCanvas console)
    {
        new SceneObject("Sonri ASR Manager").AddComponent<SonriASRManager>();
        if (VoiceFileDriver.Requested) new SceneObject("Voice File Driver").AddComponent<VoiceFileDriver>();
        if (console?.VoiceButton == null) return;
        console.SceneObject.AddComponent<VoiceAvailability>();
        var feedback = console.VoiceButton.SceneObject.AddComponent<VoiceButtonFeedback>();
        feedback.Bubble = VoiceDialog.Picture("bubble");
        feedback.Hearing = VoiceDialog.Picture("hearing");
        feedback.Question = VoiceDialog.Picture("not-understood");
        feedback.IconFor = command => ConsoleArt.Picture(command switch
        {
            "forward" or "go" => "arrow-right",
            "back" => "arrow-left",
            "up" => "arrow-up",
            "down" => "arrow-down",
            "boost" => "boost",
            _ => "action",
        });
        feedback.SceneObject.AddComponent<CueRelay>().Feedback = feedback;
    }

    /// <summary>
    /// Shows the recogniser's cues on the level's voice button, listening only while the button exists:
    /// the recogniser outlives the level, and a listener left behind would keep the whole level alive.
    /// </summary>
    private sealed class CueRelay : Behaviour
    {
        public VoiceButtonFeedback Feedback;

        protected override void Awake() => SonriASRManager.Cue += OnCue;
        protected override void OnDestroy() => SonriASRManager.Cue -= OnCue;

        private void OnCue(VoiceSignal cue, string text)
        {
            if (Feedback == null || Feedback.IsDestroyed) return;
            switch (cue)
            {
                case VoiceSignal.Hearing: Feedback.ShowHearing(); break;
                case VoiceSignal.Understood: Feedback.ShowUnderstood(SonriASRManager.CommandIcons[text]); break;
                default: Feedback.ShowNotUnderstood(); break;
            }
        }
    }

    /// <summary>
    /// Keeps the console's voice mode in step with whether voice can be used: a level that opened before
    /// voice was ready (straight from the command line, or the microphone allowed later) offers the voice
    /// mode as soon as it is; voice switched off by a grown-up, or the microphone taken back, leaves the
    /// voice mode at once, stops listening and hides the toggle.
    /// </summary>
    public sealed class VoiceAvailability : Behaviour
    {
        private bool shown;

        protected override void Start() => shown = SonriASRManager.CheckPermissions();

        protected override void Update()
        {
            bool usable = SonriASRManager.CheckPermissions();
            if (usable == shown) return;
            shown = usable;
            var console = GetComponent<GameCanvas>();
            if (console == null) return;
            var holder = console.ToggleButton?.Transform.Parent;
            if (usable)
            {
                holder?.SceneObject.SetActive(true);
                Log.Info("Voice commands ready: the console offers the voice mode");
                return;
            }
            SpeechRecognizers.Shared?.StopListening();
            if (console.consoleMode == GameCanvas.VoiceMode) console.ToggleConsoleControls();
            holder?.SceneObject.SetActive(false);
            Log.Info("Voice commands unavailable: the console keeps to its buttons");
        }
    }

    /// <summary>The console's view of the shared recogniser; absent until the set-up made one that works.</summary>
    public sealed class RecognizerListener : IVoiceListener
    {
        // Switched off by a grown-up, the recogniser counts as absent.
        private static ISpeechRecognizer R => VoiceCommands.IsOn ? SpeechRecognizers.Shared : null;
        public bool Exists => R != null;
        public bool IsInitialized => R?.IsInitialized ?? false;
        public int State => (int)(R?.State ?? RecognizerState.NeedsDecodingGraph);
        public void StartListening() => R?.StartListening();
        public void StopListening() => R?.StopListening();
        public bool CheckPermissions() => SonriASRManager.CheckPermissions();
    }
}
