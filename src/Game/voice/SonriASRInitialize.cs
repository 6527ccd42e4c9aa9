using System.Collections;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Game;

/// <summary>
/// Gets voice commands ready once per run while the first scene shows: installs the speech model into
/// the persistent data folder, asks the grown-up for the microphone, starts the recogniser and gives it
/// the decoding graph of the game's phrases. <see cref="isInitialized"/> turns true when that is over,
/// with or without voice; nothing here can stop the game.
/// </summary>
public class SonriASRInitialize : Behaviour
{
    public const string ObjectName = "Sonri ASR Initialize";
    public static SonriASRInitialize instance;

    public const string SureTitle = "Are you sure?";
    public const string SureMessage = "The microphone allows you to use your voice to control your robot.";
    public const string TryAgain = "Try Again";
    public const string Skip = "Skip";
    public const string UsageTitle = "Microphone Usage";
    public const string UsageMessage = "If you'd like to use voice commands later, a grown-up can turn the microphone on in the parents' settings.";
    public const string ContinueLabel = "Continue";
    public const string NoMicrophone = "No microphone here, so the buttons drive the robot.";
    public const float NoticeSeconds = 4f;
    /// <summary>Seconds of installing before its progress shows.</summary>
    public const float ProgressAfter = 1f;

    /// <summary>Whether the game may show its dialogs; false in headless runs and autoplay, where nobody answers.</summary>
    public static Func<bool> CanAsk = () => !(LaunchOptions.Current?.Headless ?? false) && !(LaunchOptions.Current?.Autoplay ?? false);
    /// <summary>Whether passing notes may show: at a normal start, not over a scene asked for on the command line.</summary>
    public static Func<bool> ShowsNotes = () => LaunchOptions.Current?.Scene == null;
    /// <summary>Makes the recogniser (tests put a stand-in here).</summary>
    public static Func<Func<IAudioInput>, ISpeechRecognizer> CreateRecognizer = input => VoiceEngines.Create(VoiceEngines.Chosen, input);

    public bool isInitialized { get; private set; }
    public bool didShowPermissionInfo;
    /// <summary>Why voice commands are off, when they are ("" while on or still setting up).</summary>
    public string Unavailable { get; private set; } = "";
    public SonriBundleInstaller Installer { get; private set; }
    private string bundleFolder;
    private bool askedThisRun;
    private (bool present, string why)? microphone;
    private ISpeechRecognizer recognizer;

    static SonriASRInitialize()
    {
        Runtime.Resetting += () => instance = null;
    }

    /// <summary>The set-up object of this run, made once and kept across scenes.</summary>
    public static SonriASRInitialize Load()
    {
        if (instance != null) return instance;
        var o = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(o);
        return o.AddComponent<SonriASRInitialize>();
    }

    protected override void Awake()
    {
        instance = this;
        MicrophonePermission.Changed += OnPermissionChanged;
        VoiceCommands.Switched += OnPermissionChanged;
    }

    protected override void OnDestroy()
    {
        MicrophonePermission.Changed -= OnPermissionChanged;
        VoiceCommands.Switched -= OnPermissionChanged;
        if (instance == this) instance = null;
    }

    protected override void Start() => StartRoutine(Guard(LoadDataSets()));

