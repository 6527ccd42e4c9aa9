using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.Classifier;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Game;

/// <summary>
/// The recognisers the game can listen with, and which one it uses: `--voice-engine NAME` on the
/// command line, else the preference "voice-engine" (1 pocketsphinx, 2 classifier, 3 both), else
/// <see cref="Default"/>, the one that measured best on voices it never heard.
/// </summary>
public static class VoiceEngines
{
    public const string PocketSphinx = "pocketsphinx";
    public const string Classifier = "classifier";
    public const string Both = "both";
    public static readonly string[] Names = { PocketSphinx, Classifier, Both };
    public const string Pref = "voice-engine";

    /// <summary>Chosen by measurement (see the training report of tools/speech/classifier).</summary>
    public const string Default = PocketSphinx;

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    public static string Chosen
    {
        get
        {
            var asked = LaunchOptions.Current?.VoiceEngine;
            if (IsKnown(asked)) return asked;
            int pref = Prefs.GetInt(Pref, 0);
            return pref >= 1 && pref <= Names.Length ? Names[pref - 1] : Default;
        }
    }

    public static ISpeechRecognizer Create(string name, Func<IAudioInput> input) => name switch
    {
        Classifier => new CommandClassifier(input),
        Both => CombinedRecognizer.Create(input),
        _ => new PocketSphinxRecognizer(input),
    };

    /// <summary>
    /// The two recognisers' verdicts on one utterance made one: the classifier's phrase when it takes
    /// one; otherwise the phrase recogniser's, when the classifier's own best guess is that same phrase.
    /// </summary>
    public static (string Phrase, double Confidence) Combine(string sphinx, double sphinxConfidence, string classifier, double classifierConfidence, string classifierBest)
    {
        if (classifier.Length > 0) return (classifier, classifierConfidence);
        if (sphinx.Length > 0 && sphinx == classifierBest) return (sphinx, Math.Max(sphinxConfidence, classifierConfidence));
        return ("", Math.Max(sphinxConfidence, classifierConfidence));
    }
}

/// <summary>The classifier with the phrase recogniser's second opinion on what it refuses (engine "both").</summary>
public static class CombinedRecognizer
{
    public static ISpeechRecognizer Create(Func<IAudioInput> input) => new CommandClassifier(input, second: new SphinxOpinion());

    private sealed class SphinxOpinion : CommandClassifier.ISecondOpinion
    {
        private PhraseDecoder decoder;

        public bool Load(string bundleFolder, out string error)
        {
            var bundle = ModelBundle.Open(bundleFolder ?? VoicePhrases.BundleFolder, out error);
            decoder = bundle == null ? null : PhraseDecoder.Create(bundle, libraryLog: false, out error);
            return decoder != null && decoder.AddGraph(VoicePhrases.GraphName, VoicePhrases.All, out error) && decoder.UseGraph(VoicePhrases.GraphName);
        }

        public string Hear(short[] session, out double confidence)
        {
            var o = UtteranceProcessor.Run(decoder, session, new[] { 8f, 1f, 1f }).Final;
            confidence = o.Confidence;
            return o.Accepted;
        }

        public void Dispose() => decoder?.Dispose();
    }
}
