using System.Buffers.Binary;
using Zibworks.Engine.Audio;

namespace Zibworks.Engine.Tests.Audio;

/// <summary>OGG clips damaged on the way: the reader ends on its own and allocates by what the data can hold.</summary>
public class DamagedOggTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AudioFixtures.Dir, name));

    /// <summary>Runs the work on a background thread; fails when it has not ended after a generous limit (it would spin).</summary>
    private static Exception EndsWithin(Action work, int seconds = 10)
    {
        Exception error = null;
        var t = new Thread(() => { try { work(); } catch (Exception e) { error = e; } }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(seconds)), "the OGG reader was still running after " + seconds + " s");
        return error;
    }

    [Fact]
    public void ClipWithADamagedLacingByteIsRefusedInsteadOfSpinning()
    {
        // A voice clip with one segment length changed: the decoder kept asking for data past the end.
        var bytes = Fixture("damaged-lacing.ogg");
        var e = EndsWithin(() => { AudioClip.Decode("voice-1", bytes).LoadAudioData(); });
        var bad = Assert.IsType<InvalidDataException>(e);
        Assert.StartsWith("voice-1: OGG Vorbis data is damaged", bad.Message);
        Assert.Contains("no progress", bad.Message);
    }

    [Theory]
    [InlineData(2_000_000_000L)]      // about 4 GB of samples for a 5 kB file
    [InlineData(600L * 22050 + 1)]    // past the longest clip at the tone's rate
    public void HeaderSampleCountBeyondWhatTheDataCanHoldIsRefused(long granule)
    {
        var bytes = WithLastGranule(Fixture("tone.ogg"), granule);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("tone", bytes));
        Assert.StartsWith("tone: OGG Vorbis header gives " + granule + " samples", e.Message);
    }

    [Fact]
    public void HeaderSampleCountWithinTheDataStillDecodesToThatLength()
    {
        var bytes = WithLastGranule(Fixture("tone.ogg"), 4000);
        var clip = AudioClip.Decode("tone", bytes);
        Assert.Equal(4000, clip.Samples);
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data, 0));
        Assert.InRange(data.Max(MathF.Abs), 0.4f, 0.6f);
    }

    /// <summary>The file with its last page's granule position replaced and the page checksum made right again.</summary>
    internal static byte[] WithLastGranule(byte[] ogg, long granule)
    {
        var b = (byte[])ogg.Clone();
        int last = -1;
        for (int p = 0; p + 27 <= b.Length;)
        {
            int segments = b[p + 26], body = 0;
            for (int s = 0; s < segments; s++) body += b[p + 27 + s];
            last = p;
            p += 27 + segments + body;
        }
        int length = b.Length - last;
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(last + 6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(last + 22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(last + 22), OggCrc(b.AsSpan(last, length)));
        return b;
    }

    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (byte x in page)
        {
            crc ^= (uint)x << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000u) != 0 ? (crc << 1) ^ 0x04C11DB7u : crc << 1;
        }
        return crc;
    }
}
