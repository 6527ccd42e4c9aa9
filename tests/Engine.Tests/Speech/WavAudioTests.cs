/*
 * Checks that WavAudio turns WAV bytes of various rates, widths and channel counts into 16 kHz
 * mono. Wav builds a file image in memory from a sample function, and the tests pass it to Decode
 * directly or through a temp file to Load16kMono, which takes a path. The last test has
 * SpeechFixture recognise speech that was converted to 44.1 kHz stereo and back.
 */
using System.Buffers.Binary;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Engine.Tests.Speech;

public class WavAudioTests
{
    /// <summary>
    /// The sample function takes frame and channel and returns a value from -1 to 1. PCM that is
    /// neither 16 nor 8 bits wide goes to the three-byte branch, so bits must then be 24.
    /// </summary>
    private static byte[] Wav(int rate, int channels, int bits, bool isFloat, Func<int, int, double> sample, int frames)
    {
        int bytesPer = bits / 8, dataBytes = frames * channels * bytesPer;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes); "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format tag 3 is IEEE float, 1 is PCM.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)(isFloat ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, then bytes per frame: 44100 Hz, two channels and 16 bits give 176400
        // and 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bytesPer);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bytesPer));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                var s = b.AsSpan(44 + (f * channels + c) * bytesPer);
                double v = sample(f, c);
                if (isFloat) BinaryPrimitives.WriteSingleLittleEndian(s, (float)v);
                else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(s, (short)(v * 32767));
                else if (bits == 8) s[0] = (byte)(128 + v * 127);
                else { int x = (int)(v * 8388607); s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16); }
            }
        return b;
    }

    [Theory]
    [InlineData(8000, 1, 16, false)]
    [InlineData(22050, 1, 16, false)]
    [InlineData(44100, 2, 16, false)]
    [InlineData(48000, 2, 32, true)]
    [InlineData(11025, 1, 8, false)]
    [InlineData(96000, 1, 24, false)]
    public void OtherFormatsBecome16kMonoWithPitchAndLengthKept(int rate, int channels, int bits, bool isFloat)
    {
        const double hz = 440;
        var bytes = Wav(rate, channels, bits, isFloat, (f, c) => 0.5 * Math.Sin(2 * Math.PI * hz * f / rate), rate); // one second
        string path = Path.Combine(Path.GetTempPath(), "zib-wav-" + rate + "-" + channels + "-" + bits + ".wav");
        File.WriteAllBytes(path, bytes);
        var s = WavAudio.Load16kMono(path);
        File.Delete(path);

        Assert.InRange(s.Length, 15990, 16010);
        int crossings = 0;
        // One upward crossing per cycle: 12000 samples are 0.75 s, so 440 Hz gives 330. The ends
        // of the clip are left out, where resampling lacks neighbours on one side.
        for (int i = 2001; i < 14000; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        Assert.InRange(crossings, 440 * 12000 / 16000 - 3, 440 * 12000 / 16000 + 3);
        // Widened to int because Math.Abs throws on short.MinValue.
        double peak = s.Skip(2000).Take(12000).Max(x => Math.Abs((int)x)) / 32768.0;
        // In the stereo rows both channels carry the same tone, so summing instead of averaging
        // them would peak near 1.0.
        Assert.InRange(peak, 0.45, 0.55);
    }

    [Fact]
    public void StereoChannelsAreMixed()
    {
        // Opposite channels average to zero; reading one channel alone would give 0.5 or -0.5.
        var bytes = Wav(16000, 2, 16, false, (f, c) => c == 0 ? 0.5 : -0.5, 1600);
        var (mono, rate) = WavAudio.Decode(bytes, "x.wav");
        Assert.Equal(16000, rate);
        Assert.All(mono, v => Assert.InRange(v, -0.001, 0.001));
    }

    /// <summary>
    /// The first row is too short for a header; the second has a complete RIFF/WAVE header with no
    /// chunk after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a WAV file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no fmt chunk")]
    public void BadFilesNameTheFileAndTheFault(byte[] bytes, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavAudio.Decode(bytes, "broken.wav"));
        Assert.Contains("broken.wav", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void SpeechAt44kStereoIsHeardAsAt16k()
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        var s16 = SpeechFixture.Say("flite:rms", "backwards");
        var up = WavAudio.Resample(s16.Select(x => x / 32768f).ToArray(), 16000, 44100);
        var bytes = Wav(44100, 2, 16, false, (f, c) => up[f], up.Length);
        string path = Path.Combine(Path.GetTempPath(), "zib-wav-speech-44k.wav");
        File.WriteAllBytes(path, bytes);
        var back = WavAudio.Load16kMono(path);
        File.Delete(path);
        Assert.Equal(SpeechFixture.Recognise(s16).Accepted, SpeechFixture.Recognise(back).Accepted);
        // Pins the word itself, since two equal but wrong results would pass the comparison above.
        Assert.Equal("BACKWARDS", SpeechFixture.Recognise(back).Accepted);
    }
}
