/*
 * Pins down the rules of SaveManager: what a new game holds, the bytes on disk, the lists of
 * unlocks, tutorials, stickers and celebrations, and helpers such as the vector and rich text
 * conversions. Tests that touch the record open a SaveFixture first, which resets the static state
 * and gives them a folder of their own. Many of them skip LoadGame on purpose, so that they start
 * from an empty record and can count exactly what their calls add. Where the disk matters, they
 * save, empty the memory and load again, and compare the record as JSON text, in which the order
 * of members and entries counts.
 */
using System.Text;
using Zibworks.Engine.Json;
using Zibworks.Game;

namespace Zibworks.Game.Tests.save;

public class SaveManagerTests
{
    /// <summary>
    /// Compared as text, so the order of the lists and of their entries is part of the rule. Each
    /// unlock list has a fanfare list with the same entries, which marks them as already
    /// celebrated.
    /// </summary>
    private const string NewGameJson =
        "{\"customization\":[{\"type\":\"color\",\"value\":\"gray\"},{\"type\":\"pattern\",\"value\":\"pattern_blank\"},{\"type\":\"face\",\"value\":\"happy\"}]," +
        "\"customize-unlocks\":[{\"unlock\":\"sticker_clover\"},{\"unlock\":\"sticker_bow_tie\"},{\"unlock\":\"sticker_flower\"},{\"unlock\":\"sticker_gear\"},{\"unlock\":\"pattern_blank\"},{\"unlock\":\"pattern_stripes\"}]," +
        "\"customize-fanfare\":[{\"unlock\":\"sticker_clover\"},{\"unlock\":\"sticker_bow_tie\"},{\"unlock\":\"sticker_flower\"},{\"unlock\":\"sticker_gear\"},{\"unlock\":\"pattern_blank\"},{\"unlock\":\"pattern_stripes\"}]," +
        "\"level-unlocks\":[{\"world\":0,\"level\":0},{\"world\":1,\"level\":0},{\"world\":2,\"level\":0},{\"world\":3,\"level\":0}]," +
        "\"levels-unlock-fanfare\":[{\"world\":0,\"level\":0},{\"world\":1,\"level\":0},{\"world\":2,\"level\":0},{\"world\":3,\"level\":0}]}";

    [Fact]
    public void FreshInstallWritesTheNewGameAtOnce()
    {
        using var f = new SaveFixture();
        SaveManager.LoadGame();
        SaveManager.WaitForSaves();
        Assert.True(File.Exists(f.SavePath));
        Assert.Equal(NewGameJson, SaveManager.SaveJSON.ToString());
        Assert.Equal(NewGameJson, SaveFixture.ReadFile(f.SavePath).ToString());
        // Four worlds, counted from 0, each with only its first level open.
        for (int w = 0; w < 4; w++)
        {
            Assert.True(SaveManager.CheckLevelUnlock(new LevelData(w, 0)));
            Assert.True(SaveManager.CheckLevelUnlockFanfare(new LevelData(w, 0))); // no unlock celebration at the start
            Assert.False(SaveManager.CheckLevelUnlock(new LevelData(w, 1)));
        }
        // The index is the place in the unlock list: six items give 0 to 5, and an item not
        // unlocked gives -1.
        Assert.Equal(5, SaveManager.GetCustomizeUnlockIndex("pattern_stripes"));
        Assert.Equal(0, SaveManager.GetCustomizeUnlockIndex("sticker_clover"));
        Assert.Equal(-1, SaveManager.GetCustomizeUnlockIndex("sticker_penguin"));
        Assert.Equal("happy", SaveManager.CheckCustomization("face"));
        Assert.Contains("SAVED: " + NewGameJson, f.Log.Texts);
        Assert.Contains("LOADED: " + NewGameJson, f.Log.Texts);
    }

