using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// The blueprint half of --autoplay: once the screen is open and the tray is in, it presses on a tool
/// with its own finger (real pointer events through the event system), drags it over to a slot frame,
/// lets go, and taps Next when the arm is out. Once per level the first try is a wrong one, to see
/// the puff and the narrowed blueprint come back.
/// </summary>
public class BlueprintAutopilot : Behaviour
{
    private enum Step { Waiting, Dragging, Released, Done }

    /// <summary>A look at the blueprint before choosing.</summary>
    public float LookTime = 1.5f;
    /// <summary>Frames the finger takes from the tool to the slot.</summary>
    public int DragFrames = 24;

    private Step step = Step.Done;
    private bool wasShowing;
    private bool triedWrong;
    private float waited;
    private int frame;
    private RectTransform tool;
    private string slotName;
    private Vector2 from;

    public static bool Requested => Autopilot.Requested;

    protected override void Update()
    {
        var screen = BlueprintCanvas.instance;
        if (screen == null) return;
        bool showing = screen.GetIsShowing();
        if (showing && !wasShowing) { step = Step.Waiting; waited = 0f; }
        wasShowing = showing;
        if (!showing) { step = Step.Done; return; }
        waited += Time.UnscaledDelta;
        switch (step)
        {
            case Step.Waiting:
                if (waited < LookTime || screen.Tray == null || Engine.Tweening.Tweens.IsTweening(screen.Tray)) return;
                StartDrag(screen);
                break;
            case Step.Dragging:
                Drag(screen);
                break;
            case Step.Released:
                if (screen.currentItem == null) { step = Step.Waiting; waited = LookTime * 0.5f; return; }
                var next = screen.NextButton;
                var button = next?.SceneObject.GetComponentInChildren<ButtonItem>(true);
                if (next == null || button == null || !next.isShowing || next.isAnimating || !button.InputPasses()) return;
                var p = button.Transform.Position;
                Input.QueueTap(new Vector2(p.X, p.Y));
                step = Step.Done;
                break;
        }
    }

    private void StartDrag(BlueprintCanvas screen)
    {
        var data = screen.currObstacle;
        if (data?.obstacle == null) { step = Step.Done; return; }
        bool wrong = !triedWrong;
        triedWrong = true;
        var (choice, slot) = Autopilot.Choose(data, wrong);
        string id = BlueprintCanvas.ToolId(choice);
        tool = screen.TrayTools.FirstOrDefault(t => t.SceneObject.Name == id) ?? screen.TrayTools.FirstOrDefault();
        var slotRect = screen.ShownSlots.FirstOrDefault(s => s.SceneObject.Name == slot.ToString()) ?? screen.ShownSlots.FirstOrDefault();
        if (tool == null || slotRect == null) { step = Step.Done; return; }
        slotName = slotRect.SceneObject.Name;
        Log.Info("Autoplay drags " + tool.SceneObject.Name + " onto " + slotName + " at " + data.obstacle.SceneObject.Name + " (frame " + Time.FrameCount + ")");
        from = tool.Position.XY();
        Input.DrivePointer(from, true);
        frame = 0;
        step = Step.Dragging;
    }

    private void Drag(BlueprintCanvas screen)
    {
        var slot = screen.ShownSlots.FirstOrDefault(s => s.SceneObject.Name == slotName);
        if (slot == null) { Input.DrivePointer(from, false); step = Step.Released; return; }
        frame++;
        // The copy floats a little above the finger: aim the finger so the copy lands on the frame.
        var to = BlueprintCanvas.Centre(slot).XY() - screen.FingerOffsetPixels;
        float t = Math.Clamp(frame / (float)DragFrames, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        var at = Vector2.Lerp(from, to, eased);
        if (frame <= DragFrames + 2) { Input.DrivePointer(at, true); return; }
        Input.DrivePointer(to, false);
        step = Step.Released;
    }
}
