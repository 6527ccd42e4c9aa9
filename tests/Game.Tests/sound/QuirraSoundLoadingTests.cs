/*
 * Tests how QuirraSound sets itself up, turns bundle manifests into its stored clip sets, and
 * unloads or reloads those sets. A test of the manager builds a SoundFixture first and then reads
 * QuirraSound.instance, since the fixture lays out the settings and bundle files the manager
 * opens. Results are read from the Stored...Sets dictionaries, keyed by set name and then by file
 * name without extension, and from the fixture's SoundLines, which hold the logged complaints. The
 * last two tests need no manager: they call the static manifest and settings helpers directly.
 */
using Zibworks.Engine.Audio;
using Zibworks.Game;

namespace Zibworks.Game.Tests.sound;

public class QuirraSoundLoadingTests
{
    /// <summary>
    /// Logged complaints arrive wrapped in this colour tag, so expected texts need it to match in
    /// full.
    /// </summary>
    private static string Y(string text) => "<color=yellow>" + text + "</color>";

    [Fact]
    public void SetupBuildsTheManagerObjectAndOpensTheDesktopBundles()
    {
        using var f = new SoundFixture();
        var q = QuirraSound.instance;
        Assert.Same(q, QuirraSound.instance);
        Assert.Equal("Quirra Sound", q.SceneObject.Name);
        Assert.Equal("DontDestroyOnLoad", q.SceneObject.Scene.Name);
        Assert.NotNull(q.GetComponent<AudioListener>());
        // Order and count both matter here: music, effects, voice, and no fourth source on the
        // object.
        Assert.Equal(new[] { q.MusicSource, q.SFXSource, q.VOSource }, q.GetComponents<AudioSource>());
        Assert.Equal("Music", q.MusicSource.OutputAudioMixerGroup.Name);
        Assert.Equal("SFX", q.SFXSource.OutputAudioMixerGroup.Name);
        Assert.Equal("VO", q.VOSource.OutputAudioMixerGroup.Name);
        Assert.Equal("Desktop", q.Platform);
        Assert.Equal("en", q.MusicLanguage);
        // Path separators differ between systems, so both names are brought to forward slashes
        // before comparing.
        Assert.Equal(SoundFixture.BundleFile(f.Root + "/StreamingAssets", "music").Replace('\\', '/'), q.BundleMusic.Name.Replace('\\', '/'));
        Assert.NotNull(q.BundleSFX);
        Assert.NotNull(q.BundleVO);
    }

    [Fact]
    public void WithoutADesktopEntryThePlatformFolderIsAndroid()
    {
        // Settings without platform entries still give a working manager: the platform falls back
        // to Android, and the music bundle stays null instead of the setup throwing.
        using var f = new SoundFixture(settingsJson: "{}");
        Assert.Equal("Android", QuirraSound.instance.Platform);
        Assert.Null(QuirraSound.instance.BundleMusic);
    }

    [Fact]
    public void LoadingASetTwiceAddsNothingAndAnUnlistedSetLeavesAnEmptyEntry()
    {
        using var f = new SoundFixture();
        var q = QuirraSound.instance;
        q.LoadSFXSet(QuirraSoundSFX.Game);
        var first = q.StoredSFXSets["Game"]["pop-b-1"];
        q.LoadSFXSet(QuirraSoundSFX.Game);
        Assert.Equal(new[] { "move-loop", "pop-b-1", "tool-end-popup" }, q.StoredSFXSets["Game"].Keys.OrderBy(k => k));
        // The same clip object proves that the second load kept the stored clip instead of
        // decoding it again.
        Assert.Same(first, q.StoredSFXSets["Game"]["pop-b-1"]);

        // Loading a whole set that the manifest does not list stores an empty dictionary and logs
        // nothing, unlike the single-file load of an unlisted set further down.
        q.LoadSFXSet(QuirraSoundSFX.Obstacles);
        Assert.Empty(q.StoredSFXSets["Obstacles"]);

        q.LoadAllMusic();
        Assert.Equal(new[] { "menu-music", "w1-music" }, q.StoredMusicSets["All"].Keys);
        Assert.Equal(0.5f, q.StoredMusicSets["All"]["menu-music"].Length, 3);
        Assert.Empty(f.SoundLines);
    }

