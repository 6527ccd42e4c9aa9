using System.Diagnostics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;

namespace Zibworks.Bench;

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
        host.Frame(Warm.Frames); // warm up: starts, JIT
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
