using System.Globalization;
using System.Text.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Speech.Classifier;

/// <summary>
/// The recogniser on the command classifier: a small trained head over a pretrained speech embedding,
/// judging each utterance as a whole (one of the phrases, or anything else). Threads and delivery to
/// the game are the base's. The phrases of the decoding graph must be ones the head was trained on;
/// a graph naming others is refused.
/// </summary>
public sealed class CommandClassifier : RecognizerBase<ClassifierModels, CommandUtterance, CommandOutcome>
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

    private readonly string modelFolder;
    private readonly Dictionary<string, HashSet<string>> graphs = new();
    private HashSet<string> graph;
    private readonly ISecondOpinion second;

    /// <param name="inputFactory">Makes the audio source; by default the voice file of the command line, else the microphone.</param>
    /// <param name="modelFolder">The classifier's models; by default the shipped ones.</param>
    /// <param name="second">When given, an utterance the classifier refuses is still taken when this recogniser
    /// hears a phrase and that phrase is the classifier's own best guess.</param>
    public CommandClassifier(Func<IAudioInput> inputFactory = null, string modelFolder = null, ISecondOpinion second = null)
        : base(inputFactory, "Speech classifier", "command classifier initialised")
    {
        this.modelFolder = modelFolder;
        this.second = second;
    }

    public override void InitializeWithBundle(string bundleName) => InitializeWithBundleDirectory(null);

    /// <summary>The phrase recogniser's bundle folder is not needed: the classifier loads its own models
    /// (a second opinion loads from it).</summary>
    protected override EngineLoader Loader(string folder)
    {
        string from = modelFolder ?? DefaultFolder;
        return (out string error) =>
        {
            var m = ClassifierModels.Open(from, out error);
            try
            {
                if (m != null && second != null && !second.Load(folder, out error)) { m.Dispose(); m = null; }
            }
            catch
            {
                m?.Dispose();
                throw;
            }
            return m;
        };
    }

    protected override bool AddGraph(string name, IReadOnlyList<string> phrases, out string error)
    {
        var known = Engine.Settings.Classes[..^1];
        var unknown = phrases.Where(p => !known.Contains(p)).ToList();
        if (unknown.Count > 0)
        {
            error = "the command classifier was not trained on " + string.Join(", ", unknown) + " (graph " + name + ")";
            return false;
        }
        lock (graphs) graphs[name] = new HashSet<string>(phrases);
        error = null;
        return true;
    }

    protected override bool HasGraph(string name)
    {
        lock (graphs) return graphs.ContainsKey(name);
    }

    protected override bool UseGraph(string name)
    {
        lock (graphs) return graphs.TryGetValue(name, out graph);
    }

    private HashSet<string> GraphInUse()
    {
        lock (graphs) return graph;
    }

    protected override CommandUtterance NewUtterance(float[] timeouts) => new(Engine, timeouts)
    {
        Partial = text =>
        {
            var g = GraphInUse();
            if (g == null || g.Contains(text)) PostPartial(text);
        },
    };

    protected override SpeechResult Judge(CommandUtterance u)
    {
        var outcome = u.Final;
        var g = GraphInUse();
        // Only phrases of the graph in use count; the head knows no others.
        if (outcome.Accepted.Length == 0 && outcome.Heard && second != null)
        {
            string heard = second.Hear(u.Recording(), out _);
            if (heard.Length > 0 && heard == outcome.Best) { outcome.Accepted = heard; outcome.Refusal = ""; }
        }
        if (outcome.Accepted.Length > 0 && g != null && !g.Contains(outcome.Accepted)) { outcome.Refusal = "not in the graph"; outcome.Accepted = ""; }
        return ToResult(outcome);
    }

    protected override string Describe(CommandOutcome o) => "best " + o.Best + " " + o.Confidence.ToString("0.000", CultureInfo.InvariantCulture)
        + (o.Refusal.Length > 0 ? ", refused: " + o.Refusal : "") + ", speech " + o.SpeechSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";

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

    protected override void WriteDetails(Utf8JsonWriter w, SpeechResult result, short[] recording) => w.WriteString("engine", "classifier");

    protected override void DisposeEngine()
    {
        base.DisposeEngine();
        second?.Dispose();
    }
}
