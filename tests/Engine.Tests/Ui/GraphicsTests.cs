/*
 * Pins down the geometry of the UI graphics and layout components with numbers worked out by hand.
 * The mesh tests set up an image on an overlay canvas, call BuildMesh directly and read vertices,
 * relying on four vertices per quad with vertex 0 at the bottom left and vertex 2 diagonally
 * opposite. The layout, slider and scroll tests instead run frames on a HeadlessHost, because
 * positions and pointer input take effect there. Positions are measured from the centre of the
 * rectangle, with Y pointing up.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Engine.Tests.Ui.UiFixture;

namespace Zibworks.Engine.Tests.Ui;

public class GraphicsTests
{
    /// <summary>
    /// The sprite covers its whole texture, so texture coordinates run from 0 to 1. The border is
    /// in texture pixels, with X on the left; the default of zero leaves nothing to slice.
    /// </summary>
    private static Sprite Pic(int w, int h, float ppu = 100, Vector4 border = default) =>
        new(new Texture(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu, border);

    /// <summary>
    /// The size is the pixel count times 100 divided by the sprite's pixels per unit: 200 by 80
    /// pixels at 200 per unit gives 100 by 40.
    /// </summary>
    [Theory]
    [InlineData(100f, 200f, 80f)]
    [InlineData(200f, 100f, 40f)]
    public void Native_size_follows_pixels_per_unit(float ppu, float w, float h)
    {
        new HeadlessHost();
        var img = Box<Image>(OverlayCanvas().Transform, "I", Vector2.Zero, new Vector2(10, 10));
        img.Sprite = Pic(200, 80, ppu);
        img.SetNativeSize();
        Assert.Equal(new Vector2(w, h), img.RectTransform.SizeDelta);
    }

    [Fact]
    public void Preserve_aspect_fits_the_picture_inside_the_rectangle()
    {
        new HeadlessHost();
        var img = Box<Image>(OverlayCanvas().Transform, "I", Vector2.Zero, new Vector2(200, 200));
        img.Sprite = Pic(100, 50);
        img.PreserveAspect = true;
        var vh = img.BuildMesh();
        // The picture is twice as wide as high, so the width limits it: 100 by 50 grows by 2 to
        // 200 by 100, centred in the square, with 50 units left free above and below.
        Assert.Equal(new Vector3(-100, -50, 0), vh.GetVertex(0).Position);
        Assert.Equal(new Vector3(100, 50, 0), vh.GetVertex(2).Position);
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        new HeadlessHost();
        var img = Box<Image>(OverlayCanvas().Transform, "I", Vector2.Zero, new Vector2(300, 100));
        img.Sprite = Pic(64, 64, 100, new Vector4(16, 16, 16, 16));
        img.Type = Image.ImageType.Sliced;
        var vh = img.BuildMesh();
        Assert.Equal(36, vh.CurrentVertCount); // nine quads
        // The bottom-left corner quad is 16 units and a quarter of the texture.
        Assert.Equal(new Vector3(-150, -50, 0), vh.GetVertex(0).Position);
        Assert.Equal(new Vector3(-134, -34, 0), vh.GetVertex(2).Position);
        Assert.Equal(new Vector2(0.25f, 0.25f), vh.GetVertex(2).Uv);

        // Only the middle cell goes, which leaves eight quads of four vertices.
        img.FillCenter = false;
        Assert.Equal(32, img.BuildMesh().CurrentVertCount);
    }

    /// <summary>
    /// The borders add up to 32 both ways (24 + 8 and 16 + 16), and a middle column or row exists
    /// only where the rectangle is larger than that. At 20 by 100 there are two columns and three
    /// rows, so 6 quads and 24 vertices; at 16 by 8 there are two of each, so 16 vertices. An empty
    /// rectangle gives no mesh at all.
    /// </summary>
    [Theory]
    [InlineData(300, 100, 36)]
    [InlineData(32, 32, 16)]    // exactly the borders: no middle row or column
    [InlineData(20, 100, 24)]   // narrower than the borders: corners shrink together
    [InlineData(16, 8, 16)]
    [InlineData(0, 0, 0)]
    public void A_sliced_image_smaller_than_its_borders_still_covers_its_rectangle_and_nothing_more(int w, int h, int verts)
    {
        new HeadlessHost();
        var img = Box<Image>(OverlayCanvas().Transform, "I", Vector2.Zero, new Vector2(w, h));
        img.Sprite = Pic(64, 64, 100, new Vector4(24, 16, 8, 16));
        img.Type = Image.ImageType.Sliced;

        var vh = img.BuildMesh();

        Assert.Equal(verts, vh.CurrentVertCount);
        float area = 0;
        // Vertices q and q + 2 are opposite corners of one cell. Adding up the cell areas shows up
        // gaps and overlaps, and the bounds check after it shows up cells that stick out.
        for (int q = 0; q < vh.CurrentVertCount; q += 4)
        {
            var a = vh.GetVertex(q).Position; var c = vh.GetVertex(q + 2).Position;
            Assert.True(c.X > a.X && c.Y > a.Y, "an empty or turned-over cell");
            area += (c.X - a.X) * (c.Y - a.Y);
        }
        Assert.Equal(w * h, area, 0.01f);
        Assert.All(vh.Vertices, v => Assert.True(MathF.Abs(v.Position.X) <= w / 2f + 1e-3f && MathF.Abs(v.Position.Y) <= h / 2f + 1e-3f));
        if (verts > 0)
        {
            // The left column keeps the left border's share of the picture, however narrow it is drawn.
            Assert.Equal(24f / 64f, vh.GetVertex(2).Uv.X, 4);
            // Below 32 units the left and right borders shrink in proportion: at width 20 the left
            // column is 24 / 32 * 20 = 15 units wide, at 300 it keeps its full 24.
            Assert.Equal(24f / 32f * Math.Min(w, 32), vh.GetVertex(2).Position.X - vh.GetVertex(0).Position.X, 3);
        }
    }

    [Fact]
    public void Horizontal_fill_shows_the_filled_part_of_picture_and_rectangle()
    {
        new HeadlessHost();
        var img = Box<Image>(OverlayCanvas().Transform, "I", Vector2.Zero, new Vector2(200, 20));
        img.Sprite = Pic(100, 10);
        img.Type = Image.ImageType.Filled;
        img.FillAmount = 0.25f;
        var vh = img.BuildMesh();
        // A quarter of 200 is 50 units, counted from the left edge at -100, so the filled part
        // ends at -50. The texture is cut at the same share instead of being squeezed into the
        // narrower quad.
        Assert.Equal(-50f, vh.GetVertex(2).Position.X, 3);
        Assert.Equal(0.25f, vh.GetVertex(2).Uv.X, 3);
        img.FillAmount = 0;
        Assert.Equal(0, img.BuildMesh().CurrentVertCount);
    }

    /// <summary>
    /// The expected area is width times height times amount, for example 100 * 300 * 0.75 = 22500.
    /// It is a share of the whole rectangle, so a pie cut off as an ellipse would come out too
    /// small.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 1f, 0, 20000f)]
    [InlineData(200, 100, 0.5f, 0, 10000f)]
    [InlineData(200, 100, 0.25f, 0, 5000f)]   // bottom, clockwise: the bottom-left quarter
    [InlineData(100, 300, 0.75f, 1, 22500f)]
    [InlineData(100, 100, 0.125f, 2, 1250f)]
    public void A_pie_fill_covers_its_share_of_the_rectangle_corners_included(int w, int h, float amount, int origin, float area)
    {
        new HeadlessHost();
        var img = Box<Image>(OverlayCanvas().Transform, "Pie", Vector2.Zero, new Vector2(w, h));
        img.Sprite = Pic(10, 10);
        img.Type = Image.ImageType.Filled;
        img.FillMethod = Image.FillMethodType.Radial360;
        img.FillOrigin = origin;
        img.FillAmount = amount;

        var vh = img.BuildMesh();
        float sum = 0;
        for (int i = 0; i + 2 < vh.CurrentIndexCount; i += 3)
        {
            var a = vh.GetVertex(vh.Indices[i]).Position; var b = vh.GetVertex(vh.Indices[i + 1]).Position; var c = vh.GetVertex(vh.Indices[i + 2]).Position;
            // Half the cross product of two edges is the triangle's area; the absolute value makes
            // the sum independent of the winding.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }

        Assert.Equal(area, sum, area * 0.002f);
        Assert.All(vh.Vertices, v => Assert.True(MathF.Abs(v.Position.X) <= w / 2f + 0.01f && MathF.Abs(v.Position.Y) <= h / 2f + 0.01f));
    }

    [Fact]
    public void Slider_clamps_rounds_and_moves_its_fill_and_handle()
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        var area = Box<Image>(canvas.Transform, "Slider", Vector2.Zero, new Vector2(200, 20));
        var fill = SceneObject.CreateUI("Fill", area.Transform).RectTransform;
        var handle = SceneObject.CreateUI("Handle", area.Transform).RectTransform;
        var slider = area.SceneObject.AddComponent<Slider>();
        // Both parts are moved through their anchors, which are fractions of the parent, so the
        // value 3 of 0 to 10 puts them at 0.3.
        slider.FillRect = fill; slider.HandleRect = handle;
        slider.MinValue = 0; slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 12;
        Assert.Equal(10, slider.Value);
        // Switching on whole numbers while the value is 10 changes nothing, so the listener hears
        // no extra call.
        slider.WholeNumbers = true;
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);
        Assert.Equal(new Vector2(0.3f, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(0.3f, 0), handle.AnchorMin);

        host.Frame();
        // The slider runs from -100 to 100, so 50 lies at 150 / 200 = 0.75, which is 7.5 and
        // rounds to 8.
        host.PointerDown(Screen(new Vector2(50, 0))); host.Frame();   // three quarters along
        host.PointerMove(Screen(new Vector2(-100, 0))); host.Frame(); // dragged to the start
        host.PointerUp(); host.Frame();
        // One entry for each change, holding the value after clamping and rounding: 12 arrives as
        // 10 and 2.6 as 3. Releasing the pointer adds none.
        Assert.Equal(new float[] { 10, 3, 8, 0 }, seen);
    }

    [Fact]
    public void Layout_row_places_children_one_after_another_with_spacing()
    {
        var host = new HeadlessHost();
        var row = Box<Image>(OverlayCanvas().Transform, "Row", Vector2.Zero, new Vector2(400, 100));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Negative spacing makes neighbours overlap, here by 10 units.
        layout.Spacing = -10;
        var a = Box<Image>(row.Transform, "A", Vector2.Zero, new Vector2(100, 50));
        var b = Box<Image>(row.Transform, "B", Vector2.Zero, new Vector2(60, 50));
        var hidden = Box<Image>(row.Transform, "Hidden", Vector2.Zero, new Vector2(60, 50));
        // An inactive child takes neither width nor spacing; counted in, it would make the row 200
        // wide and shift both others.
        hidden.SceneObject.SetActive(false);

        host.Frame();

        // Total 150 wide, centred: A from −75 to 25, B from 15 to 75.
        Assert.Equal(new Vector2(-25, 0), a.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(45, 0), b.RectTransform.AnchoredPosition);

        layout.ResizeToContent = true;
        layout.Padding = new Vector4(5, 0, 15, 0);
        // Arranging directly shows the new size without another frame: 150 of content plus 5 and
        // 15 of padding makes 170.
        layout.Arrange();
        Assert.Equal(170, row.RectTransform.Size.X, 3);
    }

    [Fact]
    public void Scroll_view_follows_a_drag_and_clamped_content_stays_inside()
    {
        var host = new HeadlessHost();
        Events(threshold: 5);
        var canvas = OverlayCanvas();
        var view = Box<Image>(canvas.Transform, "View", Vector2.Zero, new Vector2(200, 200));
        var content = SceneObject.CreateUI("Content", view.Transform).RectTransform;
        content.SizeDelta = new Vector2(200, 600);
        // The content is 400 units higher than the view, so its centre may travel from -200, where
        // the top edges meet, to 200, where the bottom edges meet. The normalized position runs
        // the other way, from 1 at the top to 0 at the bottom.
        content.AnchoredPosition = new Vector2(0, -200); // top edge at the view's top
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.Inertia = false;
        host.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        host.PointerDown(Screen(Vector2.Zero)); host.Frame();
        host.PointerMove(Screen(new Vector2(0, 150))); host.Frame();
        // The whole drag of 150 counts, including the 5 units of threshold: -200 + 150 = -50.
        Assert.Equal(-50f, content.AnchoredPosition.Y, 2);
        host.PointerMove(Screen(new Vector2(0, 900))); host.Frame();
        host.PointerUp(); host.Frame();
        // Unclamped, the drag of 900 would put the content at 700. With inertia off, the release
        // does not move it any further.
        Assert.Equal(200f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left_with_the_given_column_count()
    {
        var host = new HeadlessHost();
        var holder = Box<Image>(OverlayCanvas().Transform, "Group", Vector2.Zero, new Vector2(400, 300));
        var grid = holder.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = new Vector2(10, 20);
        grid.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => Box<Image>(holder.Transform, "L" + i, Vector2.Zero, new Vector2(1, 1))).ToArray();

        host.Frame();

        // The holder's top left corner is (-200, 150), and half a cell inward gives (-150, 110).
        // Columns are 100 + 10 apart and rows 80 + 20, so the fourth cell starts the second row at
        // Y = 10.
        Assert.Equal(new Vector2(-150, 110), cells[0].RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(-40, 110), cells[1].RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(-150, 10), cells[3].RectTransform.AnchoredPosition);
        // The grid overwrites the children's own size, which was 1 by 1.
        Assert.Equal(new Vector2(100, 80), cells[4].RectTransform.SizeDelta);
    }

    [Fact]
    public void Shadow_and_outline_draw_tinted_copies_behind_the_graphic()
    {
        new HeadlessHost();
        var img = Box<Image>(OverlayCanvas().Transform, "I", Vector2.Zero, new Vector2(10, 10));
        img.Color = new Color(1, 1, 1, 0.5f);
        var shadow = img.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(3, -3);
        shadow.EffectColor = new Color(0, 0, 0, 1);

        var vh = img.BuildMesh();
        Assert.Equal(8, vh.CurrentVertCount);
        // The shadow's quad comes first, so that it is drawn behind: (-5, -5) moved by (3, -3).
        // Its alpha is multiplied by the image's, 1 * 0.5, which is 128 as a byte. The untouched
        // image follows from vertex 4.
        Assert.Equal(new Vector3(-2, -8, 0), vh.GetVertex(0).Position);
        Assert.Equal(new Color32(0, 0, 0, 128), vh.GetVertex(0).Color);
        Assert.Equal(new Vector3(-5, -5, 0), vh.GetVertex(4).Position);

        shadow.Enabled = false;
        Assert.Equal(4, img.BuildMesh().CurrentVertCount);
        img.SceneObject.AddComponent<Outline>();
        // Nine quads: the image itself and eight outline copies. The disabled shadow is still
        // attached but adds none.
        Assert.Equal(36, img.BuildMesh().CurrentVertCount);
    }
}
