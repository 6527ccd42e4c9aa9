namespace Zibworks.Engine.Speech;

/// <summary>
/// The on-device speech recogniser as the game uses it. Notifications arrive on the main thread,
/// during the frame (before the per-frame updates). Typical use: subscribe to <see cref="Initialized"/>,
/// <see cref="InitializeWithBundleDirectory"/>, then <see cref="CreateDecodingGraph"/> and
/// <see cref="PrepareForListening"/>; after that <see cref="StartListening"/> per command.
/// </summary>
public interface ISpeechRecognizer
{
    /// <summary>True once initialisation succeeded.</summary>
    bool IsInitialized { get; }
    RecognizerState State { get; }
    /// <summary>Why initialisation failed, when it did.</summary>
    string FailureReason { get; }

    event Action<bool> Initialized;
    /// <summary>The phrase heard so far, once it is certain enough to act on.</summary>
    event Action<string> PartialResult;
    event Action<SpeechResult> FinalResult;
    /// <summary>An audio interruption (another app, a call, a lost device) is about to begin.</summary>
    event Action UnwindAppAudio;
    /// <summary>Listening is possible again after an interruption.</summary>
    event Action ReadyToListenAfterInterrupt;
    /// <summary>Speech began in the listening session (once per session).</summary>
    event Action SpeechDetected { add { } remove { } }

    /// <summary>0 most detailed (debug, including the library's own log) … 3 errors only.</summary>
    void SetLogLevel(int level);
    /// <summary>Initialises from a model bundle folder; reports through <see cref="Initialized"/>.</summary>
    void InitializeWithBundleDirectory(string folder);
    /// <summary>Initialises from the bundle of that name in the shipped streaming assets.</summary>
    void InitializeWithBundle(string bundleName);
    bool CreateDecodingGraph(string name, IReadOnlyList<string> phrases);
    bool PrepareForListening(string graphName);
    void StartListening();
    /// <summary>Stops listening; an utterance in progress is finished and its final result delivered.</summary>
    void StopListening();
    /// <summary>0: give up after this long without speech; 1: end after this much silence following a good
    /// match; 2: end after this much silence following any speech. Seconds.</summary>
    void SetVadTimeout(int index, float seconds);
    void ResetSpeakerAdaptation();
    /// <summary>Keeps a WAV of every utterance in <see cref="OutputFolder"/>.</summary>
    void SetSaveRecordings(bool on);
    /// <summary>Keeps a JSON file of every final result in <see cref="OutputFolder"/>.</summary>
    void SetSaveResultMetadata(bool on);
    string OutputFolder { get; set; }
    /// <summary>The platform reports an audio interruption beginning (true) or ending (false), from any thread.</summary>
    void NotifyAudioInterruption(bool begins);
}

/// <summary>The recogniser shared by the whole game; absent when none exists on this machine.</summary>
public static class SpeechRecognizers
{
    public static ISpeechRecognizer Shared { get; set; }
}
