/*
 * Compares OggPages.TryReadInfo, which reads channels, rate and length without decoding, with the
 * NVorbis decoder. One test walks the ogg entries of the game's sound bundles, and skips itself
 * when they cannot be found; the other feeds it damaged bytes and expects a plain false.
 */
using System.IO.Compression;
using Zibworks.Engine.Audio;

namespace Zibworks.Engine.Tests.Audio;

/// <summary>The clip's shape read from the pages alone is the decoder's, and anything damaged is left to the decoder.</summary>
public class OggPagesTests
{
    /// <summary>
    /// Climbs from the test binaries towards the drive root and returns the first bundle folder on
    /// the way, or null when no parent has one.
    /// </summary>
    private static string Bundles()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string dir = Path.Combine(d.FullName, "assets", "StreamingAssets", "AssetBundles");
            if (Directory.Exists(dir)) return dir;
        }
        return null;
    }

    [Fact]
    public void EveryShippedClipReadsAsTheDecoderReadsIt()
    {
        string dir = Bundles();
        Assert.SkipWhen(dir == null, "the game's sound bundles are not beside the tests");
        int clips = 0;
        foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
        {
            // Every file in the folder is opened as a zip, so one of another kind makes the test
            // fail with an exception.
            using var zip = ZipFile.OpenRead(file);
            foreach (var entry in zip.Entries.Where(e => e.Name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)))
            {
                using var ms = new MemoryStream();
                using (var s = entry.Open()) s.CopyTo(ms);
                var bytes = ms.ToArray();
                Assert.True(OggPages.TryReadInfo(bytes, out int channels, out int rate, out long frames), entry.FullName);
                using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), true);
                Assert.Equal((reader.Channels, reader.SampleRate, reader.TotalSamples), (channels, rate, frames));
                clips++;
            }
        }
        // Without this, a folder holding no ogg entries would pass with nothing compared.
        Assert.True(clips > 0);
    }

    [Fact]
    public void DamagedPagesAreLeftToTheDecoder()
    {
        var tone = File.ReadAllBytes(Path.Combine(AudioFixtures.Dir, "tone.ogg"));
        // The intact file must be readable first, otherwise the refusals below would say nothing
        // about the damage.
        Assert.True(OggPages.TryReadInfo(tone, out _, out _, out _));
        var flipped = (byte[])tone.Clone();
        flipped[flipped.Length / 2] ^= 0x40; // a checksum that no longer holds
        var cases = new[]
        {
            File.ReadAllBytes(Path.Combine(AudioFixtures.Dir, "damaged-lacing.ogg")),
            tone[..(tone.Length - 10)],
            flipped,
            new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2 },
        };
        foreach (var bytes in cases) Assert.False(OggPages.TryReadInfo(bytes, out _, out _, out _));
    }
}
