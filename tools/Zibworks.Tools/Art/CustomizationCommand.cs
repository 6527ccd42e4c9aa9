/*
 * Builds the robot's customization pictures with their pivot files, and draws a contact sheet of
 * the results. CustomizationCommand.Run renders each source folder in a fixed order: figures as
 * they are, stickers with a white rim, patterns as an overlay plus an icon. It then composes the
 * default body from the PNGs just written and checks that named items have a source picture.
 * CustomizationSheetCommand reads those built PNGs from the same output root, so it shows what the
 * last build left there.
 */
using SkiaSharp;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Tools.Art;

/// <summary>
/// Rasterises the robot's customization art: content/art/customization/{figure,stickers,patterns}/NAME.svg
/// into assets/Resources/Assets/Customization/{Figure,Stickers,Patterns}/NAME.png, each the whole
/// viewBox (the body, its lines and the full-size patterns share one frame and must stay aligned).
/// The sprite's pivot is the SVG origin. A pattern is drawn at the figure's full size: it goes to
/// Figure/ as the overlay of the body, and its middle, cut out, to Patterns/ as its icon. Figure/body-default is the plain body under its lines: the
/// level robot's body before any picture was taken. Every sticker and pattern that the collectibles
/// catalogue or a new game names must have a picture.
/// </summary>
public static class CustomizationCommand
{
    public static string SourceRoot => Path.Combine(ArtCommand.ArtRoot, "customization");
    public static string OutputRoot => Path.Combine(Program.RepoRoot, "assets", "Resources", "Assets", "Customization");

    /// <summary>Side of a pattern's icon, cut from the middle of the full-size pattern.</summary>
    public const int IconSize = 160;

    /// <summary>
    /// The order matters: figure must come before patterns. Run empties an output folder before
    /// filling it, and patterns also write their overlays into Figure, which a later figure pass
    /// would delete.
    /// </summary>
    private static readonly (string Source, string Output)[] Folders =
        { ("figure", "Figure"), ("stickers", "Stickers"), ("patterns", "Patterns") };

    [CliCommand("customization", "Builds the robot's body, wheels, stickers and patterns (PNG) from content/art/customization")]
    public static int Run(string[] args)
    {
        var palette = new Palette(Path.Combine(ArtCommand.ArtRoot, "palette.tsv"));
        int images = 0;
        foreach (var (source, output) in Folders)
        {
            string inDir = Path.Combine(SourceRoot, source), outDir = Path.Combine(OutputRoot, output);
            // A missing source folder is skipped before the clean-up, so its earlier output stays
            // in place.
            if (!Directory.Exists(inDir)) continue;
            Directory.CreateDirectory(outDir);
            // Removes the .sprite files along with the PNGs, so no pivot outlives its picture.
            foreach (var old in Directory.GetFiles(outDir)) File.Delete(old);
            foreach (var svg in Directory.GetFiles(inDir, "*.svg").OrderBy(f => f, StringComparer.Ordinal))
            {
                foreach (var colour in SvgRaster.Colours(svg))
                    if (!palette.Colours.Contains(colour))
                        Console.Error.WriteLine("warning: " + svg + " uses " + colour + ", which is not in the palette");
                using var raster = SvgRaster.RenderWhole(svg);
                string name = Path.GetFileNameWithoutExtension(svg);
                if (source == "patterns")
                {
                    // The overlay keeps the full size and the SVG origin, so it lines up with the
                    // body; the icon below gets its own centre as pivot instead.
                    Save(raster.Bitmap, raster.OffsetX, raster.OffsetY, Path.Combine(OutputRoot, "Figure", name));
                    using var icon = Crop(raster.Bitmap, IconSize);
                    Save(icon, IconSize / 2f, IconSize / 2f, Path.Combine(outDir, name));
                    images += 2;
                    continue;
                }
                if (source == "stickers")
                {
                    using var cut = DieCut(raster.Bitmap, StickerRim);
                    // The rim adds pixels on the left and top, so the origin moves by the same
                    // amount to stay on the same point of the art.
                    Save(cut, raster.OffsetX + StickerRim, raster.OffsetY + StickerRim, Path.Combine(outDir, name));
                }
                else Save(raster.Bitmap, raster.OffsetX, raster.OffsetY, Path.Combine(outDir, name));
                images++;
            }
        }
        // Must follow the loop, because it reads body.png and lines.png back from the output
        // folder.
        if (!ComposeDefaultBody()) return 1;
        images++;
        int missing = MissingItems().Count();
        foreach (var item in MissingItems()) Console.Error.WriteLine("error: no picture for " + item + " in " + SourceRoot);
        Console.WriteLine($"customization: {images} images -> {OutputRoot}");
        // Missing pictures are all listed before the command fails, and the pictures already built
        // are kept.
        return missing == 0 ? 0 : 1;
    }

