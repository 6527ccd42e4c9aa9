using System.Buffers.Binary;

namespace Zibworks.Engine.Audio;

/// <summary>
/// The one reader of RIFF WAVE files, for sound clips and for the recogniser: integer PCM of 8, 16, 24
/// or 32 bits and float of 32 or 64 bits, any channel count and rate. Faults name the file.
/// </summary>
public sealed class WavReader
{
    public int Channels { get; }
    public int Rate { get; }
    public int Bits { get; }
    public bool IsFloat { get; }
    /// <summary>Whole frames in the data chunk (a cut-short last frame is left out).</summary>
    public int Frames { get; }

    private readonly byte[] bytes;
    private readonly int dataAt, bytesPer;

    private WavReader(byte[] bytes, int dataAt, int channels, int rate, int bits, bool isFloat, int frames)
    {
        this.bytes = bytes;
        this.dataAt = dataAt;
        Channels = channels;
        Rate = rate;
        Bits = bits;
        IsFloat = isFloat;
        bytesPer = bits / 8;
        Frames = frames;
    }

    /// <exception cref="InvalidDataException">Not a WAV file, or one this reader cannot read; the message starts with the name.</exception>
    public static WavReader Read(byte[] b, string name)
    {
        if (b.Length < 12 || Tag(b, 0) != "RIFF" || Tag(b, 8) != "WAVE")
            throw new InvalidDataException(name + ": not a WAV file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataAt = -1, dataLength = 0;
        // Chunk sizes come from the file: positions are kept in 64 bits so that a huge size ends the walk.
        long at = 12;
        while (at + 8 <= b.Length)
        {
            string id = Tag(b, (int)at);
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
        if (format == 0) throw new InvalidDataException(name + ": WAV file has no format chunk (no fmt chunk before its data)");
        if (dataAt < 0) throw new InvalidDataException(name + ": WAV file has no data chunk");
        if (channels < 1) throw new InvalidDataException(name + ": WAV channel count " + channels + " is not supported");
        if (rate < 1 || rate > 384000) throw new InvalidDataException(name + ": WAV sample rate " + rate + " is not supported");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
            throw new InvalidDataException(name + ": WAV encoding " + format + " with " + bits + " bits is not supported");
        int frames = dataLength / (bits / 8 * channels);
        return new WavReader(b, dataAt, channels, rate, bits, isFloat, frames);
    }

    /// <summary>Sample <paramref name="index"/> of the interleaved data, in −1..1.</summary>
    public double Sample(int index)
    {
        var s = bytes.AsSpan(dataAt + index * bytesPer, bytesPer);
        return (Bits, IsFloat) switch
        {
            (8, false) => (s[0] - 128) / 128.0,
            (16, false) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768.0,
            (24, false) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608.0,
            (32, false) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0,
            (32, true) => BinaryPrimitives.ReadSingleLittleEndian(s),
            _ => BinaryPrimitives.ReadDoubleLittleEndian(s),
        };
    }

    /// <summary>Sample <paramref name="index"/> as 16 bits: integer samples keep their top 16 bits exactly.</summary>
    public short Sample16(int index)
    {
        var s = bytes.AsSpan(dataAt + index * bytesPer, bytesPer);
        return (Bits, IsFloat) switch
        {
            (8, false) => (short)((s[0] - 128) << 8),
            (16, false) => BinaryPrimitives.ReadInt16LittleEndian(s),
            (24, false) => (short)(s[1] | (s[2] << 8)),
            (32, false) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            (32, true) => AudioClip.ToShort(BinaryPrimitives.ReadSingleLittleEndian(s)),
            _ => AudioClip.ToShort((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
        };
    }

    private static string Tag(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);
}
