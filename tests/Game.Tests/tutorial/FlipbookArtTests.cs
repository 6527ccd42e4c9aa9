/*
 * Compares the flip-book frames of each tool kind except None with the robot layer in that
 * machine's artwork. The layer's commonest fully opaque colour is taken as its fill, and a frame
 * fails when too many of its drawn pixels lie close to that colour. Both sets of pictures are read
 * from the tools' output folders, so they must exist before the test runs.
 */
using SkiaSharp;
using Zibworks.Game;
using Zibworks.Tools.Art;
using Zibworks.Tools.Tutorials;

namespace Zibworks.Game.Tests.Tutorial;

/// <summary>The tool tutorials' flip-books show the robot a child knows, not the machines' flat stand-in for it.</summary>
public class FlipbookArtTests
{
    public static TheoryData<string> Kinds() =>
        new(Enum.GetValues<Obstacle._ToolType>().Where(k => k != Obstacle._ToolType.None).Select(k => k.ToString()));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void NoFrameShowsTheRobotsStandIn(string kind)
    {
        var type = Enum.Parse<Obstacle._ToolType>(kind);
        string machine = Path.Combine(ArtCommand.OutputRoot, Obstacle.DocumentName(type));
        var standIns = Directory.GetFiles(machine, Obstacle.RobotLayerPrefix + "*.png");
        Assert.SkipWhen(standIns.Length == 0, Obstacle.DocumentName(type) + " holds the robot's place with no picture");
        SKColor fill;
        using (var standIn = SKBitmap.Decode(standIns[0])) fill = MostCommonOpaqueColour(standIn);

        var frames = Directory.GetFiles(Path.Combine(FlipbooksCommand.OutputRoot, kind), "frame-*.png");
        Assert.NotEmpty(frames);
        foreach (var file in frames)
        {
            using var frame = SKBitmap.Decode(file);
            int opaque = 0, standInPixels = 0;
            foreach (var p in frame.Pixels)
            {
                // Nearly transparent pixels are left out of both counts, so empty background
                // cannot dilute the share.
                if (p.Alpha < 250) continue;
                opaque++;
                // The channel differences are added up: 2 off in each channel makes 6 and still
                // matches, 7 off in one channel does not.
                if (Math.Abs(p.Red - fill.Red) + Math.Abs(p.Green - fill.Green) + Math.Abs(p.Blue - fill.Blue) <= 6) standInPixels++;
            }
            // The share must stay under 2 percent: of 10,000 drawn pixels 199 pass and 200 fail. A
            // frame with nothing drawn fails too, as 0 is not below 0.
            Assert.True(standInPixels * 50 < opaque,
                $"{kind}/{Path.GetFileName(file)}: {standInPixels} of {opaque} drawn pixels are the stand-in's fill: run zibworks-tools flipbooks");
        }
    }

    private static SKColor MostCommonOpaqueColour(SKBitmap bmp) =>
        bmp.Pixels.Where(p => p.Alpha == 255).GroupBy(p => p).OrderByDescending(g => g.Count()).First().Key;
}
