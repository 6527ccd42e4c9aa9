/*
 * Builds three sets of PNGs in one run: splash pictures, station logos and more-apps pictures. The
 * first and last sets go file by file through WarnOffPalette, RenderWhole and Save. The logos come
 * from a single SVG template, filled in once per row from ReadStations and lettered by
 * WriteLetters between rendering and saving. One Palette serves the whole run, both to check
 * colours in the sources and to turn the table's colour names into values. A colour outside the
 * palette in a checked source only prints a warning, while unusable input throws and ends the run,
 * leaving the images already saved in place.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;
using Svg.Skia;
using Zibworks.Engine.Platform;

namespace Zibworks.Tools.Art;

/// <summary>
/// Rasterises the splash pictures (content/art/shell/*.svg → assets/Resources/Shell/NAME.png, the whole
/// viewBox, untrimmed) and the made-up stations' logos that the local services server hands out
/// (content/art/stations/station.svg in each station's colours from stations.tsv, with the call letters
/// written on its ribbon in the game's rounded font → assets/Services/station-images/apps/LETTERS.png),
/// and the made-up more-apps catalogue's icons, banners and badges (content/art/moreapps/*.svg →
/// assets/Services/moreapps-images/NAME.png).
/// </summary>
public static class ShellArtCommand
{
    public static string ShellArt => Path.Combine(Program.RepoRoot, "content", "art", "shell");
    public static string StationArt => Path.Combine(Program.RepoRoot, "content", "art", "stations");
    public static string ShellOutput => Path.Combine(Program.RepoRoot, "assets", "Resources", "Shell");
    public static string StationOutput => Path.Combine(Program.RepoRoot, "assets", "Services", "station-images", "apps");
    public static string MoreAppsArt => Path.Combine(Program.RepoRoot, "content", "art", "moreapps");
    public static string MoreAppsOutput => Path.Combine(Program.RepoRoot, "assets", "Services", "moreapps-images");

    [CliCommand("shell-art", "Builds the splash pictures and the local services' station logos (PNG) from content/art/shell and content/art/stations")]
    public static int Run(string[] args)
    {
        var palette = new Palette(Path.Combine(ArtCommand.ArtRoot, "palette.tsv"));
        int images = 0;
        foreach (var svg in Directory.GetFiles(ShellArt, "*.svg").OrderBy(p => p, StringComparer.Ordinal))
        {
            WarnOffPalette(palette, svg, File.ReadAllText(svg));
            using var bitmap = RenderWhole(File.ReadAllText(svg), svg);
            Save(bitmap, Path.Combine(ShellOutput, Path.GetFileNameWithoutExtension(svg) + ".png"));
            images++;
        }

        // Template and font are loaded before the old logos are deleted, so if either cannot be
        // read the existing logos stay.
        string template = File.ReadAllText(Path.Combine(StationArt, "station.svg"));
        string font = Path.Combine(Program.RepoRoot, "assets", "fonts", "Comfortaa-Bold.ttf");
        using var typeface = SKTypeface.FromFile(font) ?? throw new InvalidDataException(font + ": the font cannot be read");
        // Clears old logos so that a station taken out of the table leaves no picture behind. The
        // splash folder is not cleared, only written over.
        if (Directory.Exists(StationOutput))
            foreach (var old in Directory.GetFiles(StationOutput, "*.png")) File.Delete(old);
        foreach (var (letters, body, ribbon) in ReadStations(Path.Combine(StationArt, "stations.tsv"), palette))
        {
            // Plain text substitution before the SVG is parsed; the table's ribbon colour fills
            // the placeholder named {shade}.
            string markup = template.Replace("{body}", body).Replace("{shade}", ribbon);
            using var bitmap = RenderWhole(markup, "station " + letters);
            WriteLetters(bitmap, letters, typeface, palette.ByName["outline"], palette.ByName["white"]);
            Save(bitmap, Path.Combine(StationOutput, letters + ".png"));
            images++;
        }
        if (Directory.Exists(MoreAppsOutput))
            foreach (var old in Directory.GetFiles(MoreAppsOutput, "*.png")) File.Delete(old);
        foreach (var svg in Directory.GetFiles(MoreAppsArt, "*.svg").OrderBy(p => p, StringComparer.Ordinal))
        {
            WarnOffPalette(palette, svg, File.ReadAllText(svg));
            using var bitmap = RenderWhole(File.ReadAllText(svg), svg);
            Save(bitmap, Path.Combine(MoreAppsOutput, Path.GetFileNameWithoutExtension(svg) + ".png"));
            images++;
        }
        Console.WriteLine($"shell-art: {images} images");
        return 0;
    }

    private static void WarnOffPalette(Palette palette, string name, string markup)
    {
        // The word boundary makes the pattern match exactly six hex digits: #rgb and #rrggbbaa are
        // passed over. Matches are lower-cased because the palette's set is, and a colour used
        // twice is reported twice.
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(markup, "#[0-9a-fA-F]{6}\\b"))
            if (!palette.Colours.Contains(m.Value.ToLowerInvariant()))
                Console.Error.WriteLine("warning: " + name + " uses " + m.Value + ", which is not in the palette");
    }

    /// <summary>
    /// Runs lazily, one row per turn of the caller's loop, so a bad row throws only when reached,
    /// after the logos of the rows before it have been saved.
    /// </summary>
    private static IEnumerable<(string Letters, string Body, string Ribbon)> ReadStations(string path, Palette palette)
    {
        int number = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            // Counted before blank and comment lines are skipped, so that error messages give the
            // line's real place in the file.
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Empty columns are kept, so a missing colour is reported in its own column and does
            // not shift the next one into its place.
            var parts = line.Split('\t');
            // Takes a zero-based column but reports it from one: a bad ribbon, Colour(2), is
            // called column 3. A missing column and an unknown name give the same error.
            string Colour(int i) => parts.Length > i && palette.ByName.TryGetValue(parts[i], out var c) ? c
                : throw new InvalidDataException(path + ", line " + number + ": column " + (i + 1) + " must be a palette colour name");
            // The letters also become the PNG's file name, so a repeated station overwrites the
            // earlier logo.
            if (parts[0].Length is < 2 or > 8 || !parts[0].All(char.IsAsciiLetterUpper))
                throw new InvalidDataException(path + ", line " + number + ": call letters must be 2 to 8 capital letters, not \"" + parts[0] + "\"");
            yield return (parts[0], Colour(1), Colour(2));
        }
    }

    /// <summary>The whole viewBox at one pixel per unit.</summary>
    public static SKBitmap RenderWhole(string markup, string name)
    {
        // The caller owns the returned bitmap and must dispose it; name is used only in error
        // messages.
        using var svg = new SKSvg();
        var picture = svg.FromSvg(markup) ?? throw new InvalidDataException(name + ": the SVG could not be read");
        var root = System.Xml.Linq.XDocument.Parse(markup).Root;
        // The viewBox holds left, top, width and height, separated by spaces or commas. Only the
        // size is used here, since the picture's own bounds supply the position.
        var v = (root?.Attribute("viewBox")?.Value ?? throw new InvalidDataException(name + ": the svg element needs a viewBox"))
            .Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int width = (int)MathF.Ceiling(v[2]), height = (int)MathF.Ceiling(v[3]);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var cull = picture.CullRect;
        // The shift acts on the drawing first and the scale second, so the picture's bounds fill
        // the bitmap exactly. With bounds from x = 10 to 266 and a width of 512, the scale is 2,
        // and 10 lands on 0 and 266 on 512.
        canvas.Scale(width / cull.Width, height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        return bitmap;
    }

    private static void WriteLetters(SKBitmap bitmap, string letters, SKTypeface typeface, string outline, string fill)
    {
        using var canvas = new SKCanvas(bitmap);
        using var font = new SKFont(typeface, 64f);
        // The ribbon spans x 96..416 and y 396..492 of the 512 square.
        float width = font.MeasureText(letters);
        // Long names shrink to 280 of the ribbon's 320 pixels, leaving room for the outline; short
        // ones are not enlarged. A measured width of 350 takes the size from 64 to 51.2.
        if (width > 280f) font.Size *= 280f / width;
        using var path = font.GetTextPath(letters, new SKPoint(0, 0));
        var b = path.Bounds;
        // (256, 444) is the middle of the ribbon. Centring the path's bounds, not its baseline,
        // puts the visible shapes in the middle.
        path.Offset(256f - b.MidX, 444f - b.MidY);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12f, StrokeJoin = SKStrokeJoin.Round, Color = SKColor.Parse(outline) };
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColor.Parse(fill) };
        // The outline goes first, because the fill then covers its inner half and leaves about 6
        // of its 12 pixels showing around each letter.
        canvas.DrawPath(path, stroke);
        canvas.DrawPath(path, paint);
    }

    public static void Save(SKBitmap bitmap, string path)
    {
        // Creates the folder when it is missing, so the commands can write into an output tree
        // that does not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
