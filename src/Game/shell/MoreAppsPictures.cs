using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>Sprites for the more-apps views: pictures fitted to a slot, and cards cut in nine so they stretch cleanly.</summary>
public static class MoreAppsPictures
{
    /// <summary>A built-in shell picture ("Shell/NAME"), or null (logged once) when the tools have not built it.</summary>
    public static Texture Shell(string name)
    {
        var t = Assets.Load<Texture>("Shell/" + name);
        if (t == null && warned.Add(name)) Log.Warning("Shell picture missing: Shell/" + name + " (run the tools: zibworks-tools shell-art)");
        return t;
    }

    private static readonly HashSet<string> warned = new();

    /// <summary>
    /// The picture filling a slot of <paramref name="width"/> × <paramref name="height"/> units, cut to the
    /// slot's shape from its middle (never stretched). The pivot is a fraction of the slot.
    /// </summary>
    public static Sprite Fit(Texture t, float width, float height, Vector2 pivot)
    {
        if (t == null || width <= 0 || height <= 0) return null;
        float slot = width / height, picture = t.Width / (float)t.Height;
        Rect rect = picture > slot
            ? new Rect((t.Width - t.Height * slot) / 2f, 0, t.Height * slot, t.Height)
            : new Rect(0, (t.Height - t.Width / slot) / 2f, t.Width, t.Width / slot);
        return Sprite.Create(t, rect, pivot, rect.Width / width);
    }

    /// <summary>
    /// A card of <paramref name="width"/> × <paramref name="height"/> units from a picture whose outer
    /// <paramref name="borderPixels"/> on every side are corners and edges (drawn <paramref name="borderUnits"/>
    /// wide): the corners keep their shape, edges and middle stretch.
    /// </summary>
    public static Sprite Sliced(Texture t, float width, float height, float borderPixels, float borderUnits, Vector2 pivot)
    {
        if (t == null) return null;
        borderUnits = MathF.Min(borderUnits, MathF.Min(width, height) / 2f);
        var sprite = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), pivot, t.Width / width);
        float x0 = -pivot.X * width, y0 = -pivot.Y * height;
        float[] xs = { x0, x0 + borderUnits, x0 + width - borderUnits, x0 + width };
        float[] ys = { y0, y0 + borderUnits, y0 + height - borderUnits, y0 + height };
        float bu = borderPixels / t.Width, bv = borderPixels / t.Height;
        float[] us = { 0, bu, 1 - bu, 1 };
        float[] vs = { 0, bv, 1 - bv, 1 };
        var verts = new Vector2[16];
        var uv = new Vector2[16];
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
            {
                verts[j * 4 + i] = new Vector2(xs[i], ys[j]);
                uv[j * 4 + i] = new Vector2(us[i], vs[j]);
            }
        var tris = new List<ushort>();
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                ushort a = (ushort)(j * 4 + i), b = (ushort)(a + 1), c = (ushort)(a + 4), d = (ushort)(a + 5);
                tris.AddRange(new[] { a, c, d, d, b, a });
            }
        sprite.OverrideGeometry(verts, uv, tris.ToArray());
        return sprite;
    }

    /// <summary>A plain rectangle of the white shell picture on the object, tinted <paramref name="color"/>.</summary>
    public static SpriteRenderer PlainRect(SceneObject o, float width, float height, Vector2 pivot, Color color, int order)
    {
        var r = o.GetComponent<SpriteRenderer>() ?? o.AddComponent<SpriteRenderer>();
        var t = Shell("moreapps-white") ?? Texture.White;
        var s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), pivot, t.Width);
        s.OverrideGeometry(
            new[] { new Vector2(-pivot.X * width, -pivot.Y * height), new Vector2(-pivot.X * width, (1 - pivot.Y) * height), new Vector2((1 - pivot.X) * width, (1 - pivot.Y) * height), new Vector2((1 - pivot.X) * width, -pivot.Y * height) },
            new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            new ushort[] { 0, 1, 2, 2, 3, 0 });
        r.Sprite = s;
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>Puts the picture on a badge, fitted to its square, and shows the badge.</summary>
    public static void ShowBadge(SceneObject badge, Texture t)
    {
        var r = badge.GetComponent<SpriteRenderer>();
        if (r != null) r.Sprite = Fit(t, 1f, 1f, new Vector2(0.5f, 0.5f));
        badge.SetActive(true);
    }
}
