using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// What a start learns for the next one: the picture files the first frame of its first scene read
/// and the animation documents it imported, kept as lists under the data folder
/// ("cache/first-frame-SCENE.txt", paths inside the resources, and "…-animations.txt", document names).
/// The next start with that scene decodes and parses them on workers while the window opens, so its
/// first frame finds them ready. A list that no longer fits the build costs only a little work on the workers.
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
            MirelDocumentCache.StopRecording();
            MirelDocumentCache.Drop();
            scene = null;
        };
    }

    public static string ListFile(string sceneName, string kind = "") =>
        Path.Combine(Folders.PersistentData, FolderName, "first-frame-" + string.Concat(sceneName.Select(c => char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_')) + kind + ".txt");

    private const string Documents = "-animations";

    /// <summary>Starts decoding what the list for <paramref name="sceneName"/> names, and notes what this start reads.</summary>
    public static void Begin(string sceneName)
    {
        if (scene != null) return;
        scene = sceneName;
        string root = Path.GetFullPath(Folders.Resources) + Path.DirectorySeparatorChar;
        ImagePrefetch.Record();
        MirelDocumentCache.Record();
        StartMarks.SceneShown += Shown;
        // The lists are read and the work handed out on a worker too: the main thread goes on to open the window.
        starting = Task.Run(() => StartAhead(sceneName, root));
    }

    private static Task starting;

    private static void StartAhead(string sceneName, string root)
    {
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
            string documents = ListFile(sceneName, Documents);
            if (File.Exists(documents))
            {
                // Names only (no folders): each is looked for in the animations folder.
                var names = File.ReadAllLines(documents).Where(l => l.Length > 0 && l.IndexOfAny(new[] { '/', '\\' }) < 0 && !l.Contains(".."));
                StartMarks.Point(MirelDocumentCache.Prefetch(names) + " animation documents parsing ahead for " + sceneName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("Start-up list unreadable: " + e.Message);
        }
    }

    private static void Shown(string shown)
    {
        if (shown != scene) return;
        StartMarks.SceneShown -= Shown;
        // The lists were handed out long before; what the scene did not take is let go.
        starting?.Wait();
        var files = ImagePrefetch.StopRecording();
        ImagePrefetch.Drop();
        var documents = MirelDocumentCache.StopRecording().ToArray();
        MirelDocumentCache.Drop();
        string root = Path.GetFullPath(Folders.Resources) + Path.DirectorySeparatorChar;
        var lines = files.Where(f => f.StartsWith(root, StringComparison.Ordinal)).Select(f => Path.GetRelativePath(root, f)).ToArray();
        WriteList(ListFile(shown), lines);
        WriteList(ListFile(shown, Documents), documents);
    }

    private static void WriteList(string list, string[] lines)
    {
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
