using System.Diagnostics;

namespace Zibworks.Bench;

/// <summary>
/// The release as a user gets it (`dotnet publish src/Zibworks -c Release -r linux-x64`, built here
/// into bench/bin/release/): from starting the process to the splash's first frame and to the
/// title's first frame in a window, the very first start (a new data folder: the speech model is
/// installed) and then the median of returning starts; and the peak memory (the kernel's high-water
/// mark of resident memory) of one headless run in which the autopilot plays the forty levels from
/// 0-0 to 3-9. Goals: ≤ 0.5 s to the first frame, ≤ 250 MB peak. `release [STARTS]` (default 5).
/// </summary>
public static class ReleaseBench
{
    private const string Suite = "release";
    public const double GoalFirstFrameMs = 500, GoalPeakMb = 250;

    public static int Run(string[] args)
    {
        int starts = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(1, n) : 5;
        string root = StartupBench.RepoRoot();
        if (root == null) { Console.WriteLine("release: the repository was not found above " + AppContext.BaseDirectory); return 2; }
        string program = Publish(root);
        if (program == null) return 2;
        int rc = 0;

        using var display = PrivateDisplay.Ensure();
        var data = Directory.CreateTempSubdirectory("zibworks-bench-release-");
        try
        {
            if (!display.Available) Console.WriteLine("release: no display and no Xvfb, the window starts are left out (" + display.Problem + ")");
            else
            {
                var first = Start(program, data.FullName, display.Name);
                if (first.Splash is double fs) rc |= Report("first start (new data folder): splash's first frame", fs, Goal.AtMost(GoalFirstFrameMs, "ms"));
                if (first.Title is double ft) Report("first start (new data folder): title's first frame", ft, Goal.None);
                var splash = new List<double>();
                var title = new List<double>();
                for (int i = 0; i < Warm.Starts + starts; i++)
                {
                    var s = Start(program, data.FullName, display.Name);
                    if (i < Warm.Starts) continue;
                    if (s.Splash is double a) splash.Add(a);
                    if (s.Title is double b) title.Add(b);
                }
                if (splash.Count > 0) rc |= Report($"start: splash's first frame (median of {splash.Count})", Figures.Median(splash), Goal.AtMost(GoalFirstFrameMs, "ms"));
                if (title.Count > 0) Report($"start: title's first frame (median of {title.Count})", Figures.Median(title), Goal.None);
                if (splash.Count < starts || title.Count < starts) { Console.WriteLine("release: some starts showed no splash or no title"); rc = 1; }
            }

            var peak = PeakThroughTheLevels(program, data.FullName);
            if (peak is { } p)
            {
                var f = Figures.Report(Suite, $"peak resident memory, the forty levels by autopilot (headless, {p.Levels} levels in {p.Seconds:0} s)", p.PeakMb, "MB", Goal.AtMost(GoalPeakMb, "MB"));
                if (f.Met == false) rc = 1;
            }
            else rc = 1;
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
        return rc;
    }

    private static int Report(string what, double ms, Goal goal) =>
        Figures.Report(Suite, what, ms, "ms", goal).Met == false ? 1 : 0;

    /// <summary>Publishes the release into bench/bin/release/ (its own build folder, so incremental); the program, or null.</summary>
    private static string Publish(string root)
    {
        string dir = Path.Combine(root, "bench", "bin", "release");
        var psi = new ProcessStartInfo("dotnet", new[]
        {
            "publish", Path.Combine(root, "src", "Zibworks"), "-c", "Release", "-r", "linux-x64", "-nologo", "-v", "quiet",
            "-o", Path.Combine(dir, "zibworks"), "-p:ZibworksBuildRoot=" + Path.Combine(dir, "build"), "-p:ReleaseArchive=none",
        }) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return Path.Combine(dir, "zibworks", "zibworks");
        Console.WriteLine("release: the release did not build:\n" + output);
        return null;
    }

    /// <summary>One start in a window, from another folder: milliseconds to the splash's and the title's first frames.</summary>
    private static (double? Splash, double? Title) Start(string program, string data, string display)
    {
        var psi = Child(program, data, "--frames", "100000");
        psi.Environment["DISPLAY"] = display;
        double? splash = null, title = null;
        using (var child = new WatchedChild(psi, (line, ms) =>
               {
                   if (line == "first-frame Splash") splash ??= ms;
                   if (line != "first-frame Title") return false;
                   title ??= ms;
                   return true;
               }))
            child.Wait(TimeSpan.FromSeconds(60));
        return (splash, title);
    }

    private sealed record Peak(double PeakMb, int Levels, double Seconds);

    /// <summary>A headless run from 0-0 with the autopilot until 3-9 is complete; the resident high-water mark then.</summary>
    private static Peak PeakThroughTheLevels(string program, string data)
    {
        var psi = Child(program, data, "--headless", "--autoplay", "--scene", "0-0", "--frames", "100000000");
        int levels = 0;
        bool last = false;
        using var child = new WatchedChild(psi, (line, _) =>
        {
            if (!line.StartsWith("Level complete: ", StringComparison.Ordinal)) return false;
            levels++;
            if (line.StartsWith("Level complete: 3-9", StringComparison.Ordinal)) last = true;
            return last;
        });
        bool finished = child.Wait(TimeSpan.FromMinutes(10)) && last;
        double? peakKb = null;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{child.Process.Id}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    peakKb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        double seconds = child.Milliseconds / 1000;
        if (!finished) Console.WriteLine($"release: the autopilot did not finish 3-9 ({levels} levels finished)");
        if (peakKb == null) { Console.WriteLine("release: no memory figure (/proc/PID/status unreadable)"); return null; }
        return finished ? new Peak(peakKb.Value / 1024.0, levels, seconds) : null;
    }

    private static ProcessStartInfo Child(string program, string data, params string[] args)
    {
        // From a folder of its own, as a user starts it, with the data folder of this run.
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = data };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ZIBWORKS_FIRST_FRAME_MARK"] = "1";
        psi.Environment["XDG_DATA_HOME"] = data;
        psi.Environment.Remove("ZIBWORKS_ASSETS");
        return psi;
    }
}
