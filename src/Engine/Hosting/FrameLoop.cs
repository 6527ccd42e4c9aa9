using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;

namespace Zibworks.Engine.Hosting;

/// <summary>
/// The frame loop, the same in the window and headless. One frame, in order:
/// 1. time advances (clamped), a running scene load takes its next step, input is applied and
///    touch events are dispatched; results of background work arrive;
/// 2. pending components start, then per-frame updates run in hierarchy order;
/// 3. timed routines resume;
/// 4. tweens advance (scaled by game time, real-time ones by real time);
/// 5. after-frame updates run (the robot's path check lives there), then audio advances;
/// 6. canvases are laid out for the window, the host draws, end-of-frame routines resume, and
///    deferred destruction happens.
/// The modules' work in the phases is installed by <see cref="EngineModules"/>.
/// </summary>
public static class FrameLoop
{
    public static void Frame(float realDelta, in InputSnapshot input, Action render = null)
    {
        EngineModules.Install();

        // 1. Time, loading, input.
        Time.Advance(realDelta);
        SceneManager.StepLoad();
        Input.Apply(input);
        Runtime.RunSystems(FramePhase.Input);
        Runtime.RunSystems(FramePhase.BeforeUpdate);

        // 2. Starts, then updates.
        Lifecycle.RunStarts();
        Runtime.UpdateScenes(late: false);

        // 3. Routines.
        RoutineScheduler.Run(endOfFrame: false);

        // 4. Tweens.
        Tweens.Advance(Time.Delta, Time.UnscaledDelta);

        // 5. After-frame updates, audio.
        Runtime.UpdateScenes(late: true);
        Runtime.RunSystems(FramePhase.AfterLateUpdate);

        // 6. Layout, drawing, end of frame. Touches of the next frame meet the layout that was drawn.
        Runtime.RunSystems(FramePhase.Layout);
        if (render != null)
        {
            try { render(); }
            catch (Exception e) { Log.Exception(e, "Drawing"); }
        }
        RoutineScheduler.Run(endOfFrame: true);
        Lifecycle.FlushDestroyed();
        Runtime.RunSystems(FramePhase.EndOfFrame);
    }
}
