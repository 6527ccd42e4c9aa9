using System.Collections;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Core;

/// <summary>A scene load in progress.</summary>
public sealed class SceneLoad : IWait
{
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    public bool Failed { get; internal set; }
    public bool KeepWaiting => !IsDone;
    public event Action<SceneLoad> Completed;

    internal SceneLoad(string name) { SceneName = name; }

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        SceneManager.Notify(Completed, this, "Scene load completion handler of " + SceneName);
    }
}

/// <summary>
/// Loads scenes by name from the <see cref="SceneCatalogue"/>. A load builds the new scene over one
/// or more frames while the old one keeps running, then replaces it: the old scene's objects are
/// destroyed (those kept alive with DontDestroyOnLoad stay) and the new ones wake up.
/// </summary>
public static class SceneManager
{
    private static Scene active;
    private static Scene building;
    private static SceneLoad current;
    private static IEnumerator builder;
    private static Scene next;
    // Loads replaced by a newer one: dropped at the next step, never from inside their own builder.
    private static readonly List<(SceneLoad Load, Scene Scene, IEnumerator Builder)> replaced = new();

    public static event Action<Scene> SceneLoaded;

    /// <summary>Where objects created without a parent go: the scene being built, else the active one.</summary>
    public static Scene TargetScene => building ?? Active;

    /// <summary>Runs a template builder: objects it makes without a parent belong to no scene and never wake.</summary>
    internal static T BuildDetached<T>(Func<T> build)
    {
        var saved = building;
        building = Scene.Templates;
        try { return build(); }
        finally { building = saved; }
    }

    public static Scene Active => active ??= new Scene("Untitled") { IsLoaded = true };
    public static string ActiveSceneName => Active.Name;
    public static bool IsLoading => current != null;

    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return Active;
            yield return Scene.Persistent;
        }
    }

    /// <summary>The scenes of <see cref="LoadedScenes"/> by position, for the renderer's walk every frame without an enumerator.</summary>
    internal const int LoadedSceneCount = 2;
    internal static Scene LoadedSceneAt(int i) => i == 0 ? Active : Scene.Persistent;

    /// <summary>Starts loading a scene; the handle's <c>IsDone</c> turns true when it has replaced the old one.</summary>
    public static SceneLoad LoadSceneAsync(string name)
    {
        var load = new SceneLoad(name);
        if (!SceneCatalogue.TryGet(name, out var build))
        {
            Log.Error("Scene not found in the catalogue: " + name);
            load.Failed = true;
            load.Complete();
            return load;
        }
        if (current != null)
        {
            Log.Warning("Scene " + current.SceneName + " is still loading; " + name + " replaces that load");
            replaced.Add((current, next, builder));
        }
        next = new Scene(name);
        current = load;
        builder = build(next);
        return load;
    }

    /// <summary>Builds and switches at once (tests, start-up).</summary>
    public static void LoadScene(string name)
    {
        var load = LoadSceneAsync(name);
        while (!load.IsDone) StepLoad();
    }

    /// <summary>
    /// Steps the running load until its scene is in (or <paramref name="maxSteps"/> steps have passed;
    /// the frames go on with the rest): a host does this for the first scene before its first frame.
    /// </summary>
    public static void FinishLoading(int maxSteps = 1000)
    {
        for (int i = 0; i < maxSteps && current != null; i++) StepLoad();
    }

    /// <summary>Advances the running load by one builder step; called once per frame.</summary>
    internal static void StepLoad()
    {
        DropReplaced();
        if (current == null) return;
        var load = current;
        var scene = next;
        bool more;
        building = scene;
        try
        {
            more = builder != null && builder.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Building scene " + scene.Name);
            more = false;
            // What was built still replaces the old scene, but the handle tells the caller it is not whole.
            load.Failed = true;
        }
        finally
        {
            building = null;
        }
        if (current != load)
        {
            // The builder started another load: this one is dropped and the new one builds from the next step.
            DropReplaced();
            return;
        }
        load.Progress = more ? Math.Min(0.9f, load.Progress + 0.1f) : 0.9f;
        if (more) return;
        Switch();
    }

    /// <summary>Ends replaced loads: their half-built objects go, their handles finish as failed.</summary>
    private static void DropReplaced()
    {
        if (replaced.Count == 0) return;
        var drop = replaced.ToArray();
        replaced.Clear();
        foreach (var (load, scene, build) in drop)
        {
            try { (build as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Exception(e, "Ending the builder of scene " + scene.Name); }
            scene.DestroyAllRoots();
            load.Failed = true;
            load.Complete();
        }
    }

    /// <summary>Calls every handler, each guarded: one that throws is logged and the others still run.</summary>
    internal static void Notify<T>(Action<T> handlers, T arg, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    private static void Switch()
    {
        var old = Active;
        var load = current;
        var scene = next;
        current = null; next = null; builder = null;

        old.DestroyAllRoots();
        old.IsLoaded = false;

        active = scene;
        scene.IsLoaded = true;
        foreach (var root in scene.roots.ToArray()) root.ActivateLoaded();
        Notify(SceneLoaded, scene, "Scene loaded handler of " + scene.Name);
        load.Complete();
    }

    // One pass, as a reset always did: what hooks create meanwhile stays for the next run to meet.
    private static void DestroyOnce(Scene scene)
    {
        var now = scene.roots.ToArray();
        scene.tearingDown = true;
        try
        {
            foreach (var root in now)
                if (ReferenceEquals(root.scene, scene)) root.DestroyNow();
        }
        finally { scene.tearingDown = false; scene.SweepRoots(); }
    }

    internal static void Reset()
    {
        DestroyOnce(Active);
        DestroyOnce(Scene.Persistent);
        active = null; building = null; current = null; builder = null; next = null;
        replaced.Clear();
        SceneLoaded = null;
    }
}

/// <summary>Named scene builders. A builder creates the scene's objects; it may yield to spread over frames.</summary>
public static class SceneCatalogue
{
    private static readonly Dictionary<string, Func<Scene, IEnumerator>> builders = new();

    public static void Register(string name, Action<Scene> build) =>
        builders[name] = s => Once(s, build);

    public static void Register(string name, Func<Scene, IEnumerator> build) => builders[name] = build;

    public static bool Contains(string name) => builders.ContainsKey(name);
    public static IEnumerable<string> Names => builders.Keys;

    internal static bool TryGet(string name, out Func<Scene, IEnumerator> build) => builders.TryGetValue(name, out build);

    private static IEnumerator Once(Scene s, Action<Scene> build)
    {
        build(s);
        yield break;
    }

    internal static void Clear() => builders.Clear();
}
