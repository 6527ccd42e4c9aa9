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
            Assert.Equal(1 + LevelData.Worlds * LevelData.LevelsPerWorld, rows.Length);
            Assert.StartsWith("level\troute_length", rows[0]);
            Assert.StartsWith("0-0\t", rows[1]);
            foreach (var sheet in new[] { "contact-sheet.png", "world-0.png", "world-3.png" })
            {
                using var image = SkiaSharp.SKBitmap.Decode(Path.Combine(dir.FullName, sheet));
                Assert.NotNull(image);
                Assert.True(image.Height >= 10 * 200, sheet + " is too small for ten levels");
            }
        }
        finally { dir.Delete(true); }
    }
}
