/*
 * Holds colours in two forms, four floats for arithmetic and four bytes for compact storage, with
 * implicit conversions both ways. Arithmetic and interpolation work channel by channel on the
 * floats, alpha included, and their results are not clamped, so a channel may leave 0..1 along the
 * way. The range is enforced only on conversion to bytes, which also rounds, so float to byte and
 * back can change a colour slightly.
 */
using System.Globalization;

namespace Zibworks.Engine.Core;

/// <summary>A colour of four floats in 0..1 (red, green, blue, alpha).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    /// <summary>
    /// Alpha defaults to opaque only through this constructor; default(Color) is all zeros and so
    /// equals Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    /// <summary>
    /// Green and blue are 235/255 and 4/255, so the byte form is (255, 235, 4).
    /// </summary>
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Cyan = new(0, 1, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// Static initialisers run in textual order, so Gray must stay above this line, and all the
    /// colours above Named.
    /// </summary>
    public static readonly Color Grey = Gray;

    /// <summary>The predefined colours by lower-case name, as colour names in data refer to them.</summary>
    public static readonly IReadOnlyDictionary<string, Color> Named = new Dictionary<string, Color>
    {
        ["white"] = White, ["black"] = Black, ["clear"] = Clear, ["red"] = Red, ["green"] = Green,
        ["blue"] = Blue, ["yellow"] = Yellow, ["cyan"] = Cyan, ["magenta"] = Magenta,
        ["gray"] = Gray, ["grey"] = Grey,
    };

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// With t outside 0..1 this extrapolates: from 0 to 1 at t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent; WithAlpha can restore it.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison with no tolerance, so colours computed by different routes may differ in
    /// the last bit.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}

/// <summary>A colour of four bytes (red, green, blue, alpha).</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamping first keeps the cast within a byte: 1.5 gives 255. Halves round to even, so 0.5
    /// becomes 127.5, then 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
