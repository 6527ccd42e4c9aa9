using Zibworks.Engine.Rendering;
using static Zibworks.Game.SdfArt;

namespace Zibworks.Game;

/// <summary>
/// The console's button faces, painted from distance functions at twice their size on screen: a round
/// plate with the shared outline, a soft shadow and a highlight, and a chunky white symbol on it.
/// Painted once per run and kept.
/// </summary>
public static class ConsoleArt
{
    public enum Symbol { Arrow, Boost, Action, Home, Toggle, Voice, Hand }

    public static readonly Color Outline = Palette.Outline;
    public static readonly Color Turquoise = Palette.Get("turquoise");
    public static readonly Color Lilac = Palette.Get("lilac");
    public static readonly Color Coral = Palette.Get("coral");
    public static readonly Color Sun = Palette.Get("gold");
    public static readonly Color Pink = Palette.Get("pink_soft");
    public static readonly Color Sky = Palette.Get("console_sky");
    public static readonly Color Cream = Palette.Get("cream_soft");

    // Painted by the main thread or ahead of a level by a worker.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> cache = new();

    static ConsoleArt()
    {
        Runtime.Resetting += cache.Clear;
    }



    /// <summary>A round button face, <paramref name="size"/> pixels across, with the symbol turned by <paramref name="degrees"/>.</summary>
    public static Sprite Face(Symbol symbol, Color fill, float degrees = 0f, int size = 256) => Face(symbol, fill, degrees, size, false);

    /// <summary>The same face switched off: a quiet grey plate with a pale symbol.</summary>
    public static Sprite OffFace(Symbol symbol, float degrees = 0f, int size = 256) => Face(symbol, OffGrey, degrees, size, true);

    public static readonly Color OffGrey = Palette.Get("off_grey");

    private static Sprite Face(Symbol symbol, Color fill, float degrees, int size, bool off)
    {
        string key = symbol + "/" + fill + "/" + degrees + "/" + size + (off ? "/off" : "");
        if (cache.TryGetValue(key, out var s)) return s;
        var t = new Texture(size, size) { Name = "console " + key };
        float c = size / 2f, r = size / 2f - 14f, outline = size * 0.045f;
        // Shadow below, plate, highlight: a round thing that looks pressable.
        Paint(t, (x, y) => Circle(x, y, c, c - 8f, r), Outline.WithAlpha(0.28f), Outline.WithAlpha(0.28f), 0f);
        Paint(t, (x, y) => Circle(x, y, c, c + 4f, r), Color.Lerp(fill, Color.White, 0.3f), fill, outline, off ? Palette.Get("off_outline") : null);
        Paint(t, (x, y) => Ellipse(x, y, c, c + r * 0.55f, r * 0.55f, r * 0.22f), Color.White.WithAlpha(0.4f), Color.White.WithAlpha(0.15f), 0f);
        var sym = SymbolSdf(symbol, size, degrees, c, c + 4f);
        if (sym != null)
        {
            if (off) Paint(t, sym, Palette.Get("off_symbol"), Palette.Get("off_symbol_shade"), outline * 0.6f, Palette.Get("off_symbol_outline"));
            else Paint(t, sym, Color.White, Palette.Get("symbol_shade"), outline * 0.9f);
        }
        t.Apply();
        s = new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f) { Name = t.Name };
        s = cache.GetOrAdd(key, s);
        return s;
    }

    /// <summary>A pointing hand (finger up), for the reminder that shows which button to press.</summary>
    public static Sprite Hand(int size = 192)
    {
        string key = "hand/" + size;
        if (cache.TryGetValue(key, out var s)) return s;
        var t = new Texture(size, size) { Name = "console " + key };
        float u = size / 192f;
        Sdf hand = (x, y) =>
        {
            x /= u; y /= u;
            float palm = RoundRect(x, y, 100, 62, 44, 40, 22);
            float finger = RoundRect(x, y, 82, 120, 15, 52, 15);
            float thumb = RoundRect(Rot(x - 52, y - 78, 35).x, Rot(x - 52, y - 78, 35).y, 0, 0, 12, 28, 12);
            return MathF.Min(MathF.Min(palm, finger), thumb) * u;
        };
        Paint(t, (x, y) => hand(x - 6, y + 6), Outline.WithAlpha(0.25f), Outline.WithAlpha(0.25f), 0f);
        Paint(t, hand, Palette.Get("hand"), Palette.Get("hand_shade"), 7f * u);
        t.Apply();
        s = new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f) { Name = t.Name };
        s = cache.GetOrAdd(key, s);
        return s;
    }

    private static Sdf SymbolSdf(Symbol symbol, int size, float degrees, float cx, float cy)
    {
        float k = size / 256f;
        Sdf shape = symbol switch
        {
            // A chunky arrow pointing right: shaft and head.
            Symbol.Arrow => (x, y) => MathF.Min(
                RoundRect(x, y, -22, 0, 34, 16, 8),
                Polygon(x, y, new[] { (0f, 50f), (52f, 0f), (0f, -50f) }) - 6f),
            // Two heads, as a fast-forward.
            Symbol.Boost => (x, y) => MathF.Min(
                Polygon(x, y, new[] { (-50f, 42f), (-2f, 0f), (-50f, -42f) }),
                Polygon(x, y, new[] { (2f, 42f), (50f, 0f), (2f, -42f) })) - 6f,
            Symbol.Action => (x, y) => Star(x, y, 58f),
            // A little house: roof and body with a door.
            Symbol.Home => (x, y) => MathF.Max(
                MathF.Min(Polygon(x, y, new[] { (-56f, 2f), (0f, 52f), (56f, 2f) }) - 4f, RoundRect(x, y, 0, -22, 38, 30, 6)),
                -RoundRect(x, y, 0, -34, 11, 20, 6)),
            // A microphone: head, cradle and stand.
            Symbol.Toggle or Symbol.Voice => (x, y) => MathF.Min(MathF.Min(
                RoundRect(x, y, 0, 14, 20, 36, 20),
                MathF.Max(MathF.Abs(Circle(x, y, 0, 10, 36)) - 7f, y - 10f)),
                MathF.Min(RoundRect(x, y, 0, -36, 6, 12, 3), RoundRect(x, y, 0, -50, 24, 6, 6))),
            _ => null,
        };
        if (shape == null) return null;
        return (x, y) =>
        {
            var (rx, ry) = Rot((x - cx) / k, (y - cy) / k, -degrees);
            return shape(rx, ry) * k;
        };
    }

    private static (float x, float y) Rot(float x, float y, float degrees)
    {
        float a = degrees * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        return (x * cs - y * sn, x * sn + y * cs);
    }

    private static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
    }

    private static float Star(float x, float y, float outer)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x) - MathF.PI / 2f;
        float k = MathF.Cos(5f * a) * 0.5f + 0.5f;
        return r - outer * (0.55f + 0.45f * k * k);
    }

    /// <summary>Exact signed distance to a polygon given by its corners.</summary>
    private static float Polygon(float px, float py, (float x, float y)[] v)
    {
        float d = (px - v[0].x) * (px - v[0].x) + (py - v[0].y) * (py - v[0].y);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].x - v[i].x, ey = v[j].y - v[i].y;
            float wx = px - v[i].x, wy = py - v[i].y;
            float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = py >= v[i].y, c2 = py < v[j].y, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
