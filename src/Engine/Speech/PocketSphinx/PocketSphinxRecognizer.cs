using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Speech.PocketSphinx;

/// <summary>
/// The recogniser on PocketSphinx. Loading and decoding run on a worker thread; everything the game
/// sees (state changes, results, notices) is handed to the main thread and delivered once per frame
/// in <see cref="FramePhase.BeforeUpdate"/>. The state the game reads changes only there or in its
/// own calls, so a frame sees a consistent recogniser.
/// </summary>
public sealed class PocketSphinxRecognizer : ISpeechRecognizer, IDisposable
{
    private readonly Func<IAudioInput> inputFactory;
    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly object decoderGate = new();
    private readonly object sessionGate = new(); // held by the worker from the start of listening to the final decode
    private readonly float[] timeouts = { 10f, 0.7f, 1f };
    private readonly Action pump;

    private PhraseDecoder decoder;
    private IAudioInput input;
    private Thread worker;
    private readonly AutoResetEvent wake = new(false);
    private volatile bool listenRequested, stopRequested, disposed;
    private bool loading;
    private int logLevel = 2;
    private bool saveRecordings, saveMetadata;
    private int utteranceNumber;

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
    private bool interrupted; // the worker's: the last session's source failed

    /// <param name="inputFactory">Makes the audio source; by default the voice file of the command line, else the microphone.</param>
    public PocketSphinxRecognizer(Func<IAudioInput> inputFactory = null)
    {
        this.inputFactory = inputFactory ?? DefaultInput;
        pump = Pump;
        Runtime.AddSystem(FramePhase.BeforeUpdate, pump);
    }

    public static IAudioInput DefaultInput()
    {
        var file = LaunchOptions.Current?.VoiceFile;
        return string.IsNullOrEmpty(file) ? Microphone.Create() : new WavFileInput(file, paced: true);
    }

    private void Pump()
    {
        while (mainThread.TryDequeue(out var a))
        {
            var before = State;
            try { a(); }
            catch (Exception e) { Log.Exception(e, "Speech notification"); }
            // A decode can finish as soon as listening ends (the pause already decoded it): the game
            // still gets one frame in final processing before the result.
            if (State == RecognizerState.FinalProcessing && before != State) break;
        }
    }

    private void Post(Action a) => mainThread.Enqueue(a);

    private void Debug(string line) { if (logLevel <= 0) Log.Info("Speech: " + line); }

    public void SetLogLevel(int level) => logLevel = Math.Clamp(level, 0, 3);

    public void InitializeWithBundle(string bundleName) =>
        InitializeWithBundleDirectory(Path.Combine(Folders.StreamingAssets, bundleName));

    public void InitializeWithBundleDirectory(string folder)
    {
        if (loading) return;
        if (IsInitialized) { Post(() => Initialized?.Invoke(true)); return; }
        loading = true;
        bool libraryLog = logLevel <= 0;
        string logFile = Path.Combine(OutputFolder, "pocketsphinx.log");
        var load = new Thread(() =>
        {
            string error = null;
            PhraseDecoder d = null;
            IAudioInput source = null;
            try
            {
                var bundle = ModelBundle.Open(folder, out error);
                if (bundle != null)
                {
                    if (libraryLog && PocketSphinxNative.TryLoad(out _))
                    {
                        Directory.CreateDirectory(OutputFolder);
                        PocketSphinxNative.err_set_logfile(logFile);
                    }
                    d = PhraseDecoder.Create(bundle, libraryLog, out error);
                }
                if (d != null)
                {
                    source = inputFactory();
                    if (!source.Open(out error)) { source.Dispose(); source = null; d.Dispose(); d = null; }
                }
            }
            catch (Exception e)
            {
                error = "speech set-up failed: " + e.Message;
                d?.Dispose(); d = null;
                source?.Dispose(); source = null;
            }
            // A recogniser disposed meanwhile no longer pumps its notifications: whoever comes second
            // (this thread or Dispose) frees what was loaded.
            lock (loadGate)
            {
                if (!disposed)
                {
                    (loadedDecoder, loadedInput) = (d, source);
                    Post(() => FinishInit(error));
                    return;
                }
            }
            d?.Dispose();
            source?.Dispose();
        }) { IsBackground = true, Name = "Speech loader" };
        load.Start();
    }

    private readonly object loadGate = new();
    private PhraseDecoder loadedDecoder;
    private IAudioInput loadedInput;

    private void FinishInit(string error)
    {
        loading = false;
        PhraseDecoder d;
        IAudioInput source;
        lock (loadGate)
        {
            if (disposed) return;
            (d, source) = (loadedDecoder, loadedInput);
            (loadedDecoder, loadedInput) = (null, null);
        }
        if (d == null)
        {
            FailureReason = error ?? "unknown failure";
            Log.Warning("Speech recogniser unavailable: " + FailureReason);
            Initialized?.Invoke(false);
            return;
        }
        decoder = d;
        input = source;
        IsInitialized = true;
        worker = new Thread(WorkLoop) { IsBackground = true, Name = "Speech decoder" };
        worker.Start();
        Debug("initialised, listening through the " + input.Name);
        Initialized?.Invoke(true);
    }

