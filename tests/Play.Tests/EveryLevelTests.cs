using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Play.Tests;

/// <summary>
/// Every level played by the autopilot as a child plays it (console taps, sign taps, tools dragged on
/// the blueprint through pointer events), once per junction seed until every way out of every junction
/// has been taken, with a wrong tool first at every machine: each run must reach the finish, every
/// machine must be solved by the right tool after exactly one wrong try, the level's collectible must
/// be picked up on one of the ways, and nothing may log an error.
/// </summary>
public class EveryLevelTests(ITestOutputHelper output)
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        for (int w = 0; w < LevelData.Worlds; w++)
            for (int l = 0; l < LevelData.LevelsPerWorld; l++) data.Add(w + "-" + l);
        return data;
    }

    /// <summary>Frames at 30 a second a level may take: far more than the longest needs.</summary>
    private const int FrameLimit = 30 * 400;

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryWayOfEveryJunctionLeadsToTheFinish(string scene)
    {
        var taken = new Dictionary<(string path, int decision), HashSet<int>>();
        var ways = new Dictionary<(string path, int decision), int>();
        // Junctions the robot stopped at in some run, and those another junction's way lands on.
        var reached = new HashSet<(string path, int decision)>();
        var landings = new HashSet<(string path, int decision)>();
        var solved = new HashSet<string>();
        var machines = new HashSet<string>();
        var problems = new List<string>();
        bool collected = false;
        int seedsBefore = Autopilot.Seed;
        var wrongBefore = Autopilot.WrongTry;
        Log.Console = false;
        try
        {
            Autopilot.WrongTry = Autopilot.WrongTries.Every;
            // Each seed takes other ways; a few more seeds than any junction has ways reach the ways
            // that only open after another junction's choice.
            int seed = 0, maxSeeds = 2;
            for (; seed < maxSeeds; seed++)
            {
                Autopilot.Seed = seed;
                using var log = Log.Capture();
                var events = Play(scene, out bool finished);
                string run = scene + " seed " + seed;
                if (!finished) problems.Add(run + ": stuck at " + Player.instance?.Transform.Position + " (" + Last(log) + ")");
                problems.AddRange(log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => run + ": error: " + l.Text));

                foreach (var path in SceneObject.FindObjectsOfType<PathNode>())
                {
                    for (int d = 0; d < path.decisionData.Count; d++)
                    {
                        var decision = path.decisionData[d];
                        var key = (path.SceneObject.Name, d);
                        ways[key] = decision.Options.Length;
                        var set = taken.TryGetValue(key, out var s) ? s : taken[key] = new HashSet<int>();
                        foreach (var option in decision.OptionsSeen) set.Add(Array.IndexOf(decision.Options, option));
                        if (decision.TimesVisited > 0 || decision.OptionsSeen.Count > 0) reached.Add(key);
                        foreach (var option in decision.Options)
                            if (option.connectedPath != null) landings.Add((option.connectedPath.SceneObject.Name, option.connectedDecision));
                        maxSeeds = Math.Max(maxSeeds, decision.Options.Length + 2);
                    }
                    foreach (var record in path.obstacleData.Where(o => !o.isDisabled && o.obstacle != null))
                        machines.Add(record.obstacle.SceneObject.Name);
                }
                collected |= log.Texts.Any(t => t.StartsWith("Collectible found: ", StringComparison.Ordinal));
                // Each machine met in this run: one wrong try, then the right tool.
                foreach (var machine in events.GroupBy(e => e.Obstacle))
                {
                    var tries = machine.Select(e => e.Success).ToList();
                    if (tries.SequenceEqual(new[] { false, true })) solved.Add(machine.Key);
                    else problems.Add(run + ": " + machine.Key + " took the tries " + string.Join(",", tries.Select(t => t ? "right" : "wrong")) + ", expected wrong,right");
                }
                if (problems.Count > 0 || Untaken(ways, taken, reached, landings).Count == 0 && machines.SetEquals(solved) && collected) break;
            }
            foreach (var (key, options) in Untaken(ways, taken, reached, landings))
                problems.Add(reached.Contains(key)
                    ? $"{scene}: way(s) {string.Join(",", options)} of junction {key.decision} on path {key.path} never taken in {seed} seeds"
                    : $"{scene}: junction {key.decision} on path {key.path} never reached in {seed} seeds, and no way leads to it");
            foreach (var m in machines.Except(solved)) problems.Add(scene + ": machine " + m + " never solved");
            if (!collected) problems.Add(scene + ": the collectible was never picked up in " + seed + " seeds");
            output.WriteLine($"{scene}: {Math.Min(seed + 1, maxSeeds)} seed(s), {taken.Values.Sum(t => t.Count(i => i >= 0))} of {ways.Values.Sum()} junction ways taken ({ways.Count - reached.Count} landing places only arrived at), {solved.Count} of {machines.Count} machines solved after one wrong try");
        }
        finally
        {
            Autopilot.Seed = seedsBefore;
            Autopilot.WrongTry = wrongBefore;
            Log.Console = true;
            LaunchOptions.Current = new LaunchOptions();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The ways not yet taken of every junction the robot stopped at. A junction it never stopped at
    /// counts only when no way leads to it: a way's landing place (the foot of a one-way path) is
    /// where the robot arrives and drives on from, not a place it has to choose at.
    /// </summary>
    private static List<((string path, int decision) key, List<int> options)> Untaken(
        Dictionary<(string path, int decision), int> ways, Dictionary<(string path, int decision), HashSet<int>> taken,
        HashSet<(string path, int decision)> reached, HashSet<(string path, int decision)> landings) =>
        ways.Where(w => reached.Contains(w.Key) || !landings.Contains(w.Key))
            .Select(w => (w.Key, Enumerable.Range(0, w.Value).Where(i => !taken[w.Key].Contains(i)).ToList()))
            .Where(w => w.Item2.Count > 0).ToList();

    private static string Last(LogCapture log) => log.Texts.LastOrDefault() ?? "nothing logged";

    private static List<(string Obstacle, bool Success)> Play(string scene, out bool finished)
    {
        // 30 frames a second, as on a slow tablet: bigger steps find what a smooth run hides.
        var host = new HeadlessHost { Step = 1f / 30f };
        LaunchOptions.Current = new LaunchOptions { Autoplay = true };
        GameStartup.RegisterScenes();
        host.LoadScene(scene);
        var recorder = new Recorder(LevelServices.Analytics);
        LevelServices.Analytics = recorder;
        try
        {
            finished = host.RunUntil(() => Player.instance != null && Player.instance.IsFinished, FrameLimit);
        }
        finally { LevelServices.Analytics = recorder.Inner; }
        return recorder.Tries;
    }

    /// <summary>Passes every event on and keeps the machines' tries.</summary>
    private sealed class Recorder(ILevelAnalytics inner) : ILevelAnalytics
    {
        public readonly ILevelAnalytics Inner = inner;
        public readonly List<(string Obstacle, bool Success)> Tries = new();

        public void LogEvent(string name, params (string Name, string Value)[] parameters)
        {
            if (name == Player.ObstacleCompleteEvent)
                Tries.Add((parameters.FirstOrDefault(p => p.Name == "OBSTACLE_NAME").Value, parameters.FirstOrDefault(p => p.Name == "SUCCESS").Value == "1"));
            Inner.LogEvent(name, parameters);
        }
    }
}
