using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Zibworks.Tools.Art;

/// <summary>
/// Rasterises SVG sources at one pixel per SVG unit and trims the transparent border. The SVG's
/// origin (0, 0) is the symbol's registration point, so the viewBox decides where it sits; the
/// result's <see cref="Offset"/> is that point in the trimmed image's pixels (x right, y down).
/// </summary>
public sealed class SvgRaster : IDisposable
{
    /// <summary>Transparent margin kept around the drawing so edge pixels filter cleanly.</summary>
    public const int Padding = 2;

    public SKBitmap Bitmap { get; private init; }
    public float OffsetX { get; private init; }
    public float OffsetY { get; private init; }

    /// <summary>A plain block of one colour, origin at its centre.</summary>
    public static SvgRaster Plain(int width, int height, SKColor colour)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(colour);
        return new SvgRaster { Bitmap = bitmap, OffsetX = width / 2f, OffsetY = height / 2f };
    }

    /// <summary>One picture on its own, trimmed to its drawing.</summary>
    public static SvgRaster Render(string path) => RenderSymbol(new[] { path })[0];

    /// <summary>
    /// The frames of one symbol, all trimmed to the box around every frame's drawing: a document gives a
    /// symbol one registration offset, so every frame must have the same size and the origin at the same pixel.
    /// </summary>
    public static SvgRaster[] RenderSymbol(IReadOnlyList<string> paths)
    {
        var full = new List<(SKBitmap Bitmap, float Vx, float Vy)>();
        try
        {
            float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
            foreach (var path in paths)
            {
                var (bitmap, vx, vy) = RenderFull(path);
                full.Add((bitmap, vx, vy));
                var (x0, y0, x1, y1) = OpaqueBounds(bitmap);
                if (x1 < x0) throw new InvalidDataException(path + ": the drawing is empty");
                // In SVG units around the origin: pixel x covers vx + x … vx + x + 1.
                left = MathF.Min(left, vx + x0 - Padding);
                top = MathF.Min(top, vy + y0 - Padding);
                right = MathF.Max(right, vx + x1 + 1 + Padding);
                bottom = MathF.Max(bottom, vy + y1 + 1 + Padding);
            }
            int width = (int)MathF.Ceiling(right - left - 0.001f), height = (int)MathF.Ceiling(bottom - top - 0.001f);
            var result = new SvgRaster[full.Count];
            for (int i = 0; i < full.Count; i++)
            {
                var (bitmap, vx, vy) = full[i];
                int dx = (int)MathF.Round(vx - left), dy = (int)MathF.Round(vy - top);
                var cropped = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                cropped.Erase(SKColors.Transparent);
                for (int y = 0; y < height; y++)
                {
                    int sy = y - dy;
                    if (sy < 0 || sy >= bitmap.Height) continue;
                    for (int x = 0; x < width; x++)
                    {
                        int sx = x - dx;
                        if (sx >= 0 && sx < bitmap.Width) cropped.SetPixel(x, y, bitmap.GetPixel(sx, sy));
                    }
                }
                result[i] = new SvgRaster { Bitmap = cropped, OffsetX = -left, OffsetY = -top };
            }
            return result;
        }
        finally
        {
            foreach (var f in full) f.Bitmap.Dispose();
        }
    }

    /// <summary>The whole viewBox at one pixel per unit, untrimmed, so pictures drawn on one frame stay aligned.</summary>
    public static SvgRaster RenderWhole(string path)
    {
        var (bitmap, vx, vy) = RenderFull(path);
        return new SvgRaster { Bitmap = bitmap, OffsetX = -vx, OffsetY = -vy };
    }

    /// <summary>The whole viewBox at one pixel per unit, and the viewBox's top-left in SVG units.</summary>
    private static (SKBitmap, float, float) RenderFull(string path)
    {
        string markup = File.ReadAllText(path);
        var root = XDocument.Parse(markup).Root ?? throw new InvalidDataException(path + ": not an SVG document");
        var viewBox = root.Attribute("viewBox")?.Value ?? throw new InvalidDataException(path + ": the svg element needs a viewBox");
        var v = viewBox.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries)
            .Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        if (v.Length != 4 || v[2] <= 0 || v[3] <= 0) throw new InvalidDataException(path + ": bad viewBox '" + viewBox + "'");
        int width = (int)MathF.Ceiling(v[2]), height = (int)MathF.Ceiling(v[3]);

        using var svg = new SKSvg();
        var picture = svg.FromSvg(markup) ?? throw new InvalidDataException(path + ": the SVG could not be read");
        var full = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(full))
        {
            canvas.Clear(SKColors.Transparent);
            // The picture may or may not carry the viewBox translation; map its bounds onto the viewBox.
            var cull = picture.CullRect;
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        return (full, v[0], v[1]);
    }

    private static (int, int, int, int) OpaqueBounds(SKBitmap bmp)
    {
        int x0 = bmp.Width, y0 = bmp.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                if (bmp.GetPixel(x, y).Alpha == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
        return (x0, y0, x1, y1);
    }

    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = SKImage.FromBitmap(Bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public void Dispose() => Bitmap?.Dispose();

    private static readonly Regex ColourPattern = new("#[0-9a-fA-F]{6}\\b", RegexOptions.Compiled);

    /// <summary>Colours written in an SVG source as #rrggbb, lower case.</summary>
    public static IEnumerable<string> Colours(string path) =>
        ColourPattern.Matches(File.ReadAllText(path)).Select(m => m.Value.ToLowerInvariant()).Distinct();
}
