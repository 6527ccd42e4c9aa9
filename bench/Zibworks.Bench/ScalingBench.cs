using System.Diagnostics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;

namespace Zibworks.Bench;

/// <summary>
/// How three engine costs grow with the amount of work, at 1×, 2×, 4× and 8× a base size: replacing a
/// scene of many root objects, destroying many behaviours that each run a routine, and playing many
/// canvas animators (update and draw-list build per frame). Linear growth keeps 8× the work near 8× the
/// time; the goal allows a quarter more for caches. Each figure is the best of a few runs (the machine is shared).
/// `scaling [--quick]`.
/// </summary>
public static class ScalingBench
{
    public static readonly int[] Factors = { 1, 2, 4, 8 };
    /// <summary>8× the work in at most this many times the 1× time.</summary>
    public const double GoalGrowthAt8 = 10.0;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int rc = 0;
        rc |= Table("scene replacement", "root objects", 5_000, quick ? 2 : 5, SceneReplace);
        rc |= Table("routine destruction", "behaviours with a routine", 2_000, quick ? 2 : 5, RoutineDestroy);
        rc |= Table("animators", "canvas animators", 100, quick ? 1 : 3, n => AnimatorBench.Measure(n, 10, quick ? 60 : 240).FrameMs);
        return rc;
    }

    private static int Table(string what, string unit, int baseSize, int runs, Func<int, double> measure)
    {
        for (int w = 0; w < Math.Min(3, Warm.Iterations); w++) measure(baseSize); // the first runs compile
        var ms = new double[Factors.Length];
        for (int i = 0; i < Factors.Length; i++)
        {
            double best = double.MaxValue;
            for (int r = 0; r < runs; r++) best = Math.Min(best, measure(baseSize * Factors[i]));
            ms[i] = best;
        }
        double growth = ms[^1] / Math.Max(1e-9, ms[0]);
        bool ok = growth <= GoalGrowthAt8;
        Console.WriteLine($"scaling {what}:");
        for (int i = 0; i < Factors.Length; i++)
            Console.WriteLine($"  {Factors[i]}x  {baseSize * Factors[i],7} {unit}: {ms[i],9:F3} ms  ({ms[i] / Math.Max(1e-9, ms[0]),5:F1}x the time)");
        Figures.Report("scaling", what + " at 1x (" + baseSize + " " + unit + ")", ms[0], "ms");
        Figures.Report("scaling", what + " at 8x / at 1x", growth, "×", Goal.AtMost(GoalGrowthAt8, "×"));
        return ok ? 0 : 1;
    }

    private sealed class Part : Behaviour
    {
        protected override void Update() { }
    }

    private sealed class Runner : Behaviour
    {
        public System.Collections.IEnumerator Tick()
        {
            while (true) yield return null;
        }
    }

    /// <summary>A scene of <paramref name="roots"/> root objects replaced by an empty one: the milliseconds of the replacement.</summary>
    private static double SceneReplace(int roots)
    {
        new HeadlessHost();
        SceneCatalogue.Register("Scaling", s =>
        {
            for (int i = 0; i < roots; i++) new SceneObject("Root").AddComponent<Part>();
        });
        SceneCatalogue.Register("Empty", s => { });
        SceneManager.LoadScene("Scaling");
        FrameLoop.Frame(1f / 60f, default);
        var sw = Stopwatch.StartNew();
        SceneManager.LoadScene("Empty");
        double ms = sw.Elapsed.TotalMilliseconds;
        Runtime.Reset();
        return ms;
    }

    /// <summary>Destroys <paramref name="count"/> behaviours that each run a routine (one object holding them all), and the frame that removes them.</summary>
    private static double RoutineDestroy(int count)
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Runner", parent.Transform);
            o.AddComponent<Runner>().StartRoutine(o.GetComponent<Runner>().Tick());
        }
        host.Frame();
        var sw = Stopwatch.StartNew();
        SceneObject.Destroy(parent);
        host.Frame();
        double ms = sw.Elapsed.TotalMilliseconds;
        Runtime.Reset();
        return ms;
    }
}
