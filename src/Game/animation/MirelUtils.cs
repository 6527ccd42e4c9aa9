using System.Globalization;

namespace Zibworks.Game;

/// <summary>Colour text of animation documents: six hex digits RRGGBB, no leading mark.</summary>
public static class MirelUtils
{
    /// <summary>An opaque colour from "RRGGBB". Shorter or non-hexadecimal text is an authoring error and throws.</summary>
    public static Color HexToColor(string hex)
    {
        // Only the six digits themselves: the number parser would also take blanks around a pair (" F").
        if (hex == null || hex.Length < 6 || !Uri.IsHexDigit(hex[0]) || !Uri.IsHexDigit(hex[1]) || !Uri.IsHexDigit(hex[2]) ||
            !Uri.IsHexDigit(hex[3]) || !Uri.IsHexDigit(hex[4]) || !Uri.IsHexDigit(hex[5]))
            throw new FormatException("Colour must be six hex digits RRGGBB: '" + hex + "'");
        byte r = byte.Parse(hex.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte g = byte.Parse(hex.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte b = byte.Parse(hex.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color32(r, g, b, 255);
    }

    /// <summary>"name-0001" for frame 0: the symbol name, "-", the 1-based frame in at least four digits.</summary>
    public static string FrameName(string symbol, int frameIndex) =>
        symbol + "-" + (frameIndex + 1).ToString("0000", CultureInfo.InvariantCulture);

    private static readonly Dictionary<string, string[]> frameNames = new();

    /// <summary>The same names as <see cref="FrameName"/>, built once per symbol and frame, so drawing allocates nothing.</summary>
    public static string CachedFrameName(string symbol, int frameIndex) =>
        FrameNameTable(symbol, frameIndex)[frameIndex] ??= FrameName(symbol, frameIndex);

    /// <summary>The table of a symbol's cached frame names, long enough to hold <paramref name="frameIndex"/>; its empty places fill on use.</summary>
    internal static string[] FrameNameTable(string symbol, int frameIndex)
    {
        if (!frameNames.TryGetValue(symbol, out var names) || names.Length <= frameIndex)
        {
            var grown = new string[Math.Max(frameIndex + 1, names?.Length * 2 ?? 4)];
            names?.CopyTo(grown, 0);
            frameNames[symbol] = names = grown;
        }
        return names;
    }

    /// <summary>"RRGGBB" in upper case; alpha is not written.</summary>
    public static string ColorToHex(Color color)
    {
        Color32 c = color;
        return c.R.ToString("X2", CultureInfo.InvariantCulture) + c.G.ToString("X2", CultureInfo.InvariantCulture) +
               c.B.ToString("X2", CultureInfo.InvariantCulture);
    }
}
