using System.Diagnostics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Rendering;
using System.Numerics;

namespace Zibworks.Bench;

/// <summary>
/// How engine costs grow with the amount of work, at 1×, 2×, 4× and 8× a base size: replacing a
/// scene of many root objects, destroying many behaviours that each run a routine, and playing many
/// canvas animators (update and draw-list build per frame). Linear growth keeps 8× the work near 8× the
/// time; the goal allows a quarter more for caches. And one that should not grow at all: the draw
/// list of the same view over a world 8× as long (culling by camera bounds). Each figure is the best of a few runs taken in
/// rounds over the sizes (the machine is shared).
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
        // Every size plays the same number of layer frames (1x the most frames), so that each run is as
        // long as the others and as exposed to a busy machine.
        rc |= Table("animators", "canvas animators", 100, quick ? 1 : 3, n => AnimatorBench.Measure(n, 10, (quick ? 60 : 240) * 800 / n).FrameMs);
        rc |= Table("draw list of a longer world", "world units long", 200, quick ? 2 : 5, DrawListOfWorld, GoalDrawListGrowthAt8,
            "the same view of a world 8x as long; goal at most " + GoalDrawListGrowthAt8 + "x (what is on screen, not the length)");
        return rc;
    }

    /// <summary>The draw list of the same view over a world 8× as long: at most this many times the time.</summary>
    public const double GoalDrawListGrowthAt8 = 2.0;

    private static int Table(string what, string unit, int baseSize, int runs, Func<int, double> measure, double goal = GoalGrowthAt8, string goalText = null)
    {
        for (int w = 0; w < Math.Min(3, Warm.Iterations); w++) measure(baseSize); // the first runs compile
        var ms = new double[Factors.Length];
        Array.Fill(ms, double.MaxValue);
        // Rounds over all the sizes, rather than all the runs of one size and then the next: a spell of
        // load on the shared machine then falls on every size alike.
        for (int r = 0; r < runs; r++)
            for (int i = 0; i < Factors.Length; i++)
                ms[i] = Math.Min(ms[i], measure(baseSize * Factors[i]));
        double growth = ms[^1] / Math.Max(1e-9, ms[0]);
        bool ok = growth <= goal;
        Console.WriteLine($"scaling {what}:");
        for (int i = 0; i < Factors.Length; i++)
            Console.WriteLine($"  {Factors[i]}x  {baseSize * Factors[i],7} {unit}: {ms[i],9:F3} ms  ({ms[i] / Math.Max(1e-9, ms[0]),5:F1}x the time)");
        Figures.Report("scaling", what + " at 1x (" + baseSize + " " + unit + ")", ms[0], "ms");
        if (goalText != null) Console.WriteLine("scaling " + what + ": " + goalText);
        Figures.Report("scaling", what + " at 8x / at 1x", growth, "×", Goal.AtMost(goal, "×"));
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

    /// <summary>
    /// A level-like world <paramref name="length"/> units long (a picture every unit along the ground, a
    /// ground strip of a vertex pair per unit), the camera over its start: milliseconds to build the draw list.
    /// </summary>
    private static double DrawListOfWorld(int length)
    {
        new HeadlessHost();
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(10, 0, -10);
        camObject.AddComponent<Camera>().OrthographicSize = 6f;
        var texture = new Texture(8, 8) { Name = "scaling" };
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        var sprite = new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f);
        var scenery = new SceneObject("Scenery");
        for (int i = 0; i < length; i++)
        {
            var r = new SceneObject("Picture", scenery.Transform).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Transform.LocalPosition = new Vector3(i, (i * 7 % 5) - 2f, 0);
        }
        var verts = new Vector3[2 * (length + 1)];
        var tris = new int[6 * length];
        for (int i = 0; i <= length; i++) { verts[2 * i] = new Vector3(i, -6, 0); verts[2 * i + 1] = new Vector3(i, -4 + MathF.Sin(i * 0.2f), 0); }
        for (int i = 0; i < length; i++)
        {
            int a = 2 * i;
            tris[6 * i] = a; tris[6 * i + 1] = a + 1; tris[6 * i + 2] = a + 3; tris[6 * i + 3] = a + 3; tris[6 * i + 4] = a + 2; tris[6 * i + 5] = a;
        }
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = new Mesh { Vertices = verts, Triangles = tris };
        for (int i = 0; i < Warm.Iterations; i++) RenderPipeline.BuildFrame();
        const int frames = 200;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) RenderPipeline.BuildFrame();
        double ms = sw.Elapsed.TotalMilliseconds / frames;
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
