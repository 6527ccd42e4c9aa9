using System.Globalization;

namespace Zibworks.Engine.Platform;

/// <summary>
/// A small key-value store of integers, kept in "prefs.txt" under the persistent data folder
/// (one "key=value" line each). Written through at every change, via a temporary file. Safe to use
/// from any thread. A file with lines it cannot read is kept aside as "prefs.txt.bad" before it is
/// first rewritten, so nothing a person could still recover is lost.
/// </summary>
public static class Prefs
{
    private const string FileName = "prefs.txt";
    private static readonly object gate = new();
    private static Dictionary<string, int> values;
    private static string loadedDir;

    private static string FilePath => Path.Combine(loadedDir, FileName);

    // Under the gate. The folder is compared as it is (no path built), so reading a value allocates nothing.
    private static Dictionary<string, int> Values
    {
        get
        {
            if (values == null || !ReferenceEquals(loadedDir, Folders.PersistentData)) Load();
            return values;
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate) return Values.ContainsKey(key);
    }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (gate) return Values.TryGetValue(key, out var v) ? v : fallback;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.AsSpan().IndexOfAny('=', '\n', '\r') >= 0)
            throw new ArgumentException("Preference keys cannot hold '=' or line breaks", nameof(key));
        lock (gate)
        {
            Values[key] = value;
            Save();
        }
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            if (Values.Remove(key)) Save();
        }
    }

    private static void Load()
    {
        values = new Dictionary<string, int>();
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
                if (eq >= 0 && int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                    values[line[..eq]] = v;
                else if (bad++ == 0)
                    Log.Warning("Preferences file " + path + ", line " + (i + 1) + ": not a key=number line; the file is kept as " + FileName + ".bad");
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
        try
        {
            Directory.CreateDirectory(loadedDir);
            var path = FilePath;
            var tmp = path + ".tmp";
            File.WriteAllLines(tmp, values.Select(kv => kv.Key + "=" + kv.Value.ToString(CultureInfo.InvariantCulture)));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Warning("Preferences could not be saved: " + e.Message);
        }
    }

    internal static void Reset()
    {
        lock (gate) { values = null; loadedDir = null; }
    }
}
