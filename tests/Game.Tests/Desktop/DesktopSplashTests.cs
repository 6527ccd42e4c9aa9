using System.Diagnostics;
using Zibworks.Engine.Rendering;
using Zibworks.Game.Tests.shell;

namespace Zibworks.Game.Tests.Desktop;

/// <summary>
/// The real executable in a window under Xvfb, started as a child would start it (no scene asked for)
/// and pointed at the local services server: the station's logo arrives and stands beside the
/// publisher's. Reported skipped where Xvfb is missing.
/// </summary>
public class DesktopSplashTests
{
    [Fact]
    public void TheSplashShowsTheStationsLogoBesideThePublishersInAWindow()
    {
        using var display = VirtualDisplay.Open();
        var exe = Path.Combine(AppContext.BaseDirectory, "zibworks.dll");
        using var services = new LocalServices();
        // The server's first answers are slow while it compiles itself; the game gets warm ones.
        using (var http = new System.Net.Http.HttpClient())
            foreach (var path in new[] { "localize/auto/", "station-images/apps/PIKO.png" })
                http.GetByteArrayAsync(services.Url + path).GetAwaiter().GetResult();
        var dir = Directory.CreateTempSubdirectory("zibworks-splash-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "splash.png");
            var log = Path.Combine(dir.FullName, "run.log");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // At a fixed 60 frames a second, 200 frames are 3.3 s: past the decision and the logos' move.
            foreach (var a in new[] { exe, "--fixed-step", "--frames", "200",
                         "--screenshot", shot, "--log", log, "--data-dir", Path.Combine(dir.FullName, "data"), "--services", services.Url })
                psi.ArgumentList.Add(a);
            display.Use(psi);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the window run did not finish in two minutes");
            var text = File.ReadAllText(log);
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ":\n" + stdout.Result + stderr.Result);
            Assert.Contains("Desktop run finished after 200 frames", text);
            Assert.Contains("Has Downloaded station texture!!!!!!!!!", text);
            Assert.Contains("Splash: localized ending with station PIKO", text);
            Assert.DoesNotContain("[error]", text);

            var png = Texture.LoadFile(shot);
            Color At(int x, int yFromTop) => png.GetPixel(x, png.Height - 1 - yFromTop);
            // The station's TV screen on the right, the publisher's plate on the left, open sky between them.
            AssertNear(Palette.Get("cream_soft"), At(960, 330), "the station logo's screen");
            AssertNear(Palette.Get("cream_soft"), At(205, 360), "the publisher's plate");
            var between = At(640, 300);
            Assert.True(between.B - between.R > 0.1f, "sky between the logos, found " + between);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheWindowsFirstPictureIsTheFrameTheBootBuiltWhileTheWindowOpened()
    {
        using var display = VirtualDisplay.Open();
        var exe = Path.Combine(AppContext.BaseDirectory, "zibworks.dll");
        var dir = Directory.CreateTempSubdirectory("zibworks-first-frame-");
        try
        {
            var shot = Path.Combine(dir.FullName, "first.png");
            var log = Path.Combine(dir.FullName, "run.log");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--frames", "1", "--screenshot", shot, "--log", log, "--data-dir", Path.Combine(dir.FullName, "data") })
                psi.ArgumentList.Add(a);
            display.Use(psi);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the window run did not finish in two minutes");
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ":\n" + stdout.Result + stderr.Result);
            var lines = File.ReadAllLines(log);
            int Line(string start) => Array.FindIndex(lines, l => l.Contains(start));
            Assert.Contains("Desktop run finished after 1 frames in scene Splash", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
            // One engine frame in all, made before the window was ready to show it.
            Assert.True(Line("Start-up: first frame built") >= 0, string.Join("\n", lines));
            Assert.True(Line("Start-up: first frame built") < Line("Start-up: window and boot both ready"), string.Join("\n", lines));
            Assert.True(Line("Start-up: window and boot both ready") < Line("Start-up: first frame of scene Splash shown"), string.Join("\n", lines));

            // The splash opens under its cream fade: the first picture is nearly all cream.
            var png = Texture.LoadFile(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            AssertNear(Palette.Get("cream_soft"), png.GetPixel(640, 360), "the middle of the first picture");
            AssertNear(Palette.Get("cream_soft"), png.GetPixel(40, 680), "the sky's corner of the first picture");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static void AssertNear(Color expected, Color actual, string what)
    {
        float d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d <= 0.1f, $"{what}: expected about {expected}, found {actual}");
    }
}
