/*
 * Makes sound data in memory for the audio tests: PCM WAV bytes from a sample callback, silent
 * mono clips whose length is easy to count in frames, and zip archives. The methods share no state
 * and each call returns new data. Dir is the one link to the disk, the folder beside the test
 * binaries where recorded samples are read from.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Zibworks.Engine.Audio;

namespace Zibworks.Engine.Tests.Audio;

/// <summary>Small sound files made in memory for the audio tests.</summary>
internal static class AudioFixtures
{
    public static string Dir => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");

    /// <summary>A WAV file of a ramp per channel (channel c of frame i holds (i + c) % 256 scaled), at the given bits.</summary>
    public static byte[] Wav(int bits, int channels, int rate, int frames, Func<int, int, float> sample)
    {
        int bytesPer = bits / 8;
        // Two 16-bit channels of 10 frames give 40 data bytes, so the array is 84 long and the
        // RIFF size field reads 76, the file without its first 8 bytes.
        int data = frames * channels * bytesPer;
        var b = new byte[44 + data];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bytesPer);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bytesPer));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
            {
                float v = sample(i, c);
                int at = 44 + (i * channels + c) * bytesPer;
                // WAV stores 8-bit samples unsigned around 128, so -1, 0 and 1 become 1, 128 and
                // 255; 16-bit samples are signed and not clamped, so the callback must stay within
                // -1 to 1.
                if (bits == 8) b[at] = (byte)Math.Clamp((int)MathF.Round(v * 127f) + 128, 0, 255);
                else BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(at), (short)MathF.Round(v * 32767f));
            }
        return b;
    }

    public static AudioClip Silence(string name, float seconds, int rate = 1000) =>
        AudioClip.Create(name, new float[(int)MathF.Round(seconds * rate)], 1, rate);

    /// <summary>A zip archive with the given entries (name → bytes).</summary>
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must close before ToArray;
        // leaving the stream open keeps it usable until then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        return ms.ToArray();
    }
}
