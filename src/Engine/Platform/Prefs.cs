using System.Globalization;

namespace Zibworks.Engine.Platform;

/// <summary>
/// A small key-value store of integers, kept in "prefs.txt" under the persistent data folder
/// (one "key=value" line each). Written through at every change, via a temporary file.
/// </summary>
public static class Prefs
{
    private static Dictionary<string, int> values;
    private static string loadedFrom;

    private static string FilePath => Path.Combine(Folders.PersistentData, "prefs.txt");

    private static Dictionary<string, int> Values
    {
        get
        {
            if (values == null || loadedFrom != FilePath) Load();
            return values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static int GetInt(string key, int fallback = 0) => Values.TryGetValue(key, out var v) ? v : fallback;

    public static void SetInt(string key, int value)
    {
        if (key.Contains('=') || key.Contains('\n')) throw new ArgumentException("Preference keys cannot hold '=' or line breaks", nameof(key));
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    private static void Load()
    {
        values = new Dictionary<string, int>();
        loadedFrom = FilePath;
        try
        {
            if (!File.Exists(loadedFrom)) return;
            foreach (var line in File.ReadAllLines(loadedFrom))
            {
                int eq = line.IndexOf('=');
                if (eq <= 0) continue;
                if (int.TryParse(line[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                    values[line[..eq]] = v;
            }
        }
        catch (Exception e)
        {
            Log.Warning("Preferences could not be read: " + e.Message);
        }
    }

    private static void Save()
    {
        try
        {
            Directory.CreateDirectory(Folders.PersistentData);
            var tmp = FilePath + ".tmp";
            File.WriteAllLines(tmp, values.Select(kv => kv.Key + "=" + kv.Value.ToString(CultureInfo.InvariantCulture)));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Warning("Preferences could not be saved: " + e.Message);
        }
    }

    internal static void Reset() { values = null; loadedFrom = null; }
}
