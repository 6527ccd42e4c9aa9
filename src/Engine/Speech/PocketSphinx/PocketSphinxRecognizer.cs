using System.Globalization;
using System.Text.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Speech.PocketSphinx;

/// <summary>
/// The recogniser on PocketSphinx: a phrase grammar decoded while the child speaks, verified
/// against near misses. Threads and delivery to the game are the base's.
/// </summary>
public sealed class PocketSphinxRecognizer : RecognizerBase<PhraseDecoder, UtteranceProcessor, DecodeOutcome>
{
    private readonly object decoderGate = new();
    private readonly object sessionGate = new(); // held by the worker from the start of listening to the final decode

    /// <param name="inputFactory">Makes the audio source; by default the voice file of the command line, else the microphone.</param>
    public PocketSphinxRecognizer(Func<IAudioInput> inputFactory = null)
        : base(inputFactory, "Speech decoder", "initialised") { }

    public override void InitializeWithBundle(string bundleName) =>
        InitializeWithBundleDirectory(Path.Combine(Folders.StreamingAssets, bundleName));

    protected override EngineLoader Loader(string folder)
    {
        bool libraryLog = LogLevel <= 0;
        string logFolder = OutputFolder, logFile = Path.Combine(OutputFolder, "pocketsphinx.log");
        return (out string error) =>
        {
            var bundle = ModelBundle.Open(folder, out error);
            if (bundle == null) return null;
            if (libraryLog && PocketSphinxNative.TryLoad(out _))
            {
                Directory.CreateDirectory(logFolder);
                PocketSphinxNative.err_set_logfile(logFile);
            }
            return PhraseDecoder.Create(bundle, libraryLog, out error);
        };
    }

    protected override bool AddGraph(string name, IReadOnlyList<string> phrases, out string error)
    {
        // The worker finds the near misses when it next listens, and builds their searches as it first decodes with them.
        lock (decoderGate) return Engine.AddGraph(name, phrases, deferNearMisses: true, out error);
    }

    protected override bool HasGraph(string name)
    {
        lock (decoderGate) return Engine.HasGraph(name);
    }

    protected override bool UseGraph(string name)
    {
        // An utterance in progress is finished with the graph it was heard with (stopped, that takes one decode).
        lock (sessionGate)
        lock (decoderGate) return Engine.UseGraph(name);
    }

    protected override UtteranceProcessor Session(short[] buffer)
    {
        lock (sessionGate) return base.Session(buffer);
    }

    protected override UtteranceProcessor NewUtterance(float[] timeouts) => new(Engine, timeouts) { Partial = PostPartial };

    protected override bool SessionStarted()
    {
        // The near misses of a new graph are found here, off the main thread, while the source
        // already gathers audio (it holds a second of it).
        lock (decoderGate)
        {
            if (Disposed) return false;
            Engine.BuildPending();
            return true;
        }
    }

    protected override bool Feed(UtteranceProcessor u, ReadOnlySpan<short> samples)
    {
        // The decoder is held only while audio is fed to it, so that the main thread can make a
        // graph while listening goes on without waiting for the utterance to end.
        lock (decoderGate)
        {
            if (Disposed) return false;
            u.Feed(samples);
            return true;
        }
    }

    protected override bool Finish(UtteranceProcessor u)
    {
        lock (decoderGate)
        {
            if (Disposed) return false;
            u.Finish();
            return true;
        }
    }

    protected override SpeechResult Judge(UtteranceProcessor u) => ToResult(u.Final);

    protected override string Describe(DecodeOutcome o) => "heard " + o.Hypothesis + ", margin "
        + o.Margin.ToString("0.0", CultureInfo.InvariantCulture) + ", " + o.DecodeSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " s";

    internal static SpeechResult ToResult(DecodeOutcome o)
    {
        var r = new SpeechResult { confidence = Math.Round(o.Confidence, 4) };
        if (o.Accepted.Length == 0) return r;
        r.cleanText = o.Accepted;
        r.words = o.Words;
        r.text = string.Join(" ", o.Words.Select(w => w.text));
        return r;
    }

    protected override void WriteDetails(Utf8JsonWriter w, SpeechResult result, short[] recording)
    {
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
    }

    protected override void DisposeEngine()
    {
        lock (decoderGate)
        {
            Engine?.Dispose();
            Engine = null;
        }
    }
}
