using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Zibworks.Engine.Speech.PocketSphinx;

/// <summary>
/// Lets the near misses of the phrases compete with them: dictionary words one phone away from a
/// phrase ("goat" or "no" for GO, "toast" for TEST, "bat" for BACK; two phones for long words). They
/// share one search with the phrases, starting with a handicap that the caller sets. When a near miss
/// still wins, the child said something else. Phrases and near
/// misses must be scored in the same search: the decoder's scores are relative to the best state it
/// keeps alive in each frame, so scores from searches over different words do not compare.
/// </summary>
internal sealed class NeighbourCheck : IDisposable
{
    private readonly IntPtr[] decoders; // one per decoder set (warp and model), zero until first needed
    private readonly Func<int, IntPtr> load;
    private readonly Func<int, string> loadError;
    private readonly bool[] unloadable;
    private readonly Dictionary<string, List<string[]>> words;
    private readonly Dictionary<string, Graph> graphs = new(StringComparer.Ordinal);
    private Graph active;
    // The parsed searches point at the log tables they were read with: held until the decoders are gone.
    private IntPtr logmath;

    /// <summary>
    /// A graph's competing searches, one per handicap level. A level is built the first time it is
    /// decoded with, and only for the set that needs it: most utterances use one set and a level or two.
    /// Its text is parsed once and the same model is given to every set's decoder. The library adds
    /// silences and other pronunciations to a model in place, but only once (it marks the model), and
    /// what it adds comes from the dictionary and the search settings, which all four decoders share.
    /// </summary>
    private sealed class Graph
    {
        public string Name;
        public List<string> Phrases, Near;
        public HashSet<string> PhraseSet;
        public IntPtr[] Models;   // per level, our own reference; zero until first used
        public bool[,] Built;     // [level, decoder set]
        public bool Failed;

        public string Search(int level) => Name + "~near" + level;
    }

    /// <summary>Parses a level's text for each decoder set instead of once (tests compare the two).</summary>
    internal static bool ModelPerDecoderForTests;

    /// <param name="load">Loads a set's decoder (zero when it cannot); <paramref name="loadError"/> says why for the log.</param>
    internal NeighbourCheck(int sets, Func<int, IntPtr> load, Func<int, string> loadError, Dictionary<string, List<string[]>> words)
    {
        decoders = new IntPtr[sets];
        unloadable = new bool[sets];
        this.load = load;
        this.loadError = loadError;
        this.words = words;
    }

    /// <summary>A set's decoder, loaded on first use; zero (said once in the log) when it cannot be.</summary>
    private IntPtr Decoder(int set)
    {
        if (decoders[set] != IntPtr.Zero || unloadable[set]) return decoders[set];
        decoders[set] = load(set);
        if (decoders[set] == IntPtr.Zero)
        {
            unloadable[set] = true;
            Zibworks.Engine.Platform.Log.Warning("Speech: " + loadError(set) + "; that voice is decoded without its near misses");
        }
        return decoders[set];
    }

