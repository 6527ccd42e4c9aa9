using System.Collections;

namespace Zibworks.Engine.Core;

/// <summary>
/// A part of a scene object. Lifecycle, in order:
/// <c>Awake</c> when the component first becomes active in the hierarchy (at once when added to an
/// active object); <c>OnEnable</c> each time it becomes enabled and active; <c>Start</c> once, at the
/// beginning of the first frame in which it is enabled, before its first <c>Update</c>; <c>Update</c>
/// and <c>LateUpdate</c> every frame while enabled; <c>OnDisable</c> when disabled or deactivated;
/// <c>OnDestroy</c> when destroyed (at the end of the frame, or at once with <c>DestroyImmediate</c>).
/// A destroyed component compares equal to null.
/// </summary>
public abstract class Component
{
    internal bool awoken, started, destroyed, enabledFired, startQueued;

    public SceneObject SceneObject { get; internal set; }
    public Transform Transform => SceneObject?.Transform;
    public RectTransform RectTransform => SceneObject?.Transform as RectTransform;
    public string Name { get => SceneObject?.Name; set => SceneObject.Name = value; }
    public string Tag => SceneObject?.Tag;
    public bool IsDestroyed => destroyed;

    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Whether lifecycle calls reach this component: behaviours can be switched off.</summary>
    internal virtual bool EnabledFlag => true;

    /// <summary>What the component counts as in its object's holdings (<see cref="SceneObject.Holds"/>): nothing by default.</summary>
    internal virtual byte Holding => 0;

    public bool IsActiveAndEnabled => !destroyed && SceneObject != null && EnabledFlag && SceneObject.ActiveInHierarchy;

    public T GetComponent<T>() where T : class => SceneObject?.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject?.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject?.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => SceneObject?.GetComponentInParent<T>();

    /// <summary>Copies the component for <see cref="SceneObject.Instantiate"/>; engine state is reset by the caller.</summary>
    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.awoken = c.started = c.destroyed = c.enabledFired = c.startQueued = false;
        c.SceneObject = null;
        if (c is Behaviour b) b.routines = null; // a copy runs none of the original's routines
        return c;
    }

    internal virtual void ResetCloneState() { }

    public static bool operator ==(Component a, Component b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component a, Component b) => !(a == b);
    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public static implicit operator bool(Component c) => c != null;

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}

/// <summary>A component that can be switched on and off, updates every frame and owns timed routines.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool hasUpdate, hasLateUpdate;
    // The last frame this behaviour updated in: an object moved further down the tree mid-pass updates once.
    internal int updatedFrame = -1, lateUpdatedFrame = -1;
    /// <summary>The routines this behaviour started that may still run (finished ones are dropped now and then).</summary>
    internal List<Routine> routines;

    protected Behaviour()
    {
        var flags = BehaviourTypeInfo.Get(GetType());
        hasUpdate = flags.HasUpdate;
        hasLateUpdate = flags.HasLateUpdate;
    }

    internal override bool EnabledFlag => enabled;

    internal override byte Holding => hasUpdate || hasLateUpdate ? SceneObject.HoldsUpdaters : (byte)0;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.RefreshComponent(this);
        }
    }

    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();

    /// <summary>Starts a routine and runs it up to its first wait, now.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (routine == null) return null;
        if (!IsActiveAndEnabled)
        {
            Platform.Log.Warning("Routine cannot be started: " + SceneObject?.Path + " is inactive");
            return null;
        }
        return RoutineScheduler.Start(this, routine);
    }

    public void StopRoutine(Routine routine)
    {
        if (routine != null && routine.Owner == (object)this) routine.Stop();
    }

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    internal override void ResetCloneState() { }
}

internal sealed class BehaviourTypeInfo
{
    private static readonly Dictionary<Type, BehaviourTypeInfo> cache = new();
    public bool HasUpdate, HasLateUpdate;

    public static BehaviourTypeInfo Get(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourTypeInfo
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
            };
            cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                  System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
