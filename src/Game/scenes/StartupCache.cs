using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// What a start learns for the next one: the picture files the first frame of its first scene read
/// and the animation documents it imported, kept as lists under the data folder
/// ("cache/first-frame-SCENE.txt", paths inside the resources, and "…-animations.txt", document names).
/// The next start with that scene decodes and parses them on workers while the window opens, so its
/// first frame finds them ready. A first scene that hands over to a known next one (the splash to the
/// title) does the same for that one while it shows: what was read from its first frame to the next
/// scene's first ("first-frame-FIRST-then-NEXT.txt") is read ahead as soon as the first frame is up.
/// A list that no longer fits the build costs only a little work on the workers.
/// </summary>
public static class StartupCache
{
    public const string FolderName = "cache";
    private static string scene, then, watching;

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
            scene = then = watching = null;
        };
    }

    public static string ListFile(string sceneName, string kind = "") =>
        Path.Combine(Folders.PersistentData, FolderName, "first-frame-" + string.Concat(sceneName.Select(c => char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_')) + kind + ".txt");

    /// <summary>The list name of what <paramref name="next"/> read after <paramref name="first"/>'s first frame.</summary>
    public static string FollowName(string first, string next) => first + "-then-" + next;

    private const string Documents = "-animations";

    /// <summary>
    /// Starts decoding what the list for <paramref name="sceneName"/> names, and notes what this start
    /// reads; with <paramref name="next"/>, the same for the scene it hands over to, from its first frame.
    /// </summary>
    public static void Begin(string sceneName, string next = null)
    {
        if (scene != null) return;
        scene = sceneName;
        then = next;
        watching = sceneName;
        string root = Root();
        ImagePrefetch.Record();
        MirelDocumentCache.Record();
        StartMarks.SceneShown += Shown;
        // The lists are read and the work handed out on a worker too: the main thread goes on to open the window.
        starting = Task.Run(() => StartAhead(sceneName, sceneName, root));
    }

    private static Task starting;

    private static string Root() => Path.GetFullPath(Folders.Resources) + Path.DirectorySeparatorChar;

    private static void StartAhead(string listName, string forScene, string root)
    {
        try
        {
            string list = ListFile(listName);
            if (File.Exists(list))
            {
                // Only pictures inside the resources: the list is a file a user can edit.
                var files = File.ReadAllLines(list).Where(l => l.Length > 0).Select(l => Path.GetFullPath(Path.Combine(root, l)))
                    .Where(f => f.StartsWith(root, StringComparison.Ordinal) && f.EndsWith(".png", StringComparison.OrdinalIgnoreCase));
                int started = ImagePrefetch.Start(files);
                StartMarks.Point(started + " pictures decoding ahead for " + forScene);
            }
            string documents = ListFile(listName, Documents);
            if (File.Exists(documents))
            {
                // Names only (no folders): each is looked for in the animations folder.
                var names = File.ReadAllLines(documents).Where(l => l.Length > 0 && l.IndexOfAny(new[] { '/', '\\' }) < 0 && !l.Contains(".."));
                StartMarks.Point(MirelDocumentCache.Prefetch(names) + " animation documents parsing ahead for " + forScene);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("Start-up list unreadable: " + e.Message);
        }
    }

    private static void Shown(string shown)
    {
        if (shown == watching)
        {
            // The lists were handed out long before; what the scene did not take is let go.
            starting?.Wait();
            var files = ImagePrefetch.StopRecording();
            ImagePrefetch.Drop();
            var documents = MirelDocumentCache.StopRecording().ToArray();
            MirelDocumentCache.Drop();
            string root = Root();
            var lines = files.Where(f => f.StartsWith(root, StringComparison.Ordinal)).Select(f => Path.GetRelativePath(root, f)).ToArray();
            string listName = shown == scene ? scene : FollowName(scene, then);
            WriteList(ListFile(listName), lines);
            WriteList(ListFile(listName, Documents), documents);
            if (shown == scene && then != null)
            {
                // The first scene is up: while it shows, the next one's pictures are read ahead.
                watching = then;
                ImagePrefetch.Record();
                MirelDocumentCache.Record();
                starting = Task.Run(() => StartAhead(FollowName(scene, then), then, root));
                return;
            }
        }
        else if (shown == scene || watching == null) return;
        else
        {
            // The first scene handed over to another than the one expected: nothing to learn from it.
            starting?.Wait();
            ImagePrefetch.StopRecording();
            ImagePrefetch.Drop();
            MirelDocumentCache.StopRecording();
            MirelDocumentCache.Drop();
        }
        watching = null;
        StartMarks.SceneShown -= Shown;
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
