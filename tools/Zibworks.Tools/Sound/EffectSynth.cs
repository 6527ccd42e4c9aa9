using System.Globalization;

namespace Zibworks.Tools.Sound;

/// <summary>
/// Renders an effect recipe (content/sound/effects.txt). A recipe is layers separated by ";", each a
/// kind followed by key=value settings:
///   tone   wave=sine|triangle|soft-square|soft-saw f=START[>END] at=S dur=S vol=V attack=S vib=RATE:SEMITONES am=RATE:DEPTH
///   noise  at dur vol attack lp=HZ[>HZ] hp=HZ am=RATE:DEPTH
///   notes  wave notes=C5,E5,G5 step=S len=S vol at attack   (one plucked tone per note)
///   pluck  f at dur vol                                     (a soft plucked string)
///   motor  f=PULSES_PER_S dur vol tone=HZ                   (a purring loop)
///   chop   f=CHOPS_PER_S dur vol tone=HZ                    (helicopter blades, a loop)
/// Effect options: gain=DB (after the peak is set), loop (seamless: no fades at the ends), peak=DB.
/// am swells the layer's loudness RATE times a second, down to 1 − DEPTH (starting low). In a loop, a
/// tone or noise layer that spans the whole loop is steady and joins its own start (its tone and swell
/// rounded to whole cycles); a shorter layer sounds as it would on its own.
/// </summary>
internal static class EffectSynth
{
    public const int Rate = 44100;

    public sealed record Recipe(string Key, string Set, string Layers, float GainDb, bool Loop, float PeakDb);

    public static List<Recipe> Parse(string path)
    {
        var list = new List<Recipe>();
        var lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split('|').Select(p => p.Trim()).ToArray();
            if (parts.Length < 3) throw new FormatException(path + " line " + (i + 1) + ": expected KEY | SET | LAYERS [| OPTIONS]");
            float gain = 0f, peak = -4f;
            bool loop = false;
            if (parts.Length > 3)
                foreach (var opt in parts[3].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (opt == "loop") loop = true;
                    else if (opt.StartsWith("gain=")) gain = F(opt[5..]);
                    else if (opt.StartsWith("peak=")) peak = F(opt[5..]);
                    else throw new FormatException(path + " line " + (i + 1) + ": unknown option " + opt);
                }
            list.Add(new Recipe(parts[0], parts[1], parts[2], gain, loop, peak));
        }
        return list;
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    public static float[] Render(Recipe r)
    {
        var layers = r.Layers.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(ParseLayer).ToList();
        float length = layers.Max(l => l.End);
        var buf = new float[(int)MathF.Ceiling(length * Rate)];
        var rng = new Random(StableHash(r.Key));
        foreach (var l in layers) l.Draw(buf, rng, r.Loop && l.At <= 0f && l.End >= length - 1e-4f);
        // Nothing sharp above what a child's ear finds pleasant. A loop is filtered round its end so the join stays smooth.
        if (r.Loop)
        {
            var twice = buf.Concat(buf).ToArray();
            Dsp.LowPass(twice, 9000f, Rate);
            Array.Copy(twice, buf.Length, buf, 0, buf.Length);
        }
        else Dsp.LowPass(buf, 9000f, Rate);
        if (!r.Loop) FadeEdges(buf, 0.002f, 0.01f);
        float peak = Dsp.Peak(buf);
        if (peak > 0) Dsp.Scale(buf, Dsp.Db(Math.Min(r.PeakDb, -3.5f) + Math.Min(0f, r.GainDb)) / peak);
        return buf;
    }

