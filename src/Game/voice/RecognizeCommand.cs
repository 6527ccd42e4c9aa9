/*
 * Runs recorded WAV files through the speech engines from the command line, and holds the phrase
 * list and model names that the game's live voice set-up shares. Run reads the arguments and
 * diverts log output, Recognize opens the models the chosen engine needs and wraps them in a
 * Judge, and RunFiles passes each recording to that Judge and prints its line. The Judge closes
 * over the open models, so the files must be finished before Recognize disposes them. The exit
 * code is 2 for wrong arguments, 1 when a model does not open or a recording cannot be read, and
 * otherwise 0.
 */
using System.Globalization;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.Classifier;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Game;

/// <summary>The voice commands' phrases and model bundle, as the recogniser is set up with them.</summary>
public static class VoicePhrases
{
    public const string BundleName = "sonriB2sQT-nnet3chain-en-us";
    /// <summary>
    /// Ties making a graph to choosing it: here AddGraph and UseGraph, in the live set-up
    /// CreateDecodingGraph and PrepareForListening, must be given the same name.
    /// </summary>
    public const string GraphName = "sampleDG";

    /// <summary>
    /// Each phrase needs an identical, case-sensitive key in SonriASRManager.CommandIcons and a
    /// case in its Run; without the key a recognised phrase counts as not understood.
    /// </summary>
    public static readonly string[] All =
    {
        "GO", "FORWARD", "FORWARDS", "BACK", "BACKWARD", "BACKWARDS", "REVERSE", "ACTION", "TEST", "BOOST",
        "GOOD WORK", "GREAT WORK", "GOOD JOB", "I LOVE YOU", "UP", "DOWN",
    };

    /// <summary>
    /// The command reads the shipped bundle in place, whereas the live set-up prefers the
    /// installer's folder and falls back to this path.
    /// </summary>
    public static string BundleFolder => Path.Combine(Folders.StreamingAssets, BundleName);
}

