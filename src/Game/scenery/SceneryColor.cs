/*
 * Converts colours between the hex text kept in records and the engine's Color, whose channels run
 * from 0 to 1; Parse throws where TryParse returns false.
 */
using System.Globalization;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>Colours of scenery records as "#rrggbb" (or "#rrggbbaa").</summary>
public static class SceneryColor
{
    public static bool TryParse(string text, out Color c)
    {
        c = Color.White;
        if (text == null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so opaque ff is appended: "#336699" becomes 0x336699ff, the
        // layout that eight digits already have.
        if (text.Length == 7) v = (v << 8) | 0xff;
        c = new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }

    public static Color Parse(string text) => TryParse(text, out var c) ? c : throw new FormatException("Not a colour: " + text);

    public static string ToHex(Color c)
    {
        // Clamping first keeps each channel at two digits, so 1.2 gives ff.
        int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        string rgb = "#" + B(c.R).ToString("x2") + B(c.G).ToString("x2") + B(c.B).ToString("x2");
        return B(c.A) == 255 ? rgb : rgb + B(c.A).ToString("x2");
    }
}
