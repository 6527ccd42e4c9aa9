using System.Buffers.Binary;

namespace Zibworks.Engine.Speech;

/// <summary>
/// Reads WAV files (PCM 8/16/24/32-bit, 32/64-bit float, any rate and channel count) and converts
/// them to the recogniser's 16 kHz mono 16-bit samples.
/// </summary>
public static class WavAudio
{
    public const int SampleRate = 16000;

    /// <summary>The file as 16 kHz mono; throws <see cref="InvalidDataException"/> naming the file and the fault.</summary>
    public static short[] Load16kMono(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(path + ": cannot be read (" + e.Message + ")");
        }
        var (samples, rate) = Decode(bytes, path);
        return ToShorts(Resample(samples, rate, SampleRate));
    }

    /// <summary>Mono samples in −1..1 and the file's sample rate.</summary>
    public static (float[] Samples, int Rate) Decode(byte[] b, string name)
    {
        if (b.Length < 12 || ReadTag(b, 0) != "RIFF" || ReadTag(b, 8) != "WAVE")
            throw new InvalidDataException(name + ": not a WAV file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataOffset = -1, dataLength = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            string id = ReadTag(b, pos);
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4)), (uint)(b.Length - pos - 8));
            int body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException(name + ": fmt chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                dataOffset = body;
                dataLength = size;
                break;
            }
            pos = body + size + (size & 1);
        }
        if (format == 0) throw new InvalidDataException(name + ": no fmt chunk");
        if (dataOffset < 0) throw new InvalidDataException(name + ": no data chunk");
        if (channels < 1) throw new InvalidDataException(name + ": channel count " + channels);
        if (rate < 1000 || rate > 384000) throw new InvalidDataException(name + ": sample rate " + rate);
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
            throw new InvalidDataException(name + ": unsupported sample format " + format + " with " + bits + " bits");

        int bytesPer = bits / 8;
        int frames = dataLength / (bytesPer * channels);
        var mono = new float[frames];
        var data = b.AsSpan(dataOffset, frames * bytesPer * channels);
        for (int f = 0; f < frames; f++)
        {
            double sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = data.Slice((f * channels + c) * bytesPer, bytesPer);
                sum += (bits, isFloat) switch
                {
                    (8, false) => (s[0] - 128) / 128.0,
                    (16, false) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768.0,
                    (24, false) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608.0,
                    (32, false) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0,
                    (32, true) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => BinaryPrimitives.ReadDoubleLittleEndian(s),
                };
            }
            mono[f] = (float)(sum / channels);
        }
        return (mono, rate);
    }

    /// <summary>Band-limited resampling (windowed sinc), low-passed below the lower Nyquist frequency.</summary>
    public static float[] Resample(float[] input, int from, int to)
    {
        if (from == to) return input;
        double ratio = (double)to / from;
        int outLength = (int)Math.Floor(input.Length * ratio);
        var output = new float[outLength];
        double cutoff = Math.Min(1.0, ratio) * 0.95; // fraction of the input's Nyquist
        const int halfTaps = 16;
        double support = halfTaps / cutoff;
        for (int i = 0; i < outLength; i++)
        {
            double center = i / ratio;
            int lo = (int)Math.Ceiling(center - support), hi = (int)Math.Floor(center + support);
            double acc = 0, norm = 0;
            for (int j = Math.Max(0, lo); j <= Math.Min(input.Length - 1, hi); j++)
            {
                double x = (j - center) * cutoff;
                double sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * (j - center) / support); // Hann window
                double k = sinc * w;
                acc += input[j] * k;
                norm += k;
            }
            output[i] = norm != 0 ? (float)(acc / norm) : 0;
        }
        return output;
    }

    public static short[] ToShorts(float[] samples)
    {
        var s = new short[samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32768, 32767);
        return s;
    }

    /// <summary>Writes 16 kHz mono 16-bit PCM.</summary>
    public static void Write16kMono(string path, ReadOnlySpan<short> samples)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write(s);
    }

    private static string ReadTag(byte[] b, int at) => at + 4 <= b.Length ? System.Text.Encoding.ASCII.GetString(b, at, 4) : "";
}