/// <summary>`zibworks recognize [--engine NAME] FILE.wav…`: one line per file with the recognised phrase and its confidence.</summary>
public static class RecognizeCommand
{
    [CliCommand("recognize", "recognise voice commands in WAV files: prints file, TAB, phrase (empty: none), TAB, confidence; --engine pocketsphinx|classifier|both")]
    public static int Run(string[] args)
    {
        // Partial results land in a score column, so --partials shows in the output only together
        // with --scores.
        bool scores = args.Contains("--scores"), partialsToo = args.Contains("--partials");
        string engine = VoiceEngines.Default;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--engine")
            {
                // The length test comes first, so a trailing --engine gives the usage error
                // instead of reading past the array.
                if (i + 1 >= args.Length || !VoiceEngines.IsKnown(args[i + 1]))
                {
                    Console.Error.WriteLine("recognize: --engine needs one of " + string.Join(", ", VoiceEngines.Names));
                    return 2;
                }
                // Stepping i past the engine's name keeps it from being taken for a file.
                engine = args[++i];
            }
            else if (!args[i].StartsWith("--", StringComparison.Ordinal)) files.Add(args[i]);
        }
        if (files.Count == 0)
        {
            Console.Error.WriteLine("usage: zibworks recognize [--engine " + string.Join("|", VoiceEngines.Names) + "] [--scores] [--partials] FILE.wav…");
            return 2;
        }
        // Standard output holds one line per file and nothing else: log lines go to standard error.
        bool console = Log.Console;
        Action<LogLevel, string> toError = (level, text) =>
        {
            // Debug lines are for a log file only, as on the game's own console.
            if (level != LogLevel.Debug)
                Console.Error.WriteLine(ConsoleText.Format((level == LogLevel.Info ? "" : "[" + level.ToString().ToLowerInvariant() + "] ") + text, ConsoleText.IsTerminal(false)));
        };
        // The old setting and the handler are kept in locals, so the finally block can restore the
        // one and unsubscribe the very same delegate even when recognition throws.
        Log.Console = false;
        Log.Written += toError;
        try { return Recognize(engine, files, scores, partialsToo); }
        finally
        {
            Log.Written -= toError;
            Log.Console = console;
        }
    }

    /// <summary>One engine's judgement of a recording: phrase ("" none), confidence, the score columns, seconds spent.</summary>
    private delegate (string Phrase, double Confidence, string Columns, double Seconds) Judge(short[] samples, List<string> partials);

    private static int Recognize(string engine, List<string> files, bool scores, bool partialsToo)
    {
        var timeouts = new[] { 8f, 1f, 1f };
        PhraseDecoder decoder = null;
        ClassifierModels models = null;
        string error = null;
        try
        {
            // Each engine is skipped only when the other is named alone, so a choice that is
            // neither of the two opens both.
            if (engine != VoiceEngines.Classifier)
            {
                var bundle = ModelBundle.Open(VoicePhrases.BundleFolder, out error);
                decoder = bundle == null ? null : PhraseDecoder.Create(bundle, libraryLog: false, out error);
                // The steps run in order and stop at the first failure. UseGraph hands back no
                // message, hence the fallback text below.
                if (decoder == null || !decoder.AddGraph(VoicePhrases.GraphName, VoicePhrases.All, out error) || !decoder.UseGraph(VoicePhrases.GraphName))
                {
                    Console.Error.WriteLine("recognize: " + (error ?? "the decoding graph could not be used"));
                    return 1;
                }
            }
            if (engine != VoiceEngines.PocketSphinx)
            {
                models = ClassifierModels.Open(CommandClassifier.DefaultFolder, out error);
                if (models == null) { Console.Error.WriteLine("recognize: " + error); return 1; }
            }
            Judge sphinx = decoder == null ? null : (samples, partials) =>
            {
                var p = UtteranceProcessor.Run(decoder, samples, timeouts, partialsToo ? partials.Add : null);
                var o = p.Final;
                // Built after the run, because the run fills partials. The leading tab lets the
                // columns be appended straight to a finished line.
                string cols = "\t" + o.Hypothesis + "\t" + o.Margin.ToString("0.0000", CultureInfo.InvariantCulture) + "\t" + string.Join("|", partials)
                    + "\t" + o.Frames + "\t" + o.Warp.ToString("0.00", CultureInfo.InvariantCulture) + "\t" + (o.Adapted ? "adapted" : "shipped")
                    + "\t" + o.NearMiss + "\t" + o.NearMissLead.ToString(CultureInfo.InvariantCulture)
                    + "\t" + o.SpeechOutside.ToString("0.00", CultureInfo.InvariantCulture)
                    + "\t" + o.PitchHz.ToString("0", CultureInfo.InvariantCulture) + "\t" + o.Shift.ToString("0.000", CultureInfo.InvariantCulture);
                return (o.Accepted, o.Confidence, cols, p.DecodeSeconds);
            };
            Judge classifier = models == null ? null : (samples, partials) =>
            {
                var u = CommandUtterance.Run(models, samples, timeouts, partialsToo ? partials.Add : null);
                var o = u.Final;
                // Best must stay the first column, since BestOf reads it from there by position.
                string cols = "\t" + o.Best + "\t" + o.Confidence.ToString("0.0000", CultureInfo.InvariantCulture) + "\t" + string.Join("|", partials)
                    + "\t" + o.SpeechSeconds.ToString("0.00", CultureInfo.InvariantCulture) + "\t" + o.Bursts + "\t" + o.Refusal;
                return (o.Accepted, o.Confidence, cols, u.ModelSeconds);
            };
            Judge judge = engine switch
            {
                VoiceEngines.PocketSphinx => sphinx,
                VoiceEngines.Classifier => classifier,
                _ => (samples, partials) =>
                {
                    var a = sphinx(samples, partials);
                    // A list of its own keeps the other engine's partials out of the classifier's
                    // column.
                    var b = classifier(samples, new List<string>());
                    var (phrase, confidence) = VoiceEngines.Combine(a.Phrase, a.Confidence, b.Phrase, b.Confidence, BestOf(b.Columns));
                    return (phrase, confidence, "\t" + a.Phrase + "\t" + b.Phrase + a.Columns + b.Columns, a.Seconds + b.Seconds);
                },
            };
            return RunFiles(judge, files, scores);
        }
        finally
        {
            decoder?.Dispose();
            models?.Dispose();
        }
    }

    /// <summary>
    /// The text starts with a tab, so "\tGO\t0.9100" splits into "", "GO", "0.9100" and index 1 is
    /// the phrase.
    /// </summary>
    private static string BestOf(string classifierColumns) => classifierColumns.Split('\t')[1];

    private static int RunFiles(Judge judge, List<string> files, bool scores)
    {
        int failures = 0;
        double spent = 0, audio = 0;
        // Read after the models are open, so loading them is not counted; loading the recordings
        // and printing are.
        var processorAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        foreach (var file in files)
        {
            short[] samples;
            try { samples = WavAudio.Load16kMono(file); }
            catch (InvalidDataException e)
            {
                // Still a line of its own, so that output lines pair one to one with the files given.
                Console.Error.WriteLine("recognize: " + e.Message);
                // An unreadable file keeps the three basic fields, as in "a.wav", an empty phrase
                // and 0.000, but gets no score columns.
                Console.WriteLine(Path.GetFileName(file) + "\t\t" + 0.0.ToString("0.000", CultureInfo.InvariantCulture));
                failures++;
                continue;
            }
            var partials = new List<string>();
            var (phrase, confidence, columns, seconds) = judge(samples, partials);
            spent += seconds;
            // The cast avoids integer division, which would drop the fraction of a second.
            audio += samples.Length / (double)WavAudio.SampleRate;
            string line = Path.GetFileName(file) + "\t" + phrase + "\t" + confidence.ToString("0.000", CultureInfo.InvariantCulture);
            if (scores) line += columns;
            Console.WriteLine(line);
        }
        double processor = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - processorAtStart).TotalSeconds;
        // With no audio read there is nothing to divide by, so the summary is left out.
        if (audio > 0)
        {
            // Everything the recogniser runs per utterance (wall time) over the length of the recordings given.
            string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
            // For example, 1.5 s of recognition for 6 s of audio gives 0.250; below 1 is faster
            // than the recording plays. The file count includes unreadable ones.
            Console.Error.WriteLine("real-time factor: " + F(spent / audio) + " (" + spent.ToString("0.00", CultureInfo.InvariantCulture) + " s of recognition for "
                + audio.ToString("0.0", CultureInfo.InvariantCulture) + " s of audio in " + files.Count + " files)");
            // Processor time adds up all threads of the process, so this can exceed the real-time
            // factor.
            Console.Error.WriteLine("processor time per second of audio: " + F(processor / audio));
        }
        return failures == 0 ? 0 : 1;
    }
}
