using System.Reflection;

namespace Zibworks.Game;

/// <summary>
/// The one palette of every figure, read from content/art/palette.tsv (built into the game as a
/// resource), so art drawn in code and art drawn in vector files share their colours by name.
/// </summary>
public static class Palette
{
    private const string Resource = "palette.tsv";
    private static readonly Dictionary<string, Color> colours = Load();

    /// <summary>The warm dark outline of every figure.</summary>
    public static readonly Color Outline = Get("outline");

    public static IReadOnlyCollection<string> Names => colours.Keys;

    /// <exception cref="KeyNotFoundException">The palette has no colour of that name.</exception>
    public static Color Get(string name) =>
        colours.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException(Resource + ": no colour named \"" + name + "\"");

    private static Dictionary<string, Color> Load()
    {
        using var stream = typeof(Palette).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException("The game was built without its " + Resource);
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Lines of name, tab, #rrggbb; '#' starts a comment line.</summary>
    internal static Dictionary<string, Color> Parse(string text)
    {
        var map = new Dictionary<string, Color>(StringComparer.Ordinal);
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split('\t', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[1].Length != 7 || parts[1][0] != '#')
                throw new FormatException(Resource + ": line " + number + ": expected name, tab, #rrggbb, found \"" + line + "\"");
            map[parts[0]] = QuirraUtilities.HexToColor(parts[1]);
        }
        return map;
    }
}
