using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// What a start learns for the next one: the picture files the first frame of its first scene read,
/// kept as a list under the data folder ("cache/first-frame-SCENE.txt", paths inside the resources).
/// The next start with that scene decodes them on workers while the window opens, so its first frame
/// finds them decoded. A list that no longer fits the build costs only a little work on the workers.
/// </summary>
public static class StartupCache
{
    public const string FolderName = "cache";
    private static string scene;

    static StartupCache()
    {
        Runtime.Resetting += () =>
        {
            if (scene == null) return;
            StartMarks.SceneShown -= Shown;
            ImagePrefetch.StopRecording();
            ImagePrefetch.Drop();
            scene = null;
        };
    }

    public static string ListFile(string sceneName) =>
        Path.Combine(Folders.PersistentData, FolderName, "first-frame-" + string.Concat(sceneName.Select(c => char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_')) + ".txt");

    /// <summary>Starts decoding what the list for <paramref name="sceneName"/> names, and notes what this start reads.</summary>
    public static void Begin(string sceneName)
    {
        if (scene != null) return;
        scene = sceneName;
        string root = Path.GetFullPath(Folders.Resources) + Path.DirectorySeparatorChar;
        try
        {
            string list = ListFile(sceneName);
            if (File.Exists(list))
            {
                // Only pictures inside the resources: the list is a file a user can edit.
                var files = File.ReadAllLines(list).Where(l => l.Length > 0).Select(l => Path.GetFullPath(Path.Combine(root, l)))
                    .Where(f => f.StartsWith(root, StringComparison.Ordinal) && f.EndsWith(".png", StringComparison.OrdinalIgnoreCase));
                int started = ImagePrefetch.Start(files);
                StartMarks.Point(started + " pictures decoding ahead for " + sceneName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("Start-up list unreadable: " + e.Message);
        }
        ImagePrefetch.Record();
        StartMarks.SceneShown += Shown;
    }

    private static void Shown(string shown)
    {
        if (shown != scene) return;
        StartMarks.SceneShown -= Shown;
        var files = ImagePrefetch.StopRecording();
        ImagePrefetch.Drop();
        string root = Path.GetFullPath(Folders.Resources) + Path.DirectorySeparatorChar, list = ListFile(shown);
        var lines = files.Where(f => f.StartsWith(root, StringComparison.Ordinal)).Select(f => Path.GetRelativePath(root, f)).ToArray();
        // By the save worker: off the main thread, and finished before the run ends.
        SaveWriter.Enqueue(() =>
        {
            try
            {
                if (File.Exists(list) && File.ReadAllLines(list).SequenceEqual(lines)) return true;
                Directory.CreateDirectory(Path.GetDirectoryName(list));
                File.WriteAllLines(list + ".tmp", lines);
                File.Move(list + ".tmp", list, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Debug("Start-up list not written: " + e.Message);
                return false;
            }
        });
    }
}
