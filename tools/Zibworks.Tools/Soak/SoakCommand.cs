using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using System.Text.RegularExpressions;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Game;

namespace Zibworks.Tools.Soak;

/// <summary>
/// The long run: the whole game booted headless as the executable boots it, the autopilot playing
/// the forty levels one after another through the scene loader (rewards screen, next level, the
/// world wheel after a world's last level), round after round for the minutes asked. Each frame is
/// stepped at 1/60 s of game time and timed on the wall clock, the draw lists built as for a window;
/// after each round the memory is measured after a full compacting collection. The report gives the
/// rounds and levels played, every error and exception logged, frame-time percentiles, and memory per
/// round. The game's memory is what it keeps alive (the managed heap's live objects, which hold every
/// picture's pixels and every sound's samples); the process's working set also holds the runtime, the
/// code compiled so far and the collector's spare room, so it is reported beside it, with the code the
/// runtime compiled, to show where the first rounds' growth goes.
/// </summary>
public static class SoakCommand
{
    [CliCommand("soak", "Plays the forty levels by autopilot in a loop and reports errors, frame times and memory: soak [--minutes N] [--report FILE] [--trace]")]
    public static int Run(string[] args)
    {
        string Option(string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        if (!double.TryParse(Option("--minutes", "30"), NumberStyles.Float, CultureInfo.InvariantCulture, out double minutes) || minutes <= 0)
        {
            Console.Error.WriteLine("usage: soak [--minutes N] [--report FILE] [--trace]   (--trace: the heap after each level)");
            return 2;
        }
        string reportFile = Option("--report", null);
        var soak = new Soak(TimeSpan.FromMinutes(minutes), args.Contains("--trace"));
        var data = Directory.CreateTempSubdirectory("zibworks-soak-");
        try
        {
            Folders.PersistentData = data.FullName;
            soak.Run();
        }
        finally
        {
            Runtime.Reset();
            try { data.Delete(true); } catch (IOException) { }
        }
        string report = soak.Report();
        Console.WriteLine(report);
        if (reportFile != null) File.WriteAllText(reportFile, report);
        return soak.Clean ? 0 : 1;
    }

    private sealed class Soak(TimeSpan length, bool trace)
    {
        private const string FirstLevel = "0-0", LastLevel = "3-9";
        /// <summary>Game time a level may take before the soak calls it stuck and moves on.</summary>
        private const float StallSeconds = 300f;
        private static readonly Regex Complete = new(@"^Level complete: (\d+-\d+)");

        private readonly FrameTimes times = new();
        private readonly Dictionary<string, int> errors = new();
        private readonly List<string> stalls = new();
        private readonly List<Sample> rounds = new();
        private Sample booted;

        /// <summary>One measurement: live objects after a compacting collection, the collector's committed memory,
        /// the process's working set and private memory, and the code compiled so far.</summary>
        private readonly record struct Sample(int round, int levels, TimeSpan at, long live, long committed, long workingSet, long privateBytes,
                                              long methods, long ilBytes, int assets, int pictures, long pictureBytes, int clips, long soundBytes, bool partial);
        private readonly Stopwatch clock = new();
        private int levelsPlayed, warnings, settled, warm = 1;
        /// <summary>Frames the menu runs after the last level before a round is measured, so each round is measured in the same state.</summary>
        private const int SettleFrames = 180;
        private string lastComplete;
        private float sinceProgress;
        private long frames;

        public bool Clean => errors.Count == 0 && stalls.Count == 0 && rounds.Count > 0;

        public void Run()
        {
            Log.Console = false;
            Log.Written += OnLog;
            try
            {
                var options = new LaunchOptions { Autoplay = true, Headless = true, Scene = FirstLevel };
                LaunchOptions.Current = options;
                var host = new HeadlessHost(reset: false) { Step = 1f / 60f };
                GameStartup.Boot(options);
                // As a window would: the frame's draw lists are built after its updates.
                host.Render = () => RenderPipeline.BuildFrame();
                booted = Take(0, 0, TimeSpan.Zero, false);
                warm = WarmUpRounds();
                Console.WriteLine("soak: booted: " + Describe(booted));
                clock.Start();
                int round = 1, levelsAtRoundStart = 0;
                Autopilot.Seed = 0;
                var frame = new Stopwatch();
                while (clock.Elapsed < length)
                {
                    frame.Restart();
                    host.Frame();
                    times.Add(frame.Elapsed);
                    frames++;
                    sinceProgress += host.Step;
                    if (lastComplete == LastLevel && IsLevel(SceneManager.ActiveSceneName) == false && !LoadController.IsLoadingScene &&
                        ++settled < SettleFrames) { }
                    else if (lastComplete == LastLevel && IsLevel(SceneManager.ActiveSceneName) == false && !LoadController.IsLoadingScene)
                    {
                        // A round is done: measure (always at the same moment: the menu settled after the last
                        // level), then start the next one from the first level, on other ways.
                        settled = 0;
                        Measure(round, levelsPlayed - levelsAtRoundStart);
                        round++;
                        levelsAtRoundStart = levelsPlayed;
                        lastComplete = null;
                        Autopilot.Seed = round - 1;
                        Load(FirstLevel);
                    }
                    else if (lastComplete != null && lastComplete != LastLevel && IsLevel(SceneManager.ActiveSceneName) == false && !LoadController.IsLoadingScene)
                    {
                        // A world's last level leads to the world wheel: the soak goes on to the next world itself.
                        string next = Next(lastComplete);
                        lastComplete = null;
                        Load(next);
                    }
                    else if (sinceProgress > StallSeconds)
                    {
                        string next = Next(lastComplete);
                        stalls.Add($"round {round}: no level finished in {StallSeconds:0} s of game time in scene {SceneManager.ActiveSceneName} (last finished {lastComplete ?? "none"}); loading {next}");
                        lastComplete = null;
                        Load(next);
                    }
                }
                if (rounds.Count == 0 || levelsPlayed > levelsAtRoundStart) Measure(round, levelsPlayed - levelsAtRoundStart, partial: true);
            }
            finally
            {
                Log.Written -= OnLog;
                Log.Console = true;
                LaunchOptions.Current = new LaunchOptions();
            }
        }

        private void Load(string scene)
        {
            sinceProgress = 0f;
            if (LoadController.Exists) LoadController.instance.LoadScene(scene, false);
            else SceneManager.LoadSceneAsync(scene);
        }

        private static bool? IsLevel(string scene) => scene != null && LevelData.TryParse(scene, out _);

        private static string Next(string level)
        {
            if (level == null || !LevelData.TryParse(level, out var d)) return FirstLevel;
            int index = d.world * LevelData.LevelsPerWorld + d.level + 1;
            if (index >= LevelData.Worlds * LevelData.LevelsPerWorld) return FirstLevel;
            return index / LevelData.LevelsPerWorld + "-" + index % LevelData.LevelsPerWorld;
        }

        private void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) warnings++;
            if (level == LogLevel.Error)
            {
                // Grouped by their first line: an exception's stack is the same each time.
                string key = text.Split('\n')[0];
                errors[key] = errors.GetValueOrDefault(key) + 1;
                if (errors[key] == 1) Console.Error.WriteLine("soak: error: " + text);
            }
            var m = Complete.Match(text);
            if (m.Success)
            {
                levelsPlayed++;
                lastComplete = m.Groups[1].Value;
                sinceProgress = 0f;
                if (trace)
                    Console.WriteLine($"soak: {lastComplete} {Describe(Take(0, 0, clock.Elapsed, true))}");
            }
        }

