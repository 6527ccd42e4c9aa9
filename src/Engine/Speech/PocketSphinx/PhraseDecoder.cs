using System.Runtime.InteropServices;
using System.Text;

namespace Zibworks.Engine.Speech.PocketSphinx;

/// <summary>What one decode of an utterance found, before and after verification.</summary>
public sealed class DecodeOutcome
{
    /// <summary>The grammar's best phrase (always one of the phrases when not empty).</summary>
    public string Hypothesis = "";
    /// <summary>The phrase when it passed verification, else empty.</summary>
    public string Accepted = "";
    /// <summary>Score margin per frame of the phrase words, natural log units (higher is better).</summary>
    public double Margin = double.NegativeInfinity;
    public double Confidence;
    public int Frames;
    public List<SpeechWord> Words = new();
    /// <summary>The frequency warp the speaker's voice was decoded with.</summary>
    public double Warp = 1;
    /// <summary>Whether the adapted acoustic model fitted this utterance better than the shipped one.</summary>
    public bool Adapted;
    /// <summary>The voice's median pitch in Hz (0 when too little of the utterance was voiced).</summary>
    public double PitchHz;
    /// <summary>Factor every frequency was multiplied by before decoding (1: the audio as heard; below 1: a child's voice moved down).</summary>
    public double Shift = 1;
    /// <summary>Seconds the decode took (the two passes run side by side).</summary>
    public double DecodeSeconds;
    /// <summary>What the phrases and their near misses together heard; the phrase is refused when it is not the hypothesis.</summary>
    public string NearMiss = "";
    /// <summary>For re-tuning (ZIBWORKS_SPEECH_NEAR_PROBE): how far near misses may lead before the phrase loses no more.</summary>
    public double NearMissLead = double.NaN;
    /// <summary>Seconds of speech-loud audio before the phrase's first word or after its last.</summary>
    public double SpeechOutside;
}

/// <summary>
/// Decodes one utterance twice: once with the phrase grammar, once with a free phone loop. The phrase
/// is accepted only when the grammar's path scores nearly as well as the unconstrained phones over
/// the same frames; otherwise the speech was something else and the grammar merely found the nearest
/// phrase. Each decode starts a fresh stream and uses whole-utterance normalisation, so a result never
/// depends on what was heard before. Not thread-safe: one caller at a time.
/// </summary>
public sealed class PhraseDecoder : IDisposable
{
    private const int FrameRate = 100;

    // One grammar decoder and one phone decoder per set: a frequency warp with the shipped acoustic
    // model, or with the adapted one.
    private IntPtr[] grammar = Array.Empty<IntPtr>(), phones = Array.Empty<IntPtr>();
    private double[] setWarp = Array.Empty<double>();
    private bool[] setAdapted = Array.Empty<bool>();
    private NeighbourCheck neighbours;
    private Dictionary<string, List<string[]>> words;
    private readonly Dictionary<string, string> graphs = new(StringComparer.Ordinal);
    private HashSet<string> activePhrases;
    private string activeGraph;

    public string ActiveGraph => activeGraph;

    /// <summary>The near-miss check, null when it is off (tests look at its searches set by set).</summary>
    internal NeighbourCheck Neighbours => neighbours;
    internal int Sets => setWarp.Length;

    private PhraseDecoder() { }

