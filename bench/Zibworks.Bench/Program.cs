using System.Diagnostics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;

namespace Zibworks.Bench;

/// <summary>
/// Plain benchmarks that print figures; they never fail on time.
/// `dotnet run -c Release --project bench/Zibworks.Bench -- [NAME]`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.Console = false;
        string which = args.Length > 0 ? args[0] : "frame";
        switch (which)
        {
            case "frame": FrameBench.Run(args.Length > 1 ? int.Parse(args[1]) : 10_000); return 0;
            case "sprites": SpriteBench.Run(new[] { 1000, 5000, 20000 }, args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3f); return 0;
            case "drawlist": SpriteBench.DrawListBuild(args.Length > 1 ? int.Parse(args[1]) : 2000, 500); return 0;
            case "scene": SceneBench.Run(args.Length > 1 ? int.Parse(args[1]) : 20_000); return 0;
            case "animators": AnimatorBench.Run(args.Length > 2 ? int.Parse(args[2]) : 200, 10, args.Length > 1 ? int.Parse(args[1]) : 2000); return 0;
            case "speech": return SpeechBench.Run(args.Skip(1).ToArray());
            case "level": return LevelBench.Run(args.Skip(1).ToArray());
            case "scene-change": return SceneChangeBench.Run(args.Length > 1 ? int.Parse(args[1]) : 3);
            case "scaling": return ScalingBench.Run(args.Skip(1).ToArray());
            case "manifest": ManifestBench.Run(new[] { 1_000, 5_000, 20_000, 100_000 }); return 0;
            default: Console.Error.WriteLine("unknown benchmark: " + which); return 2;
        }
    }
}

/// <summary>Steps a scene of busy components (and, once they exist, tweens) and reports time and allocation per frame.</summary>
public static partial class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() { Angle += Time.Delta * 90f; }

        // A blink the way the game's routines wait: a frame, game seconds, a condition (waits made once).
        public System.Collections.IEnumerator Blink()
        {
            var pause = new WaitSeconds(0.05f);
            var until = new WaitUntil(() => Angle > 0f);
            while (true)
            {
                yield return null;
                yield return pause;
                yield return until;
            }
        }
    }

    private const int Routines = 250;

    public static void Run(int frames)
    {
        var host = new HeadlessHost();
        var root = new SceneObject("Bench");
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("Spinner " + i, root.Transform);
            var spinner = o.AddComponent<Spinner>();
            if (i < Routines) spinner.StartRoutine(spinner.Blink());
        }
        AddTweens(root);
        host.Frame(100); // warm up: starts, JIT
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Frame(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frame: {frames} frames, 2000 components ({Routines} with a running routine){TweenSummary}");
        Console.WriteLine($"mean update time per frame: {sw.Elapsed.TotalMilliseconds / frames:F4} ms");
        Console.WriteLine($"heap bytes allocated per frame: {(double)allocated / frames:F1}");
    }

    static partial void AddTweens(SceneObject root);
    private static string TweenSummary = "";
}

/// <summary>Builds and wakes a scene of many components, then replaces it: the time a level load costs the engine.</summary>
public static class SceneBench
{
    private sealed class Part : Behaviour
    {
        protected override void Update() { }
    }

    public static void Run(int components)
    {
        new HeadlessHost();
        SceneCatalogue.Register("Bench", s =>
        {
            var root = new SceneObject("Root");
            for (int i = 0; i < components; i++) new SceneObject("Part", root.Transform).AddComponent<Part>();
        });
        SceneCatalogue.Register("Empty", s => { });
        SceneManager.LoadScene("Empty"); // warm up
        var sw = Stopwatch.StartNew();
        SceneManager.LoadScene("Bench");
        FrameLoop.Frame(1f / 60f, default); // the first frame starts everything
        double load = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        SceneManager.LoadScene("Empty");
        double unload = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"scene: {components} components: built, woken and started in {load:F1} ms; replaced in {unload:F1} ms");
    }
}
