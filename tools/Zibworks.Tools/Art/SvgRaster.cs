using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Zibworks.Tools.Art;

/// <summary>
/// Rasterises one SVG source at one pixel per SVG unit and trims the transparent border. The SVG's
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

    public static SvgRaster Render(string path)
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
        using var full = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(full))
        {
            canvas.Clear(SKColors.Transparent);
            // The picture may or may not carry the viewBox translation; map its bounds onto the viewBox.
            var cull = picture.CullRect;
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }

        var (x0, y0, x1, y1) = OpaqueBounds(full);
        if (x1 < x0) throw new InvalidDataException(path + ": the drawing is empty");
        x0 = Math.Max(0, x0 - Padding); y0 = Math.Max(0, y0 - Padding);
        x1 = Math.Min(width - 1, x1 + Padding); y1 = Math.Min(height - 1, y1 + Padding);
        var trimmed = new SKBitmap(new SKImageInfo(x1 - x0 + 1, y1 - y0 + 1, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        full.ExtractSubset(trimmed, new SKRectI(x0, y0, x1 + 1, y1 + 1));
        var copy = trimmed.Copy();
        trimmed.Dispose();
        return new SvgRaster { Bitmap = copy, OffsetX = -v[0] - x0, OffsetY = -v[1] - y0 };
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
