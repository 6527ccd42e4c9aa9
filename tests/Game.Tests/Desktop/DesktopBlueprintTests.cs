using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zibworks.Game.Tests.Desktop;

/// <summary>
/// The blueprint with the real mouse in a real window: drive to the first machine of 0-1, drag the
/// bellows from the tray onto the top frame, press Next. Reported skipped where Xvfb or xdotool is missing.
/// </summary>
public class DesktopBlueprintTests
{
    [Fact]
    public void A_mouse_drag_puts_the_tool_on_the_slot_and_next_builds_it()
    {
        VirtualDisplay.SkipUnlessAvailable();
        Assert.SkipWhen(DesktopClickTests.XdotoolPath == null, "xdotool is not installed (tools/setup-system.sh installs it)");
        using var display = VirtualDisplay.Open();
        var exe = Path.Combine(AppContext.BaseDirectory, "zibworks.dll");
        Assert.True(File.Exists(exe), "the executable was not built next to the tests: " + exe);
        var dir = Directory.CreateTempSubdirectory("zibworks-blueprint-");
        Process p = null;
        try
        {
            var log = Path.Combine(dir.FullName, "run.log");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--scene", "0-1", "--fixed-step", "--log", log, "--data-dir", Path.Combine(dir.FullName, "data") })
                psi.ArgumentList.Add(a);
            display.Use(psi);
            p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            string Log() => File.Exists(log) ? ReadShared(log) : "";
            void Mouse(params string[] args)
            {
                var x = new ProcessStartInfo(DesktopClickTests.XdotoolPath) { UseShellExecute = false, RedirectStandardError = true };
                foreach (var a in args) x.ArgumentList.Add(a);
                display.Use(x);
                using var c = Process.Start(x)!;
                Assert.True(c.WaitForExit(20_000) && c.ExitCode == 0, "xdotool failed: " + string.Join(" ", args));
            }
            (int x, int y) Place(string name)
            {
                var m = Regex.Match(Log(), "Blueprint places: .*\\b" + name + " (\\d+),(\\d+)");
                Assert.True(m.Success, "no place for " + name + ":\n" + Log());
                return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
            }

            Assert.True(WaitFor(() => Log().Contains("Point Reached: 0"), 60_000), "the level did not start:\n" + Log());
            // The forward arrow, in window pixels from the top-left, until the machine opens the blueprint.
            Assert.True(WaitFor(() =>
            {
                if (Log().Contains("Obstacle Point Reached")) return true;
                Mouse("mousemove", "304", "547", "click", "1");
                return false;
            }, 60_000), "the robot never reached the machine:\n" + Log());
            // The machine's flip-book and zoom are watched, not clicked away.
            Assert.True(WaitFor(() => Log().Contains("Blueprint opened"), 60_000), "the blueprint never opened:\n" + Log());
            Assert.True(WaitFor(() => Log().Contains("Blueprint places"), 20_000), "the tray never came in:\n" + Log());
            Thread.Sleep(1500);
            // Held a little below the frame, as the floating copy rides above the finger.
            var (fx, fy) = Place("bellows");
            var (tx, ty) = Place("TopSlot");
            ty += 60;
            var drag = new List<string> { "mousemove", fx.ToString(), fy.ToString(), "mousedown", "1" };
            for (int i = 1; i <= 12; i++)
                drag.AddRange(new[] { "sleep", "0.05", "mousemove", (fx + (tx - fx) * i / 12).ToString(), (fy + (ty - fy) * i / 12).ToString() });
            drag.AddRange(new[] { "sleep", "0.2", "mouseup", "1" });
            Mouse(drag.ToArray());
            Thread.Sleep(2000);
            // Next, on its arm at the bottom right.
            Mouse("mousemove", "1148", "525", "click", "1");
            Assert.True(WaitFor(() => Log().Contains("Blueprint closed with bellows on TopSlot"), 20_000), "the tool was not built:\n" + Log());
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
            Thread.Sleep(300);
        }
        return condition();
    }
}
