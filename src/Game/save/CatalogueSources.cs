using System.Globalization;
using Zibworks.Engine.Json;

namespace Zibworks.Game;

/// <summary>
/// Reads the catalogue sources (content/catalogues/*.tsv) into the catalogue documents the game ships,
/// checking them on the way: every level has exactly one item, items are named "sticker_…" or
/// "pattern_…" and given once, voice lines are listed once per character. A bad line throws
/// <see cref="InvalidDataException"/> naming the file and the line.
/// </summary>
public static class CatalogueSources
{
    public static JsonNode BuildCollectibles(string file)
    {
        var doc = JsonNode.NewObject();
        for (int w = 0; w < SaveManager.Worlds; w++)
        {
            var world = JsonNode.NewObject();
            doc[w.ToString(CultureInfo.InvariantCulture)] = world;
        }
        var seen = new HashSet<string>(SaveManager.StartingItems);
        foreach (var (line, fields) in Lines(file))
        {
            if (fields.Length < 3) throw Bad(file, line, "needs world, level and item");
            if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) || w < 0 || w >= SaveManager.Worlds) throw Bad(file, line, "world must be 0..3");
            if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) || l < 0 || l >= SaveManager.MaxLevelsPerWorld) throw Bad(file, line, "level must be 0..9");
            string item = fields[2].Trim();
            if (!item.StartsWith("sticker_", StringComparison.Ordinal) && !item.StartsWith("pattern_", StringComparison.Ordinal))
                throw Bad(file, line, "item must begin with sticker_ or pattern_: " + item);
            if (!seen.Add(item)) throw Bad(file, line, "item given twice or already owned by a new game: " + item);
            // Keys are the numbers' own decimal text, however the line wrote them (" 1", "01").
            var world = doc[w.ToString(CultureInfo.InvariantCulture)];
            string levelKey = l.ToString(CultureInfo.InvariantCulture);
            if (world.ContainsKey(levelKey)) throw Bad(file, line, "level " + w + "-" + l + " listed twice");
            world[levelKey] = JsonNode.NewObject().Add("collectible", item);
        }
        // Keep levels in numeric order whatever the order of the source lines.
        var sorted = JsonNode.NewObject();
        foreach (var w in doc.Keys)
        {
            var world = JsonNode.NewObject();
            for (int l = 0; l < SaveManager.MaxLevelsPerWorld; l++)
            {
                var entry = doc[w][l.ToString(CultureInfo.InvariantCulture)];
                if (!entry.Exists) throw new InvalidDataException(file + ": level " + w + "-" + l + " has no collectible");
                world[l.ToString(CultureInfo.InvariantCulture)] = entry;
            }
            sorted[w] = world;
        }
        return sorted;
    }

    public static JsonNode BuildVoices(string file)
    {
        var doc = JsonNode.NewObject();
        foreach (var (line, fields) in Lines(file))
        {
            if (fields.Length < 2) throw Bad(file, line, "needs a character id and voice lines");
            string id = fields[0].Trim();
            if (id.Length == 0) throw Bad(file, line, "empty character id");
            if (!doc.ContainsKey(id)) doc[id] = JsonNode.NewArray();
            var list = doc[id];
            foreach (var name in fields[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (list.Any(n => n.AsString == name)) throw Bad(file, line, "voice line listed twice for " + id + ": " + name);
                list.Add(name);
            }
        }
        return doc;
    }

    private static IEnumerable<(int Line, string[] Fields)> Lines(string file)
    {
        if (!File.Exists(file)) throw new InvalidDataException("Missing catalogue source: " + file);
        int n = 0;
        foreach (var raw in File.ReadAllLines(file))
        {
            n++;
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            yield return (n, raw.Split('\t'));
        }
    }

    private static InvalidDataException Bad(string file, int line, string what) => new(file + ":" + line + ": " + what);
}
