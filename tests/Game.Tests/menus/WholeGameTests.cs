/*
 * Lets autoplay play the game and judges the run by what it leaves behind. One test boots the game
 * in-process and steps the host until the robot moves in the first level; the other calls the
 * program's own Main and waits for it to return. Both then read the analytics file in the test's
 * data folder through Analytics, and the long run also reads the save back with the savecheck
 * command. Launch options, data folder and analytics client are process-wide, so they are saved or
 * reset around each test.
 */
using System.Text.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.menus;

/// <summary>
/// The game as a child meets it, started with no scene and played by --autoplay: from the title into
/// the first level, and the whole game through all forty levels in one headless run.
/// </summary>
public sealed class WholeGameTests : IDisposable
{
    /// <summary>
    /// These initializers run before the constructor's body and before any test changes the
    /// settings, so they hold the values that Dispose must restore.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("zibworks-whole-").FullName;
    private readonly string previousData = Folders.PersistentData;
    private readonly LaunchOptions previousOptions = LaunchOptions.Current;

    // A client another test set and left would take the run's events instead of the analytics file.
    public WholeGameTests() => AnalyticsManager.Reset();

    public void Dispose()
    {
        Log.Console = true;
        LaunchOptions.Current = previousOptions;
        AnalyticsManager.Reset();
        Runtime.Reset();
        Folders.PersistentData = previousData;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Parses one JSON object per line, after trimming a byte order mark and dropping empty lines.
    /// Clone detaches each element from its document, so the list doesn't depend on the documents
    /// that were parsed. With no file yet, the list is empty.
    /// </summary>
    private List<JsonElement> Analytics()
    {
        var file = Path.Combine(dataDir, LocalAnalyticsClient.FileName);
        if (!File.Exists(file)) return new List<JsonElement>();
        return File.ReadAllLines(file).Select(l => l.Trim('\uFEFF')).Where(l => l.Length > 0)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public void FromTheTitleAutoplayDressesTheRobotAndDrivesIntoTheFirstLevel()
    {
        var host = new HeadlessHost();
        Folders.PersistentData = dataDir;
        LaunchOptions.Current = new LaunchOptions { DataDir = dataDir, Autoplay = true };
        using var log = Log.Capture();
        Log.Console = false;
        GameStartup.Boot(LaunchOptions.Current);

        var seen = new List<string>();
        // The limit of 60 * 300 is 18,000 frames, five minutes of play at 60 frames a second.
        bool inLevel = host.RunUntil(() =>
        {
            // The loader's work runs beside the frames: give it the time a real frame would.
            if (LoadController.IsLoadingScene) Thread.Sleep(1);
            // Only catalogued names are noted, and only when they differ from the last one: Title,
            // Title, Main gives Title, Main. A scene that is left and entered again is listed
            // twice and would break the comparison below.
            string now = SceneManager.ActiveSceneName;
            if (SceneCatalogue.Contains(now) && (seen.Count == 0 || seen[^1] != now)) seen.Add(now);
            // Reaching the level isn't enough: the loader must be done and the player must have
            // moved.
            return now == "0-0" && !LoadController.IsLoadingScene && Player.instance != null && Player.instance.didMove;
        }, 60 * 300);
        Assert.True(inLevel, "the robot drove in level 0-0; scenes seen: " + string.Join(" > ", seen));
        Assert.Equal(new[] { "Splash", "Title", "Main", "0-0" }, seen);
        Assert.True(SaveManager.CheckTutorial(MainCanvas.CustomizeTutorial), "the first customization was finished");
        var screens = Analytics().Where(e => e.GetProperty("kind").GetString() == "screen").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.True(screens.IndexOf(AnalyticsManager.ScreenTitle) < screens.IndexOf(AnalyticsManager.ScreenCustomizeFirstTime));
        Assert.Contains(Analytics(), e => e.GetProperty("name").GetString() == "LEVEL_START");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void OneHeadlessRunFromTheTitleFinishesAllFortyLevelsAndSavesThemComplete()
    {
        Log.Console = false;
        using var log = Log.Capture();
        // The frame count is only an upper bound. The log message checked below tells a finished
        // game from a run that merely used up its frames.
        int rc = Zibworks.Program.Main(new[] { "--headless", "--autoplay", "--fixed-step", "--data-dir", dataDir, "--frames", "1500000" });
        Assert.Equal(0, rc);
        Assert.True(log.Contains("Autoplay finished the game"), "the run ended by itself; last lines: " + string.Join(" | ", log.Texts.TakeLast(8)));

        var ends = Analytics().Where(e => e.GetProperty("name").GetString() == "LEVEL_END")
            .Select(e => e.GetProperty("params").GetProperty("LEVEL_NAME").GetString() + " " + e.GetProperty("params").GetProperty("ROUND_NUMBER").GetString())
            .ToList();
        // Worlds are the outer loop, so the eleventh entry is world 1, level 0. Comparing whole
        // lists demands this order and exactly one ending per level, so a level finished twice
        // fails.
        var expected = Enumerable.Range(0, 4).SelectMany(w => Enumerable.Range(0, 10).Select(l => SaveManager.FindWorldName(w) + " " + l)).ToList();
        Assert.Equal(expected, ends);

        // The save as support reads it: every level complete.
        Runtime.Reset();
        var output = new StringWriter();
        var console = Console.Out;
        // The command prints its JSON to standard output, so that is caught in a string and given
        // back before the text is parsed.
        Console.SetOut(output);
        try { Assert.Equal(0, Zibworks.Program.Main(new[] { "savecheck", "--data-dir", dataDir, "--compact" })); }
        finally { Console.SetOut(console); }
        using var record = JsonDocument.Parse(output.ToString());
        var complete = record.RootElement.GetProperty("levels-complete").EnumerateArray()
            .Select(e => (e.GetProperty("world").GetInt32(), e.GetProperty("level").GetInt32())).ToHashSet();
        // The set drops duplicates, so a count of 40 together with the 40 pairs below means
        // exactly these levels and no others.
        Assert.Equal(40, complete.Count);
        for (int w = 0; w < 4; w++)
            for (int l = 0; l < 10; l++) Assert.Contains((w, l), complete);
    }
}
