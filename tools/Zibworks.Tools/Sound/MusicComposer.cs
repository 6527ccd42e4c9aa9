/*
 * Renders a looping 16-bar tune as interleaved stereo samples from a one-line text description.
 * Parse turns the text into Track records, and Compose renders one of them through a Song, which
 * holds the scale, the timing and the left and right mix buffers. Melody, BassLine, Backing and
 * Drums decide what sounds when, and Play and Hit synthesise each sound and add it into those
 * buffers, wrapping at the end. Compose must size the buffers before the parts run, and reverb and
 * high-pass come last because they work on the finished mix. Melody and Drums draw from one seeded
 * generator, so the order of calls affects the result.
 */
using System.Globalization;

namespace Zibworks.Tools.Sound;

/// <summary>
/// Writes gentle looping tunes from a short description (content/sound/music.txt): a melody made of
/// chord tones and steps over a four-chord verse and bridge, a bass line, a backing figure and a soft
/// beat, all synthesised with round timbres. Notes that ring past the end wrap to the start and the
/// reverb runs round the loop, so the track loops without a seam.
/// </summary>
internal static class MusicComposer
{
    public const int Rate = 44100;

    /// <summary>
    /// Verse and Bridge hold chord degrees counted from 1, and each needs at least four because
    /// ChordAt reads indexes 0 to 3. Beat names a drum pattern, while Beats is the number of beats
    /// in a bar.
    /// </summary>
    public sealed record Track(string Key, float Tempo, int Beats, string Tonic, string Mode, int[] Verse, int[] Bridge,
        string Lead, string Backing, string Beat, int Seed);

