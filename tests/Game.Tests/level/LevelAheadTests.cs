/*
 * Checks that work done ahead of time gives the same result as work done on demand. Shapes are
 * prepared under a key and fetched by the same key, then compared with one painted at the call; a
 * level parsed ahead is compared with one loaded normally, and must be dropped if its text has
 * changed since.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.level;

/// <summary>Work a level's first frame finds done on workers: its file parsed, its painted shapes.</summary>
public class LevelAheadTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AShapePaintedAheadIsTheShapePaintedInPlaceLitFromTheTop(bool highlight)
    {
        new HeadlessHost();
        const int w = 120, h = 90;
        var fill = new Color(0.2f, 0.5f, 0.9f, 1f);
        var sdf = ShapeTextures.RoundRect(w, h, 20f, 2f);
        ShapeTextures.Prepare("ahead", w, h, sdf, fill, Palette.Outline, 6f, highlight);
        var ahead = ShapeTextures.Get("ahead", w, h, sdf, fill, Palette.Outline, 6f, highlight);
        // This key was never prepared, so the shape is painted during the call, with the same
        // arguments as the other.
        var inPlace = ShapeTextures.Get("in place", w, h, sdf, fill, Palette.Outline, 6f, highlight);
        Assert.Equal(inPlace.Pixels, ahead.Pixels);
        Assert.Same(ahead, ShapeTextures.Get("ahead", w, h, sdf, fill, Palette.Outline, 6f, highlight));
        // Corners are clear, the edge is the outline, and the highlight is toward the top (larger y).
        Assert.Equal(0, ahead.GetPixel(0, 0).A);
        Assert.Equal(ToColor32(Palette.Outline), ahead.GetPixel(w / 2, 4));
        var top = ahead.GetPixel(w / 2, h - 14);
        var bottom = ahead.GetPixel(w / 2, 14);
        // The two samples lie 14 pixels from opposite edges. Without the highlight, the top must
        // not be brighter than the bottom.
        Assert.Equal(highlight, top.R + top.G + top.B > bottom.R + bottom.G + bottom.B);
    }

    /// <summary>
    /// The cast cuts off the fraction, so 0.5 becomes 127 and not 128.
    /// </summary>
    private static Color32 ToColor32(Color c) => new((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)(c.A * 255f));

    [Theory]
    [InlineData("the same file")]
    [InlineData("another text")]
    public void ALevelParsedAheadIsTakenOnlyWhenItsTextIsTheOneLoaded(string loaded)
    {
        new HeadlessHost();
        Log.Console = false;
        using var log = Log.Capture();
        var inPlace = LevelScenes.Load("0-3");
        LevelScenes.ParseAhead("0-3");
        // Replacing the asset after ParseAhead makes the early result stale; the load must then
        // use the new text and fail.
        if (loaded == "another text") Assets.Put("Levels/0-3", new TextAsset("0-3", "{ not a level"));
        var level = LevelScenes.Load("0-3");
        Log.Console = true;
        if (loaded == "the same file")
        {
            Assert.NotNull(level);
            // The second load must yield a level of its own, not the first one again.
            Assert.NotSame(inPlace, level);
            Assert.Equal(inPlace.paths.Select(p => (p.id, p.pathVec3.Count)), level.paths.Select(p => (p.id, p.pathVec3.Count)));
            Assert.Equal(inPlace.objects.Select(o => o.id), level.objects.Select(o => o.id));
        }
        else
        {
            Assert.Null(level);
            Assert.Contains(log.Texts, t => t.Contains("0-3.json: not JSON"));
        }
    }
}
