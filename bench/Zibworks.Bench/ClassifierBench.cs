/*
 * Measures the command classifier on recordings, in three stages: opening the models, running one
 * warm-up chunk, then feeding each recording to a fresh CommandUtterance in blocks. The loaded
 * models are shared by all the utterances and disposed when Run returns. Per-utterance figures are
 * gathered in lists and sorted for the percentiles, while running sums give the means.
 */
using System.Diagnostics;
using System.Globalization;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.Classifier;
using static Zibworks.Bench.SpeechInputs;

namespace Zibworks.Bench;

/// <summary>
/// The command classifier on WAV recordings (`classifier DIR|FILE…`): start-up (checksums and the four
/// models loaded, then the first chunk), real-time factor per utterance on one core (every model run of
/// the session: mel, embedding, voice activity, head, over the audio fed, the silence that ends the
/// utterance included), the wait after listening ends, memory and the models' sizes.
/// </summary>
public static class ClassifierBench
{
    /// <summary>
    /// Returns 2 when there are no recordings to use, 1 when the models can't be opened, and 0
    /// otherwise.
    /// </summary>
    public static int Run(string[] args)
    {
        var recordings = SpeechInputs.Recordings(args, "classifier");
        if (recordings == null) return 2;

        var watch = Stopwatch.StartNew();
        using var models = ClassifierModels.Open(CommandClassifier.DefaultFolder, out var error);
        if (models == null) { Console.Error.WriteLine("classifier: " + error); return 1; }
        double loaded = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        var warm = new CommandUtterance(models, new[] { 8f, 1f, 1f });
        // One chunk of silence through a throwaway session, so that first-run costs count as
        // start-up and not against the first recording.
        warm.Feed(new short[FeatureStream.ChunkSamples]);
        double firstChunk = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"start-up: models checked and loaded {F(loaded, "0")} ms; first session and chunk {F(firstChunk, "0.0")} ms; "
            + $"model files {F(models.Bytes / 1048576.0, "0.00")} MB (head {F(new FileInfo(Path.Combine(models.Folder, ClassifierModels.HeadFile)).Length / 1024.0, "0")} KB); memory {Memory()}");

        var rtf = new List<double>();
        var waits = new List<double>();
        double audio = 0, spent = 0;
        // Taken after start-up. It covers all threads of the process, so it also includes work
        // outside the model runs.
        var processor = Process.GetCurrentProcess().TotalProcessorTime;
        foreach (var r in recordings)
        {
            var u = new CommandUtterance(models, new[] { 10f, 1f, 1f });
            var block = new short[1600];
            // Three seconds of silence follow the recording so the utterance can end by itself;
            // feeding stops as soon as it does.
            var stream = r.Concat(new short[3 * WavAudio.SampleRate]).ToArray();
            int fed = 0;
            for (; fed < stream.Length && !u.Ended; fed += block.Length)
                u.Feed(stream.AsSpan(fed, Math.Min(block.Length, stream.Length - fed)));
            watch.Restart();
            u.Finish();
            waits.Add(watch.Elapsed.TotalMilliseconds);
            // fed grows by a whole block even when the last slice is shorter. A stream of 2000
            // samples leaves it at 3200, so it is capped at the stream's length.
            double seconds = Math.Min(fed, stream.Length) / (double)WavAudio.SampleRate;
            // Model time over audio time: 0.2 s spent on 4 s of audio gives 0.05, and anything
            // below 1 is faster than real time.
            rtf.Add(u.ModelSeconds / seconds);
            audio += seconds;
            spent += u.ModelSeconds;
        }
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalSeconds;
        // The median, the percentile and the longest wait are read by index below, so both lists
        // must be in ascending order. With 10 recordings the median is index 5 and the 95th
        // percentile index 9.
        rtf.Sort();
        waits.Sort();
        string load = SpeechInputs.LoadAverage();
        Console.WriteLine($"classifier: {recordings.Count} recordings, {F(audio, "0.0")} s of audio fed (each followed by silence until the utterance ends), load {load}");
        Console.WriteLine($"real-time factor per utterance (one thread): mean {F(spent / audio)}, median {F(rtf[rtf.Count / 2])}, 95th percentile {F(rtf[(int)(rtf.Count * 0.95)])}; "
            + $"processor time per second of audio {F(cpu / audio)}");
        Console.WriteLine($"wait after listening ends: mean {F(waits.Average(), "0.00")} ms, longest {F(waits[^1], "0.00")} ms; memory {Memory()}");
        return 0;
    }
}
