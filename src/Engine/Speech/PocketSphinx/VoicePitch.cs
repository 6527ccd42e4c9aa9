namespace Zibworks.Engine.Speech.PocketSphinx;

/// <summary>
/// The speaker's voice pitch (fundamental frequency) over one utterance, and the shift that moves a high
/// voice down toward the voices the acoustic model learnt from. Young children speak at about 250–400 Hz,
/// adult men at 85–180 Hz and adult women at 165–255 Hz, so the pitch tells a child from an adult far better
/// than the decoders' own scores do.
/// </summary>
public static class VoicePitch
{
    /// <summary>Lowest and highest pitch looked for (Hz).</summary>
    public const double MinHz = 60, MaxHz = 500;

    // Analysed at 8 kHz, low-passed, every 20 ms: a voice's pitch lies far below, and the median needs no more.
    private const int Rate = 8000, Window = 160, Hop = 160;
    private const int MaxLag = Rate / (int)MinHz + 1, MinLag = (int)(Rate / MaxHz);
    // A frame is voiced when its normalised difference dips this low at the period (0 = exactly periodic).
    private const float VoicedDip = 0.2f;
    // Frames this far below the utterance's loud frames are pauses or breath, not voice.
    private const double BelowPeakDb = 25;
    private const int MinVoicedFrames = 5;
    // Twice a man's pitch reaches this.
    private const double HalvedAboveHz = 250;

    private static readonly float[] LowPass = MakeLowPass();

    private static float[] MakeLowPass()
    {
        // 31 taps, cut near 1.8 kHz: keeps the harmonics the period shows in, drops most of the formant detail.
        const int half = 15;
        var k = new float[2 * half + 1];
        double cut = 1800.0 / WavAudio.SampleRate, sum = 0;
        for (int i = -half; i <= half; i++)
        {
            double x = 2 * cut * i;
            double sinc = i == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
            double w = 0.5 + 0.5 * Math.Cos(Math.PI * i / (half + 1));
            sum += k[i + half] = (float)(2 * cut * sinc * w);
        }
        for (int i = 0; i < k.Length; i++) k[i] /= (float)sum;
        return k;
    }

    /// <summary>Median pitch (Hz) of the voiced frames of 16 kHz mono audio; 0 when too little of it is voiced.</summary>
    public static double MedianHz(ReadOnlySpan<short> samples)
    {
        int n = samples.Length / 2 - LowPass.Length / 2;
        if (n < Window + MaxLag + 1) return 0;
        var wide = new float[samples.Length];
        for (int i = 0; i < wide.Length; i++) wide[i] = samples[i];
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = WavAudio.Dot(LowPass, wide.AsSpan(2 * i, LowPass.Length));
        // Running energy, for the level of each frame and the energy terms of the difference function.
        var energy = new double[n + 1];
        for (int i = 0; i < n; i++) energy[i + 1] = energy[i] + x[i] * (double)x[i];
        int frames = (n - Window - MaxLag - 2) / Hop + 1;
        var db = new double[frames];
        for (int f = 0; f < frames; f++)
            db[f] = 10 * Math.Log10((energy[f * Hop + Window] - energy[f * Hop]) / Window / (32768.0 * 32768.0) + 1e-12);
        var sorted = (double[])db.Clone();
        Array.Sort(sorted);
        double floor = Math.Max(SpeechTuning.VadMinLevelDb, sorted[(int)(0.95 * (frames - 1))] - BelowPeakDb);

        var found = new List<double>();
        var diff = new float[MaxLag + 2];
        for (int f = 0; f < frames; f++)
        {
            if (db[f] < floor) continue;
            double hz = FramePitch(x, energy, f * Hop, diff);
            if (hz > 0) found.Add(hz);
        }
        if (found.Count < MinVoicedFrames) return 0;
        found.Sort();
        double median = found[found.Count / 2];
        // Frames read at twice the pitch (a strong second harmonic) can outvote a short vowel's true
        // pitch and make a man's voice pass for a child's. When a child-like median has a quarter of
        // the frames near half of it, the lower ones are the voice. (Lower down the same rule would
        // halve women's voices as often as it mends men's.)
        if (median < HalvedAboveHz) return median;
        int nearHalf = found.Count(hz => hz > 0.42 * median && hz < 0.58 * median);
        if (nearHalf * 4 < found.Count) return median;
        var lower = found.Where(hz => hz < 0.7 * median).ToList();
        return lower[lower.Count / 2];
    }

    /// <summary>One frame's pitch by the cumulative-mean-normalised difference function; 0 when unvoiced.</summary>
    private static double FramePitch(float[] x, double[] energy, int at, float[] d)
    {
        var a = x.AsSpan(at, Window);
        double e0 = energy[at + Window] - energy[at];
        d[0] = 1;
        double running = 0;
        // The first dip below the voicing level, followed down to its bottom: the period. Longer lags
        // are never looked at, so high voices cost least.
        int best = -1;
        for (int lag = 1; lag <= MaxLag + 1; lag++)
        {
            double el = energy[at + lag + Window] - energy[at + lag];
            double diff = e0 + el - 2 * WavAudio.Dot(a, x.AsSpan(at + lag, Window));
            running += diff;
            d[lag] = running > 0 ? (float)(diff * lag / running) : 1;
            if (best < 0) { if (lag >= MinLag && lag <= MaxLag && d[lag] < VoicedDip) best = lag; }
            else if (d[lag] < d[best] && lag <= MaxLag) best = lag;
            else break;
        }
        if (best < 0) return 0;
        // The true minimum lies between lags: a parabola through the three points.
        double l = d[best - 1], c = d[best], r = d[best + 1], den = l - 2 * c + r;
        double shift = den > 0 ? Math.Clamp(0.5 * (l - r) / den, -0.5, 0.5) : 0;
        double hz = Rate / (best + shift);
        return hz is >= MinHz and <= MaxHz ? hz : 0;
    }
}
