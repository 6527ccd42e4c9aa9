using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;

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
    /// <summary>After drawing and deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>
/// The frame loop, the same in the window and headless. One frame, in order:
/// 1. time advances (clamped), a running scene load takes its next step, input is applied;
/// 2. pending components start, then per-frame updates run in hierarchy order;
/// 3. timed routines resume;
/// 4. tweens advance (scaled by game time, real-time ones by real time);
/// 5. after-frame updates run (the robot's path check lives there);
/// 6. the host draws, end-of-frame routines resume, and deferred destruction happens.
/// </summary>
public static class Runtime
{
    private static readonly List<Action>[] systems = Enumerable.Range(0, 4).Select(_ => new List<Action>()).ToArray();

    /// <summary>Runs on <see cref="Reset"/>: the game's static singletons clear themselves here.</summary>
    public static event Action Resetting;

    /// <summary>Adds a module's work to a phase of every frame. Registrations survive <see cref="Reset"/>.</summary>
    public static void AddSystem(FramePhase phase, Action work)
    {
        var list = systems[(int)phase];
        if (!list.Contains(work)) list.Add(work);
    }

    public static void RemoveSystem(FramePhase phase, Action work) => systems[(int)phase].Remove(work);

    public static void Frame(float realDelta, in InputSnapshot input, Action render = null)
    {
        Time.Advance(realDelta);
        SceneManager.StepLoad();
        Input.Apply(input);
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.BeforeUpdate);

        Lifecycle.RunStarts();
        UpdateScenes(late: false);

        RoutineScheduler.Run(endOfFrame: false);

        Tweens.Advance(Time.Delta, Time.UnscaledDelta);

        UpdateScenes(late: true);
        RunSystems(FramePhase.AfterLateUpdate);

        if (render != null)
        {
            try { render(); }
            catch (Exception e) { Log.Exception(e, "Drawing"); }
        }
        RoutineScheduler.Run(endOfFrame: true);
        Lifecycle.FlushDestroyed();
        RunSystems(FramePhase.EndOfFrame);
    }

    private static void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, "Frame phase " + phase); }
        }
    }

    private static void UpdateScenes(bool late)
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
        for (int i = 0; i < comps.Count; i++)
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
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            UpdateTree(children[i].SceneObject, late);
            if (!o.ActiveSelf || o.IsDestroyed) return; // hidden or destroyed by a child's update
        }
    }

    /// <summary>Back to a clean engine: no scenes, routines, tweens or cached assets; time at zero.</summary>
    public static void Reset()
    {
        SceneManager.Reset();
        Lifecycle.Reset();
        RoutineScheduler.Reset();
        Tweens.Reset();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Assets.Reset();
        Prefs.Reset();
        Resetting?.Invoke();
    }
}
