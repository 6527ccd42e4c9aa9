using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Game;

// Small conversions used across the game.
public static partial class SaveManager
{
    private const string DefaultColorHex = "#b6c2cc";

    private static readonly Dictionary<string, string> ColorHexes = new()
    {
        ["gray"] = "#b6c2cc",
        ["blue"] = "#489ee5",
        ["purple"] = "#cb82d1",
        ["red"] = "#e8384a",
        ["yellow"] = "#f2cd30",
        ["orange"] = "#ed8129",
    };

    private static readonly string[] WorldNames = { "Clover Meadow", "Sunny Dunes", "Splashy Shore", "Snowflake Peaks" };

    /// <summary>The robot colour of a colour name; gray for any other name.</summary>
    public static Color FindColor(string value)
    {
        string hex = value != null && ColorHexes.TryGetValue(value, out var h) ? h : DefaultColorHex;
        return QuirraUtilities.HexToColor(hex);
    }

    /// <summary>The display name of world 0..3; the empty string for any other number.</summary>
    public static string FindWorldName(int value) => value >= 0 && value < WorldNames.Length ? WorldNames[value] : "";

    /// <summary>Screen position (pixels) of the touch while the screen is touched, else of the mouse.</summary>
    public static Vector3 GetTouchInput()
    {
        // The engine reports one pointer: the first touch when touched, otherwise the mouse.
        var p = Input.PointerPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    private static readonly (string From, string To)[] RtfSteps =
    {
        ("<p>", "\n\n"),
        ("</p>", ""),
        ("<ul>", "\n\n<indent=4em>"),
        ("<li>", "\u2022 "),
        ("</li>", "\n\n"),
        ("</ul>", "</indent>"),
        ("<br />", "\n"),
        ("<strong>", "<b>"),
        ("</strong>", "</b>"),
        ("<a href=\"", "<u color=#00dca0><color=#00dca0><link=\""),
        ("</a>", "</link></color></u>"),
    };

    /// <summary>Turns the few HTML tags of the shell's texts into the text labels' rich-text tags.</summary>
    public static string ConvertRTF(string value)
    {
        if (string.IsNullOrEmpty(value)) return value ?? "";
        foreach (var (from, to) in RtfSteps) value = value.Replace(from, to, StringComparison.Ordinal);
        if (value.StartsWith("\n\n", StringComparison.Ordinal)) value = value[2..];
        return value;
    }
}