    /// <summary>
    /// Reads one track per line, skipping blank lines and lines that start with '#'. A wrong field
    /// count throws with the path and the 1-based line number; a malformed number throws from its
    /// own parse call.
    /// </summary>
    public static List<Track> Parse(string path)
    {
        var list = new List<Track>();
        var lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var p = line.Split('|').Select(x => x.Trim()).ToArray();
            if (p.Length != 11) throw new FormatException(path + " line " + (i + 1) + ": expected 11 fields");
            int[] Chords(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            // The invariant culture makes a tempo such as 92.5 read the same whatever the
            // machine's decimal separator.
            list.Add(new Track(p[0], float.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2]), p[3], p[4],
                Chords(p[5]), Chords(p[6]), p[7], p[8], p[9], int.Parse(p[10])));
        }
        return list;
    }

    /// <summary>
    /// Semitones above the tonic for each scale step. Every mode needs exactly seven entries, since
    /// Note splits steps into octaves of seven. Keys are case-sensitive, and a mode missing here
    /// makes Compose throw.
    /// </summary>
    private static readonly Dictionary<string, int[]> Modes = new()
    {
        ["major"] = new[] { 0, 2, 4, 5, 7, 9, 11 },
        ["mixolydian"] = new[] { 0, 2, 4, 5, 7, 9, 10 },
        ["dorian"] = new[] { 0, 2, 3, 5, 7, 9, 10 },
        ["minor"] = new[] { 0, 2, 3, 5, 7, 8, 10 },
    };

    private sealed class Song
    {
        public Track T;
        public int[] Scale;
        public int Tonic;
        public float Beat;       // seconds per beat
        public int Bars;
        public float[] L, R;
        public int Frames;
        public float Bar => Beat * T.Beats;

        /// <summary>MIDI note of a scale step counted from the tonic (0 = tonic), in any octave.</summary>
        public int Note(int step)
        {
            // Floor, not integer division, so steps below the tonic land in the right octave: step
            // -3 gives octave -1 and index 4, which in major is 7 - 12 = 5 semitones under the
            // tonic.
            int oct = (int)Math.Floor(step / 7.0);
            int idx = step - oct * 7;
            return Tonic + oct * 12 + Scale[idx];
        }

        /// <summary>
        /// Four-bar sections run verse, verse, bridge, verse, so bars 8 to 11 use the bridge.
        /// Degrees are written from 1, and subtracting 1 makes them steps for Note, with 0 as the
        /// tonic chord.
        /// </summary>
        public int ChordAt(int bar)
        {
            int section = bar / 4;
            var chords = section == 2 ? T.Bridge : T.Verse;
            return chords[bar % 4] - 1;
        }
    }

    /// <summary>
    /// Renders the whole loop; the same track gives the same random choices because they all derive
    /// from its seed or from note pitches.
    /// </summary>
    public static float[] Compose(Track t, out int channels)
    {
        channels = 2;
        var song = new Song
        {
            T = t, Scale = Modes[t.Mode], Tonic = Dsp.NoteNumber(t.Tonic), Beat = 60f / t.Tempo, Bars = 16,
        };
        // Set after the initialiser because Bar is computed from Beat and T. At tempo 120 with 4
        // beats a bar lasts 2 s, so 16 bars give 32 s or 1,411,200 frames.
        song.Frames = (int)Math.Round(song.Bars * song.Bar * Rate);
        song.L = new float[song.Frames];
        song.R = new float[song.Frames];
        var rng = new Random(t.Seed);

        // Each part adds into the same buffers, so their order doesn't affect the mix itself. It
        // does affect the random sequence: an extra draw in Melody changes the drum noise that
        // follows.
        Melody(song, rng);
        BassLine(song);
        Backing(song, rng);
        Drums(song, rng);

        var stereo = new float[song.Frames * 2];
        for (int i = 0; i < song.Frames; i++) { stereo[2 * i] = song.L[i]; stereo[2 * i + 1] = song.R[i]; }
        Reverb(stereo, song.Frames, t.Key.StartsWith("w3") || t.Key.StartsWith("w4") ? 0.3f : 0.2f);
        Dsp.HighPass(stereo, 40f, Rate, 2);
        return stereo;
    }

    // -- parts ---------------------------------------------------------------------------------

    private static readonly int[][] Rhythms4 =
    {
        new[] { 0, 2, 4, 6 },        // quarters, in eighths
        new[] { 0, 3, 4, 6 },
        new[] { 0, 2, 3, 4 },
        new[] { 0, 1, 2, 4, 6 },
        new[] { 0, 4, 6 },
        new[] { 0, 2, 4 },
        new[] { 0, 2, 3, 4, 6 },
        new[] { 0, 1, 2, 4, 5, 6 },
        new[] { 0, 2, 4, 5, 6 },
    };

    /// <summary>
    /// Note onsets in eighths within a six-eighth bar. Each pattern starts at 0 and rises, because
    /// Phrase takes a note's length from the distance to the next onset, or to the bar's end for
    /// the last one.
    /// </summary>
    private static readonly int[][] Rhythms3 =
    {
        new[] { 0, 2, 4 },
        new[] { 0, 3, 4 },
        new[] { 0, 2, 3, 4 },
        new[] { 0, 4 },
        new[] { 0, 1, 2, 4 },
        new[] { 0, 2, 4, 5 },
    };

    private static void Melody(Song s, Random rng)
    {
        int eighths = s.T.Beats * 2;
        var pool = s.T.Beats == 3 ? Rhythms3 : Rhythms4;
        // One four-bar phrase for the verse, one for the bridge; the second verse changes its ending.
        var verse = Phrase(s, rng, pool, 0, endOnTonic: false);
        // Shares the same immutable notes as the verse; the changed ending is applied when the
        // notes are played, not stored here.
        var verse2 = verse.Take(verse.Count).ToList();
        var bridge = Phrase(s, rng, pool, 8, endOnTonic: false);
        // Uses its own generator, so this phrase takes nothing from the shared sequence. Only its
        // last two bars are kept below.
        var last = Phrase(s, new Random(s.T.Seed + 7), pool, 12, endOnTonic: true);
        // Keep the verse's first half in the last verse so the tune comes back recognisably.
        var finalVerse = verse.Where(n => n.Eighth < 2 * eighths).Select(n => n with { }).ToList();
        finalVerse.AddRange(last.Where(n => n.Eighth >= 2 * eighths));
        var sections = new[] { verse, verse2, bridge, finalVerse };
        // Balances the loudness of the lead timbres. The names must match those in Play, which
        // renders silence for an instrument it doesn't know.
        float gain = s.T.Lead switch { "flute" => 0.4f, "ocarina" => 0.42f, "pluck" => 0.5f, "bell" => 0.33f, _ => 0.42f };
        for (int sec = 0; sec < 4; sec++)
        {
            // The second verse ends on the tonic's neighbour to lead into the bridge.
            var notes = sections[sec];
            for (int k = 0; k < notes.Count; k++)
            {
                var n = notes[k];
                // Turns the position in eighths into seconds. In 4/4, eighth 4 of section 2 is 2 *
                // 4 * 8 + 4 = 68 eighths, which at tempo 120 is 17 s.
                float start = (sec * 4 * eighths + n.Eighth) * s.Beat / 2f;
                // Breathy instruments leave a small gap before the next note.
                float len = n.Length * s.Beat / 2f * (s.T.Lead is "flute" or "ocarina" ? 0.85f : 1f);
                int midi = n.Midi;
                if (sec == 1 && k == notes.Count - 1) midi = s.Note(1) + 12;
                Play(s, s.T.Lead, Dsp.MidiHz(midi), start, len, gain * n.Velocity, -0.15f);
            }
        }
    }

    /// <summary>
    /// Eighth counts from the start of the four-bar phrase, not of the song, and Length is in
    /// eighths too. Melody adds the section offset.
    /// </summary>
    private sealed record MelNote(int Eighth, int Length, int Midi, float Velocity);

    /// <summary>
    /// Builds a four-bar melody as a walk over scale steps held between 4 and 13, where 7 is the
    /// upper tonic. Strong beats snap to a tone of the current chord and the notes between move by
    /// single steps. firstBar only selects the chords.
    /// </summary>
    private static List<MelNote> Phrase(Song s, Random rng, int[][] pool, int firstBar, bool endOnTonic)
    {
        int eighths = s.T.Beats * 2;
        var result = new List<MelNote>();
        int step = 7 + rng.Next(0, 3) * 2;   // start on the upper tonic, third or fifth
        for (int bar = 0; bar < 4; bar++)
        {
            int chord = s.ChordAt(firstBar + bar);
            // An arch: the tune climbs through the first half of the phrase and comes home in the second.
            int dir = bar < 2 ? 1 : -1;
            if (rng.NextDouble() < 0.2) dir = -dir;
            // The last bar has just two onsets, so the phrase rests on a long final note: four
            // eighths in both 3/4 and 4/4.
            var rhythm = bar == 3 ? new[] { 0, s.T.Beats == 3 ? 2 : 4 } : pool[rng.Next(pool.Length)];
            for (int k = 0; k < rhythm.Length; k++)
            {
                int at = rhythm[k];
                int next = k + 1 < rhythm.Length ? rhythm[k + 1] : eighths;
                // Strong means beats 1 and 3 in 4/4, but only the downbeat in 3/4.
                bool strong = at % (s.T.Beats == 3 ? 6 : 4) == 0;
                if (strong)
                {
                    // A chord tone a little way along the tune's direction, seldom the same note again.
                    int goal = step + dir * (1 + rng.Next(0, 3)), best = step, bestScore = 99;
                    // The lowest score wins: twice the distance from the goal, plus 3 for
                    // repeating the note, plus a random 0 or 1. On the tonic chord at step 7 with
                    // goal 8, step 7 scores 2 + 3 = 5 and step 9 scores 2, so even with the random
                    // point the tune moves to 9.
                    for (int cand = 4; cand <= 13; cand++)
                    {
                        // Distance above the chord root within an octave; adding 7 keeps it
                        // positive when the candidate lies below the root. Values 0, 2 and 4 are
                        // root, third and fifth.
                        int rel = ((cand - chord) % 7 + 7) % 7;
                        if (rel != 0 && rel != 2 && rel != 4) continue;
                        int score = Math.Abs(cand - goal) * 2 + (cand == step ? 3 : 0) + rng.Next(0, 2);
                        if (score < bestScore) { best = cand; bestScore = score; }
                    }
                    step = best;
                }
                else step += rng.NextDouble() < 0.75 ? dir : -dir;   // passing notes, mostly onward
                // Bounces off the limits rather than sticking to them: from 13 an upward move
                // gives 14, which becomes 12 and turns the line downward for the rest of the bar.
                if (step > 13) { step = 12; dir = -1; }
                if (step < 4) { step = 5; dir = 1; }
                // Overrides the step chosen above, whatever the chord, so the loop's last note is
                // the upper tonic.
                if (bar == 3 && k == rhythm.Length - 1 && endOnTonic) step = 7;
                int length = Math.Max(1, next - at);
                if (bar == 3 && k == rhythm.Length - 1) length = eighths - at;
                result.Add(new MelNote(bar * eighths + at, length, s.Note(step), strong ? 1f : 0.8f));
            }
        }
        return result;
    }

    private static void BassLine(Song s)
    {
        for (int bar = 0; bar < s.Bars; bar++)
        {
            int chord = s.ChordAt(bar);
            int root = s.Note(chord - 7);
            // Folds high roots down an octave so the bass stays low, from 16 to 5 semitones below
            // the tonic for degrees 1 to 7. In major, degree 5 sits at -5 and stays, while degree
            // 6 at -3 drops to -15.
            if (root > s.Tonic - 5) root -= 12;
            float t = bar * s.Bar;
            Play(s, "bass", Dsp.MidiHz(root), t, s.Beat * 1.6f, 0.5f, 0f);
            // In 4/4 the third beat takes the chord's fifth, lowered an octave if it lies above
            // the tonic: for degree 5 in major that is +2, played at -10. Otherwise the root
            // repeats, shorter and softer.
            if (s.T.Beats == 4)
                Play(s, "bass", Dsp.MidiHz(s.Note(chord - 7 + 4) - (s.Note(chord - 7 + 4) > s.Tonic ? 12 : 0)), t + 2 * s.Beat, s.Beat * 1.6f, 0.4f, 0f);
            else
                Play(s, "bass", Dsp.MidiHz(root), t + 2 * s.Beat, s.Beat * 0.9f, 0.3f, 0f);
        }
    }

    /// <summary>
    /// Stacks every second scale step, so the mode decides whether the chord is major or minor.
    /// octaveBase is added in semitones, not octaves.
    /// </summary>
    private static int[] ChordNotes(Song s, int chord, int octaveBase) =>
        new[] { s.Note(chord) + octaveBase, s.Note(chord + 2) + octaveBase, s.Note(chord + 4) + octaveBase };

    private static void Backing(Song s, Random rng)
    {
        for (int bar = 0; bar < s.Bars; bar++)
        {
            int chord = s.ChordAt(bar);
            var notes = ChordNotes(s, chord, 0);
            float t = bar * s.Bar;
            switch (s.T.Backing)
            {
                case "pad":
                    // Slightly longer than the bar, so the slow release overlaps the next chord's
                    // slow attack and the harmony doesn't drop out between bars.
                    foreach (var n in notes) Play(s, "pad", Dsp.MidiHz(n), t, s.Bar * 1.05f, 0.09f, 0f);
                    break;
                case "arp":
                    for (int e = 0; e < s.T.Beats * 2; e++)
                    {
                        // Climbs the three chord notes, then the same three an octave up, then
                        // starts over. The eight eighths of a 4/4 bar play indexes 0, 1, 2, then
                        // 0, 1, 2 raised by 12, then 0, 1.
                        int n = notes[e % 3] + (e / 3 % 2) * 12;
                        Play(s, "marimba", Dsp.MidiHz(n), t + e * s.Beat / 2, s.Beat * 0.8f, 0.12f, 0.35f);
                    }
                    foreach (var n in notes) Play(s, "pad", Dsp.MidiHz(n - 12), t, s.Bar, 0.05f, 0f);
                    break;
                case "strum":
                    for (int b = 0; b < s.T.Beats; b++)
                    {
                        float at = t + b * s.Beat;
                        // Starting the notes 12 ms apart makes them sound like strings brushed in
                        // turn rather than struck together.
                        for (int k = 0; k < 3; k++)
                            Play(s, "pluck", Dsp.MidiHz(notes[k] - 12), at + k * 0.012f, s.Beat * 0.9f, b % 2 == 0 ? 0.2f : 0.14f, 0.3f);
                    }
                    break;
                // Also catches any backing name not listed above, so an unknown name still gives
                // chords.
                default: // offbeat chords
                    for (int b = 0; b < s.T.Beats; b++)
                        foreach (var n in notes)
                            Play(s, "marimba", Dsp.MidiHz(n), t + (b + 0.5f) * s.Beat, s.Beat * 0.45f, 0.09f, 0.3f);
                    break;
            }
        }
    }

    private static void Drums(Song s, Random rng)
    {
        for (int bar = 0; bar < s.Bars; bar++)
        {
            float t = bar * s.Bar;
            for (int b = 0; b < s.T.Beats; b++)
            {
                float at = t + b * s.Beat;
                // T.Beat is the pattern's name, whereas s.Beat is seconds per beat. A name without
                // a case adds no drums.
                switch (s.T.Beat)
                {
                    case "shaker":
                        Hit(s, rng, "shaker", at + s.Beat / 2, 0.06f);
                        if (b % 2 == 0) Hit(s, rng, "shaker", at, 0.03f);
                        break;
                    case "soft":
                        if (b % 2 == 0) Hit(s, rng, "kick", at, 0.45f);
                        Hit(s, rng, "shaker", at + s.Beat / 2, 0.07f);
                        if (b % 2 == 1) Hit(s, rng, "shaker", at, 0.05f);
                        break;
                    case "clop":
                        Hit(s, rng, "block", at, b % 2 == 0 ? 0.16f : 0.11f, b % 2 == 0 ? 900f : 1200f);
                        Hit(s, rng, "shaker", at + s.Beat / 2, 0.05f);
                        break;
                    case "bells":
                        // Only on the first beat of every second bar, as this sound rings for 1.2
                        // s.
                        if (b == 0 && bar % 2 == 0) Hit(s, rng, "sparkle", at, 0.05f);
                        Hit(s, rng, "jingle", at + s.Beat / 2, 0.035f);
                        break;
                }
            }
        }
    }

    // -- instruments ---------------------------------------------------------------------------

    private static void Play(Song s, string instrument, float hz, float start, float len, float vol, float pan)
    {
        // Extra seconds rendered after the nominal length. It must cover the instrument's release
        // or the note would be cut off: the pad fades for 0.6 s and gets 0.7, and the pluck fades
        // out 0.9 s after its length and gets 1.0.
        float tail = instrument switch { "bell" => 1.6f, "marimba" => 0.8f, "pluck" => 1.0f, "pad" => 0.7f, "bass" => 0.3f, _ => 0.25f };
        int n = (int)((len + tail) * Rate);
        int at = (int)(start * Rate);
        // Equal-power panning: the squares of the two gains add up to 1, so loudness holds as a
        // sound moves sideways. pan must lie between -1 (left) and 1 (right).
        float gl = MathF.Sqrt(0.5f * (1 - pan)), gr = MathF.Sqrt(0.5f * (1 + pan));
        double phase = 0, phase2 = 0;
        float[] ks = instrument == "pluck" ? PluckLine(hz, s) : null;
        int ksAt = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float v;
            switch (instrument)
            {
                case "marimba":
                {
                    // Phase counts cycles, not radians, and is left unwrapped. Multiples such as
                    // 3.01 in the bell would jump if it were wrapped to 0..1 here.
                    phase += hz / Rate;
                    float env = Attack(t, 0.003f) * MathF.Exp(-t / 0.32f);
                    v = env * (Sin(phase) + 0.25f * Sin(phase * 4) * MathF.Exp(-t / 0.05f));
                    break;
                }
                case "bell":
                {
                    phase += hz / Rate;
                    float a = Attack(t, 0.002f);
                    v = a * (Sin(phase) * MathF.Exp(-t / 0.9f) + 0.3f * Sin(phase * 2) * MathF.Exp(-t / 0.35f) + 0.1f * Sin(phase * 3.01) * MathF.Exp(-t / 0.15f));
                    break;
                }
                case "flute":
                case "ocarina":
                {
                    // Vibrato of 0.4 percent either way, five times a second, once the note has
                    // settled. Because it alters the phase increment, the waveform stays
                    // continuous as the pitch moves.
                    float vib = t > 0.15f ? 1 + 0.004f * MathF.Sin(2 * MathF.PI * 5f * t) : 1f;
                    phase += hz * vib / Rate;
                    float env = Attack(t, instrument == "flute" ? 0.06f : 0.04f) * Release(t, len, 0.12f) * (1 - 0.15f * Math.Min(1, t / 1.5f));
                    v = env * (Sin(phase) + (instrument == "flute" ? 0.12f * Sin(phase * 2) + 0.04f * Sin(phase * 3) : 0.05f * Sin(phase * 3)));
                    break;
                }
                case "pad":
                {
                    // Two copies detuned by 0.23 percent each way beat slowly against each other;
                    // at 220 Hz the beat is about one per second.
                    phase += hz * 1.0023 / Rate;
                    phase2 += hz * 0.9977 / Rate;
                    float env = Attack(t, 0.45f) * Release(t, len, 0.6f);
                    float a = Sin(phase) + 0.4f * Sin(phase * 2) + 0.18f * Sin(phase * 3) + 0.08f * Sin(phase * 4);
                    float b = Sin(phase2) + 0.4f * Sin(phase2 * 2) + 0.18f * Sin(phase2 * 3) + 0.08f * Sin(phase2 * 4);
                    v = env * 0.5f * (a + b);
                    break;
                }
                case "bass":
                {
                    phase += hz / Rate;
                    float env = Attack(t, 0.01f) * MathF.Exp(-t / 0.6f) * Release(t, len, 0.1f);
                    v = env * (Sin(phase) + 0.25f * Sin(phase * 2));
                    break;
                }
                case "pluck":
                {
                    // A plucked string as a ring of samples: each one is output, then replaced by
                    // its average with the next. That dulls high partials first, and 0.4985
                    // instead of 0.5 adds a small loss on each trip round. The ring is consumed in
                    // place, so each note needs a fresh one.
                    int next = (ksAt + 1) % ks.Length;
                    v = ks[ksAt];
                    ks[ksAt] = 0.4985f * (ks[ksAt] + ks[next]);
                    ksAt = next;
                    v *= Release(t, len + 0.6f, 0.3f) * 1.6f * Attack(t, 0.003f);
                    break;
                }
                default: v = 0; break;
            }
            // Wraps whatever runs past the end to the loop's start, and adding rather than
            // assigning lets sounds overlap. start must not be negative, as the remainder would
            // then give a negative index.
            int k = (at + i) % s.Frames;
            s.L[k] += v * vol * gl;
            s.R[k] += v * vol * gr;
        }
    }

    private static float[] PluckLine(float hz, Song s)
    {
        // One period of the note in samples, rounded to a whole number: 440 Hz gives 100. At least
        // 2, so a sample has a distinct neighbour to average with.
        int period = Math.Max(2, (int)Math.Round(Rate / hz));
        // Seeded from the pitch, so a given note sounds the same each time and the shared
        // generator isn't advanced.
        var rng = new Random((int)(hz * 100));
        var line = new float[period];
        for (int i = 0; i < period; i++) line[i] = (float)(rng.NextDouble() * 2 - 1);
        // Smoothed round the ring: the string's excitation has no seam where it wraps, which would
        // otherwise click once every period until the string settles.
        for (int k = 0; k < 4; k++)
        {
            // Saved first because the loop overwrites the last sample. Going downward lets each
            // sample read its neighbour before that one is changed.
            float last = line[period - 1];
            for (int i = period - 1; i > 0; i--) line[i] = 0.5f * (line[i] + line[i - 1]);
            line[0] = 0.5f * (line[0] + last);
        }
        return line;
    }

    /// <summary>
    /// Renders one percussion sound into the mix, wrapping like Play. hz matters only to "block",
    /// and only the noise sounds draw from rng, one value per sample.
    /// </summary>
    private static void Hit(Song s, Random rng, string kind, float start, float vol, float hz = 1000f)
    {
        float dur = kind switch { "kick" => 0.22f, "block" => 0.08f, "sparkle" => 1.2f, "jingle" => 0.12f, _ => 0.06f };
        int n = (int)(dur * Rate), at = (int)(start * Rate);
        float lp = 0, prev = 0, hp = 0;
        double phase = 0;
        float pan = kind == "shaker" ? 0.25f : kind == "jingle" ? -0.3f : 0f;
        float gl = MathF.Sqrt(0.5f * (1 - pan)), gr = MathF.Sqrt(0.5f * (1 + pan));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate, v;
            switch (kind)
            {
                case "kick":
                    // The pitch drops quickly from 110 Hz towards 50 Hz, which gives the drum its
                    // thump.
                    phase += (50 + 60 * MathF.Exp(-t / 0.03f)) / Rate;
                    v = Sin(phase) * Attack(t, 0.002f) * MathF.Exp(-t / 0.09f);
                    break;
                case "block":
                    phase += hz / Rate;
                    v = Sin(phase) * Attack(t, 0.001f) * MathF.Exp(-t / 0.018f);
                    break;
                case "sparkle":
                {
                    phase += 2093f / Rate;
                    // A second tone at 1.5 times the pitch, a fifth higher, enters 80 ms after the
                    // first. The factor of 0 before then also cancels its decay term, which would
                    // exceed 1.
                    v = 0.6f * (Sin(phase) * MathF.Exp(-t / 0.5f) + 0.5f * Sin(phase * 1.5) * MathF.Exp(-(t - 0.08f) / 0.4f) * (t > 0.08f ? Attack(t - 0.08f, 0.004f) : 0)) * Attack(t, 0.003f);
                    break;
                }
                default:
                {
                    // Shaker and jingle: bright noise, high-passed, with a short swell.
                    float w = (float)(rng.NextDouble() * 2 - 1);
                    lp = 0.5f * w + 0.5f * lp;
                    // Uses the change in the smoothed noise since the previous sample, so prev may
                    // only be updated afterwards.
                    hp = 0.92f * (hp + lp - prev);
                    prev = lp;
                    float env = Attack(t, kind == "jingle" ? 0.002f : 0.012f) * MathF.Exp(-t / (kind == "jingle" ? 0.04f : 0.02f));
                    v = hp * env * 2f;
                    if (kind == "jingle") { phase += 5200f / Rate; v = v * 0.6f + 0.25f * Sin(phase) * env; }
                    break;
                }
            }
            int k = (at + i) % s.Frames;
            s.L[k] += v * vol * gl;
            s.R[k] += v * vol * gr;
        }
    }

    /// <summary>
    /// Takes phase in cycles. The whole cycles are removed in double precision before the cast, as
    /// a float would lose accuracy when a long note's phase grows large.
    /// </summary>
    private static float Sin(double phase) => MathF.Sin((float)(2 * Math.PI * (phase - Math.Floor(phase))));

    /// <summary>
    /// Rises from 0 to 1 over a seconds along a curve that is flat at both ends, so notes start
    /// without a click; halfway through it returns 0.5.
    /// </summary>
    private static float Attack(float t, float a)
    {
        if (t >= a) return 1f;
        float u = t / a;
        return u * u * (3 - 2 * u);
    }

    /// <summary>
    /// Holds 1 until len, then falls in a straight line to 0 over r seconds: with len 1 and r 0.12,
    /// t = 1.06 gives 0.5.
    /// </summary>
    private static float Release(float t, float len, float r) => t <= len ? 1f : Math.Max(0f, 1f - (t - len) / r);

    /// <summary>A small room: parallel combs into all-passes, run twice round the loop so the tail reaches the start.</summary>
    private static void Reverb(float[] stereo, int frames, float wet)
    {
        // Delay lengths in samples, roughly 32 to 35 ms. They differ so that the echoes don't pile
        // up at the same moments.
        int[] combs = { 1557, 1617, 1491, 1422 };
        int[] passes = { 225, 556 };
        for (int c = 0; c < 2; c++)
        {
            var dry = new float[frames];
            for (int i = 0; i < frames; i++) dry[i] = stereo[2 * i + c];
            var output = new float[frames];
            // The right channel's delays are a little longer, so the two tails differ and the room
            // sounds wide.
            var lines = combs.Select(d => new float[d + c * 23]).ToArray();
            var ap = passes.Select(d => new float[d + c * 11]).ToArray();
            var at = new int[lines.Length];
            var apAt = new int[ap.Length];
            var damp = new float[lines.Length];
            // Delay lines keep their contents between passes. The first pass only fills them with
            // the loop's ending, and the second is recorded, so its opening already carries that
            // tail.
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < frames; i++)
                {
                    float x = dry[i] * 0.3f, sum = 0;
                    for (int k = 0; k < lines.Length; k++)
                    {
                        var line = lines[k];
                        float y = line[at[k]];
                        // Smoothing inside the feedback makes echoes duller as they repeat. The
                        // 0.78 below must stay under 1 for the tail to die away; it falls by 60 dB
                        // in about 28 trips, or 1 s.
                        damp[k] = y * 0.6f + damp[k] * 0.4f;
                        line[at[k]] = x + damp[k] * 0.78f;
                        at[k] = (at[k] + 1) % line.Length;
                        sum += y;
                    }
                    for (int k = 0; k < ap.Length; k++)
                    {
                        var line = ap[k];
                        float b = line[apAt[k]];
                        // The all-pass stages run in series, each taking the previous one's output
                        // through sum. They blur the separate comb echoes into a denser tail.
                        float y = -sum + b;
                        line[apAt[k]] = sum + b * 0.5f;
                        apAt[k] = (apAt[k] + 1) % line.Length;
                        sum = y;
                    }
                    if (pass == 1) output[i] = sum;
                }
            // The dry signal keeps its full level, and wet only sets how much reverb is added on
            // top.
            for (int i = 0; i < frames; i++) stereo[2 * i + c] = dry[i] + wet * output[i];
        }
    }
}
