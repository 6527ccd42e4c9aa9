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
/// heaviest level of each world, headless (update, and update plus draw-list building) and in the window
/// (the whole frame with the GPU's drawing). Figures per level: mean and 99th-percentile frame time with
/// and without the draw list, heap bytes per steady frame (the robot on its way for half a second and
/// nothing happening that the game logs; a machine opening its blueprint, a record reached or a pick-up may allocate) and over all frames, and draw calls per frame
/// (batches of the draw lists, as the backend draws them). Goals, headless with the draw list: mean
/// ≤ 0.5 ms, p99 ≤ 2 ms, 0 bytes per driving frame; the scenery's pictures in at most 4 draw calls (one
/// atlas per world; the sea's repeating wave strip and what sorts between the layers may split it); in
/// the window 99% of frames within one 60 Hz frame.
/// `levels [--headless] [--window] [--without-scenery]`.
/// </summary>
public static class LevelBench
{
    public const double GoalMeanMilliseconds = 0.5, GoalP99Milliseconds = 2.0, GoalWindowP99Milliseconds = 1000.0 / 60.0;
    public const int GoalSceneryDrawCalls = 4;
    /// <summary>At most this many frames are measured (two minutes of play); the run ends when the robot finishes.</summary>
    private const int Frames = 7200;
    private const string Suite = "levels";

    /// <summary>The last level of each world: the longest, with the most scenery.</summary>
    private static readonly string[] Heaviest = { "0-9", "1-9", "2-9", "3-9" };

    /// <summary>With "--without-scenery" the scenery is switched off after the warm-up: the same run without it, for its share.</summary>
    private static bool withoutScenery;

    public static int Run(string[] args)
    {
        withoutScenery = args.Contains("--without-scenery");
        bool window = args.Contains("--window") || (!args.Contains("--headless") && !args.Contains("--window-one")), headless = args.Contains("--headless") || !args.Contains("--window");
        if (args.Contains("--window-one")) return WindowOne(args[^1]);
        string pass = withoutScenery ? "--without-scenery" : null;
        int rc = 0;
        if (headless)
        {
            // The process's first level compiles most of the game: one played through unmeasured first,
            // so that the first world's figures are not the compiler's.
            Headless(Heaviest[0]);
            foreach (var level in Heaviest) rc |= Report("headless", level, Headless(level));
        }
        if (window)
        {
            using var display = PrivateDisplay.Ensure();
            if (!display.Available)
            {
                Console.WriteLine("levels: no display and no Xvfb: the window runs are left out (" + display.Problem + ")");
                return rc;
            }
            Environment.SetEnvironmentVariable("DISPLAY", display.Name);
            // Each window run in a process of its own: the desktop host owns the process's one window.
            foreach (var level in Heaviest)
                rc |= pass == null ? Figures.RunChild("levels", "--window-one", level) : Figures.RunChild("levels", pass, "--window-one", level);
        }
        return rc;
    }

    private sealed class Samples
    {
        public readonly double[] Ms = new double[Frames];
        public readonly double[] DrawMs = new double[Frames];
        public readonly int[] Calls = new int[Frames];
        public readonly int[] SceneryCalls = new int[Frames];
        public readonly long[] Bytes = new long[Frames];
        public readonly bool[] Driving = new bool[Frames];
        public int Count;
        public int Pictures;
    }

