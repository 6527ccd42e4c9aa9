using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Speech;

/// <summary>One listening session's audio as an engine hears it, fed by the recogniser's worker.</summary>
public interface IUtterance<out TOutcome>
{
    /// <summary>The utterance is over (timeouts, length); <see cref="Finish"/> then decides it.</summary>
    bool Ended { get; }
    bool SpeechStarted { get; }
    TOutcome Final { get; }
    void Feed(ReadOnlySpan<short> samples);
    void Finish();
    short[] Recording();
}

/// <summary>
/// What every recogniser shares around its engine. Loading and listening run on worker threads;
/// everything the game sees (state changes, results, notices) is handed to the main thread and
/// delivered once per frame in <see cref="FramePhase.BeforeUpdate"/>. The state the game reads
/// changes only there or in its own calls, so a frame sees a consistent recogniser.
/// </summary>
public abstract class RecognizerBase<TEngine, TUtterance, TOutcome> : ISpeechRecognizer, IDisposable
    where TEngine : class, IDisposable
    where TUtterance : class, IUtterance<TOutcome>
    where TOutcome : new()
{
    /// <summary>Runs on the loading thread: the engine, or null and why not.</summary>
    protected delegate TEngine EngineLoader(out string error);

    private readonly Func<IAudioInput> inputFactory;
    private readonly string workerName, readyNote;
    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly float[] timeouts = { 10f, 0.7f, 1f };
    private readonly Action pump;
    private readonly AutoResetEvent wake = new(false);
    private readonly object loadGate = new();
    private TEngine loadedEngine;
    private IAudioInput input, loadedInput;
    private Thread worker;
    private volatile bool listenRequested, stopRequested, disposed;
    private bool loading;
    private bool interrupted; // the worker's: the last session's source failed
    private bool saveRecordings, saveMetadata;
    private int logLevel = 2, utteranceNumber;

    public bool IsInitialized { get; private set; }
    public RecognizerState State { get; private set; } = RecognizerState.NeedsDecodingGraph;
    public string FailureReason { get; private set; }
    public string OutputFolder { get; set; } = Path.Combine(Folders.PersistentData, "speech");

    public event Action<bool> Initialized;
    public event Action<string> PartialResult;
    public event Action<SpeechResult> FinalResult;
    public event Action UnwindAppAudio;
    public event Action ReadyToListenAfterInterrupt;
    public event Action SpeechDetected;

    /// <summary>Set once loading succeeded, on the main thread.</summary>
    protected TEngine Engine { get; set; }
    protected bool Disposed => disposed;
    protected int LogLevel => logLevel;

    /// <param name="inputFactory">Makes the audio source; by default the voice file of the command line, else the microphone.</param>
    /// <param name="workerName">The listening thread's name.</param>
    /// <param name="readyNote">How the debug log says it is ready.</param>
    protected RecognizerBase(Func<IAudioInput> inputFactory, string workerName, string readyNote)
    {
        this.inputFactory = inputFactory ?? DefaultInput;
        this.workerName = workerName;
        this.readyNote = readyNote;
        pump = Pump;
        Runtime.AddSystem(FramePhase.BeforeUpdate, pump);
    }

    public static IAudioInput DefaultInput()
    {
        var file = LaunchOptions.Current?.VoiceFile;
        return string.IsNullOrEmpty(file) ? Microphone.Create() : new WavFileInput(file, paced: true);
    }

    /// <summary>On the main thread, when initialisation starts: what the loading thread will run.</summary>
    protected abstract EngineLoader Loader(string folder);
    protected abstract bool AddGraph(string name, IReadOnlyList<string> phrases, out string error);
    protected abstract bool HasGraph(string name);
    protected abstract bool UseGraph(string name);
    /// <summary>A new session's utterance; on the worker thread. Report partial texts with <see cref="PostPartial"/>.</summary>
    protected abstract TUtterance NewUtterance(float[] timeouts);
    /// <summary>The game's result of a finished utterance; on the worker thread.</summary>
    protected abstract SpeechResult Judge(TUtterance utterance);
    /// <summary>The debug log's account of how an outcome was reached.</summary>
    protected abstract string Describe(TOutcome outcome);
    /// <summary>What a result's metadata file holds beyond its text and confidence.</summary>
    protected abstract void WriteDetails(Utf8JsonWriter w, SpeechResult result, short[] recording);
    public abstract void InitializeWithBundle(string bundleName);

    /// <summary>After the source started; false ends the session unheard (disposed meanwhile).</summary>
    protected virtual bool SessionStarted() => true;
    protected virtual bool Feed(TUtterance u, ReadOnlySpan<short> samples) { u.Feed(samples); return true; }
    protected virtual bool Finish(TUtterance u) { u.Finish(); return true; }
    protected virtual void DisposeEngine() => Engine?.Dispose();

    private void Pump()
    {
        while (mainThread.TryDequeue(out var a))
        {
            var before = State;
            try { a(); }
            catch (Exception e) { Log.Exception(e, "Speech notification"); }
            // A decision can come as soon as listening ends (the pause already decided it): the game
            // still gets one frame in final processing before the result.
            if (State == RecognizerState.FinalProcessing && before != State) break;
        }
    }

    protected void Post(Action a) => mainThread.Enqueue(a);
    protected void PostPartial(string text) => Post(() => { if (State == RecognizerState.Listening) PartialResult?.Invoke(text); });
    protected void Debug(string line) { if (logLevel <= 0) Log.Info("Speech: " + line); }

    public void SetLogLevel(int level) => logLevel = Math.Clamp(level, 0, 3);

    public void InitializeWithBundleDirectory(string folder)
    {
        if (loading) return;
        if (IsInitialized) { Post(() => Initialized?.Invoke(true)); return; }
        loading = true;
        var open = Loader(folder);
        var load = new Thread(() =>
        {
            string error = null;
            TEngine engine = null;
            IAudioInput source = null;
            try
            {
                engine = open(out error);
                if (engine != null)
                {
                    source = inputFactory();
                    if (!source.Open(out error)) { source.Dispose(); source = null; engine.Dispose(); engine = null; }
                }
            }
            catch (Exception e)
            {
                error = "speech set-up failed: " + e.Message;
                engine?.Dispose(); engine = null;
                source?.Dispose(); source = null;
            }
            // A recogniser disposed meanwhile no longer pumps its notifications: whoever comes second
            // (this thread or Dispose) frees what was loaded.
            lock (loadGate)
            {
                if (!disposed)
                {
                    (loadedEngine, loadedInput) = (engine, source);
                    Post(() => FinishInit(error));
                    return;
                }
            }
            engine?.Dispose();
            source?.Dispose();
        }) { IsBackground = true, Name = "Speech loader" };
        load.Start();
    }

    private void FinishInit(string error)
    {
        loading = false;
        TEngine engine;
        IAudioInput source;
        lock (loadGate)
        {
            if (disposed) return;
            (engine, source) = (loadedEngine, loadedInput);
            (loadedEngine, loadedInput) = (null, null);
        }
        if (engine == null)
        {
            FailureReason = error ?? "unknown failure";
            Log.Warning("Speech recogniser unavailable: " + FailureReason);
            Initialized?.Invoke(false);
            return;
        }
        Engine = engine;
        input = source;
        IsInitialized = true;
        worker = new Thread(WorkLoop) { IsBackground = true, Name = workerName };
        worker.Start();
        Debug(readyNote + ", listening through the " + input.Name);
        Initialized?.Invoke(true);
    }

    public bool CreateDecodingGraph(string name, IReadOnlyList<string> phrases)
    {
        if (!IsInitialized) { Log.Warning("Speech: no decoding graph before initialisation: " + name); return false; }
        if (!AddGraph(name, phrases, out var error)) { Log.Warning("Speech: " + error); return false; }
        Debug("decoding graph " + name + " with " + phrases.Count + " phrases");
        return true;
    }

    public bool PrepareForListening(string graphName)
    {
        if (!IsInitialized) return false;
        // An unknown name changes nothing: listening goes on with the graph in use.
        if (!HasGraph(graphName)) { Log.Warning("Speech: no decoding graph named " + graphName); return false; }
        StopListening();
        if (!UseGraph(graphName)) { Log.Warning("Speech: no decoding graph named " + graphName); return false; }
        if (State == RecognizerState.NeedsDecodingGraph) State = RecognizerState.ReadyToListen;
        return true;
    }

    public void StartListening()
    {
        if (!IsInitialized || State != RecognizerState.ReadyToListen) return;
        State = RecognizerState.Listening;
        stopRequested = false;
        listenRequested = true;
        wake.Set();
    }

    public void StopListening()
    {
        if (State != RecognizerState.Listening) return;
        State = RecognizerState.FinalProcessing;
        stopRequested = true;
        wake.Set();
    }

    public void SetVadTimeout(int index, float seconds)
    {
        if (index < 0 || index >= timeouts.Length || !(seconds > 0)) { Log.Warning("Speech: voice-activity parameter " + index + " cannot be " + seconds); return; }
        timeouts[index] = seconds;
    }

    /// <summary>Nothing carries over between utterances: each session starts afresh from silence.</summary>
    public void ResetSpeakerAdaptation() => Debug("speaker adaptation reset");

    public void SetSaveRecordings(bool on) => saveRecordings = on;
    public void SetSaveResultMetadata(bool on) => saveMetadata = on;

    /// <summary>May be called from any thread (audio systems report on their own): the notices and the
    /// stop reach the game on the main thread like every other notification.</summary>
    public void NotifyAudioInterruption(bool begins) => Post(() =>
    {
        if (begins)
        {
            UnwindAppAudio?.Invoke();
            StopListening();
        }
        else ReadyToListenAfterInterrupt?.Invoke();
    });

    private void WorkLoop()
    {
        try { Listen(); }
        finally { input.Dispose(); } // the worker owns the audio source once it runs
    }

    private void Listen()
    {
        var buffer = new short[1600];
        while (!disposed)
        {
            wake.WaitOne(100);
            if (!listenRequested || disposed) continue;
            listenRequested = false;
            TUtterance u;
            try { u = Session(buffer); }
            catch (Exception e) when (!disposed)
            {
                // A failing source or engine ends this utterance, not the game: listening ends as after
                // an interruption, with an empty result.
                Log.Exception(e, "Speech listening");
                try { input.Stop(); } catch (Exception) { }
                NotifyAudioInterruption(true);
                interrupted = true;
                Post(() => Deliver(new SpeechResult(), null, new TOutcome()));
                continue;
            }
            if (u == null) return;
            var result = Judge(u);
            var outcome = u.Final;
            var recording = saveRecordings || saveMetadata ? u.Recording() : null;
            Post(() => Deliver(result, recording, outcome));
        }
    }

    /// <summary>One listening session up to its final decision; null when the recogniser was disposed meanwhile.</summary>
    protected virtual TUtterance Session(short[] buffer)
    {
        var u = NewUtterance((float[])timeouts.Clone());
        input.Start();
        if (!SessionStarted()) return null;
        bool failed = false, heard = false;
        while (!u.Ended && !stopRequested && !disposed)
        {
            int n = input.Read(buffer);
            if (n < 0) { failed = true; break; }
            if (n == 0) { Thread.Sleep(10); continue; }
            if (interrupted)
            {
                // The source delivers again after it was lost.
                interrupted = false;
                NotifyAudioInterruption(false);
            }
            if (!Feed(u, buffer.AsSpan(0, n))) break;
            if (!heard && u.SpeechStarted)
            {
                heard = true;
                Post(() => { if (State == RecognizerState.Listening) SpeechDetected?.Invoke(); });
            }
        }
        input.Stop();
        if (disposed) return null;
        Post(() => { if (State == RecognizerState.Listening) State = RecognizerState.FinalProcessing; });
        if (failed) { NotifyAudioInterruption(true); interrupted = true; }
        return Finish(u) ? u : null;
    }

    private void Deliver(SpeechResult result, short[] recording, TOutcome outcome)
    {
        if (disposed) return;
        State = RecognizerState.ReadyToListen;
        Debug("final \"" + result.cleanText + "\" (" + Describe(outcome) + ")");
        if (recording != null) Save(result, recording);
        FinalResult?.Invoke(result);
    }

    private void Save(SpeechResult result, short[] recording)
    {
        try
        {
            Directory.CreateDirectory(OutputFolder);
            string stem = Path.Combine(OutputFolder, DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + (++utteranceNumber).ToString("000", CultureInfo.InvariantCulture));
            if (saveRecordings) WavAudio.Write16kMono(stem + ".wav", recording);
            if (saveMetadata)
            {
                using var fs = File.Create(stem + ".json");
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteString("text", result.text);
                w.WriteString("cleanText", result.cleanText);
                w.WriteNumber("confidence", result.confidence);
                WriteDetails(w, result, recording);
                w.WriteEndObject();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Speech: recording could not be saved: " + e.Message);
        }
    }

    public void Dispose()
    {
        TEngine loadedE;
        IAudioInput loadedI;
        lock (loadGate)
        {
            if (disposed) return;
            disposed = true;
            (loadedE, loadedI) = (loadedEngine, loadedInput);
            (loadedEngine, loadedInput) = (null, null);
        }
        loadedE?.Dispose();
        loadedI?.Dispose();
        wake.Set();
        Runtime.RemoveSystem(FramePhase.BeforeUpdate, pump);
        var w = worker;
        if (w != null && w != Thread.CurrentThread) w.Join(2000);
        DisposeEngine();
        if (w == null) input?.Dispose();
    }
}
