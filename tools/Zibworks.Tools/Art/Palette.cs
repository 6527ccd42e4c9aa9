/*
 * Reads the tab-separated palette once, at construction, into a name-to-colour map and a set of
 * its colours, which the art commands use to look a colour up by name or to warn about one outside
 * the palette.
 */
namespace Zibworks.Tools.Art;

/// <summary>The shared palette (content/art/palette.tsv: name, tab, #rrggbb). Every colour of every figure comes from it.</summary>
public sealed class Palette
{
    public IReadOnlyDictionary<string, string> ByName { get; }
    public IReadOnlySet<string> Colours { get; }

    public Palette(string path)
    {
        var map = new Dictionary<string, string>();
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split('\t', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[1].Length != 7 || parts[1][0] != '#')
                throw new InvalidDataException(path + ": bad palette line '" + raw + "' (name, tab, #rrggbb)");
            // Lower-cased because Colours matches exact strings; a repeated name keeps its last
            // colour.
            map[parts[0]] = parts[1].ToLowerInvariant();
        }
        ByName = map;
        Colours = map.Values.ToHashSet();
    }
}
