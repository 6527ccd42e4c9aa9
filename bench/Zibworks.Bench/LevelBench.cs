using System.Diagnostics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.MonoGame;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Game;

namespace Zibworks.Bench;

/// <summary>
/// A level with its full scenery and the robot driving itself (autoplay), as a child sees it: the
/// heaviest level of each world, headless (update and draw-list building) and in the window (the whole
/// frame with the GPU's drawing). Prints mean and 99th-percentile frame time, heap bytes allocated per
/// frame and draw calls per frame (batches of the draw lists, as the backend draws them). Goals: 99% of
/// frames within one 60 Hz frame, and the scenery's pictures in at most 4 draw calls (one atlas per world;
/// the sea's repeating wave strip and what sorts between the layers may split it).
/// `level [--headless] [--window] [--without-scenery]`.
/// </summary>
public static class LevelBench
{
    public const double GoalP99Milliseconds = 1000.0 / 60.0;
    public const int GoalSceneryDrawCalls = 4;
    private const int WarmFrames = 180, Frames = 1500;

    /// <summary>The last level of each world: the longest, with the most scenery.</summary>
    private static readonly string[] Heaviest = { "0-9", "1-9", "2-9", "3-9" };

    /// <summary>With "--without-scenery" the scenery is switched off after the warm-up: the same run without it, for its share.</summary>
    private static bool withoutScenery;

    public static int Run(string[] args)
    {
        withoutScenery = args.Contains("--without-scenery");
        bool window = args.Contains("--window"), headless = args.Contains("--headless") || !window;
        if (args.Contains("--window-one")) return WindowOne(args[^1]);
        string pass = withoutScenery ? " --without-scenery" : "";
        int rc = 0;
        if (headless) foreach (var level in Heaviest) rc |= Report("headless", level, Headless(level));
        if (window)
            foreach (var level in Heaviest)
            {
                // Each window run in a process of its own: the desktop host owns the process's one window.
                var psi = new ProcessStartInfo(Environment.ProcessPath!, "level" + pass + " --window-one " + level) { RedirectStandardOutput = true };
                if (!Environment.ProcessPath!.EndsWith("Zibworks.Bench")) psi = new ProcessStartInfo("dotnet", typeof(LevelBench).Assembly.Location + " level" + pass + " --window-one " + level) { RedirectStandardOutput = true };
                using var p = Process.Start(psi)!;
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                Console.Write(output);
                rc |= p.ExitCode;
            }
        return rc;
    }

    private sealed class Samples
    {
        public readonly double[] Ms = new double[Frames];
        public readonly int[] Calls = new int[Frames];
        public readonly int[] SceneryCalls = new int[Frames];
        public long Bytes;
        public int Count;
        public int Pictures;
    }