    [Fact]
    public void TheTutorialRecordIsWrittenByteForByteAndReadBack()
    {
        using var f = new SaveFixture();
        Directory.CreateDirectory(SaveManager.SaveFolder);
        // LoadGame was not called, so the record is empty and the file will hold this one tutorial
        // only.
        SaveManager.AddTutorial("level");
        Assert.True(SaveManager.SaveGameAndWait());
        // Tag 2 opens an object, the next four bytes are its member count 1 with the lowest byte
        // first, and 9 is the length of the name "tutorials".
        var expected = new List<byte> { 0x02, 1, 0, 0, 0, 0x09 };
        expected.AddRange(Encoding.UTF8.GetBytes("tutorials"));
        // Tag 1 opens an array with one element, which is again an object with one member; 8 is
        // the length of "tutorial".
        expected.AddRange(new byte[] { 0x01, 1, 0, 0, 0, 0x02, 1, 0, 0, 0, 0x08 });
        expected.AddRange(Encoding.UTF8.GetBytes("tutorial"));
        // Tag 3 marks a text value and 5 is the length of "level".
        expected.AddRange(new byte[] { 0x03, 0x05 });
        expected.AddRange(Encoding.UTF8.GetBytes("level"));
        Assert.Equal(expected.ToArray(), File.ReadAllBytes(f.SavePath));

        // Empties the memory, so the check after loading can pass only with what the file holds.
        SaveManager.SaveJSON = JsonNode.NewObject();
        SaveManager.LoadGame();
        Assert.True(SaveManager.CheckTutorial("level"));
        Assert.Equal("LOADED: {\"tutorials\":[{\"tutorial\":\"level\"}]}", f.Log.Texts.Last());
    }

    [Fact]
    public void AGameSaveReloadsIdentically()
    {
        using var f = new SaveFixture();
        SaveManager.LoadGame();
        // A tutorial named "controls-" is recorded only while a world's first level is current, so
        // the level is set before it is added.
        SaveManager.CurrentLevelData = new LevelData(2, 0);
        SaveManager.AddTutorial("controls-1");
        SaveManager.AddLevelComplete(new LevelData(2, 0));
        SaveManager.AddLevelUnlock(new LevelData(2, 1));
        SaveManager.AddCustomizeUnlock("sticker_starfish");
        SaveManager.AddWorldCompleteFanfare(1);
        SaveManager.UpdateCustomization("color", "blue");
        SaveManager.AddSticker(new StickerData("sticker_gear", new Vector2(10.25f, -3f), new Vector3(1.5f, 1.5f, 1f), 2));
        SaveManager.SaveGame();
        // The sticker's position was already rounded to one decimal when it was added, so this
        // text, not the numbers passed in, is what must come back.
        var saved = SaveManager.SaveJSON.ToString();

        SaveManager.Reset();
        SaveManager.LoadGame();
        Assert.Equal(saved, SaveManager.SaveJSON.ToString());
        Assert.Equal("LOADED: " + saved, f.Log.Texts.Last());
        Assert.True(SaveManager.CheckWorldCompleteFanfare(1));
        Assert.False(SaveManager.CheckWorldCompleteFanfare(0));
    }

    /// <summary>
    /// True means that the tutorial is to be skipped, either because it is recorded or because the
    /// rules bar it here. Levels count from 0: "controls-2" at level 3 is skipped with nothing
    /// recorded, while "voice-1" at level 1 with a microphone is shown.
    /// </summary>
    [Theory]
    [InlineData("controls-2", 3, true, false, true)]   // control tutorials only in a world's first level
    [InlineData("controls-2", 0, false, false, false)]
    [InlineData("controls-2", 0, false, true, true)]
    [InlineData("voice-1", 1, true, false, false)]
    [InlineData("voice-1", 1, false, false, true)]     // no microphone
    [InlineData("voice-1", 0, true, false, true)]      // voice tutorials only in the second level
    [InlineData("voice-1", 1, true, true, true)]
    [InlineData("customize", 7, false, false, false)]
    [InlineData("customize", 7, false, true, true)]
    public void CheckTutorialFollowsLevelMicrophoneAndRecord(string name, int level, bool microphone, bool recorded, bool skip)
    {
        using var f = new SaveFixture();
        SaveManager.CheckPermissions = () => microphone;
        if (recorded)
        {
            // AddTutorial ignores a tutorial that the rules bar at the current level, so it is
            // recorded where it is allowed: level 1 for voice, level 0 for the rest. The recorded
            // voice row also has a microphone for this reason.
            SaveManager.CurrentLevelData = new LevelData(0, name.StartsWith("voice") ? 1 : 0);
            SaveManager.AddTutorial(name);
        }
        // World 1 differs from the world 0 used for recording, so a recorded tutorial counts in
        // all worlds.
        SaveManager.CurrentLevelData = new LevelData(1, level);
        Assert.Equal(skip, SaveManager.CheckTutorial(name));
    }

