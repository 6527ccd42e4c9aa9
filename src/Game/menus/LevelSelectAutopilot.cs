using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The world and level selection half of --autoplay: it picks the first open level not yet finished
/// and goes there as a child would, by tapping: the arrows until that world is at the top of the wheel,
/// the world, then the level. A world left open on another world is closed with the home button first.
/// A whole-game run (no scene asked for) quits once every level is finished.
/// </summary>
public sealed class LevelSelectAutopilot : Behaviour
{
    /// <summary>Seconds between two taps, so each one's animation is seen.</summary>
    public float TapPause = 0.6f;

    private float wait = 1f;
    private LevelSelectCanvas screen;
    private bool announced;
    private bool finished;

    /// <summary>Started with no scene asked for: the run goes from the title through every level.</summary>
    public static bool PlaysWholeGame => LaunchOptions.Current is { Autoplay: true, Scene: null };

    public static bool AllComplete()
    {
        for (int w = 0; w < 4; w++)
            for (int l = 0; l < LevelSelectCanvas.LevelsPerWorld; l++)
                if (!SaveManager.CheckLevelComplete(new LevelData(w, l))) return false;
        return true;
    }

    /// <summary>The first open, unfinished level in world and level order; else the first open one; else 0-0.</summary>
    public static LevelData Target()
    {
        LevelData? firstOpen = null;
        for (int w = 0; w < 4; w++)
            for (int l = 0; l < LevelSelectCanvas.LevelsPerWorld; l++)
            {
                var d = new LevelData(w, l);
                if (!SaveManager.CheckLevelUnlock(d)) continue;
                firstOpen ??= d;
                if (!SaveManager.CheckLevelComplete(d)) return d;
            }
        return firstOpen ?? new LevelData(0, 0);
    }

    protected override void Update()
    {
        screen ??= GetComponent<LevelSelectCanvas>();
        if (screen == null || LoadController.IsLoadingScene) return;
        wait -= Time.UnscaledDelta;
        if (wait > 0f) return;
        // A world's first-flight tutorial: a child taps to move it on once its voice has finished.
        if (screen.IsWaitingForTutorial)
        {
            if (!QuirraSound.instance.IsAnyVOPlaying())
            {
                Input.QueueTap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
                wait = 1f;
            }
            return;
        }
        if (!screen.TouchesOn) return;
        // A run that played the whole game from the title ends once every level is finished.
        if (PlaysWholeGame && AllComplete())
        {
            if (!finished)
            {
                finished = true;
                Log.Info("Autoplay finished the game: all " + (4 * LevelSelectCanvas.LevelsPerWorld) + " levels are complete");
                Application.Quit();
            }
            return;
        }
        var target = Target();
        if (!announced)
        {
            announced = true;
            Log.Info("Autoplay in Main goes to level " + target.world + "-" + target.level);
        }
        if (screen.isOpeningLevel) InWorld(target);
        else OnWheel(target);
    }

    private void InWorld(LevelData target)
    {
        int open = screen.openLevel?.GetComponent<WorldData>()?.world ?? -1;
        if (open != target.world)
        {
            if (screen.HomeButton != null && Tap(screen.HomeButton.RectTransform)) Log.Info("Autoplay closes world " + open);
            return;
        }
        var item = screen.levelItems.FirstOrDefault(i => i != null && !i.IsDestroyed && i.data.level == target.level);
        // The button has dropped into its cell (it may be wiggling there).
        if (item == null || item.Transform is not RectTransform rt || rt.AnchoredPosition.Length() > 5f) return;
        if (Tap(rt)) Log.Info("Autoplay taps level " + (target.level + 1));
    }

    private void OnWheel(LevelData target)
    {
        if (!screen.isWorldSelect || screen.RadialMenu == null || Tweens.IsTweening(screen.RadialMenu)) return;
        float z = screen.RadialMenu.LocalEulerAngles.Z;
        // Still settling onto a slot.
        if (MathF.Abs(Mathf.DeltaAngle(z, LevelSelectCanvas.SnapAngle(z))) > 1f) return;
        var top = TopWorld();
        if (top == null) return;
        var rt = top.Transform as RectTransform;
        // The buttons glide into their slots after the wheel comes in.
        var slot = LevelSelectCanvas.SlotPosition(top.index, top.angleSplit, screen.currLevelOffset);
        if (rt == null || (rt.AnchoredPosition - slot).Length() > 20f) return;
        if (top.world == target.world)
        {
            if (Tap(rt)) Log.Info("Autoplay opens world " + target.world);
            return;
        }
        int diff = ((target.world - top.world) % 4 + 4) % 4;
        var arrow = diff <= 2 ? screen.ArrowLeftButton : screen.ArrowRightButton;
        if (arrow != null) Tap(arrow.RectTransform);
    }

    /// <summary>The wheel button nearest the top.</summary>
    private WorldData TopWorld()
    {
        WorldData best = null;
        float bestAngle = float.MaxValue;
        foreach (var w in screen.worlds)
        {
            var to = w.Transform.Position - screen.RadialMenu.Position;
            float angle = MathF.Abs(Mathf.DeltaAngle(0f, MathF.Atan2(-to.X, to.Y) * Mathf.Rad2Deg));
            if (angle < bestAngle) { bestAngle = angle; best = w; }
        }
        return bestAngle <= 10f ? best : null;
    }

    private bool Tap(RectTransform rt)
    {
        if (rt == null || !rt.SceneObject.ActiveInHierarchy) return false;
        var cam = screen.canvas?.EventCamera;
        var p = RectTransformUtility.WorldToScreenPoint(cam, rt.Position);
        Input.QueueTap(p);
        wait = TapPause;
        return true;
    }
}
