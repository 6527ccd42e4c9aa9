using System.Globalization;
using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>Colours written as "#rrggbb" in the publisher's data.</summary>
public static class HexToColor
{
    /// <summary>
    /// No text gives transparent black. Otherwise every "#" is dropped and the six hexadecimal digits are
    /// red, green and blue, opaque. Anything else is a fault in the data and fails naming the text.
    /// </summary>
    public static Color ColorFromHexString(string theString)
    {
        if (string.IsNullOrEmpty(theString)) return new Color(0f, 0f, 0f, 0f);
        string digits = theString.Replace("#", "");
        if (digits.Length != 6 || !digits.All(Uri.IsHexDigit))
            throw new FormatException("Not a colour of six hexadecimal digits: \"" + theString + "\"");
        byte Byte(int at) => byte.Parse(digits.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(Byte(0) / 255f, Byte(2) / 255f, Byte(4) / 255f, 1f);
    }
}
