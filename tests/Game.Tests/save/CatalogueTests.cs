/*
 * Tests the catalogues of collectibles and voices at two stages. CatalogueTests looks at them as
 * SaveManager.Load leaves them in memory, including what happens when their text is broken.
 * CatalogueSourceTests looks at the step before, where CatalogueSources builds the JSON from
 * tab-separated sources, and at the errors it raises for bad rows. Each test of the first class
 * makes a SaveFixture and then calls Load itself, which leaves room to replace a catalogue in
 * between.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.save;

public class CatalogueTests
{
    [Fact]
    public void EveryLevelGivesItsOwnStickerOrPattern()
    {
        using var f = new SaveFixture();
        SaveManager.Load();
        var items = new HashSet<string>();
        for (int w = 0; w < 4; w++)
            for (int l = 0; l < 10; l++)
            {
                string item = SaveManager.CollectibleFor(new LevelData(w, l));
                Assert.NotNull(item);
                Assert.True(item.StartsWith("sticker_") || item.StartsWith("pattern_"), item);
                // Add returns false for an item already in the set, so this catches two levels
                // that give the same thing.
                Assert.True(items.Add(item), "given twice: " + item);
                Assert.DoesNotContain(item, SaveManager.StartingItems);
            }
        Assert.Contains(items, i => i.StartsWith("pattern_"));
        // Worlds run from 0 to 3, so world 4 has no collectible and gives null instead of
        // throwing.
        Assert.Null(SaveManager.CollectibleFor(new LevelData(4, 0)));

        var d = new LevelData(2, 4);
        // Being collected follows from the unlocks: the same level turns from false to true once
        // its own item is added. A level without a collectible, such as 9-9, reads as not
        // collected.
        Assert.False(SaveManager.GetCustomizeCollected(d));
        SaveManager.AddCustomizeUnlock(SaveManager.CollectibleFor(d));
        Assert.True(SaveManager.GetCustomizeCollected(d));
        Assert.False(SaveManager.GetCustomizeCollected(new LevelData(9, 9)));
        Assert.Contains(f.Log.Texts, t => t.StartsWith("Quality: ") && t.Contains(" / System Memory: "));
    }

    [Fact]
    public void VoicesAreParsedPerCharacterInDocumentOrder()
    {
        using var f = new SaveFixture();
        SaveManager.Load();
        // Comparing the keys as sequences checks their order as well as their presence.
        Assert.Equal(SaveManager.VoiceJSON.Keys, SaveManager.ParsedVoices.Keys);
        var host = SaveManager.ParsedVoices["mazzo"];
        Assert.Equal("title-intro", host[0]);
        Assert.Contains("help-control-forward", host);
        Assert.Contains("found-sticker", SaveManager.ParsedVoices["zibs"]);
        Assert.Equal(SaveManager.VoiceJSON["mazzo"].Count, host.Count);
    }

    [Fact]
    public void BrokenCataloguesAreLoggedAndReadAsEmpty()
    {
        using var f = new SaveFixture();
        // Both replacements must be in place before Load reads them. The first breaks off as JSON
        // at the letter o, the eighth character, hence column 8 in the message. The second is
        // valid JSON but an array, so it fails the separate check for an object.
        Assets.Put("Data/collectibles", new TextAsset("collectibles", "{\"0\": [oops"));
        Assets.Put("Data/voices", new TextAsset("voices", "[1,2]"));
        SaveManager.Load();
        Assert.Equal(0, SaveManager.CollectibleJSON.Count);
        Assert.Empty(SaveManager.ParsedVoices);
        Assert.Contains(f.Log.Texts, t => t.StartsWith("Catalogue Data/collectibles is not valid JSON: JSON parse error at line 1, column 8"));
        Assert.Contains(f.Log.Texts, t => t.StartsWith("Catalogue Data/voices must be a JSON object"));
        Assert.True(SaveManager.CheckLevelUnlock(new LevelData(0, 0))); // the save still loads
    }
}

/// <summary>
/// Works on the source files and the builder directly, with no save or fixture.
/// </summary>
public class CatalogueSourceTests
{
    private static string Sources => Path.Combine(Path.GetDirectoryName(Folders.Assets)!, "content", "catalogues");

    [Fact]
    public void ShippedCataloguesAreBuiltFromTheirSources()
    {
        string data = Path.Combine(Folders.Resources, "Data");
        // The comparison is of exact text, indentation and final newline included. After a change
        // to a source file the shipped JSON must be built again, or this fails.
        Assert.Equal(CatalogueSources.BuildCollectibles(Path.Combine(Sources, "collectibles.tsv")).ToString(indented: true) + "\n",
            File.ReadAllText(Path.Combine(data, "collectibles.json")));
        Assert.Equal(CatalogueSources.BuildVoices(Path.Combine(Sources, "voices.tsv")).ToString(indented: true) + "\n",
            File.ReadAllText(Path.Combine(data, "voices.json")));
    }

    /// <summary>
    /// Each row breaks one rule of the source format. The last is a valid line by itself, but it
    /// leaves the other 39 levels without an item, which is an error too.
    /// </summary>
    [Theory]
    [InlineData("0\t0\tsticker_a\n0\t0\tsticker_b\n", "listed twice")]
    [InlineData("0\t0\tsticker_a\n00\t 0\tsticker_b\n", "listed twice")] // numbers written another way are the same level
    [InlineData("0\t0\tsticker_a\n0\t1\tsticker_a\n", "given twice")]
    [InlineData("0\t0\tsticker_gear\n", "already owned")]
    [InlineData("4\t0\tsticker_a\n", "world must be 0..3")]
    [InlineData("0\t10\tsticker_a\n", "level must be 0..9")]
    [InlineData("0\t0\that\n", "must begin with")]
    [InlineData("0\t0\tsticker_a\n", "has no collectible")]
    public void BadCollectibleSourcesNameTheFileAndLine(string tsv, string message)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("zibworks-cat-").FullName, "collectibles.tsv");
        // The header line shows that comment lines are accepted, since the expected error must
        // come from the rows after it.
        File.WriteAllText(file, "# header\n" + tsv);
        var e = Assert.Throws<InvalidDataException>(() => CatalogueSources.BuildCollectibles(file));
        Assert.Contains(message, e.Message);
        Assert.StartsWith(file, e.Message);
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }
}
