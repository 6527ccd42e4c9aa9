using System.Text.RegularExpressions;
using SkiaSharp;
using Svg.Skia;
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Tools.Art;

/// <summary>
/// content/art/scenery/world-N/*.svg → assets/Resources/Scenery/world-N.png (one atlas per world) with its
/// index world-N.json, plus world-N-blueprint.png: the same pictures at the same places as line drawings
/// (blueprint fills, light outlines), so a level's scenery can be shown as a blueprint by swapping the texture.
/// content/art/scenery/textures/*.svg are rasterised whole (not trimmed), for textures that repeat.
/// </summary>
public static class SceneryAtlasCommand
{
    /// <summary>
    /// A level shows about 10 units of height: 72 pixels a unit at 1280×720, 108 at 1920×1080. Sources at
    /// 108 are never enlarged on a screen up to full HD and are drawn smaller (crisper) below it.
    /// </summary>
    public const float PixelsPerUnit = 108f;
    private const int Gap = 2;

    public static string SourceRoot => Path.Combine(ArtCommand.ArtRoot, "scenery");
    public static string OutputRoot => Path.Combine(Program.RepoRoot, "assets", "Resources", "Scenery");

    [CliCommand("atlases", "Builds the scenery atlases (PNG and index) from the SVG sources in content/art/scenery")]
    public static int Run(string[] args)
    {
        var palette = new Palette(Path.Combine(ArtCommand.ArtRoot, "palette.tsv"));
        Directory.CreateDirectory(OutputRoot);
        int pictures = 0;
        foreach (var folder in Directory.GetDirectories(SourceRoot).OrderBy(d => d, StringComparer.Ordinal))
        {
            string name = Path.GetFileName(folder);
            var sources = Directory.GetFiles(folder, "*.svg").OrderBy(f => f, StringComparer.Ordinal).ToList();
            foreach (var src in sources)
                foreach (var colour in SvgRaster.Colours(src))
                    if (!palette.Colours.Contains(colour))
                        Console.Error.WriteLine("warning: " + src + " uses " + colour + ", which is not in the palette");
            if (name == "textures")
            {
                foreach (var src in sources)
                {
                    string stem = Path.Combine(OutputRoot, Path.GetFileNameWithoutExtension(src));
                    RenderWhole(File.ReadAllText(src), src, stem + ".png");
                    RenderWhole(AsBlueprint(File.ReadAllText(src), palette), src, stem + SceneryAtlas.BlueprintSuffix + ".png");
                }
                pictures += sources.Count;
                continue;
            }
            pictures += BuildAtlas(name, sources, palette);
        }
        Console.WriteLine($"atlases: {pictures} pictures");
        return 0;
    }

    private static int BuildAtlas(string name, List<string> sources, Palette palette)
    {
        var temp = Directory.CreateTempSubdirectory("zibworks-atlas-");
        try
        {
            var entries = new List<(string Name, SvgRaster Plain, SvgRaster Blueprint)>();
            foreach (var src in sources)
            {
                string line = Path.Combine(temp.FullName, Path.GetFileName(src));
                File.WriteAllText(line, AsBlueprint(File.ReadAllText(src), palette));
                // One box for both, so the blueprint picture sits exactly where the plain one does.
                var both = SvgRaster.RenderSymbol(new[] { src, line });
                entries.Add((Path.GetFileNameWithoutExtension(src), both[0], both[1]));
            }
            // A plain white square, so flat colour bands can draw with the atlas (and batch with its pictures).
            var white = SvgRaster.Plain(8, 8, SKColors.White);
            entries.Add((SceneryAtlas.WhiteName, white, SvgRaster.Plain(8, 8, SKColors.White)));
            var places = Pack(entries.Select(e => (e.Plain.Bitmap.Width, e.Plain.Bitmap.Height)).ToList(), out int width, out int height);
            using var plain = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using var blue = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            plain.Erase(SKColors.Transparent);
            blue.Erase(SKColors.Transparent);
            var index = JsonNode.NewObject();
            index["pixelsPerUnit"] = PixelsPerUnit;
            var sprites = JsonNode.NewObject();
            for (int i = 0; i < entries.Count; i++)
            {
                var (entry, a, b) = entries[i];
                var (x, y) = places[i];
                Blit(a.Bitmap, plain, x, y);
                Blit(b.Bitmap, blue, x, y);
                sprites[entry] = new JsonNode(JsonKind.Array) { x, y, a.Bitmap.Width, a.Bitmap.Height, Math.Round(a.OffsetX, 2), Math.Round(a.OffsetY, 2) };
                a.Dispose();
                b.Dispose();
            }
            index["sprites"] = sprites;
            Bleed(plain);
            Bleed(blue);
            Save(plain, Path.Combine(OutputRoot, name + ".png"));
            Save(blue, Path.Combine(OutputRoot, name + "-blueprint.png"));
            File.WriteAllText(Path.Combine(OutputRoot, name + ".json"), index.ToString(indented: true) + "\n");
            Console.WriteLine($"  {name}: {entries.Count} pictures in {width}×{height}");
            return entries.Count;
        }
        finally
        {
            temp.Delete(true);
        }
    }

