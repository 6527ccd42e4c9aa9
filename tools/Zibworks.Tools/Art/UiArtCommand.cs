/*
 * Redraws the interface pictures folder by folder in one pass: each source folder gets an output
 * place, which is emptied and then refilled. An SVG's text goes through Lettering, ShellArtCommand
 * renders and saves the result, and the PNG keeps the SVG's stem. A colour missing from the
 * palette only prints a warning, so it does not change the return value of 0.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Tools.Art;

/// <summary>
/// Rasterises the interface pictures: content/ui/FOLDER/*.svg → assets/Resources/FOLDER (first letter
/// upper case)/NAME.png, the whole viewBox, with any NAME.sprite settings copied beside.
/// </summary>
public static class UiArtCommand
{
    public static string UiArt => Path.Combine(Program.RepoRoot, "content", "ui");
    public static string OutputRoot => Path.Combine(Program.RepoRoot, "assets", "Resources");

    [CliCommand("ui-art", "Builds the console and burst pictures (PNG) from content/ui")]
    public static int Run(string[] args)
    {
        var palette = new Palette(Path.Combine(ArtCommand.ArtRoot, "palette.tsv"));
        int images = 0;
        foreach (var folder in Directory.GetDirectories(UiArt).OrderBy(d => d, StringComparer.Ordinal))
        {
            string name = Path.GetFileName(folder);
            // A folder may name its own place under the resources ("Assets/Tutorial") in output.txt.
            var place = Path.Combine(folder, "output.txt");
            // The text in output.txt replaces the whole path below Resources; without that file
            // only the first letter changes, so a folder "panels" goes to "Panels".
            string outDir = File.Exists(place)
                ? Path.Combine(OutputRoot, File.ReadAllText(place).Trim())
                : Path.Combine(OutputRoot, char.ToUpperInvariant(name[0]) + name[1..]);
            Directory.CreateDirectory(outDir);
            // Clearing first keeps pictures of renamed or deleted SVGs from lingering. Each source
            // folder therefore needs an output place of its own, or the later one would wipe the
            // earlier one's pictures.
            foreach (var old in Directory.GetFiles(outDir, "*.png").Concat(Directory.GetFiles(outDir, "*.sprite"))) File.Delete(old);
            foreach (var svg in Directory.GetFiles(folder, "*.svg").OrderBy(p => p, StringComparer.Ordinal))
            {
                string markup = Lettering.Write(File.ReadAllText(svg), svg);
                // The colours are looked up by the SVG's path, not in the lettered markup.
                foreach (var colour in SvgRaster.Colours(svg))
                    if (!palette.Colours.Contains(colour))
                        Console.Error.WriteLine("warning: " + svg + " uses " + colour + ", which is not in the palette");
                using var bitmap = ShellArtCommand.RenderWhole(markup, svg);
                string stem = Path.GetFileNameWithoutExtension(svg);
                ShellArtCommand.Save(bitmap, Path.Combine(outDir, stem + ".png"));
                var sprite = Path.ChangeExtension(svg, ".sprite");
                if (File.Exists(sprite)) File.Copy(sprite, Path.Combine(outDir, stem + ".sprite"), true);
                images++;
            }
        }
        Console.WriteLine($"ui-art: {images} images");
        return 0;
    }
}
