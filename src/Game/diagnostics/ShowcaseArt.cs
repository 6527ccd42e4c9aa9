/*
 * Paints small textures in code and wraps each in a sprite. The picture methods share one path:
 * New makes a named texture, shapes are painted back to front or pixels set one by one, Apply ends
 * the writing, and a sprite is built over the result. A shape is a function giving a distance that
 * is negative inside, so Min joins shapes and Max cuts one by another. Nothing is cached here:
 * each call paints a new texture, so a caller that needs a picture repeatedly should keep the
 * sprite. The static colours also serve Label and ShowcaseColours.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Game.SdfArt;

namespace Zibworks.Game;

/// <summary>
/// Pictures of the showcase, painted from signed distances so they need no files: round, chunky
/// shapes with the shared warm outline, soft saturated fills and a gentle top-to-bottom gradient.
/// </summary>
internal static class ShowcaseArt
{
    /// <summary>
    /// These colours are looked up once, when the class is initialised, and every picture then
    /// shares the same values.
    /// </summary>
    public static readonly Color Outline = Palette.Outline;
    public static readonly Color Sky = Palette.Get("showcase_sky");
    public static readonly Color SkyLow = Palette.Get("showcase_sky_low");
    public static readonly Color Grass = Palette.Get("grass");
    public static readonly Color GrassShade = Palette.Get("grass_shade");
    public static readonly Color Coral = Palette.Get("coral");
    public static readonly Color Sun = Palette.Get("gold");
    public static readonly Color Turquoise = Palette.Get("turquoise");
    public static readonly Color Lilac = Palette.Get("lilac");
    public static readonly Color Pink = Palette.Get("pink_soft");
    public static readonly Color Cream = Palette.Get("cream_soft");


    private static Texture New(int w, int h, string name) => new(w, h) { Name = name };

    /// <summary>A chunky rounded button face with a soft shadow, for 9-slicing (border 52 px).</summary>
    public static Sprite Button(Color fill, string name)
    {
        // The face spans x 10 to 118 and its corners have radius 40, so they end at 50, inside the
        // 52 px border. Only the middle 24 px stretch when sliced. Keep radius and border in step,
        // or the corners will distort.
        var t = New(128, 128, name);
        // The shadow goes first so that the face covers it. Its centre is 10 px lower (58 against
        // 68), which leaves a strip showing below the face.
        Paint(t, (x, y) => RoundRect(x, y, 64, 58, 56, 52, 40), Outline.WithAlpha(0.25f), Outline.WithAlpha(0.25f), 0);
        Paint(t, (x, y) => RoundRect(x, y, 64, 68, 54, 52, 40), Lighten(fill, 0.25f), fill, 6);
        // A highlight band near the top reads as a rounded, pressable face.
        Paint(t, (x, y) => RoundRect(x, y, 64, 98, 36, 8, 8), Color.White.WithAlpha(0.45f), Color.White.WithAlpha(0.25f), 0);
        t.Apply();
        return new Sprite(t, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 100f, new Vector4(52, 52, 52, 52)) { Name = name };
    }

    public static Sprite Panel(string name)
    {
        var t = New(128, 128, name);
        // The corner ends at 6 + 36 = 42 px, inside the 48 px slicing border, so 32 px in the
        // middle are left to stretch.
        Paint(t, (x, y) => RoundRect(x, y, 64, 64, 58, 58, 36), Color.White, Cream, 5);
        t.Apply();
        return new Sprite(t, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 100f, new Vector4(48, 48, 48, 48)) { Name = name };
    }

    public static Sprite Ball(Color fill, string name, int size = 128, float outline = 6)
    {
        var t = New(size, size, name);
        float c = size / 2f;
        // The radius leaves room for the outline and 2 px of margin: at the default size it is 64
        // - 6 - 2 = 56. The outline is in pixels and does not scale with size, so size must exceed
        // 2 * (outline + 2) for any disc to remain.
        Paint(t, (x, y) => Circle(x, y, c, c, c - outline - 2), Lighten(fill, 0.3f), fill, outline);
        Paint(t, (x, y) => Circle(x, y, c * 0.7f, c * 1.35f, size * 0.1f), Color.White.WithAlpha(0.6f), Color.White.WithAlpha(0.6f), 0);
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>A plain disc without outline, for mask shapes.</summary>
    public static Sprite Disc(int size, string name)
    {
        var t = New(size, size, name);
        float c = size / 2f;
        // The radius stops 1 px short of the texture's edge, which keeps the rim from being cut
        // flat.
        Paint(t, (x, y) => Circle(x, y, c, c, c - 1), Color.White, Color.White, 0);
        t.Apply();
        return Sprite.Create(t);
    }

    public static Sprite Cloud()
    {
        var t = New(256, 128, "cloud");
        // Min of the distances is the union of the shapes, so the three puffs and the flat base
        // get one outline around the whole cloud instead of one each.
        Sdf cloud = (x, y) => MathF.Min(MathF.Min(Circle(x, y, 80, 52, 40), Circle(x, y, 136, 70, 52)),
            MathF.Min(Circle(x, y, 190, 50, 38), RoundRect(x, y, 134, 38, 96, 26, 26)));
        Paint(t, cloud, Color.White, Palette.Get("cloud_shade"), 5);
        t.Apply();
        return Sprite.Create(t);
    }

    public static Sprite Star(Color fill, string name, int size = 64)
    {
        var t = New(size, size, name);
        float c = size / 2f, outer = size * 0.44f, inner = size * 0.22f;
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at 90 degrees and steps by 36, so point 0 is a tip at the top. Even points
            // are tips and odd ones notches: at size 64 the radii are 28.16 and 14.08.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(c + r * MathF.Cos(a), c + r * MathF.Sin(a));
        }
        // Rounded points: the polygon's distance less a small radius.
        Paint(t, (x, y) => Polygon(pts, x, y) + 2.5f - 2.5f, Lighten(fill, 0.3f), fill, 3.5f);
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>A round "Zib" with big eyes and a smile.</summary>
    public static Sprite Zib(Color body, string name, int size = 192)
    {
        var t = New(size, size, name);
        // All measures below are given for a 192 px picture and multiplied by s, outlines
        // included, so the proportions hold at any size.
        float s = size / 192f;
        Paint(t, (x, y) => RoundRect(x, y, 96 * s, 84 * s, 80 * s, 72 * s, 64 * s), Lighten(body, 0.25f), body, 6 * s);
        // Order matters from here: eye whites cover the body, pupils cover the whites, and the
        // glints come after the pupils. The pupils sit 4 units inwards from the centres of the
        // whites.
        Paint(t, (x, y) => Circle(x, y, 64 * s, 104 * s, 24 * s), Color.White, Color.White, 5 * s);
        Paint(t, (x, y) => Circle(x, y, 128 * s, 104 * s, 24 * s), Color.White, Color.White, 5 * s);
        Paint(t, (x, y) => Circle(x, y, 68 * s, 100 * s, 12 * s), Outline, Outline, 0);
        Paint(t, (x, y) => Circle(x, y, 124 * s, 100 * s, 12 * s), Outline, Outline, 0);
        Paint(t, (x, y) => Circle(x, y, 72 * s, 105 * s, 4.5f * s), Color.White, Color.White, 0);
        Paint(t, (x, y) => Circle(x, y, 128 * s, 105 * s, 4.5f * s), Color.White, Color.White, 0);
        // Smile: a ring cut to its lower half.
        Paint(t, (x, y) => MathF.Max(MathF.Abs(Circle(x, y, 96 * s, 72 * s, 24 * s)) - 4 * s, y - 70 * s), Outline, Outline, 0);
        Paint(t, (x, y) => Circle(x, y, 48 * s, 70 * s, 9 * s), Pink.WithAlpha(0.7f), Pink.WithAlpha(0.7f), 0);
        Paint(t, (x, y) => Circle(x, y, 144 * s, 70 * s, 9 * s), Pink.WithAlpha(0.7f), Pink.WithAlpha(0.7f), 0);
        t.Apply();
        // The pivot is near the bottom edge, at 9.6 of 192 px and close to the body's base at 12,
        // so the figure is placed and scaled from where it stands.
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.05f), 100f) { Name = name };
    }

    public static Sprite Stripes()
    {
        // Four colours of 32 steps repeat every 128 px along x + y. As 256 is a multiple of 128,
        // the picture meets itself without a seam when repeated; a new size or number of colours
        // must keep that.
        var t = New(256, 256, "stripes");
        var colours = new[] { Sun, Coral, Turquoise, Lilac };
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float band = (x + y) / 32f;
                int i = (int)MathF.Floor(band);
                float f = band - i;
                // The double remainder keeps the index within the array even for a negative i.
                var c = colours[((i % colours.Length) + colours.Length) % colours.Length];
                // Soft edges between the bands.
                var next = colours[(((i + 1) % colours.Length) + colours.Length) % colours.Length];
                // Only the last 8% of a band blends into the next. With x + y = 62, band is
                // 1.9375, so i is 1 (Coral) and the pixel is about 22% of the way to Turquoise.
                t.SetPixel(x, y, f > 0.92f ? Color.Lerp(c, next, (f - 0.92f) / 0.08f) : c);
            }
        t.WrapMode = WrapMode.Repeat;
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>
    /// Signed distance to a closed polygon: the nearest edge gives the size, and the even-odd rule
    /// gives the sign, negative inside. Neighbouring points must differ, since a zero-length edge
    /// would divide zero by zero and spoil the result with NaN.
    /// </summary>
    private static float Polygon(Vector2[] v, float x, float y)
    {
        var p = new Vector2(x, y);
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Projects the point onto the edge and clamps to its ends, so beyond a corner the
            // distance is measured to the corner itself.
            float h = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, (w - e * h).Length());
            // Flips once for each edge crossed to the right of the point. The first test also
            // guarantees that the two Y values differ, so the division after it never meets zero.
            if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>
    /// White takes the colour's own alpha, so only the hue lightens and transparency stays: a
    /// channel of 0.6 with k = 0.25 becomes 0.7.
    /// </summary>
    public static Color Lighten(Color c, float k) => Color.Lerp(c, Color.White.WithAlpha(c.A), k);

    /// <summary>A line of text of the developer screens, in the outline colour unless told otherwise.</summary>
    public static Text Label(Transform parent, string text, float size, Vector2 pos, Vector2 box, bool bold = false, Color? color = null, bool raycast = true)
    {
        var t = SceneObject.CreateUI("Text", parent).AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? Outline;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Passing true leaves the component's own setting as it is rather than forcing it on.
        if (!raycast) t.RaycastTarget = false;
        t.RectTransform.AnchoredPosition = pos;
        t.RectTransform.SizeDelta = box;
        return t;
    }
}

/// <summary>The showcase's palette, for checks of its screenshot.</summary>
public static class ShowcaseColours
{
    /// <summary>
    /// ShowcaseArt is internal, so these forward its values and a check compares with the very
    /// colours that were painted.
    /// </summary>
    public static Color Sky => ShowcaseArt.Sky;
    public static Color Coral => ShowcaseArt.Coral;
    public static Color Turquoise => ShowcaseArt.Turquoise;
    public static Color Cream => ShowcaseArt.Cream;
}
