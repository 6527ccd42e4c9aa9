using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Speech.Classifier;

/// <summary>
/// The recogniser on the command classifier: a small trained head over a pretrained speech embedding,
/// judging each utterance as a whole (one of the phrases, or anything else). Loading and listening run
/// on a worker thread; what the game sees is delivered on the main thread in
/// <see cref="FramePhase.BeforeUpdate"/>, as with the other recogniser. The phrases of the decoding
/// graph must be ones the head was trained on; a graph naming others is refused.
/// </summary>
public sealed class CommandClassifier : ISpeechRecognizer, IDisposable
{
    /// <summary>A second recogniser asked about an utterance the classifier refused (see <see cref="CommandClassifier(Func{IAudioInput}, string, ISecondOpinion)"/>).</summary>
    public interface ISecondOpinion : IDisposable
    {
        /// <summary>Loads from the phrase recogniser's bundle folder; on the loading thread.</summary>
        bool Load(string bundleFolder, out string error);
        /// <summary>The phrase it hears in a whole listening session's audio, "" for none; on the worker thread.</summary>
        string Hear(short[] session, out double confidence);
    }

    /// <summary>The model folder in the shipped streaming assets.</summary>
    public const string FolderName = "command-classifier";
    public static string DefaultFolder => Path.Combine(Folders.StreamingAssets, FolderName);

    private readonly Func<IAudioInput> inputFactory;
    private readonly string modelFolder;
    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly float[] timeouts = { 10f, 0.7f, 1f };
    private readonly Action pump;
    private readonly AutoResetEvent wake = new(false);
    private readonly object loadGate = new();
    private readonly Dictionary<string, HashSet<string>> graphs = new();
    private HashSet<string> graph;
    private ClassifierModels models, loadedModels;
    private IAudioInput input, loadedInput;
    private Thread worker;
    private volatile bool listenRequested, stopRequested, disposed;
    private bool loading, interrupted, saveRecordings, saveMetadata;
    private int logLevel = 2, utteranceNumber;
    private readonly ISecondOpinion second;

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

