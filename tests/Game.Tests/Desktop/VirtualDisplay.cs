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

/// <summary>
/// The game started in a window on a private display, with its log and data in a temp folder of its own,
/// and the X server's mouse to press it: what the window tests share. Disposing ends the game and the folder.
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    public static string XdotoolPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    private readonly VirtualDisplay display;
    private readonly DirectoryInfo dir;
    private readonly Process game;
    private readonly string log;

    private WindowedGame(VirtualDisplay display, DirectoryInfo dir, Process game, string log)
    {
        this.display = display;
        this.dir = dir;
        this.game = game;
        this.log = log;
    }

    /// <summary>Skips the calling test where Xvfb or xdotool is missing.</summary>
    public static void SkipUnlessMouseAvailable()
    {
        VirtualDisplay.SkipUnlessAvailable();
        Assert.SkipWhen(XdotoolPath == null, "xdotool is not installed (tools/setup-system.sh installs it)");
    }

    /// <summary>Starts the built game on the display with these arguments (plus its own --log and --data-dir).</summary>
    public static WindowedGame Start(VirtualDisplay display, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "zibworks.dll");
        Assert.True(File.Exists(exe), "the executable was not built next to the tests: " + exe);
        var dir = Directory.CreateTempSubdirectory("zibworks-window-");
        var log = Path.Combine(dir.FullName, "run.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe }.Concat(args).Concat(new[] { "--log", log, "--data-dir", Path.Combine(dir.FullName, "data") }))
            psi.ArgumentList.Add(a);
        display.Use(psi);
        var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return new WindowedGame(display, dir, p, log);
    }

    /// <summary>The log so far (the game still writes it).</summary>
    public string Log()
    {
        if (!File.Exists(log)) return "";
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Asks again every <paramref name="pollMs"/> until the condition holds or the time is up.</summary>
    public static bool WaitFor(Func<bool> condition, int milliseconds, int pollMs = 100)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            if (condition()) return true;
            Thread.Sleep(pollMs);
        }
        return condition();
    }

    /// <summary>Runs xdotool on the display ("mousemove", "304", "547", "click", "1").</summary>
    public void Mouse(params string[] args)
    {
        var x = new ProcessStartInfo(XdotoolPath) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) x.ArgumentList.Add(a);
        display.Use(x);
        using var c = Process.Start(x)!;
        Assert.True(c.WaitForExit(20_000) && c.ExitCode == 0, "xdotool failed: " + string.Join(" ", args));
    }

    public void Dispose()
    {
        if (!game.HasExited) { game.Kill(true); game.WaitForExit(10_000); }
        game.Dispose();
        try { dir.Delete(true); } catch (IOException) { }
    }
}
