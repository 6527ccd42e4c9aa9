using System.Diagnostics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Bench;

/// <summary>
/// Saving a finished game's record (every level done and celebrated, stickers on the robot, every
/// tutorial seen): how long SaveGame holds the calling (main) thread, the longest and the median of
/// the saves, and how long the worker then takes to put one on disk (written beside the save, synced,
/// the backup copied, renamed, the folder synced). Goal: no save holds the main thread over 1 ms.
/// `saving [SAVES]` (default 200).
/// </summary>
public static class SaveBench
{
    private const string Suite = "saving";
    public const double GoalHoldMs = 1.0;

    public static int Run(string[] args)
    {
        int saves = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(1, n) : 200;
        var data = Directory.CreateTempSubdirectory("zibworks-bench-save-");
        var hold = new List<double>();
        var holdCpu = new List<double>();
        var write = new List<double>();
        int bytes;
        try
        {
            Folders.PersistentData = data.FullName;
            new HeadlessHost();
            SaveManager.LoadGame();
            Fill();
            bytes = SaveManager.SaveJSON.ToBytes().Length;
            var sw = new Stopwatch();
            for (int i = 0; i < Warm.Iterations; i++) { SaveManager.SaveGame(); SaveManager.WaitForSaves(); }
            // Back to back, as a burst of saves would come: the calls must not wait for the disk.
            for (int i = 0; i < saves; i++)
            {
                SaveManager.AddTutorial("bench-" + i);
                double cpu = ThreadClock.Milliseconds();
                sw.Restart();
                SaveManager.SaveGame();
                hold.Add(sw.Elapsed.TotalMilliseconds);
                holdCpu.Add(ThreadClock.Milliseconds() - cpu);
            }
            SaveManager.WaitForSaves();
            // One at a time, for the worker's own time per save.
            for (int i = 0; i < Math.Min(saves, 50); i++)
            {
                sw.Restart();
                var save = SaveManager.SaveGame();
                save.Wait();
                write.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        finally
        {
            Runtime.Reset();
            data.Delete(true);
        }
        hold.Sort();
        holdCpu.Sort();
        // The work a save puts on the main thread is its processor time there; the wall time also holds
        // whatever else the machine did meanwhile (a busy shared machine preempts for milliseconds).
        var worst = Figures.Report(Suite, $"main thread's work per save ({bytes} B record, longest of {holdCpu.Count})", holdCpu[^1], "ms", Goal.AtMost(GoalHoldMs, "ms"));
        Figures.Report(Suite, "main thread held by a save, wall clock (median)", Figures.Median(hold), "ms", Goal.AtMost(GoalHoldMs, "ms"));
        Figures.Report(Suite, "main thread held by a save, wall clock (p99)", Figures.Quantile(hold, 0.99), "ms");
        Figures.Report(Suite, "worker's time to put one save on disk (median)", Figures.Median(write), "ms");
        return worst.Met == false ? 1 : 0;
    }

    /// <summary>The record of a child who has played everything.</summary>
    private static void Fill()
    {
        for (int w = 0; w < SaveManager.Worlds; w++)
        {
            for (int l = 0; l < SaveManager.MaxLevelsPerWorld; l++)
            {
                var level = new LevelData(w, l);
                SaveManager.AddLevelUnlock(level);
                SaveManager.AddLevelComplete(level);
                SaveManager.AddLevelUnlockFanfare(level);
                SaveManager.AddLevelCompleteFanfare(level);
                SaveManager.AddLevelCollectedFanfare(level);
            }
            SaveManager.AddWorldCompleteFanfare(w);
        }
        for (int i = 0; i < 40; i++)
        {
            SaveManager.AddCustomizeUnlock("sticker_bench_" + i);
            SaveManager.AddCustomizeFanfare("sticker_bench_" + i);
        }
        for (int i = 0; i < 12; i++)
            SaveManager.AddSticker(new StickerData("sticker_bench_" + i, new System.Numerics.Vector2(i * 10.5f, -i * 3.25f), System.Numerics.Vector3.One, i));
        foreach (var t in new[] { "controls-1", "controls-2", "controls-3", "voice-1", "customize", "level", "pin-1", "world1", "world2", "world3", "world4" })
            SaveManager.AddTutorial(t);
    }
}

/// <summary>The calling thread's own processor time (Linux), so a figure leaves out the time the machine gave to others.</summary>
internal static class ThreadClock
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec t);

    private const int ThreadCpuTime = 3;

    public static double Milliseconds()
    {
        try
        {
            if (clock_gettime(ThreadCpuTime, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
