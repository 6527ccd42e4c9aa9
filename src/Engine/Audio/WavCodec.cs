/*
 * Converts between WAV bytes and samples without keeping state: decoding has WavReader parse and
 * check the file, then gathers 16-bit samples into a clip, while encoding lays a fixed 44-byte
 * header before the samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zibworks.Engine.Audio;

/// <summary>Sound clips from WAV files (read by <see cref="WavReader"/>), and 16-bit WAV files from samples.</summary>
public static class WavCodec
{
    public static AudioClip Decode(string name, byte[] b)
    {
        var wav = WavReader.Read(b, name);
        // The mixer's channel layouts end at 7.1.
        if (wav.Channels > 8) throw new InvalidDataException(name + ": WAV channel count " + wav.Channels + " is not supported");
        // Frames counts whole frames only, so a cut-short last frame never reaches the clip, and a
        // file with an empty data chunk gives an empty array.
        var s = new short[wav.Frames * wav.Channels];
        for (int i = 0; i < s.Length; i++) s[i] = wav.Sample16(i);
        return AudioClip.FromPcm(name, s, wav.Channels, wav.Rate);
    }

    /// <summary>A 16-bit PCM WAV file of interleaved samples in −1..1.</summary>
    public static byte[] Encode(float[] interleaved, int channels, int rate)
    {
        int dataBytes = interleaved.Length * 2;
        var b = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own 8-byte tag and size: 4 stereo frames make 16 data
        // bytes, a 60-byte file and a size of 52.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format 1 is integer PCM, which WavReader accepts at 16 bits.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), AudioClip.ToShort(interleaved[i]));
        return b;
    }
}
