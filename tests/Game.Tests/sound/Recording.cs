using Zibworks.Engine.Audio;

namespace Zibworks.Game.Tests.sound;

/// <summary>
/// Sound as plain sample arrays for checking what the game played: a mono mix of a clip or a recorded
/// file, where a known clip sits in it and how loud, and clicks (a sample that jumps out of its
/// neighbourhood, as a cut-off wave or a badly joined loop makes).
/// </summary>
internal sealed class Recording
{
    public readonly float[] Mono;
    public readonly int Rate;

    public Recording(float[] mono, int rate) { Mono = mono; Rate = rate; }

    public static Recording Of(AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data, 0), "no samples in " + clip.Name);
        var mono = new float[clip.Samples];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < clip.Channels; c++) sum += data[i * clip.Channels + c];
            mono[i] = sum / clip.Channels;
        }
        return new Recording(mono, clip.Frequency);
    }

    public double Seconds(int sample) => (double)sample / Rate;

    public static double Db(double gain) => 20 * Math.Log10(Math.Max(gain, 1e-9));

    public static double Rms(float[] x, int start, int count)
    {
        double sum = 0;
        int end = Math.Min(x.Length, start + count);
        for (int i = Math.Max(0, start); i < end; i++) sum += (double)x[i] * x[i];
        return Math.Sqrt(sum / Math.Max(1, end - start));
    }

    // -- where a clip sits ----------------------------------------------------------------------

    /// <summary>
    /// The sample at which the clip starts in this recording, by cross-correlation: found coarsely on
    /// both signals thinned fourfold, then to the sample.
    /// </summary>
    public int FindStart(float[] clip)
    {
        const int thin = 4;
        var a = Thin(Mono, thin);
        var b = Thin(clip, thin);
        int n = 1;
        while (n < a.Length + b.Length) n <<= 1;
        var ar = new double[n]; var ai = new double[n];
        var br = new double[n]; var bi = new double[n];
        for (int i = 0; i < a.Length; i++) ar[i] = a[i];
        for (int i = 0; i < b.Length; i++) br[i] = b[i];
        Fft(ar, ai, false);
        Fft(br, bi, false);
        for (int i = 0; i < n; i++)
        {
            // a × conj(b): the correlation at lag k is Σ a[m + k] b[m].
            double re = ar[i] * br[i] + ai[i] * bi[i], im = ai[i] * br[i] - ar[i] * bi[i];
            ar[i] = re; ai[i] = im;
        }
        Fft(ar, ai, true);
        int best = 0;
        for (int k = 1; k < a.Length; k++) if (ar[k] > ar[best]) best = k;
        // Tunes repeat their verse, so the clip also fits one verse early or late. Of the high peaks the
        // one that explains most of the recording wins (it fits every verse heard, an alias only some);
        // on a tie the latest, since a clip starts at its beginning.
        double top = ar[best], bestScore = double.NegativeInfinity;
        int chosen = best;
        for (int k = 1; k + 1 < a.Length; k++)
        {
            if (ar[k] < 0.3 * top || ar[k] < ar[k - 1] || ar[k] < ar[k + 1]) continue;
            double score = Explained(a, b, k);
            if (score > bestScore * 1.02 || (score >= bestScore * 0.98 && k > chosen)) { bestScore = Math.Max(score, bestScore); chosen = k; }
        }
        best = chosen;
        // To the sample, around the coarse lag, over the recording's loudest stretch of the clip.
        int coarse = best * thin, fine = coarse;
        double bestSum = double.NegativeInfinity;
        for (int lag = Math.Max(0, coarse - 2 * thin); lag <= coarse + 2 * thin; lag++)
        {
            double sum = 0;
            for (int i = 0; i < clip.Length && lag + i < Mono.Length; i += 1) sum += Mono[lag + i] * clip[i];
            if (sum > bestSum) { bestSum = sum; fine = lag; }
        }
        return fine;
    }

    /// <summary>The recording's energy that the clip, placed at the lag and fitted block by block, accounts for.</summary>
    private static double Explained(float[] rec, float[] clip, int lag)
    {
        const int block = 1024;
        double total = 0;
        for (int start = Math.Max(0, lag); start < rec.Length && start - lag < clip.Length; start += block)
        {
            double xy = 0, yy = 0;
            for (int i = start; i < Math.Min(rec.Length, start + block); i++)
            {
                int j = i - lag;
                if (j >= clip.Length) break;
                xy += rec[i] * clip[j];
                yy += clip[j] * clip[j];
            }
            if (yy > 1e-9 && xy > 0) total += xy * xy / yy;
        }
        return total;
    }

    private static float[] Thin(float[] x, int k)
    {
        var y = new float[x.Length / k];
        for (int i = 0; i < y.Length; i++)
        {
            float s = 0;
            for (int j = 0; j < k; j++) s += x[i * k + j];
            y[i] = s / k;
        }
        return y;
    }

    /// <summary>
    /// Where a clip sits in each stretch of the recording: stretch k runs from <see cref="From"/>[k] to the
    /// next one's start, and the clip starts at <see cref="Start"/>[k] there.
    /// </summary>
    public sealed record Placement(int[] From, int[] Start)
    {
        public static Placement At(int start) => new(new[] { 0 }, new[] { start });

        public int StartAt(int sample)
        {
            int k = Array.BinarySearch(From, sample);
            return Start[k >= 0 ? k : Math.Max(0, ~k - 1)];
        }
    }

    /// <summary>
    /// The clip placed again in each stretch between the joins, within <paramref name="reach"/> samples of
    /// where it sat in the stretch before (the first: of <paramref name="start"/>): a starved device adds a
    /// few milliseconds of its own (the fade of its last sample) before the silence that was cut out.
    /// </summary>
    public Placement PlaceAcross(float[] clip, int start, IReadOnlyList<int> joins, int reach)
    {
        var from = new[] { 0 }.Concat(joins.Where(j => j > 0 && j < Mono.Length)).Distinct().Order().ToArray();
        var starts = new int[from.Length];
        int previous = start;
        for (int k = 0; k < from.Length; k++)
        {
            int lo = from[k], hi = k + 1 < from.Length ? from[k + 1] : Mono.Length;
            starts[k] = previous = Refine(clip, previous, lo, hi, reach);
        }
        return new Placement(from, starts);
    }

    /// <summary>The start within reach of the guess at which the clip best explains the loudest 1.5 s of it in [lo, hi).</summary>
    private int Refine(float[] clip, int guess, int lo, int hi, int reach)
    {
        int window = Math.Min(hi - lo, Rate * 3 / 2), bestFrom = -1;
        double bestEnergy = 1e-6;
        int step = Rate / 10;
        for (int w = lo; w + window <= hi; w += step)
        {
            double e = 0;
            for (int i = w; i < w + window; i += 16)
            {
                int j = i - guess;
                if (j >= 0 && j < clip.Length) e += clip[j] * clip[j];
            }
            if (e > bestEnergy) { bestEnergy = e; bestFrom = w; }
        }
        if (bestFrom < 0) return guess;
        int best = guess;
        double bestScore = double.NegativeInfinity;
        for (int lag = guess - reach; lag <= guess + reach; lag++)
        {
            double xy = 0, yy = 0;
            for (int i = bestFrom; i < bestFrom + window; i++)
            {
                int j = i - lag;
                if (j < 0 || j >= clip.Length) continue;
                xy += Mono[i] * clip[j];
                yy += clip[j] * clip[j];
            }
            double score = yy > 1e-9 && xy > 0 ? xy * xy / yy : 0;
            if (score > bestScore) { bestScore = score; best = lag; }
        }
        return best;
    }

    /// <summary>
    /// The clip's gain in each block of the recording, with the clip placed at <paramref name="start"/>
    /// (least squares: how much of the clip the block holds); 0 where the clip is not under the block.
    /// </summary>
    public double[] GainPerBlock(float[] clip, int start, int block) => GainPerBlock(clip, Placement.At(start), block);

    public double[] GainPerBlock(float[] clip, Placement at, int block)
    {
        var gains = new double[Mono.Length / block];
        for (int b = 0; b < gains.Length; b++)
        {
            double xy = 0, yy = 0;
            for (int i = b * block; i < (b + 1) * block; i++)
            {
                int j = i - at.StartAt(i);
                if (j < 0 || j >= clip.Length) continue;
                xy += Mono[i] * clip[j];
                yy += clip[j] * clip[j];
            }
            gains[b] = yy > 1e-6 ? xy / yy : 0;
        }
        return gains;
    }

    /// <summary>The recording with the clip, at its gain per block, taken out.</summary>
    public Recording Without(float[] clip, int start, double[] gains, int block) => Without(clip, Placement.At(start), gains, block);

    public Recording Without(float[] clip, Placement at, double[] gains, int block)
    {
        var rest = (float[])Mono.Clone();
        for (int b = 0; b < gains.Length; b++)
            for (int i = b * block; i < (b + 1) * block; i++)
            {
                int j = i - at.StartAt(i);
                if (j >= 0 && j < clip.Length) rest[i] -= (float)(gains[b] * clip[j]);
            }
        return new Recording(rest, Rate);
    }

    /// <summary>
    /// How a looping clip best explains a window of the recording at any point of its loop: the
    /// correlation (1: exactly the loop, scaled) and the gain.
    /// </summary>
    public (double Correlation, double Gain) MatchLoop(float[] loop, int start, int length)
    {
        int n = 1;
        while (n < loop.Length + length) n <<= 1;
        var ar = new double[n]; var ai = new double[n];
        var br = new double[n]; var bi = new double[n];
        for (int i = 0; i < length; i++) ar[i] = Mono[start + i];
        for (int i = 0; i < n; i++) br[i] = loop[i % loop.Length];
        Fft(ar, ai, false);
        Fft(br, bi, false);
        for (int i = 0; i < n; i++)
        {
            // conj(a) × b: at lag k, Σ a[m] b[m + k].
            double re = ar[i] * br[i] + ai[i] * bi[i], im = ar[i] * bi[i] - ai[i] * br[i];
            ar[i] = re; ai[i] = im;
        }
        Fft(ar, ai, true);
        int best = 0;
        for (int k = 1; k < loop.Length; k++) if (ar[k] > ar[best]) best = k;
        double xx = 0, yy = 0, xy = 0;
        for (int i = 0; i < length; i++)
        {
            double x = Mono[start + i], y = loop[(best + i) % loop.Length];
            xx += x * x; yy += y * y; xy += x * y;
        }
        return (xy / Math.Sqrt(Math.Max(xx * yy, 1e-12)), yy > 0 ? xy / yy : 0);
    }

    // -- clicks ---------------------------------------------------------------------------------

    /// <summary>
    /// Samples where the signal jumps (its step from the sample before) far above its neighbourhood's
    /// steps (±5 ms): a wave cut off, started mid-swing, a dropout, or a loop whose end misses its start.
    /// Smooth corners of a wave are no jump, so bright tones pass.
    /// </summary>
    public static List<int> Clicks(float[] x, int rate, double ratio = 10, double floor = 0.02)
    {
        var d = new double[x.Length];
        for (int i = 1; i < x.Length; i++) d[i] = Math.Abs(x[i] - x[i - 1]);
        int half = rate / 200;
        // A running sum of squares for the neighbourhood, leaving the sample and its closest out.
        var sq = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++) sq[i + 1] = sq[i] + d[i] * d[i];
        var found = new List<int>();
        for (int i = 1; i < x.Length; i++)
        {
            if (d[i] < floor) continue;
            int lo = Math.Max(1, i - half), hi = Math.Min(x.Length, i + half + 1);
            int ilo = Math.Max(lo, i - 3), ihi = Math.Min(hi, i + 4);
            double energy = sq[hi] - sq[lo] - (sq[ihi] - sq[ilo]);
            int count = (hi - lo) - (ihi - ilo);
            double local = Math.Sqrt(energy / Math.Max(1, count));
            if (d[i] > ratio * Math.Max(local, 1e-6))
            {
                if (found.Count == 0 || i - found[^1] > half) found.Add(i);
            }
        }
        return found;
    }

    /// <summary>
    /// Stretches of exact silence (at least half a millisecond of zero samples) after the sound first started: what a
    /// starved device writes (and a mix with nothing playing).
    /// </summary>
    public static List<(int Start, int End)> DigitalSilences(float[] x, int rate)
    {
        var found = new List<(int, int)>();
        int first = Array.FindIndex(x, v => v != 0f);
        if (first < 0) return found;
        int min = Math.Max(2, rate / 2000);
        for (int i = first; i < x.Length; i++)
        {
            if (x[i] != 0f) continue;
            int start = i;
            while (i < x.Length && x[i] == 0f) i++;
            if (i - start >= min && i < x.Length) found.Add((start, i));
        }
        return found;
    }

    /// <summary>
    /// The recording with those stretches cut out, so that what the game mixed lies back to back as it
    /// left the mixer; also where each cut joins (in the result's samples).
    /// </summary>
    public (Recording Joined, List<int> Joins) Without(IReadOnlyList<(int Start, int End)> stretches)
    {
        var kept = new List<float>(Mono.Length);
        var joins = new List<int>();
        int from = 0;
        foreach (var (start, end) in stretches.OrderBy(g => g.Start))
        {
            if (start < from) continue;
            kept.AddRange(Mono.AsSpan(from, start - from).ToArray());
            joins.Add(kept.Count);
            from = end;
        }
        kept.AddRange(Mono.AsSpan(from).ToArray());
        return (new Recording(kept.ToArray(), Rate), joins);
    }

    // -- a plain radix-2 transform ----------------------------------------------------------------

    private static void Fft(double[] re, double[] im, bool inverse)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = 2 * Math.PI / len * (inverse ? 1 : -1);
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int j = 0; j < len / 2; j++)
                {
                    int a = i + j, b = a + len / 2;
                    double ur = re[a], ui = im[a];
                    double vr = re[b] * cr - im[b] * ci, vi = re[b] * ci + im[b] * cr;
                    re[a] = ur + vr; im[a] = ui + vi;
                    re[b] = ur - vr; im[b] = ui - vi;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
        if (inverse)
            for (int i = 0; i < n; i++) { re[i] /= n; im[i] /= n; }
    }
}
