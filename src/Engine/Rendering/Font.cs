using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Rendering;

/// <summary>A glyph at one pixel size: where it sits relative to the pen and where it is in the atlas.</summary>
public struct Glyph
{
    public int Advance;
    /// <summary>Offset of the bitmap's top-left from the pen on the baseline, y down.</summary>
    public int X0, Y0;
    public int Width, Height;
    /// <summary>Texture coordinates in the atlas (min u, min v, max u, max v), v up.</summary>
    public System.Numerics.Vector4 Uv;
    public bool Rasterized;
}

/// <summary>One texture that glyphs of several fonts (a family's faces) are packed into.</summary>
public sealed class GlyphAtlas
{
    public const int Size = 2048;
    private int shelfX, shelfY, shelfHeight;

    public Texture Texture { get; } = new(Size, Size) { Name = "glyph atlas" };
    /// <summary>Texture coordinates of a white block, for underlines.</summary>
    public System.Numerics.Vector4 WhiteUv { get; private set; }
    /// <summary>Counts resets; glyphs placed before a reset are gone.</summary>
    public int Generation { get; private set; }

    public GlyphAtlas() => Reset();

    internal void Reset()
    {
        Array.Clear(Texture.Pixels);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * Size + x) * 4;
                Texture.Pixels[i] = Texture.Pixels[i + 1] = Texture.Pixels[i + 2] = Texture.Pixels[i + 3] = 255;
            }
        float px = 1f / Size;
        WhiteUv = new System.Numerics.Vector4(1 * px, 1 - 3 * px, 3 * px, 1 - 1 * px);
        shelfX = 6; shelfY = 0; shelfHeight = 6;
        Generation++;
        Texture.Apply();
    }

    /// <summary>Finds room for a bitmap; resets the atlas when it is full.</summary>
    internal (int X, int Y) Place(int w, int h)
    {
        if (shelfX + w > Size) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + h > Size)
        {
            Log.Info("The glyph atlas is full; starting it again");
            Reset();
        }
        var p = (shelfX, shelfY);
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return p;
    }
}

/// <summary>
/// A TrueType font rasterised on demand into one atlas texture shared by every size. Measuring
/// needs no GPU: metrics come from the font file, so text widths are the same headless and in the
/// window. <see cref="Bold"/> is the bold face of the same family when one is bundled.
/// </summary>
public sealed class Font
{
    private const int AtlasSize = GlyphAtlas.Size;
    private static Font defaultFont;
    private readonly GlyphAtlas atlas;
    private int glyphGeneration;
    private readonly IFontSource source;
    private readonly Dictionary<long, Glyph> glyphs = new();
    private readonly Dictionary<int, (int Ascent, int Descent, int LineHeight)> metrics = new();

    public string Name { get; }
    public Font Bold { get; set; }
    /// <summary>The texture the glyphs are in (shared by the faces of a family).</summary>
    public Texture Atlas => atlas.Texture;
    public GlyphAtlas GlyphAtlas => atlas;
    /// <summary>Texture coordinates of a white block in the atlas, for underlines.</summary>
    public System.Numerics.Vector4 WhiteUv => atlas.WhiteUv;
    /// <summary>Counts atlas resets; layouts made before a reset must be rebuilt.</summary>
    public int Generation => atlas.Generation;

    /// <summary>Reads a TrueType font; faces of one family pass the same atlas so one draw call covers them.</summary>
    public Font(string name, byte[] ttf, GlyphAtlas sharedAtlas = null)
    {
        Name = name;
        try { source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(ttf); }
        catch (Exception e) { throw new InvalidDataException("Font " + name + " cannot be read: " + e.Message, e); }
        atlas = sharedAtlas ?? new GlyphAtlas();
        glyphGeneration = atlas.Generation;
    }

