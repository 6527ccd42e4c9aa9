using System.Diagnostics;

namespace Zibworks.Game.Tests.Desktop;

/// <summary>
/// A private X display for a test that opens a real window. Xvfb picks a free display number itself
/// (-displayfd), so runs side by side never race for one the way a wrapper's probe for a free number
/// does, and there is no wrapper whose own clean-up failure could hide the program's exit code.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    public static string ServerPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Skips the calling test where Xvfb is not installed.</summary>
    public static void SkipUnlessAvailable() =>
        Assert.SkipWhen(ServerPath == null, "Xvfb is not installed (tools/setup-system.sh installs it)");

    public static VirtualDisplay Open(int width = 1280, int height = 720)
    {
        SkipUnlessAvailable();
        var psi = new ProcessStartInfo(ServerPath)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        // The server writes the number it chose once it accepts connections.
        var line = p.StandardOutput.ReadLineAsync();
        int number = -1;
        if (!line.Wait(30_000) || !int.TryParse(line.Result, out number))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            p.WaitForExit(5_000);
            Assert.Fail("Xvfb did not start: " + (errors.IsCompleted ? errors.Result : "(no answer in 30 s)"));
        }
        return new VirtualDisplay(p, ":" + number);
    }

    /// <summary>Points a process at this display.</summary>
    public ProcessStartInfo Use(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return psi;
    }

    public void Dispose()
    {
        try { server.Kill(true); } catch (InvalidOperationException) { }
        server.WaitForExit(10_000);
        server.Dispose();
    }
}
