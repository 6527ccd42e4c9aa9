/*
 * Checks how UI text is measured, wrapped, styled and drawn, using real font metrics but no GPU.
 * Each test first constructs a HeadlessHost, then usually builds one Text through Label and reads
 * its Layout, whose line count, plain text, links and glyph quads are compared with expected
 * values. Layout coordinates start at the centre of the text box and y grows upwards, so a box 400
 * wide spans -200 to 200. Properties are often changed between two reads of Layout, and the second
 * read has to show the change.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Engine.Tests.Ui.UiFixture;

namespace Zibworks.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Puts a Text at the centre of a fresh overlay canvas. The height is fixed at 200, so the
    /// vertical bounds are -100 to 100 whatever width a test asks for.
    /// </summary>
    private static Text Label(string text, float width = 400, float size = 32)
    {
        var t = Box<Text>(OverlayCanvas().Transform, "Label", Vector2.Zero, new Vector2(width, 200));
        t.Value = text;
        t.FontSize = size;
        return t;
    }

    [Fact]
    public void Measuring_needs_no_gpu_and_grows_with_the_text_and_size()
    {
        new HeadlessHost();
        var font = Font.Default;
        float one = font.MeasureWidth("Zib", 32), two = font.MeasureWidth("ZibZib", 32);
        Assert.InRange(one, 30, 90);
        // Repeating the string, like doubling the size below, should double the width. The few
        // units of slack keep the test from depending on exact glyph metrics.
        Assert.InRange(two, one * 2 - 3, one * 2 + 3);
        Assert.InRange(font.MeasureWidth("Zib", 64), one * 2 - 4, one * 2 + 4);
        Assert.True(Label("Hello").PreferredWidth > 40);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_within_the_width()
    {
        new HeadlessHost();
        var t = Label("one two three four five six seven eight nine ten", width: 200);
        var layout = t.Layout;
        Assert.True(layout.LineCount >= 3, "lines: " + layout.LineCount);
        // The box is 200 wide and centred, so right edges must stay within 100 of the middle, with
        // one unit to spare.
        Assert.All(layout.Quads, q => Assert.InRange(q.Max.X, -101, 101));
        t.Wrap = false;
        // With wrapping off the same ten words stay on one line, which then has to be wider than
        // the 200 of the box.
        Assert.Equal(1, t.Layout.LineCount);
        Assert.True(t.Layout.Width > 200);
    }

    [Fact]
    public void Rich_text_tags_style_the_text_and_are_not_shown()
    {
        new HeadlessHost();
        var t = Label("<b>Big</b> <color=#ff0000>red</color> <u>line</u> <link=home>go</link>");
        var layout = t.Layout;
        Assert.Equal("Big red line go", layout.PlainText);
        Assert.Contains(layout.Quads, q => q.Color.Equals(new Color32(255, 0, 0, 255)));
        // "Big" uses the bold face, whose glyphs are in the same atlas.
        Assert.Contains(layout.Quads, q => q.Font == Font.Default.Bold);
        var link = Assert.Single(layout.Links);
        Assert.Equal("home", link.Id);
        Assert.Equal("go", link.Text);
        var centre = link.Rects[0].Center;
        // The box sits at the canvas centre, so a layout position is also a canvas position, and
        // Screen only adds (640, 360) to it. A point 150 units further left misses the link and
        // must give null.
        Assert.Equal("home", t.LinkAt(Screen(centre), null)?.Id);
        Assert.Null(t.LinkAt(Screen(centre + new Vector2(-150, 0)), null));
    }

    [Fact]
    public void Unknown_tags_are_shown_as_written_and_rich_text_can_be_off()
    {
        new HeadlessHost();
        Assert.Equal("a <wobble> b", Label("a <wobble> b").Layout.PlainText);
        var t = Label("<b>x</b>");
        t.RichText = false;
        Assert.Equal("<b>x</b>", t.Layout.PlainText);
    }

    [Fact]
    public void Indent_moves_the_line_start_and_alignment_places_lines_in_the_box()
    {
        new HeadlessHost();
        var t = Label("x", width: 400);
        t.Alignment = TextAnchor.MiddleLeft;
        float plain = t.Layout.Quads[0].Min.X;
        t.Value = "<indent=50>x</indent>";
        // A bare number indents by that many units. The percentage below is taken of the box
        // width, so 10% of 400 moves the start by 40.
        Assert.Equal(plain + 50, t.Layout.Quads[0].Min.X, 1);
        t.Value = "<indent=10%>x</indent>";
        Assert.Equal(plain + 40, t.Layout.Quads[0].Min.X, 1);

        t.Value = "wide";
        t.Alignment = TextAnchor.UpperRight;
        var right = t.Layout;
        // The top right corner of the 400 by 200 box is at (200, 100). The glyphs must come close
        // to it and may pass it by half a unit at most.
        Assert.InRange(right.Quads.Max(q => q.Max.X), 190, 200.5f);
        Assert.InRange(right.Quads.Max(q => q.Max.Y), 80, 100.5f);
    }

    [Fact]
    public void Text_draws_from_the_glyph_atlas_in_its_colour()
    {
        new HeadlessHost();
        var t = Label("Hi");
        t.Color = new Color(0, 0, 1, 1);
        var list = RenderPipeline.BuildFrame()[^1];
        var item = Assert.Single(list.Items);
        Assert.Same(Font.Default.Atlas, item.Texture);
        Assert.Equal(new Color32(0, 0, 255, 255), list.Vertex(0, 0).Color);
        // Two letters make two quads of four vertices each.
        Assert.Equal(8, item.VertexCount);
    }

    [Theory]
    // The tags the game's own rich-text conversion writes.
    [InlineData("\n\n<indent=4em>• one\n\n</indent>", "\n\n• one\n\n")]
    [InlineData("see <u color=#00dca0><color=#00dca0><link=\"http://x/y?a=b\">here</link></color></u>", "see here")]
    [InlineData("<size=150%>big</size> <size=2em>bigger</size> <size=20px>px</size>", "big bigger px")]
    // Unclosed, unknown, empty and malformed tags are text and break nothing.
    [InlineData("<b>never closed", "never closed")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<", "<")]
    [InlineData("x <> y", "x <> y")]
    [InlineData("<color=>z</color>", "<color=>z")]
    [InlineData("<size=NaN>n</size><size=-3>m", "<size=NaN>n<size=-3>m")]
    [InlineData("<indent=wide>w", "<indent=wide>w")]
    [InlineData("<u colour=red>q</u>", "<u colour=red>q")]
    [InlineData("</i></b></u></color></size></link></indent>end", "end")]
    public void Rich_text_reads_the_games_tags_and_shows_what_it_cannot_read(string text, string plain)
    {
        new HeadlessHost();
        var t = Label(text, width: 600);
        Assert.Equal(plain, t.Layout.PlainText);
        // A size such as NaN, if it were accepted as a number, would spread into the quad
        // positions, so they are checked as well as the text.
        Assert.All(t.Layout.Quads, q => Assert.True(float.IsFinite(q.Min.X) && float.IsFinite(q.Max.Y)));
    }

    [Fact]
    public void Em_indents_follow_the_size_and_a_coloured_underline_keeps_its_own_colour()
    {
        new HeadlessHost();
        var t = Label("x", width: 400, size: 20);
        t.Alignment = TextAnchor.MiddleLeft;
        float plain = t.Layout.Quads[0].Min.X;
        t.Value = "<indent=4em>x\nand y</indent>";
        var layout = t.Layout;
        // Four em at size 20 is 80 units, allowed to be off by 2.
        Assert.InRange(layout.Quads[0].Min.X, plain + 78, plain + 82);
        // The next line starts indented too.
        Assert.InRange(layout.Quads.Where(q => q.Max.Y < layout.Quads[0].Min.Y).Min(q => q.Min.X), plain + 78, plain + 82);

        t.Value = "<u color=#00dca0>link</u>";
        t.Color = Color.Black;
        var quads = t.Layout.Quads;
        // The underline takes the colour from its tag, while the letters keep the black of the
        // component.
        Assert.Contains(quads, q => q.Color.Equals(new Color32(0, 0xdc, 0xa0, 255)));
        Assert.Contains(quads, q => q.Color.Equals(new Color32(0, 0, 0, 255)));
    }

    [Fact]
    public void A_glyph_atlas_that_starts_again_mid_text_leaves_no_glyph_of_that_text_blank()
    {
        new HeadlessHost();
        var atlas = Font.Default.GlyphAtlas;
        // Leave room on the last shelf for a few glyphs only, so the atlas fills up inside the text.
        atlas.Place(GlyphAtlas.Size, GlyphAtlas.Size - 46);
        // The first call takes all but 46 rows of the atlas, and this one takes all but 100 pixels
        // of the width in what remains.
        atlas.Place(GlyphAtlas.Size - 100, 4);
        int before = atlas.Generation;
        var t = Label("ABCDEFGHKLMN", width: 1000, size: 37);

        // Reading Layout is what places the glyphs, so the generation has to be noted before this
        // line.
        var quads = t.Layout.Quads;

        // Proves that the atlas did start again during the layout. Without this check the test
        // could pass without reaching the case it is about.
        Assert.NotEqual(before, atlas.Generation);
        // Twelve letters without spaces give one quad each.
        Assert.Equal(12, quads.Count);
        var px = Font.Default.Atlas.Pixels;
        foreach (var q in quads)
        {
            // Uv holds the left and bottom edges in X and Y, the right and top edges in Z and W. V
            // runs upwards while pixel rows run downwards, so the first row comes from 1 - W: a W
            // of 1 is row 0.
            int x0 = (int)(q.Uv.X * GlyphAtlas.Size), x1 = (int)(q.Uv.Z * GlyphAtlas.Size);
            int y0 = (int)((1 - q.Uv.W) * GlyphAtlas.Size), y1 = (int)((1 - q.Uv.Y) * GlyphAtlas.Size);
            // Sums the fourth byte of each four-byte pixel inside the glyph's rectangle. A total
            // of zero means nothing was drawn there.
            int ink = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) ink += px[(y * GlyphAtlas.Size + x) * 4 + 3];
            Assert.True(ink > 0, "a blank glyph at " + q.Uv);
        }
    }

    [Theory]
    [InlineData("aaaa bbbb")]
    [InlineData("aaaa    bbbb")]
    [InlineData("aaaa bbbb   ")]
    public void Wrapped_lines_are_centred_without_the_spaces_they_broke_at(string text)
    {
        new HeadlessHost();
        var t = Label(text, width: 120);
        t.Alignment = TextAnchor.MiddleCenter;
        var layout = t.Layout;
        Assert.Equal(2, layout.LineCount);
        float top = layout.Quads.Max(q => q.Max.Y);
        // Splits the quads into two lines by their tops. Each word repeats one letter, so the tops
        // within a line agree and a margin of 5 is enough to tell the lines apart.
        foreach (var line in new[] { layout.Quads.Where(q => q.Max.Y > top - 5).ToList(), layout.Quads.Where(q => q.Max.Y <= top - 5).ToList() })
        {
            // The middle of the visible glyphs must be near 0, the box centre. A space still
            // counted at the line end would push them to the left.
            float mid = (line.Min(q => q.Min.X) + line.Max(q => q.Max.X)) / 2f;
            Assert.InRange(mid, -3f, 3f);
        }
    }
}