    /// <param name="inputFactory">Makes the audio source; by default the voice file of the command line, else the microphone.</param>
    /// <param name="modelFolder">The classifier's models; by default the shipped ones.</param>
    /// <param name="second">When given, an utterance the classifier refuses is still taken when this recogniser
    /// hears a phrase and that phrase is the classifier's own best guess.</param>
    public CommandClassifier(Func<IAudioInput> inputFactory = null, string modelFolder = null, ISecondOpinion second = null)
    {
        this.inputFactory = inputFactory ?? DefaultInput;
        this.modelFolder = modelFolder;
        this.second = second;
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
            // The game gets one frame in final processing before the result, as with the other recogniser.
            if (State == RecognizerState.FinalProcessing && before != State) break;
        }
    }

    private void Post(Action a) => mainThread.Enqueue(a);
    private void Debug(string line) { if (logLevel <= 0) Log.Info("Speech: " + line); }
    public void SetLogLevel(int level) => logLevel = Math.Clamp(level, 0, 3);

    public void InitializeWithBundle(string bundleName) => InitializeWithBundleDirectory(null);

    /// <summary>The phrase recogniser's bundle folder is not needed: the classifier loads its own models.</summary>
    public void InitializeWithBundleDirectory(string folder)
    {
        if (loading) return;
        if (IsInitialized) { Post(() => Initialized?.Invoke(true)); return; }
        loading = true;
        string from = modelFolder ?? DefaultFolder;
        var load = new Thread(() =>
        {
            string error = null;
            ClassifierModels m = null;
            IAudioInput source = null;
            try
            {
                m = ClassifierModels.Open(from, out error);
                if (m != null && second != null && !second.Load(folder, out error)) { m.Dispose(); m = null; }
                if (m != null)
                {
                    source = inputFactory();
                    if (!source.Open(out error)) { source.Dispose(); source = null; m.Dispose(); m = null; }
                }
            }
            catch (Exception e)
            {
                error = "speech set-up failed: " + e.Message;
                m?.Dispose(); m = null;
                source?.Dispose(); source = null;
            }
            lock (loadGate)
            {
                if (!disposed)
                {
                    (loadedModels, loadedInput) = (m, source);
                    Post(() => FinishInit(error));
                    return;
                }
            }
            m?.Dispose();
            source?.Dispose();
        }) { IsBackground = true, Name = "Speech loader" };
        load.Start();
    }

    private void FinishInit(string error)
    {
        loading = false;
        lock (loadGate)
        {
            if (disposed) return;
            (models, input) = (loadedModels, loadedInput);
            (loadedModels, loadedInput) = (null, null);
        }
        if (models == null)
        {
            FailureReason = error ?? "unknown failure";
            Log.Warning("Speech recogniser unavailable: " + FailureReason);
            Initialized?.Invoke(false);
            return;
        }
        IsInitialized = true;
        worker = new Thread(WorkLoop) { IsBackground = true, Name = "Speech classifier" };
        worker.Start();
        Debug("command classifier initialised, listening through the " + input.Name);
        Initialized?.Invoke(true);
    }

    public bool CreateDecodingGraph(string name, IReadOnlyList<string> phrases)
    {
        if (!IsInitialized) { Log.Warning("Speech: no decoding graph before initialisation: " + name); return false; }
        var known = models.Settings.Classes[..^1];
        var unknown = phrases.Where(p => !known.Contains(p)).ToList();
        if (unknown.Count > 0)
        {
            Log.Warning("Speech: the command classifier was not trained on " + string.Join(", ", unknown) + " (graph " + name + ")");
            return false;
        }
        lock (graphs) graphs[name] = new HashSet<string>(phrases);
        Debug("decoding graph " + name + " with " + phrases.Count + " phrases");
        return true;
    }

    public bool PrepareForListening(string graphName)
    {
        if (!IsInitialized) return false;
        HashSet<string> g;
        lock (graphs) graphs.TryGetValue(graphName, out g);
        if (g == null) { Log.Warning("Speech: no decoding graph named " + graphName); return false; }
        if (State is RecognizerState.Listening) StopListening();
        lock (graphs) graph = g;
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

    /// <summary>Nothing carries over between utterances: each session starts from silence.</summary>
    public void ResetSpeakerAdaptation() => Debug("speaker adaptation reset");
    public void SetSaveRecordings(bool on) => saveRecordings = on;
    public void SetSaveResultMetadata(bool on) => saveMetadata = on;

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
        finally { input.Dispose(); }
    }

    private void Listen()
    {
        var buffer = new short[1600];
        while (!disposed)
        {
            wake.WaitOne(100);
            if (!listenRequested || disposed) continue;
            listenRequested = false;
            CommandUtterance u;
            try { u = Session(buffer); }
            catch (Exception e) when (!disposed)
            {
                Log.Exception(e, "Speech listening");
                try { input.Stop(); } catch (Exception) { }
                NotifyAudioInterruption(true);
                interrupted = true;
                Post(() => Deliver(new SpeechResult(), null, new CommandOutcome()));
                continue;
            }
            if (u == null) return;
            var outcome = u.Final;
            HashSet<string> g;
            lock (graphs) g = graph;
            // Only phrases of the graph in use count; the head knows no others.
            if (outcome.Accepted.Length == 0 && outcome.Heard && second != null)
            {
                string heard = second.Hear(u.Recording(), out _);
                if (heard.Length > 0 && heard == outcome.Best) { outcome.Accepted = heard; outcome.Refusal = ""; }
            }
            if (outcome.Accepted.Length > 0 && g != null && !g.Contains(outcome.Accepted)) { outcome.Refusal = "not in the graph"; outcome.Accepted = ""; }
            var result = ToResult(outcome);
            var recording = saveRecordings || saveMetadata ? u.Recording() : null;
            Post(() => Deliver(result, recording, outcome));
        }
    }

    private CommandUtterance Session(short[] buffer)
    {
        var u = new CommandUtterance(models, (float[])timeouts.Clone());
        u.Partial = text =>
        {
            HashSet<string> g;
            lock (graphs) g = graph;
            if (g == null || g.Contains(text)) Post(() => { if (State == RecognizerState.Listening) PartialResult?.Invoke(text); });
        };
        input.Start();
        bool failed = false, heard = false;
        while (!u.Ended && !stopRequested && !disposed)
        {
            int n = input.Read(buffer);
            if (n < 0) { failed = true; break; }
            if (n == 0) { Thread.Sleep(10); continue; }
            if (interrupted)
            {
                interrupted = false;
                NotifyAudioInterruption(false);
            }
            u.Feed(buffer.AsSpan(0, n));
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
        u.Finish();
        return u;
    }

    private void Deliver(SpeechResult result, short[] recording, CommandOutcome o)
    {
        if (disposed) return;
        State = RecognizerState.ReadyToListen;
        Debug("final \"" + result.cleanText + "\" (best " + o.Best + " " + o.Confidence.ToString("0.000", CultureInfo.InvariantCulture)
            + (o.Refusal.Length > 0 ? ", refused: " + o.Refusal : "") + ", speech " + o.SpeechSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s)");
        if (recording != null) Save(result, recording);
        FinalResult?.Invoke(result);
    }

    /// <summary>The game's result: the phrase's words, each with the phrase's calibrated confidence.</summary>
    public static SpeechResult ToResult(CommandOutcome o)
    {
        var r = new SpeechResult { confidence = Math.Round(o.Confidence, 4) };
        if (o.Accepted.Length == 0) return r;
        var words = o.Accepted.Split(' ');
        double each = o.SpeechSeconds / words.Length;
        for (int i = 0; i < words.Length; i++)
            r.words.Add(new SpeechWord { text = words[i], confidence = r.confidence, startTime = Math.Round(o.SpeechStart + i * each, 3), duration = Math.Round(each, 3) });
        r.cleanText = r.text = o.Accepted;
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
                w.WriteString("engine", "classifier");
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
        ClassifierModels lm;
        IAudioInput li;
        lock (loadGate)
        {
            if (disposed) return;
            disposed = true;
            (lm, li) = (loadedModels, loadedInput);
            (loadedModels, loadedInput) = (null, null);
        }
        lm?.Dispose();
        li?.Dispose();
        wake.Set();
        Runtime.RemoveSystem(FramePhase.BeforeUpdate, pump);
        var w = worker;
        if (w != null && w != Thread.CurrentThread) w.Join(2000);
        models?.Dispose();
        second?.Dispose();
        if (w == null) input?.Dispose();
    }
}
