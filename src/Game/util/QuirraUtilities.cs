using System.Globalization;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// Small stateless helpers every part of the game uses: one-axis setters of position, rotation and
/// scale, colour conversions, a Unix time stamp, text width, and point-to-line projection.
/// </summary>
public static class QuirraUtilities
{
    // -- one-axis setters: read the whole value, replace one component, write it back --------

    public static void SetAnchorPosX(RectTransform rt, float value) { var p = rt.AnchoredPosition; p.X = value; rt.AnchoredPosition = p; }
    public static void SetAnchorPosY(RectTransform rt, float value) { var p = rt.AnchoredPosition; p.Y = value; rt.AnchoredPosition = p; }

    public static void SetPosX(Transform t, float value) { var p = t.Position; p.X = value; t.Position = p; }
    public static void SetPosY(Transform t, float value) { var p = t.Position; p.Y = value; t.Position = p; }
    public static void SetPosZ(Transform t, float value) { var p = t.Position; p.Z = value; t.Position = p; }

    public static void SetLocalPosX(Transform t, float value, bool relative = false)
    {
        var p = t.LocalPosition;
        p.X = relative ? p.X + value : value;
        t.LocalPosition = p;
    }

    public static void SetLocalPosY(Transform t, float value) { var p = t.LocalPosition; p.Y = value; t.LocalPosition = p; }
    public static void SetLocalPosZ(Transform t, float value) { var p = t.LocalPosition; p.Z = value; t.LocalPosition = p; }

    public static void SetRotX(Transform t, float value) { var e = t.EulerAngles; e.X = value; t.EulerAngles = e; }
    public static void SetRotY(Transform t, float value) { var e = t.EulerAngles; e.Y = value; t.EulerAngles = e; }
    public static void SetRotZ(Transform t, float value) { var e = t.EulerAngles; e.Z = value; t.EulerAngles = e; }

    public static void SetLocalRotX(Transform t, float value) { var e = t.LocalEulerAngles; e.X = value; t.LocalEulerAngles = e; }
    public static void SetLocalRotY(Transform t, float value) { var e = t.LocalEulerAngles; e.Y = value; t.LocalEulerAngles = e; }
    public static void SetLocalRotZ(Transform t, float value) { var e = t.LocalEulerAngles; e.Z = value; t.LocalEulerAngles = e; }

    public static void SetScale(Transform t, float value) => t.LocalScale = new Vector3(value, value, value);
    public static void SetScaleX(Transform t, float value) { var s = t.LocalScale; s.X = value; t.LocalScale = s; }
    public static void SetScaleY(Transform t, float value) { var s = t.LocalScale; s.Y = value; t.LocalScale = s; }
    public static void SetScaleZ(Transform t, float value) { var s = t.LocalScale; s.Z = value; t.LocalScale = s; }

    /// <summary>Sets the render layer of the object and every descendant, inactive ones included.</summary>
    public static void SetLayerRecursive(SceneObject obj, int layer)
    {
        if (obj == null) return;
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayerRecursive(child.SceneObject, layer);
    }

    // -- colours ------------------------------------------------------------------------------

    /// <summary>Red, green and blue in 0..255, alpha already in 0..1.</summary>
    public static Color GetRGBColor(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a);

    public static Color SetAlpha(Color color, float a) => new(color.R, color.G, color.B, a);

    /// <summary>The engine's predefined colour of that name (any case).</summary>
    /// <exception cref="ArgumentException">The name is not a predefined colour.</exception>
    public static Color ToColor(string color)
    {
        if (color != null && Color.Named.TryGetValue(color.ToLowerInvariant(), out var c)) return c;
        throw new ArgumentException("Unknown colour name: " + color);
    }

    /// <summary>Six upper-case hexadecimal digits, red, green, blue; no "#" and no alpha.</summary>
    public static string ColorToHex(Color32 color) =>
        color.R.ToString("X2", CultureInfo.InvariantCulture) + color.G.ToString("X2", CultureInfo.InvariantCulture) +
        color.B.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>A colour from six hexadecimal digits, with or without "#"; alpha is always 1.</summary>
    /// <exception cref="FormatException">Fewer than six hexadecimal digits.</exception>
    public static Color HexToColor(string hex)
    {
        var s = (hex ?? "").Replace("#", "");
        if (s.Length < 6) throw new FormatException("A colour needs six hexadecimal digits: \"" + hex + "\"");
        byte r = Byte(s, 0, hex), g = Byte(s, 2, hex), b = Byte(s, 4, hex);
        return new Color32(r, g, b, 255);
    }

    private static byte Byte(string s, int at, string original)
    {
        if (!byte.TryParse(s.Substring(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException("Not a hexadecimal colour: \"" + original + "\"");
        return v;
    }

    // -- time and text ------------------------------------------------------------------------

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static int ToUnixTimestamp() => (int)(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>The width in pixels that <paramref name="message"/> takes in the label: the sum of its characters' advances at the label's size and style.</summary>
    public static int CalculateLengthOfMessage(Text txt, string message)
    {
        if (txt == null || string.IsNullOrEmpty(message)) return 0;
        var font = txt.ActiveFont;
        if (txt.FontStyle == FontStyle.Bold && font.Bold != null) font = font.Bold;
        int size = Math.Max(1, (int)MathF.Round(txt.FontSize));
        // Preparing the label's own glyphs first keeps the atlas warm for what it shows next.
        _ = txt.Layout;
        float total = 0;
        foreach (var ch in message) total += font.GetGlyph(ch, size, rasterize: false).Advance;
        return (int)total;
    }

    // -- geometry -----------------------------------------------------------------------------

    /// <summary>linePoint + lineVec × dot(point − linePoint, lineVec); lineVec should be of unit length.</summary>
    public static Vector3 ProjectPointOnLine(Vector3 linePoint, Vector3 lineVec, Vector3 point) =>
        linePoint + lineVec * Vector3.Dot(point - linePoint, lineVec);

    /// <summary>0 on the segment, 1 at or before <paramref name="linePoint1"/>, 2 beyond <paramref name="linePoint2"/>.</summary>
    public static int PointOnWhichSideOfLineSegment(Vector3 linePoint1, Vector3 linePoint2, Vector3 point)
    {
        var lineVec = linePoint2 - linePoint1;
        var pointVec = point - linePoint1;
        if (Vector3.Dot(pointVec, lineVec) > 0) return pointVec.Length() <= lineVec.Length() ? 0 : 2;
        return 1;
    }

    /// <summary>The point of the segment nearest to <paramref name="point"/>.</summary>
    public static Vector2 ProjectPointOnLineSegment(Vector2 linePoint1, Vector2 linePoint2, Vector2 point)
    {
        var a = new Vector3(linePoint1, 0); var b = new Vector3(linePoint2, 0);
        var d = b - a;
        var direction = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
        var projected = ProjectPointOnLine(a, direction, new Vector3(point, 0));
        return PointOnWhichSideOfLineSegment(a, b, projected) switch
        {
            0 => new Vector2(projected.X, projected.Y),
            1 => linePoint1,
            _ => linePoint2,
        };
    }
}