    /// <summary>
    /// Finds the near misses of a graph's phrases and replaces any earlier graph of that name; its
    /// searches are built when first decoded with.
    /// </summary>
    public void AddGraph(string name, IReadOnlyList<string> phrases)
    {
        Remove(name);
        var list = phrases.Select(p => string.Join(" ", p.Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToList();
        int levels = SpeechTuning.NearMissLevels.Length;
        graphs[name] = new Graph
        {
            Name = name, Phrases = list, Near = NearMisses(list), PhraseSet = new HashSet<string>(list, StringComparer.Ordinal),
            Models = new IntPtr[levels], Built = new bool[levels, decoders.Length],
        };
    }

    /// <summary>Drops a graph's searches (a graph made again must not decode with the old ones).</summary>
    public void Remove(string name)
    {
        if (!graphs.Remove(name, out var g)) return;
        if (active == g) { active = null; known = null; }
        for (int level = 0; level < g.Models.Length; level++)
        {
            for (int k = 0; k < decoders.Length; k++)
                if (g.Built[level, k]) PocketSphinxNative.ps_unset_search(decoders[k], g.Search(level));
            if (g.Models[level] != IntPtr.Zero) PocketSphinxNative.fsg_model_free(g.Models[level]);
        }
    }

    public void Use(string name)
    {
        active = graphs.GetValueOrDefault(name);
        known = null;
    }

    /// <summary>Makes sure a level's search exists in a set's decoder; false when it cannot be made.</summary>
    private bool Ready(Graph g, int level, int set)
    {
        if (g.Built[level, set]) return true;
        if (g.Failed || Decoder(set) == IntPtr.Zero) return false;
        string error = null;
        try
        {
            IntPtr model = g.Models[level];
            bool own = ModelPerDecoderForTests;
            if (model == IntPtr.Zero || own)
            {
                if (logmath == IntPtr.Zero) logmath = PocketSphinxNative.logmath_retain(PocketSphinxNative.ps_get_logmath(decoders[set]));
                model = Parse(Grammar(g.Phrases, g.Near, SpeechTuning.NearMissLevels[level]), own ? PocketSphinxNative.ps_get_logmath(decoders[set]) : logmath);
            }
            if (model == IntPtr.Zero) error = "the speech decoder could not read the near misses of " + g.Name;
            else
            {
                if (!own) g.Models[level] = model;
                int refused = PocketSphinxNative.ps_set_fsg(decoders[set], g.Search(level), model); // the search holds its own reference
                if (own) PocketSphinxNative.fsg_model_free(model);
                if (refused != 0) error = "the speech decoder rejected the near misses of " + g.Name;
                else g.Built[level, set] = true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "the near misses of " + g.Name + " cannot be read (" + e.Message + ")";
        }
        if (error == null) return true;
        g.Failed = true;
        Zibworks.Engine.Platform.Log.Warning("Speech: " + error + "; " + g.Name + " is decoded without its near misses");
        return false;
    }

    /// <summary>Reads a search in the library's text form straight from memory; zero when it is refused.</summary>
    private static unsafe IntPtr Parse(string text, IntPtr logmath)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        fixed (byte* b = bytes)
        {
            IntPtr stream = PocketSphinxNative.fmemopen(b, (nuint)bytes.Length, "r");
            if (stream == IntPtr.Zero) return IntPtr.Zero;
            try { return PocketSphinxNative.fsg_model_read(stream, logmath, (float)LanguageWeight); }
            finally { PocketSphinxNative.fclose(stream); }
        }
    }

    // Language weight the grammar's probabilities are scaled by (the decoder's default).
    private const double LanguageWeight = 6.5;

    /// <summary>
    /// The search in the decoder's text form: every phrase, and every near miss entered with a
    /// probability that costs it <paramref name="slack"/> score units (log base 1.0001, less 10 bits).
    /// </summary>
    internal static string Grammar(IReadOnlyList<string> phrases, IReadOnlyList<string> near, double slack)
    {
        var sb = new StringBuilder();
        int states = 2; // 0 start, 1 end
        var lines = new StringBuilder();
        foreach (var phrase in phrases)
        {
            var ws = phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int from = 0;
            for (int i = 0; i < ws.Length; i++)
            {
                int to = i == ws.Length - 1 ? 1 : states++;
                lines.Append("TRANSITION ").Append(from).Append(' ').Append(to).Append(" 1 ").Append(ws[i]).Append('\n');
                from = to;
            }
        }
        string p = Math.Pow(1.0001, -slack * 1024 / LanguageWeight).ToString("R", CultureInfo.InvariantCulture);
        foreach (var w in near) lines.Append("TRANSITION 0 1 ").Append(p).Append(' ').Append(w).Append('\n');
        sb.Append("FSG_BEGIN near\nNUM_STATES ").Append(states).Append("\nSTART_STATE 0\nFINAL_STATE 1\n");
        sb.Append(lines).Append("FSG_END\n");
        return sb.ToString();
    }

    /// <summary>
    /// Dictionary words whose pronunciation is one phone away from a phrase's (two for phrases of
    /// five phones or more), leaving out other spellings of a phrase word.
    /// </summary>
    internal List<string> NearMisses(IReadOnlyList<string> phrases)
    {
        var split = phrases.Select(p => p.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        var phraseWords = new HashSet<string>(split.SelectMany(w => w), StringComparer.Ordinal);
        var targets = split.SelectMany(ws => Joined(ws, 0)).ToList();
        var own = new HashSet<string>(targets.Select(t => string.Join(" ", t)), StringComparer.Ordinal);
        var near = new List<string>();
        foreach (var (w, prons) in words.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            if (phraseWords.Contains(w) || w.Any(c => c < 'A' || c > 'Z')) continue;
            if (prons.Any(p => own.Contains(string.Join(" ", p)))) continue;
            if (prons.Any(p => targets.Any(t => Math.Abs(t.Length - p.Length) <= 2 && Distance(p, t, 2) <= (t.Length >= 5 ? 2 : 1))))
                near.Add(w);
        }
        return near;
    }

    private IEnumerable<string[]> Joined(string[] ws, int from)
    {
        if (from == ws.Length) { yield return Array.Empty<string>(); yield break; }
        if (!words.TryGetValue(ws[from], out var prons)) yield break;
        foreach (var p in prons)
            foreach (var rest in Joined(ws, from + 1))
                yield return p.Concat(rest).ToArray();
    }

    /// <summary>Phone edit distance, or more than limit.</summary>
    internal static int Distance(string[] a, string[] b, int limit)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int prev = row[0], min = row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cur = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), prev + (a[i - 1] == b[j - 1] ? 0 : 1));
                prev = row[j];
                row[j] = cur;
                min = Math.Min(min, cur);
            }
            if (min > limit) return limit + 1;
        }
        return row[b.Length];
    }

    /// <summary>
    /// What the phrases and their near misses together make of the audio under one warp when a near
    /// miss must lead by more than <paramref name="lead"/> score units to win (the largest prepared
    /// handicap within it is used): the phrase heard, or a near miss; null when there is no search.
    /// </summary>
    public string Decode(int warp, short[] samples, double lead)
    {
        var levels = SpeechTuning.NearMissLevels;
        if (active == null || lead < levels[0]) return null;
        int level = 0;
        while (level + 1 < levels.Length && levels[level + 1] <= lead) level++;
        // The final decode usually gets the audio a pause decode already checked: a phrase that won
        // under a smaller handicap wins under this one, and a near miss that won under a larger one
        // wins here too (the same decoder, the same audio).
        if (!ReferenceEquals(samples, known) || warp != knownWarp)
        {
            known = samples;
            knownWarp = warp;
            phraseWonAt = int.MaxValue;
            nearWonAt = -1;
        }
        if (level >= phraseWonAt) return phraseText;
        if (level <= nearWonAt) return nearText;
        string text = DecodeAt(warp, level, samples);
        if (text == null) return null;
        bool nearMiss = !IsPhrase(text);
        if (nearMiss && level > nearWonAt) { nearWonAt = level; nearText = text; }
        else if (!nearMiss && level < phraseWonAt) { phraseWonAt = level; phraseText = text; }
        return text;
    }

    private short[] known;
    private int knownWarp, phraseWonAt, nearWonAt;
    private string phraseText, nearText;

    private bool IsPhrase(string text) => active != null && active.PhraseSet.Contains(text);

    /// <summary>
    /// For re-tuning: the smallest prepared handicap under which the phrase still wins against its
    /// near misses (a win holds for every larger one), or infinity.
    /// </summary>
    public double SmallestWinningLead(int warp, short[] samples, string phrase)
    {
        var levels = SpeechTuning.NearMissLevels;
        if (active == null) return double.PositiveInfinity;
        int lo = 0, hi = levels.Length; // the answer lies in [lo, hi]; hi = never
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (DecodeAt(warp, mid, samples) == phrase) hi = mid; else lo = mid + 1;
        }
        return lo < levels.Length ? levels[lo] : double.PositiveInfinity;
    }

    private unsafe string DecodeAt(int warp, int level, short[] samples) => DecodeAt(warp, level, samples, out _);

    /// <summary>The near-miss search's best path at one level (text and score); null when there is none.</summary>
    internal unsafe string DecodeAt(int warp, int level, short[] samples, out int score)
    {
        score = 0;
        if (active == null || !Ready(active, level, warp)) return null;
        IntPtr ps = decoders[warp];
        if (PocketSphinxNative.ps_set_search(ps, active.Search(level)) != 0) return null;
        PocketSphinxNative.ps_start_stream(ps);
        PocketSphinxNative.ps_start_utt(ps);
        fixed (short* p = samples) PocketSphinxNative.ps_process_raw(ps, p, (nuint)samples.Length, 0, 1);
        PocketSphinxNative.ps_end_utt(ps);
        return Marshal.PtrToStringUTF8(PocketSphinxNative.ps_get_hyp(ps, out score)) ?? "";
    }

    public void Dispose()
    {
        for (int i = 0; i < decoders.Length; i++)
            if (decoders[i] != IntPtr.Zero) { PocketSphinxNative.ps_free(decoders[i]); decoders[i] = IntPtr.Zero; }
        // The decoders released their searches; the models and log tables go last.
        foreach (var g in graphs.Values)
            foreach (var m in g.Models)
                if (m != IntPtr.Zero) PocketSphinxNative.fsg_model_free(m);
        graphs.Clear();
        active = null;
        if (logmath != IntPtr.Zero) { PocketSphinxNative.logmath_free(logmath); logmath = IntPtr.Zero; }
    }
}
