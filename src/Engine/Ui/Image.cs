using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>
/// A sprite on a canvas: stretched over the rectangle (<see cref="ImageType.Simple"/>, optionally
/// keeping the sprite's aspect), 9-sliced by the sprite's border (<see cref="ImageType.Sliced"/>),
/// or partly filled (<see cref="ImageType.Filled"/>: a progress bar or a pie). Without a sprite it
/// is a rectangle of its colour.
/// </summary>
public class Image : Graphic
{
    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethodType { Horizontal, Vertical, Radial360 }

    private Sprite sprite;

    public Sprite Sprite { get => sprite; set => sprite = value; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (button sprite swaps use it).</summary>
    public Sprite OverrideSprite { get; set; }
    public Sprite ActiveSprite => OverrideSprite ?? sprite;
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethodType FillMethod { get; set; } = FillMethodType.Horizontal;
    /// <summary>0..1 of the picture shown by a filled image.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Texture MainTexture => ActiveSprite?.Texture ?? Texture.White;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = ActiveSprite;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return s == null ? 1f : s.PixelsPerUnit / reference;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (in canvas units).</summary>
    public virtual void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null || RectTransform == null) return;
        float ppu = PixelsPerUnit;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
    }

    private struct MeshInputs
    {
        public Rect Rect;
        public Color Color;
        public Sprite Sprite;
        public Vector2[] Outline;
        public ImageType Type;
        public FillMethodType FillMethod;
        public bool PreserveAspect, FillCenter, FillClockwise;
        public float FillAmount, PixelsPerUnit;
        public int FillOrigin, TextureWidth, TextureHeight;
        public Vector2 Pivot;
    }

    private MeshInputs noted;

    protected override bool MeshInputsUnchanged()
    {
        var s = ActiveSprite;
        var now = new MeshInputs
        {
            Rect = GetPixelAdjustedRect(), Color = Color, Sprite = s, Outline = s?.Vertices, Type = Type, FillMethod = FillMethod,
            PreserveAspect = PreserveAspect, FillCenter = FillCenter, FillClockwise = FillClockwise, FillAmount = FillAmount,
            FillOrigin = FillOrigin, Pivot = RectTransform?.Pivot ?? default,
            TextureWidth = s?.Texture.Width ?? 0, TextureHeight = s?.Texture.Height ?? 0,
            // Only a sliced picture depends on the canvas's pixels per unit (looking it up climbs the tree).
            PixelsPerUnit = Type == ImageType.Sliced && s != null ? PixelsPerUnit * PixelsPerUnitMultiplier : 0f,
        };
        var was = noted;
        noted = now;
        return now.Rect == was.Rect && now.Color == was.Color && ReferenceEquals(now.Sprite, was.Sprite) && ReferenceEquals(now.Outline, was.Outline) &&
               now.Type == was.Type && now.FillMethod == was.FillMethod && now.PreserveAspect == was.PreserveAspect &&
               now.FillCenter == was.FillCenter && now.FillClockwise == was.FillClockwise && now.FillAmount == was.FillAmount &&
               now.FillOrigin == was.FillOrigin && now.Pivot == was.Pivot && now.TextureWidth == was.TextureWidth &&
               now.TextureHeight == was.TextureHeight && now.PixelsPerUnit == was.PixelsPerUnit;
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = ActiveSprite;
        var r = GetPixelAdjustedRect();
        if (s == null)
        {
            vh.AddRect(r.Min, r.Max, new Vector4(0, 0, 1, 1), Color);
            return;
        }
        switch (Type)
        {
            case ImageType.Sliced when s.Border != Vector4.Zero:
                Sliced(vh, s, r);
                break;
            case ImageType.Filled:
                Filled(vh, s, PreserveAspect ? Fit(r, s) : r);
                break;
            default:
                vh.AddRect(PreserveAspect ? Fit(r, s).Min : r.Min, PreserveAspect ? Fit(r, s).Max : r.Max, s.UvRect, Color);
                break;
        }
    }

    /// <summary>The largest rectangle of the sprite's aspect inside r, placed by the pivot.</summary>
    private Rect Fit(Rect r, Sprite s)
    {
        if (s.Rect.Width <= 0 || s.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float spriteRatio = s.Rect.Width / s.Rect.Height, rectRatio = r.Width / r.Height;
        var pivot = RectTransform?.Pivot ?? new Vector2(0.5f);
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void Sliced(VertexHelper vh, Sprite s, Rect r)
    {
        float ppu = PixelsPerUnit * Math.Max(PixelsPerUnitMultiplier, 1e-3f);
        var b = s.Border / ppu; // left, bottom, right, top in canvas units
        // Corners shrink together when the rectangle is smaller than its borders.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        // On the stack: a sliced picture that changes size every frame (a growing panel) makes no garbage.
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax };
        var uv = s.UvRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = stackalloc float[] { uv.X, uv.X + s.Border.X / tw, uv.Z - s.Border.Z / tw, uv.Z };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + s.Border.Y / th, uv.W - s.Border.W / th, uv.W };
        Color32 c = Color;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
    }

    private void Filled(VertexHelper vh, Sprite s, Rect r)
    {
        float f = Mathf.Clamp01(FillAmount);
        if (f <= 0f) return;
        var uv = s.UvRect;
        Color32 c = Color;
        if (FillMethod == FillMethodType.Horizontal || FillMethod == FillMethodType.Vertical)
        {
            Vector2 min = r.Min, max = r.Max;
            var u = uv;
            if (FillMethod == FillMethodType.Horizontal)
            {
                float w = r.Width * f, du = (uv.Z - uv.X) * f;
                if (FillOrigin == 1) { min.X = max.X - w; u.X = uv.Z - du; }
                else { max.X = min.X + w; u.Z = uv.X + du; }
            }
            else
            {
                float h = r.Height * f, dv = (uv.W - uv.Y) * f;
                if (FillOrigin == 1) { min.Y = max.Y - h; u.Y = uv.W - dv; }
                else { max.Y = min.Y + h; u.W = uv.Y + dv; }
            }
            vh.AddRect(min, max, u, c);
            return;
        }
        // A pie from the centre, starting at the origin side and sweeping the filled angle.
        float start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f } * Mathf.Deg2Rad;
        float sweep = f * MathF.PI * 2f * (FillClockwise ? -1f : 1f);
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * f));
        var centre = r.Center;
        // Progress along the sweep of every edge point: the even steps, and the rectangle's corners
        // inside the sweep, so that the pie's rim follows the rectangle instead of cutting its corners.
        // On the stack (at most 65 steps and 4 corners): a pie that fills frame by frame makes no garbage.
        Span<float> points = stackalloc float[steps + 5];
        int count = 0;
        for (int i = 0; i <= steps; i++) points[count++] = MathF.Abs(sweep) * i / steps;
        float dir = MathF.Sign(sweep);
        Span<Vector2> corners = stackalloc Vector2[] { new(r.XMax, r.YMax), new(r.XMin, r.YMax), new(r.XMin, r.YMin), new(r.XMax, r.YMin) };
        foreach (var corner in corners)
        {
            float ca = MathF.Atan2(corner.Y - centre.Y, corner.X - centre.X);
            float rel = ((ca - start) * dir % (MathF.PI * 2f) + MathF.PI * 2f) % (MathF.PI * 2f);
            if (rel > 1e-5f && rel < MathF.Abs(sweep) - 1e-5f) points[count++] = rel;
        }
        var along = points[..count];
        along.Sort();
        int first = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0), c, Lerp(uv, r, centre));
        for (int i = 0; i < along.Length; i++)
        {
            float a = start + dir * along[i];
            var p = EdgePoint(r, centre, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            vh.AddVert(new Vector3(p, 0), c, Lerp(uv, r, p));
            if (i > 0) vh.AddTriangle(first, first + i, first + i + 1);
        }
    }

    private static Vector2 EdgePoint(Rect r, Vector2 centre, Vector2 dir)
    {
        float hx = r.Width / 2f, hy = r.Height / 2f;
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        return centre + dir * MathF.Min(tx, ty);
    }

    private static Vector2 Lerp(Vector4 uv, Rect r, Vector2 p)
    {
        float tx = r.Width == 0 ? 0 : (p.X - r.X) / r.Width, ty = r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height;
        return new Vector2(uv.X + (uv.Z - uv.X) * tx, uv.Y + (uv.W - uv.Y) * ty);
    }
}

/// <summary>A texture on a canvas, with a texture-coordinate rectangle (a downloaded picture, a render target).</summary>
public sealed class RawImage : Graphic
{
    public Texture Texture { get; set; }
    /// <summary>x, y, width, height in texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture MainTexture => Texture ?? Texture.White;

    public void SetNativeSize()
    {
        if (Texture == null || RectTransform == null) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }

    private Rect notedRect, notedUv;
    private Color notedColor;

    protected override bool MeshInputsUnchanged()
    {
        var r = GetPixelAdjustedRect();
        var u = UvRect;
        var c = Color;
        bool same = r == notedRect && u == notedUv && c == notedColor;
        notedRect = r;
        notedUv = u;
        notedColor = c;
        return same;
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var u = UvRect;
        vh.AddRect(r.Min, r.Max, new Vector4(u.X, u.Y, u.XMax, u.YMax), Color);
    }
}
