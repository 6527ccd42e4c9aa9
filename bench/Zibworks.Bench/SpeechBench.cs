using System.Diagnostics;
using System.Globalization;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;
using Zibworks.Game;
using static Zibworks.Bench.SpeechInputs;

namespace Zibworks.Bench;

/// <summary>
/// The voice commands' recogniser on WAV recordings (`speech DIR|FILE…`). Two figures:
/// the real-time factor as `zibworks recognize` measures it (every decode of each utterance, pauses
/// too, wall time, over the recordings' length) with the processor time behind it; and the wait the
/// game sees in live listening: each recording followed by silence, fed in 100 ms blocks with the
/// recogniser's own timeouts, timing what is left to do once listening has ended. Before both, the
/// start-up as the game goes through it: decoders loaded (the loader thread), the graph made and
/// chosen (the main thread), what the worker builds before it first listens, and the memory.
/// </summary>
public static class SpeechBench
{
    public static int Run(string[] args)
    {
        var recordings = SpeechInputs.Recordings(args, "speech");
        if (recordings == null) return 2;

        var startup = Stopwatch.StartNew();
        var bundle = ModelBundle.Open(VoicePhrases.BundleFolder, out var error);
        using var decoder = bundle == null ? null : PhraseDecoder.Create(bundle, libraryLog: false, out error);
        double loaded = startup.Elapsed.TotalMilliseconds;
        startup.Restart();
        if (decoder == null || !decoder.AddGraph(VoicePhrases.GraphName, VoicePhrases.All, deferNearMisses: true, out error) || !decoder.UseGraph(VoicePhrases.GraphName))
        {
            Console.Error.WriteLine("speech: " + (error ?? "the decoding graph could not be used"));
            return 1;
        }
        double graph = startup.Elapsed.TotalMilliseconds;
        startup.Restart();
        decoder.BuildPending();
        double pending = startup.Elapsed.TotalMilliseconds;
        startup.Restart();
        var first = UtteranceProcessor.Run(decoder, recordings[0], new[] { 8f, 1f, 1f });
        double firstWall = startup.Elapsed.TotalMilliseconds;
        Console.WriteLine($"start-up: decoders {F(loaded, "0")} ms (loader thread); graph made and chosen {F(graph, "0.0")} ms (main thread); "
            + $"built before listening {F(pending, "0")} ms; first utterance {F(firstWall, "0")} ms ({F(first.DecodeSeconds * 1000, "0")} ms decoding); memory {Memory()}");
        double audio = recordings.Sum(r => r.Length) / (double)WavAudio.SampleRate;
        string load = SpeechInputs.LoadAverage();

        // As the recognise command runs them.
        var processor = Process.GetCurrentProcess().TotalProcessorTime;
        double decoding = 0;
        foreach (var r in recordings) decoding += UtteranceProcessor.Run(decoder, r, new[] { 8f, 1f, 1f }).DecodeSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalSeconds;
        Console.WriteLine($"speech: {recordings.Count} recordings, {F(audio, "0.0")} s of audio, load {load}");
        Console.WriteLine($"real-time factor (wall, every decode): {F(decoding / audio)}; processor time per second of audio: {F(cpu / audio)}");

        // Live listening: the recording, then silence until the timeouts end the utterance.
        var waits = new List<double>();
        double pauseDecoding = 0;
        var block = new short[1600];
        foreach (var r in recordings)
        {
            var p = new UtteranceProcessor(decoder, new[] { 10f, 0.7f, 1f });
            var stream = r.Concat(new short[3 * WavAudio.SampleRate]).ToArray();
            for (int at = 0; at < stream.Length && !p.Ended; at += block.Length)
                p.Feed(stream.AsSpan(at, Math.Min(block.Length, stream.Length - at)));
            var watch = Stopwatch.StartNew();
            p.Finish();
            waits.Add(watch.Elapsed.TotalMilliseconds);
            pauseDecoding += p.DecodeSeconds - p.Final.DecodeSeconds;
        }
        waits.Sort();
        Console.WriteLine($"live: wait after listening ends: mean {F(waits.Average(), "0.0")} ms, 95th percentile {F(waits[(int)(waits.Count * 0.95)], "0.0")} ms, "
            + $"longest {F(waits[^1], "0.0")} ms; decoding done during the pauses while listening: {F(pauseDecoding * 1000 / recordings.Count, "0.0")} ms per utterance");
        Console.WriteLine($"memory after every recording: {Memory()}");
        return 0;
    }
}
