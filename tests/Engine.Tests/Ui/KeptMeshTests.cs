/*
 * Guards the reuse of graphic meshes between draws. The main test builds a small scene, draws it
 * until its meshes are kept, applies one named change, and compares the next draw with one made
 * while Graphic.KeepMeshes is off. That switch is static, so each test that turns it off turns it
 * on again in a finally block. The other tests cover a graphic without a change check, a mesh
 * modifier with settings of its own, and memory use when pictures change at every frame.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Engine.Tests.Ui.UiFixture;

namespace Zibworks.Engine.Tests.Ui;

/// <summary>
/// A graphic keeps its mesh between draws while nothing it is built from changes. Every change a
/// caller can make must show in the very next draw, exactly as a mesh built afresh.
/// </summary>
public class KeptMeshTests
{
    /// <summary>
    /// Takes the texture from the caller, so that a test can share it between graphics or resize it
    /// later. The sprite's rectangle is fixed at the size the texture has now.
    /// </summary>
    private static Sprite Pic(Texture t, Vector4 border = default) =>
        new(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100, border);

    /// <summary>The overlay's vertices of one graphic, as drawn now.</summary>
    private static DrawVertex[] Drawn(Graphic g)
    {
        RenderPipeline.BuildFrame();
        var list = RenderPipeline.LastFrame[^1];
        // One graphic may be spread over several draw items, so their vertex ranges are joined.
        // ToArray copies them out at once; a lazy query would read the list only when compared,
        // after later frames had been built.
        return list.ItemsFrom(g).SelectMany(i => list.Vertices.Skip(i.FirstVertex).Take(i.VertexCount)).ToArray();
    }

    private sealed class Scene
    {
        public Canvas Canvas;
        public RectTransform Panel;
        public Image Image;
        public Text Text;
        public RawImage Raw;
        public Texture Texture;
        public Sprite Other;
    }

    /// <summary>
    /// Each name needs a case in Change, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "colour", "sprite", "override sprite", "sliced", "filled amount", "fill method", "fill origin", "fill direction",
        "preserve aspect", "size", "pivot", "the parent's size", "the texture's size", "the canvas's pixels per unit",
        "no centre", "text", "text size", "text colour", "raw picture's rectangle", "raw picture's colour", "marked changed",
    };

    /// <summary>
    /// Where a property matters only in a certain image type, that type is set first and drawn
    /// twice. The mesh kept by then already has the type, so the final assignment alone has to
    /// cause the rebuild; without those draws the change of type would cause it and hide a property
    /// that goes unnoticed.
    /// </summary>
    private static void Change(string what, Scene s)
    {
        var img = s.Image;
        switch (what)
        {
            case "colour": img.Color = new Color(1f, 0.5f, 0.25f, 0.75f); break;
            case "sprite": img.Sprite = s.Other; break;
            case "override sprite": img.OverrideSprite = s.Other; break;
            case "sliced": img.Type = Image.ImageType.Sliced; break;
            case "filled amount": img.Type = Image.ImageType.Filled; Drawn(img); Drawn(img); img.FillAmount = 0.3f; break;
            case "fill method": img.Type = Image.ImageType.Filled; img.FillAmount = 0.6f; Drawn(img); Drawn(img); img.FillMethod = Image.FillMethodType.Radial360; break;
            case "fill origin": img.Type = Image.ImageType.Filled; img.FillAmount = 0.6f; Drawn(img); Drawn(img); img.FillOrigin = 1; break;
            case "fill direction":
                // The direction has a meaning only for a radial fill that is neither empty nor
                // full.
                img.Type = Image.ImageType.Filled; img.FillMethod = Image.FillMethodType.Radial360; img.FillAmount = 0.4f;
                Drawn(img); Drawn(img); img.FillClockwise = false; break;
            case "preserve aspect": img.PreserveAspect = true; break;
            case "size": img.RectTransform.SizeDelta = new Vector2(90, 33); break;
            case "pivot": img.RectTransform.Pivot = new Vector2(0f, 1f); break;
            // The image's own fields stay as they are; its size follows from its anchors, going
            // from 380 by 180 to 480 by 100.
            case "the parent's size": s.Panel.SizeDelta = new Vector2(500, 120); break;
            // The sprite still names 16 by 16 pixels, which is now half the texture's width, so
            // the texture coordinates change though neither the image nor its sprite was assigned.
            case "the texture's size": s.Texture.Resize(32, 8); break;
            case "the canvas's pixels per unit":
                img.Type = Image.ImageType.Sliced; Drawn(img); Drawn(img); s.Canvas.ReferencePixelsPerUnit = 50f; break;
            case "no centre": img.Type = Image.ImageType.Sliced; Drawn(img); Drawn(img); img.FillCenter = false; break;
            case "text": s.Text.Value = "Zoom!"; break;
            case "text size": s.Text.FontSize = 20f; break;
            case "text colour": s.Text.Color = new Color(0.2f, 0.9f, 0.3f, 1f); break;
            case "raw picture's rectangle": s.Raw.UvRect = new Rect(0.25f, 0f, 0.5f, 1f); break;
            case "raw picture's colour": s.Raw.Color = new Color(0f, 0f, 1f, 0.5f); break;
            // Nothing changes here; the test itself calls SetVerticesDirty on the graphics.
            case "marked changed": break;
            default: throw new ArgumentException(what);
        }
    }

    private static Scene Build()
    {
        new HeadlessHost();
        var canvas = OverlayCanvas();
        var panel = SceneObject.CreateUI("Panel", canvas.Transform).RectTransform;
        panel.SizeDelta = new Vector2(400, 200);
        var o = SceneObject.CreateUI("Image", panel);
        // Stretched over the panel with a margin, so the panel's size is the image's too.
        o.RectTransform.AnchorMin = Vector2.Zero;
        o.RectTransform.AnchorMax = Vector2.One;
        // With the anchors at the panel's corners, the size is an offset from the panel's: 400 by
        // 200 gives 380 by 180.
        o.RectTransform.SizeDelta = new Vector2(-20, -20);
        var texture = new Texture(16, 16) { Name = "pic" };
        var s = new Scene
        {
            Canvas = canvas, Panel = panel, Image = o.AddComponent<Image>(), Texture = texture,
            Text = Box<Text>(canvas.Transform, "Label", new Vector2(0, 200), new Vector2(300, 60)),
            Raw = Box<RawImage>(canvas.Transform, "Raw", new Vector2(300, 0), new Vector2(64, 64)),
            // A part of its texture, so that its picture's corners differ from the first one's.
            Other = new Sprite(new Texture(24, 12) { Name = "other" }, new Rect(0, 0, 12, 6), new Vector2(0.5f, 0.5f), 100, new Vector4(2, 2, 2, 2)),
        };
        // The sliced cases need a border, without which slicing would have no corners to keep.
        s.Image.Sprite = Pic(texture, new Vector4(3, 3, 3, 3));
        s.Text.Value = "Hello";
        s.Raw.Texture = texture;
        return s;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeShowsInTheNextDraw(string what)
    {
        var s = Build();
        var graphics = new Graphic[] { s.Image, s.Text, s.Raw };
        try
        {
            // Drawn twice first: the second draw keeps what the first built.
            foreach (var g in graphics) { Drawn(g); Drawn(g); }
            var before = graphics.Select(Drawn).ToArray();
            Change(what, s);
            if (what == "marked changed") foreach (var g in graphics) g.SetVerticesDirty();
            // Drawn while keeping is on, so a change that goes unnoticed leaves the old mesh here
            // and differs from the fresh one below.
            var kept = graphics.Select(Drawn).ToArray();
            Graphic.KeepMeshes = false;
            var fresh = graphics.Select(Drawn).ToArray();
            Graphic.KeepMeshes = true;
            for (int i = 0; i < graphics.Length; i++) Assert.Equal(fresh[i], kept[i]);
            // At least one graphic must look different from before, or a change without any effect
            // would pass the comparison. Marking alone alters nothing, so it is left out.
            if (what != "marked changed") Assert.Contains(Enumerable.Range(0, graphics.Length), i => !before[i].SequenceEqual(kept[i]));
            // And kept again from there on.
            Assert.Equal(kept.Select(k => k.Length), graphics.Select(Drawn).Select(k => k.Length));
        }
        finally { Graphic.KeepMeshes = true; }
    }

    /// <summary>A graphic with a mesh of its own and no change check: nothing tells when its field changes.</summary>
    private sealed class Wedge : Graphic
    {
        public float Reach = 10f;

        /// <summary>
        /// The vertices depend on Reach, a plain field that raises no notice when it is set.
        /// </summary>
        protected internal override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            vh.AddVert(Vector3.Zero, Color, Vector2.Zero);
            vh.AddVert(new Vector3(Reach, 0, 0), Color, Vector2.UnitX);
            vh.AddVert(new Vector3(0, Reach, 0), Color, Vector2.UnitY);
            vh.AddTriangle(0, 1, 2);
        }
    }

    [Fact]
    public void AGraphicThatOnlyBuildsItsOwnMeshIsBuiltAtEveryDraw()
    {
        new HeadlessHost();
        var wedge = Box<Wedge>(OverlayCanvas().Transform, "Wedge", Vector2.Zero, new Vector2(10, 10));
        Drawn(wedge);
        Drawn(wedge);
        wedge.Reach = 40f;
        // Vertex 1 lies Reach units to the right of the centre, and the draw list counts from the
        // window's left edge, so half of the 1280 wide window is added.
        Assert.Equal(40f + 640f, Drawn(wedge)[1].Position.X);
    }

    [Fact]
    public void AMeshModifierChangingItsSettingsShowsInTheNextDraw()
    {
        new HeadlessHost();
        var img = Box<Image>(OverlayCanvas().Transform, "Shadowed", Vector2.Zero, new Vector2(50, 50));
        var shadow = img.SceneObject.AddComponent<Shadow>();
        Drawn(img);
        // The second draw is the one that could reuse a mesh, so the shadow's setting changes only
        // after it.
        var first = Drawn(img);
        shadow.EffectDistance = new Vector2(9, -9);
        var moved = Drawn(img);
        Assert.NotEqual(first, moved);
        // Without keeping, the same settings must give the same vertices, which shows that the
        // moved shadow is right and not merely different.
        Graphic.KeepMeshes = false;
        try { Assert.Equal(Drawn(img), moved); }
        finally { Graphic.KeepMeshes = true; }
    }

    [Fact]
    public void PicturesThatChangeEveryFrameAreDrawnWithoutGarbage()
    {
        new HeadlessHost();
        var canvas = OverlayCanvas();
        var texture = new Texture(32, 32) { Name = "pie" };
        var pie = Box<Image>(canvas.Transform, "Pie", new Vector2(-200, 0), new Vector2(120, 120));
        pie.Sprite = Pic(texture);
        pie.Type = Image.ImageType.Filled;
        pie.FillMethod = Image.FillMethodType.Radial360;
        var panel = Box<Image>(canvas.Transform, "Panel", new Vector2(200, 0), new Vector2(100, 60));
        panel.Sprite = Pic(texture, new Vector4(8, 8, 8, 8));
        panel.Type = Image.ImageType.Sliced;
        void Step(int i)
        {
            // Runs through 19 amounts from 0.05 to 0.95, so the pie is never empty or full and its
            // number of corners varies.
            pie.FillAmount = 0.05f + (i % 19) / 20f;
            panel.RectTransform.SizeDelta = new Vector2(100 + i % 40, 60 + i % 7);
            // Calls BuildFrame directly, because the queries and arrays in Drawn would allocate
            // memory themselves.
            RenderPipeline.BuildFrame();
        }
        // Sixty steps pass through all 19 fill amounts and all 40 widths, so buffers reach their
        // largest size before the measuring starts.
        for (int i = 0; i < 60; i++) Step(i); // what grows to its size once
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 60; i < 120; i++) Step(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
