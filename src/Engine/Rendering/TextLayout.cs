/*
 * Turns a string with optional tags into positioned glyph quads, link rectangles and overall
 * measurements. Build runs the stages in a fixed order: Parse fills chars with styled codepoints,
 * an advance is measured for each, BreakLines cuts chars into lines, and Place aligns the lines in
 * the box and emits Quads and Links. The stages share the private lists, and lines hold indices
 * into chars, so neither may change between breaking and placing. Positions are in layout units
 * with y pointing up; font calls work in pixels, and their results are divided by the pixel scale.
 * An instance can be reused, but each Build replaces the previous results.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// The order matters: Place takes the column as value % 3 and the row as value / 3, so MiddleRight,
/// 5, gives column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }

/// <summary>What to lay out: the text and how it is set.</summary>
public struct TextSettings
{
    public string Text;
    /// <summary>
    /// Null falls back to Font.Default.
    /// </summary>
    public Font Font;
    /// <summary>Size in layout units (canvas units or pixels).</summary>
    public float Size;
    public FontStyle Style;
    public TextAnchor Alignment;
    public Color Color;
    /// <summary>Wrap lines at the box width; otherwise they run over it.</summary>
    public bool Wrap;
    public bool RichText;
    /// <summary>
    /// Multiplies the step from one line to the next; zero or less counts as 1.
    /// </summary>
    public float LineSpacing;
    /// <summary>The box the text is placed in, in layout units.</summary>
    public Rect Box;
    /// <summary>Pixels per layout unit: glyphs are rasterised at Size × PixelScale for crisp edges.</summary>
    public float PixelScale;
}

/// <summary>A link span of rich text ("&lt;link=id&gt;…&lt;/link&gt;") and the rectangles its letters cover.</summary>
public sealed class TextLink
{
    public string Id;
    public string Text;
    /// <summary>
    /// One rectangle for each line the link has letters on, in the same units as the layout box.
    /// </summary>
    public List<Rect> Rects = new();

    public bool Contains(Vector2 p) => Rects.Any(r => r.Contains(p));
}

/// <summary>
/// Lays out text into glyph quads: rich-text tags, word wrapping, alignment. Tags understood:
/// &lt;b&gt;, &lt;u&gt;, &lt;i&gt; (drawn upright), &lt;color=#RRGGBB[AA]&gt; or a colour name,
/// &lt;size=N&gt;, &lt;link=id&gt;, &lt;indent=N&gt;; every tag closes with its &lt;/name&gt;. Sizes and
/// indents are layout units, or "em" (times the current size) or "%" (of the text size, of the box
/// width for indents). &lt;u color=…&gt; underlines in a colour of its own. Anything else that looks
/// like a tag is shown as text.
/// </summary>
public sealed class TextLayout
{
    public struct GlyphQuad
    {
        public Vector2 Min, Max;
        public Vector4 Uv;
        public Color32 Color;
        /// <summary>
        /// The face the glyph came from, regular or bold; Uv refers to that face's atlas, so a
        /// drawer must match the texture to it.
        /// </summary>
        public Font Font;
    }

    private struct Char
    {
        public int Codepoint;
        public bool Bold, Underline;
        public Color Color;
        /// <summary>
        /// Null means the underline takes the colour of the text.
        /// </summary>
        public Color? UnderlineColor;
        public float Size;
        public string Link;
        /// <summary>
        /// Takes effect on the character that starts a line, where it shifts the whole line.
        /// </summary>
        public float Indent;
    }

    private struct Line
    {
        public int Start, End; // [Start, End) in chars
        /// <summary>
        /// Includes the line's indent; spaces at a wrap or at the line's end are left out.
        /// </summary>
        public float Width;
        public float Height;
        public float Ascent;
    }

    public readonly List<GlyphQuad> Quads = new();
    public readonly List<TextLink> Links = new();
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>The text without its tags.</summary>
    public string PlainText { get; private set; } = "";

    private readonly List<Char> chars = new();
    private readonly List<float> xs = new();
    private readonly List<Line> lines = new();

    public void Build(in TextSettings s)
    {
        Quads.Clear(); Links.Clear(); chars.Clear(); xs.Clear(); lines.Clear();
        Width = Height = 0; LineCount = 0;
        var font = s.Font ?? Font.Default;
        float scale = s.PixelScale > 0 ? s.PixelScale : 1f;
        Parse(s);
        // Empty text, or text made up of tags alone, ends here with zero size and no lines.
        if (chars.Count == 0) { PlainText = ""; return; }
        var sb = new StringBuilder();
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        PlainText = sb.ToString();

        // Advances (in layout units) of every character at its own size and face.
        float[] adv = new float[chars.Count];
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            // A newline keeps an advance of 0 and serves only as a break.
            if (c.Codepoint == '\n') continue;
            var f = Face(font, c.Bold);
            int px = PixelSize(c.Size, scale);
            // Measuring needs no rasterised glyph; Place requests those later.
            float a = f.GetGlyph(c.Codepoint, px, rasterize: false).Advance;
            // Kerning is looked up for neighbours of the same face and size, because a single font
            // and pixel size describe the pair.
            if (i > 0 && chars[i - 1].Codepoint != '\n' && chars[i - 1].Bold == c.Bold && chars[i - 1].Size == c.Size)
                a += f.Kerning(chars[i - 1].Codepoint, c.Codepoint, px);
            adv[i] = a / scale;
        }
        BreakLines(s, font, scale, adv);
        // Taken just before Place, the stage that rasterises glyphs, so that a restart of the
        // atlas during it shows up as a changed number.
        int generation = font.Generation;
        Place(s, font, scale, adv);
        if (font.Generation != generation)
        {
            // The atlas filled up and started again while glyphs were placed: those placed before are gone.
            Quads.Clear(); Links.Clear();
            // Running it again is sound because chars, lines and advances do not depend on the
            // atlas, and the two lists it appends to were just cleared.
            Place(s, font, scale, adv);
        }
    }

    private static Font Face(Font f, bool bold) => bold && f.Bold != null ? f.Bold : f;
    /// <summary>
    /// At least one pixel, so a size of 0 still gives the font a valid request; size 14 at scale
    /// 1.5 gives 21.
    /// </summary>
    private static int PixelSize(float size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    private void Parse(in TextSettings s)
    {
        var text = s.Text ?? "";
        bool bold = s.Style == FontStyle.Bold;
        // One stack per kind of tag, so closing a tag restores the enclosing value and tags of
        // different kinds may overlap.
        var colors = new Stack<Color>(); var sizes = new Stack<float>(); var links = new Stack<string>(); var indents = new Stack<float>();
        var underlines = new Stack<Color?>();
        int boldDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (s.RichText && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A refused tag consumes nothing but its '<', which is added as text, and scanning
                // resumes at the next character. In "<<b>" the first '<' is shown and "<b>" still
                // works.
                if (close > i && TryTag(text.Substring(i + 1, close - i - 1), s, colors, sizes, links, indents, underlines, ref boldDepth))
                {
                    i = close;
                    continue;
                }
            }
            int cp = text[i];
            // A surrogate pair becomes one entry, so indices into chars can differ from indices
            // into the source text.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            // Dropped so that "\r\n" counts as a single line break.
            if (cp == '\r') continue;
            chars.Add(new Char
            {
                Codepoint = cp,
                Bold = bold || boldDepth > 0,
                Underline = underlines.Count > 0,
                UnderlineColor = underlines.Count > 0 ? underlines.Peek() : null,
                Color = colors.Count > 0 ? colors.Peek() : s.Color,
                Size = sizes.Count > 0 ? sizes.Peek() : s.Size,
                Link = links.Count > 0 ? links.Peek() : null,
                Indent = indents.Count > 0 ? indents.Peek() : 0f,
            });
        }
    }

    /// <summary>
    /// Applies one tag, given without its angle brackets, to the stacks. False means the tag was
    /// not understood and no state changed, so the caller shows it as text. A closing tag without
    /// an opener is still accepted and does nothing.
    /// </summary>
    private static bool TryTag(string tag, in TextSettings s, Stack<Color> colors, Stack<float> sizes, Stack<string> links,
        Stack<float> indents, Stack<Color?> underlines, ref int bold)
    {
        // name, then "=value" or attributes ("u color=#00dca0").
        var t = tag.Trim();
        int n = 0;
        while (n < t.Length && t[n] != '=' && !char.IsWhiteSpace(t[n])) n++;
        string name = t[..n].ToLowerInvariant(), value = null, attributes = null;
        var rest = t[n..].TrimStart();
        // "size = 2em" gives the name "size" and the value "2em"; "u color=red" gives no value but
        // the attributes "color=red".
        if (rest.StartsWith('=')) value = rest[1..].Trim().Trim('"', '\'');
        else if (rest.Length > 0) attributes = rest;
        if (attributes != null && name != "u") return false;
        float size = sizes.Count > 0 ? sizes.Peek() : s.Size;
        switch (name)
        {
            case "b" when value == null: bold++; return true;
            case "/b": if (bold > 0) bold--; return true;
            case "u" when value == null:
                Color? lineColor = null;
                if (attributes != null)
                {
                    int eq = attributes.IndexOf('=');
                    // Any other attribute or an unreadable colour refuses the whole tag before
                    // anything is pushed.
                    if (eq < 0 || attributes[..eq].Trim().ToLowerInvariant() != "color" ||
                        !TryColor(attributes[(eq + 1)..].Trim().Trim('"', '\''), out var uc)) return false;
                    lineColor = uc;
                }
                // Null is pushed as well, since Parse underlines while the stack is not empty and
                // each "/u" needs an entry to pop.
                underlines.Push(lineColor); return true;
            case "/u": if (underlines.Count > 0) underlines.Pop(); return true;
            case "i" when value == null: case "/i": return true;
            case "color" when value != null:
                if (!TryColor(value, out var c)) return false;
                colors.Push(c); return true;
            case "/color": if (colors.Count > 0) colors.Pop(); return true;
            case "size" when value != null:
                // With a text size of 20 and a current size of 30, "2em" gives 60 and "50%" gives
                // 10. Negative sizes are refused, zero is allowed.
                if (!TryLength(value, size, s.Size, out var newSize) || newSize < 0) return false;
                sizes.Push(newSize); return true;
            case "/size": if (sizes.Count > 0) sizes.Pop(); return true;
            case "link" when value != null: links.Push(value); return true;
            case "/link": if (links.Count > 0) links.Pop(); return true;
            case "indent" when value != null:
                // Unlike a size, a percentage here is of the box width, and negative values are
                // accepted.
                if (!TryLength(value, size, s.Box.Width, out var ind)) return false;
                indents.Push(ind); return true;
            case "/indent": if (indents.Count > 0) indents.Pop(); return true;
        }
        return false;
    }

    /// <summary>A length: plain or "px" layout units, "em" times the current size, "%" of <paramref name="whole"/>.</summary>
    private static bool TryLength(string value, float em, float whole, out float length)
    {
        length = 0;
        var v = value.Trim().ToLowerInvariant();
        float unit = 1f;
        if (v.EndsWith("em")) { unit = em; v = v[..^2]; }
        else if (v.EndsWith("px")) v = v[..^2];
        else if (v.EndsWith('%')) { unit = whole / 100f; v = v[..^1]; }
        // Invariant culture keeps "1.5" readable whatever the user's locale.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)) return false;
        length = x * unit;
        // The multiplication can overflow even when the number itself was finite.
        return float.IsFinite(length);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a predefined colour's name.</summary>
    public static bool TryColor(string value, out Color color)
    {
        color = Color.White;
        if (Color.Named.TryGetValue(value.ToLowerInvariant(), out color)) return true;
        var hex = value.TrimStart('#');
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits get an opaque alpha, so 00dca0 becomes 00dca0ff and both forms unpack alike.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Cuts chars at newlines and, when wrapping, at the last space that fits. With a limit of 50
    /// and advances of 10, "abc def" overflows at 'e', so the line ends before the space with width
    /// 30 and the next starts at 'd'.
    /// </summary>
    private void BreakLines(in TextSettings s, Font font, float scale, float[] adv)
    {
        // Without wrapping or a usable box width, newlines alone end a line.
        float limit = s.Wrap && s.Box.Width > 0 ? s.Box.Width : float.MaxValue;
        int start = 0;
        // Reaching chars.Count is allowed so that a trailing newline produces a final empty line.
        while (start <= chars.Count)
        {
            float x = start < chars.Count ? chars[start].Indent : 0f;
            int i = start, lastBreak = -1;
            float widthAtBreak = 0;
            while (i < chars.Count && chars[i].Codepoint != '\n')
            {
                if (chars[i].Codepoint == ' ') { lastBreak = i; widthAtBreak = x; }
                // A space may hang over the edge without causing a break, and i > start puts at
                // least one character on a line, so the loop advances even in a very narrow box.
                if (x + adv[i] > limit && i > start && chars[i].Codepoint != ' ')
                {
                    if (lastBreak > start) { AddLine(start, lastBreak, TrimmedWidth(start, lastBreak, widthAtBreak, adv), font, scale); start = lastBreak + 1; }
                    else { AddLine(start, i, x, font, scale); start = i; }
                    goto next;
                }
                x += adv[i];
                i++;
            }
            AddLine(start, i, TrimmedWidth(start, i, x, adv), font, scale);
            // Skips the newline, which belongs to no line.
            start = i + 1;
            if (i >= chars.Count) break;
            next:;
        }
    }

    private float TrimmedWidth(int start, int end, float width, float[] adv)
    {
        for (int j = end - 1; j >= start && chars[j].Codepoint == ' '; j--) width -= adv[j];
        return width;
    }

    private void AddLine(int start, int end, float width, Font font, float scale)
    {
        float size = 0;
        // The largest character sets the height and ascent of the whole line.
        for (int j = start; j < end; j++) size = Math.Max(size, chars[j].Size);
        // An empty line takes its size from its own newline, or from the last character when it
        // ends the text.
        if (size == 0) size = start < chars.Count ? chars[start].Size : chars.Count > 0 ? chars[^1].Size : 0;
        var m = font.Metrics(PixelSize(size, scale));
        lines.Add(new Line { Start = start, End = end, Width = width, Height = m.LineHeight / scale, Ascent = m.Ascent / scale });
    }

    private void Place(in TextSettings s, Font font, float scale, float[] adv)
    {
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        float total = 0;
        // The last line has no line after it and so no spacing: three lines of height 20 at
        // spacing 1.5 total 30 + 30 + 20 = 80.
        for (int l = 0; l < lines.Count; l++) total += lines[l].Height * (l == lines.Count - 1 ? 1f : spacing);
        float maxWidth = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        Width = maxWidth;
        Height = total;
        LineCount = lines.Count;
        var box = s.Box;
        int h = (int)s.Alignment % 3, v = (int)s.Alignment / 3;
        // Finds the top edge of the text block; lines are then placed downwards from it.
        float top = v == 0 ? box.YMax : v == 1 ? box.Center.Y + total / 2f : box.YMin + total;
        float y = top;
        TextLink link = null;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float baseline = y - line.Ascent;
            float x0 = h == 0 ? box.XMin : h == 1 ? box.Center.X - line.Width / 2f : box.XMax - line.Width;
            // Width already contains the indent, so adding it here keeps a right-aligned line
            // ending at the box edge.
            float x = x0 + (line.Start < chars.Count ? chars[line.Start].Indent : 0f);
            for (int i = line.Start; i < line.End; i++)
            {
                var c = chars[i];
                var f = Face(font, c.Bold);
                int px = PixelSize(c.Size, scale);
                var g = f.GetGlyph(c.Codepoint, px);
                // Blank glyphs such as spaces give no quad but still advance x below.
                if (g.Width > 0 && g.Height > 0)
                {
                    // Y0 counts downwards from the baseline to the glyph's top: with Y0 = -10 and
                    // Height = 10 at scale 1, the glyph stands on the baseline.
                    var min = new Vector2(x + g.X0 / scale, baseline - (g.Y0 + g.Height) / scale);
                    var max = new Vector2(x + (g.X0 + g.Width) / scale, baseline - g.Y0 / scale);
                    Quads.Add(new GlyphQuad { Min = min, Max = max, Uv = g.Uv, Color = c.Color, Font = f });
                }
                if (c.Underline)
                {
                    // At least one pixel thick; size 20 at scale 1 gives 1.4, starting 2.4 below
                    // the baseline. Each piece spans its character's advance, so neighbours join
                    // up and spaces are underlined too.
                    float thick = Math.Max(1f / scale, c.Size * 0.07f);
                    float uy = baseline - c.Size * 0.12f;
                    Quads.Add(new GlyphQuad { Min = new Vector2(x, uy - thick), Max = new Vector2(x + adv[i], uy), Uv = f.WhiteUv, Color = c.UnderlineColor ?? c.Color, Font = f });
                }
                if (c.Link != null)
                {
                    // A new id starts a new link, while a link that continues on another line just
                    // gets another rectangle. Plain text resets link below, so a later span with
                    // the same id becomes a separate TextLink.
                    if (link == null || link.Id != c.Link || i == line.Start) 
                    {
                        if (link == null || link.Id != c.Link) { link = new TextLink { Id = c.Link, Text = "" }; Links.Add(link); }
                        // Starts with zero width at the bottom of the line, as baseline + Ascent
                        // is the line's top; the next lines widen it character by character.
                        link.Rects.Add(new Rect(x, baseline - line.Height + line.Ascent, 0, line.Height));
                    }
                    var r = link.Rects[^1];
                    link.Rects[^1] = new Rect(r.X, r.Y, x + adv[i] - r.X, r.Height);
                    link.Text += char.ConvertFromUtf32(c.Codepoint);
                }
                else link = null;
                x += adv[i];
            }
            y -= line.Height * spacing;
        }
    }
}
