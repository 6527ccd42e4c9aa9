namespace Zibworks.Engine.Core;

/// <summary>A named tree of root objects. Objects marked to survive live in <see cref="Persistent"/>.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    /// <summary>
    /// While the whole scene is being torn down its roots stay in <see cref="roots"/> until the pass
    /// ends: removing each from the front of a long list made replacing a big scene quadratic.
    /// </summary>
    internal bool tearingDown;

    /// <summary>Keeps the entries that are still roots here, once each (a hook may have re-rooted one into this scene).</summary>
    internal void SweepRoots()
    {
        HashSet<SceneObject> seen = null;
        int w = 0;
        for (int r = 0; r < roots.Count; r++)
        {
            var o = roots[r];
            if (!ReferenceEquals(o.scene, this)) continue;
            seen ??= new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
            if (!seen.Add(o)) continue;
            roots[w++] = o;
        }
        roots.RemoveRange(w, roots.Count - w);
    }

    /// <summary>Destroys every root, in order, then drops them from the list in one sweep.</summary>
    internal void DestroyAllRoots()
    {
        // OnDestroy hooks may create objects, which land in the scene going away: they go with it.
        for (int pass = 0; pass < 8 && roots.Count > 0; pass++)
        {
            var now = roots.ToArray();
            tearingDown = true;
            try
            {
                // A root that a hook moved out of this scene meanwhile (to the survivors, under another
                // object) has left it and is not destroyed with it.
                foreach (var root in now)
                    if (ReferenceEquals(root.scene, this)) root.DestroyNow();
            }
            finally
            {
                tearingDown = false;
                SweepRoots();
            }
        }
    }

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scene(string name) { Name = name; }

    /// <summary>Holds objects that survive scene changes.</summary>
    public static Scene Persistent { get; internal set; } = new("DontDestroyOnLoad") { IsLoaded = true };

    /// <summary>Marker for templates: objects in no scene, never updated.</summary>
    internal static readonly Scene Templates = new("Templates");

    public override string ToString() => Name;
}
