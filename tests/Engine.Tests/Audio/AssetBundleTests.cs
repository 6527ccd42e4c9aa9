/*
 * Tests loading assets from a ZIP archive through AssetBundle, from a file, from bytes and after
 * reading ahead. Sample builds the shared archive and Open turns it into a bundle in the way a
 * case names. The damage tests build a smaller archive and alter its bytes by hand. All of them
 * expect bad content to give null and a warning, not an exception, so they capture the log and
 * silence its console output meanwhile.
 */
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tests.Audio;

public class AssetBundleTests
{
    /// <summary>
    /// The click has 800 frames at 8000 Hz, which is the 0.1 second checked below. The broken entry
    /// starts with RIFF but holds no valid WAV.
    /// </summary>
    private static byte[] Sample() => AudioFixtures.Zip(
        ("sfx-manifest.txt", "All/click.wav\nGame/tone.ogg"u8.ToArray()),
        ("Assets/Audio/en/sfx/All/click.wav", AudioFixtures.Wav(16, 1, 8000, 800, (i, _) => MathF.Sin(i * 0.3f) * 0.5f)),
        ("Assets/Audio/en/sfx/Game/tone.ogg", File.ReadAllBytes(Path.Combine(AudioFixtures.Dir, "tone.ogg"))),
        ("Assets/Audio/en/sfx/Game/broken.wav", "RIFF not really"u8.ToArray()));

    public static IEnumerable<object[]> Openers()
    {
        yield return new object[] { "file" };
        yield return new object[] { "bytes" };
        yield return new object[] { "file, read ahead" };
    }

    private static AssetBundle Open(string how)
    {
        if (how == "bytes") return AssetBundle.LoadFromMemory(Sample());
        var path = Path.Combine(Path.GetTempPath(), "zibworks-bundle-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, Sample());
        // The fresh GUID in the name keeps the cases from meeting each other's files.
        var bundle = AssetBundle.LoadFromFile(path);
        // The loads below then take what the worker read.
        if (how == "file, read ahead") Assert.True(bundle.ReadAhead().Wait(TimeSpan.FromSeconds(30)));
        return bundle;
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void TextAndAudioLoadByNameAndBadOrMissingEntriesLoadAsNull(string how)
    {
        new HeadlessHost();
        Log.Console = false;
        using var log = Log.Capture();
        var bundle = Open(how);
        Assert.NotNull(bundle);

        Assert.Equal("All/click.wav\nGame/tone.ogg", bundle.LoadAsset<TextAsset>("sfx-manifest.txt").Text);
        // The path differs in case from the archive's entry and must still find it; the second
        // load must return the same object, not a second decode.
        var click = bundle.LoadAsset<AudioClip>("assets/audio/en/sfx/All/click.wav");
        Assert.Equal(0.1f, click.Length, 4);
        Assert.Same(click, bundle.LoadAsset<AudioClip>("Assets/Audio/en/sfx/All/click.wav"));
        Assert.Equal(0.75f, bundle.LoadAsset<AudioClip>("Assets/Audio/en/sfx/Game/tone.ogg").Length, 2);

        Assert.Null(bundle.LoadAsset<AudioClip>("Assets/Audio/en/sfx/Game/missing.wav"));
        // A missing entry is silent while a broken one warns, so this check has to come before the
        // broken load.
        Assert.Empty(log.Lines);
        Assert.Null(bundle.LoadAsset<AudioClip>("Assets/Audio/en/sfx/Game/broken.wav"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Game/broken.wav"));

        // Unloading with true also takes the data from clips already handed out, and later loads
        // give null.
        bundle.Unload(true);
        Assert.False(click.IsDataLoaded);
        Assert.Null(bundle.LoadAsset<TextAsset>("sfx-manifest.txt"));
        Log.Console = true;
    }

    [Fact]
    public void MissingFileAndNonZipBytesGiveNullWithAWarningNamingThem()
    {
        new HeadlessHost();
        Log.Console = false;
        using var log = Log.Capture();
        Assert.Null(AssetBundle.LoadFromFile("/nonexistent/zibworks/en_sfx"));
        Assert.Null(AssetBundle.LoadFromMemory("<html>404</html>"u8.ToArray(), "https://example.invalid/en_vo"));
        Assert.Null(AssetBundle.LoadFromMemory(Array.Empty<byte>()));
        Assert.Contains(log.Texts, t => t.Contains("/nonexistent/zibworks/en_sfx"));
        Assert.Contains(log.Texts, t => t.Contains("https://example.invalid/en_vo"));
        // One warning for each of the three failed loads, the empty array included.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Log.Console = true;
    }

    [Theory]
    [InlineData("unknown compression")]
    [InlineData("garbled data")]
    [InlineData("wrong checksum")]
    public void AnEntryDamagedInsideAGoodArchiveLoadsAsNullWithAWarning(string damage)
    {
        new HeadlessHost();
        var wav = AudioFixtures.Wav(16, 1, 8000, 8000, (i, _) => MathF.Sin(i * 0.3f) * 0.5f);
        var bytes = AudioFixtures.Zip(("Assets/Audio/en/sfx/All/click.wav", wav));
        // Finds the first central directory record by its signature, P K 1 2. ZIP stores an
        // entry's method and checksum both there and in the local header at the start.
        int central = 0;
        while (!(bytes[central] == 'P' && bytes[central + 1] == 'K' && bytes[central + 2] == 1 && bytes[central + 3] == 2)) central++;
        // The entry's data follows the 30-byte local header, the name and the extra field, whose
        // lengths stand at offsets 26 and 28.
        int data = 30 + BitConverter.ToUInt16(bytes, 26) + BitConverter.ToUInt16(bytes, 28);
        switch (damage)
        {
            // The method is at offset 8 locally and 10 centrally, the checksum at 14 and 16. Both
            // copies are changed, so the damage shows whichever one is read.
            case "unknown compression": bytes[8] = bytes[central + 10] = 14; break;
            case "garbled data": for (int i = data; i < data + 64; i++) bytes[i] ^= 0x5A; break;
            case "wrong checksum": bytes[14] ^= 0xFF; bytes[central + 16] ^= 0xFF; break;
        }
        Log.Console = false;
        using var log = Log.Capture();
        var bundle = AssetBundle.LoadFromMemory(bytes, "damaged");
        var clip = bundle?.LoadAsset<AudioClip>("Assets/Audio/en/sfx/All/click.wav");
        // Restored before the assertions, so a failing one does not leave the console silent for
        // later tests.
        Log.Console = true;
        Assert.NotNull(bundle);
        Assert.Null(clip);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged") && l.Text.Contains("click.wav"));
    }
}
