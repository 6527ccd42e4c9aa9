using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Pictures painted from signed distance functions, so code-made art needs no files: a shape's outline
/// band in the shared warm outline colour, then its fill graded from top to bottom, both antialiased.
/// </summary>
internal static class SdfArt
{
    /// <summary>Distance from a pixel centre to a shape's edge: negative inside.</summary>
    public delegate float Sdf(float x, float y);

    public static readonly Color Outline = Palette.Outline;

    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float RoundRect(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - (hw - r), qy = MathF.Abs(y - cy) - (hh - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Paints a shape over what is there: its outline band, then the fill graded from top to bottom.</summary>
    public static void Paint(Texture t, Sdf sdf, Color top, Color bottom, float outline, Color? outlineColor = null)
    {
        var oc = outlineColor ?? Outline;
        // Rows touch pixels of their own only, so they paint side by side: a level's first console
        // is painted while the loader is on screen, and one long frame would stall it.
        Parallel.For(0, t.Height, y =>
        {
            for (int x = 0; x < t.Width; x++)
            {
                // Pixel centres, y up as texture coordinates are.
                float px = x + 0.5f, py = y + 0.5f;
                float d = sdf(px, py);
                if (d - outline > 1f) continue;
                var fill = Color.Lerp(bottom, top, (float)y / Math.Max(1, t.Height - 1));
                if (outline > 0) Over(t, x, y, oc, Math.Clamp(0.5f - (d - outline), 0f, 1f));
                Over(t, x, y, fill, Math.Clamp(0.5f - d, 0f, 1f));
            }
        });
    }

    private static void Over(Texture t, int x, int y, Color c, float coverage)
    {
        float a = c.A * coverage;
        if (a <= 0) return;
        Color d = t.GetPixel(x, y);
        float outA = a + d.A * (1 - a);
        var o = outA <= 0 ? Color.Clear : new Color(
            (c.R * a + d.R * d.A * (1 - a)) / outA, (c.G * a + d.G * d.A * (1 - a)) / outA, (c.B * a + d.B * d.A * (1 - a)) / outA, outA);
        t.SetPixel(x, y, o);
    }
}
