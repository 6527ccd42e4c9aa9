using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Chunky shapes painted into textures from distance functions: a fill, the shared dark outline and a
/// soft highlight, smoothed at the edges. Painted once and kept.
/// </summary>
public static class ShapeTextures
{
    private static readonly Dictionary<string, Texture> cache = new();

    static ShapeTextures()
    {
        Runtime.Resetting += cache.Clear;
    }

    /// <summary>Signed distance in pixels (negative inside) of a rounded rectangle centred in a w×h image.</summary>
    public static Func<float, float, float> RoundRect(int w, int h, float radius, float margin) => (x, y) =>
    {
        float hx = w / 2f - margin - radius, hy = h / 2f - margin - radius;
        float dx = MathF.Abs(x - w / 2f) - hx, dy = MathF.Abs(y - h / 2f) - hy;
        float ox = MathF.Max(dx, 0f), oy = MathF.Max(dy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0f) - radius;
    };

    public static Func<float, float, float> Circle(int size, float margin) => (x, y) =>
        MathF.Sqrt((x - size / 2f) * (x - size / 2f) + (y - size / 2f) * (y - size / 2f)) - (size / 2f - margin);

    /// <summary>A five-pointed star, a little rounded.</summary>
    public static Func<float, float, float> Star(int size, float margin) => (x, y) =>
    {
        float cx = x - size / 2f, cy = y - size / 2f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        float a = MathF.Atan2(cy, cx) + MathF.PI / 2f;
        float k = MathF.Cos(5f * a) * 0.5f + 0.5f;   // 1 at the points
        float outer = size / 2f - margin;
        return r - outer * (0.55f + 0.45f * k * k);
    };

    public static Texture Get(string key, int w, int h, Func<float, float, float> sdf, Color fill, Color outline, float outlinePx,
        bool highlight = true)
    {
        if (cache.TryGetValue(key, out var t)) return t;
        t = new Texture(w, h) { Name = key };
        var light = Color.Lerp(fill, Color.White, 0.35f);
        var painted = t;
        // Rows touch pixels of their own only, so they are painted side by side: the scenes that use
        // these paint them while they are built, before their first frame.
        Parallel.For(0, h, py =>
        {
            for (int px = 0; px < w; px++)
            {
                float x = px + 0.5f, y = py + 0.5f;
                float d = sdf(x, y);
                float alpha = Math.Clamp(0.5f - d, 0f, 1f);
                if (alpha <= 0f) { painted.SetPixel(px, py, new Color32(0, 0, 0, 0)); continue; }
                // Outline band inside the edge; a gentle highlight toward the top of the fill.
                float band = Math.Clamp(-d - outlinePx + 0.5f, 0f, 1f);
                var inner = highlight ? Color.Lerp(fill, light, Math.Clamp((y / h - 0.55f) * 2f, 0f, 1f) * 0.6f) : fill;
                var c = Color.Lerp(outline, inner, band);
                painted.SetPixel(px, py, ToColor32(c.WithAlpha(alpha * c.A)));
            }
        });
        t.Apply();
        cache[key] = t;
        return t;
    }

    private static Color32 ToColor32(Color c) =>
        new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255),
            (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));
}
