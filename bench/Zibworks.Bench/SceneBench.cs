using System.Diagnostics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;

namespace Zibworks.Bench;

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