    /// <summary>Any failure ends the set-up without voice instead of leaving the splash waiting.</summary>
    private IEnumerator Guard(IEnumerator routine)
    {
        while (true)
        {
            bool more;
            try { more = routine.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "Voice set-up");
                EndWithoutVoice("the voice set-up failed: " + e.Message);
                yield break;
            }
            if (!more) yield break;
            yield return routine.Current;
        }
    }

    public IEnumerator LoadDataSets()
    {
        Installer = SonriBundleInstaller.ForGame();
        var install = Installer.Install();
        float started = Time.RealElapsed;
        while (install.MoveNext())
        {
            // A slow disk: the grown-up sees that something is happening.
            if (Installer.Copying && Time.RealElapsed - started > ProgressAfter && CanAsk() && ShowsNotes() && Installer.FilesTotal > 0)
                VoiceNotice.Show("Getting voice commands ready… " + (100 * Installer.FilesDone / Installer.FilesTotal) + " %", "dialog-microphone", 0f);
            yield return install.Current;
        }
        if (VoiceNotice.Showing != null && VoiceNotice.Showing.TextValue.StartsWith("Getting voice", StringComparison.Ordinal)) VoiceNotice.Showing.Hide();
        bundleFolder = Installer.UsableFolder;
        StartRoutine(Guard(RequestAuthorization()));
    }

    public IEnumerator RequestAuthorization()
    {
        if (MicrophonePermission.FromVoiceFiles) { InitSonriASR(); yield break; }
        if (!VoiceCommands.IsOn)
        {
            // A grown-up switched voice commands off: no microphone question, no microphone.
            Log.Info("Voice commands are off in the parents' settings: the microphone is not asked for");
            EndWithoutVoice("voice commands are off in the parents' settings");
            yield break;
        }
        // Looked for once per set-up ("Try Again" does not look again), on the main thread: the sound
        // library's devices are opened from one thread only, so the game's own output is never disturbed.
        microphone ??= (MicrophonePermission.MicrophonePresent(out var reason), reason);
        var (present, why) = microphone.Value;
        if (!present)
        {
            // A computer without a microphone is normal: the buttons drive the robot.
            Log.Info("No microphone (" + why + "): voice commands are off");
            if (CanAsk() && ShowsNotes()) VoiceNotice.Show(NoMicrophone, "dialog-microphone-off", NoticeSeconds);
            EndWithoutVoice("no microphone");
            yield break;
        }
        if (!MicrophonePermission.IsGranted && (!MicrophonePermission.WasAsked || askedThisRun) && CanAsk())
        {
            // The desktop's stand-in for the system's permission request: the game's own dialog.
            askedThisRun = true;
            int answer = -1;
            VoiceDialog.Show(MicrophonePermission.AskTitle, MicrophonePermission.AskMessage, "dialog-microphone",
                i => answer = i, MicrophonePermission.Allow, MicrophonePermission.NotNow);
            while (answer < 0) yield return null;
            MicrophonePermission.Set(answer == 0);
        }
        if (MicrophonePermission.IsGranted) { InitSonriASR(); yield break; }
        if (!askedThisRun)
        {
            // Refused at an earlier start: the answer stands until a grown-up changes it.
            EndWithoutVoice("the microphone is off in the settings");
            yield break;
        }
        if (!didShowPermissionInfo)
        {
            didShowPermissionInfo = true;
            VoiceDialog.Show(SureTitle, SureMessage, "dialog-microphone", OnAlertComplete, TryAgain, Skip);
        }
        else VoiceDialog.Show(UsageTitle, UsageMessage, "dialog-microphone-off", OnSimpleAlertComplete, ContinueLabel);
    }

    public void OnAlertComplete(int index)
    {
        if (index == 0) StartRoutine(Guard(RequestAuthorization()));
        else EndWithoutVoice("the microphone was not allowed");
    }

    public void OnSimpleAlertComplete(int index)
    {
        if (index == 0) EndWithoutVoice("the microphone was not allowed");
    }

    public void InitSonriASR()
    {
        try
        {
            recognizer = SpeechRecognizers.Shared;
            if (recognizer == null)
            {
                recognizer = CreateRecognizer(AudioSource);
                SpeechRecognizers.Shared = recognizer;
            }
            recognizer.SetLogLevel(0);
            recognizer.Initialized -= SonriASRInitialized;
            recognizer.Initialized += SonriASRInitialized;
            recognizer.InitializeWithBundleDirectory(bundleFolder ?? Path.Combine(Folders.StreamingAssets, VoicePhrases.BundleName));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Speech recogniser");
            EndWithoutVoice("the recogniser could not start");
        }
    }

    /// <summary>The recogniser's ears: the recordings of the command line, else the microphone.</summary>
    public static IAudioInput AudioSource()
    {
        var o = LaunchOptions.Current;
        if (o != null && o.VoiceFiles.Count > 0 && VoiceFileList.TryRead(o.VoiceFiles, out var cues, out var problem))
            return new VoiceFileSequence(cues, paced: !o.Headless);
        return Microphone.Create();
    }

    public void SonriASRInitialized(bool status)
    {
        if (recognizer != null) recognizer.Initialized -= SonriASRInitialized;
        if (!status)
        {
            Log.Info("SonriASR SDK was not initialized properly" + (recognizer?.FailureReason is { } r ? ": " + r : ""));
            EndWithoutVoice("the recogniser could not start");
            return;
        }
        try
        {
            recognizer.SetSaveResultMetadata(true);
            Log.Info("Sonri: Creating decoding graph");
            recognizer.CreateDecodingGraph(VoicePhrases.GraphName, VoicePhrases.All);
            recognizer.PrepareForListening(VoicePhrases.GraphName);
            // The grown-up was told that sound is never stored: the recogniser keeps no recordings.
            recognizer.SetSaveRecordings(false);
            recognizer.SetVadTimeout(1, 1.0f);
            recognizer.SetVadTimeout(2, 1.0f);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Speech decoding graph");
            Unavailable = "the decoding graph could not be made";
        }
        isInitialized = true;
    }

    /// <summary>Ends the set-up; free for a control to call.</summary>
    public void Continue() => isInitialized = true;

    private void EndWithoutVoice(string why)
    {
        Unavailable = why;
        isInitialized = true;
    }

    /// <summary>A grown-up turned the microphone or voice commands on later: voice starts now, without a restart.</summary>
    private void OnPermissionChanged(bool granted)
    {
        if (!granted || !MicrophonePermission.IsGranted || !VoiceCommands.IsOn) return;
        if (!isInitialized || (recognizer?.IsInitialized ?? false)) return;
        if (VoiceDialog.Showing != null) return;
        if (!MicrophonePermission.MicrophonePresent(out _)) return;
        Unavailable = "";
        InitSonriASR();
    }
}
