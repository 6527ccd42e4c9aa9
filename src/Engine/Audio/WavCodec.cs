using System.Buffers.Binary;
using System.Text;

namespace Zibworks.Engine.Audio;

/// <summary>Reads RIFF WAVE files (integer PCM of 8, 16, 24 or 32 bits, and 32-bit float) and writes 16-bit ones.</summary>
public static class WavCodec
{
    public static AudioClip Decode(string name, byte[] b)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
            throw new InvalidDataException(name + ": not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataAt = -1, dataLength = 0;
        // Chunk sizes come from the file: positions are kept in 64 bits so that a huge size ends the walk.
        long at = 12;
        while (at + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, (int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at + 4));
            int body = (int)at + 8;
            long available = b.Length - body;
            if (id == "fmt ")
            {
                if (size < 16 || available < 16) throw new InvalidDataException(name + ": WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                if (format == 0xFFFE && size >= 26 && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                dataAt = body;
                // Streams written without knowing their length carry a size past the end; take what is there.
                dataLength = (int)Math.Min(size, available);
                break;
            }
            at = body + size + (size & 1);
        }
        if (format == 0) throw new InvalidDataException(name + ": WAV file has no format chunk");
        if (dataAt < 0) throw new InvalidDataException(name + ": WAV file has no data chunk");
        if (channels < 1 || channels > 8) throw new InvalidDataException(name + ": WAV channel count " + channels + " is not supported");
        if (rate < 1 || rate > 384000) throw new InvalidDataException(name + ": WAV sample rate " + rate + " is not supported");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) throw new InvalidDataException(name + ": WAV encoding " + format + " with " + bits + " bits is not supported");

        int bytesPer = bits / 8;
        int frames = dataLength / (bytesPer * channels);
        var s = new short[frames * channels];
        var span = b.AsSpan(dataAt);
        for (int i = 0; i < s.Length; i++)
        {
            int o = i * bytesPer;
            s[i] = (bits, flt) switch
            {
                (8, _) => (short)((span[o] - 128) << 8),
                (16, _) => BinaryPrimitives.ReadInt16LittleEndian(span[o..]),
                (24, _) => (short)((span[o + 1]) | (span[o + 2] << 8)),
                (32, false) => (short)(BinaryPrimitives.ReadInt32LittleEndian(span[o..]) >> 16),
                _ => AudioClip.ToShort(BinaryPrimitives.ReadSingleLittleEndian(span[o..])),
            };
        }
        return AudioClip.FromPcm(name, s, channels, rate);
    }

    /// <summary>A 16-bit PCM WAV file of interleaved samples in −1..1.</summary>
    public static byte[] Encode(float[] interleaved, int channels, int rate)
    {
        int dataBytes = interleaved.Length * 2;
        var b = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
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