    public static Font LoadFile(string path, GlyphAtlas sharedAtlas = null) =>
        new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), sharedAtlas);

    /// <summary>
    /// The bundled rounded font (regular, with its bold face). When it cannot be read the error is
    /// logged once and text is drawn with a blank face of no glyphs, so nothing asks for it again.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (defaultFont != null) return defaultFont;
            var dir = Path.Combine(Folders.Assets, "fonts");
            var regular = Path.Combine(dir, "Comfortaa-Regular.ttf");
            try
            {
                if (!File.Exists(regular)) throw new FileNotFoundException("The bundled font is missing: " + regular);
                var font = LoadFile(regular);
                var bold = Path.Combine(dir, "Comfortaa-Bold.ttf");
                if (File.Exists(bold)) font.Bold = LoadFile(bold, font.GlyphAtlas);
                defaultFont = font;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error(e.Message + " (text is drawn without letters)");
                defaultFont = new Font("blank", new BlankSource());
            }
            return defaultFont;
        }
        set => defaultFont = value;
    }

    private Font(string name, IFontSource blank)
    {
        Name = name;
        source = blank;
        atlas = new GlyphAtlas();
        glyphGeneration = atlas.Generation;
    }

    /// <summary>A face with no glyphs and plain metrics, standing in for a font that cannot be read.</summary>
    private sealed class BlankSource : IFontSource
    {
        public int? GetGlyphId(int codepoint) => null;
        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        {
            ascent = (int)MathF.Round(fontSize * 0.8f);
            descent = -(int)MathF.Round(fontSize * 0.2f);
            lineHeight = (int)MathF.Round(fontSize);
        }
        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            advance = x0 = y0 = x1 = y1 = 0;
        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) => 0;
        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) { }
        public void Dispose() { }
    }

    public (int Ascent, int Descent, int LineHeight) Metrics(int pixelSize)
    {
        if (metrics.TryGetValue(pixelSize, out var m)) return m;
        source.GetMetricsForSize(pixelSize, out int ascent, out int descent, out int lineHeight);
        m = (ascent, descent, lineHeight);
        metrics[pixelSize] = m;
        return m;
    }

    public bool HasGlyph(int codepoint) => source.GetGlyphId(codepoint) != null;

    /// <summary>Metrics of a character at a pixel size; rasterised into the atlas when <paramref name="rasterize"/>.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize, bool rasterize = true)
    {
        int? id = source.GetGlyphId(codepoint) ?? source.GetGlyphId('?');
        if (id == null) return default;
        if (glyphGeneration != atlas.Generation) { glyphs.Clear(); glyphGeneration = atlas.Generation; }
        long key = ((long)id.Value << 16) | (uint)pixelSize;
        if (glyphs.TryGetValue(key, out var g) && (g.Rasterized || !rasterize)) return g;
        source.GetGlyphMetrics(id.Value, pixelSize, out int advance, out int x0, out int y0, out int x1, out int y1);
        g = new Glyph { Advance = advance, X0 = x0, Y0 = y0, Width = x1 - x0, Height = y1 - y0 };
        if (rasterize) Rasterize(id.Value, pixelSize, ref g);
        glyphs[key] = g;
        return g;
    }

    public int Kerning(int a, int b, int pixelSize)
    {
        var ia = source.GetGlyphId(a);
        var ib = source.GetGlyphId(b);
        return ia == null || ib == null ? 0 : source.GetGlyphKernAdvance(ia.Value, ib.Value, pixelSize);
    }

    private void Rasterize(int id, int pixelSize, ref Glyph g)
    {
        g.Rasterized = true;
        if (g.Width <= 0 || g.Height <= 0) return;
        int w = g.Width + 2, h = g.Height + 2;
        if (w > AtlasSize || h > AtlasSize) return;
        int generation = atlas.Generation;
        var (px0, py0) = atlas.Place(w, h);
        // A full atlas starts again: glyphs this font placed before are gone, whatever was cached.
        if (atlas.Generation != generation) glyphs.Clear();
        glyphGeneration = atlas.Generation;
        int ax = px0 + 1, ay = py0 + 1;
        var buffer = new byte[g.Width * g.Height];
        source.RasterizeGlyphBitmap(id, pixelSize, buffer, 0, g.Width, g.Height, g.Width);
        var px = Atlas.Pixels;
        for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
            {
                int i = ((ay + y) * AtlasSize + ax + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = buffer[y * g.Width + x];
            }
        Atlas.Apply();
        float inv = 1f / AtlasSize;
        g.Uv = new System.Numerics.Vector4(ax * inv, 1f - (ay + g.Height) * inv, (ax + g.Width) * inv, 1f - ay * inv);
    }

    /// <summary>Width in pixels of a plain line of text at a pixel size (advances and kerning).</summary>
    public float MeasureWidth(string text, int pixelSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float w = 0;
        int prev = -1;
        foreach (var cp in Codepoints(text))
        {
            if (prev >= 0) w += Kerning(prev, cp, pixelSize);
            w += GetGlyph(cp, pixelSize, rasterize: false).Advance;
            prev = cp;
        }
        return w;
    }

    internal static IEnumerable<int> Codepoints(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                yield return char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else yield return s[i];
        }
    }
}
