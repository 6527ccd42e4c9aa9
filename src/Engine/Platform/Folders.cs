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

    private static string FindAssets()
    {
        var env = Environment.GetEnvironmentVariable("ZIBWORKS_ASSETS");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "ASSETS.md"))) return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
