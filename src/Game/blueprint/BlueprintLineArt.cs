using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Line drawings for the blueprint made from a picture the player changes at run time (the robot's
/// own look): white lines where its outline and its colours change sharply, a thin light-cyan wash
/// inside, transparent outside. Made once per picture and kept.
/// </summary>
public static class BlueprintLineArt
{
    private static readonly Dictionary<(Texture, int), Sprite> cache = new();

    static BlueprintLineArt()
    {
        Runtime.Resetting += () => { cache.Clear(); textures.Clear(); };
    }

    private static readonly Dictionary<Texture, (int version, Texture drawing)> textures = new();

    /// <summary>The line drawing of a whole picture, kept until the picture changes; tiny pictures (plain fills) stay as they are.</summary>
    public static Texture From(Texture source)
    {
        if (source == null || source.Width < 8 || source.Height < 8 || source.Pixels == null) return source;
        if (textures.TryGetValue(source, out var d) && d.version == source.Version) return d.drawing;
        var drawing = Draw(source);
        textures[source] = (source.Version, drawing);
        return drawing;
    }

    public static Sprite From(Sprite source)
    {
        if (source?.Texture == null) return null;
        var key = (source.Texture, source.Texture.Version);
        if (cache.TryGetValue(key, out var s)) return s;
        var t = Draw(source.Texture);
        s = new Sprite(t, source.Rect, source.PivotNormalized, source.PixelsPerUnit) { Name = (source.Name ?? "picture") + "-blueprint" };
        cache[key] = s;
        return s;
    }

    /// <summary>Edges of the picture's shape and colours as white lines over a faint cyan wash.</summary>
    public static Texture Draw(Texture src)
    {
        int w = src.Width, h = src.Height;
        var px = src.Pixels;
        var lum = new float[w * h];
        var alpha = new float[w * h];
        for (int i = 0; i < w * h; i++)
        {
            float a = px[i * 4 + 3] / 255f;
            alpha[i] = a;
            lum[i] = a * (0.3f * px[i * 4] + 0.59f * px[i * 4 + 1] + 0.11f * px[i * 4 + 2]) / 255f;
        }
        var line = Palette.Get("white");
        var wash = Palette.Get("blueprint_line");
        var dst = new byte[w * h * 4];
        float Sample(float[] f, int x, int y) => f[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];
        float Sobel(float[] f, int x, int y)
        {
            float gx = -Sample(f, x - 1, y - 1) - 2 * Sample(f, x - 1, y) - Sample(f, x - 1, y + 1)
                       + Sample(f, x + 1, y - 1) + 2 * Sample(f, x + 1, y) + Sample(f, x + 1, y + 1);
            float gy = -Sample(f, x - 1, y - 1) - 2 * Sample(f, x, y - 1) - Sample(f, x + 1, y - 1)
                       + Sample(f, x - 1, y + 1) + 2 * Sample(f, x, y + 1) + Sample(f, x + 1, y + 1);
            return MathF.Sqrt(gx * gx + gy * gy);
        }
        // Lines a few pixels wide read at the robot's size on screen: take the strongest edge nearby.
        // Each pass writes rows of its own, so the rows are drawn side by side (a level's first frame waits for this).
        var edge = new float[w * h];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float shape = Sobel(alpha, x, y) * 0.5f;
                float colour = Sobel(lum, x, y) * 0.9f;
                edge[y * w + x] = Math.Clamp(MathF.Max(shape, colour) - 0.12f, 0f, 1f) * 1.6f;
            }
        });
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
            float e = 0f;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++) e = MathF.Max(e, Sample(edge, x + dx, y + dy));
            e = Math.Clamp(e, 0f, 1f);
            float inside = alpha[y * w + x] * 0.18f;
            float a = MathF.Max(e, inside);
            var c = a <= 0f ? line : Color.Lerp(wash, line, e / a);
            int o = (y * w + x) * 4;
            dst[o] = (byte)(c.R * 255f); dst[o + 1] = (byte)(c.G * 255f); dst[o + 2] = (byte)(c.B * 255f); dst[o + 3] = (byte)(a * 255f);
            }
        });
        var t = new Texture(w, h, dst) { Name = (src.Name ?? "picture") + " blueprint" };
        t.Apply();
        return t;
    }
}

/// <summary>
/// Keeps a line-drawing twin of a sprite on the "Blueprint" layer, redrawn whenever the sprite's
/// picture changes (the robot's look arrives after the level starts). Only the blueprint camera shows
/// it, so the drawing is made when that camera comes on, not in a level's first frame.
/// </summary>
public class BlueprintTwin : Behaviour
{
    public SpriteRenderer source;
    public SpriteRenderer twin;
    private Sprite drawnFrom;
    private static readonly List<BlueprintTwin> live = new();

    public static BlueprintTwin Attach(SpriteRenderer source)
    {
        var o = new SceneObject("blueprint", source.Transform) { Layer = LayerMask.NameToLayer(CreateBlueprintTerrain.LayerName) };
        var twin = o.AddComponent<SpriteRenderer>();
        twin.SortingOrder = source.SortingOrder;
        var c = source.SceneObject.AddComponent<BlueprintTwin>();
        c.source = source;
        c.twin = twin;
        return c;
    }

    /// <summary>Brings every twin up to date; the blueprint camera calls it as it comes on.</summary>
    public static void DrawAll()
    {
        for (int i = 0; i < live.Count; i++) live[i].Draw();
    }

    protected override void OnEnable() => live.Add(this);
    protected override void OnDisable() => live.Remove(this);

    protected override void LateUpdate()
    {
        if (source == null || twin == null) return;
        twin.FlipX = source.FlipX;
        twin.FlipY = source.FlipY;
        if (BlueprintView.Showing) Draw();
    }

    private void Draw()
    {
        if (source == null || twin == null || source.Sprite == drawnFrom) return;
        drawnFrom = source.Sprite;
        twin.Sprite = BlueprintLineArt.From(source.Sprite);
    }
}