    private static int Report(string where, string level, Samples s)
    {
        if (s == null || s.Count == 0) { Console.WriteLine($"level {where} {level}: no frames measured"); return 1; }
        var sorted = s.Ms.Take(s.Count).OrderBy(v => v).ToArray();
        double mean = sorted.Average(), p99 = sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)];
        double calls = s.Calls.Take(s.Count).Average();
        int maxCalls = s.Calls.Take(s.Count).Max();
        double bytes = (double)s.Bytes / s.Count;
        int maxScenery = s.SceneryCalls.Take(s.Count).Max();
        bool ok = p99 <= GoalP99Milliseconds && maxScenery <= GoalSceneryDrawCalls;
        Console.WriteLine($"level {where,-8} {level}{(withoutScenery ? " (scenery off)" : "")}: {s.Pictures} scenery pictures, {s.Count} frames: mean {mean:F3} ms, p99 {p99:F3} ms, " +
                          $"heap {bytes:F1} bytes/frame, draw calls {calls:F1} (max {maxCalls}), of them the scenery's at most {maxScenery} — {(ok ? "within the goals" : "OVER a goal")}");
        return ok ? 0 : 1;
    }

    private static int Batches()
    {
        int n = 0;
        foreach (var list in RenderPipeline.LastFrame) n += list.CountBatches();
        return n;
    }

    private static Transform sceneryRoot;

    /// <summary>The batches that begin with a picture of the scenery: what the scenery adds to the frame's draw calls.</summary>
    private static int SceneryBatches()
    {
        if (sceneryRoot == null) return 0;
        int n = 0;
        foreach (var list in RenderPipeline.LastFrame)
        {
            var items = list.Items;
            for (int i = 0; i < items.Count; i++)
                if ((i == 0 || !DrawList.SameBatch(items[i - 1], items[i])) && items[i].Source is Component c && c.Transform != null &&
                    (c.Transform == sceneryRoot || c.Transform.IsChildOf(sceneryRoot))) n++;
        }
        return n;
    }

    private static int SceneryPictures()
    {
        sceneryRoot = SceneObject.FindByName("Scenery")?.Transform;
        return sceneryRoot?.SceneObject.GetComponentsInChildren<SpriteRenderer>().Length ?? 0;
    }

    private static Samples Headless(string level)
    {
        var data = Directory.CreateTempSubdirectory("zibworks-bench-");
        try
        {
            Folders.PersistentData = data.FullName;
            var host = new HeadlessHost();
            host.Render = () => RenderPipeline.BuildFrame();
            var options = new LaunchOptions { Scene = level, Autoplay = true };
            LaunchOptions.Current = options;
            GameStartup.Boot(options);
            host.RunUntil(() => SceneManager.ActiveSceneName == level && Player.instance != null, 600);
            host.Frame(WarmFrames);
            if (withoutScenery) SceneObject.FindByName("Scenery")?.SetActive(false);
            var s = new Samples { Pictures = SceneryPictures() };
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = new Stopwatch();
            for (int i = 0; i < Frames; i++)
            {
                sw.Restart();
                host.Frame();
                s.Ms[i] = sw.Elapsed.TotalMilliseconds;
                s.Calls[i] = Batches();
                s.SceneryCalls[i] = SceneryBatches();
            }
            s.Bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            s.Count = Frames;
            return s;
        }
        finally
        {
            Runtime.Reset();
            LaunchOptions.Current = new LaunchOptions();
            data.Delete(true);
        }
    }

    /// <summary>One level in the window: the time from the end of one frame to the end of the next, drawing and presenting included.</summary>
    private static int WindowOne(string level)
    {
        var data = Directory.CreateTempSubdirectory("zibworks-bench-");
        Log.Console = false;
        var s = new Samples();
        var sw = new Stopwatch();
        int frame = 0;
        long before = 0;
        bool measuring = false;
        void Record()
        {
            if (SceneManager.ActiveSceneName != level) return;
            frame++;
            if (frame == WarmFrames)
            {
                if (withoutScenery) SceneObject.FindByName("Scenery")?.SetActive(false);
                s.Pictures = SceneryPictures();
                GC.Collect();
                before = GC.GetAllocatedBytesForCurrentThread();
                measuring = true;
                sw.Restart();
                return;
            }
            if (!measuring || s.Count >= Frames) return;
            s.Ms[s.Count] = sw.Elapsed.TotalMilliseconds;
            s.Calls[s.Count] = Batches();
            s.SceneryCalls[s.Count] = SceneryBatches();
            s.Count++;
            if (s.Count == Frames) s.Bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Restart();
        }
        try
        {
            Folders.PersistentData = data.FullName;
            var options = new LaunchOptions { Scene = level, Autoplay = true, Frames = WarmFrames + Frames + 60 };
            LaunchOptions.Current = options;
            Runtime.AddSystem(FramePhase.EndOfFrame, Record);
            int rc = DesktopHost.Run(options, () => GameStartup.Boot(options));
            if (rc != 0) { Console.WriteLine($"level window   {level}: no window ({rc}); run under a display or xvfb-run"); return 0; }
            return Report("window", level, s);
        }
        finally
        {
            Runtime.RemoveSystem(FramePhase.EndOfFrame, Record);
            data.Delete(true);
        }
    }
}
