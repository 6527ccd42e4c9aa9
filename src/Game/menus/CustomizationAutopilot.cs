using Zibworks.Engine.Platform;
using System.Collections;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// With --autoplay the customization screen dresses the robot the way a child would, through the
/// program's own finger: a colour, a pattern, a sticker and a face tapped (the first visit's tutorial
/// asks for them in that order), another sticker dragged onto the body when no tutorial runs, then Next.
/// </summary>
public sealed class CustomizationAutopilot : Behaviour
{
    public CustomizationCanvas Screen;
    /// <summary>Which items it picks; the same seed dresses the robot the same way.</summary>
    public int Seed = 3;
    private bool running;

    protected override void Update()
    {
        if (running || Screen == null || !Screen.isCustomizing) return;
        running = true;
        StartRoutine(Dress());
    }

    private Camera Cam => Screen.SceneObject.GetComponentInParent<Canvas>()?.EventCamera ?? Camera.Main;

    private Vector2 ScreenPoint(Transform t) => Cam.WorldToScreenPoint(t.Position).XY();

    private bool Idle => !Screen.TouchesBlocked && (Screen.traySeq == null || !Screen.traySeq.IsPlaying)
        && (Screen.fanfareSeq == null || !Screen.fanfareSeq.IsPlaying) && !Screen.isDragging && !Input.PointerDriven;

    private IEnumerator WaitIdle(float settle = 0.3f)
    {
        while (!Idle || (Screen.Tray != null && Zibworks.Engine.Tweening.Tweens.IsTweening(Screen.Tray))) yield return null;
        yield return new WaitSeconds(settle);
        while (!Idle) yield return null;
    }

    private IEnumerator Tap(Transform t, string what)
    {
        if (t == null) yield break;
        Log.Info("Autoplay taps " + what);
        Input.QueueTap(ScreenPoint(t));
        yield return null;
        yield return null;
    }

    private IEnumerator OpenTab(string button)
    {
        yield return WaitIdle();
        var tab = Screen.Buttons.FirstOrDefault(b => b != null && b.SceneObject.Name == button);
        yield return Tap(tab?.Transform, button);
        yield return WaitIdle(0.5f);
    }

    private List<RectTransform> Items(Func<TrayItemData, bool> which) =>
        Screen.TrayScroll?.Content?.Children.OfType<RectTransform>()
            .Where(r => r.SceneObject.GetComponent<TrayItemData>() is { } d && which(d)).ToList() ?? new List<RectTransform>();

    /// <summary>The item nearest the list's top among those offered, so it is in view.</summary>
    private RectTransform Pick(List<RectTransform> items, int n) => items.Count == 0 ? null : items[Math.Min(items.Count - 1, n % Math.Min(items.Count, 3))];

    /// <summary>The first visit's tutorial is running: the child does what it asks, in its order.</summary>
    private static bool InTutorial => LevelServices.Tutorials.RunningTutorial == CustomizationCanvas.Tutorial
        && LevelServices.Tutorials.IsTutorialRunning;

    private IEnumerator Dress()
    {
        yield return WaitIdle(0.5f);
        // The tutorial's order: colour, pattern, sticker, face.
        yield return OpenTab("ColorButton");
        yield return Tap(Pick(Items(d => d.itemName != Screen.chosenColor), Seed), "a colour");
        yield return OpenTab("PatternButton");
        yield return Tap(Pick(Items(d => d.itemName != Screen.chosenPattern && d.itemName != CustomizationCanvas.BlankPattern), Seed), "a pattern");
        yield return OpenTab("StickerButton");
        var free = Items(d => !Screen.ContainsSticker(d.itemName));
        yield return Tap(Pick(free, Seed), "a sticker");
        yield return OpenTab("FaceButton");
        yield return Tap(Pick(Items(d => d.itemName != Screen.chosenFace), Seed), "a face");
        yield return WaitIdle();
        if (!InTutorial)
        {
            yield return OpenTab("StickerButton");
            free = Items(d => !Screen.ContainsSticker(d.itemName));
            var second = Pick(free, Seed + 1);
            if (second != null) yield return Drag(second);
            yield return WaitIdle();
        }
        // Next comes out when the tutorial says so (after the robot's face line); a step that waits
        // for a tap anywhere gets one.
        float waited = 0f;
        while (Screen.NextButton == null || !Screen.NextButton.isShowing || Screen.NextButton.isAnimating)
        {
            waited += Time.UnscaledDelta;
            if (waited > 1f && LevelServices.Tutorials.AdvancesOnTap && !(QuirraSound.Exists && QuirraSound.instance.IsAnyVOPlaying()))
            {
                waited = 0f;
                Log.Info("Autoplay taps for the tutorial " + LevelServices.Tutorials.RunningTutorial);
                Input.QueueTap(new Vector2(Zibworks.Engine.Core.Screen.Width * 0.5f, Zibworks.Engine.Core.Screen.Height * 0.5f));
            }
            yield return null;
        }
        yield return new WaitSeconds(0.3f);
        var next = Screen.NextButton.SceneObject.GetComponentInChildren<ButtonItem>(true);
        yield return Tap(next?.Transform, "Next");
    }

    /// <summary>Presses the item, moves sideways onto the robot's body over half a second, and lets go there.</summary>
    private IEnumerator Drag(RectTransform item)
    {
        var from = ScreenPoint(item);
        var body = Screen.Player?.Find(RobotFigure.Color);
        if (body == null) yield break;
        // Onto the lower part of the body, clear of the face; the finger is below what it carries.
        var to = ScreenPoint(body) + new Vector2(Seed % 2 == 0 ? 60f : -60f, -140f) * (Cam.PixelHeight / 720f);
        Log.Info("Autoplay drags " + item.SceneObject.Name + " onto the robot");
        Input.DrivePointer(from, true);
        yield return null;
        yield return null;
        const int steps = 30;
        for (int i = 1; i <= steps; i++)
        {
            Input.DrivePointer(Vector2.Lerp(from, to, i / (float)steps), true);
            yield return null;
        }
        Input.DrivePointer(to, false);
        yield return null;
        yield return null;
    }
}
