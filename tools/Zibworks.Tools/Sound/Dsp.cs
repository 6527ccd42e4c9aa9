/*
 * Converts decibels and note names to numbers, and measures or changes float samples held in one
 * array with the channels interleaved. The filters, Scale and Limit overwrite the array they are
 * given, while Peak and Lufs only read it. NormalizeLoudness ties them together: measure, scale,
 * limit, measure again. Nothing is kept between calls, so each call filters from silence.
 */
namespace Zibworks.Tools.Sound;

/// <summary>Small signal helpers for the sound builder: notes, filters, loudness and peak control.</summary>
public static class Dsp
{
    /// <summary>
    /// Amplitude ratio, not power: -20 dB gives 0.1 and -6 dB about 0.5.
    /// </summary>
    public static float Db(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Frequency of a note name such as "C5", "F#4" or "Bb3" (A4 = 440 Hz).</summary>
    public static float NoteHz(string name)
    {
        int semis = NoteNumber(name);
        return 440f * MathF.Pow(2f, (semis - 69) / 12f);
    }

    /// <summary>
    /// Semitone number with C4 = 60 and A4 = 69. "Bb3" is 11 for B, less 1 for the flat, plus (3 +
    /// 1) * 12, which makes 58.
    /// </summary>
    public static int NoteNumber(string name)
    {
        name = name.Trim();
        // Semitones above C, since octave numbers change at C, not at A.
        int[] steps = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException("not a note: " + name);
        int n = steps[letter - 'A'];
        int i = 1;
        // Starts after the letter, so the "B" of "Bb3" is not taken for a flat; repeated signs add
        // up.
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            n += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name[i..], out int octave)) throw new FormatException("not a note: " + name);
        return n + (octave + 1) * 12;
    }

    public static float MidiHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float Peak(float[] x)
    {
        float p = 0f;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static void Scale(float[] x, float g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>One-pole low-pass, in place (gentle: 6 dB per octave).</summary>
    public static void LowPass(float[] x, float hz, int rate, int channels = 1)
    {
        // The share of the old output kept per sample: a lower cutoff brings it nearer 1 and
        // smooths more.
        float a = MathF.Exp(-2f * MathF.PI * hz / rate);
        for (int c = 0; c < channels; c++)
        {
            float y = 0f;
            for (int i = c; i < x.Length; i += channels) { y = (1 - a) * x[i] + a * y; x[i] = y; }
        }
    }

    /// <summary>One-pole high-pass, in place.</summary>
    public static void HighPass(float[] x, float hz, int rate, int channels = 1)
    {
        float a = MathF.Exp(-2f * MathF.PI * hz / rate);
        for (int c = 0; c < channels; c++)
        {
            float prevX = 0f, y = 0f;
            for (int i = c; i < x.Length; i += channels)
            {
                y = a * (y + x[i] - prevX);
                // The input must be saved before x[i] is overwritten, because the next step needs
                // the unfiltered value.
                prevX = x[i];
                x[i] = y;
            }
        }
    }

    private struct Biquad
    {
        public double B0, B1, B2, A1, A2, Z1, Z2;
        public float Run(float x)
        {
            double y = B0 * x + Z1;
            // Z1 takes the old Z2, so it must be updated before Z2 is.
            Z1 = B1 * x - A1 * y + Z2;
            Z2 = B2 * x - A2 * y;
            return (float)y;
        }
    }

    /// <summary>Integrated loudness in LUFS (K-weighting and the two gates of the broadcast loudness measure).</summary>
    public static double Lufs(float[] x, int rate, int channels)
    {
        // Stage 1: high shelf (+4 dB above ~1.7 kHz); stage 2: high-pass at ~38 Hz.
        double G = 3.999843853973347, Q1 = 0.7071752369554196, fc1 = 1681.974450955533;
        double A = Math.Pow(10, G / 40), w = 2 * Math.PI * fc1 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * Q1), sq = Math.Sqrt(A);
        // Every coefficient is divided by a0 because Run assumes a leading coefficient of 1.
        double a0 = (A + 1) - (A - 1) * cos + 2 * sq * alpha;
        var shelf = new Biquad
        {
            B0 = A * ((A + 1) + (A - 1) * cos + 2 * sq * alpha) / a0,
            B1 = -2 * A * ((A - 1) + (A + 1) * cos) / a0,
            B2 = A * ((A + 1) + (A - 1) * cos - 2 * sq * alpha) / a0,
            A1 = 2 * ((A - 1) - (A + 1) * cos) / a0,
            A2 = ((A + 1) - (A - 1) * cos - 2 * sq * alpha) / a0,
        };
        double Q2 = 0.5003270373238773, fc2 = 38.13547087602444;
        w = 2 * Math.PI * fc2 / rate; cos = Math.Cos(w); alpha = Math.Sin(w) / (2 * Q2);
        a0 = 1 + alpha;
        var hp = new Biquad { B0 = (1 + cos) / 2 / a0, B1 = -(1 + cos) / a0, B2 = (1 + cos) / 2 / a0, A1 = -2 * cos / a0, A2 = (1 - alpha) / a0 };

        int frames = x.Length / channels;
        var power = new double[frames];
        for (int c = 0; c < channels; c++)
        {
            // Biquad is a struct, so these are copies with zeroed state; one channel's filter
            // memory does not leak into the next.
            var s = shelf; var h = hp;
            for (int i = 0; i < frames; i++)
            {
                float y = h.Run(s.Run(x[i * channels + c]));
                power[i] += (double)y * y;
            }
        }
        // Blocks of 0.4 s that start every 0.1 s: at 44100 Hz, 17640 frames with a hop of 4410.
        int block = (int)(0.4 * rate), hop = block / 4;
        var blocks = new List<double>();
        // A sound shorter than one block is measured whole; Math.Max avoids dividing by zero when
        // it is empty.
        if (frames < block) blocks.Add(power.Sum() / Math.Max(1, frames));
        for (int start = 0; start + block <= frames; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += power[i];
            blocks.Add(sum / block);
        }
        static double L(double ms) => -0.691 + 10 * Math.Log10(Math.Max(ms, 1e-12));
        var gated = blocks.Where(b => L(b) > -70).ToList();
        if (gated.Count == 0) return -70;
        // Averages are taken on power, not on decibels. With equal numbers of blocks at -20 and
        // -50, the mean is about -23 and the gate -33, so the quiet half drops out and the result
        // is -20.
        double relative = L(gated.Average()) - 10;
        var final = gated.Where(b => L(b) > relative).ToList();
        return final.Count == 0 ? -70 : L(final.Average());
    }

    /// <summary>Keeps peaks under the ceiling with an instant-attack, smooth-release gain (no hard clipping).</summary>
    public static void Limit(float[] x, int rate, int channels, float ceilingDb)
    {
        float ceiling = Db(ceilingDb);
        int frames = x.Length / channels;
        // Look a little ahead so the gain is already down when a peak arrives.
        int ahead = Math.Max(1, rate / 500);
        var need = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float p = 0f;
            for (int c = 0; c < channels; c++) p = Math.Max(p, Math.Abs(x[i * channels + c]));
            // The gain that would bring this frame's loudest channel down to the ceiling. All
            // channels later share one gain, which keeps their balance.
            need[i] = p > ceiling ? ceiling / p : 1f;
        }
        var gain = new float[frames];
        float g = 1f, release = MathF.Exp(-1f / (0.08f * rate));
        for (int i = 0; i < frames; i++)
        {
            float target = 1f;
            for (int j = i; j < Math.Min(frames, i + ahead); j++) target = Math.Min(target, need[j]);
            // Falls to a lower target at once and climbs back with an 80 ms time constant. It
            // never passes the target, so the gain stays at or below what the current frame needs,
            // and the clamp below has only rounding to catch.
            g = target < g ? target : target - (target - g) * release;
            gain[i] = g;
        }
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
            {
                float v = x[i * channels + c] * gain[i];
                x[i * channels + c] = Math.Clamp(v, -ceiling, ceiling);
            }
    }

    /// <summary>Scales to the loudness target, then limits peaks.</summary>
    public static double NormalizeLoudness(float[] x, int rate, int channels, double targetLufs, float ceilingDb)
    {
        // Lufs returns no less than -70, which bounds the boost for near-silent input: a target of
        // -16 raises it by at most 54 dB.
        double now = Lufs(x, rate, channels);
        Scale(x, (float)Math.Pow(10, (targetLufs - now) / 20));
        Limit(x, rate, channels, ceilingDb);
        // Limiting can lower the loudness, so the value returned is measured afresh and may fall
        // short of the target.
        return Lufs(x, rate, channels);
    }
}
