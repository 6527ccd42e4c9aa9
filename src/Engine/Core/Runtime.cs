using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Core;

/// <summary>Points in the frame where engine modules (UI events, audio, speech, requests) do their work.</summary>
public enum FramePhase
{
    /// <summary>After the pointer and keys are sampled: touch events are dispatched here.</summary>
    Input,
    /// <summary>Before the per-frame updates: results of background work arrive here, on the main thread.</summary>
    BeforeUpdate,
    /// <summary>After the after-frame updates: audio advances here.</summary>
    AfterLateUpdate,
    /// <summary>Just before drawing: screen-space canvases are sized and placed for the window here.</summary>
    Layout,
    /// <summary>After drawing and deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>
/// What the frame loop (Hosting/FrameLoop) runs besides the scene: the work modules add to its phases,
/// and the reset back to a clean engine. Modules add their work when the host installs them
/// (Hosting/EngineModules), or while they run (a recogniser listening, a request in flight).
/// </summary>
public static class Runtime
{
    private static readonly List<Action>[] systems = Enumerable.Range(0, Enum.GetValues<FramePhase>().Length).Select(_ => new List<Action>()).ToArray();

    /// <summary>Runs on <see cref="Reset"/>: modules and the game's static singletons clear themselves here.</summary>
    public static event Action Resetting;

    /// <summary>Adds a module's work to a phase of every frame. Registrations survive <see cref="Reset"/>.</summary>
    public static void AddSystem(FramePhase phase, Action work)
    {
        var list = systems[(int)phase];
        if (!list.Contains(work)) list.Add(work);
    }

    public static void RemoveSystem(FramePhase phase, Action work) => systems[(int)phase].Remove(work);

    /// <summary>Runs the work of one phase; one failing piece is logged and the rest still run.</summary>
    internal static void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, "Frame phase " + phase); }
        }
    }

    /// <summary>Per-frame or after-frame updates of every active scene object, in hierarchy order.</summary>
    internal static void UpdateScenes(bool late)
    {
        UpdateRoots(SceneManager.Active.roots, late);
        UpdateRoots(Scene.Persistent.roots, late);
    }

    private static void UpdateRoots(List<SceneObject> roots, bool late)
    {
        for (int i = 0; i < roots.Count; i++) UpdateTree(roots[i], late);
    }

    private static void UpdateTree(SceneObject o, bool late)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.components;
        int frame = Time.FrameCount;
        int own = (o.Holds & SceneObject.HoldsUpdaters) != 0 ? comps.Count : 0;
        for (int i = 0; i < own && i < comps.Count; i++)
        {
            // enabledFired is false from OnDisable on: an update earlier in the pass may have hidden this object.
            if (comps[i] is not Behaviour b || !b.started || b.destroyed || !b.enabledFired) continue;
            if (late ? !b.hasLateUpdate : !b.hasUpdate) continue;
            if (!o.ActiveSelf) return;
            if (late) { if (b.lateUpdatedFrame == frame) continue; b.lateUpdatedFrame = frame; }
            else { if (b.updatedFrame == frame) continue; b.updatedFrame = frame; }
            try
            {
                if (late) b.CallLateUpdate();
                else b.CallUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, (late ? "LateUpdate" : "Update") + " of " + b.GetType().Name + " on " + o.Path);
            }
        }
        // Read again: an update above may have brought something that updates under this object.
        if ((o.Holds & SceneObject.HoldsUpdatersBelow) == 0) return;
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            UpdateTree(children[i].SceneObject, late);
            if (!o.ActiveSelf || o.IsDestroyed) return; // hidden or destroyed by a child's update
        }
    }

    /// <summary>Back to a clean engine: no scenes, routines or cached assets, time at zero; modules reset through <see cref="Resetting"/>.</summary>
    public static void Reset()
    {
        SceneManager.Reset();
        Lifecycle.Reset();
        RoutineScheduler.Reset();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Assets.Reset();
        Prefs.Reset();
        Resetting?.Invoke();
    }
}