    [Fact]
    public void ATutorialSkippedByTheRulesIsNotRecorded()
    {
        using var f = new SaveFixture();
        SaveManager.CurrentLevelData = new LevelData(0, 3);
        // At level 3 CheckTutorial already answers true, so the add does nothing and the list is
        // not even created.
        SaveManager.AddTutorial("controls-2");
        Assert.False(SaveManager.SaveJSON.ContainsKey("tutorials"));
        Assert.True(SaveManager.CheckTutorial("controls-2"));
        SaveManager.CurrentLevelData = new LevelData(0, 0);
        // Back in the first level the answer is false, which shows that the earlier true came from
        // the rule and not from a record.
        Assert.False(SaveManager.CheckTutorial("controls-2"));
        SaveManager.AddTutorial("controls-2");
        // Adding it twice leaves one entry.
        SaveManager.AddTutorial("controls-2");
        Assert.True(SaveManager.CheckTutorial("controls-2"));
        Assert.Equal(1, SaveManager.SaveJSON["tutorials"].Count);
    }

    [Fact]
    public void UpdateCustomizationKeepsOneEntryPerType()
    {
        using var f = new SaveFixture();
        SaveManager.UpdateCustomization("color", "red");
        SaveManager.UpdateCustomization("face", "wacky");
        SaveManager.UpdateCustomization("color", "red");
        // A new value replaces the old one in place, so color stays ahead of face in the list.
        SaveManager.UpdateCustomization("color", "yellow");
        // An empty or null type or value is ignored: yellow stays and no nameless entry appears.
        SaveManager.UpdateCustomization("color", "");
        SaveManager.UpdateCustomization("", "blue");
        SaveManager.UpdateCustomization(null, null);
        Assert.Equal("[{\"type\":\"color\",\"value\":\"yellow\"},{\"type\":\"face\",\"value\":\"wacky\"}]", SaveManager.SaveJSON["customization"].ToString());
        Assert.Equal("yellow", SaveManager.CheckCustomization("color"));
        Assert.Null(SaveManager.CheckCustomization("pattern"));
    }

    [Fact]
    public void StickersAreStoredAsVectorTextsWithOneDecimal()
    {
        using var f = new SaveFixture();
        // The numbers are rounded, not cut: 12.34 becomes 12.3 and -5.06 becomes -5.1.
        SaveManager.AddSticker(new StickerData("sticker_bow_tie", new Vector2(12.34f, -5.06f), Vector3.One, 0));
        SaveManager.AddSticker(new StickerData("sticker_bow_tie", new Vector2(0f, 100f), new Vector3(0.75f, 2f, 1f), 1));
        var entry = SaveManager.SaveJSON["stickers"][0];
        Assert.Equal("(12.3, -5.1)", entry["pos"].AsString);
        Assert.Equal("(1.0, 1.0, 1.0)", entry["scale"].AsString);
        // The tag is chosen from the text itself: a vector in brackets stays text, while the
        // index, also held as text, is written as an integer.
        Assert.Equal(JsonBinary.TagText, JsonBinary.ChooseTag(entry["pos"].AsString));
        Assert.Equal(JsonBinary.TagInt, JsonBinary.ChooseTag(entry["index"].AsString));

        var stickers = SaveManager.GetAllStickers();
        Assert.Equal(2, stickers.Count);
        Assert.Equal("sticker_bow_tie", stickers[0].sticker);
        Assert.Equal(12.3f, stickers[0].pos.X, 4);
        Assert.Equal(-5.1f, stickers[0].pos.Y, 4);
        // Rounding loses detail for good: a scale of 0.75 is stored as 0.8 and read back as that.
        Assert.Equal(new Vector3(0.8f, 2f, 1f), stickers[1].scale);
        Assert.Equal(1, stickers[1].index);

        SaveManager.ResetStickers();
        Assert.Empty(SaveManager.GetAllStickers());
    }

