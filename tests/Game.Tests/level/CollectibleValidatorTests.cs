/*
 * Checks the rule that a level's collectible must be the one the catalogue names for that level.
 * Small levels built in memory pin down the exact error texts, using NameFor and Known in place of
 * the catalogue; then the shipped level files are checked against the catalogue built from its
 * source table. Errors are gathered in a list, and an empty list means the level passed.
 */
namespace Zibworks.Game.Tests.level;

public class CollectibleValidatorTests
{
    private static LevelFile Level(params string[] keys)
    {
        var level = new LevelFile { FileName = "0-1.json", world = 0, level = 1 };
        level.objects.Add(new ObjectEntry { id = "sign", type = ObjectEntry.Sign });
        // The sign takes objects[0], so the first key sits at objects[1], the index the expected
        // messages name.
        for (int i = 0; i < keys.Length; i++) level.objects.Add(new ObjectEntry { id = "c" + i, type = ObjectEntry.Collectible, key = keys[i] });
        return level;
    }

    private static readonly HashSet<string> Known = new() { "sticker_ladybug", "pattern_polka_dots" };

    /// <summary>
    /// Level() builds level 0-1, so the expected name is pattern_polka_dots, and sticker_ladybug
    /// serves as a known name in the wrong place.
    /// </summary>
    private static string NameFor(LevelData d) => d.level == 1 ? "pattern_polka_dots" : "sticker_ladybug";

    /// <summary>
    /// A null error means the level must pass, which includes a level with no collectible.
    /// </summary>
    [Theory]
    [InlineData(new[] { "pattern_polka_dots" }, null)]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "sticker-w1-2" }, "0-1.json: objects[1].key: expected a sticker or pattern of the collectibles catalogue, found \"sticker-w1-2\" (unknown)")]
    [InlineData(new[] { "sticker_ladybug" }, "0-1.json: objects[1].key: expected \"pattern_polka_dots\", the catalogue's collectible for level 0-1, found \"sticker_ladybug\"")]
    [InlineData(new[] { "pattern_polka_dots", "pattern_polka_dots" }, "0-1.json: objects[2]: expected one collectible in a level, found another after objects[1]")]
    public void TheLevelsCollectibleMustBeTheCataloguesItemForTheLevel(string[] keys, string error)
    {
        var errors = new List<string>();
        CollectibleValidator.Check(Level(keys), NameFor, Known.Contains, errors);
        if (error == null) Assert.Empty(errors);
        else Assert.Equal(new[] { error }, errors);
    }

    [Fact]
    public void EveryShippedLevelNamesItsCataloguesCollectible()
    {
        var catalogue = CatalogueSources.BuildCollectibles(Path.Combine(RepoRoot(), "content", "catalogues", "collectibles.tsv"));
        string Name(LevelData d) => catalogue[d.world.ToString()][d.level.ToString()]["collectible"].AsString;
        var errors = new List<string>();
        int checkedLevels = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot(), "assets", "Resources", "Levels"), "*.json"))
        {
            var level = LevelFileReader.Read(Path.GetFileName(file), File.ReadAllText(file), errors);
            Assert.NotNull(level);
            // A name with an underscore counts as known here; the comparison with Name does the
            // real check.
            CollectibleValidator.Check(level, Name, n => n != null && n.Contains('_'), errors);
            // Check accepts a level without a collectible, so its presence is asserted separately.
            Assert.Single(level.objects, o => o.type == ObjectEntry.Collectible);
            checkedLevels++;
        }
        Assert.Empty(errors);
        // The count keeps an empty or incomplete folder from passing unnoticed.
        Assert.Equal(40, checkedLevels);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file; above the drive's
        // root Parent is null and the loop ends.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zibworks.slnx"))) return d.FullName;
        throw new InvalidOperationException("not inside the repository");
    }
}
