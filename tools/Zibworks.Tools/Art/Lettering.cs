using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Zibworks.Tools.Art;

/// <summary>
/// Writes a picture's lettering with the bundled rounded font, so a name looks the same on every
/// machine: each <c>&lt;text x y width height fill stroke stroke-width [shade]&gt;WORD&lt;/text&gt;</c>
/// (x, y its centre; width, height the box it fills) becomes outlined paths, the shade a copy a little lower.
/// </summary>
public static class Lettering
{
    private static readonly Regex TextElement = new("<text\\s([^>]*)>([^<]*)</text>", RegexOptions.Compiled);
    private static readonly Regex Attribute = new("([a-z-]+)=\"([^\"]*)\"", RegexOptions.Compiled);

    public static string Write(string markup, string name)
    {
        if (!markup.Contains("<text")) return markup;
        string fontFile = Path.Combine(Program.RepoRoot, "assets", "fonts", "Comfortaa-Bold.ttf");
        using var typeface = SKTypeface.FromFile(fontFile) ?? throw new InvalidDataException(fontFile + ": the font cannot be read");
        return TextElement.Replace(markup, m =>
        {
            var a = Attribute.Matches(m.Groups[1].Value).ToDictionary(x => x.Groups[1].Value, x => x.Groups[2].Value);
            float Number(string key) => a.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? f : throw new InvalidDataException(name + ": lettering \"" + m.Groups[2].Value + "\" needs a number " + key);
            string word = m.Groups[2].Value.Trim();
            using var font = new SKFont(typeface, 100f);
            using var path = font.GetTextPath(word, new SKPoint(0, 0));
            var b = path.Bounds;
            float scale = MathF.Min(Number("width") / b.Width, Number("height") / b.Height);
            var matrix = SKMatrix.CreateTranslation(-b.MidX, -b.MidY).PostConcat(SKMatrix.CreateScale(scale, scale))
                .PostConcat(SKMatrix.CreateTranslation(Number("x"), Number("y")));
            path.Transform(matrix);
            string d = path.ToSvgPathData();
            string stroke = a.GetValueOrDefault("stroke", "#2b2440");
            string width = a.GetValueOrDefault("stroke-width", "12");
            string shaded = a.TryGetValue("shade", out var shade)
                ? $"<path d=\"{d}\" transform=\"translate(0 {(Number("height") * 0.06f).ToString(CultureInfo.InvariantCulture)})\" fill=\"{shade}\" stroke=\"{stroke}\" stroke-width=\"{width}\" stroke-linejoin=\"round\"/>"
                : "";
            return shaded + $"<path d=\"{d}\" fill=\"{a.GetValueOrDefault("fill", "#ffffff")}\" stroke=\"{stroke}\" stroke-width=\"{width}\" stroke-linejoin=\"round\" paint-order=\"stroke\"/>";
        });
    }
}
