using Zibworks.Engine.Core;

namespace Zibworks.Engine.Ui;

/// <summary>
/// The UI's part in the frame, installed by the host: touch events are dispatched in the input phase,
/// and screen-space canvases are laid out once per frame, just before drawing, so that what is drawn
/// and what the next touch meets agree.
/// </summary>
public static class UiModule
{
    public static void Install()
    {
        Runtime.AddSystem(FramePhase.Input, EventSystem.Dispatch);
        Runtime.AddSystem(FramePhase.Layout, Canvas.UpdateAllLayouts);
        Runtime.Resetting += ResetStatics;
    }

    private static void ResetStatics()
    {
        Canvas.ResetAll();
        TouchCaster.ResetAll();
        EventSystem.ResetAll();
    }
}