    [Fact]
    public void LoadingEveryEffectSetReadsALongManifestOnce()
    {
        // 100,000 lines over the five sets: loading every set again at each of its lines took hours.
        using var f = new SoundFixture();
        string[] sets = { "All", "Game", "Menu", "Obstacles", "Tools" };
        var lines = Enumerable.Range(0, 100_000).Select(i => sets[i % 5] + "/clip-" + i / 5 + ".wav").ToList();
        // At index 3 it follows Game's own clip-0 at index 1, so Game must still count 20,000.
        lines.Insert(3, "Game/clip-0.wav");   // a repeat keeps the clip loaded first
        using (var ms = new MemoryStream())
        {
            // Disposing the archive writes its directory, so this block has to close before the
            // bytes are taken; the final true leaves the memory stream open.
            using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            {
                // An archive being created allows one open entry at a time, hence a separate using
                // for each.
                using (var s = zip.CreateEntry("sfx-manifest.txt").Open()) s.Write(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines)));
                // The one real asset: 250 samples at 1000 Hz last 0.25 s. The other listed names
                // have no file behind them and are stored with a null clip.
                using (var s = zip.CreateEntry("Assets/Audio/en/sfx/Game/clip-0.wav").Open()) s.Write(WavCodec.Encode(new float[250], 1, 1000));
            }
            File.WriteAllBytes(SoundFixture.BundleFile(Path.Combine(f.Root, "StreamingAssets"), "sfx"), ms.ToArray());
        }
        // Asked for after the bundle file has been replaced, so that the manager reads the long
        // manifest.
        var q = QuirraSound.instance;

        Fuzz.Bounded.Run("LoadAllSFX", q.LoadAllSFX);

        Assert.Equal(sets, q.StoredSFXSets.Keys);
        Assert.All(sets, set => Assert.Equal(20_000, q.StoredSFXSets[set].Count));
        Assert.Equal(Enumerable.Range(0, 20_000).Select(i => "clip-" + i), q.StoredSFXSets["Menu"].Keys);
        Assert.Equal(0.25f, q.StoredSFXSets["Game"]["clip-0"].Length, 3);
        Assert.Null(q.StoredSFXSets["Game"]["clip-1"]);
        Assert.Empty(f.SoundLines);
    }

    [Fact]
    public void SingleFileLoadsFindTheNameInAnySetButUseTheRequestedFolder()
    {
        using var f = new SoundFixture();
        var q = QuirraSound.instance;

        // The manifest lists this name under another set, which is enough to pass the existence
        // check, so a key is stored in Game instead of a complaint being logged.
        q.LoadSFXClips("menu-only", QuirraSoundSFX.Game);
        Assert.DoesNotContain(f.SoundLines, l => l.Contains("Does Not Exist"));
        Assert.True(q.StoredSFXSets["Game"].ContainsKey("menu-only"));
        Assert.Null(q.StoredSFXSets["Game"]["menu-only"]);   // no such asset in Game's folder

        // An unknown name is logged and skipped; the rest of the array still loads.
        q.LoadSFXClips(new[] { "nope", "pop-b-1" }, QuirraSoundSFX.Game);
        // With no manifest line for the set, the complaint names the set rather than the file, and
        // no entry is created.
        q.LoadSFXClips("misc-click-1", QuirraSoundSFX.Obstacles);
        // Names and sets pair up by index: gif-fan goes with GIF, title-intro with Menu.
        q.LoadVOClips(new[] { "gif-fan", "title-intro" }, new[] { QuirraSoundVO.GIF, QuirraSoundVO.Menu });
        Assert.Equal(new[] { Y("SFX File Does Not Exist: Game/nope"), Y("SFX Set Does Not Exist: Obstacles") }, f.SoundLines);
        Assert.NotNull(q.StoredSFXSets["Game"]["pop-b-1"]);
        Assert.False(q.StoredSFXSets.ContainsKey("Obstacles"));
        Assert.Equal(new[] { "gif-fan" }, q.StoredVOSets["GIF"].Keys);
        Assert.Equal(new[] { "title-intro" }, q.StoredVOSets["Menu"].Keys);
    }

    [Fact]
    public void UnloadingTheLastFileRemovesTheSetAndUnloadingSomeKeepsTheRest()
    {
        using var f = new SoundFixture();
        var q = QuirraSound.instance;
        q.LoadSFXSet(QuirraSoundSFX.Game);
        var pop = q.StoredSFXSets["Game"]["pop-b-1"];
        q.UnloadSFXClips(new[] { "pop-b-1", "move-loop" }, QuirraSoundSFX.Game);
        Assert.Equal(new[] { "tool-end-popup" }, q.StoredSFXSets["Game"].Keys);
        // Unloading releases the clip's data too, which a reference taken earlier can see.
        Assert.False(pop.IsDataLoaded);
        q.UnloadSFXClips("tool-end-popup", QuirraSoundSFX.Game);
        Assert.False(q.StoredSFXSets.ContainsKey("Game"));

        q.UnloadSFXSet(QuirraSoundSFX.Menu);      // not loaded: nothing happens
        q.LoadSFXSet(QuirraSoundSFX.Menu);
        // All is a set of its own beside Game and Menu, so it has to be unloaded like them.
        q.LoadSFXSet(QuirraSoundSFX.All);
        q.UnloadAllSFX();
        Assert.Empty(q.StoredSFXSets);
        Assert.Empty(f.SoundLines);
    }

    [Fact]
    public void ReloadBringsBackWholeSetsFromTheBundle()
    {
        using var f = new SoundFixture();
        var q = QuirraSound.instance;
        q.LoadVOClips("gif-fan", QuirraSoundVO.GIF);
        var old = q.StoredVOSets["GIF"]["gif-fan"];
        // A reload goes by the set names in store, not by the clips: GIF held one clip before and
        // holds its three listed ones after, as new objects.
        q.ReloadVO();
        Assert.Equal(new[] { "gif-cork", "gif-drill", "gif-fan" }, q.StoredVOSets["GIF"].Keys.OrderBy(k => k));
        Assert.NotSame(old, q.StoredVOSets["GIF"]["gif-fan"]);
        Assert.True(q.StoredVOSets["GIF"]["gif-fan"].IsDataLoaded);
    }

    [Fact]
    public void ManifestHelpersFollowTheLineRules()
    {
        var lines = new[] { "Game/a-b.c.wav", "Menu/sub/x.ogg", "All/plain" };
        // The set is the whole text before the last slash, so neither the parent folder Menu nor
        // the prefix Gam matches.
        Assert.True(QuirraSoundExtensions.CheckSetExists(lines, "Game"));
        Assert.True(QuirraSoundExtensions.CheckSetExists(lines, "Menu/sub"));
        Assert.False(QuirraSoundExtensions.CheckSetExists(lines, "Menu"));
        Assert.False(QuirraSoundExtensions.CheckSetExists(lines, "Gam"));
        // Names compare without folder and last extension, and the result keeps the extension:
        // a-b.c finds a-b.c.wav, while a-b finds nothing.
        Assert.Equal("a-b.c.wav", QuirraSoundExtensions.CheckFileExists(lines, "a-b.c"));
        Assert.Equal("x.ogg", QuirraSoundExtensions.CheckFileExists(lines, "x"));
        Assert.Equal("plain", QuirraSoundExtensions.CheckFileExists(lines, "plain"));
        Assert.Null(QuirraSoundExtensions.CheckFileExists(lines, "a-b"));
    }

    [Fact]
    public void SettingsWithAFieldOfTheWrongKindNameTheField()
    {
        var e = Assert.Throws<InvalidDataException>(() => QuirraSound_Settings.Parse("""{ "BundleVersion": "two" }"""));
        Assert.Equal("QuirraSoundSettings: field BundleVersion must be a whole number", e.Message);
        e = Assert.Throws<InvalidDataException>(() => QuirraSound_Settings.Parse("""{ "DefaultAudioPath": "../../etc" }"""));
        Assert.Contains("DefaultAudioPath", e.Message);
        // Fields left out of the JSON keep their defaults, here the shared folder and two
        // platforms.
        var s = QuirraSound_Settings.Parse("""{ "UseLocalizedVO": true }""");
        Assert.True(s.UseLocalizedVO);
        Assert.Equal("All", s.AudioSharedFolder);
        Assert.Equal(2, s.RuntimePlatforms.Count);
    }
}
