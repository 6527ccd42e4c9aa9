/*
 * Replaces the speech engine and the microphone with objects that answer at once, so the set-up
 * can be tested without a model or sound hardware. Configuration calls are kept in Calls as short
 * texts in the order they came, which a test can compare with the order it expects. State follows
 * the calls: preparing a graph makes it ready, starting makes it listen, stopping leaves it in
 * final processing until the test hands over a result through Final. Events are raised inside the
 * call that causes them, on the caller's thread.
 */
using Zibworks.Engine.Speech;

namespace Zibworks.Game.Tests.voice;

/// <summary>A recogniser the test drives: it initialises at once (or fails) and records what it was told.</summary>
internal sealed class FakeRecognizer : ISpeechRecognizer
{
    public bool InitSucceeds = true;
    public readonly List<string> Calls = new();
    public int Stops;
    public bool IsInitialized { get; private set; }
    public RecognizerState State { get; set; } = RecognizerState.NeedsDecodingGraph;
    public string FailureReason => InitSucceeds ? null : "fake failure";
    public event Action<bool> Initialized;
    public event Action<string> PartialResult;
    public event Action<SpeechResult> FinalResult;
    public event Action UnwindAppAudio;
    public event Action ReadyToListenAfterInterrupt;

    public void SetLogLevel(int level) => Calls.Add("log " + level);
    public void InitializeWithBundleDirectory(string folder)
    {
        Calls.Add("init " + folder);
        IsInitialized = InitSucceeds;
        // IsInitialized is set before this event, so a handler that reads it sees the new value,
        // also when the start fails.
        Initialized?.Invoke(InitSucceeds);
    }
    public void InitializeWithBundle(string bundleName) => InitializeWithBundleDirectory(bundleName);
    public bool CreateDecodingGraph(string name, IReadOnlyList<string> phrases) { Calls.Add("graph " + name + " " + string.Join("|", phrases)); return true; }
    public bool PrepareForListening(string graphName) { Calls.Add("prepare " + graphName); State = RecognizerState.ReadyToListen; return true; }
    public void StartListening() { if (State == RecognizerState.ReadyToListen) State = RecognizerState.Listening; }
    /// <summary>
    /// Stops counts every call, also one made while nothing is listening; only a listening
    /// recogniser changes state.
    /// </summary>
    public void StopListening() { Stops++; if (State == RecognizerState.Listening) State = RecognizerState.FinalProcessing; }
    public void SetVadTimeout(int index, float seconds) => Calls.Add("vad " + index + " " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void ResetSpeakerAdaptation() => Calls.Add("reset adaptation");
    public void SetSaveRecordings(bool on) => Calls.Add("recordings " + on);
    public void SetSaveResultMetadata(bool on) => Calls.Add("metadata " + on);
    public string OutputFolder { get; set; }
    public void NotifyAudioInterruption(bool begins)
    {
        if (begins) { UnwindAppAudio?.Invoke(); StopListening(); }
        else ReadyToListenAfterInterrupt?.Invoke();
    }

    public void Partial(string text) => PartialResult?.Invoke(text);
    public void Final(SpeechResult r) { State = RecognizerState.ReadyToListen; FinalResult?.Invoke(r); }
    /// <summary>
    /// The text is split at spaces and each word gets the same confidence: "go now" gives two words
    /// of 0.9, and an empty text gives no words.
    /// </summary>
    public static SpeechResult Result(string text, double wordConfidence = 0.9) => new()
    {
        text = text, cleanText = text, confidence = wordConfidence,
        words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => new SpeechWord { text = w, confidence = wordConfidence }).ToList(),
    };
}

/// <summary>A microphone that opens (or not) and hears silence.</summary>
internal sealed class FakeMicrophone : IAudioInput
{
    public bool Present = true;
    public int Opens;
    public string Name => "fake microphone";
    public bool Open(out string error) { Opens++; error = Present ? null : "no microphone found"; return Present; }
    public void Start() { }
    public int Read(Span<short> buffer) { buffer.Clear(); return 0; }
    public void Stop() { }
    public void Dispose() { }
}
