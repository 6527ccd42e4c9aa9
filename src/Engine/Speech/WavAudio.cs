using System.Buffers.Binary;
using Zibworks.Engine.Audio;

namespace Zibworks.Engine.Speech;

/// <summary>
/// The recogniser's audio: WAV files (read by <see cref="WavReader"/>) turned into 16 kHz mono 16-bit
/// samples, resampling, and the pitch and tempo changes the decoder tries.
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

    /// <summary>Mono samples in −1..1 (the channels averaged) and the file's sample rate.</summary>
    public static (float[] Samples, int Rate) Decode(byte[] b, string name)
    {
        var wav = WavReader.Read(b, name);
        if (wav.Rate < 1000) throw new InvalidDataException(name + ": sample rate " + wav.Rate + " is too low for speech");
        int channels = wav.Channels;
        var mono = new float[wav.Frames];
        for (int f = 0; f < mono.Length; f++)
        {
            double sum = 0;
            for (int c = 0; c < channels; c++) sum += wav.Sample(f * channels + c);
            mono[f] = (float)(sum / channels);
        }
        return (mono, wav.Rate);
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

    /// <summary>
    /// Every frequency of the audio multiplied by <paramref name="ratio"/> (below 1: a lower voice, a longer
    /// vocal tract), by playing it slower: it then lasts 1/ratio as long, unless <paramref name="keepDuration"/>
    /// first speeds it up by as much. The ratio is rounded to a multiple of 1/<see cref="ShiftSteps"/>, so
    /// that the few windowed-sinc phases are computed once per call.
    /// </summary>
    public static short[] ShiftDown(ReadOnlySpan<short> input, double ratio, bool keepDuration = false)
    {
        int from = ShiftStepsOf(ratio), to = ShiftSteps;
        if (from == to) return input.ToArray();
        if (keepDuration)
        {
            var faster = ChangeTempo(input, (double)to / from);
            var back = ShiftDown(faster, (double)from / to);
            var same = new short[input.Length];
            Array.Copy(back, same, Math.Min(back.Length, same.Length));
            return same;
        }
        const int halfTaps = 16;
        const double cutoff = 0.95, support = halfTaps / cutoff; // stretching: the input's own band is kept
        int reach = (int)Math.Ceiling(support);
        var kernels = new float[to][];
        for (int p = 0; p < to; p++)
        {
            // Output i sits at input position i * from / to: a whole sample plus p / to, p = i * from % to.
            double frac = (double)p / to;
            var k = kernels[p] = new float[2 * reach + 1];
            double sum = 0;
            for (int t = -reach; t <= reach; t++)
            {
                double d = t - frac;
                if (Math.Abs(d) > support) continue;
                double x = d * cutoff;
                double sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = sinc * (0.5 + 0.5 * Math.Cos(Math.PI * d / support));
                k[t + reach] = (float)w;
                sum += w;
            }
            for (int t = 0; t < k.Length; t++) k[t] = (float)(k[t] / sum);
        }
        var output = new short[(int)((long)input.Length * to / from)];
        for (int i = 0; i < output.Length; i++)
        {
            long pos = (long)i * from;
            int whole = (int)(pos / to);
            var k = kernels[(int)(pos % to)];
            float acc = 0;
            int lo = Math.Max(0, whole - reach), hi = Math.Min(input.Length - 1, whole + reach);
            for (int j = lo; j <= hi; j++) acc += input[j] * k[j - whole + reach];
            output[i] = (short)Math.Clamp(MathF.Round(acc), short.MinValue, short.MaxValue);
        }
        return output;
    }

    /// <summary>
    /// The audio played <paramref name="speed"/> times as fast with its pitch kept (overlap-add of 30 ms
    /// pieces, each taken where it best continues the last one, so voiced sound stays periodic).
    /// </summary>
    public static short[] ChangeTempo(ReadOnlySpan<short> input, double speed)
    {
        const int n = 480, hop = n / 2, tolerance = 80;
        if (input.Length < 2 * n || Math.Abs(speed - 1) < 1e-6) return input.ToArray();
        var x = new float[input.Length];
        for (int i = 0; i < x.Length; i++) x[i] = input[i];
        int outLength = (int)(input.Length / speed);
        var y = new float[outLength + n];
        var window = new float[n];
        for (int j = 0; j < n; j++) window[j] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * j / n)); // sums to 1 at half overlap
        int last = x.Length - n, previous = 0;
        for (int k = 0; k * hop < outLength; k++)
        {
            int at = Math.Min(last, (int)Math.Round(k * hop * speed));
            if (k > 0)
            {
                // The piece that best continues the previous one's second half.
                var follow = x.AsSpan(Math.Min(last, previous + hop), hop);
                int lo = Math.Max(0, at - tolerance), hi = Math.Min(last, at + tolerance), best = at;
                double bestScore = double.NegativeInfinity;
                for (int c = lo; c <= hi; c++)
                {
                    double score = Dot(follow, x.AsSpan(c, hop));
                    if (score > bestScore) { bestScore = score; best = c; }
                }
                at = best;
            }
            for (int j = 0; j < n && k * hop + j < y.Length; j++) y[k * hop + j] += window[j] * x[at + j];
            previous = at;
        }
        var output = new short[outLength];
        for (int i = 0; i < outLength; i++) output[i] = (short)Math.Clamp(MathF.Round(y[i]), short.MinValue, short.MaxValue);
        return output;
    }

    /// <summary>Sum of products, vectorised (the inner loop of the pitch and tempo searches).</summary>
    internal static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var va = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(a);
        var vb = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(b);
        var acc = System.Numerics.Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++) acc += va[i] * vb[i];
        float sum = System.Numerics.Vector.Dot(acc, System.Numerics.Vector<float>.One);
        for (int i = va.Length * System.Numerics.Vector<float>.Count; i < a.Length; i++) sum += a[i] * b[i];
        return sum;
    }

    /// <summary>Steps of the shift ratio (a ratio is a whole number of these over this).</summary>
    public const int ShiftSteps = 32;

    /// <summary>The ratio <see cref="ShiftDown"/> uses for the one asked for.</summary>
    public static double ShiftRatio(double ratio) => ShiftStepsOf(ratio) / (double)ShiftSteps;

    private static int ShiftStepsOf(double ratio) => Math.Clamp((int)Math.Round(ratio * ShiftSteps), ShiftSteps / 4, ShiftSteps);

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

}