        private void Measure(int round, int levels, bool partial = false)
        {
            var m = Take(round, levels, clock.Elapsed, partial);
            rounds.Add(m);
            var gc = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            Console.WriteLine($"soak: round {round}{(partial ? " (cut short)" : "")}: {levels} levels, {Describe(m)} (large objects {Mb(gc.GenerationInfo[3].SizeAfterBytes)}), in {SceneManager.ActiveSceneName}, at {clock.Elapsed:hh\\:mm\\:ss}");
        }

        private static Sample Take(int round, int levels, TimeSpan at, bool partial)
        {
            // Compacting, large objects too: what is left is what the game holds, not the collector's free lists.
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            var gc = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            using var self = Process.GetCurrentProcess();
            // Loaded resources stay; pictures keep their pixels once something read them.
            var cached = Assets.Cached();
            var decoded = cached.Select(a => a switch { Texture t => t, Sprite s => s.Texture, _ => null })
                                .Concat(ArtCaches()).Where(t => t != null && t.PixelsInMemory).Distinct().ToList();
            // The sound manager keeps the clips of the scene's sets; a clip holds its samples once decoded.
            int clips = 0;
            long soundBytes = 0;
            if (QuirraSound.Exists)
                foreach (var sets in new[] { QuirraSound.instance.StoredMusicSets, QuirraSound.instance.StoredSFXSets, QuirraSound.instance.StoredVOSets })
                    foreach (var clip in sets.Values.SelectMany(set => set.Values).Where(c => c != null))
                    {
                        clips++;
                        if (clip.IsDataLoaded) soundBytes += (long)clip.Samples * clip.Channels * 2;
                    }
            return new Sample(round, levels, at, gc.HeapSizeBytes - gc.FragmentedBytes, gc.TotalCommittedBytes, self.WorkingSet64, self.PrivateMemorySize64,
                              JitInfo.GetCompiledMethodCount(), JitInfo.GetCompiledILBytes(), cached.Count, decoded.Count,
                              decoded.Sum(t => (long)t.Width * t.Height * 4), clips, soundBytes, partial);
        }

