/*
 * Builds a temporary assets folder holding a mixer description, platform settings and one zip
 * bundle each for music, effects and voice, then points the static Folders at it so that sound
 * code reads these small files. The constructor remembers the previous folders, and Dispose puts
 * them back after resetting the runtime. Because those folders are shared by the whole process, a
 * fixture has to be disposed before other code relies on them. BundleFile and BundleBytes are
 * static and also work without a fixture, for a test that needs a further bundle.
 */
using System.IO.Compression;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.sound;

/// <summary>
/// A throw-away assets folder with three small bundles. Each clip is silence whose length comes from
/// the table (0.5 s when not listed); manifest lines without an entry in <c>missing</c> get an asset.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    public readonly string Root;
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    private readonly string oldAssets, oldPersistent;

    public static readonly string[] MusicLines = { "All/menu-music.wav", "All/w1-music.wav" };
    /// <summary>
    /// Game/pop-b-1.wav is listed twice: the manifest text keeps both lines, while the archive gets
    /// a single entry, because BundleBytes writes assets for the distinct lines.
    /// </summary>
    public static readonly string[] SfxLines =
    {
        "All/misc-click-1.wav", "All/object-grab.wav", "Game/move-loop.wav", "Game/pop-b-1.wav", "Game/pop-b-1.wav",
        "Game/tool-end-popup.wav", "Menu/menu-only.wav", "Menu/transition-1.wav",
    };
    public static readonly string[] VoLines =
    {
        "Game/tool-correct.wav", "Game/finish-1.wav", "Game/finish-2.wav", "Game/pop-balloon.wav",
        "GIF/gif-fan.wav", "GIF/gif-drill.wav", "GIF/gif-cork.wav", "Menu/title-intro.wav",
    };

    /// <summary>
    /// A null settingsJson selects DesktopSettings. Names in lengths and missing are bare clip
    /// names such as "pop-b-1", without the set folder or the extension.
    /// </summary>
    public SoundFixture(Dictionary<string, float> lengths = null, string settingsJson = null, params string[] missing)
    {
        Host = new HeadlessHost();
        // The Log field hides the static class of the same name inside this type, so the static
        // one is reached through its namespace.
        Engine.Platform.Log.Console = false;
        Log = Engine.Platform.Log.Capture();
        oldAssets = Folders.Assets;
        oldPersistent = Folders.PersistentData;
        Root = Path.Combine(Path.GetTempPath(), "zibworks-sound-" + Guid.NewGuid().ToString("N"));
        Folders.Assets = Root;
        Folders.PersistentData = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Path.Combine(Root, "Resources", "Mixers"));
        File.WriteAllText(Path.Combine(Root, "Resources", "Mixers", "QuirraSoundMixer.txt"),
            "group Master - masterVolume 0\ngroup Music Master musicVolume 0\ngroup SFX Master sfxVolume 0\ngroup VO Master voVolume 0\n");
        File.WriteAllText(Path.Combine(Root, "Resources", "QuirraSoundSettings.json"), settingsJson ?? DesktopSettings);
        lengths ??= new();
        WriteBundle("music", MusicLines, lengths, missing, "en");
        WriteBundle("sfx", SfxLines, lengths, missing, "en");
        WriteBundle("vo", VoLines, lengths, missing, "en");
    }

    /// <summary>
    /// The three desktop players share the folder name Desktop, the same name BundleFile puts into
    /// its path; change one and the other must follow.
    /// </summary>
    public const string DesktopSettings =
        "{ \"RuntimePlatforms\": [ { \"runtimePlatform\": \"LinuxPlayer\", \"buildPlatformFolder\": \"Desktop\" }," +
        " { \"runtimePlatform\": \"WindowsPlayer\", \"buildPlatformFolder\": \"Desktop\" }," +
        " { \"runtimePlatform\": \"OSXPlayer\", \"buildPlatformFolder\": \"Desktop\" } ] }";

    /// <summary>
    /// For example, category "sfx" gives AssetBundles/1/Desktop/en_sfx below the root.
    /// </summary>
    public static string BundleFile(string root, string category, string language = "en") =>
        Path.Combine(root, "AssetBundles", "1", "Desktop", language + "_" + category);

    public static byte[] BundleBytes(string category, string[] lines, Dictionary<string, float> lengths, string[] missing, string language)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before
        // ToArray; the last argument keeps the memory stream open past that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            // An archive being created allows one open entry at a time, so the manifest's stream
            // is closed by its own block before the first clip is added.
            using (var s = zip.CreateEntry(category + "-manifest.txt").Open())
                s.Write(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"));
            foreach (var line in lines.Distinct())
            {
                string key = Path.GetFileNameWithoutExtension(line);
                // A missing clip stays named in the manifest but has no entry, which gives a test
                // a listed sound that cannot be found.
                if (missing.Contains(key)) continue;
                float seconds = lengths.TryGetValue(key, out var l) ? l : 0.5f;
                // At 1000 samples a second the array length equals the milliseconds: 0.5 s gives
                // 500 zero samples.
                var wav = WavCodec.Encode(new float[(int)MathF.Round(seconds * 1000)], 1, 1000);
                using var s = zip.CreateEntry("Assets/Audio/" + language + "/" + category + "/" + line).Open();
                s.Write(wav);
            }
        }
        return ms.ToArray();
    }

    private void WriteBundle(string category, string[] lines, Dictionary<string, float> lengths, string[] missing, string language)
    {
        var file = BundleFile(Path.Combine(Root, "StreamingAssets"), category, language);
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        File.WriteAllBytes(file, BundleBytes(category, lines, lengths, missing, language));
    }

    /// <summary>The yellow-wrapped lines the manager logged.</summary>
    public string[] SoundLines => Log.Texts.Where(t => t.StartsWith("<color=")).ToArray();

    public void Dispose()
    {
        Log.Dispose();
        Runtime.Reset();
        Folders.Assets = oldAssets;
        Folders.PersistentData = oldPersistent;
        Engine.Platform.Log.Console = true;
        // Deletion comes last, once the shared state is restored; an IOException, for instance
        // from a file still open, leaves the folder behind instead of failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