    /// <summary>
    /// The picture as a line drawing: the outline colour becomes the blueprint's light line, every other
    /// colour the blueprint's blue (strokes a shade lighter, so highlights still show as faint lines).
    /// </summary>
    internal static string AsBlueprint(string markup, Palette palette)
    {
        string outline = palette.ByName["outline"], line = palette.ByName["blueprint_line"];
        string fill = palette.ByName["blueprint"], detail = palette.ByName["blueprint_selected"];
        markup = Regex.Replace(markup, "fill=\"(#[0-9a-fA-F]{6})\"", m => "fill=\"" + (m.Groups[1].Value.Equals(outline, StringComparison.OrdinalIgnoreCase) ? line : fill) + "\"");
        return Regex.Replace(markup, "stroke=\"(#[0-9a-fA-F]{6})\"", m => "stroke=\"" + (m.Groups[1].Value.Equals(outline, StringComparison.OrdinalIgnoreCase) ? line : detail) + "\"");
    }

    /// <summary>Shelf packing, tallest first, into the smallest power-of-two square-ish texture that holds all.</summary>
    internal static List<(int X, int Y)> Pack(List<(int W, int H)> sizes, out int width, out int height)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].H).ThenByDescending(i => sizes[i].W).ToList();
        int widest = sizes.Count == 0 ? 1 : sizes.Max(s => s.W) + Gap;
        for (width = 256; ; width *= 2)
        {
            if (width < widest) continue;
            var places = new (int, int)[sizes.Count];
            int x = 0, y = 0, shelf = 0;
            foreach (int i in order)
            {
                var (w, h) = sizes[i];
                if (x + w > width) { x = 0; y += shelf + Gap; shelf = 0; }
                places[i] = (x, y);
                x += w + Gap;
                shelf = Math.Max(shelf, h);
            }
            int used = y + shelf;
            height = 1;
            while (height < used) height *= 2;
            if (height <= width) return places.ToList();
        }
    }

    private static void Blit(SKBitmap src, SKBitmap dst, int x0, int y0)
    {
        var from = src.GetPixelSpan();
        var to = dst.GetPixelSpan();
        int row = src.Width * 4;
        for (int y = 0; y < src.Height; y++)
            from.Slice(y * row, row).CopyTo(to.Slice(((y0 + y) * dst.Width + x0) * 4, row));
    }

    /// <summary>
    /// Gives the clear pixels around each picture the colour of their drawn neighbours (still clear).
    /// Filtering then blends an edge with its own colour instead of black, so no dark seam shows where a
    /// picture's edge lies over the same colour (a hill's foot on its plain).
    /// </summary>
    internal static void Bleed(SKBitmap bitmap, int passes = 3)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var px = bitmap.GetPixelSpan().ToArray();
        var known = new bool[w * h];
        for (int i = 0; i < w * h; i++) known[i] = px[i * 4 + 3] > 0;
        for (int pass = 0; pass < passes; pass++)
        {
            var next = (bool[])known.Clone();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h || !known[ny * w + nx]) continue;
                            int k = (ny * w + nx) * 4;
                            r += px[k]; g += px[k + 1]; b += px[k + 2]; n++;
                        }
                    if (n == 0) continue;
                    px[i * 4] = (byte)(r / n); px[i * 4 + 1] = (byte)(g / n); px[i * 4 + 2] = (byte)(b / n); px[i * 4 + 3] = 0;
                    next[i] = true;
                }
            known = next;
        }
        px.CopyTo(bitmap.GetPixelSpan());
    }

    private static void Save(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>The whole viewBox at one pixel per unit, nothing trimmed: a repeating texture must keep its exact width.</summary>
    private static void RenderWhole(string markup, string src, string png)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(markup) ?? throw new InvalidDataException(src + ": the SVG could not be read");
        var cull = picture.CullRect;
        using var bitmap = new SKBitmap(new SKImageInfo((int)MathF.Ceiling(cull.Width), (int)MathF.Ceiling(cull.Height), SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        Save(bitmap, png);
    }
}
