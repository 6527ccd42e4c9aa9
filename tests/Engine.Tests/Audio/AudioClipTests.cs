/*
 * Tests decoding of WAV and OGG bytes into AudioClip and the refusal of bytes that are neither or
 * are damaged. WAV input is generated by AudioFixtures from a known function, so each sample can
 * be compared; the OGG tone is a file judged by its peak and pitch. Decode is expected to throw
 * with a reason, and TryDecode to log a warning and return null.
 */
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(8, 1, 8000)]
    [InlineData(8, 2, 11025)]
    [InlineData(16, 1, 22050)]
    [InlineData(16, 2, 44100)]
    public void WavDecodesEveryChannelAtItsValue(int bits, int channels, int rate)
    {
        const int frames = 300;
        // Values run from -100/128 to 99/128. At frame 0 the first channel is -100/128 and the
        // second -50/128, so swapped or merged channels are noticed.
        float Ramp(int i, int c) => ((i * 7 + c * 50) % 200 - 100) / 128f;
        var clip = AudioClip.Decode("ramp", AudioFixtures.Wav(bits, channels, rate, frames, Ramp));

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(frames, clip.Samples);
        Assert.Equal(frames / (float)rate, clip.Length, 5);
        var data = new float[frames * channels];
        Assert.True(clip.GetData(data, 0));
        // One and a half steps of the sample format: a step is 1/128 for 8 bits and 1/32768 for
        // 16.
        float tolerance = bits == 8 ? 1.5f / 128f : 1.5f / 32768f;
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                Assert.InRange(data[i * channels + c] - Ramp(i, c), -tolerance, tolerance);
    }

    [Fact]
    public void OggKnowsItsLengthBeforeDecodingAndDecodesToTheTone()
    {
        var clip = AudioClip.Decode("tone", File.ReadAllBytes(Path.Combine(AudioFixtures.Dir, "tone.ogg")));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(0.75f, clip.Length, 2);
        // Has to be asked before GetData, which needs the decoded samples; channels, rate and
        // length are already known by then.
        Assert.False(clip.IsDataLoaded);

        var data = new float[clip.Samples * 2];
        Assert.True(clip.GetData(data, 0));
        // A 440 Hz sine at half scale: its peak is near 0.5 and it crosses zero about 880 times a second.
        float peak = data.Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 0.6f);
        int crossings = 0;
        // Samples are interleaved, so steps of two follow the first channel alone. Over 0.75
        // seconds, 880 crossings a second make about 660.
        for (int i = 2; i < data.Length; i += 2) if (data[i - 2] < 0 != data[i] < 0) crossings++;
        Assert.InRange(crossings / clip.Length, 820f, 940f);

        clip.UnloadAudioData();
        Assert.False(clip.IsDataLoaded);
        Assert.True(clip.LoadAudioData());
    }

    /// <summary>
    /// The third case has a chunk claiming 0xFFFFFFF0 bytes, far beyond the file and -16 if read as
    /// signed; it must end in a plain refusal too.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "too short")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'d', (byte)'a', (byte)'t', (byte)'a', 0, 0, 0, 0 }, "no format chunk")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'j', (byte)'u', (byte)'n', (byte)'k', 0xF0, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0 }, "no format chunk")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 9, 9, 9, 9, 9, 9, 9, 9, 9, 9 }, "OGG Vorbis")]
    [InlineData(new byte[] { (byte)'J', (byte)'U', (byte)'N', (byte)'K', 0, 0, 0, 0, 0, 0, 0, 0 }, "not a WAV or OGG")]
    public void BadFilesFailWithTheClipNameAndReason(byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("broken-1", bytes));
        Assert.StartsWith("broken-1: ", e.Message);
        Assert.Contains(reason, e.Message);

        Log.Console = false;
        using var log = Log.Capture();
        Assert.Null(AudioClip.TryDecode("broken-1", bytes));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("broken-1"));
        Log.Console = true;
    }

    [Fact]
    public void WavWithUnsupportedEncodingIsRefused()
    {
        var bytes = AudioFixtures.Wav(16, 1, 8000, 10, (_, _) => 0f);
        // Offset 20 holds the low byte of the WAV format tag, where 1 means plain PCM. The message
        // has to name the value found.
        bytes[20] = 2; // ADPCM
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("adpcm", bytes));
        Assert.Contains("encoding 2", e.Message);
    }
}