    /// <summary>
    /// Spaces and missing brackets are allowed, a missing third number gives z = 0, and a part that
    /// is no number gives 0 without an exception.
    /// </summary>
    [Theory]
    [InlineData("(1.5, -2)", 1.5f, -2f, 0f)]
    [InlineData(" 3 , 4 ", 3f, 4f, 0f)]
    [InlineData("(7,8,9)", 7f, 8f, 9f)]
    [InlineData("(1.0, 2.0", 0f, 2f, 0f)]   // a "(" without ")" stays and spoils the first number
    [InlineData("nonsense", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    public void VectorTextsParse(string text, float x, float y, float z)
    {
        // The same text goes through both parsers, so the two-number one has to ignore a third
        // number, as in the row with 7, 8 and 9.
        Assert.Equal(new Vector2(x, y), SaveManager.StringToVector2(text));
        Assert.Equal(new Vector3(x, y, z), SaveManager.StringToVector3(text));
    }

    [Fact]
    public void WorldProgressCountsFinishedLevelsOfThatWorld()
    {
        using var f = new SaveFixture();
        for (int l = 0; l < 3; l++) SaveManager.AddLevelComplete(new LevelData(1, l));
        // A repeated level and one of another world must not count: three different levels out of
        // ten give 0.3.
        SaveManager.AddLevelComplete(new LevelData(1, 2));
        SaveManager.AddLevelComplete(new LevelData(2, 5));
        Assert.Equal(0.3f, SaveManager.CheckWorldProgress(1));
        Assert.Equal(0f, SaveManager.CheckWorldProgress(0));
        // Three of these ten are already recorded, so counting them again would push the progress
        // past 1.
        for (int l = 0; l < 10; l++) SaveManager.AddLevelComplete(new LevelData(1, l));
        Assert.Equal(1f, SaveManager.CheckWorldProgress(1));
        Assert.True(SaveManager.CheckLevelComplete(new LevelData(2, 5)));
        // World and level swapped must not match the recorded level 5 of world 2.
        Assert.False(SaveManager.CheckLevelComplete(new LevelData(5, 2)));
    }

    [Fact]
    public void LevelAndItemListsAreIdempotentAndIndependent()
    {
        using var f = new SaveFixture();
        var d = new LevelData(3, 9);
        SaveManager.AddLevelCompleteFanfare(d);
        SaveManager.AddLevelCompleteFanfare(d);
        SaveManager.AddCustomizeFanfare("pattern_snow");
        SaveManager.AddCustomizeFanfare("pattern_snow");
        Assert.Equal(1, SaveManager.SaveJSON["levels-complete-fanfare"].Count);
        Assert.True(SaveManager.CheckLevelCompleteFanfare(d));
        // The same level in one fanfare list must not show up in the others, and a celebrated item
        // is not thereby unlocked.
        Assert.False(SaveManager.CheckLevelCollectedFanfare(d));
        Assert.False(SaveManager.CheckLevelUnlockFanfare(d));
        Assert.True(SaveManager.CheckCustomizeFanfare("pattern_snow"));
        Assert.False(SaveManager.CheckCustomizeUnlock("pattern_snow"));
        Assert.Equal(1, SaveManager.SaveJSON["customize-fanfare"].Count);
    }

    /// <summary>
    /// The adds are delegates, so they run inside the test on its own fixture and not while the
    /// table is built. Levels run from 0 to 9, so level 12 has no item to unlock.
    /// </summary>
    public static TheoryData<string, Action> NamelessAdds => new()
    {
        { "tutorial", () => SaveManager.AddTutorial(null) },
        { "unlock of a level the catalogue lacks", () => SaveManager.AddCustomizeUnlock(SaveManager.CollectibleFor(new LevelData(3, 12))) },
        { "fanfare", () => SaveManager.AddCustomizeFanfare(null) },
        { "sticker", () => SaveManager.AddSticker(new StickerData(null, Vector2.Zero, Vector3.One, 0)) },
    };

    [Theory]
    [MemberData(nameof(NamelessAdds))]
    public void AnAddWithoutANameRecordsNothing(string what, Action add)
    {
        using var f = new SaveFixture();
        SaveManager.LoadGame();
        string before = SaveManager.SaveJSON.ToString();
        add();
        // The second call would show an add that creates its list first and an entry only later.
        add();
        // Compared with == so that the row's description can be the failure message.
        Assert.True(before == SaveManager.SaveJSON.ToString(), what);
    }

    [Fact]
    public void UnlockGameOpensEveryLevelAndSaves()
    {
        using var f = new SaveFixture();
        SaveManager.LoadGame();
        SaveManager.UnlockGame();
        // The test asks for no save itself; ReadFile only waits, so UnlockGame must have asked for
        // it.
        var onDisk = SaveFixture.ReadFile(f.SavePath);
        // Four worlds of ten levels make 40. The new game had four of them open already, so they
        // must not be entered twice.
        Assert.Equal(40, onDisk["level-unlocks"].Count);
        Assert.Equal(40, onDisk["levels-unlock-fanfare"].Count);
        Assert.Equal(40, onDisk["levels-collected-fanfare"].Count);
        Assert.True(SaveManager.CheckLevelUnlock(new LevelData(3, 9)));
        Assert.False(SaveManager.CheckLevelComplete(new LevelData(3, 9)));
    }

    [Fact]
    public void ClearGameDeletesTheFolderAndStartsANewGame()
    {
        using var f = new SaveFixture();
        SaveManager.LoadGame();
        SaveManager.UnlockGame();
        SaveManager.SaveGame();
        // A file in a subfolder shows that the whole folder is cleared, not just the save and its
        // backup.
        string picture = Path.Combine(SaveManager.SaveFolder, "images", "render.png");
        Directory.CreateDirectory(Path.GetDirectoryName(picture));
        File.WriteAllBytes(picture, new byte[] { 1, 2, 3 });
        SaveManager.ClearGame();
        Assert.False(File.Exists(picture));
        // The save after clearing is the first in a new folder, so there is no earlier one to keep
        // as a backup.
        Assert.False(File.Exists(f.BackupPath));
        Assert.Equal(NewGameJson, SaveFixture.ReadFile(f.SavePath).ToString());
        Assert.False(SaveManager.CheckLevelUnlock(new LevelData(3, 9)));
    }

    /// <summary>
    /// Breaks go between blocks, and those at the very start are dropped: a list after "Intro"
    /// begins with two line breaks, the same list at the start with none. Breaks after the last
    /// list item stay inside the indent.
    /// </summary>
    [Theory]
    [InlineData("<p>Hello</p>", "Hello")]
    [InlineData("<p>A</p><p>B</p>", "A\n\nB")]
    [InlineData("Intro<ul><li>One</li><li>Two</li></ul>", "Intro\n\n<indent=4em>\u2022 One\n\n\u2022 Two\n\n</indent>")]
    [InlineData("<ul><li>One</li></ul>", "<indent=4em>\u2022 One\n\n</indent>")]
    [InlineData("Line<br />Next <strong>bold</strong>", "Line\nNext <b>bold</b>")]
    [InlineData("See <a href=\"https://example.org\">this</a>.", "See <u color=#00dca0><color=#00dca0><link=\"https://example.org\">this</link></color></u>.")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    public void ConvertRTFReplacesInOrderAndDropsLeadingBreaks(string html, string rich) =>
        Assert.Equal(rich, SaveManager.ConvertRTF(html));

    [Fact]
    public void ColoursWorldNamesAndTouch()
    {
        var host = new HeadlessHost();
        // Color components run from 0 to 1, so each hex byte is divided by 255: e8 is 232, about
        // 0.91.
        Assert.Equal(new Color(0xe8 / 255f, 0x38 / 255f, 0x4a / 255f), SaveManager.FindColor("red"));
        Assert.Equal(new Color(0xb6 / 255f, 0xc2 / 255f, 0xcc / 255f), SaveManager.FindColor("pink"));
        Assert.Equal(SaveManager.FindColor("gray"), SaveManager.FindColor(null));
        var names = Enumerable.Range(0, 4).Select(SaveManager.FindWorldName).ToArray();
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        // The names only have to be filled in and different, so their wording can change without
        // breaking this.
        Assert.Equal(4, names.Distinct().Count());
        // A world outside 0 to 3 gives an empty text and no exception.
        Assert.Equal("", SaveManager.FindWorldName(4));
        Assert.Equal("", SaveManager.FindWorldName(-1));

        host.PointerMove(new Vector2(120, 45));
        // The pointer event is read by the next frame, so the position is checked only after it.
        // It is the same with and without a press, and z is 0.
        host.Frame();
        Assert.Equal(new Vector3(120, 45, 0), SaveManager.GetTouchInput());
        host.PointerDown(new Vector2(300, 200));
        host.Frame();
        Assert.Equal(new Vector3(300, 200, 0), SaveManager.GetTouchInput());
    }

    [Fact]
    public void AnEngineResetRestoresTheRunTimeValues()
    {
        using var f = new SaveFixture();
        SaveManager.CurrentLevelData = new LevelData(3, 4);
        SaveManager.OpenCustomize = true;
        SaveManager.CustomizeTray = "pattern";
        SaveManager.KivoLocalizationStation = "KZIB";
        SaveManager.AddTutorial("customize");
        // Creating a host must by itself put the static values back, without a call to
        // SaveManager.Reset here.
        _ = new HeadlessHost();
        Assert.Equal(new LevelData(0, 0), SaveManager.CurrentLevelData);
        Assert.False(SaveManager.OpenCustomize);
        Assert.Equal("sticker", SaveManager.CustomizeTray);
        Assert.Equal("", SaveManager.KivoLocalizationStation);
        // The record is empty after the reset, not a new game; that comes only with LoadGame.
        Assert.Equal(0, SaveManager.SaveJSON.Count);
    }
}