        /// <summary>
        /// Pictures the game's own art caches hold (static dictionaries of sprites or textures made in code:
        /// console, menu, blueprint and customization art), which the resource cache does not see.
        /// </summary>
        private static IEnumerable<Texture> ArtCaches()
        {
            static IEnumerable<Texture> Of(object v) => v switch
            {
                Texture t => new[] { t },
                Sprite s => new[] { s.Texture },
                System.Runtime.CompilerServices.ITuple tuple => Enumerable.Range(0, tuple.Length).SelectMany(i => Of(tuple[i])),
                // A record holding its picture (a scenery atlas).
                { } o when o.GetType().Assembly == typeof(Player).Assembly => o.GetType()
                    .GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
                    .Where(f => f.FieldType == typeof(Texture)).Select(f => (Texture)f.GetValue(o)),
                _ => Array.Empty<Texture>(),
            };
            foreach (var type in new[] { typeof(Player).Assembly, typeof(Texture).Assembly }.SelectMany(a => a.GetTypes()))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var field in type.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public))
                {
                    if (!typeof(System.Collections.IDictionary).IsAssignableFrom(field.FieldType)) continue;
                    if (field.GetValue(null) is not System.Collections.IDictionary d) continue;
                    List<object> values;
                    try { values = d.Values.Cast<object>().ToList(); }
                    catch (InvalidOperationException) { continue; }
                    foreach (var v in values)
                        foreach (var t in Of(v)) yield return t;
                }
            }
        }

        private static string Describe(Sample m) =>
            $"live heap {Mb(m.live)}, heap committed {Mb(m.committed)}, working set {Mb(m.workingSet)}, private {Mb(m.privateBytes)}, compiled {m.methods} methods ({Mb(m.ilBytes)} of IL), {m.assets} resources loaded, {m.pictures} pictures in memory (loaded or made) ({Mb(m.pictureBytes)}), {m.clips} sounds loaded ({Mb(m.soundBytes)} decoded)";

        private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

        /// <summary>The most ways any junction of the forty levels offers: the seeds a round needs to have taken them all.</summary>
        private static int WarmUpRounds()
        {
            int most = 1;
            for (int w = 0; w < LevelData.Worlds; w++)
                for (int l = 0; l < LevelData.LevelsPerWorld; l++)
                    if (LevelScenes.Load(w + "-" + l) is { } level)
                        foreach (var d in level.paths.SelectMany(p => p.decisionData)) most = Math.Max(most, d.Options.Length);
            return most;
        }

        private static double Slope(List<double> x, List<double> y)
        {
            double mx = x.Average(), my = y.Average(), num = 0, den = 0;
            for (int i = 0; i < x.Count; i++) { num += (x[i] - mx) * (y[i] - my); den += (x[i] - mx) * (x[i] - mx); }
            return den == 0 ? 0 : num / den;
        }

        private static string Growth(long from, long to) => from <= 0 ? "n/a" : ((to - from) * 100.0 / from).ToString("+0.0;-0.0", CultureInfo.InvariantCulture) + " %";

        public string Report()
        {
            var b = new StringBuilder();
            using var self = Process.GetCurrentProcess();
            var full = rounds.Where((r, i) => i < rounds.Count - 1 || r.levels == LevelData.Worlds * LevelData.LevelsPerWorld).ToList();
            b.AppendLine($"Soak: {clock.Elapsed:hh\\:mm\\:ss} on the wall clock, {frames} frames ({frames / 60.0 / 60.0:0.0} minutes of game time), {rounds.Count} round(s) ({full.Count} complete), {levelsPlayed} levels finished");
            b.AppendLine($"Errors and exceptions: {errors.Values.Sum()} ({errors.Count} different); warnings: {warnings}; stalls: {stalls.Count}");
            foreach (var (text, count) in errors.OrderByDescending(e => e.Value)) b.AppendLine($"  {count} x {text}");
            foreach (var s in stalls) b.AppendLine("  stall: " + s);
            b.AppendLine("Frame time (update and draw lists, wall clock): " + times.Summary());
            b.AppendLine("Memory after a full compacting collection (live heap: what the game keeps alive), per round:");
            b.AppendLine($"  booted: {Describe(booted)}");
            foreach (var r in rounds) b.AppendLine($"  round {r.round}{(r.partial ? " (cut short)" : "")}: {r.levels} levels, {Describe(r)}, at {r.at:hh\\:mm\\:ss}");
            // Growth between complete rounds: a round cut short is measured in the middle of a level.
            if (full.Count >= 2)
            {
                var first = full[0];
                var last = full[^1];
                b.AppendLine($"Game memory growth (live heap, complete rounds): from round 1 to {last.round} {Growth(first.live, last.live)}, from round 2 {Growth(full[1].live, last.live)}; " +
                             $"largest round {Mb(full.Max(r => r.live))}");
                b.AppendLine($"Process (runtime, compiled code and the collector's room included): working set from round 1 {Growth(first.workingSet, last.workingSet)}, " +
                             $"from round 2 {Growth(full[1].workingSet, last.workingSet)}; heap committed from round 1 {Growth(first.committed, last.committed)}; " +
                             $"compiled methods {first.methods} -> {last.methods} (+{last.methods - first.methods})");
                // Seeds 0, 1, 2 … take each way of a junction in turn: until every seed a junction needs has
                // been played, rounds still meet ways (and what they load) for the first time.
                if (full.Count > warm + 1)
                {
                    var settledRound = full[warm];
                    b.AppendLine($"Game memory growth after the warm-up (rounds 1-{warm} take every junction's ways once): from round {settledRound.round} to {last.round} " +
                                 $"{Growth(settledRound.live, last.live)} (live heap {Mb(settledRound.live)} -> {Mb(last.live)}); working set {Growth(settledRound.workingSet, last.workingSet)}");
                }
                if (full.Count >= 4)
                {
                    // The second half's slope: a leak keeps climbing, warm-up levels off.
                    var half = full.Skip(full.Count / 2).ToList();
                    double slope = Slope(half.Select(r => (double)r.round).ToList(), half.Select(r => (double)r.live).ToList());
                    b.AppendLine($"Live heap trend over rounds {half[0].round}-{last.round}: {Mb((long)slope)} per round");
                }
            }
            b.AppendLine($"Peak working set: {Mb(self.PeakWorkingSet64)}");
            b.Append(Clean ? "Result: clean" : "Result: NOT clean (errors, stalls or no round)");
            return b.ToString();
        }
    }

    /// <summary>Frame times in 10 µs steps up to a second, so a long run keeps no per-frame list.</summary>
    private sealed class FrameTimes
    {
        private const int Buckets = 100_000;
        private readonly long[] counts = new long[Buckets + 1];
        private long total;
        private double max;

        public void Add(TimeSpan t)
        {
            double us = t.TotalMicroseconds;
            max = Math.Max(max, us);
            counts[Math.Min(Buckets, (int)(us / 10))]++;
            total++;
        }

        private double Percentile(double p)
        {
            long rank = (long)Math.Ceiling(p / 100.0 * total), seen = 0;
            for (int i = 0; i <= Buckets; i++)
                if ((seen += counts[i]) >= rank) return (i + 1) * 10 / 1000.0;
            return max / 1000.0;
        }

        public string Summary() => total == 0 ? "no frames" : string.Create(CultureInfo.InvariantCulture,
            $"p50 {Percentile(50):0.00} ms, p90 {Percentile(90):0.00} ms, p99 {Percentile(99):0.00} ms, p99.9 {Percentile(99.9):0.00} ms, max {max / 1000.0:0.00} ms over {total} frames");
    }
}
