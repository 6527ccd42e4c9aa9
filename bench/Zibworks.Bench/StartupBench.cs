using System.Diagnostics;

namespace Zibworks.Bench;

/// <summary>
/// Starts as a child sees them, timed from outside: from starting the process to the first frame of
/// the asked scene being shown (the game says so on standard output the moment it is presented), for
/// the splash and a level in a window and a level headless, against an empty MonoGame window started
/// the same way in the same run, the starts interleaved so a busy moment of the machine falls on all of
/// them alike. The game is the build run.sh makes (compiled ahead of time), the empty window is built
/// the same way. Medians of the starts; goals: splash ≤ 1.2×, a level ≤ 1.3× the empty window.
/// `startup [STARTS]` (default 7).
/// </summary>
public static class StartupBench
{
    public const double GoalSplash = 1.2, GoalLevel = 1.3;
    private const string Suite = "startup";
    private const string Level = "0-0";

    private sealed record Case(string Name, string Program, string[] Args, string Mark, bool Window);

    public static int Run(string[] args)
    {
        int starts = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(1, n) : 7;
        string root = RepoRoot();
        if (root == null) { Console.WriteLine("startup: the repository was not found above " + AppContext.BaseDirectory); return 2; }
        string game = Path.Combine(root, "src/Zibworks/bin/run/zibworks");
        string bare = Path.Combine(root, "bench/BareWindow/bin/self-contained/bare-window");
        if (!Build(root, bare)) return 2;

        using var display = PrivateDisplay.Ensure();
        bool window = display.Available;
        if (!window) Console.WriteLine("startup: no display and no Xvfb: the window starts are left out (" + display.Problem + ")");

        var data = Directory.CreateTempSubdirectory("zibworks-bench-start-");
        try
        {
            var cases = new List<Case>();
            if (window)
            {
                cases.Add(new Case("bare MonoGame window", bare, Array.Empty<string>(), "bare", true));
                cases.Add(new Case("splash, window", game, new[] { "--frames", "100000" }, "Splash", true));
                cases.Add(new Case("level " + Level + ", window", game, new[] { "--scene", Level, "--frames", "100000" }, Level, true));
            }
            cases.Add(new Case("level " + Level + ", headless", game, new[] { "--headless", "--scene", Level, "--frames", "100000" }, Level, false));

            // A returning player's start: the first start installs the speech model and writes the first save.
            Time(new Case("first start", game, new[] { "--headless", "--frames", "400" }, null, false), data.FullName, display);
            var times = cases.ToDictionary(c => c, _ => new List<double>());
            for (int i = 0; i < Warm.Starts; i++)
                foreach (var c in cases) Time(c, data.FullName, display);
            for (int i = 0; i < starts; i++)
                foreach (var c in cases)
                    if (Time(c, data.FullName, display) is double ms) times[c].Add(ms);

            foreach (var c in cases)
                if (times[c].Count < starts) Console.WriteLine($"startup: {c.Name}: {starts - times[c].Count} of {starts} starts showed no first frame");
            double bareMs = window ? Figures.Median(times[cases[0]]) : double.NaN;
            int rc = 0;
            foreach (var c in cases)
            {
                if (times[c].Count == 0) { rc = 1; continue; }
                double median = Figures.Median(times[c]);
                Goal goal = c.Program == bare || double.IsNaN(bareMs) ? Goal.None
                    : Goal.AtMostTimes(c.Mark == "Splash" ? GoalSplash : GoalLevel, bareMs, "bare window", "ms");
                var f = Figures.Report(Suite, "first frame: " + c.Name + $" (median of {times[c].Count})", median, "ms", goal);
                if (f.Met == false) rc = 1;
            }
            if (window)
                foreach (var c in cases.Skip(1))
                    if (times[c].Count > 0) Figures.Report(Suite, "ratio to the bare window: " + c.Name, Figures.Median(times[c]) / bareMs, "×");
            return rc;
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from starting the process to its first-frame mark, or null when it never came.</summary>
    private static double? Time(Case c, string data, PrivateDisplay display)
    {
        var psi = new ProcessStartInfo(c.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in c.Args) psi.ArgumentList.Add(a);
        psi.Environment["ZIBWORKS_FIRST_FRAME_MARK"] = "1";
        psi.Environment["XDG_DATA_HOME"] = data;
        if (display.Name != null) psi.Environment["DISPLAY"] = display.Name;
        double? marked = null;
        using var child = new WatchedChild(psi, (line, ms) =>
        {
            if (c.Mark == null || line != "first-frame " + c.Mark) return false;
            marked ??= ms;
            return true;
        });
        if (c.Mark == null) child.Process.WaitForExit(120_000);
        else if (child.Wait(TimeSpan.FromSeconds(60))) return marked;
        return null;
    }

    /// <summary>Builds the game as run.sh does and the empty window the same way (self-contained, composite ReadyToRun), each only when a source changed.</summary>
    private static bool Build(string root, string bare)
    {
        var game = Process.Start(new ProcessStartInfo("bash", new[] { Path.Combine(root, "run.sh"), "--help" }) { RedirectStandardOutput = true })!;
        game.StandardOutput.ReadToEnd();
        game.WaitForExit();
        if (game.ExitCode != 0) { Console.WriteLine("startup: the game did not build (run.sh)"); return false; }
        string project = Path.Combine(root, "bench/BareWindow");
        bool stale = !File.Exists(bare) || Directory.EnumerateFiles(project, "*.cs*").Any(f => File.GetLastWriteTimeUtc(f) > File.GetLastWriteTimeUtc(bare));
        if (!stale) return true;
        var publish = Process.Start(new ProcessStartInfo("dotnet", new[]
        {
            "publish", project, "-c", "Release", "--use-current-runtime", "--self-contained", "true",
            "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true", "-o", Path.GetDirectoryName(bare)!, "-nologo", "-v", "quiet",
        }) { RedirectStandardOutput = true })!;
        string log = publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode == 0) { File.SetLastWriteTimeUtc(bare, DateTime.UtcNow); return true; }
        Console.WriteLine("startup: the bare window did not build:\n" + log);
        return false;
    }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zibworks.slnx"))) return d.FullName;
        return null;
    }
}

/// <summary>The display the window starts use: the one set, else a private Xvfb of this run's own, stopped afterwards.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private Process xvfb;
    public string Name { get; private set; }
    public string Problem { get; private set; }
    public bool Available => Name != null;

    public static PrivateDisplay Ensure()
    {
        var d = new PrivateDisplay();
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } set) { d.Name = set; return d; }
        try
        {
            var psi = new ProcessStartInfo("Xvfb", new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            { RedirectStandardOutput = true, RedirectStandardError = true };
            d.xvfb = Process.Start(psi)!;
            d.xvfb.ErrorDataReceived += (_, _) => { };
            d.xvfb.BeginErrorReadLine();
            var line = d.xvfb.StandardOutput.ReadLineAsync();
            if (line.Wait(10_000) && int.TryParse(line.Result, out int number)) d.Name = ":" + number;
            else d.Problem = "Xvfb did not start";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            d.Problem = "Xvfb: " + e.Message;
        }
        return d;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try { if (!xvfb.HasExited) xvfb.Kill(); } catch (InvalidOperationException) { }
        xvfb.WaitForExit(5000);
        xvfb.Dispose();
    }
}
