namespace Zibworks.Engine.Platform;

/// <summary>
/// Where the game reads and writes. Shipped data lives under the assets folder (found beside the
/// executable or in an enclosing folder, or set by ZIBWORKS_ASSETS); everything the game writes goes
/// under the persistent data folder (XDG data home + "zibworks", or set from the command line).
/// </summary>
public static class Folders
{
    private static string assets;
    private static string persistent;

    public static string Assets
    {
        get => assets ??= FindAssets();
        set => assets = value;
    }

    public static string Resources => Path.Combine(Assets, "Resources");
    public static string StreamingAssets => Path.Combine(Assets, "StreamingAssets");

    public static string PersistentData
    {
        get
        {
            if (persistent == null)
            {
                var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                // A relative XDG_DATA_HOME is invalid and to be ignored: it would follow the working folder.
                if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
                    home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                persistent = Path.Combine(home, "zibworks");
            }
            return persistent;
        }
        set => persistent = value;
    }

    /// <summary>Whether <see cref="Assets"/> holds the game's assets (its marker file is there).</summary>
    public static bool AssetsFound => File.Exists(Path.Combine(Assets, Marker));

    /// <summary>Where the assets were looked for, in words, for the message of a start without them.</summary>
    public static string AssetsSearchDescription
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("ZIBWORKS_ASSETS");
            if (!string.IsNullOrEmpty(env)) return "ZIBWORKS_ASSETS names " + Path.GetFullPath(env) + ", which has no " + Marker;
            return "looked for assets/" + Marker + " in " + AppContext.BaseDirectory.TrimEnd('/') + ", in "
                + Directory.GetCurrentDirectory() + " and in every folder above them; ZIBWORKS_ASSETS can name the folder";
        }
    }

    private const string Marker = "ASSETS.md";

    private static string FindAssets()
    {
        var env = Environment.GetEnvironmentVariable("ZIBWORKS_ASSETS");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        // Beside the program first (a published copy carries its assets), then above it (the build
        // output inside the repository), then above the working folder.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, Marker))) return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>
    /// The first enclosing name of <paramref name="path"/> (or the path itself) that is a file, in
    /// words ("/x is a file, not a folder"); null when none is. A folder cannot be made below a file,
    /// and the system's own message ("could not find a part of the path") hides that.
    /// </summary>
    public static string FileInTheWay(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string p;
        try { p = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        for (; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            if (File.Exists(p)) return p + " is a file, not a folder";
        return null;
    }

    /// <summary>Why a file could not be written at <paramref name="path"/>, in words, from the error the system gave.</summary>
    public static string WhyNotWritable(string path, Exception e)
    {
        string dir = null;
        try { dir = Path.GetDirectoryName(Path.GetFullPath(path)); }
        catch (Exception bad) when (bad is ArgumentException or NotSupportedException or PathTooLongException) { }
        if (FileInTheWay(dir) is { } file) return file;
        if (Directory.Exists(path)) return path + " is a folder";
        // The folder is there but refuses new files ("not found" from the system), as /proc and /sys do.
        if (e is FileNotFoundException or DirectoryNotFoundException && dir != null && Directory.Exists(dir))
            return "nothing can be made in " + dir;
        if (e is UnauthorizedAccessException) return "permission denied";
        return e.Message;
    }
}
