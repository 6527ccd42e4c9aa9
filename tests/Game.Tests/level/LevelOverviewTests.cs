/*
 * Runs the level overview tool and checks both what it writes and what it reports about the level
 * files. One test runs the command into a temporary folder and reads back its table and contact
 * sheets. The design tests share one list of level summaries, loaded once, and compare levels
 * within a world and across worlds. They only read that list, so their order does not matter.
 */
using Zibworks.Tools.Levels;

namespace Zibworks.Game.Tests.level;

public class LevelOverviewTests
{
    [Fact]
    public void TheOverviewDrawsEveryLevelAndTablesIt()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-overview-");
        try
        {
            Assert.Equal(0, OverviewCommand.Run(new[] { "--out", dir.FullName }));
            var rows = File.ReadAllLines(Path.Combine(dir.FullName, "levels.tsv"));
            // One header row comes first, then a row per level, so level 0-0 is at rows[1] and the
            // total is one more than worlds times levels per world.
            Assert.Equal(1 + LevelData.Worlds * LevelData.LevelsPerWorld, rows.Length);
            Assert.StartsWith("level\troute_length", rows[0]);
            Assert.StartsWith("0-0\t", rows[1]);
            foreach (var sheet in new[] { "contact-sheet.png", "world-0.png", "world-3.png" })
            {
                // Decode gives null for a file it cannot read as an image, which the next check
                // turns into a clear failure.
                using var image = SkiaSharp.SKBitmap.Decode(Path.Combine(dir.FullName, sheet));
                Assert.NotNull(image);
                // Ten levels at a minimum of 200 pixels each: anything under 2000 pixels high
                // fails.
                Assert.True(image.Height >= 10 * 200, sheet + " is too small for ten levels");
            }
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>The forty levels as designed: what a later edit of the level files must keep.</summary>
public class LevelDesignTests
{
    /// <summary>
    /// Filled by the type initializer, before the first test here runs. If a level file reports an
    /// error, the assertion in Load throws there and all tests of this class fail together, not
    /// just one.
    /// </summary>
    private static readonly List<OverviewCommand.Summary> levels = Load();

    private static List<OverviewCommand.Summary> Load()
    {
        var errors = new List<string>();
        var all = OverviewCommand.Summaries(errors);
        Assert.Empty(errors);
        return all;
    }

    [Fact]
    public void EachWorldOpensGentlyAndGrowsLonger()
    {
        Assert.Equal(LevelData.Worlds * LevelData.LevelsPerWorld, levels.Count);
        foreach (var world in levels.GroupBy(s => s.World))
        {
            var ordered = world.OrderBy(s => s.Level).ToList();
            // A lone machine is allowed on a world's first level, a junction is not.
            Assert.True(ordered[0].Obstacles <= 1 && ordered[0].Junctions.Count == 0, ordered[0].Name + " should open its world with at most one machine and no junction");
            // The comparison is strict and starts at the second level: two neighbours of equal
            // route length fail as well.
            for (int i = 1; i < ordered.Count; i++)
                Assert.True(ordered[i].RouteLength > ordered[i - 1].RouteLength, ordered[i].Name + " is not longer than " + ordered[i - 1].Name);
        }
    }

    [Fact]
    public void TheMachinesAndTheirVariationsAreSpreadOverTheWorlds()
    {
        foreach (var kind in Enum.GetValues<Obstacle._ToolType>().Where(k => k != Obstacle._ToolType.None))
        {
            // A kind may carry a trailing ◂ in the summary. It is trimmed so that both spellings
            // count as one kind, and Distinct keeps several levels of one world from counting
            // twice.
            int worlds = levels.Where(s => s.Kinds.Any(k => k.TrimEnd('◂') == kind.ToString())).Select(s => s.World).Distinct().Count();
            Assert.True(worlds >= 2, kind + " stands in " + worlds + " world(s)");
        }
        // Every tool is needed somewhere.
        var needed = levels.SelectMany(s => s.Tools).ToHashSet();
        foreach (var tool in Enum.GetValues<ObstacleData.ToolOptions>().Where(t => t is not ObstacleData.ToolOptions.None))
            Assert.Contains(tool.ToString(), needed);
        Assert.True(levels.Sum(s => s.Mirrored) >= 3, "machines facing left");
        Assert.True(levels.Sum(s => s.Reversed) >= 2, "reversed paths");
        Assert.True(levels.Sum(s => s.DeadEnds) >= 4, "dead ends");
        Assert.True(levels.Sum(s => s.SeveralSlots) >= 8, "machines with several accepted slots");
        Assert.True(levels.Any(s => s.Junctions.Any(ways => ways >= 3)), "no junction with three ways");
        // A machine facing left with more of the level after it: its path is not where the level ends.
        Assert.True(levels.Any(s => s.File.paths.Any(p =>
                        p.obstacleIds.Any(id => s.File.FindObject(id)?.obstacle?.mirrored == true) &&
                        !p.pointData.Any(d => d.pointOption == PointData.PointOptions.Finish))),
                    "every machine facing left stands on its level's last stretch");
        // One catalogue collectible per level, none twice.
        Assert.All(levels, s => Assert.False(string.IsNullOrEmpty(s.Collectible), s.Name + " has no collectible"));
        // A collectible used by two levels makes the distinct count smaller than the level count.
        Assert.Equal(levels.Count, levels.Select(s => s.Collectible).Distinct().Count());
    }
}
