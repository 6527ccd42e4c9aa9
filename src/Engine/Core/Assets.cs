using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Core;

/// <summary>Text loaded from the resources folder.</summary>
public sealed class TextAsset
{
    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public TextAsset(string name, string text) : this(name, System.Text.Encoding.UTF8.GetBytes(text)) { }
}

/// <summary>
/// Resources loaded by path ("Prefabs/LoaderCamera", "Data/collectibles"). Templates are built from
/// code once and cached; text and other kinds come from files under the resources folder, read by
/// loaders that the backends register. A missing resource logs a warning (once, until it is put or unloaded) and loads as null.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, Func<SceneObject>> templateBuilders = new();
    private static readonly Dictionary<(Type, string), object> cache = new();
    private static readonly Dictionary<Type, Func<string, object>> loaders = new();
    // Text read from files: nothing holds on to it once parsed, so a scene change may forget it.
    private static readonly HashSet<(Type, string)> readFromFiles = new();
    // Resources already reported as failed: code that asks every frame must not log every frame.
    private static readonly HashSet<(Type, string)> reported = new();
    private static readonly string[] textExtensions = { "", ".json", ".txt", ".bytes", ".tsv", ".csv" };

    /// <summary>Registers the code that builds a template; it runs on first load.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build) => templateBuilders[path] = build;

    /// <summary>Registers a loader for one kind of asset; it receives the resource path.</summary>
    public static void RegisterLoader<T>(Func<string, T> load) where T : class => loaders[typeof(T)] = p => load(p);

    /// <summary>Places an object in memory under a path (tests, generated assets).</summary>
    public static void Put<T>(string path, T asset) where T : class
    {
        cache[(typeof(T), path)] = asset;
        readFromFiles.Remove((typeof(T), path));
        reported.Remove((typeof(T), path));
    }

    /// <summary>What is in memory now (a copy, for measuring: the soak counts what stays loaded).</summary>
    public static List<object> Cached() => cache.Values.ToList();

    /// <summary>Whether the resource is in memory already, so loading it costs nothing.</summary>
    public static bool IsLoaded<T>(string path) where T : class => path != null && cache.ContainsKey((typeof(T), path));

    public static T Load<T>(string path) where T : class
    {
        if (path == null) return null;
        if (cache.TryGetValue((typeof(T), path), out var hit)) return (T)hit;
        object result = null;
        try
        {
            if (typeof(T) == typeof(SceneObject)) result = BuildTemplate(path);
            else if (typeof(T) == typeof(TextAsset)) result = LoadText(path);
            else if (loaders.TryGetValue(typeof(T), out var load)) result = load(path);
        }
        catch (Exception e)
        {
            if (!reported.Contains((typeof(T), path))) Log.Exception(e, "Loading resource " + path);
            result = null;
        }
        if (result == null)
        {
            if (reported.Add((typeof(T), path))) Log.Warning("Resource not found: " + path + " (" + typeof(T).Name + ")");
            return null;
        }
        reported.Remove((typeof(T), path));
        cache[(typeof(T), path)] = result;
        if (typeof(T) == typeof(TextAsset)) readFromFiles.Add((typeof(T), path));
        return (T)result;
    }

    private static SceneObject BuildTemplate(string path)
    {
        if (!templateBuilders.TryGetValue(path, out var build)) return null;
        // Objects the builder makes with a plain constructor stay out of every scene too, so nothing in a
        // template wakes (no Awake, no OnEnable that starts a sound or registers a collider).
        var root = SceneManager.BuildDetached(build);
        if (root == null) return null;
        if (!root.IsTemplate)
        {
            // A tree built under a live parent is moved out of its scene here, and told it is no longer active.
            bool before = root.ActiveInHierarchy;
            root.DetachFromParentOrScene();
            root.Transform.parent = null;
            root.Transform.InvalidateMoved();
            root.AttachToScene(Scene.Templates);
            root.RefreshActive(before);
        }
        return root;
    }

    /// <summary>Creates a root object that belongs to no scene, for building templates.</summary>
    public static SceneObject NewTemplateRoot(string name, bool rect = false) => new(name, null, rect, Scene.Templates);

    private static TextAsset LoadText(string path)
    {
        foreach (var ext in textExtensions)
        {
            var file = Path.Combine(Folders.Resources, path + ext);
            if (File.Exists(file)) return new TextAsset(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(file));
        }
        return null;
    }

    /// <summary>Full path of a resource file with the given extension under the resources folder.</summary>
    public static string ResourceFile(string path, string extension) => Path.Combine(Folders.Resources, path + extension);

    public static void Unload(string path)
    {
        foreach (var key in cache.Keys.Where(k => k.Item2 == path).ToArray()) cache.Remove(key);
        reported.RemoveWhere(k => k.Item2 == path);
    }

    /// <summary>
    /// After a scene change: forgets the text read from files (it is read again when next asked for)
    /// and lets the collector take back, in the background, whatever the old scene left unreferenced.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        foreach (var key in readFromFiles) cache.Remove(key);
        readFromFiles.Clear();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
    }

    internal static void Reset()
    {
        cache.Clear();
        readFromFiles.Clear();
        reported.Clear();
    }
}
