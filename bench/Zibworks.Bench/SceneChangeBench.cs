using System.Diagnostics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Game;

namespace Zibworks.Bench;

/// <summary>
/// Scene changes through the Load Controller as the game makes them (the shipped sound bundles, the
/// real level scenes, the draw lists built every frame): the longest frame of each change, from the
/// call to LoadScene until the cover is gone. A frame over the limit is a visible stall of the loader.
/// </summary>
public static class SceneChangeBench
{
    /// <summary>Two frames at 60 Hz: the most a frame may take while the loader moves.</summary>
    public const double LimitMilliseconds = 1000.0 / 30.0;

    private static readonly string[] Tour = { "1-3", "2-4", "3-9", "0-1", "3-0", "1-3", "0-0" };

    public static int Run(int rounds)
    {
        var data = Directory.CreateTempSubdirectory("zibworks-bench-");
        try
        {
            Folders.PersistentData = data.FullName;
            var host = new HeadlessHost();
            host.Render = () => RenderPipeline.BuildFrame();
            // An empty first scene, so the first level visited is built cold, as after the menus.
            var options = new LaunchOptions { Scene = GameStartup.BlankScene };
            LaunchOptions.Current = options;
            var boot = Stopwatch.StartNew();
            GameStartup.Boot(options);
            double services = boot.Elapsed.TotalMilliseconds;
            boot.Restart();
            host.Frame();
            Console.WriteLine($"scene change: start-up: services {services:F1} ms, then the first frame (its sets and all music loaded) {boot.Elapsed.TotalMilliseconds:F1} ms");
            for (int i = 0; i < 180; i++) { var t = Stopwatch.StartNew(); host.Frame(); Pace(t.Elapsed.TotalMilliseconds); }

            double worst = 0;
            string worstAt = "";
            for (int round = 0; round < rounds; round++)
            {
                string from = SceneManager.ActiveSceneName;
                foreach (var scene in Tour)
                {
                    var (longest, frames, mean) = Change(host, scene);
                    string label = (round == 0 ? "cold " : "warm ") + from + " -> " + scene;
                    Console.WriteLine($"  {label,-18} {frames,4} frames, mean {mean,6:F2} ms, longest {longest,6:F2} ms" + (over.Count > 0 ? "; over the limit at frame:ms " + string.Join(" ", over) : ""));
                    // The first visit of a scene pays for compiling its code; the warm rounds are what a child sees.
                    if (round > 0 && longest > worst) { worst = longest; worstAt = label; }
                    from = scene;
                }
            }
            if (rounds < 2)
            {
                Console.WriteLine("scene change: one round only, no warm figure");
                return 0;
            }
            Console.WriteLine($"scene change: longest frame while loading (warm) {worst:F2} ms at {worstAt}; limit {LimitMilliseconds:F1} ms: " +
                (worst <= LimitMilliseconds ? "within" : "OVER"));
            return worst <= LimitMilliseconds ? 0 : 1;
        }
        finally
        {
            Runtime.Reset();
            data.Delete(true);
        }
    }

    /// <summary>Waits out the rest of a 60 Hz frame, as the window does, so work on workers gets the real time it would.</summary>
    private static void Pace(double spentMs)
    {
        double rest = 1000.0 / 60.0 - spentMs;
        if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
    }

    private static readonly List<string> over = new();

    private static (double Longest, int Frames, double Mean) Change(HeadlessHost host, string scene)
    {
        var lc = LoadController.instance;
        if (LevelData.TryParse(scene, out var level)) SaveManager.CurrentLevelData = level;
        var sw = Stopwatch.StartNew();
        lc.LoadScene(scene, false);
        double longest = sw.Elapsed.TotalMilliseconds, total = longest;
        int frames = 0;
        over.Clear();
        while (lc.isLoading && frames < 2000)
        {
            sw.Restart();
            host.Frame();
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            longest = Math.Max(longest, ms);
            if (ms > LimitMilliseconds) over.Add($"{frames}:{ms:F0}");
            frames++;
            Pace(ms);
        }
        for (int i = 0; i < 60; i++)
        {
            sw.Restart();
            host.Frame();
            Pace(sw.Elapsed.TotalMilliseconds);
        }
        return (longest, frames, total / Math.Max(1, frames));
    }
}
