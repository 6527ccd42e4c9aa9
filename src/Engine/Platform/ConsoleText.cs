using System.Globalization;
using System.Text;

namespace Zibworks.Engine.Platform;

/// <summary>
/// Colour tags in log lines ("&lt;color=yellow&gt;…&lt;/color&gt;", names or #rrggbb) turned into
/// terminal colours, or stripped where the output is not a terminal. Other text in angle brackets
/// is left as it is.
/// </summary>
public static class ConsoleText
{
    private const string Open = "<color=", Close = "</color>", Reset = "\u001b[39m";
    private static bool? outIsTerminal, errorIsTerminal;

    /// <summary>Whether standard output (or standard error) is a terminal that may be coloured.</summary>
    public static bool IsTerminal(bool standardOutput)
    {
        ref bool? known = ref standardOutput ? ref outIsTerminal : ref errorIsTerminal;
        if (known == null)
        {
            bool redirected = standardOutput ? Console.IsOutputRedirected : Console.IsErrorRedirected;
            known = !redirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))
                && Environment.GetEnvironmentVariable("TERM") != "dumb";
        }
        return known.Value;
    }

    public static string Format(string text, bool colours)
    {
        if (text == null || !text.Contains("color", StringComparison.Ordinal)) return text;
        var sb = new StringBuilder(text.Length + 16);
        var open = new Stack<string>();
        int i = 0;
        while (i < text.Length)
        {
            int lt = text.IndexOf('<', i);
            if (lt < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, lt - i);
            if (string.CompareOrdinal(text, lt, Close, 0, Close.Length) == 0)
            {
                if (open.Count > 0) open.Pop();
                if (colours) sb.Append(open.Count > 0 ? open.Peek() : Reset);
                i = lt + Close.Length;
                continue;
            }
            int gt = string.CompareOrdinal(text, lt, Open, 0, Open.Length) == 0 ? text.IndexOf('>', lt) : -1;
            if (gt < 0)
            {
                sb.Append('<');
                i = lt + 1;
                continue;
            }
            string code = Sgr(text.Substring(lt + Open.Length, gt - lt - Open.Length).Trim('"', '\''));
            open.Push(code);
            if (colours) sb.Append(code);
            i = gt + 1;
        }
        // A tag left open must not colour the lines after it.
        if (colours && open.Count > 0) sb.Append(Reset);
        return sb.ToString();
    }

    /// <summary>The escape sequence for a colour name or #rgb / #rrggbb[aa]; an unknown name keeps the default colour.</summary>
    private static string Sgr(string colour)
    {
        if (colour.StartsWith('#'))
        {
            string hex = colour.Substring(1);
            if (hex.Length == 3) hex = string.Concat(hex.Select(c => new string(c, 2)));
            if ((hex.Length == 6 || hex.Length == 8) && int.TryParse(hex.AsSpan(0, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                return $"\u001b[38;2;{rgb >> 16 & 255};{rgb >> 8 & 255};{rgb & 255}m";
            return Reset;
        }
        string n = colour.ToLowerInvariant() switch
        {
            "black" => "30", "red" or "maroon" => "31", "green" or "olive" => "32", "yellow" => "33",
            "blue" or "navy" or "darkblue" => "34", "magenta" or "fuchsia" or "purple" => "35",
            "cyan" or "aqua" or "teal" or "lightblue" => "36", "white" => "37",
            "grey" or "gray" or "silver" => "90", "lime" => "92", "orange" or "brown" => "38;5;208",
            _ => "39",
        };
        return "\u001b[" + n + "m";
    }
}