    /// <summary>Every item the catalogue or a new game names whose picture source is missing.</summary>
    public static IEnumerable<string> MissingItems()
    {
        var items = new List<string>(SaveManager.StartingItems);
        var catalogue = Path.Combine(Program.RepoRoot, "content", "catalogues", "collectibles.tsv");
        foreach (var raw in File.ReadAllLines(catalogue))
        {
            var f = raw.Split('\t');
            // Skips comment lines and rows with fewer than three tab-separated columns; the item
            // name is the third column.
            if (raw.StartsWith('#') || f.Length < 3) continue;
            items.Add(f[2].Trim());
        }
        foreach (var item in items)
        {
            // Any item without the "sticker_" prefix is looked up as a pattern.
            string folder = item.StartsWith("sticker_", StringComparison.Ordinal) ? "stickers" : "patterns";
            if (!File.Exists(Path.Combine(SourceRoot, folder, item + ".svg"))) yield return item;
        }
    }

    private static bool ComposeDefaultBody()
    {
        string dir = Path.Combine(OutputRoot, "Figure");
        string body = Path.Combine(dir, "body.png"), lines = Path.Combine(dir, "lines.png");
        if (!File.Exists(body) || !File.Exists(lines))
        {
            Console.Error.WriteLine("error: the figure needs body.svg and lines.svg in " + Path.Combine(SourceRoot, "figure"));
            return false;
        }
        using var under = SKBitmap.Decode(body);
        using var over = SKBitmap.Decode(lines);
        // The canvas takes the body's size and both layers are drawn at 0,0, so body and lines
        // must share one size and origin; anything of the lines beyond the body's bounds is cut
        // off.
        using var result = new SKBitmap(new SKImageInfo(under.Width, under.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(result))
        {
            canvas.Clear(SKColors.Transparent);
            using var a = SKImage.FromBitmap(under);
            using var b = SKImage.FromBitmap(over);
            canvas.DrawImage(a, 0, 0, SKSamplingOptions.Default);
            canvas.DrawImage(b, 0, 0, SKSamplingOptions.Default);
        }
        // The composed picture has the body's frame, so the body's pivot holds for it unchanged.
        File.Copy(Path.Combine(dir, "body.sprite"), Path.Combine(dir, "body-default.sprite"), overwrite: true);
        Write(result, Path.Combine(dir, "body-default.png"));
        return true;
    }

    /// <summary>Width of the white rim cut around every sticker, so it reads on any body colour.</summary>
    public const int StickerRim = 6;

    /// <summary>The picture on a white rim: its shape grown by <paramref name="rim"/> pixels, under it.</summary>
    private static SKBitmap DieCut(SKBitmap art, int rim)
    {
        // Works on a canvas larger by the rim on each side, so the grown shape has room. The art's
        // alpha is placed at offset (rim, rim), and art pixel (0, 0) becomes canvas pixel (rim,
        // rim).
        int w = art.Width + 2 * rim, h = art.Height + 2 * rim;
        var alpha = new byte[w * h];
        for (int y = 0; y < art.Height; y++)
            for (int x = 0; x < art.Width; x++)
                alpha[(y + rim) * w + x + rim] = art.GetPixel(x, y).Alpha;
        var grown = new byte[w * h];
        var disc = new List<(int, int, float)>();
        // Collects the brush that grows the shape, with a soft edge one pixel wide. For rim 6,
        // offsets up to distance 6 weigh 1; offset (5, 4) at distance 6.40 weighs about 0.60;
        // distance 7 weighs 0.
        for (int dy = -rim - 1; dy <= rim + 1; dy++)
            for (int dx = -rim - 1; dx <= rim + 1; dx++)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d <= rim + 1) disc.Add((dx, dy, Math.Clamp(rim + 1 - d, 0f, 1f)));
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The rim's alpha is the strongest weighted art alpha within the brush, so a pixel
                // near solid art is opaque and one at the edge fades. Taking the maximum, not the
                // sum, keeps it within 255.
                float best = 0f;
                foreach (var (dx, dy, weight) in disc)
                {
                    int sx = x + dx, sy = y + dy;
                    if (sx < 0 || sy < 0 || sx >= w || sy >= h) continue;
                    best = MathF.Max(best, alpha[sy * w + sx] * weight);
                    // Nothing can exceed full opacity, so the rest of the brush is skipped; inside
                    // solid art this saves most of the work.
                    if (best >= 255f) break;
                }
                grown[y * w + x] = (byte)best;
            }
        var result = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte rimAlpha = grown[y * w + x];
                int ax = x - rim, ay = y - rim;
                var top = ax >= 0 && ay >= 0 && ax < art.Width && ay < art.Height ? art.GetPixel(ax, ay) : SKColors.Transparent;
                // The art over white: straight-alpha "over" with an opaque-white rim beneath.
                float ta = top.Alpha / 255f, ra = rimAlpha / 255f, oa = ta + ra * (1f - ta);
                // Fully clear pixels leave here, since Mix divides by oa.
                if (oa <= 0f) { result.SetPixel(x, y, SKColors.Transparent); continue; }
                // Colours are weighted by coverage and divided by the resulting alpha, as the
                // bitmap is unpremultiplied. With art alpha 128 over a solid rim, oa is 1 and a
                // red of 0 becomes 127; where the art is clear the result is pure white.
                byte Mix(byte c) => (byte)Math.Clamp((int)MathF.Round((c * ta + 255f * ra * (1f - ta)) / oa), 0, 255);
                result.SetPixel(x, y, new SKColor(Mix(top.Red), Mix(top.Green), Mix(top.Blue), (byte)MathF.Round(oa * 255f)));
            }
        return result;
    }

    /// <summary>
    /// Copies the centred square: for a 500 pixel side and size 160 it starts at 170. Both sides of
    /// the picture must be at least size, or pixels outside it would be read. The caller disposes
    /// the result.
    /// </summary>
    private static SKBitmap Crop(SKBitmap full, int size)
    {
        var icon = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        int x0 = (full.Width - size) / 2, y0 = (full.Height - size) / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                icon.SetPixel(x, y, full.GetPixel(x0 + x, y0 + y));
        return icon;
    }

    /// <summary>
    /// Writes the PNG and its pivot file as a pair; stem is the path without an extension. The
    /// pivot is a fraction of the bitmap's size, so an origin at (50, 150) in a 200 by 200 picture
    /// gives pivot=0.25,0.25. Invariant formatting keeps the decimal point whatever the machine's
    /// culture.
    /// </summary>
    private static void Save(SKBitmap bitmap, float originX, float originY, string stem)
    {
        Write(bitmap, stem + ".png");
        // The engine's sprite pivot runs from the bottom-left; the SVG's y runs down.
        float px = originX / bitmap.Width, py = 1f - originY / bitmap.Height;
        File.WriteAllText(stem + ".sprite", FormattableString.Invariant($"pivot={px:0.####},{py:0.####}\n"));
    }

    /// <summary>
    /// Replaces an existing file. The bitmap stays the caller's to dispose.
    /// </summary>
    private static void Write(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}

