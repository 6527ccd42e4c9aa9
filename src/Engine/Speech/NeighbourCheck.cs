using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Zibworks.Engine.Speech;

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
    private readonly IntPtr[] decoders; // one per frequency warp
    private readonly Dictionary<string, List<string[]>> words;
    private readonly Dictionary<string, string[]> searches = new(StringComparer.Ordinal); // graph -> one search per slack level
    private string[] active;

    internal NeighbourCheck(IntPtr[] decoders, Dictionary<string, List<string[]>> words)
    {
        this.decoders = decoders;
        this.words = words;
    }

    /// <summary>Builds the competing searches of a graph; false and a reason when they cannot be made.</summary>
    public bool AddGraph(string name, IReadOnlyList<string> phrases, out string error)
    {
        error = "the speech decoder rejected the near misses of " + name;
        // Searches of an earlier graph of that name must not outlive a failed rebuild.
        searches.Remove(name);
        phraseSets.Remove(name);
        var near = NearMisses(phrases);
        var levels = SpeechTuning.NearMissLevels;
        var list = new string[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            list[i] = name + "~near" + i;
            string file = Path.Combine(Path.GetTempPath(), "zib-near-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + ".fsg");
            try { File.WriteAllText(file, Grammar(phrases, near, levels[i])); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "the near misses of " + name + " could not be written to " + file + " (" + e.Message + ")";
                return false;
            }
            try
            {
                foreach (var d in decoders)
                {
                    IntPtr model = PocketSphinxNative.fsg_model_readfile(file, PocketSphinxNative.ps_get_logmath(d), (float)LanguageWeight);
                    if (model == IntPtr.Zero) return false;
                    int refused = PocketSphinxNative.ps_set_fsg(d, list[i], model);
                    PocketSphinxNative.fsg_model_free(model); // the search holds its own reference
                    if (refused != 0) return false;
                }
            }
            finally { File.Delete(file); }
        }
        error = null;
        searches[name] = list;
        phraseSets[name] = new HashSet<string>(phrases.Select(p => string.Join(" ", p.Split(' ', StringSplitOptions.RemoveEmptyEntries))), StringComparer.Ordinal);
        return true;
    }

    public void Use(string name)
    {
        active = searches.GetValueOrDefault(name);
        activePhrases = phraseSets.GetValueOrDefault(name);
        known = null;
    }

    private HashSet<string> activePhrases;
    private readonly Dictionary<string, HashSet<string>> phraseSets = new(StringComparer.Ordinal);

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

    private bool IsPhrase(string text) => activePhrases != null && activePhrases.Contains(text);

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

    private unsafe string DecodeAt(int warp, int level, short[] samples)
    {
        IntPtr ps = decoders[warp];
        if (PocketSphinxNative.ps_set_search(ps, active[level]) != 0) return null;
        PocketSphinxNative.ps_start_stream(ps);
        PocketSphinxNative.ps_start_utt(ps);
        fixed (short* p = samples) PocketSphinxNative.ps_process_raw(ps, p, (nuint)samples.Length, 0, 1);
        PocketSphinxNative.ps_end_utt(ps);
        return Marshal.PtrToStringUTF8(PocketSphinxNative.ps_get_hyp(ps, out _)) ?? "";
    }

    public void Dispose()
    {
        for (int i = 0; i < decoders.Length; i++)
            if (decoders[i] != IntPtr.Zero) { PocketSphinxNative.ps_free(decoders[i]); decoders[i] = IntPtr.Zero; }
    }
}
