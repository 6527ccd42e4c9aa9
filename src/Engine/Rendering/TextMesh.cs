using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// Text placed in the world (labels of the app shell's world-space views). <see cref="FontSize"/>
/// is in font pixels and <see cref="CharacterSize"/> is world units per font pixel; the text sits
/// at the object as <see cref="Anchor"/> says (middle-center: centred on it). Lines do not wrap.
/// </summary>
public sealed class TextMesh : Renderer
{
    // The laid-out text and what it was laid out for. A copy of the component (from a template) gets
    // its own, or every copy would show the text of whichever was laid out last.
    private sealed class LayoutCache : IFreshCopy
    {
        public readonly TextLayout layout = new();
        public TextSettings built;
        public int builtGeneration = -1;
        object IFreshCopy.NewForCopy() => new LayoutCache();
    }

    private readonly LayoutCache cache = new();

    public string Text { get; set; } = "";
    public Font Font { get; set; }
    public float FontSize { get; set; } = 32f;
    public float CharacterSize { get; set; } = 0.01f;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public Color Color { get; set; } = Color.White;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    public Font ActiveFont => Font ?? Font.Default;

    /// <summary>The laid-out text in font pixels around the object.</summary>
    public TextLayout Layout => Build(1f);

    private TextLayout Build(float pixelScale)
    {
        var s = new TextSettings
        {
            Text = Text ?? "", Font = ActiveFont, Size = FontSize, Style = FontStyle, Alignment = Anchor, Color = Color,
            Wrap = false, RichText = RichText, LineSpacing = LineSpacing, Box = default, PixelScale = pixelScale,
        };
        if (cache.builtGeneration != ActiveFont.Generation || !Same(s, cache.built))
        {
            cache.layout.Build(s);
            cache.built = s;
            cache.builtGeneration = ActiveFont.Generation;
        }
        return cache.layout;
    }

    private static bool Same(in TextSettings a, in TextSettings b) =>
        a.Text == b.Text && a.Font == b.Font && a.Size == b.Size && a.Style == b.Style && a.Alignment == b.Alignment &&
        a.Color == b.Color && a.RichText == b.RichText && a.LineSpacing == b.LineSpacing && a.PixelScale == b.PixelScale;

    protected internal override void Emit(DrawList list, Camera camera)
    {
        if (string.IsNullOrEmpty(Text)) return;
        // Rasterise at the size the camera shows the letters, so they stay crisp.
        float pixelsPerUnit = camera != null && camera.OrthographicSize > 0 ? camera.PixelHeight / (2f * camera.OrthographicSize) : 100f;
        float scale = Math.Clamp(MathF.Round(pixelsPerUnit * CharacterSize * Math.Abs(Transform.LossyScale.Y) * 4f) / 4f, 0.25f, 8f);
        var l = Build(scale);
        var m = Matrix4x4.CreateScale(CharacterSize) * Transform.LocalToWorldMatrix;
        var tint = Tint(Color.White);
        var tex = ActiveFont.Atlas;
        foreach (var q in l.Quads)
        {
            if (q.Font.Atlas != tex) continue;
            Color32 c = (Color)q.Color * tint;
            list.AddQuad(tex, Vector3.Transform(new Vector3(q.Min.X, q.Min.Y, 0), m), Vector3.Transform(new Vector3(q.Min.X, q.Max.Y, 0), m),
                Vector3.Transform(new Vector3(q.Max.X, q.Max.Y, 0), m), Vector3.Transform(new Vector3(q.Max.X, q.Min.Y, 0), m), q.Uv, c, this);
        }
    }

    public override Rect Bounds
    {
        get
        {
            var l = Layout;
            if (l.Quads.Count == 0) return new Rect(Transform.Position.XY(), Vector2.Zero);
            var m = Matrix4x4.CreateScale(CharacterSize) * Transform.LocalToWorldMatrix;
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var q in l.Quads)
            {
                var a = Vector3.Transform(new Vector3(q.Min, 0), m).XY();
                var b = Vector3.Transform(new Vector3(q.Max, 0), m).XY();
                min = Vector2.Min(min, Vector2.Min(a, b)); max = Vector2.Max(max, Vector2.Max(a, b));
            }
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }
}
