using System.Diagnostics;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Bench;

/// <summary>
/// The sound output's mixing, as the window's output does it (a 735-frame stereo block at 44.1 kHz per
/// 60 Hz frame, mixed on the main thread and turned into 16-bit samples), while a level plays itself
/// with its music, motor and effects: the time it takes to mix a second of sound, the longest block,
/// and heap bytes per block. Goals: mixing a second of sound within 2 % of one core (20 ms), nothing
/// allocated per block. `audio [SECONDS]` (default 20).
/// </summary>
public static class AudioBench
{
    private const string Suite = "audio";
    public const double GoalMsPerSecond = 20, GoalBytesPerBlock = 0;
    private const int Rate = 44100, Block = 735;

    /// <summary>An output that mixes one block per frame and times it; the device is left out.</summary>
    private sealed class TimedOutput : IAudioOutput
    {
        private readonly VoiceMixer mixer = new(Rate, Block);
        private readonly byte[] pcm = new byte[Block * 4];
        private readonly Stopwatch sw = new();
        public bool Measuring;
        public int Blocks, MostVoices;
        public double TotalMs, LongestMs;
        public long Bytes;

        public string Name => "bench";

        public void Update()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            mixer.Render();
            mixer.WritePcm16(pcm);
            double ms = sw.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!Measuring) return;
            Blocks++;
            TotalMs += ms;
            LongestMs = Math.Max(LongestMs, ms);
            Bytes += bytes;
            MostVoices = Math.Max(MostVoices, AudioSystem.VoiceCount);
        }

        public void Shutdown() { }
    }

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 20;
        const string level = "1-9";
        var data = Directory.CreateTempSubdirectory("zibworks-bench-");
        var output = new TimedOutput();
        try
        {
            Folders.PersistentData = data.FullName;
            var host = new HeadlessHost();
            // As the window's output does: compressed clips decode on a worker as soon as they load.
            AudioClip.DecodeAhead = true;
            var options = new LaunchOptions { Scene = level, Autoplay = true };
            LaunchOptions.Current = options;
            GameStartup.Boot(options);
            AudioSystem.SetOutput(output);
            host.RunUntil(() => SceneManager.ActiveSceneName == level && Player.instance != null, 600);
            host.Frame(Warm.Frames);
            output.Measuring = true;
            host.Frame((int)(seconds * 60));
        }
        finally
        {
            AudioSystem.SetOutput(null);
            AudioClip.DecodeAhead = false;
            Runtime.Reset();
            LaunchOptions.Current = new LaunchOptions();
            data.Delete(true);
        }
        if (output.Blocks == 0) { Console.WriteLine("audio: no block was mixed"); return 1; }
        double audioSeconds = (double)output.Blocks * Block / Rate;
        var perSecond = Figures.Report(Suite, $"mixing a second of sound (level {level}, up to {output.MostVoices} voices)", output.TotalMs / audioSeconds, "ms",
            Goal.AtMost(GoalMsPerSecond, "ms"));
        Figures.Report(Suite, "longest block of 16.7 ms of sound", output.LongestMs, "ms");
        var bytes = Figures.Report(Suite, "heap bytes per mixed block", (double)output.Bytes / output.Blocks, "B", Goal.AtMost(GoalBytesPerBlock, "B"));
        return perSecond.Met == false || bytes.Met == false ? 1 : 0;
    }
}
