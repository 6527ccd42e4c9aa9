using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.shell;

public class AnalyticsTests
{
    private sealed class FakeClient : IAnalyticsClient
    {
        public Action<bool, string> Answer;
        public readonly List<string> Calls = new();

        public void CheckDependencies(Action<bool, string> done) => Answer = done;
        public void SetCurrentScreen(string screen, string screenClass) => Calls.Add("screen " + screen + " / " + screenClass);
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
            Calls.Add("event " + name + string.Concat(parameters.Select(p => " " + p.Name + "=" + (p.Text ?? "#" + p.Number))));
    }

    [Fact]
    public void NothingIsSentBeforeTheClientIsReady()
    {
        _ = new HeadlessHost();
        var client = new FakeClient();
        AnalyticsManager.Client = client;
        AnalyticsManager.LogScreen("Title");
        AnalyticsManager.Load();
        AnalyticsManager.LogEvent("TOUCH_PIN");
        Assert.False(AnalyticsManager.isInit);

        client.Answer(true, "Available");
        AnalyticsManager.LogScreen("World Select");
        AnalyticsManager.LogEvent("VOICE_COMMAND_START");
        AnalyticsManager.LogEvent("LEVEL_START", ("LEVEL_NAME", SaveManager.FindWorldName(1)), ("ROUND_NUMBER", "4"));
        AnalyticsManager.LogEvent("X", "COUNT", 3);
        AnalyticsManager.LogEvent("Y", "SUCCESS", "1");
        Assert.Equal(new[]
        {
            "screen World Select / AnalyticsManager",
            "event VOICE_COMMAND_START",
            "event LEVEL_START LEVEL_NAME=" + SaveManager.FindWorldName(1) + " ROUND_NUMBER=4",
            "event X COUNT=#3",
            "event Y SUCCESS=1",
        }, client.Calls);
    }

    [Fact]
    public void AClientThatIsNotReadyIsLoggedAndNeverUsed()
    {
        _ = new HeadlessHost();
        using var log = Log.Capture();
        Log.Console = false;
        var client = new FakeClient();
        AnalyticsManager.Client = client;
        AnalyticsManager.Load();
        client.Answer(false, "MissingLibrary");
        Log.Console = true;
        AnalyticsManager.LogEvent("TOUCH_PIN");
        Assert.Empty(client.Calls);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("analytics dependencies") && l.Text.EndsWith("MissingLibrary"));
    }

    [Fact]
    public void TheShippedClientWritesJsonLinesLocallyWithNothingPersonal()
    {
        _ = new HeadlessHost();
        string previous = Folders.PersistentData;
        var dir = Directory.CreateTempSubdirectory("zibworks-analytics-");
        Folders.PersistentData = dir.FullName;
        try
        {
            AnalyticsManager.Load();
            Assert.IsType<LocalAnalyticsClient>(AnalyticsManager.Client);
            Assert.True(AnalyticsManager.isInit);
            AnalyticsManager.LogScreen("Title");
            AnalyticsManager.LogEvent("LEVEL_END", ("LEVEL_NAME", "Sunny Dunes"), ("ROUND_NUMBER", "2"), ("COLLECT_DECORATION", "1"));
            AnalyticsManager.LogEvent("TOUCH_PIN");

            var lines = File.ReadAllLines(Path.Combine(dir.FullName, LocalAnalyticsClient.FileName)).Select(JsonNode.Parse).ToArray();
            Assert.Equal(3, lines.Length);
            Assert.Equal("screen", lines[0]["kind"].AsString);
            Assert.Equal("Title", lines[0]["name"].AsString);
            Assert.Equal("AnalyticsManager", lines[0]["class"].AsString);
            Assert.Equal("{\"LEVEL_NAME\":\"Sunny Dunes\",\"ROUND_NUMBER\":\"2\",\"COLLECT_DECORATION\":\"1\"}", lines[1]["params"].ToString());
            Assert.Equal("TOUCH_PIN", lines[2]["name"].AsString);
            var allowed = new[] { "time", "kind", "name", "class", "params" };
            Assert.All(lines, l => Assert.All(l.Keys, k => Assert.Contains(k, allowed)));
        }
        finally
        {
            Folders.PersistentData = previous;
            dir.Delete(true);
        }
    }

    [Fact]
    public void AnUnwritableAnalyticsFileTurnsAnalyticsOffQuietly()
    {
        _ = new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory("zibworks-analytics-");
        using var log = Log.Capture();
        Log.Console = false;
        try
        {
            string blocker = Path.Combine(dir.FullName, "file");
            File.WriteAllText(blocker, "x");
            AnalyticsManager.Client = new LocalAnalyticsClient { FilePath = Path.Combine(blocker, "analytics.jsonl") };
            AnalyticsManager.Load();
            AnalyticsManager.LogEvent("TOUCH_PIN");
            AnalyticsManager.LogEvent("TOUCH_PIN");
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Analytics file"));
        }
        finally
        {
            Log.Console = true;
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheSettingCanTurnAnalyticsOff()
    {
        _ = new HeadlessHost();
        Environment.SetEnvironmentVariable(AnalyticsManager.ClientSetting, "off");
        try
        {
            AnalyticsManager.Load();
            Assert.Null(AnalyticsManager.Client);
            AnalyticsManager.LogEvent("TOUCH_PIN"); // dropped, no crash
            Assert.False(AnalyticsManager.isInit);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AnalyticsManager.ClientSetting, null);
        }
    }
}
