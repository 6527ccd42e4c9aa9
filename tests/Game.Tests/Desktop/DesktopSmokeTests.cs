/*
 * Runs the built game as a child process on a private X display and judges it by what it leaves
 * behind: exit code, log and screenshot. One test samples the showcase's picture through At,
 * DistinctColours and AssertNear; the other checks that a run with a frame count ends at that
 * count. Both wait for the exit before they read any file, and both delete their temp folder at
 * the end, whether or not the checks passed.
 */
using System.Diagnostics;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.Desktop;

/// <summary>
/// Starts the real executable in a window under Xvfb (software GL), lets the showcase run, and
/// checks the screenshot and the log. Reported skipped where Xvfb is missing.
/// </summary>
public class DesktopSmokeTests
{
    [Fact]
    public void Showcase_draws_in_a_real_window_and_writes_a_screenshot()
    {
        using var display = VirtualDisplay.Open();
        var exe = Path.Combine(AppContext.BaseDirectory, "zibworks.dll");
        Assert.True(File.Exists(exe), "the executable was not built next to the tests: " + exe);
        var dir = Directory.CreateTempSubdirectory("zibworks-smoke-");
        try
        {
            var shot = Path.Combine(dir.FullName, "showcase.png");
            var log = Path.Combine(dir.FullName, "run.log");
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { exe, "--scene", "Showcase", "--frames", "200",
                         "--screenshot", shot, "--log", log, "--data-dir", Path.Combine(dir.FullName, "data") })
                psi.ArgumentList.Add(a);
            display.Use(psi);
            using var p = Process.Start(psi)!;
            // Both streams are read from the start, while the game runs; if one pipe filled up,
            // the game would block on its write and the wait below would time out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the window run did not finish in two minutes");
            string output = stdout.Result + stderr.Result;
            // Checked before the log and the screenshot, so a crashed run is reported with its own
            // output and not as a missing file.
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ":\n" + output);

            var logText = File.ReadAllText(log);
            Assert.DoesNotContain("[error]", logText);
            Assert.Contains("Window open: 1280x720", logText);

            var png = Texture.LoadFile(shot);
            Assert.Equal(1280, png.Width);
            Assert.Equal(720, png.Height);
            // Guards against a blank or barely drawn window, which could still have the right
            // size.
            Assert.True(DistinctColours(png) > 500, "the screenshot is nearly one flat colour");

            // Where the demo draws them (x, y from the top-left of the window).
            AssertNear(ShowcaseColours.Sky, At(png, 640, 8), "sky at the top");
            // The wider tolerance lets the sampled point differ more from the button's plain
            // colour than the sky may from its own.
            AssertNear(ShowcaseColours.Coral, At(png, 160, 640), "the coral button", 0.2f);
            AssertNear(ShowcaseColours.Turquoise, At(png, 655, 640), "the turquoise button", 0.2f);
            AssertNear(ShowcaseColours.Cream, At(png, 60, 150), "the title panel", 0.12f);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void AFixedStepRunOfSomeFramesStopsAtItsCountAfterALongFrame()
    {
        // A level's first frame is a long one; a fixed step then catches up with several updates before
        // it draws again, and a counted run must not run past its count meanwhile.
        using var display = VirtualDisplay.Open();
        var dir = Directory.CreateTempSubdirectory("zibworks-counted-");
        try
        {
            var log = Path.Combine(dir.FullName, "run.log");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "zibworks.dll"), "--scene", "0-0", "--fixed-step", "--frames", "20",
                         "--log", log, "--data-dir", Path.Combine(dir.FullName, "data") })
                psi.ArgumentList.Add(a);
            // Makes OpenAL Soft use its null output, so the run needs no sound device.
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            display.Use(psi);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the window run did not finish in two minutes");
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ":\n" + output.Result + errors.Result);
            // The log line carries the count the run really reached, so 21 or more frames would
            // fail here even with exit code 0.
            Assert.Contains("Desktop run finished after 20 frames in scene 0-0", File.ReadAllText(log));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// GetPixel counts rows from the bottom, while the tests give y from the top: in a picture 720
    /// high, 8 from the top is row 711.
    /// </summary>
    private static Color At(Texture t, int x, int yFromTop) => t.GetPixel(x, t.Height - 1 - yFromTop);

    private static int DistinctColours(Texture t)
    {
        var seen = new HashSet<int>();
        // Looks at every seventh pixel, four bytes to a pixel, which makes 131,658 samples at
        // 1280x720. Red, green and blue are packed into one int as the set's key; the fourth byte
        // is left out.
        for (int i = 0; i < t.Pixels.Length; i += 4 * 7) seen.Add(t.Pixels[i] << 16 | t.Pixels[i + 1] << 8 | t.Pixels[i + 2]);
        return seen.Count;
    }

    private static void AssertNear(Color expected, Color actual, string what, float tolerance = 0.1f)
    {
        // The distance is the largest difference among red, green and blue, so one channel that is
        // off fails the check even if the others match. With the default tolerance, differences of
        // 0.02, 0.08 and 0.05 give 0.08 and pass.
        float d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d <= tolerance, $"{what}: expected about {expected}, found {actual}");
    }
}
