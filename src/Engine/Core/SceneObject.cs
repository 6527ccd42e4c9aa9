using System.Numerics;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Core;

/// <summary>
/// A node of a scene: a name, a tag, a render layer, a transform and components. An object created
/// without a parent becomes a root of the scene being built (or of the active scene). A destroyed
/// object compares equal to null.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    internal Scene scene;          // set on roots only
    internal Scene pendingScene;   // where a root goes when it is created or re-rooted
    private bool activeSelf = true;
    private bool destroyed, destroyQueued;
    private bool wasActive;

    // What the object and those below it hold, so that the frame's walks pass over subtrees with nothing
    // to update or draw; worked out again when components or children change on or below it.
    internal const byte HoldsUpdaters = 1, HoldsUpdatersBelow = 2, HoldsDrawables = 4, HoldsDrawablesBelow = 8;
    private byte holds;
    private bool holdsKnown;
    // The canvas walk's reading of the components (1: at most one graphic and nothing else it heeds,
    // which is then canvasGraphic; 2: read them at every walk), kept until they change.
    internal byte canvasParts;
    internal Component canvasGraphic;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; private set; }
    public RectTransform RectTransform => Transform as RectTransform;
    public bool IsDestroyed => destroyed;
    /// <summary>A template (loaded with Assets.Load) lives in no scene and never updates.</summary>
    public bool IsTemplate => Root.scene == null && Root.pendingScene == Scene.Templates;

    public SceneObject(string name = "New Object", Transform parent = null, bool rect = false)
        : this(name, parent, rect, null) { }

    internal SceneObject(string name, Transform parent, bool rect, Scene target)
    {
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
        components.Add(Transform);
        if (parent != null)
        {
            Transform.parent = parent;
            parent.children.Add(Transform);
            parent.SceneObject.ForgetHoldings();
            Layer = parent.SceneObject.Layer;
        }
        else AttachToScene(target ?? SceneManager.TargetScene);
        wasActive = ActiveInHierarchy;
    }

    /// <summary>Creates a UI object (with a RectTransform) under a parent.</summary>
    public static SceneObject CreateUI(string name, Transform parent) => new(name, parent, rect: true);

    public SceneObject Parent => Transform.parent?.SceneObject;
    public SceneObject Root => Transform.parent == null ? this : Transform.Root.SceneObject;
    public Scene Scene => Root.scene;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; ; o = o.Transform.parent.SceneObject)
            {
                if (!o.activeSelf || o.destroyed) return false;
                if (o.Transform.parent == null) return o.scene != null && o.scene.IsLoaded;
            }
        }
    }

    /// <summary>Slash-separated names from the root, for logs.</summary>
    public string Path => Transform?.parent == null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        RefreshActive(before);
    }

    // -- components --------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type));

    internal Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object: " + Name);
        c.SceneObject = this;
        components.Add(c);
        canvasParts = 0;
        ForgetHoldings();
        if (ActiveInHierarchy) Lifecycle.Activate(c);
        return c;
    }

    /// <summary>
    /// What the object and its subtree hold (the Holds… bits), whether enabled or not: behaviours that
    /// update, and what draws (renderers and canvases).
    /// </summary>
    internal byte Holds
    {
        get
        {
            if (holdsKnown) return holds;
            byte h = 0;
            for (int i = 0; i < components.Count; i++) h |= components[i].Holding;
            var children = Transform.children;
            for (int i = 0; i < children.Count; i++)
            {
                byte below = children[i].SceneObject.Holds;
                if ((below & (HoldsUpdaters | HoldsUpdatersBelow)) != 0) h |= HoldsUpdatersBelow;
                if ((below & (HoldsDrawables | HoldsDrawablesBelow)) != 0) h |= HoldsDrawablesBelow;
            }
            holds = h;
            holdsKnown = true;
            return h;
        }
    }

    /// <summary>
    /// Marks the holdings of this object and those above it to be worked out again. An object whose
    /// holdings are unknown has unknown ones above it too, so the climb stops at the first.
    /// </summary>
    internal void ForgetHoldings()
    {
        for (var o = this; o != null && o.holdsKnown; o = o.Transform.parent?.SceneObject) o.holdsKnown = false;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> Components => components;

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // -- finding -----------------------------------------------------------------------------

    /// <summary>A descendant by slash-separated path of names ("Mask/Image"), inactive ones included.</summary>
    public SceneObject Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>The first active object of that name in the loaded scenes, or a path from a root.</summary>
    public static SceneObject FindByName(string nameOrPath)
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.roots)
            {
                if (!root.activeSelf) continue;
                var hit = nameOrPath.Contains('/') ? FindPathFrom(root, nameOrPath) : FindNamed(root, nameOrPath);
                if (hit != null) return hit;
            }
        return null;
    }

    private static SceneObject FindPathFrom(SceneObject root, string path)
    {
        int slash = path.IndexOf('/');
        if (root.Name != path[..slash]) return null;
        var o = root.Find(path[(slash + 1)..]);
        return o != null && o.ActiveInHierarchy ? o : null;
    }

    private static SceneObject FindNamed(SceneObject o, string name)
    {
        if (!o.activeSelf || o.destroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.children)
        {
            var hit = FindNamed(c.SceneObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    public static SceneObject FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    /// <summary>Active objects with the tag, in hierarchy order.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.roots) CollectTagged(root, tag, list);
        return list.ToArray();
    }

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.activeSelf || o.destroyed) return;
        if (o.Tag == tag) list.Add(o);
        foreach (var c in o.Transform.children) CollectTagged(c.SceneObject, tag, list);
    }

    /// <summary>Every active component of that type in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.roots)
                if (root.ActiveInHierarchy) list.AddRange(root.GetComponentsInChildren<T>());
        return list.ToArray();
    }

    public static T FindObjectOfType<T>() where T : class => FindObjectsOfType<T>().FirstOrDefault();

    // -- life and death ----------------------------------------------------------------------

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj == null || obj.destroyQueued) return;
        obj.destroyQueued = true;
        Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component c)
    {
        if (c == null) return;
        if (c is Transform) { Destroy(c.SceneObject); return; }
        Lifecycle.QueueDestroy(c);
    }

    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj == null) return;
        obj.DestroyNow();
    }

    public static void DestroyImmediate(Component c)
    {
        if (c == null) return;
        if (c is Transform) { DestroyImmediate(c.SceneObject); return; }
        c.SceneObject.RemoveComponentNow(c);
    }

    /// <summary>Keeps a root object alive across scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Root;
        if (root.scene == Scene.Persistent) return;
        bool before = root.ActiveInHierarchy;
        if (root.scene is { tearingDown: false } from) from.roots.Remove(root);
        root.scene = null;
        root.AttachToScene(Scene.Persistent);
        root.RefreshActive(before);
    }

    /// <summary>Copies a tree (a template or a live object) under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform parent = null, bool keepWorldPose = false) =>
        Instantiator.Copy(original, parent, keepWorldPose);

    public static T Instantiate<T>(T original, Transform parent = null) where T : Component
    {
        var copy = Instantiator.Copy(original.SceneObject, parent, false, original, out var mapped);
        return (T)mapped;
    }

    /// <summary>A copy placed at a world pose, which is in place before its components wake.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform parent = null) =>
        Instantiator.Copy(original, parent, false, null, out _, position, rotation);

    internal void DestroyNow()
    {
        if (destroyed) return;
        // The whole tree hears OnDisable while it still stands, in the order hiding it would give, so a
        // parent's OnDisable still finds its children; only then does the tree go, children first.
        if (ActiveInHierarchy) DisableTree();
        if (destroyed) return;
        DestroyTree();
        DetachFromParentOrScene();
    }

    private void DisableTree()
    {
        foreach (var c in components.ToArray()) Lifecycle.Deactivate(c);
        foreach (var child in Transform.children.ToArray())
            if (child.SceneObject.activeSelf) child.SceneObject.DisableTree();
    }

    private void DestroyTree()
    {
        if (destroyed) return;
        foreach (var child in Transform.children.ToArray()) child.SceneObject.DestroyTree();
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            Lifecycle.Deactivate(c); // only if a hook switched it back on meanwhile
            Lifecycle.Destroy(c);
        }
        destroyed = true;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (!components.Contains(c)) return;
        if (ActiveInHierarchy) Lifecycle.Deactivate(c);
        Lifecycle.Destroy(c);
        components.Remove(c);
        canvasParts = 0;
        ForgetHoldings();
    }

    internal void DetachFromParentOrScene()
    {
        if (Transform.parent != null)
        {
            Transform.parent.children.Remove(Transform);
            Transform.parent.SceneObject.ForgetHoldings();
            Transform.parent = null;
            Transform.InvalidateMoved();
        }
        else if (scene != null)
        {
            pendingScene = scene;
            // A scene being torn down drops its roots in one sweep afterwards.
            if (!scene.tearingDown) scene.roots.Remove(this);
            scene = null;
        }
    }

    internal void AttachToScene(Scene target)
    {
        if (target == null || target == Scene.Templates) { pendingScene = Scene.Templates; scene = null; return; }
        scene = target;
        pendingScene = target;
        target.roots.Add(this);
    }

    /// <summary>Fires enable or disable hooks down the tree after the active state may have changed.</summary>
    internal void RefreshActive(bool before)
    {
        bool now = ActiveInHierarchy;
        if (before == now) return;
        Propagate(now, true);
    }

    private void Propagate(bool active, bool changed = false)
    {
        // Below the object that changed, children switched off on their own are unaffected.
        if (!changed && !activeSelf) return;
        // Hooks may add or remove components and children meanwhile: the walk goes over copies, in
        // arrays lent by a pool, since showing and hiding objects happens all through play.
        int n = components.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
            {
                // A hook that flipped the activity back has already brought the whole tree into line.
                if (ActiveInHierarchy != active) return;
                if (active) Lifecycle.Activate(comps[i]);
                else Lifecycle.Deactivate(comps[i]);
            }
        }
        finally
        {
            Array.Clear(comps, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(comps);
        }
        var list = Transform.children;
        int m = list.Count;
        if (m == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        list.CopyTo(kids);
        try
        {
            for (int i = 0; i < m; i++)
            {
                if (ActiveInHierarchy != active) return;
                kids[i].SceneObject.Propagate(active);
            }
        }
        finally
        {
            Array.Clear(kids, 0, m);
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids);
        }
    }

    internal void RefreshComponent(Behaviour b)
    {
        if (!ActiveInHierarchy) return;
        if (b.Enabled) Lifecycle.Activate(b);
        else Lifecycle.Deactivate(b);
    }

    /// <summary>Activation of a tree whose scene just finished loading.</summary>
    internal void ActivateLoaded()
    {
        if (!activeSelf) return;
        Propagate(true, true);
    }

    public static bool operator ==(SceneObject a, SceneObject b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject a, SceneObject b) => !(a == b);
    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public static implicit operator bool(SceneObject o) => o != null;
    public override string ToString() => Name;
}
