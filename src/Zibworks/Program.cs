/*
 * Turns the command line into one run of the program and its exit code. Main parses the options,
 * refuses what cannot work, sets the data folder and log file, and then runs a named command, the
 * headless runner or the desktop window. The refusals made here go through Refuse, so they share
 * one format. The scene lists in the help and error texts come from SceneCatalogue, which
 * GameStartup.RegisterScenes has to fill before it is read. Commands are found by reflection on
 * CliCommandAttribute, so adding one needs no change here.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.MonoGame;
using Zibworks.Engine.MonoGame.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks;

/// <summary>Exit codes of the executable (also listed by --help).</summary>
public static class ExitCode
{
    public const int Ok = 0;
    /// <summary>The run itself failed: the game could not start, the screenshot could not be written.</summary>
    public const int Failed = 1;
    /// <summary>The command line asks for something that cannot be: an unknown option, scene or command, an unusable path.</summary>
    public const int BadCommandLine = 2;
    /// <summary>
    /// Taken from the host, so the two cannot drift apart. Help prints the exit codes as literal
    /// text, which has to be changed along with these constants.
    /// </summary>
    public const int NoWindow = DesktopHost.NoWindow;
    public const int NoAssets = 4;
}

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            // Only ArgumentException counts as a bad command line; any other exception leaves Main
            // unhandled.
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            return Refuse(ExitCode.BadCommandLine, e.Message + " (zibworks --help lists the options)");
        }
        // Answered before the other checks, so help still appears beside an unusable path or scene
        // name. The word "help" is handled here and needs no method with a command attribute.
        if (options.Help || options.Command == "help")
        {
            Console.WriteLine(Help());
            return ExitCode.Ok;
        }
        // Runs before the log file is opened, so a refusal here is seen on standard error only.
        if (CommandLineProblem(options) is { } problem) return Refuse(ExitCode.BadCommandLine, problem);

        LaunchOptions.Current = options;
        // Made absolute at once, so a later change of the working directory cannot move the data
        // folder.
        if (options.DataDir != null) Folders.PersistentData = Path.GetFullPath(options.DataDir);
        if (options.LogFile != null && !Log.TryOpenFile(options.LogFile, out var logError))
            return Refuse(ExitCode.BadCommandLine, "cannot write the log file " + options.LogFile + ": " + logError);
        // From here on every return passes through the finally block, commands included. The
        // returns above it have no log file open to close.
        try
        {
            // Stands before the assets check, so a command can run where the assets are missing.
            if (options.Command != null) return RunCommand(options);
            if (!Folders.AssetsFound) return Refuse(ExitCode.NoAssets, "the game's assets were not found: " + Folders.AssetsSearchDescription);
            // Before any audio library loads: the microphone is opened by headless runs too.
            DesktopEnvironment.Prepare();
            OpenAlCapture.Install();
            if (options.Headless)
            {
                // Here Prepare runs first and Boot is handed over as a callback; the window host
                // is given both as callbacks and decides itself when to call them.
                GameStartup.Prepare(options);
                return HeadlessRunner.Run(options, () => GameStartup.Boot(options));
            }
            // A window's boot runs on a worker while the window opens.
            return DesktopHost.Run(options, () => GameStartup.Boot(options), () => GameStartup.Prepare(options));
        }
        finally
        {
            // A quit, a closed window or the last of --frames: the last save asked for reaches the disk first.
            if (!SaveManager.WaitForSaves(TimeSpan.FromSeconds(10))) Log.Error("The last save was still being written when the game ended");
            // Closed last, so the error about an unfinished save can still reach the log file.
            Log.CloseFile();
        }
    }

    /// <summary>One line on standard error (and in the log file when one is open), and the exit code.</summary>
    private static int Refuse(int code, string message)
    {
        Console.Error.WriteLine("zibworks: " + message);
        // The message has already gone to standard error, so the log's console output is switched
        // off for this one call to avoid printing it twice. The earlier setting is then put back,
        // whichever it was.
        bool console = Log.Console;
        Log.Console = false;
        Log.Error(message);
        Log.Console = console;
        return code;
    }

    /// <summary>What on the command line cannot work, found before anything starts; null when all of it can.</summary>
    private static string CommandLineProblem(LaunchOptions o)
    {
        // The checks run in order and the first problem found is the one reported. They are not
        // free of effects: the scene check registers the scenes, and the folder and file checks
        // may create folders.
        if (o.Scene != null && SceneProblem(o.Scene) is { } scene) return scene;
        if (o.DataDir != null && FolderProblem(o.DataDir) is { } data) return "cannot use the data folder " + o.DataDir + ": " + data;
        if (o.Screenshot != null && WritableFileProblem(o.Screenshot) is { } shot) return "cannot write the screenshot " + o.Screenshot + ": " + shot;
        // File.Exists is false for a folder too, so a second look tells a folder from a missing
        // path. Contents are read only once all the files are known to exist.
        foreach (var voice in o.VoiceFiles)
            if (!File.Exists(voice))
                return "no voice file " + voice + (Directory.Exists(voice) ? ": it is a folder" : ": there is no such file");
        if (o.VoiceFiles.Count > 0 && !VoiceFileList.TryRead(o.VoiceFiles, out _, out var voiceProblem)) return voiceProblem;
        if (o.Services != null && !Kivo.Trellan.Config.TryParseServicesBase(o.Services, out _, out var services))
            return "--services: " + services;
        return null;
    }

    /// <summary>
    /// Null when the name is in the catalogue exactly as written. A name that differs only in case
    /// is still refused, but earns a hint: with "Title" registered, "title" gives "did you mean
    /// Title?".
    /// </summary>
    private static string SceneProblem(string name)
    {
        GameStartup.RegisterScenes();
        if (SceneCatalogue.Contains(name)) return null;
        if (name.Trim().Length == 0) return "--scene needs a scene name; scenes: " + SceneList();
        var sameButCase = SceneCatalogue.Names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        string hint = sameButCase != null ? " (names are case-sensitive: did you mean " + sameButCase + "?)" : "";
        return "unknown scene \"" + name + "\"" + hint + "; scenes: " + SceneList();
    }

    /// <summary>
    /// Null when the folder exists or could be created, and a folder created by this test stays.
    /// Exceptions outside the four listed kinds are passed on.
    /// </summary>
    private static string FolderProblem(string dir)
    {
        try
        {
            if (Folders.FileInTheWay(dir) is { } file) return file;
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Folders.WhyNotWritable(dir, e);
        }
    }

    /// <summary>Whether a file can be written there, tried now so that a long run does not fail at its end.</summary>
    private static string WritableFileProblem(string path)
    {
        try
        {
            // A root path has no parent folder for the next steps, but it already returns as a
            // folder. A missing parent is created and stays.
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            Directory.CreateDirectory(Path.GetDirectoryName(full));
            bool existed = File.Exists(full);
            // OpenOrCreate leaves the content of an existing file alone, where Create would empty
            // it. Only a file that this probe made is deleted again.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Folders.WhyNotWritable(path, e);
        }
    }

    // The game's own screens; every other scene that is not a level is a diagnostic one.
    private static readonly string[] Screens = { "Splash", "Title", "Main" };
    /// <summary>
    /// World and level as numbers: "2-10" is world 2, level 10. The anchors keep out names that
    /// merely contain such a pair.
    /// </summary>
    private static readonly Regex LevelName = new(@"^(\d+)-(\d+)$");

    /// <summary>The scenes of the catalogue by kind: levels as ranges, then the screens and the diagnostic scenes by name.</summary>
    private static List<(string Kind, string Names)> SceneGroups()
    {
        GameStartup.RegisterScenes();
        var names = SceneCatalogue.Names.ToList();
        var groups = new List<(string, string)>();
        var levels = LevelRanges(names);
        if (levels.Length > 0) groups.Add(("levels", levels));
        // Starts from Screens, so its order is kept and a screen missing from the catalogue is
        // left out.
        var screens = Screens.Where(names.Contains).ToList();
        if (screens.Count > 0) groups.Add(("screens", string.Join(", ", screens)));
        // Diagnostics are whatever remains, so a new game screen has to be added to Screens or it
        // is listed here.
        var diagnostics = names.Where(n => !LevelName.IsMatch(n) && !Screens.Contains(n)).Order(StringComparer.Ordinal).ToList();
        if (diagnostics.Count > 0) groups.Add(("diagnostics", string.Join(", ", diagnostics)));
        return groups;
    }

    /// <summary>
    /// The groups on a single line for error messages, such as "levels 0-0 … 3-9; screens Splash,
    /// Title, Main".
    /// </summary>
    private static string SceneList() => string.Join("; ", SceneGroups().Select(g => g.Kind + " " + g.Names));

    /// <summary>"0-0 … 3-9" when every world has the same levels from 0, else one range per world.</summary>
    public static string LevelRanges(IEnumerable<string> names)
    {
        // Parsed to numbers so that level 10 sorts after 9 and not after 1. Each world's list is
        // ascending, free of duplicates and never empty, which the indexing below relies on.
        var byWorld = names.Select(n => LevelName.Match(n)).Where(m => m.Success)
            .Select(m => (World: int.Parse(m.Groups[1].Value), Level: int.Parse(m.Groups[2].Value)))
            .GroupBy(l => l.World).OrderBy(g => g.Key)
            .Select(g => (World: g.Key, Levels: g.Select(l => l.Level).Distinct().Order().ToList())).ToList();
        if (byWorld.Count == 0) return "";
        // In an ascending list without duplicates, starting at 0 and ending at Count - 1 means
        // there is no gap: 0, 1, 2 ends at 2 = 3 - 1, while 0, 2 ends at 2 and not at 1.
        static bool FromZero(List<int> l) => l[0] == 0 && l[^1] == l.Count - 1;
        int last = byWorld[0].Levels[^1];
        // The short form also needs the worlds to run from 0 without a gap and to end on the same
        // level. Worlds 0 and 1 with levels 0 to 2 each give "0-0 … 1-2".
        if (byWorld.Select((w, i) => w.World == i && FromZero(w.Levels) && w.Levels[^1] == last).All(ok => ok))
            return $"0-0 … {byWorld[^1].World}-{last}";
        var runs = new List<string>();
        // Otherwise each unbroken run of levels is written separately: world 1 with levels 0, 1
        // and 3 gives "1-0 … 1-1, 1-3". The step to j + 1 starts the next run after the gap.
        foreach (var (world, levels) in byWorld)
            for (int i = 0; i < levels.Count;)
            {
                int j = i;
                while (j + 1 < levels.Count && levels[j + 1] == levels[j] + 1) j++;
                runs.Add(i == j ? $"{world}-{levels[i]}" : $"{world}-{levels[i]} … {world}-{levels[j]}");
                i = j + 1;
            }
        return string.Join(", ", runs);
    }

    public static string Help()
    {
        var sb = new StringBuilder(LaunchOptions.Usage).Append("\n\n");
        sb.Append("scenes (names are case-sensitive; without --scene the game opens on ").Append(GameStartupDefault()).Append("):\n");
        foreach (var (kind, names) in SceneGroups()) sb.Append($"  {kind,-12} {names}\n");
        sb.Append('\n');
        sb.Append("commands:\n");
        foreach (var c in Commands().OrderBy(c => c.Attr.Name, StringComparer.Ordinal)) sb.Append($"  {c.Attr.Name,-12} {c.Attr.Help}\n");
        sb.Append("\nexit codes:\n");
        sb.Append("  0  finished\n");
        sb.Append("  1  the run failed (the game could not start, the screenshot could not be written)\n");
        sb.Append("  2  the command line cannot work: an unknown option, scene or command, or a log file, screenshot,\n");
        sb.Append("     voice file or data folder that cannot be used (nothing is started)\n");
        sb.Append("  3  no window can be opened (no display): use --headless\n");
        sb.Append("  4  the game's assets were not found (ZIBWORKS_ASSETS can name the folder)");
        return sb.ToString();
    }

    private static string GameStartupDefault()
    {
        GameStartup.RegisterScenes();
        return GameStartup.DefaultScene;
    }

    private static IEnumerable<(CliCommandAttribute Attr, MethodInfo Method)> Commands()
    {
        // Several of these types may live in one assembly; without Distinct its commands would be
        // listed twice. The scan is lazy and repeats on each enumeration.
        var assemblies = new[] { typeof(Program).Assembly, typeof(GameStartup).Assembly, typeof(DesktopHost).Assembly, typeof(Log).Assembly };
        foreach (var asm in assemblies.Distinct())
            foreach (var type in asm.GetTypes())
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    var attr = m.GetCustomAttribute<CliCommandAttribute>();
                    if (attr != null) yield return (attr, m);
                }
    }

    private static int RunCommand(LaunchOptions options)
    {
        var commands = Commands().ToList();
        // The tuple is a value type, so no match gives a default tuple and not null; its Method is
        // what tells. If two commands share a name, the first one found runs.
        var match = commands.FirstOrDefault(c => c.Attr.Name == options.Command);
        if (match.Method == null)
            return Refuse(ExitCode.BadCommandLine, "unknown command \"" + options.Command + "\"; commands: "
                + string.Join(", ", commands.Select(c => c.Attr.Name).Order(StringComparer.Ordinal)) + " (zibworks --help)");
        // A command has to take one string array and return an int. The array is wrapped in an
        // object array because Invoke would otherwise take each string as a separate argument. An
        // exception inside the command arrives wrapped in TargetInvocationException.
        return (int)match.Method.Invoke(null, new object[] { options.Rest.ToArray() });
    }
}
