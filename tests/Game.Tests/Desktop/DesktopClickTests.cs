using System.Diagnostics;

namespace Zibworks.Game.Tests.Desktop;

/// <summary>
/// A real click in a real window: the X server's own mouse presses and releases the button within
/// microseconds, far inside one frame, and the robot must still drive off. Reported skipped where
/// Xvfb or xdotool is missing.
/// </summary>
public class DesktopClickTests
{
    public static string XdotoolPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    [Fact]
    public void A_click_shorter_than_a_frame_on_the_forward_button_drives_the_robot()
    {
        VirtualDisplay.SkipUnlessAvailable();
        Assert.SkipWhen(XdotoolPath == null, "xdotool is not installed (tools/setup-system.sh installs it)");
        using var display = VirtualDisplay.Open();
        var exe = Path.Combine(AppContext.BaseDirectory, "zibworks.dll");
        Assert.True(File.Exists(exe), "the executable was not built next to the tests: " + exe);
        var dir = Directory.CreateTempSubdirectory("zibworks-click-");
        Process p = null;
        try
        {
            var log = Path.Combine(dir.FullName, "run.log");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--scene", "0-0", "--fixed-step", "--log", log, "--data-dir", Path.Combine(dir.FullName, "data") })
                psi.ArgumentList.Add(a);
            display.Use(psi);
            p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();

            string Log() => File.Exists(log) ? ReadShared(log) : "";
            Assert.True(WaitFor(() => Log().Contains("Point Reached: 0"), 60_000), "the level did not start:\n" + Log());
            Thread.Sleep(500);
            Assert.DoesNotContain("Point Reached: 1", Log());

            // The forward arrow, in window pixels from the top-left.
            var click = new ProcessStartInfo(XdotoolPath) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "mousemove", "304", "547", "click", "1" }) click.ArgumentList.Add(a);
            display.Use(click);
            using (var c = Process.Start(click)!) Assert.True(c.WaitForExit(10_000) && c.ExitCode == 0, "xdotool failed");

            Assert.True(WaitFor(() => Log().Contains("Point Reached: 1"), 30_000), "the robot did not drive off:\n" + Log());
        }
        finally
        {
            if (p != null && !p.HasExited) { p.Kill(true); p.WaitForExit(10_000); }
            p?.Dispose();
            dir.Delete(true);
        }
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private static bool WaitFor(Func<bool> condition, int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }
}
