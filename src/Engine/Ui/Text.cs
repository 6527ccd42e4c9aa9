using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>
/// A text label on a canvas, set in the bundled rounded font unless another is given. Sizes are in
/// canvas units; glyphs are rasterised at the canvas's pixel scale so they stay crisp. Rich-text
/// tags are read when <see cref="RichText"/> is on (see <see cref="TextLayout"/>).
/// </summary>
public class Text : Graphic
{
    private TextLayout layout = new();
    // A copy made from a template starts out sharing the template's layout: it builds its own on first use.
    private Text layoutOwner;
    private TextSettings built;
    private int builtGeneration = -1;
    private string text = "";

    public string Value { get => text; set => text = value ?? ""; }
    /// <summary>The text shown (the same as <see cref="Value"/>).</summary>
    public string TextValue { get => text; set => text = value ?? ""; }
    public Font Font { get; set; }
    public float FontSize { get; set; } = 32f;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Wrap at the rectangle's width; otherwise lines run over it.</summary>
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    public Text() { RaycastTarget = false; }

    public Font ActiveFont => Font ?? Font.Default;
    public override Texture MainTexture => ActiveFont.Atlas;

    /// <summary>The laid-out text (glyph quads, lines, links) for the current settings.</summary>
    public TextLayout Layout
    {
        get
        {
            if (!ReferenceEquals(layoutOwner, this))
            {
                layoutOwner = this;
                layout = new TextLayout();
                builtGeneration = -1;
            }
            var s = Settings();
            if (builtGeneration != ActiveFont.Generation || !Same(s, built))
            {
                layoutBuilds++;
                layout.Build(s);
                built = s;
                builtGeneration = ActiveFont.Generation;
            }
            return layout;
        }
    }

    /// <summary>Width the text needs on one line (or as wrapped), in canvas units.</summary>
    public float PreferredWidth => Measure(wrap: false).Width;
    public float PreferredHeight => Layout.Height;

    private TextLayout Measure(bool wrap)
    {
        var s = Settings();
        s.Wrap = wrap;
        var l = new TextLayout();
        l.Build(s);
        return l;
    }

    private TextSettings Settings() => new()
    {
        Text = text, Font = ActiveFont, Size = FontSize, Style = FontStyle, Alignment = Alignment,
        Color = Color, Wrap = Wrap, RichText = RichText, LineSpacing = LineSpacing,
        Box = RectTransform?.Rect ?? new Rect(-100, -25, 200, 50), PixelScale = PixelScale(),
    };

    private float PixelScale()
    {
        var c = Canvas;
        if (c == null) return 1f;
        var root = c.RootCanvas;
        float s = root.RenderMode == RenderMode.WorldSpace ? 1f : root.ScaleFactor;
        return Math.Clamp(s, 0.25f, 8f);
    }

    private static bool Same(in TextSettings a, in TextSettings b) =>
        a.Text == b.Text && a.Font == b.Font && a.Size == b.Size && a.Style == b.Style && a.Alignment == b.Alignment &&
        a.Color == b.Color && a.Wrap == b.Wrap && a.RichText == b.RichText && a.LineSpacing == b.LineSpacing &&
        a.Box == b.Box && a.PixelScale == b.PixelScale;

    // Layouts built so far: the mesh is the layout's quads, so a new layout is a new mesh.
    private int layoutBuilds, notedBuilds = -1;
    private TextLayout notedLayout;
    private Texture notedAtlas;

    protected override bool MeshInputsUnchanged()
    {
        var l = Layout;
        var atlas = ActiveFont.Atlas;
        bool same = ReferenceEquals(l, notedLayout) && layoutBuilds == notedBuilds && ReferenceEquals(atlas, notedAtlas);
        notedLayout = l;
        notedBuilds = layoutBuilds;
        notedAtlas = atlas;
        return same;
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var l = Layout;
        foreach (var q in l.Quads)
        {
            // Faces of one family share the atlas; a face with an atlas of its own cannot join this mesh.
            if (q.Font.Atlas != ActiveFont.Atlas) continue;
            vh.AddRect(q.Min, q.Max, q.Uv, q.Color);
        }
    }

    /// <summary>The link under a screen point, or null.</summary>
    public TextLink LinkAt(Vector2 screen, Camera cam)
    {
        if (RectTransform == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screen, cam, out var local)) return null;
        return Layout.Links.FirstOrDefault(k => k.Contains(local));
    }
}