    public static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h & 0x7fffffff;
        }
    }

    private static void FadeEdges(float[] buf, float inS, float outS)
    {
        int a = Math.Min(buf.Length, (int)(inS * Rate)), b = Math.Min(buf.Length, (int)(outS * Rate));
        for (int i = 0; i < a; i++) buf[i] *= (float)i / a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= (float)i / b;
    }

    private sealed class Layer
    {
        public string Kind;
        public Dictionary<string, string> P = new();
        public float At => Get("at", 0f);
        public float Dur => Get("dur", 0.2f);
        public float End => Kind == "notes" ? At + (Notes.Length - 1) * Get("step", 0.1f) + Get("len", 0.3f) : At + Dur;
        public string[] Notes => P.TryGetValue("notes", out var n) ? n.Split(',') : Array.Empty<string>();

        public float Get(string k, float d) => P.TryGetValue(k, out var v) ? F(v) : d;

        public (float A, float B) Range(string k, float d)
        {
            if (!P.TryGetValue(k, out var v)) return (d, d);
            var ab = v.Split('>');
            return (F(ab[0]), F(ab.Length > 1 ? ab[1] : ab[0]));
        }

        public void Draw(float[] buf, Random rng, bool loop)
        {
            switch (Kind)
            {
                case "tone": Tone(buf, At, Dur, Range("f", 440), Get("vol", 1), Get("attack", 0.005f), P.GetValueOrDefault("wave", "sine"), Get("decay", 0.35f), loop); break;
                case "noise": Noise(buf, rng, loop); break;
                case "notes":
                    float t = At, step = Get("step", 0.1f), len = Get("len", 0.3f);
                    foreach (var n in Notes)
                    {
                        float f = Dsp.NoteHz(n);
                        Tone(buf, t, len, (f, f), Get("vol", 1), Get("attack", 0.006f), P.GetValueOrDefault("wave", "triangle"), Get("decay", 0.3f), false);
                        t += step;
                    }
                    break;
                case "pluck": Pluck(buf, rng); break;
                case "motor": Motor(buf, rng, chop: false); break;
                case "chop": Motor(buf, rng, chop: true); break;
                default: throw new FormatException("unknown layer kind " + Kind);
            }
        }

        private float Vibrato(float t)
        {
            if (!P.TryGetValue("vib", out var v)) return 1f;
            var rd = v.Split(':');
            return MathF.Pow(2f, F(rd[1]) / 12f * MathF.Sin(2 * MathF.PI * F(rd[0]) * t));
        }

        private void Tone(float[] buf, float at, float dur, (float A, float B) f, float vol, float attack, string wave, float decay, bool loop)
        {
            int start = (int)(at * Rate), n = (int)(dur * Rate);
            if (loop && f.A == f.B) f.A = f.B = Whole(f.A, dur);
            double phase = 0;
            for (int i = 0; i < n && start + i < buf.Length; i++)
            {
                float t = (float)i / Rate, u = (float)i / n;
                float hz = f.A * MathF.Pow(f.B / f.A, u) * Vibrato(t);
                phase += hz / Rate;
                float env = loop ? 1f : Envelope(t, dur, attack, decay);
                buf[start + i] += vol * env * Swell(t, dur, loop) * Wave(wave, phase);
            }
        }

        /// <summary>A rate rounded to whole cycles over <paramref name="dur"/> (at least one).</summary>
        private static float Whole(float rate, float dur) => dur <= 0f ? rate : Math.Max(1f, MathF.Round(rate * dur)) / dur;

        private float Swell(float t, float dur, bool loop)
        {
            if (!P.TryGetValue("am", out var v)) return 1f;
            var rd = v.Split(':');
            float rate = F(rd[0]), depth = Math.Clamp(rd.Length > 1 ? F(rd[1]) : 1f, 0f, 1f);
            if (loop) rate = Whole(rate, dur);
            return 1f - depth * (0.5f + 0.5f * MathF.Cos(2 * MathF.PI * rate * t));
        }

        // Soft attack, then an exponential fall that reaches silence at the end.
        private static float Envelope(float t, float dur, float attack, float decay)
        {
            float a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
            a = a * a * (3 - 2 * a);
            float tau = Math.Max(0.005f, dur * decay);
            float d = MathF.Exp(-Math.Max(0f, t - attack) / tau);
            float tail = Math.Clamp((dur - t) / Math.Min(0.02f, dur * 0.3f), 0f, 1f);
            return a * d * tail;
        }

        private static float Wave(string wave, double phase)
        {
            double p = phase - Math.Floor(phase);
            float s = MathF.Sin(2 * MathF.PI * (float)p);
            return wave switch
            {
                "triangle" => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
                // A few odd harmonics: round and hollow instead of buzzy.
                "soft-square" => (s + MathF.Sin(6 * MathF.PI * (float)p) / 3f * 0.6f + MathF.Sin(10 * MathF.PI * (float)p) / 5f * 0.3f) * 0.8f,
                "soft-saw" => (s + MathF.Sin(4 * MathF.PI * (float)p) / 2f * 0.7f + MathF.Sin(6 * MathF.PI * (float)p) / 3f * 0.4f) * 0.75f,
                _ => s,
            };
        }

        private void Noise(float[] buf, Random rng, bool loop)
        {
            if (loop)
            {
                // Render a little past the end and fold that onto the start, so the join is seamless.
                int len = Math.Min(buf.Length, (int)(Dur * Rate)), x = Math.Min(len / 4, Rate / 20);
                var longer = new float[len + x];
                var steady = new Layer { Kind = Kind, P = new Dictionary<string, string>(P) { ["at"] = "0", ["dur"] = ((len + x) / (double)Rate).ToString("R", CultureInfo.InvariantCulture) } };
                steady.P.Remove("am");
                steady.Noise(longer, rng, loop: false, steadyEnvelope: true);
                for (int i = 0; i < len; i++)
                {
                    float v = longer[i];
                    if (i < x) { float w = (float)i / x; v = v * w + longer[len + i] * (1 - w); }
                    buf[i] += v * Swell((float)i / Rate, Dur, true);
                }
                return;
            }
            Noise(buf, rng, loop: false, steadyEnvelope: false);
        }

        private void Noise(float[] buf, Random rng, bool loop, bool steadyEnvelope)
        {
            int start = (int)(At * Rate), n = (int)(Dur * Rate);
            var lp = Range("lp", 4000);
            float hp = Get("hp", 100), vol = Get("vol", 0.5f), attack = Get("attack", 0.01f), decay = Get("decay", 0.4f);
            float lpState = 0, lp2 = 0, hpState = 0, prev = 0;
            float hpA = MathF.Exp(-2f * MathF.PI * hp / Rate);
            for (int i = 0; i < n && start + i < buf.Length; i++)
            {
                float t = (float)i / Rate, u = (float)i / n;
                float cut = lp.A * MathF.Pow(lp.B / lp.A, u);
                float a = MathF.Exp(-2f * MathF.PI * cut / Rate);
                float w = (float)(rng.NextDouble() * 2 - 1);
                lpState = (1 - a) * w + a * lpState;
                lp2 = (1 - a) * lpState + a * lp2;
                hpState = hpA * (hpState + lp2 - prev);
                prev = lp2;
                float env = steadyEnvelope ? 1f : Envelope(t, Dur, attack, decay) * Swell(t, Dur, false);
                buf[start + i] += vol * env * hpState * 3f;
            }
        }

        private void Pluck(float[] buf, Random rng)
        {
            float f = Get("f", 220), vol = Get("vol", 1);
            int start = (int)(At * Rate), n = (int)(Dur * Rate);
            int period = Math.Max(2, (int)(Rate / f));
            var line = new float[period];
            for (int i = 0; i < period; i++) line[i] = (float)(rng.NextDouble() * 2 - 1);
            // Soften the excitation so the string sounds warm rather than bright.
            for (int k = 0; k < 3; k++)
                for (int i = 1; i < period; i++) line[i] = 0.5f * (line[i] + line[i - 1]);
            int at = 0;
            for (int i = 0; i < n && start + i < buf.Length; i++)
            {
                int next = (at + 1) % period;
                float v = line[at];
                line[at] = 0.497f * (line[at] + line[next]);
                at = next;
                float tail = Math.Clamp((n - i) / (0.02f * Rate), 0f, 1f);
                buf[start + i] += vol * v * tail;
            }
        }

        private void Motor(float[] buf, Random rng, bool chop)
        {
            // Whole numbers of pulses and of tone cycles fit the length, so the loop joins without a click.
            float dur = Dur, vol = Get("vol", 1);
            int n = Math.Min(buf.Length, (int)(dur * Rate));
            float pulses = MathF.Round(Get("f", 24) * dur) / dur;
            float tone = MathF.Round(Get("tone", 70) * dur) / dur;
            var noise = new float[n];
            float s = 0;
            for (int i = 0; i < n; i++) { s = 0.9f * s + 0.1f * (float)(rng.NextDouble() * 2 - 1); noise[i] = s; }
            // Make the noise loop too: cross-fade its ends.
            int x = Math.Min(n / 4, Rate / 20);
            for (int i = 0; i < x; i++)
            {
                float w = (float)i / x;
                noise[i] = noise[i] * w + noise[n - x + i] * (1 - w);
            }
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / Rate;
                float pulse = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * pulses * t);
                pulse = chop ? MathF.Pow(pulse, 4f) : 0.55f + 0.45f * pulse * pulse;
                float body = MathF.Sin(2 * MathF.PI * tone * t) * 0.7f + MathF.Sin(4 * MathF.PI * tone * t) * 0.2f;
                float grit = noise[i] * (chop ? 3.5f : 1.2f);
                buf[i] += vol * pulse * (chop ? grit + body * 0.3f : body + grit * 0.4f);
            }
        }
    }

    private static Layer ParseLayer(string text)
    {
        var w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var l = new Layer { Kind = w[0] };
        foreach (var kv in w.Skip(1))
        {
            int eq = kv.IndexOf('=');
            if (eq < 0) throw new FormatException("expected key=value in layer: " + text);
            l.P[kv[..eq]] = kv[(eq + 1)..];
        }
        return l;
    }
}
