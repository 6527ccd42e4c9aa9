using System.Diagnostics;
using System.IO.Compression;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Game;

namespace Zibworks.Bench;

/// <summary>
/// Loading every effect set from manifests of growing length (lines spread over the five sets, no
/// clip in the bundle, so only the manifest's handling is timed). The time should grow in step with
/// the length.
/// </summary>
public static class ManifestBench
{
    public static void Run(int[] lengths)
    {
        new HeadlessHost();
        var q = QuirraSound.instance;
        string[] sets = { "All", "Game", "Menu", "Obstacles", "Tools" };
        foreach (int n in lengths)
        {
            using var ms = new MemoryStream();
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            using (var s = zip.CreateEntry("sfx-manifest.txt").Open())
                s.Write(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", Enumerable.Range(0, n).Select(i => sets[i % 5] + "/clip-" + i + ".wav"))));
            var bundle = AssetBundle.LoadFromMemory(ms.ToArray(), "bench");
            q.BundleSFX = bundle;
            q.LoadAllSFX();
            q.UnloadAllSFX(); // warm up
            var sw = Stopwatch.StartNew();
            q.LoadAllSFX();
            sw.Stop();
            q.UnloadAllSFX();
            bundle.Unload(true);
            Console.WriteLine($"manifest of {n,7} lines: every effect set loaded in {sw.Elapsed.TotalMilliseconds,8:F1} ms ({sw.Elapsed.TotalMilliseconds * 1000 / n:F2} µs a line)");
        }
    }
}