    private static double P99(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)];
    }

    private static int Report(string where, string level, Samples s)
    {
        if (s == null || s.Count == 0) { Console.WriteLine($"levels {where} {level}: no frames measured"); return 1; }
        int n = s.Count;
        string name = level + (withoutScenery ? " without scenery" : "") + (where == "window" ? ", window" : "");
        var with = s.Ms.Take(n).ToArray();
        var without = Enumerable.Range(0, n).Select(i => s.Ms[i] - s.DrawMs[i]).ToArray();
        int driving = s.Driving.Take(n).Count(d => d);
        double drivingBytes = driving == 0 ? double.NaN : (double)Enumerable.Range(0, n).Where(i => s.Driving[i]).Sum(i => s.Bytes[i]) / driving;
        double allBytes = (double)s.Bytes.Take(n).Sum() / n;
        int allocating = s.Bytes.Take(n).Count(b => b > 0);
        Console.WriteLine($"levels {where} {level}: {s.Pictures} scenery pictures, {n} frames, {driving} of them steady, {allocating} allocating");
        var figures = new List<Figure>();
        if (where == "window")
        {
            figures.Add(Figures.Report(Suite, name + ": mean frame", with.Average(), "ms"));
            figures.Add(Figures.Report(Suite, name + ": p99 frame", P99(with), "ms", Goal.AtMost(GoalWindowP99Milliseconds, "ms")));
        }
        else
        {
            figures.Add(Figures.Report(Suite, name + ": mean frame with the draw list", with.Average(), "ms", Goal.AtMost(GoalMeanMilliseconds, "ms")));
            figures.Add(Figures.Report(Suite, name + ": p99 frame with the draw list", P99(with), "ms", Goal.AtMost(GoalP99Milliseconds, "ms")));
            figures.Add(Figures.Report(Suite, name + ": mean frame without it", without.Average(), "ms"));
            figures.Add(Figures.Report(Suite, name + ": p99 frame without it", P99(without), "ms"));
        }
        figures.Add(Figures.Report(Suite, name + ": heap bytes per steady frame (driving, nothing happening)", drivingBytes, "B", Goal.AtMost(0, "B")));
        figures.Add(Figures.Report(Suite, name + ": heap bytes per frame, all frames", allBytes, "B"));
        figures.Add(Figures.Report(Suite, name + ": draw calls per frame", s.Calls.Take(n).Average(), "calls"));
        figures.Add(Figures.Report(Suite, name + ": scenery draw calls, most in a frame", s.SceneryCalls.Take(n).Max(), "calls", Goal.AtMost(GoalSceneryDrawCalls, "calls")));
        return figures.Any(f => f.Met == false) ? 1 : 0;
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
            var draw = new Stopwatch();
            host.Render = () => { draw.Start(); RenderPipeline.BuildFrame(); draw.Stop(); };
            var options = new LaunchOptions { Scene = level, Autoplay = true };
            LaunchOptions.Current = options;
            GameStartup.Boot(options);
            host.RunUntil(() => SceneManager.ActiveSceneName == level && Player.instance != null, 600);
            // The fixed warm-up, then a pause for the compiler's background tier to catch up, and again.
            host.Frame(Warm.Frames);
            Thread.Sleep(300);
            host.Frame(Warm.Frames);
            if (withoutScenery) SceneObject.FindByName("Scenery")?.SetActive(false);
            var s = new Samples { Pictures = SceneryPictures() };
            GC.Collect();
            var sw = new Stopwatch();
            int count = 0, drivingFor = 0;
            Log.Written += CountLine;
            for (int i = 0; i < Frames && !(Player.instance is { IsFinished: true }); i++, count++)
            {
                bool drivingBefore = Driving();
                logged = 0;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                draw.Reset();
                sw.Restart();
                host.Frame();
                s.Ms[i] = sw.Elapsed.TotalMilliseconds;
                s.Bytes[i] = GC.GetAllocatedBytesForCurrentThread() - bytes;
                s.DrawMs[i] = draw.Elapsed.TotalMilliseconds;
                // A steady frame: on its way for half a second already (setting off starts the motor's
                // sound), still driving after it, and nothing happened that the game logs.
                drivingFor = drivingBefore && Driving() ? drivingFor + 1 : 0;
                s.Driving[i] = drivingFor > SettleFrames && logged == 0;
                if (Environment.GetEnvironmentVariable("DBG") == "1" && i % 100 == 0 && Player.instance is { } pp) Console.WriteLine($"dbg {i} fwd {pp.isMovingForward} back {pp.isMovingBackward} obst {pp.isWaitingObstacle} dec {pp.isWaitingDecision} fin {pp.IsFinished} bp {LevelServices.Blueprint?.GetIsShowing()} scene {SceneManager.ActiveSceneName}");
                s.Calls[i] = Batches();
                s.SceneryCalls[i] = SceneryBatches();
            }
            s.Count = count;
            return s;
        }
        finally
        {
            Log.Written -= CountLine;
            Runtime.Reset();
            LaunchOptions.Current = new LaunchOptions();
            data.Delete(true);
        }
    }

    /// <summary>The robot on its way along a path, nothing else asked of the level.</summary>
    private static bool Driving() =>
        Player.instance is { } p && (p.isMovingForward || p.isMovingBackward) && !p.isWaitingObstacle && !p.isWaitingDecision && !p.isCollecting &&
        !p.IsFinished && LevelServices.Blueprint?.GetIsShowing() != true;

    /// <summary>Frames of driving before they count as steady: setting off (the motor's sound starting) is an event.</summary>
    private const int SettleFrames = 30;

    // Lines the game logs: they mark the frames in which something happens (a record reached or re-armed).
    private static int logged;
    private static void CountLine(LogLevel level, string message) => logged++;

    /// <summary>One level in the window: the time from the end of one frame to the end of the next, drawing and presenting included.</summary>
    private static int WindowOne(string level)
    {
        var data = Directory.CreateTempSubdirectory("zibworks-bench-");
        Log.Console = false;
        var s = new Samples();
        var sw = new Stopwatch();
        int frame = 0;
        long before = 0;
        bool measuring = false, wasDriving = false;
        int drivingFor = 0;
        void Record()
        {
            if (SceneManager.ActiveSceneName != level) return;
            frame++;
            if (frame == Warm.Frames)
            {
                if (withoutScenery) SceneObject.FindByName("Scenery")?.SetActive(false);
                s.Pictures = SceneryPictures();
                GC.Collect();
                before = GC.GetAllocatedBytesForCurrentThread();
                wasDriving = Driving();
                measuring = true;
                sw.Restart();
                return;
            }
            if (!measuring || s.Count >= Frames) return;
            long now = GC.GetAllocatedBytesForCurrentThread();
            bool driving = Driving();
            drivingFor = wasDriving && driving ? drivingFor + 1 : 0;
            bool steady = drivingFor > SettleFrames && logged == 0;
            logged = 0;
            s.Ms[s.Count] = sw.Elapsed.TotalMilliseconds;
            s.Bytes[s.Count] = now - before;
            s.Driving[s.Count] = steady;
            s.Calls[s.Count] = Batches();
            s.SceneryCalls[s.Count] = SceneryBatches();
            s.Count++;
            wasDriving = driving;
            // What this bookkeeping allocates is its own, not the next frame's.
            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
        }
        try
        {
            Folders.PersistentData = data.FullName;
            var options = new LaunchOptions { Scene = level, Autoplay = true, Frames = Warm.Frames + Frames + 60 };
            LaunchOptions.Current = options;
            Runtime.AddSystem(FramePhase.EndOfFrame, Record);
            Log.Written += CountLine;
            int rc = DesktopHost.Run(options, () => GameStartup.Boot(options));
            if (rc != 0) { Console.WriteLine($"levels window {level}: no window ({rc}); run under a display or xvfb-run"); return 0; }
            return Report("window", level, s);
        }
        finally
        {
            Runtime.RemoveSystem(FramePhase.EndOfFrame, Record);
            Log.Written -= CountLine;
            data.Delete(true);
        }
    }
}
