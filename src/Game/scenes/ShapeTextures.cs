using System.Collections.Concurrent;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Chunky shapes painted into textures from distance functions: a fill, the shared dark outline and a
/// soft highlight, smoothed at the edges. Painted once and kept.
/// </summary>
public static class ShapeTextures
{
    private static readonly ConcurrentDictionary<string, Texture> cache = new();

    static ShapeTextures()
    {
        Runtime.Resetting += () =>
        {
            cache.Clear();
            painting.Clear();
        };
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
        // Painted ahead on a worker when asked to (see Prepare), else here.
        byte[] rgba = painting.TryRemove(key, out var ahead) && ahead.Wait(Timeout.Infinite) && ahead.Result?.Length == w * h * 4
            ? ahead.Result
            : Paint(w, h, sdf, fill, outline, outlinePx, highlight);
        t = new Texture(w, h, rgba) { Name = key };
        t.Apply();
        cache[key] = t;
        return t;
    }

    private static readonly ConcurrentDictionary<string, Task<byte[]>> painting = new();

    /// <summary>
    /// Starts painting a shape on a worker, so the <see cref="Get"/> with the same key and arguments
    /// that a scene build makes later finds its pixels ready.
    /// </summary>
    public static void Prepare(string key, int w, int h, Func<float, float, float> sdf, Color fill, Color outline, float outlinePx,
        bool highlight = true)
    {
        if (cache.ContainsKey(key)) return;
        painting.GetOrAdd(key, _ => Task.Run(() => Paint(w, h, sdf, fill, outline, outlinePx, highlight)));
    }

    /// <summary>The shape's pixels, rows from the top, as a texture holds them; touches nothing shared.</summary>
    private static byte[] Paint(int w, int h, Func<float, float, float> sdf, Color fill, Color outline, float outlinePx, bool highlight)
    {
        var rgba = new byte[w * h * 4];
        var light = Color.Lerp(fill, Color.White, 0.35f);
        // Rows touch pixels of their own only, so they are painted side by side.
        Parallel.For(0, h, py =>
        {
            int row = (h - 1 - py) * w * 4;
            for (int px = 0; px < w; px++)
            {
                float x = px + 0.5f, y = py + 0.5f;
                float d = sdf(x, y);
                float alpha = Math.Clamp(0.5f - d, 0f, 1f);
                if (alpha <= 0f) continue;
                // Outline band inside the edge; a gentle highlight toward the top of the fill.
                float band = Math.Clamp(-d - outlinePx + 0.5f, 0f, 1f);
                var inner = highlight ? Color.Lerp(fill, light, Math.Clamp((y / h - 0.55f) * 2f, 0f, 1f) * 0.6f) : fill;
                var c = Color.Lerp(outline, inner, band);
                var c32 = ToColor32(c.WithAlpha(alpha * c.A));
                int i = row + px * 4;
                rgba[i] = c32.R; rgba[i + 1] = c32.G; rgba[i + 2] = c32.B; rgba[i + 3] = c32.A;
            }
        });
        return rgba;
    }

    private static Color32 ToColor32(Color c) =>
        new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255),
            (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));
}
