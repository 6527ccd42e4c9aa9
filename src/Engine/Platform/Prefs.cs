/*
 * Holds preferences in two in-memory dictionaries, one for integers and one for texts, both
 * guarded by one lock. The first access loads them from disk, and so does an access after the data
 * folder changes. The Values getter performs that check, so code must go through it before
 * touching the text dictionary. Setters and effective deletes change memory first, then rewrite
 * the whole file. Read and write failures end as log warnings rather than exceptions.
 */
using System.Globalization;

namespace Zibworks.Engine.Platform;

/// <summary>
/// A small key-value store of integers and single-line texts, kept in "prefs.txt" under the persistent
/// data folder (one "key=value" line each; a text is written in double quotes, key="text"). Written through at every change, via a temporary file. Safe to use
/// from any thread. A file with lines it cannot read is kept aside as "prefs.txt.bad" before it is
/// first rewritten, so nothing a person could still recover is lost.
/// </summary>
public static class Prefs
{
    private const string FileName = "prefs.txt";
    private static readonly object gate = new();
    private static Dictionary<string, int> values;
    /// <summary>
    /// Replaced by Load together with the integers. The setters remove a key here when it becomes a
    /// number, and from the integers when it becomes a text.
    /// </summary>
    private static Dictionary<string, string> texts;
    private static string loadedDir;

    private static string FilePath => Path.Combine(loadedDir, FileName);

    // Under the gate. The folder is compared as it is (no path built), so reading a value allocates nothing.
    private static Dictionary<string, int> Values
    {
        get
        {
            // Compares references, not characters: a different string instance reloads even if it
            // spells the same path.
            if (values == null || !ReferenceEquals(loadedDir, Folders.PersistentData)) Load();
            return values;
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate) return Values.ContainsKey(key) || texts.ContainsKey(key);
    }

    /// <summary>A text value; an absent key (or one holding a number) gives <paramref name="fallback"/>.</summary>
    public static string GetString(string key, string fallback = null)
    {
        lock (gate)
        {
            // Only for its side effect: the getter may run Load, which replaces the text
            // dictionary read next.
            _ = Values;
            return texts.TryGetValue(key, out var v) ? v : fallback;
        }
    }

    public static void SetString(string key, string value)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(value);
        // Quote does not escape line breaks, so one would split the entry over two lines of the
        // file.
        if (value.AsSpan().IndexOfAny('\n', '\r') >= 0)
            throw new ArgumentException("Preference texts cannot hold line breaks", nameof(value));
        lock (gate)
        {
            Values.Remove(key);
            texts[key] = value;
            Save();
        }
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Load splits at the first '=': key "a=b" with 1 would be saved as a=b=1 and read back as
        // key "a" with the unreadable value "b=1".
        if (key.AsSpan().IndexOfAny('=', '\n', '\r') >= 0)
            throw new ArgumentException("Preference keys cannot hold '=' or line breaks", nameof(key));
    }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (gate) return Values.TryGetValue(key, out var v) ? v : fallback;
    }

    public static void SetInt(string key, int value)
    {
        CheckKey(key);
        lock (gate)
        {
            Values[key] = value;
            texts.Remove(key);
            Save();
        }
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            // The single | evaluates both sides, so both dictionaries are cleared of the key; an
            // absent key causes no write.
            if (Values.Remove(key) | texts.Remove(key)) Save();
        }
    }

    private static void Load()
    {
        // Set before reading, so a missing or unreadable file leaves an empty, usable store.
        values = new Dictionary<string, int>();
        texts = new Dictionary<string, string>();
        loadedDir = Folders.PersistentData;
        var path = FilePath;
        try
        {
            if (!File.Exists(path)) return;
            var lines = File.ReadAllLines(path);
            int bad = 0;
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                if (line.Trim().Length == 0) continue;
                int eq = line.IndexOf('=');
                // A number outside the int range fails here and, being unquoted, counts as a bad
                // line. Among repeated integer keys the last line wins.
                if (eq >= 0 && int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                    values[line[..eq]] = v;
                else if (eq >= 0 && TryUnquote(line[(eq + 1)..], out var text))
                    texts[line[..eq]] = text;
                else if (bad++ == 0)
                    Log.Warning("Preferences file " + path + ", line " + (i + 1) + ": not a key=number or key=\"text\" line; the file is kept as " + FileName + ".bad");
            }
            if (bad > 0) KeepAside(path);
        }
        catch (Exception e)
        {
            Log.Warning("Preferences could not be read from " + path + ": " + e.Message);
            KeepAside(path);
        }
    }

    private static void KeepAside(string path)
    {
        try { File.Copy(path, path + ".bad", overwrite: true); }
        catch (Exception e)
        {
            Log.Warning("Preferences file " + path + " could not be kept aside: " + e.Message);
        }
    }

    private static void Save()
    {
        // Needs the lock and a completed Load. If writing fails, the new value stays in memory and
        // the caller is not told.
        try
        {
            Directory.CreateDirectory(loadedDir);
            var path = FilePath;
            var tmp = path + ".tmp";
            File.WriteAllLines(tmp, values.Select(kv => kv.Key + "=" + kv.Value.ToString(CultureInfo.InvariantCulture))
                .Concat(texts.Select(kv => kv.Key + "=" + Quote(kv.Value))));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Warning("Preferences could not be saved: " + e.Message);
        }
    }

    /// <summary>
    /// Backslashes are doubled first; otherwise those added before quotes would be doubled too.
    /// </summary>
    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static bool TryUnquote(string s, out string text)
    {
        text = null;
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') return false;
        var b = new System.Text.StringBuilder(s.Length);
        for (int i = 1; i < s.Length - 1; i++)
        {
            char c = s[i];
            if (c == '\\')
            {
                // An escape may not consume the closing quote: in "ab\" the backslash is at index
                // 3, and index 4 is already the end, so the text is rejected.
                if (++i >= s.Length - 1) return false;
                c = s[i];
                if (c != '\\' && c != '"') return false;
            }
            else if (c == '"') return false;
            b.Append(c);
        }
        text = b.ToString();
        return true;
    }

    internal static void Reset()
    {
        // Forgets memory without saving; the next access reads the file again.
        lock (gate) { values = null; texts = null; loadedDir = null; }
    }
}
