using System.Globalization;

namespace Zibworks.Engine.Speech.PocketSphinx;

/// <summary>
/// Every tuned number of the recogniser in one place, so that it can be re-tuned on new recordings
/// (real children's voices) without hunting through the code. Figures were tuned on synthetic voices
/// and checked on voices held out from tuning.
/// </summary>
public static class SpeechTuning
{
    /// <summary>Settings of the phrase-grammar pass.</summary>
    public static readonly string[] GrammarArgs =
    {
        // Fewer Gaussians per mixture: a third less time, the same phrases found.
        "-topn", "16",
        "-remove_noise", "no",
        "-remove_silence", "no",
    };

    /// <summary>Settings of the search in which phrases and their near misses compete.</summary>
    public static readonly string[] NearMissArgs =
    {
        "-topn", "8",
        "-remove_noise", "no",
        "-remove_silence", "no",
    };

    /// <summary>Settings of the all-phone pass that the grammar's score is compared with.</summary>
    public static readonly string[] AllPhoneArgs =
    {
        "-allphone_ci", "yes",
        "-lw", "2.0",
        // A narrow beam keeps only likely phones alive, so far fewer mixtures are scored each frame
        // (the pass runs in half the time); the score it finds still rejects as well as the wide one.
        "-beam", "1e-8",
        "-pbeam", "1e-8",
        "-topn", "4",
        "-remove_noise", "no",
        "-remove_silence", "no",
    };

