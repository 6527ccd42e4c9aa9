using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The blueprint half of --autoplay: once the screen is open and the tray is in, it presses on a tool
/// with its own finger (real pointer events through the event system), drags it over to a slot frame,
/// lets go, and taps Next when the arm is out. The first try is a wrong one, to see the puff and the
/// narrowed blueprint come back: at the level's first machine, or at every machine (or never) as
/// <see cref="Autopilot.WrongTry"/> says. A tutorial that points at something off the blueprint (the
/// help pin) is obeyed first: a child told to press it presses it.
/// </summary>
public class BlueprintAutopilot : Behaviour
{
    private enum Step { Waiting, Dragging, Released, Done }

    /// <summary>A look at the blueprint before choosing.</summary>
    public float LookTime = 1.5f;
    /// <summary>Frames the finger takes from the tool to the slot.</summary>
    public int DragFrames = 24;
    /// <summary>A look at a tutorial's pointer before tapping what it shows.</summary>
    public float TutorialPause = 0.8f;
    /// <summary>A Next tap that left the blueprint open (swallowed by something over it) is tried again after this.</summary>
    public float RetryTime = 1.5f;

    private Step step = Step.Done;
    private bool wasShowing;
    private readonly HashSet<ObstacleData> triedWrong = new();
    private float waited;
    private int frame;
    private float tutorialWait;
    private float sinceTap;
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
        if (step != Step.Dragging && FollowTutorial(screen)) return;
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
                sinceTap = 0f;
                break;
            case Step.Done:
                // Still open with the tool placed and Next out: the tap did not reach it, so tap again.
                sinceTap += Time.UnscaledDelta;
                if (sinceTap >= RetryTime && screen.currentItem != null && screen.NextButton is { isShowing: true, isAnimating: false })
                {
                    Log.Info("Autoplay taps Next again: the blueprint is still open");
                    step = Step.Released;
                }
                break;
        }
    }

    /// <summary>
    /// A tutorial pointing at something outside the blueprint: look at it a moment, then tap it through
    /// the pointer. True while the autopilot waits on such a step.
    /// </summary>
    private bool FollowTutorial(BlueprintCanvas screen)
    {
        var tutorials = LevelServices.Tutorials;
        var target = tutorials.IsTutorialRunning ? tutorials.PointedTarget : null;
        if (target == null || target.IsChildOf(screen.Transform) || !target.SceneObject.ActiveInHierarchy || CanvasGroup.GroupAlpha(target) <= 0f)
        {
            tutorialWait = 0f;
            return false;
        }
        tutorialWait += Time.UnscaledDelta;
        if (tutorialWait < TutorialPause) return true;
        tutorialWait = 0f;
        Log.Info("Autoplay taps " + target.SceneObject.Name + " for the tutorial " + tutorials.RunningTutorial);
        Input.QueueTap(ScreenPoint(target));
        return true;
    }

    private static Vector2 ScreenPoint(Transform t)
    {
        var canvas = t.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        var cam = canvas?.EventCamera;
        if (t is RectTransform && cam == null) return t.Position.XY();
        cam ??= Camera.Main;
        return cam != null ? cam.WorldToScreenPoint(t.Position).XY() : new Vector2(Screen.Width / 2f, Screen.Height / 2f);
    }

    private void StartDrag(BlueprintCanvas screen)
    {
        var data = screen.currObstacle;
        if (data?.obstacle == null) { step = Step.Done; return; }
        bool wrong = Autopilot.WantsWrongTry(data, triedWrong);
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
