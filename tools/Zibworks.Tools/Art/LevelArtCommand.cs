using SkiaSharp;
using Zibworks.Engine.Platform;

namespace Zibworks.Tools.Art;

/// <summary>
/// Rasterises the level's pictures (collectible bubble and discs, sign boards, posts, arrows and badges
/// per world): content/art/level/pictures/NAME.svg → assets/Resources/Assets/Level/NAME.png,
/// the whole viewBox, with the SVG origin as the sprite's pivot.
/// </summary>
public static class LevelArtCommand
{
    public static string SourceRoot => Path.Combine(ArtCommand.ArtRoot, "level", "pictures");
    public static string OutputRoot => Path.Combine(Program.RepoRoot, "assets", "Resources", "Assets", "Level");

    [CliCommand("level-art", "Builds the level's collectible, sign and badge pictures (PNG) from content/art/level")]
    public static int Run(string[] args)
    {
        var palette = new Palette(Path.Combine(ArtCommand.ArtRoot, "palette.tsv"));
        Directory.CreateDirectory(OutputRoot);
        foreach (var old in Directory.GetFiles(OutputRoot)) File.Delete(old);
        int images = 0;
        foreach (var svg in Directory.GetFiles(SourceRoot, "*.svg").OrderBy(f => f, StringComparer.Ordinal))
        {
            foreach (var colour in SvgRaster.Colours(svg))
                if (!palette.Colours.Contains(colour))
                    Console.Error.WriteLine("warning: " + svg + " uses " + colour + ", which is not in the palette");
            using var raster = SvgRaster.RenderWhole(svg);
            string stem = Path.Combine(OutputRoot, Path.GetFileNameWithoutExtension(svg));
            using (var image = SKImage.FromBitmap(raster.Bitmap))
            using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
            using (var file = File.Create(stem + ".png"))
                data.SaveTo(file);
            // The engine's sprite pivot runs from the bottom-left; the SVG's y runs down.
            float px = raster.OffsetX / raster.Bitmap.Width, py = 1f - raster.OffsetY / raster.Bitmap.Height;
            // Drawn at twice the on-screen size: 200 pixels to a world unit.
            File.WriteAllText(stem + ".sprite", FormattableString.Invariant($"pivot={px:0.####},{py:0.####}\nppu=200\n"));
            images++;
        }
        Console.WriteLine($"level-art: {images} images -> {OutputRoot}");
        return 0;
    }
}
