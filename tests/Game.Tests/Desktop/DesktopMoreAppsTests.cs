using System.Diagnostics;
using Zibworks.Game.Tests.shell;

namespace Zibworks.Game.Tests.Desktop;

/// <summary>
/// The real executable in a window under Xvfb against the local services server: the more-apps tour
/// played by the pointer (corner button, scroll, swipe, an app behind the gate, the pull button), and
/// what reached the analytics file. Reported skipped where Xvfb is missing.
/// </summary>
public class DesktopMoreAppsTests
{
    [Fact]
    public void TheMoreAppsViewsArePlayedByThePointerInAWindow()
    {
        using var display = VirtualDisplay.Open();
        var exe = Path.Combine(AppContext.BaseDirectory, "zibworks.dll");
        using var services = new LocalServices();
        using (var http = new System.Net.Http.HttpClient())
            foreach (var path in new[] { "api/trellan/v2/moreapps/default/android", "moreapps-images/icon-snail-mail.png" })
                http.GetByteArrayAsync(services.Url + path).GetAwaiter().GetResult();
        var dir = Directory.CreateTempSubdirectory("zibworks-moreapps-window-");
        try
        {
            var log = Path.Combine(dir.FullName, "run.log");
            var data = Path.Combine(dir.FullName, "data");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The tour quits by itself when it is done; the frame count is only a guard.
            foreach (var a in new[] { exe, "--scene", "MoreAppsTour", "--autoplay", "--frames", "20000", "--log", log, "--data-dir", data, "--services", services.Url })
                psi.ArgumentList.Add(a);
            display.Use(psi);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(180_000), "the window run did not finish in three minutes");
            var text = File.ReadAllText(log);
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ":\n" + stdout.Result + stderr.Result);
            foreach (var step in new[] { "More apps tour: the view is up", "the panel shows page 2 of 2", "More apps tour: the parents' gate is up", "More apps tour: done (Pulled)" })
                Assert.Contains(step, text);
            Assert.DoesNotContain("[error]", text);
            var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
            foreach (var e in new[] { "TRELLAN_MORE_APPS_PUSHED", "TRELLAN_APP_ICON_CLICKED", "TRELLAN_PARENT_GATE_PUSHED", "TRELLAN_PARENT_GATE_PULLED", "TRELLAN_MORE_APPS_PULLED" })
                Assert.Contains("\"" + e + "\"", analytics);
            Assert.Contains(services.Requests, r => r.StartsWith("/moreapps-images/icon-"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
