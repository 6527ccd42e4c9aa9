/*
 * Runs the benchmarks from the command line. Main takes the first argument as a name, looks it up
 * in the Suites table and hands the remaining arguments to that entry's Run delegate, whose result
 * becomes the exit code. The word all goes to All instead, which runs several entries in turn
 * without arguments and prints a closing table through Figures, where suites such as SaveBench
 * report their results as they go. Help builds its listing from the same table, so a new entry
 * there is at once runnable and listed.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Bench;

/// <summary>One benchmark: its name on the command line, what it measures, and how to run it.</summary>
/// <param name="InTable">Whether `all` runs it (with no arguments) for the table.</param>
public sealed record Suite(string Name, string Summary, Func<string[], int> Run, bool InTable = false, string Usage = "");

/// <summary>
/// Plain benchmarks that print figures with their goals; none fails a build.
/// `dotnet run -c Release --project bench/Zibworks.Bench -- [SUITE [ARGS…]]`; `help` lists the suites,
/// `all` runs those of the table and prints it (bench/run-all.sh does that under a private display).
/// </summary>
public static class Program
{
    /// <summary>
    /// Reads only the first argument; a missing one or one that isn't an int gives the fallback.
    /// There is no range check, so 0 or a negative number reaches the benchmark as typed.
    /// </summary>
    private static int Arg(string[] a, int fallback) => a.Length > 0 && int.TryParse(a[0], out int v) ? v : fallback;

    /// <summary>Every suite, one line each.</summary>
    public static readonly Suite[] Suites =
    {
        new("startup", "process start to the first frame shown (splash, a level in a window and headless) against a bare MonoGame window, same run",
            StartupBench.Run, InTable: true, Usage: "[STARTS]"),
        new("release", "the release build: start to the splash's and the title's first frames in a window, peak memory through the forty levels by autopilot",
            ReleaseBench.Run, InTable: true, Usage: "[STARTS]"),
        new("levels", "the heaviest level of each world with autoplay: mean and p99 frame time, heap bytes per frame, draw calls",
            LevelBench.Run, InTable: true, Usage: "[--headless] [--window] [--without-scenery]"),
        new("scaling", "scene replacement, routine destruction, canvas animators and the draw list of a longer world at 1x, 2x, 4x and 8x: the time each takes",
            ScalingBench.Run, InTable: true, Usage: "[--quick]"),
        new("audio", "mixing the sound output: time to mix a second of the game's busiest sound, and heap bytes per mixed block",
            AudioBench.Run, InTable: true, Usage: "[SECONDS]"),
        new("saving", "how long a save holds the main thread, and how long the writer takes to put it on disk",
            SaveBench.Run, InTable: true, Usage: "[SAVES]"),
        new("frame", "a scene of 2000 busy components with routines and tweens: update time and heap bytes per frame",
            a => { FrameBench.Run(Arg(a, 10_000)); return 0; }, Usage: "[FRAMES]"),
        new("sprites", "N turning sprites in a window, through the engine and through a bare SpriteBatch loop",
            a => { SpriteBench.Run(new[] { 1000, 5000, 20000 }, a.Length > 0 ? float.Parse(a[0], System.Globalization.CultureInfo.InvariantCulture) : 3f); return 0; }, Usage: "[SECONDS]"),
        new("drawlist", "building and sorting the draw list of N sprites, headless",
            a => { SpriteBench.DrawListBuild(Arg(a, 2000), 500); return 0; }, Usage: "[SPRITES]"),
        new("scene", "building, waking and replacing a scene of N components",
            a => { SceneBench.Run(Arg(a, 20_000)); return 0; }, Usage: "[COMPONENTS]"),
        new("animators", "canvas animators tweening every layer: update and draw-list time, heap bytes per frame",
            a => { AnimatorBench.Run(a.Length > 1 && int.TryParse(a[1], out int n) ? n : 200, 10, Arg(a, 2000)); return 0; }, Usage: "[FRAMES] [ANIMATORS]"),
        new("scene-change", "scene changes through the loader: the longest frame of each change",
            a => SceneChangeBench.Run(Arg(a, 3)), Usage: "[ROUNDS]"),
        new("manifest", "loading every effect set from manifests of growing length",
            a => { ManifestBench.Run(new[] { 1_000, 5_000, 20_000, 100_000 }); return 0; }),
        new("speech", "the voice recogniser on WAV recordings: real-time factor and the wait after listening",
            SpeechBench.Run, Usage: "DIR|FILE.wav…"),
        new("classifier", "the command classifier on WAV recordings: start-up, real-time factor per utterance on one thread, memory, model sizes",
            ClassifierBench.Run, Usage: "DIR|FILE.wav…"),
    };

    public static int Main(string[] args)
    {
        // Set before the dispatch below, so it is in force when a suite starts, whether run alone
        // or through All.
        Log.Console = false;
        string which = args.Length > 0 ? args[0] : "help";
        // Skip on an empty array yields an empty one, so a call without arguments gets as far as
        // the help.
        var rest = args.Skip(1).ToArray();
        if (which is "help" or "--help" or "-h") { Help(Console.Out); return 0; }
        if (which == "all") return All(rest);
        // The alias is applied only on this path; All compares its names with the table directly
        // and accepts just levels.
        if (which == "level") which = "levels"; // the earlier name
        var suite = Suites.FirstOrDefault(s => s.Name == which);
        if (suite == null)
        {
            // The message and the help go to the error stream, which keeps them out of redirected
            // figures.
            Console.Error.WriteLine("unknown benchmark: " + which);
            Help(Console.Error);
            return 2;
        }
        return suite.Run(rest);
    }

    private static void Help(TextWriter o)
    {
        o.WriteLine("usage: bench SUITE [ARGS…]   (dotnet run -c Release --project bench/Zibworks.Bench -- SUITE)");
        o.WriteLine("       bench all [SUITE…]    the suites marked * (or those named), then one table of every figure beside its goal");
        o.WriteLine("       bench help            this text");
        o.WriteLine();
        // The widest name and usage pair sets the column: the levels entry takes 50 characters, so
        // "startup [STARTS]", at 16, is padded by 34.
        int w = Suites.Max(s => (s.Name + " " + s.Usage).Length);
        foreach (var s in Suites) o.WriteLine($"  {(s.InTable ? "*" : " ")} {(s.Name + " " + s.Usage).PadRight(w)}  {s.Summary}");
        o.WriteLine();
        o.WriteLine($"Warm-ups are fixed: {Warm.Frames} frames before frame figures, {Warm.Iterations} runs before timed operations, {Warm.Starts} start before timed starts.");
        o.WriteLine("Window suites need a display: run them under xvfb-run -a, or use bench/run-all.sh.");
    }

    private static int All(string[] only)
    {
        int failed = 0;
        // Names are checked before anything runs, so a typo ends the call with 2 at once rather
        // than after minutes of measuring. The inner All is LINQ's, not this method.
        foreach (var name in only.Where(n => Suites.All(s => s.Name != n)))
        {
            Console.Error.WriteLine("unknown benchmark: " + name);
            return 2;
        }
        // Runs in table order, once per suite, whatever the order or repeats in the arguments:
        // "all audio startup" runs startup, then audio. A named suite needs no star.
        foreach (var s in Suites.Where(s => only.Length == 0 ? s.InTable : only.Contains(s.Name)))
        {
            Console.WriteLine("== " + s.Name);
            try
            {
                // Codes 0 and 1 both count as having run: SaveBench returns 1 for a missed goal.
                // Others count as failed, such as the 2 from ReleaseBench when publishing fails.
                // The var pattern always matches and only names the result.
                if (s.Run(Array.Empty<string>()) is var rc && rc != 0 && rc != 1) failed++;
            }
            catch (Exception e)
            {
                // An exception costs only its own suite; the loop goes on and the table is still
                // printed.
                Console.WriteLine(s.Name + ": failed: " + e.GetType().Name + ": " + e.Message);
                failed++;
            }
        }
        int over = Figures.PrintTable(Console.Out);
        if (failed > 0) Console.WriteLine(failed + " suite(s) could not run");
        return over > 0 || failed > 0 ? 1 : 0;
    }
}
