using System.Globalization;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;

namespace Zibworks.Game;

/// <summary>What the child sees of a listening session, beyond listening itself.</summary>
public enum VoiceSignal
{
    /// <summary>Speech is coming in.</summary>
    Hearing,
    /// <summary>A phrase matched: shown as its command's icon.</summary>
    Understood,
    /// <summary>The utterance ended with no phrase the game knows.</summary>
    NotUnderstood,
}

/// <summary>
/// The level's voice command listener: every partial and final result of the recogniser is matched
/// against the phrase table, a match drives the robot exactly as its console button does (a command
/// whose button is off does nothing) and ends listening, so each command takes a fresh press of the
/// voice button.
/// </summary>
public class SonriASRManager : Behaviour
{
    public static SonriASRManager instance;
    /// <summary>Words below this confidence are logged as low; confidence never blocks a command.</summary>
    public const double LowConfidence = 0.8;

    /// <summary>The console's icon for each command, by phrase (the praise phrases boost).</summary>
    public static readonly IReadOnlyDictionary<string, string> CommandIcons = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["GO"] = "go", ["FORWARD"] = "forward", ["FORWARDS"] = "forward",
        ["BACK"] = "back", ["BACKWARD"] = "back", ["BACKWARDS"] = "back", ["REVERSE"] = "back",
        ["ACTION"] = "action", ["TEST"] = "action", ["UP"] = "up", ["DOWN"] = "down",
        ["BOOST"] = "boost", ["GOOD WORK"] = "boost", ["GREAT WORK"] = "boost", ["GOOD JOB"] = "boost", ["I LOVE YOU"] = "boost",
    };

    /// <summary>Raised on the main thread for the voice button: the cue and, when understood, the phrase.</summary>
    public static event Action<VoiceSignal, string> Cue;

    private ISpeechRecognizer recognizer;
    private bool matchedThisUtterance;
    private string lastPartial;

    static SonriASRManager()
    {
        Runtime.Resetting += () => { instance = null; Cue = null; };
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        Log.Info("Sonri: Initializing SonriASR Plugin");
        Subscribe();
    }

    // A level opened straight from the command line starts before the set-up has made the recogniser.
    protected override void Update()
    {
        if (recognizer == null && SpeechRecognizers.Shared != null) Subscribe();
    }

    private void Subscribe()
    {
        recognizer = SpeechRecognizers.Shared;
        if (recognizer == null) return;
        recognizer.FinalResult += FinalASRResult;
        recognizer.PartialResult += PartialASRResult;
        recognizer.ReadyToListenAfterInterrupt += SonriASRReadyToListenAfterInterrupt;
        recognizer.UnwindAppAudio += UnwindAppAudio;
        recognizer.SpeechDetected += OnSpeechDetected;
    }

    private void OnSpeechDetected() => Raise(VoiceSignal.Hearing, "");

    // The recogniser outlives the level: a listener left subscribed would drive the next level's robot twice.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (recognizer == null) return;
        recognizer.FinalResult -= FinalASRResult;
        recognizer.PartialResult -= PartialASRResult;
        recognizer.ReadyToListenAfterInterrupt -= SonriASRReadyToListenAfterInterrupt;
        recognizer.UnwindAppAudio -= UnwindAppAudio;
        recognizer.SpeechDetected -= OnSpeechDetected;
        recognizer = null;
    }

    public void PartialASRResult(string text)
    {
        Log.Info("Sonri PARTIAL RESULT:" + text);
        if (matchedThisUtterance || text == lastPartial) return;
        lastPartial = text;
        if (CheckText(text)) matchedThisUtterance = true;
    }

    public void FinalASRResult(SpeechResult result)
    {
        result ??= new SpeechResult();
        var words = result.words ?? new List<SpeechWord>();
        Log.Info("Sonri FINAL RESULT:" + result.cleanText + ", conf: " + result.confidence.ToString(CultureInfo.InvariantCulture) + ", numWords: " + words.Count);
        foreach (var w in words)
        {
            if (w.isTag) Log.Info("Word " + w.text + " is a tag word");
            if (w.confidence < LowConfidence) Log.Info("Word " + w.text + " has LOW confidence");
        }
        SpeechRecognizers.Shared?.ResetSpeakerAdaptation();
        bool alreadyDone = matchedThisUtterance;
        matchedThisUtterance = false;
        lastPartial = null;
        // The partial result of this utterance already ran its command: the final one is the same words.
        if (alreadyDone) return;
        if (!CheckText(result.cleanText)) Raise(VoiceSignal.NotUnderstood, result.cleanText);
    }

    /// <summary>The phrase table: exact, case-sensitive whole phrases; true when one matched.</summary>
    public bool CheckText(string text)
    {
        if (string.IsNullOrEmpty(text) || !CommandIcons.ContainsKey(text)) return false;
        var robot = Player.instance;
        if (robot != null) Run(robot, text);
        SpeechRecognizers.Shared?.StopListening();
        Raise(VoiceSignal.Understood, text);
        return true;
    }

    /// <summary>The robot operations of a phrase; each asks the console whether its button is on.</summary>
    public static void Run(Player robot, string phrase)
    {
        var console = LevelServices.Console;
        Log.Debug("Voice command " + phrase + " (buttons on: " + (console == null ? "no console" : string.Join(" ", GameButtons.All.Where(console.CheckInteractable))) + ")");
        switch (phrase)
        {
            case "GO": robot.GoDynamic(); robot.GoAction(); break;
            case "FORWARD" or "FORWARDS": robot.GoForward(false); break;
            case "BACK" or "BACKWARD" or "BACKWARDS" or "REVERSE": robot.GoBackward(false); break;
            case "ACTION" or "TEST": robot.GoAction(); break;
            case "UP": robot.GoUp(); break;
            case "DOWN": robot.GoDown(); break;
            case "BOOST" or "GOOD WORK" or "GREAT WORK" or "GOOD JOB" or "I LOVE YOU": robot.GoBoost(); break;
        }
    }

    public void UnwindAppAudio() => Log.Info("Unwinding app audio");
    public void SonriASRReadyToListenAfterInterrupt() => Log.Info("App ready to listen again...");

    /// <summary>The recogniser is up, the grown-up allowed the microphone and left voice commands on.</summary>
    public static bool CheckPermissions()
    {
        var r = SpeechRecognizers.Shared;
        return r != null && r.IsInitialized && MicrophonePermission.IsGranted && VoiceCommands.IsOn;
    }

    private static void Raise(VoiceSignal cue, string text)
    {
        try { Cue?.Invoke(cue, text); }
        catch (Exception e) { Log.Exception(e, "Voice cue"); }
    }
}
