using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Core;

/// <summary>
/// Calls the lifecycle hooks. A hook that throws is logged with the object's path and the frame goes on.
/// </summary>
internal static class Lifecycle
{
    private static readonly List<Component> pendingStart = new();
    private static readonly List<Component> startNow = new();
    private static readonly List<object> destroyQueue = new();

    internal static void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, "Awake", static x => x.CallAwake());
            // Awake may hide its own object ("hidden until needed"): OnEnable then waits for the next activation.
            if (c.destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.EnabledFlag && !c.enabledFired)
        {
            c.enabledFired = true;
            Guard(c, "OnEnable", static x => x.CallOnEnable());
            // A flag, not a search of the list: a scene of thousands of components wakes at once.
            if (!c.started && c is Behaviour && !c.startQueued) { c.startQueued = true; pendingStart.Add(c); }
        }
    }

    internal static void Deactivate(Component c)
    {
        if (!c.enabledFired) return;
        c.enabledFired = false;
        if (c is Behaviour b) RoutineScheduler.StopAll(b);
        Guard(c, "OnDisable", static x => x.CallOnDisable());
    }

    internal static void Destroy(Component c)
    {
        if (c.destroyed) return;
        if (c.awoken) Guard(c, "OnDestroy", static x => x.CallOnDestroy());
        if (c is Behaviour b) RoutineScheduler.StopAll(b);
        c.destroyed = true;
    }

    /// <summary>Start runs once, before the first update of every component enabled by now.</summary>
    internal static void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            startNow.Clear();
            startNow.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startNow)
            {
                c.startQueued = false;
                if (c.started || c.destroyed || !c.IsActiveAndEnabled) continue;
                c.started = true;
                Guard(c, "Start", static x => x.CallStart());
            }
        }
    }

    internal static void QueueDestroy(object target) => destroyQueue.Add(target);

    internal static void FlushDestroyed()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o: o.DestroyNow(); break;
                case Component c when c.SceneObject != null: c.SceneObject.RemoveComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    internal static void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, hook + " of " + c.GetType().Name + " on " + c.SceneObject?.Path); }
    }

    internal static void Reset()
    {
        foreach (var c in pendingStart) c.startQueued = false;
        pendingStart.Clear();
        startNow.Clear();
        destroyQueue.Clear();
    }
}
