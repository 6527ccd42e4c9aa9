using System.Globalization;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Game;

/// <summary>The voice commands' phrases and model bundle, as the recogniser is set up with them.</summary>
public static class VoicePhrases
{
    public const string BundleName = "sonriB2sQT-nnet3chain-en-us";
    public const string GraphName = "sampleDG";

    public static readonly string[] All =
    {
        "GO", "FORWARD", "FORWARDS", "BACK", "BACKWARD", "BACKWARDS", "REVERSE", "ACTION", "TEST", "BOOST",
        "GOOD WORK", "GREAT WORK", "GOOD JOB", "I LOVE YOU", "UP", "DOWN",
    };

    public static string BundleFolder => Path.Combine(Folders.StreamingAssets, BundleName);
}

/// <summary>`zibworks recognize FILE.wav…`: one line per file with the recognised phrase and its confidence.</summary>
public static class RecognizeCommand
{
    [CliCommand("recognize", "recognise voice commands in WAV files: prints file, TAB, phrase (empty: none), TAB, confidence")]
    public static int Run(string[] args)
    {
        bool scores = args.Contains("--scores"), partialsToo = args.Contains("--partials");
        var files = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (files.Count == 0)
        {
            Console.Error.WriteLine("usage: zibworks recognize [--scores] [--partials] FILE.wav…");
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
        Log.Console = false;
        Log.Written += toError;
        try { return Recognize(files, scores, partialsToo); }
        finally
        {
            Log.Written -= toError;
            Log.Console = console;
        }
    }

    private static int Recognize(List<string> files, bool scores, bool partialsToo)
    {
        var bundle = ModelBundle.Open(VoicePhrases.BundleFolder, out var error);
        using var decoder = bundle == null ? null : PhraseDecoder.Create(bundle, libraryLog: false, out error);
        if (decoder == null || !decoder.AddGraph(VoicePhrases.GraphName, VoicePhrases.All, out error) || !decoder.UseGraph(VoicePhrases.GraphName))
        {
            Console.Error.WriteLine("recognize: " + (error ?? "the decoding graph could not be used"));
            return 1;
        }
        int failures = 0;
        double finalWall = 0, allWall = 0, audio = 0, decoded = 0;
        int partialDecodes = 0;
        var timeouts = new[] { 8f, 1f, 1f };
        var processorAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        foreach (var file in files)
        {
            short[] samples;
            try { samples = WavAudio.Load16kMono(file); }
            catch (InvalidDataException e)
            {
                // Still a line of its own, so that output lines pair one to one with the files given.
                Console.Error.WriteLine("recognize: " + e.Message);
                Console.WriteLine(Path.GetFileName(file) + "\t\t" + 0.0.ToString("0.000", CultureInfo.InvariantCulture));
                failures++;
                continue;
            }
            var partials = new List<string>();
            var p = UtteranceProcessor.Run(decoder, samples, timeouts, partialsToo ? partials.Add : null);
            var o = p.Final;
            finalWall += o.DecodeSeconds;
            allWall += p.DecodeSeconds;
            partialDecodes += p.PartialDecodes;
            decoded += p.DecodedSeconds;
            audio += samples.Length / (double)WavAudio.SampleRate;
            string line = Path.GetFileName(file) + "\t" + o.Accepted + "\t" + o.Confidence.ToString("0.000", CultureInfo.InvariantCulture);
            if (scores)
                line += "\t" + o.Hypothesis + "\t" + o.Margin.ToString("0.0000", CultureInfo.InvariantCulture) + "\t" + string.Join("|", partials)
                    + "\t" + o.Frames + "\t" + o.Warp.ToString("0.00", CultureInfo.InvariantCulture) + "\t" + (o.Adapted ? "adapted" : "shipped")
                    + "\t" + o.NearMiss + "\t" + o.NearMissLead.ToString(CultureInfo.InvariantCulture)
                    + "\t" + o.SpeechOutside.ToString("0.00", CultureInfo.InvariantCulture)
                    + "\t" + o.PitchHz.ToString("0", CultureInfo.InvariantCulture) + "\t" + o.Shift.ToString("0.000", CultureInfo.InvariantCulture);
            Console.WriteLine(line);
        }
        double processor = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - processorAtStart).TotalSeconds;
        if (audio > 0)
        {
            // Every decode the recogniser runs per utterance (partials and final, wall time) over the
            // length of the recordings given.
            string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
            Console.Error.WriteLine("real-time factor: " + F(allWall / audio) + " (" + allWall.ToString("0.00", CultureInfo.InvariantCulture) + " s of decoding for "
                + audio.ToString("0.0", CultureInfo.InvariantCulture) + " s of audio in " + files.Count + " files; " + decoded.ToString("0.0", CultureInfo.InvariantCulture)
                + " s of it reached the decoders; " + partialDecodes + " partial decodes)");
            Console.Error.WriteLine("real-time factor of the final decodes alone: " + F(finalWall / audio));
            Console.Error.WriteLine("processor time per second of audio: " + F(processor / audio));
        }
        return failures == 0 ? 0 : 1;
    }
}
