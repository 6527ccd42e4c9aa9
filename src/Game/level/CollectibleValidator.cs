namespace Zibworks.Game;

/// <summary>
/// Checks a level's collectible against the collectibles catalogue: a level has at most one collectible
/// object, and its "key" is the item the catalogue gives for that level. Each fault is one message
/// naming the file and the field.
/// </summary>
public static class CollectibleValidator
{
    /// <param name="nameFor">the catalogue's item for a level, or null</param>
    /// <param name="isKnown">whether the catalogue names the item for any level</param>
    public static void Check(LevelFile level, Func<LevelData, string> nameFor, Func<string, bool> isKnown, List<string> errors)
    {
        string file = level.FileName;
        string expected = nameFor(new LevelData(level.world, level.level));
        int first = -1;
        for (int i = 0; i < level.objects.Count; i++)
        {
            var o = level.objects[i];
            if (o.type != ObjectEntry.Collectible) continue;
            string field = "objects[" + i + "]";
            if (first >= 0)
            {
                errors.Add(file + ": " + field + ": expected one collectible in a level, found another after " + "objects[" + first + "]");
                continue;
            }
            first = i;
            if (!isKnown(o.key))
                errors.Add(file + ": " + field + ".key: expected a sticker or pattern of the collectibles catalogue, found \"" + o.key + "\" (unknown)");
            else if (expected != null && o.key != expected)
                errors.Add(file + ": " + field + ".key: expected \"" + expected + "\", the catalogue's collectible for level " +
                           level.world + "-" + level.level + ", found \"" + o.key + "\"");
        }
    }
}