    public bool CreateDecodingGraph(string name, IReadOnlyList<string> phrases)
    {
        if (!IsInitialized) { Log.Warning("Speech: no decoding graph before initialisation: " + name); return false; }
        lock (decoderGate)
        {
            // The worker finds the near misses when it next listens, and builds their searches as it first decodes with them.
            if (decoder.AddGraph(name, phrases, deferNearMisses: true, out var error))
            {
                Debug("decoding graph " + name + " with " + phrases.Count + " phrases");
                return true;
            }
            Log.Warning("Speech: " + error);
            return false;
        }
    }

    public bool PrepareForListening(string graphName)
    {
        if (!IsInitialized) return false;
        // An unknown name changes nothing: listening goes on with the graph in use.
        bool known;
        lock (decoderGate) known = decoder.HasGraph(graphName);
        if (!known) { Log.Warning("Speech: no decoding graph named " + graphName); return false; }
        if (State is RecognizerState.Listening or RecognizerState.FinalProcessing) StopListening();
        // An utterance in progress is finished with the graph it was heard with (stopped, that takes one decode).
        lock (sessionGate)
        lock (decoderGate)
        {
            if (!decoder.UseGraph(graphName)) { Log.Warning("Speech: no decoding graph named " + graphName); return false; }
        }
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

    /// <summary>Nothing carries over between utterances here (normalisation and noise tracking start afresh each time).</summary>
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
            UtteranceProcessor p;
            try { p = Session(buffer); }
            catch (Exception e) when (!disposed)
            {
                // A failing source or decode ends this utterance, not the game: listening ends as after
                // an interruption, with an empty result.
                Log.Exception(e, "Speech listening");
                try { input.Stop(); } catch (Exception) { }
                NotifyAudioInterruption(true);
                interrupted = true;
                Post(() => Deliver(new SpeechResult(), null, new DecodeOutcome()));
                continue;
            }
            if (p == null) return;
            var result = ToResult(p.Final);
            var recording = saveRecordings || saveMetadata ? p.Recording() : null;
            Post(() => Deliver(result, recording, p.Final));
        }
    }

    /// <summary>One listening session up to its final decode; null when the recogniser was disposed meanwhile.</summary>
    private UtteranceProcessor Session(short[] buffer)
    {
        lock (sessionGate)
        {
            var p = new UtteranceProcessor(decoder, (float[])timeouts.Clone());
            p.Partial = text => Post(() => { if (State == RecognizerState.Listening) PartialResult?.Invoke(text); });
            input.Start();
            // The near misses of a new graph are found here, off the main thread, while the source
            // already gathers audio (it holds a second of it).
            lock (decoderGate)
            {
                if (disposed) return null;
                decoder.BuildPending();
            }
            bool failed = false, heard = false;
            // The decoder is held only while audio is fed to it, so that the main thread can make a
            // graph while listening goes on without waiting for the utterance to end.
            while (!p.Ended && !stopRequested && !disposed)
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
                lock (decoderGate)
                {
                    if (disposed) break;
                    p.Feed(buffer.AsSpan(0, n));
                }
                if (!heard && p.SpeechStarted)
                {
                    heard = true;
                    Post(() => { if (State == RecognizerState.Listening) SpeechDetected?.Invoke(); });
                }
            }
            input.Stop();
            if (disposed) return null;
            Post(() => { if (State == RecognizerState.Listening) State = RecognizerState.FinalProcessing; });
            if (failed) { NotifyAudioInterruption(true); interrupted = true; }
            lock (decoderGate)
            {
                if (disposed) return null;
                p.Finish();
            }
            return p;
        }
    }

    private void Deliver(SpeechResult result, short[] recording, DecodeOutcome outcome)
    {
        if (disposed) return;
        State = RecognizerState.ReadyToListen;
        Debug("final \"" + result.cleanText + "\" (heard " + outcome.Hypothesis + ", margin "
            + outcome.Margin.ToString("0.0", CultureInfo.InvariantCulture) + ", " + outcome.DecodeSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " s)");
        if (recording != null) Save(result, recording);
        FinalResult?.Invoke(result);
    }

    internal static SpeechResult ToResult(DecodeOutcome o)
    {
        var r = new SpeechResult { confidence = Math.Round(o.Confidence, 4) };
        if (o.Accepted.Length == 0) return r;
        r.cleanText = o.Accepted;
        r.words = o.Words;
        r.text = string.Join(" ", o.Words.Select(w => w.text));
        return r;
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
                w.WriteNumber("duration", recording.Length / (double)WavAudio.SampleRate);
                w.WriteStartArray("words");
                foreach (var word in result.words)
                {
                    w.WriteStartObject();
                    w.WriteString("text", word.text);
                    w.WriteNumber("confidence", word.confidence);
                    w.WriteNumber("startTime", word.startTime);
                    w.WriteNumber("duration", word.duration);
                    w.WriteBoolean("isTag", word.isTag);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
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
        PhraseDecoder loadedD;
        IAudioInput loadedI;
        lock (loadGate)
        {
            if (disposed) return;
            disposed = true;
            (loadedD, loadedI) = (loadedDecoder, loadedInput);
            (loadedDecoder, loadedInput) = (null, null);
        }
        loadedD?.Dispose();
        loadedI?.Dispose();
        wake.Set();
        Runtime.RemoveSystem(FramePhase.BeforeUpdate, pump);
        var w = worker;
        if (w != null && w != Thread.CurrentThread) w.Join(2000);
        lock (decoderGate)
        {
            decoder?.Dispose();
            decoder = null;
        }
        if (w == null) input?.Dispose();
    }
}
