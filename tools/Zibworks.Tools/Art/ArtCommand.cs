/*
 * Renders the art libraries to numbered PNG files, one output folder per library. Run loads the
 * palette, takes the libraries from ArtLibrary.All, leaves out those listed in BuiltElsewhere, and
 * for each symbol checks colours, renders its frames together and saves them. The two root paths
 * are shared with the other art commands, so moving either one moves their input or output too.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Tools.Art;

/// <summary>Rasterises content/art/NAME/*.svg into assets/Resources/Animations/NAME/SYMBOL-0001.png ….</summary>
public static class ArtCommand
{
    public static string ArtRoot => Path.Combine(Program.RepoRoot, "content", "art");
    public static string OutputRoot => Path.Combine(Program.RepoRoot, "assets", "Resources", "Animations");

    /// <summary>Art folders another builder turns into pictures of its own (shell-art): not animation images.</summary>
    public static readonly HashSet<string> BuiltElsewhere = new(StringComparer.Ordinal)
    {
        Path.GetFileName(ShellArtCommand.ShellArt), Path.GetFileName(ShellArtCommand.StationArt), Path.GetFileName(ShellArtCommand.MoreAppsArt),
    };

    [CliCommand("art", "Builds the animation images (PNG) from the SVG sources in content/art")]
    public static int Run(string[] args)
    {
        var palette = new Palette(Path.Combine(ArtRoot, "palette.tsv"));
        int images = 0;
        long bytes = 0;
        // The filter runs on libraries already constructed, so a folder listed in BuiltElsewhere
        // must still pass ArtLibrary's frame checks.
        foreach (var lib in ArtLibrary.All(ArtRoot).Where(l => !BuiltElsewhere.Contains(l.Name)))
        {
            string outDir = Path.Combine(OutputRoot, lib.Name);
            // Old images go first, so a renamed symbol or a dropped frame leaves no stale PNG
            // behind.
            if (Directory.Exists(outDir))
                foreach (var old in Directory.GetFiles(outDir, "*.png")) File.Delete(old);
            foreach (var symbol in lib.Symbols)
            {
                foreach (var src in symbol.Frames)
                    foreach (var colour in SvgRaster.Colours(src))
                        if (!palette.Colours.Contains(colour))
                            Console.Error.WriteLine("warning: " + src + " uses " + colour + ", which is not in the palette");
                var rasters = SvgRaster.RenderSymbol(symbol.Frames);
                for (int i = 0; i < rasters.Length; i++)
                {
                    // Numbers start at 1 and are present even for a single frame: "eye.svg"
                    // becomes eye-0001.png.
                    string png = Path.Combine(outDir, symbol.Name + "-" + (i + 1).ToString("0000") + ".png");
                    rasters[i].SavePng(png);
                    rasters[i].Dispose();
                    images++;
                    bytes += new FileInfo(png).Length;
                }
            }
        }
        Console.WriteLine($"art: {images} images, {bytes / 1024} KiB");
        return 0;
    }
}