/// <summary>An authoring aid: every built customization picture on one sheet, named, to check them by eye.</summary>
public static class CustomizationSheetCommand
{
    [CliCommand("custom-sheet", "Draws the built customization pictures into one PNG (authoring aid): custom-sheet [Figure|Stickers|Patterns] [--out FILE] [--cell PX]")]
    public static int Run(string[] args)
    {
        string output = Path.Combine(Path.GetTempPath(), "customization-sheet.png");
        int cell = 200;
        var folders = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out") output = args[++i];
            else if (args[i] == "--cell") cell = int.Parse(args[++i]);
            else folders.Add(args[i]);
        }
        if (folders.Count == 0) folders.AddRange(new[] { "Figure", "Stickers", "Patterns" });
        // Folders that don't exist add nothing, so the sheet can be drawn after a partial build.
        // Files are sorted within each folder, and the folders keep the order given.
        var files = folders.SelectMany(f => Directory.Exists(Path.Combine(CustomizationCommand.OutputRoot, f))
            ? Directory.GetFiles(Path.Combine(CustomizationCommand.OutputRoot, f), "*.png").OrderBy(p => p, StringComparer.Ordinal)
            : Enumerable.Empty<string>()).ToList();
        const int columns = 8;
        // Rounds up, so 17 pictures take 3 rows; at least one row keeps the bitmap from having
        // zero height when there are none.
        int rows = Math.Max(1, (files.Count + columns - 1) / columns);
        // Each row is 24 pixels taller than its cell, leaving a strip for the name.
        using var sheet = new SKBitmap(columns * cell, rows * (cell + 24));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0xd8, 0xec, 0xf6));
        using var font = new SKFont { Size = 14 };
        using var ink = new SKPaint { Color = new SKColor(0x2b, 0x24, 0x40), IsAntialias = true };
        using var frame = new SKPaint { Color = new SKColor(0xff, 0xff, 0xff, 0x90), IsAntialias = true };
        using var patternBack = new SKPaint { Color = new SKColor(0x48, 0x9e, 0xe5), IsAntialias = true };
        for (int i = 0; i < files.Count; i++)
        {
            using var bmp = SKBitmap.Decode(files[i]);
            // Integer division picks the row: with cell 200, picture 10 lands in column 2 of row
            // 1, at x = 400, y = 224.
            float x = i % columns * cell, y = i / columns * (cell + 24);
            // Judged by file name and not by folder, so pattern overlays in Figure get the
            // coloured back as well.
            bool pattern = Path.GetFileName(files[i]).StartsWith("pattern_", StringComparison.Ordinal);
            // Patterns are marks for a tinted body: show them on one of its colours.
            canvas.DrawRoundRect(new SKRect(x + 4, y + 4, x + cell - 4, y + cell - 4), 12, 12, pattern ? patternBack : frame);
            // Shrinks large pictures to leave 8 pixels on each side but never enlarges small ones:
            // in a 200 pixel cell a 368 pixel picture is drawn at 0.5.
            float s = Math.Min(1f, (cell - 16f) / Math.Max(bmp.Width, bmp.Height));
            float w = bmp.Width * s, h = bmp.Height * s;
            using var picture = SKImage.FromBitmap(bmp);
            canvas.DrawImage(picture, new SKRect(x + (cell - w) / 2, y + (cell - h) / 2, x + (cell + w) / 2, y + (cell + h) / 2), new SKSamplingOptions(SKFilterMode.Linear));
            canvas.DrawText(Path.GetFileNameWithoutExtension(files[i]), x + 8, y + cell + 16, SKTextAlign.Left, font, ink);
        }
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using (var file = File.Create(output)) data.SaveTo(file);
        Console.WriteLine("custom-sheet: " + files.Count + " pictures -> " + output);
        return 0;
    }
}
