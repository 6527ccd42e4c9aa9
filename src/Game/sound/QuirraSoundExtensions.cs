namespace Zibworks.Game;

/// <summary>Manifest lookups and the identifiers given to sounds after they start; logs in orange.</summary>
public static class QuirraSoundExtensions
{
    /// <summary>True when some manifest line's set path (the text before its last "/") equals the key.</summary>
    public static bool CheckSetExists(IReadOnlyList<string> valueList, string value)
    {
        if (value == null) return false;
        foreach (var line in valueList)
        {
            int slash = line.LastIndexOf('/');
            if (slash == value.Length && string.CompareOrdinal(line, 0, value, 0, slash) == 0) return true;
        }
        return false;
    }

    /// <summary>
    /// The file name with extension of the first line, in any set, whose file key equals the value; null
    /// when none does. Searching every set is what lets a file be loaded into another set's folder.
    /// </summary>
    public static string CheckFileExists(IReadOnlyList<string> valueList, string value)
    {
        if (value == null) return null;
        foreach (var line in valueList)
        {
            int slash = line.LastIndexOf('/');
            int dot = line.LastIndexOf('.');
            string key = dot > slash ? line[(slash + 1)..dot] : line[(slash + 1)..];
            if (key == value) return line[(slash + 1)..];
        }
        return null;
    }

    public static void SetID(this QuirraSoundSFXType type, string value)
    {
        if (type?.quirraSound == null) { Log("Sound Not Loaded. Could Not SetID: " + value); return; }
        type.quirraSound.CurrentSFXID = value;
    }

    public static void SetID(this QuirraSoundVOType type, string value)
    {
        if (type?.quirraSound == null) { Log("Sound Not Loaded. Could Not SetID: " + value); return; }
        type.quirraSound.CurrentVOID = value;
    }

    public static void Log(string value) => Engine.Platform.Log.Info("<color=orange>" + value + "</color>");
}
