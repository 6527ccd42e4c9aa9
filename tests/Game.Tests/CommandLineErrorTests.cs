/*
 * Runs the built program in a child process and checks its exit code, standard output and error
 * output for wrong input, missing surroundings and plain successful runs. Start does the launching
 * and returns a Run, on which the tests assert. Each case has a temporary folder that serves as
 * working directory and holds the program's data. Exit codes tell the outcomes apart: 0 for
 * success, 1 for a screenshot that failed at the end, 2 for refused input, 3 for no window and 4
 * for missing assets.
 */
using System.Diagnostics;

namespace Zibworks.Game.Tests;

/// <summary>
/// The built program as a user meets it: each run starts the real executable in a folder of its own
/// and reads its exit code and both output streams.
/// </summary>
public class CommandLineErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases never share this
    /// folder, and Dispose removes it with all its contents afterwards.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zibworks-cli-");

    public void Dispose() => dir.Delete(true);

    /// <summary>
    /// Returns the full path of the first match in PATH order, or null when no folder has the file.
    /// The entries are split at ':', the separator used on Unix.
    /// </summary>
    internal static string FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// ToString prints the exit code and both streams, and the tests pass it as the assertion
    /// message so that a failure shows what the program said.
    /// </summary>
    internal sealed record Run(int ExitCode, string Out, string Error)
    {
        /// <summary>
        /// Empty entries are dropped, so the line break at the end of the output does not count as
        /// one more line.
        /// </summary>
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Out}\n--- stderr\n{Error}";
    }

    /// <summary>Runs the program (in a window on <paramref name="display"/> when given) with the environment changed as asked; null removes a variable.</summary>
    internal static Run Start(string cwd, string[] args, IDictionary<string, string> env = null, Desktop.VirtualDisplay display = null)
    {
        // The program is a dll, so it is started through the dotnet host and its path goes in as
        // the first argument, ahead of the program's own.
        var exe = Path.Combine(AppContext.BaseDirectory, "zibworks.dll");
        Assert.True(File.Exists(exe), "the executable was not built next to the tests: " + exe);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd,
        };
        psi.ArgumentList.Add(exe);
        // ArgumentList hands over each item as one argument without any quoting, so even an empty
        // string arrives as an argument of its own.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The game's own data goes to the test's folder whatever the case asks.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(cwd, "xdg");
        display?.Use(psi);
        // Applied last, so a value the case gives wins over the inherited environment and over
        // whatever was set above.
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If the pipes were not drained, a child that writes a
        // lot would block on a full one and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Kills the child processes too, so that a hung run leaves nothing behind.
            p.Kill(true);
            Assert.Fail("the program did not finish in two minutes: " + string.Join(' ', args));
        }
        p.WaitForExit();
        // The reads end when the streams close, so waiting for their results here gives the
        // complete output.
        return new Run(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    // {dir} is the test's own folder, {file} a plain file in it.
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "--headless --scene nope", 2, "unknown scene \"nope\"; scenes: levels 0-0 … 3-9; " },
        { "--headless --scene showcase", 2, "did you mean Showcase?" },
        { "--headless --scene=", 2, "unknown option --scene=" },
        { "--headless --bogus", 2, "unknown option --bogus (zibworks --help lists the options)" },
        { "--headless --frames", 2, "option --frames needs a value" },
        { "frob", 2, "unknown command \"frob\"; commands: " },
        { "--headless --log {dir}", 2, "cannot write the log file {dir}: {dir} is a folder" },
        { "--headless --log {file}/logs/run.log", 2, "cannot write the log file {file}/logs/run.log: {file} is a file, not a folder" },
        { "--headless --screenshot {dir}", 2, "cannot write the screenshot {dir}: it is a folder" },
        { "--headless --screenshot {file}/shot.png", 2, "{file} is a file, not a folder" },
        { "--headless --data-dir {file}", 2, "cannot use the data folder {file}: {file} is a file, not a folder" },
        { "--headless --data-dir {file}/deeper", 2, "{file} is a file, not a folder" },
        { "--headless --voice-file {dir}/none.wav", 2, "no voice file {dir}/none.wav: there is no such file" },
        { "--headless --window 1024by768", 2, "--window needs a size in pixels as WIDTHxHEIGHT (e.g. 1024x768), not \"1024by768\"" },
        { "--window 200x150", 2, "--window 200x150 is too small: the game needs at least 480x360" },
        { "--headless --services ftp://example.org", 2, "--services: only http and https are used, not ftp" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WrongInputEndsWithOneLineAndExitCodeBeforeAnythingStarts(string commandLine, int exitCode, string message)
    {
        string file = Path.Combine(dir.FullName, "plain.txt");
        File.WriteAllText(file, "not a folder");
        // Fills in both the command line and the expected message, so the paths in the two agree.
        string Fill(string s) => s.Replace("{dir}", dir.FullName).Replace("{file}", file);
        // Arguments are split at single spaces: "--headless --log {dir}" becomes three. A case in
        // the table therefore cannot hold an argument with a space inside it.
        var run = Start(dir.FullName, Fill(commandLine).Split(' '));

        Assert.True(run.ExitCode == exitCode, run.ToString());
        // Assert.Single also returns the one line it found, so this checks both the number of
        // lines and the prefix.
        Assert.StartsWith("zibworks: ", Assert.Single(run.ErrorLines));
        Assert.Contains(Fill(message), run.Error);
        Assert.Equal("", run.Out);
        // Start points XDG_DATA_HOME at this folder. Its absence shows that the input was refused
        // before any data was set up.
        Assert.False(Directory.Exists(Path.Combine(dir.FullName, "xdg")), "the game started and made its data folder");
    }

    [Fact]
    public void AnEmptySceneNameIsRefusedWithTheListOfScenes()
    {
        // The empty string is a value that is present but blank, so the message differs from the
        // one for an option with no value after it.
        var run = Start(dir.FullName, new[] { "--headless", "--scene", "" });
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Single(run.ErrorLines);
        Assert.Contains("--scene needs a scene name; scenes: levels 0-0 … 3-9; ", run.Error);
        Assert.Contains("Showcase", run.Error);
    }

    [Fact]
    public void APlaceThatTakesNoFilesIsNamedAsSuch()
    {
        if (!Directory.Exists("/proc/self")) Assert.Skip("no /proc file system here");
        // /proc takes no new files, even from root.
        var run = Start(dir.FullName, new[] { "--headless", "--log", "/proc/zibworks-test.log" });
        Assert.True(run.ExitCode == 2, run.ToString());
        // Compares the whole error output, so a second line or a stack trace would fail the test.
        Assert.Equal(new[] { "zibworks: cannot write the log file /proc/zibworks-test.log: nothing can be made in /proc" }, run.ErrorLines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScreenshotThatCannotBeWrittenAtTheEndIsOneLineAndExitOne(bool headless)
    {
        // A device that is always full opens for writing, so the failure comes when the picture is written.
        if (!File.Exists("/dev/full")) Assert.Skip("no /dev/full here");
        // A using declaration accepts null, so the headless case simply has nothing to dispose of.
        using var display = headless ? null : Desktop.VirtualDisplay.Open();
        var args = new List<string> { "--frames", "2", "--scene", "Blank", "--screenshot", "/dev/full" };
        if (headless) args.Add("--headless");
        var run = Start(dir.FullName, args.ToArray(), display: display);
        Assert.True(run.ExitCode == 1, run.ToString());
        // Counts only lines that match, so other messages may stand beside it, but the failure
        // itself must be reported exactly once.
        Assert.Single(run.ErrorLines, l => l.StartsWith("[error] Could not write the screenshot /dev/full: No space left on device"));
        // Lines of a .NET stack trace begin with this text, so the user must not be shown one.
        Assert.DoesNotContain("   at ", run.Error);
    }

    public static TheoryData<string, string> NoDisplays => new()
    {
        { null, "no display (neither DISPLAY nor WAYLAND_DISPLAY is set). Use --headless to run without one." },
        // A display that is named but not there: the window library would fall back to drawing for nobody.
        { ":" + UnusedDisplay(), "cannot be reached. Use --headless to run without one." },
    };

    private static int UnusedDisplay()
    {
        // X servers on Unix keep a socket named X plus the display number in this folder. The
        // search starts at a high number and moves on while a socket exists: if X4789 is there,
        // 4790 is tried next.
        int n = 4789;
        while (File.Exists("/tmp/.X11-unix/X" + n)) n++;
        return n;
    }

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void WithoutADisplayTheProgramSaysSoAndSuggestsHeadless(string display, string message)
    {
        // Null takes a variable out of the child's environment, so a desktop session on the test
        // machine cannot offer another way to open a window. In the first case DISPLAY is removed
        // as well.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };
        var run = Start(dir.FullName, new[] { "--scene", "Blank", "--frames", "2" }, env);
        Assert.True(run.ExitCode == 3, run.ToString());
        // Only lines marked as errors are counted, which leaves room for other output on the same
        // stream.
        var error = run.ErrorLines.Where(l => l.StartsWith("[error]")).ToArray();
        Assert.Single(error);
        Assert.Contains("Cannot open a window: ", error[0]);
        Assert.EndsWith(message, error[0]);
        Assert.DoesNotContain("Window open", run.Out);
        Assert.DoesNotContain("Unhandled exception", run.Error);
    }

    [Fact]
    public void WithoutItsAssetsTheProgramSaysWhereItLooked()
    {
        // The folder exists but is empty, so the lookup gets as far as checking for ASSETS.md and
        // must name both the variable and the folder.
        var empty = Directory.CreateDirectory(Path.Combine(dir.FullName, "no-assets")).FullName;
        var run = Start(dir.FullName, new[] { "--headless", "--frames", "2" }, new Dictionary<string, string> { ["ZIBWORKS_ASSETS"] = empty });
        Assert.True(run.ExitCode == 4, run.ToString());
        Assert.Equal(new[] { "zibworks: the game's assets were not found: ZIBWORKS_ASSETS names " + empty + ", which has no ASSETS.md" }, run.ErrorLines);
    }

    [Fact]
    public void HelpListsTheScenesTheCommandsAndTheExitCodes()
    {
        var run = Start(dir.FullName, new[] { "--help" });
        Assert.True(run.ExitCode == 0, run.ToString());
        // The line breaks inside some of these parts tie an entry to the start of a line, so the
        // same word elsewhere in the text does not satisfy the check.
        foreach (var part in new[] { "--scene NAME", "--headless", "\n  levels       0-0 … 3-9\n", "\n  diagnostics  ",  "Showcase", "SoundCheck",
                     "\n  recognize ", "\n  savecheck ", "exit codes:", "\n  3  no window" })
            Assert.Contains(part, run.Out);
        // Levels appear only as the range 0-0 … 3-9, so a level from the middle must not be listed
        // by name.
        Assert.DoesNotContain("0-1", run.Out);
        // The short form must print the same text, also when another option comes before it.
        Assert.Equal(run.Out, Start(dir.FullName, new[] { "--headless", "-h" }).Out);
    }

    [Fact]
    public void StartedFromAnotherFolderItFindsItsAssetsAndKeepsTheSaveRecordOffTheConsole()
    {
        // Relative paths are the caller's: they land in the folder the program was started in.
        var run = Start(dir.FullName, new[] { "--headless", "--frames", "3", "--scene", "0-0", "--data-dir", "data", "--log", "run.log" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Headless run finished after 3 frames in scene 0-0", run.Out);
        // The save record belongs in the log file alone. These checks cover both console streams,
        // and the log is read further down to show that the record was written there.
        Assert.DoesNotContain("LOADED:", run.Out + run.Error);
        Assert.DoesNotContain("SAVED:", run.Out + run.Error);
        Assert.DoesNotContain("<color=", run.Out + run.Error);
        // The relative "data" was resolved against the working directory given to Start, and a run
        // of three frames already leaves a save in it.
        Assert.True(File.Exists(Path.Combine(dir.FullName, "data", "localuser", "SaveGame.json")));
        var log = File.ReadAllText(Path.Combine(dir.FullName, "run.log"));
        Assert.Contains("[debug] LOADED: {", log);
        Assert.DoesNotContain("[error]", log);
    }

    [Theory]
    [InlineData("1024x768")]
    [InlineData("720x1280")]
    public void TheWindowOpensAtTheAskedSize(string size)
    {
        // A screen larger than either window, so the window needs no clamping.
        using var display = Desktop.VirtualDisplay.Open(1400, 1400);
        var run = Start(dir.FullName, new[] { "--frames", "2", "--scene", "Blank", "--data-dir", "data", "--window", size }, display: display);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The comma after the size makes sure the height ends there and is not just the beginning
        // of a longer number.
        Assert.Contains("Window open: " + size + ",", run.Out);
    }

    [Fact]
    public void AWindowRunWithoutASoundCardSaysSoInOneLine()
    {
        using var display = Desktop.VirtualDisplay.Open();
        var run = Start(dir.FullName, new[] { "--frames", "2", "--scene", "Blank", "--data-dir", "data" }, display: display);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Window open: ", run.Out);
        // On a machine with a sound card nothing is said; without one, the game's own warning and nothing else.
        Assert.DoesNotContain("ALSA lib", run.Error);
        Assert.DoesNotContain("[ALSOFT]", run.Error);
        // Allows for machines with and without a sound card: no line at all, or one line that must
        // be the game's own warning.
        Assert.True(run.ErrorLines.Length <= 1, run.ToString());
        if (run.ErrorLines.Length == 1) Assert.StartsWith("[warn] No audio device could be opened", run.ErrorLines[0]);
    }
}