    /// <summary>
    /// Frequency warps (inverse linear) tried on every utterance; the one under which free phones fit
    /// best is used. Values above 1 suit short vocal tracts (children, high voices); 1.4 rather than 1.25
    /// finds more phrases in child-like voices raised +500 to +900 cents and no fewer in adult ones.
    /// </summary>
    public static double[] Warps = ParseWarps(Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_WARPS")) ?? new[] { 1.0, 1.4 };

    /// <summary>Warps decoded with the adapted acoustic model (ZIBWORKS_SPEECH_ADAPTED_WARPS); each costs two more passes.</summary>
    public static double[] AdaptedWarps = ParseWarps(Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_ADAPTED_WARPS")) ?? new[] { 1.0, 1.4 };

    /// <summary>
    /// An utterance whose median voice pitch is at least this (Hz) is taken for a young child's (about
    /// 250–400 Hz) and moved down before decoding. Adult women speak up to about 255 Hz, men far lower, and
    /// one voice's utterances spread about 9 % above its usual pitch, so an adult seldom reaches 280 Hz.
    /// ZIBWORKS_SPEECH_CHILD_PITCH overrides it; 0 turns the shift off.
    /// </summary>
    public static double ChildPitchHz = 280;

    /// <summary>A child's voice is moved down so that its pitch lands here, among adult voices (ZIBWORKS_SPEECH_SHIFT_TO).</summary>
    public static double ShiftTargetHz = 200;

    /// <summary>Never moved down further than this factor (every frequency times it).</summary>
    public static double LowestShift = 0.6;

    /// <summary>
    /// Whether a moved-down voice keeps its duration: played slower it would cost 1/shift as much to decode,
    /// for no more phrases found. ZIBWORKS_SPEECH_SHIFT_KEEP_TIME=0 plays it slower.
    /// </summary>
    public static bool ShiftKeepsDuration = Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_SHIFT_KEEP_TIME") != "0";

    /// <summary>The factor frequencies are multiplied by for a voice of this median pitch (1: decoded as heard).</summary>
    public static double ShiftFor(double pitchHz)
    {
        if (ChildPitchHz <= 0 || pitchHz < ChildPitchHz) return 1;
        return WavAudio.ShiftRatio(Math.Max(LowestShift, ShiftTargetHz / pitchHz));
    }

    private static double[] ParseWarps(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var list = new List<double>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0.5 && v < 2) list.Add(v);
        return list.Count > 0 ? list.ToArray() : null;
    }

    /// <summary>
    /// An utterance is accepted as its phrase when the grammar path's acoustic score, less the all-phone
    /// path's over the same audio, per frame of the phrase words, is at least this (the decoder's scaled
    /// log units; 0 means the phrase explains the audio as well as free phones do).
    /// </summary>
    public static double AcceptThreshold = -16.2;

    /// <summary>
    /// Whether the bundle's second acoustic model (the shipped one with adapted means) is decoded beside
    /// the first; each utterance is then scored with whichever model's free phones fit it better.
    /// ZIBWORKS_SPEECH_ADAPTED=0 turns it off (one model, half the processor time).
    /// </summary>
    public static bool UseAdaptedModel = Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_ADAPTED") != "0";

    /// <summary>
    /// Means file used instead of the bundle's adapted means (ZIBWORKS_SPEECH_ADAPTED_MEANS), for trying a
    /// model adapted to other voices, e.g. children's recordings, without remaking the bundle.
    /// </summary>
    public static string AdaptedMeansOverride = Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_ADAPTED_MEANS");

    /// <summary>
    /// Added to the margin of an utterance scored with the adapted model, so that one threshold serves
    /// both: that model's free phones fit every voice better, so its raw margins run lower.
    /// ZIBWORKS_SPEECH_ADAPTED_OFFSET overrides it.
    /// </summary>
    public static double AdaptedMarginOffset = 3.8;

    /// <summary>
    /// A phrase that passed the threshold is checked against its near misses (words one phone away,
    /// such as "goat" for GO): it is refused when one of them explains the audio better by more than
    /// (margin − threshold) × frames / this weight, in the decoder's score units. 0 turns the check
    /// off (ZIBWORKS_SPEECH_NEAR_WEIGHT).
    /// </summary>
    public static double NearMissWeight = 1.0;

    /// <summary>The leads for which a near-miss search is prepared; a check uses the largest one within its allowance.</summary>
    public static readonly double[] NearMissLevels = { 0, 60, 120, 180, 250, 350, 500, 700, 1000, 1400 };

    /// <summary>Re-tuning: every phrase hypothesis also reports how far its near misses lead it (slow).</summary>
    public static readonly bool NearMissProbe = Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_NEAR_PROBE") == "1";

    /// <summary>Highest confidence reported for a phrase that a near miss beat.</summary>
    public static double NearMissConfidence = 0.4;

    /// <summary>Per-phrase shifts of the threshold (positive = stricter), shrunk toward the global value.</summary>
    public static readonly Dictionary<string, double> PhraseOffsets = new(StringComparer.Ordinal)
    {
    };

    /// <summary>Extra strictness for a partial result, which acts before the utterance is over.</summary>
    public static double PartialMargin = 5;

    /// <summary>Slope of the mapping from score margin to the 0..1 confidence reported.</summary>
    public static double ConfidenceSlope = 0.1;

    // Voice-activity detection on 10 ms frames.
    /// <summary>Speech starts this many dB above the noise floor…</summary>
    public static float VadOnsetDb = 12f;
    /// <summary>…and a frame counts as silence again below this many dB above it.</summary>
    public static float VadOffsetDb = 7f;
    /// <summary>Frames are never speech below this absolute level (dBFS).</summary>
    public static float VadMinLevelDb = -55f;
    /// <summary>Audio this close to the phrase's own loud frames counts as speech when it lies outside the phrase.</summary>
    public static float OutsideSpeechBelowPeakDb = 20f;
    /// <summary>
    /// A phrase with more speech than this before or after it is refused. Phrases alone never had more
    /// than 0.34 s; real speech with a phrase word in it had 0.7–3.7 s and often passed the margin.
    /// </summary>
    public static double MaxSpeechOutsideSeconds = 0.5;
    /// <summary>Speech must last this long before an utterance begins.</summary>
    public static float VadMinSpeechSeconds = 0.08f;
    /// <summary>Audio kept from before the onset so that the first consonant is not cut.</summary>
    public static float VadPreRollSeconds = 0.3f;
    /// <summary>An utterance is cut off after this long however it goes on.</summary>
    public static float MaxUtteranceSeconds = 6f;
    /// <summary>A pause this long makes the decoder look at the utterance so far (partial result, good match).</summary>
    public static float PartialPauseSeconds = 0.3f;
    /// <summary>Silence kept after the end of speech for the final decode.</summary>
    public static float TailSeconds = 0.3f;

    /// <summary>
    /// Re-tuning without rebuilding: ZIBWORKS_SPEECH_GRAMMAR_ARGS and ZIBWORKS_SPEECH_ALLPHONE_ARGS
    /// ("-name value -name value") replace or add decoder settings; ZIBWORKS_SPEECH_THRESHOLD sets
    /// <see cref="AcceptThreshold"/>, ZIBWORKS_SPEECH_NEAR_WEIGHT <see cref="NearMissWeight"/>.
    /// </summary>
    internal static string[] WithOverrides(string[] defaults, string variable)
    {
        var args = new List<string>(defaults);
        var extra = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(extra)) return args.ToArray();
        var parts = extra.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            int at = args.IndexOf(parts[i]);
            if (at >= 0 && at % 2 == 0) args[at + 1] = parts[i + 1];
            else { args.Add(parts[i]); args.Add(parts[i + 1]); }
        }
        return args.ToArray();
    }

    static SpeechTuning()
    {
        var t = Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_THRESHOLD");
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) AcceptThreshold = v;
        var o = Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_ADAPTED_OFFSET");
        if (double.TryParse(o, NumberStyles.Float, CultureInfo.InvariantCulture, out v)) AdaptedMarginOffset = v;
        t = Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_NEAR_WEIGHT");
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v)) NearMissWeight = v;
        t = Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_CHILD_PITCH");
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v)) ChildPitchHz = v;
        t = Environment.GetEnvironmentVariable("ZIBWORKS_SPEECH_SHIFT_TO");
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v > 50) ShiftTargetHz = v;
    }

    public static double ThresholdFor(string phrase) =>
        AcceptThreshold + (phrase != null && PhraseOffsets.TryGetValue(phrase, out var o) ? o : 0);

    internal static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