    /// <summary>Creates the decoders; null and a reason when the library or model cannot be loaded.</summary>
    public static PhraseDecoder Create(ModelBundle bundle, bool libraryLog, out string error)
    {
        if (!PocketSphinxNative.TryLoad(out error)) return null;
        var d = new PhraseDecoder();
        try
        {
            if (!libraryLog) PocketSphinxNative.err_set_logfp(IntPtr.Zero);
            var common = new List<string> { "-hmm", bundle.AcousticModel, "-dict", bundle.Dictionary, "-samprate", "16000" };
            string adapted = string.IsNullOrEmpty(SpeechTuning.AdaptedMeansOverride) ? bundle.AdaptedMeans : SpeechTuning.AdaptedMeansOverride;
            if (SpeechTuning.UseAdaptedModel && adapted != null && !ModelBundle.CheckAdaptedMeans(adapted, bundle.AcousticModel, out error)) { d.Dispose(); return null; }
            var adaptedWarps = SpeechTuning.UseAdaptedModel && adapted != null ? SpeechTuning.AdaptedWarps : Array.Empty<double>();
            d.setWarp = SpeechTuning.Warps.Concat(adaptedWarps).ToArray();
            d.setAdapted = d.setWarp.Select((_, i) => i >= SpeechTuning.Warps.Length).ToArray();
            d.grammar = new IntPtr[d.setWarp.Length];
            d.phones = new IntPtr[d.setWarp.Length];
            // The warp is always given, 1 included: the library keeps the last warp it parsed in a
            // global and skips an unchanged one, so a decoder made without it could leave the next
            // decoder with the same warp unwarped.
            string[] SetArgs(int i)
            {
                var warp = new[] { "-warp_type", "inverse_linear", "-warp_params", d.setWarp[i].ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture) };
                return d.setAdapted[i] ? warp.Concat(new[] { "-mean", adapted }).ToArray() : warp;
            }
            string ModelError(int i) => "speech decoder could not load the model in " + bundle.AcousticModel + (d.setAdapted[i] ? " with the means " + adapted : "");
            for (int i = 0; i < d.grammar.Length; i++)
            {
                var warp = SetArgs(i);
                d.grammar[i] = Init(common.Concat(SpeechTuning.WithOverrides(SpeechTuning.GrammarArgs, "ZIBWORKS_SPEECH_GRAMMAR_ARGS")).Concat(warp));
                if (d.grammar[i] == IntPtr.Zero) { error = ModelError(i); d.Dispose(); return null; }
                d.phones[i] = Init(common.Concat(new[] { "-allphone", bundle.PhoneModel }).Concat(SpeechTuning.WithOverrides(SpeechTuning.AllPhoneArgs, "ZIBWORKS_SPEECH_ALLPHONE_ARGS")).Concat(warp));
                if (d.phones[i] == IntPtr.Zero) { error = "speech decoder could not load the phone model " + bundle.PhoneModel; d.Dispose(); return null; }
            }
            d.words = bundle.Pronunciations();
            if (SpeechTuning.NearMissWeight > 0)
            {
                // Near misses are scored by the same model and warp as the phrase, set by set. The sets
                // share one parsed model per search, so they must differ in nothing but warp and means.
                // A set's decoder is loaded the first time it checks near misses: most voices need one
                // or two of the sets. It loads what the grammar decoder of that set already loaded.
                // The files are checked again first: one damaged since start-up would end the process
                // inside the library, where it must only cost that voice its near misses.
                var nearArgs = SpeechTuning.WithOverrides(SpeechTuning.NearMissArgs, "ZIBWORKS_SPEECH_NEAR_ARGS");
                var why = new string[d.setWarp.Length];
                IntPtr LoadNear(int i)
                {
                    if (!ModelBundle.CheckAcousticModel(bundle.AcousticModel, out why[i])
                        || d.setAdapted[i] && !ModelBundle.CheckAdaptedMeans(adapted, bundle.AcousticModel, out why[i]))
                        return IntPtr.Zero;
                    why[i] = ModelError(i);
                    return Init(common.Concat(nearArgs).Concat(SetArgs(i)));
                }
                d.neighbours = new NeighbourCheck(d.setWarp.Length, LoadNear, i => why[i], d.words);
            }
            return d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "speech library unusable: " + e.Message;
            d.Dispose();
            return null;
        }
    }

    private static IntPtr Init(IEnumerable<string> args)
    {
        var list = args.ToList();
        var ptrs = list.Select(Marshal.StringToCoTaskMemUTF8).ToArray();
        try
        {
            IntPtr config = PocketSphinxNative.cmd_ln_parse_r(IntPtr.Zero, PocketSphinxNative.ps_args(), ptrs.Length, ptrs, 1);
            if (config == IntPtr.Zero) return IntPtr.Zero;
            IntPtr ps = PocketSphinxNative.ps_init(config);
            PocketSphinxNative.cmd_ln_free_r(config);
            return ps;
        }
        finally
        {
            foreach (var p in ptrs) Marshal.FreeCoTaskMem(p);
        }
    }

    internal static string BaseWord(string w)
    {
        int paren = w.IndexOf('(');
        return paren > 0 ? w[..paren] : w;
    }

    /// <summary>Builds a graph in which every phrase is a whole utterance; false and a reason when a word is unknown.</summary>
    public bool AddGraph(string name, IReadOnlyList<string> phrases, out string error) => AddGraph(name, phrases, false, out error);

    /// <param name="deferNearMisses">Leaves finding the near misses to <see cref="BuildPending"/> or the first
    /// decode, so that a caller on the main thread does not wait. Either way a near-miss search is built
    /// the first time it is decoded with.</param>
    public bool AddGraph(string name, IReadOnlyList<string> phrases, bool deferNearMisses, out string error)
    {
        error = null;
        if (phrases == null || phrases.Count == 0) { error = "decoding graph " + name + " has no phrases"; return false; }
        var alternatives = new List<string>();
        foreach (var phrase in phrases)
        {
            var ws = phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var w in ws)
                if (!words.ContainsKey(w)) { error = "the speech dictionary has no pronunciation for " + w + " (phrase \"" + phrase + "\")"; return false; }
            alternatives.Add(string.Join(" ", ws));
        }
        var jsgf = new StringBuilder("#JSGF V1.0;\ngrammar zib;\npublic <phrase> = ");
        jsgf.Append(string.Join(" | ", alternatives.Distinct())).Append(";\n");
        try
        {
            string text = jsgf.ToString();
            foreach (var g in grammar)
                if (PocketSphinxNative.ps_set_jsgf_string(g, name, text) != 0)
                {
                    error = "the speech decoder rejected the grammar of " + name;
                    return false;
                }
            pendingNear.RemoveAll(g => g.Name == name);
            neighbours?.Remove(name);
            if (neighbours != null && deferNearMisses) pendingNear.Add((name, alternatives));
            else neighbours?.AddGraph(name, alternatives);
            graphs[name] = string.Join("\n", alternatives);
            last = null;
            return true;
        }
        finally
        {
            // The library frees a search it replaces, even the one it decodes with: a graph made again
            // under the name in use must be selected again before anything is decoded.
            if (name == activeGraph && !UseGraph(name)) activeGraph = null;
        }
    }

    public bool HasGraph(string name) => graphs.ContainsKey(name);

    private readonly List<(string Name, List<string> Phrases)> pendingNear = new();

    /// <summary>Finds the near misses that <see cref="AddGraph(string, IReadOnlyList{string}, bool, out string)"/> left.</summary>
    public void BuildPending()
    {
        while (pendingNear.Count > 0)
        {
            var (name, phrases) = pendingNear[0];
            pendingNear.RemoveAt(0);
            neighbours.AddGraph(name, phrases);
            if (name == activeGraph) neighbours.Use(name);
        }
    }

    public bool UseGraph(string name)
    {
        if (!graphs.TryGetValue(name, out var list)) return false;
        foreach (var g in grammar)
            if (PocketSphinxNative.ps_set_search(g, name) != 0) return false;
        activeGraph = name;
        last = null;
        neighbours?.Use(name);
        activePhrases = new HashSet<string>(list.Split('\n'), StringComparer.Ordinal);
        return true;
    }

    public bool IsPhrase(string text) => activePhrases != null && activePhrases.Contains(text);

    /// <summary>Decodes 16 kHz mono samples as one whole utterance.</summary>
    public DecodeOutcome Decode(ReadOnlySpan<short> samples, bool partial = false)
    {
        var outcome = new DecodeOutcome();
        if (activeGraph == null || samples.Length < 1600) return outcome;
        BuildPending();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The final decode after a pause usually gets exactly the audio the partial decode at that pause
        // had: the passes are deterministic, so their paths are reused and only the verdict is new.
        var passes = last != null && samples.SequenceEqual(last.Audio) && SpeechTuning.ShiftFor(last.PitchHz) == last.Shift
            ? last : last = RunPasses(samples.ToArray());
        var phoneSegs = passes.Phones;
        var segs = passes.Grammar;
        string hyp = passes.Hypothesis;
        outcome.Warp = setWarp[passes.Set];
        outcome.PitchHz = passes.PitchHz;
        outcome.Shift = passes.Shift;
        outcome.Adapted = setAdapted[passes.Set];
        double offset = outcome.Adapted ? SpeechTuning.AdaptedMarginOffset : 0;
        outcome.DecodeSeconds = watch.Elapsed.TotalSeconds; // wall time of the passes run side by side
        outcome.Frames = segs.Count == 0 ? 0 : segs[^1].Ef + 1;
        outcome.Hypothesis = hyp ?? "";

        var phraseSegs = segs.Where(s => !s.IsFiller).ToList();
        if (phraseSegs.Count == 0 || !IsPhrase(outcome.Hypothesis)) return outcome;
        int sf = phraseSegs[0].Sf, ef = phraseSegs[^1].Ef;
        int frames = ef - sf + 1;
        // Moved-down audio may last longer: its frames are mapped back to the utterance's own time.
        double frameSeconds = (double)passes.Audio.Length / passes.Decoded.Length / FrameRate;
        outcome.SpeechOutside = LoudFramesOutside(passes.Decoded, sf, ef) * frameSeconds;
        // Whole paths compared (silences align in both), normalised by the phrase words' length.
        double grammarScore = segs.Sum(s => (double)s.Ascr), phoneScore = phoneSegs.Sum(s => (double)s.Ascr);
        outcome.Margin = (grammarScore - phoneScore) / Math.Max(1, frames) + offset;
        double threshold = SpeechTuning.ThresholdFor(outcome.Hypothesis) + (partial ? SpeechTuning.PartialMargin : 0);
        outcome.Confidence = ToConfidence(outcome.Margin, threshold);
        if (outcome.Margin >= threshold) outcome.Accepted = outcome.Hypothesis;
        // A phrase is the whole utterance: with more speech around it the child said something else.
        if (outcome.Accepted.Length > 0 && outcome.SpeechOutside > SpeechTuning.MaxSpeechOutsideSeconds)
        {
            outcome.Accepted = "";
            outcome.Confidence = Math.Min(outcome.Confidence, SpeechTuning.NearMissConfidence);
        }
        if (neighbours != null && SpeechTuning.NearMissProbe)
            outcome.NearMissLead = neighbours.SmallestWinningLead(passes.Set, passes.Decoded, outcome.Hypothesis);
        if (outcome.Accepted.Length > 0 && neighbours != null)
        {
            // The better the phrase fits, the further a near miss may lead it before the phrase is refused.
            double lead = (outcome.Margin - threshold) * outcome.Frames / SpeechTuning.NearMissWeight;
            outcome.NearMiss = neighbours.Decode(passes.Set, passes.Decoded, lead) ?? outcome.Hypothesis;
            if (outcome.NearMiss != outcome.Hypothesis)
            {
                outcome.Accepted = "";
                outcome.Confidence = Math.Min(outcome.Confidence, SpeechTuning.NearMissConfidence);
            }
            outcome.DecodeSeconds = watch.Elapsed.TotalSeconds;
        }

        foreach (var s in segs)
        {
            if (s.IsSilence) continue;
            outcome.Words.Add(new SpeechWord
            {
                text = s.IsFiller ? s.Word : BaseWord(s.Word),
                isTag = s.IsFiller,
                startTime = s.Sf * frameSeconds,
                duration = (s.Ef - s.Sf + 1) * frameSeconds,
                confidence = s.IsFiller ? outcome.Confidence : ToConfidence(WordMargin(s, phoneSegs) + offset, threshold),
            });
        }
        return outcome;
    }

    /// <summary>The chosen warp's paths of one decode, kept for the same audio decoded again.</summary>
    private sealed class Passes
    {
        public short[] Audio;
        /// <summary>What the decoders heard: the audio itself, or a child's voice moved down.</summary>
        public short[] Decoded;
        public double PitchHz, Shift = 1;
        public List<Seg> Phones, Grammar;
        public string Hypothesis;
        /// <summary>The decoder set (warp and model) the utterance was scored with.</summary>
        public int Set;
    }

    private Passes last;

    /// <summary>Forces either schedule of the passes (tests); null decides by the number of cores.</summary>
    internal static bool? SetFirstForTests;

    private Passes RunPasses(short[] copy)
    {
        // Every pass is an independent decoder: run them side by side. The warp whose free phones fit
        // the audio best stands for this speaker's vocal tract (high voices fit a stretched spectrum);
        // likewise the model whose free phones fit best is the one this voice is scored with.
        int n = grammar.Length;
        var phoneRuns = new List<Seg>[n];
        var grammarRuns = new List<Seg>[n];
        var hyps = new string[n];
        // With too few cores for every pass at once, the phones pick the set (warp and model) first and
        // only that set's grammar is decoded: the same result for less work.
        bool setFirst = n > 1 && (SetFirstForTests ?? Environment.ProcessorCount < 2 * n);
        // A voice pitched like a young child's is moved down toward adult voices before any pass: the
        // model learnt from adults, and the warps alone find far fewer of a high voice's phrases than
        // the voice moved down. Adults' voices are decoded as heard.
        double pitch = VoicePitch.MedianHz(copy), shift = SpeechTuning.ShiftFor(pitch);
        var audio = shift < 1 ? WavAudio.ShiftDown(copy, shift, SpeechTuning.ShiftKeepsDuration) : copy;
        Parallel.For(0, setFirst ? n : 2 * n, k =>
        {
            if (k < n) phoneRuns[k] = Run(phones[k], audio, out _);
            else grammarRuns[k - n] = Run(grammar[k - n], audio, out hyps[k - n]);
        });
        int best = 0;
        for (int k = 1; k < n; k++)
            if (phoneRuns[k].Sum(s => (double)s.Ascr) > phoneRuns[best].Sum(s => (double)s.Ascr)) best = k;
        if (setFirst) grammarRuns[best] = Run(grammar[best], audio, out hyps[best]);
        return new Passes { Audio = copy, Decoded = audio, PitchHz = pitch, Shift = shift, Phones = phoneRuns[best], Grammar = grammarRuns[best], Hypothesis = hyps[best], Set = best };
    }

    /// <summary>
    /// Frames (10 ms) outside [sf, ef] that are nearly as loud as the phrase's speech. The scores
    /// cannot be trusted to see speech the grammar filled with silence: on long utterances both
    /// searches report such stretches far too cheaply.
    /// </summary>
    private static int LoudFramesOutside(ReadOnlySpan<short> samples, int sf, int ef)
    {
        int n = samples.Length / 160;
        if (n == 0) return 0;
        var db = new float[n];
        for (int t = 0; t < n; t++)
        {
            // Energy about the frame's mean: a microphone's DC offset is no speech.
            double sum = 0, e = 0;
            foreach (short x in samples.Slice(t * 160, 160)) { sum += x; e += x * (double)x; }
            double power = Math.Max(0, e / 160 - sum / 160 * (sum / 160));
            db[t] = (float)(10 * Math.Log10(power / (32768.0 * 32768.0) + 1e-12));
        }
        // Loud compared with the phrase's own speech, so that a short phrase in a long, mostly quiet
        // recording does not make the room's noise count as speech.
        int lo = Math.Clamp(sf, 0, n - 1), hi = Math.Clamp(ef, lo, n - 1);
        var phrase = db.AsSpan(lo, hi - lo + 1).ToArray();
        Array.Sort(phrase);
        float floor = Math.Max(SpeechTuning.VadMinLevelDb, phrase[(int)(0.95 * (phrase.Length - 1))] - SpeechTuning.OutsideSpeechBelowPeakDb);
        int loud = 0;
        for (int t = 0; t < n; t++)
            if ((t < sf || t > ef) && db[t] > floor) loud++;
        return loud;
    }

    private static double ToConfidence(double margin, double threshold) =>
        Math.Round(1 / (1 + Math.Exp(-(margin - threshold) * SpeechTuning.ConfidenceSlope)), 4);

    /// <summary>One word's margin: its score less the phones' over its frames (shared in proportion).</summary>
    private static double WordMargin(Seg word, List<Seg> phoneSegs)
    {
        double phoneScore = 0;
        foreach (var p in phoneSegs)
        {
            int lo = Math.Max(p.Sf, word.Sf), hi = Math.Min(p.Ef, word.Ef);
            if (hi >= lo) phoneScore += p.Ascr * (double)(hi - lo + 1) / (p.Ef - p.Sf + 1);
        }
        return (word.Ascr - phoneScore) / (word.Ef - word.Sf + 1);
    }

    private readonly struct Seg
    {
        public readonly string Word;
        public readonly int Sf, Ef, Ascr;
        public Seg(string w, int sf, int ef, int ascr) { Word = w; Sf = sf; Ef = ef; Ascr = ascr; }
        public bool IsSilence => Word is "<s>" or "</s>" or "<sil>" or "SIL";
        public bool IsFiller => IsSilence || Word.StartsWith('[') || Word.StartsWith('+');
    }

    private static unsafe List<Seg> Run(IntPtr ps, short[] samples, out string hyp)
    {
        var segs = new List<Seg>();
        PocketSphinxNative.ps_start_stream(ps);
        PocketSphinxNative.ps_start_utt(ps);
        fixed (short* p = samples) PocketSphinxNative.ps_process_raw(ps, p, (nuint)samples.Length, 0, 1);
        PocketSphinxNative.ps_end_utt(ps);
        hyp = Marshal.PtrToStringUTF8(PocketSphinxNative.ps_get_hyp(ps, out _));
        for (IntPtr it = PocketSphinxNative.ps_seg_iter(ps); it != IntPtr.Zero; it = PocketSphinxNative.ps_seg_next(it))
        {
            string w = Marshal.PtrToStringUTF8(PocketSphinxNative.ps_seg_word(it));
            PocketSphinxNative.ps_seg_frames(it, out int sf, out int ef);
            PocketSphinxNative.ps_seg_prob(it, out int ascr, out _, out _);
            segs.Add(new Seg(w, sf, ef, ascr));
        }
        return segs;
    }

    public void Dispose()
    {
        neighbours?.Dispose();
        foreach (var set in new[] { grammar, phones })
            for (int i = 0; i < set.Length; i++)
                if (set[i] != IntPtr.Zero) { PocketSphinxNative.ps_free(set[i]); set[i] = IntPtr.Zero; }
    }
}
