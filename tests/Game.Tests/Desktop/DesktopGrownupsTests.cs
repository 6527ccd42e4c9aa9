/*
 * Plays one grown-up's visit to the settings against the built game on a private X display, with
 * xdotool as the mouse and the game's log as the only view of the screen. The log names where
 * controls and gate shapes stand, so Place reads coordinates from it, Click presses them, and
 * WaitFor polls until a log line shows that the next step can start. A script named xdg-open
 * records the address it is given. At the end that record and the saved preferences are compared
 * with what the clicks should have caused.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zibworks.Game.Tests.Desktop;

/// <summary>
/// A grown-up on the title in a real window with the real mouse: pulls down the bar, turns sound and music
/// down and voice commands off, and opens the website through the gate. The system's browser is a
/// stand-in program on the PATH that writes down the address it was given. Reported skipped where Xvfb
/// or xdotool is missing.
/// </summary>
public class DesktopGrownupsTests
{
    [Fact]
    public void A_grown_up_changes_the_settings_and_opens_the_website_through_the_gate()
    {
        VirtualDisplay.SkipUnlessAvailable();
        Assert.SkipWhen(WindowedGame.XdotoolPath == null, "xdotool is not installed (tools/setup-system.sh installs it)");
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the browser stand-in is a shell script for xdg-open");
        using var display = VirtualDisplay.Open();
        var exe = Path.Combine(AppContext.BaseDirectory, "zibworks.dll");
        Assert.True(File.Exists(exe), "the executable was not built next to the tests: " + exe);
        var dir = Directory.CreateTempSubdirectory("zibworks-grownups-");
        Process p = null;
        try
        {
            var bin = Directory.CreateDirectory(Path.Combine(dir.FullName, "bin")).FullName;
            var opened = Path.Combine(dir.FullName, "opened.txt");
            var browser = Path.Combine(bin, "xdg-open");
            // Appends its arguments one per line, so the equality check on this file holds for one
            // start with one argument; a second start or an extra argument would add a line and
            // fail it.
            File.WriteAllText(browser, "#!/bin/sh\nprintf '%s\\n' \"$@\" >> '" + opened + "'\n");
            File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            var log = Path.Combine(dir.FullName, "run.log");
            var data = Path.Combine(dir.FullName, "data");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--scene", "Title", "--fixed-step", "--log", log, "--data-dir", data })
                psi.ArgumentList.Add(a);
            psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
            display.Use(psi);
            p = Process.Start(psi)!;
            // Both pipes are drained although the text is not used: a full pipe would block the
            // game in the middle of a write.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            string Log() => File.Exists(log) ? ReadShared(log) : "";
            void Mouse(params string[] args)
            {
                var x = new ProcessStartInfo(WindowedGame.XdotoolPath) { UseShellExecute = false, RedirectStandardError = true };
                foreach (var a in args) x.ArgumentList.Add(a);
                display.Use(x);
                using var c = Process.Start(x)!;
                Assert.True(c.WaitForExit(20_000) && c.ExitCode == 0, "xdotool failed: " + string.Join(" ", args));
            }
            (int x, int y) Place(string line, string name)
            {
                // A dot does not match a line break, so label and name must share one log line,
                // and the first line that fits wins. An entry "Parents_Bar 40,30" gives (40, 30).
                // Escape keeps signs in the name from acting as pattern characters.
                var m = Regex.Match(Log(), line + " places: .*?" + Regex.Escape(name) + " (\\d+),(\\d+)");
                Assert.True(m.Success, "no place for " + name + ":\n" + Log());
                return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
            }
            void Click((int x, int y) at) { Mouse("mousemove", at.x.ToString(), at.y.ToString(), "click", "1"); Thread.Sleep(300); }

            Assert.True(WaitFor(() => Log().Contains("Top bar places:"), 60_000), "the title did not start:\n" + Log());
            Thread.Sleep(1500);
            var pill = Place("Top bar", "Parents_Bar");
            Click((pill.x + 100, pill.y)); // on the pill's label, right of its icon
            Assert.True(WaitFor(() => Log().Contains("Parents View places:"), 20_000), "the parents' view did not come up:\n" + Log());

            Click(Place("Parents View", "Sound Row/− Button"));
            Click(Place("Parents View", "Sound Row/− Button"));
            Click(Place("Parents View", "Music Row/− Button"));
            Click(Place("Parents View", "Voice commands Row/Change Button"));
            Assert.True(WaitFor(() => Log().Contains("Voice commands off"), 10_000), "voice commands were not switched off:\n" + Log());

            Click(Place("Parents View", "Our website Row/Visit Button"));
            Assert.True(WaitFor(() => Log().Contains("Parents gate asks for the"), 10_000), "the gate did not come up:\n" + Log());
            var ask = Regex.Match(Log(), "Parents gate asks for the (\\w+) in the (\\w+) corner; shapes: (.*)");
            var shape = Regex.Match(ask.Groups[3].Value, ask.Groups[1].Value + " (\\d+),(\\d+)");
            Assert.True(shape.Success, "no place for the asked shape:\n" + Log());
            int sx = int.Parse(shape.Groups[1].Value), sy = int.Parse(shape.Groups[2].Value);
            // Half of an eighth of the width is 80, so the drop points are (80, 80), (1200, 80),
            // (80, 640) and (1200, 640); the last is also taken for any corner word the switch
            // does not name.
            int c = 1280 / 8 / 2;
            var (tx, ty) = ask.Groups[2].Value switch
            {
                "TopLeft" => (c, c),
                "TopRight" => (1280 - c, c),
                "BottomLeft" => (c, 720 - c),
                _ => (1280 - c, 720 - c),
            };
            // One xdotool run carries the whole drag, so the button stays down from the shape to
            // the corner, with pauses that let the game see the pointer on its way.
            var drag = new List<string> { "mousemove", sx.ToString(), sy.ToString(), "mousedown", "1" };
            // Multiplying before dividing keeps the steps even and makes step 12 land exactly on
            // the target. From x 640 to 80, step 1 gives 640 - 560 / 12 = 594 and step 12 gives
            // 80.
            for (int i = 1; i <= 12; i++)
                drag.AddRange(new[] { "sleep", "0.05", "mousemove", (sx + (tx - sx) * i / 12).ToString(), (sy + (ty - sy) * i / 12).ToString() });
            drag.AddRange(new[] { "sleep", "0.2", "mouseup", "1" });
            Mouse(drag.ToArray());

            Assert.True(WaitFor(() => File.Exists(opened), 20_000), "the browser was never started:\n" + Log());
            Assert.Equal(new[] { Kivo.Trellan.ParentsArea.WebsiteUrl }, File.ReadAllLines(opened));
            // The game is still running, hence the shared read. Two presses on sound and one on
            // music must have been saved as 8 and 9.
            string prefs = ReadShared(Path.Combine(data, "prefs.txt"));
            Assert.Contains("sound-volume=8", prefs);
            Assert.Contains("music-volume=9", prefs);
            Assert.Contains("voice-commands=0", prefs);
        }
        finally
        {
            // p is null when the set-up failed before the start. The game has to end before its
            // folder is deleted, since its log and data are in there.
            if (p != null && !p.HasExited) { p.Kill(true); p.WaitForExit(10_000); }
            p?.Dispose();
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Allows other handles to write or delete the file meanwhile, because the game may hold it
    /// open.
    /// </summary>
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
        // One last look after the time is up, so a condition that came true during the final sleep
        // still counts, and a limit of 0 still asks once.
        return condition();
    }
}
