/*
 * Moves the parts of the world and level selection with tweens, routines and timed sequences, and
 * hands over to LevelTransition at the end of the flight to a level. Setup comes first: it records
 * where the two characters stand and hides the parts that later methods bring in. The screen then
 * appears either on the wheel (SetupWorldOpen) or with a world already open (SetupLevelOpen),
 * while AnimateLevelOpen and AnimateLevelClose move between the two. The fields isWorldSelect,
 * isOpeningLevel and openLevel say which state holds, and the fanfares and reveal buttons depend
 * on them being set in the right order. ContinueToLevel starts the flight, which may wait for a
 * world's tutorial before the machine leaves.
 */
using System.Collections;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

// Everything that moves on the world and level selection: the wheel and arrows in and out, a world
// opening and closing, the two Zibs beside an open world, the celebrations, and the flight to a level.
public partial class LevelSelectCanvas
{
    public static readonly Vector2 ArrowLeftParked = new(-400f, 250f), ArrowRightParked = new(400f, 250f);
    /// <summary>
    /// How far below its recorded start a character is parked, in canvas units; the way in and the
    /// way out both measure from that start, so they stay in step.
    /// </summary>
    public const float CharacterDrop = 768f;
    /// <summary>
    /// Side length of an opened world and its mask; AnimateLevelClose brings them back to 560 and
    /// 530, which leaves a rim of 15 on each side.
    /// </summary>
    public const float OpenSize = 4000f;

    /// <summary>
    /// Kept so that a second AnimateLevelsIn can stop the first run, which would otherwise turn the
    /// wheel and check the fanfares again.
    /// </summary>
    private Routine levelsInRoutine;
    private bool worldTutorialRunning;

    /// <summary>Arrows and characters parked, back, customize and home hidden.</summary>
    public void Setup()
    {
        if (ArrowLeft != null) ArrowLeft.AnchoredPosition = ArrowLeftParked;
        if (ArrowRight != null) ArrowRight.AnchoredPosition = ArrowRightParked;
        // The start is read from where the character stands now, so this must run once and before
        // its first move; a later run would take the parked place for the start.
        if (Pim != null) { PimStartPos = Pim.AnchoredPosition; Pim.AnchoredPosition = PimStartPos - new Vector2(0f, CharacterDrop); }
        if (Wenna != null) { WennaStartPos = Wenna.AnchoredPosition; Wenna.AnchoredPosition = WennaStartPos - new Vector2(0f, CharacterDrop); }
        // RevealOf looks up and stores each arm here, just before the arm is switched off, so
        // later calls find it without searching through inactive parents.
        foreach (var b in new[] { BackButton, CustomizeButton, HomeButton })
            RevealOf(b)?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Arm found for each button; a button without an arm is stored with null, so its search is not
    /// repeated either.
    /// </summary>
    private readonly Dictionary<ButtonItem, ButtonReveal> reveals = new();

    /// <summary>The gear arm a button swings in on, found while the arm is still switched on.</summary>
    private ButtonReveal RevealOf(ButtonItem b)
    {
        if (b == null) return null;
        if (!reveals.TryGetValue(b, out var r))
        {
            r = b.SceneObject.GetComponentInParent<ButtonReveal>();
            reveals[b] = r;
        }
        return r;
    }

    private void ShowReveal(ButtonItem b, float delay = 0f)
    {
        var r = RevealOf(b);
        if (r == null) return;
        // The arm is switched on before ShowButton, since Setup or an earlier hide may have left
        // it inactive.
        r.SceneObject.SetActive(true);
        r.ShowButton(delay, false);
    }

    private void HideReveal(ButtonItem b) => RevealOf(b)?.HideButton();

    // -- characters ----------------------------------------------------------------------------

    public void AnimateCharactersIn(float animTime, float delay)
    {
        // Reads openLevel, so OpenWorld must have run before; with no world open the result is
        // false and the breath stops.
        bool winter = openLevel?.GetComponent<WorldData>()?.world == 3;
        foreach (var c in Characters())
            if (winter) c.StartWinterBreath(); else c.StopWinterBreath();
        if (Pim != null)
        {
            Tweens.Kill(Pim);
            // Aims at the recorded start and not at an offset from the current place, so a
            // character caught halfway out still ends in the right spot.
            Pim.AnchorPosYTo(PimStartPos.Y, animTime).SetDelay(delay).SetEase(Ease.OutCubic);
        }
        if (Wenna != null)
        {
            Tweens.Kill(Wenna);
            Wenna.AnchorPosYTo(WennaStartPos.Y, animTime).SetDelay(delay + 0.1f).SetEase(Ease.OutCubic);
        }
    }

    public void AnimateCharactersOut()
    {
        foreach (var c in Characters()) c.StopWinterBreath();
        if (Pim != null)
        {
            Tweens.Kill(Pim);
            Pim.AnchorPosYTo(PimStartPos.Y - CharacterDrop, 0.25f).SetEase(Ease.OutCubic);
        }
        if (Wenna != null)
        {
            Tweens.Kill(Wenna);
            Wenna.AnchorPosYTo(WennaStartPos.Y - CharacterDrop, 0.25f).SetDelay(0.05f).SetEase(Ease.OutCubic);
        }
    }

    private IEnumerable<AnimatedCharacter> Characters()
    {
        // Yields the characters that exist and carry an AnimatedCharacter, so callers need no null
        // checks of their own.
        foreach (var rt in new[] { Pim, Wenna })
            if (rt?.GetComponent<AnimatedCharacter>() is { } c) yield return c;
    }

    // -- arrows ------------------------------------------------------------------------------

    private void ResetArrows()
    {
        foreach (var a in new[] { ArrowLeft, ArrowRight })
        {
            if (a == null) continue;
            // The sway loops endlessly, so it has to be killed before another move starts, and the
            // rotation set back because a killed sway stops at whatever angle it had reached.
            Tweens.Kill(a);
            a.LocalRotation = Quaternion.Identity;
        }
    }

    private Vector2 WheelPosition => RadialMenu?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>
    /// Puts the arrows in place at once, without the slide of AnimateArrowsIn, and starts their
    /// sway.
    /// </summary>
    public void SetupArrowsIn()
    {
        ResetArrows();
        if (ArrowLeft != null) ArrowLeft.AnchoredPosition = WheelPosition;
        if (ArrowRight != null) ArrowRight.AnchoredPosition = WheelPosition;
        AnimateArrowLoop();
    }

    public void AnimateArrowLoop()
    {
        ResetArrows();
        ArrowLeft?.LocalRotateTo(new Vector3(0f, 0f, 1f), 0.5f).SetDelay(0.5f).SetEase(Ease.InCubic).SetLoops(-1, LoopType.Yoyo);
        ArrowRight?.LocalRotateTo(new Vector3(0f, 0f, -1f), 0.5f).SetEase(Ease.InCubic).SetLoops(-1, LoopType.Yoyo);
    }

    public void AnimateArrowsIn()
    {
        ResetArrows();
        // One callback serves both arrows: their slides share the same delay and length, and
        // AnimateArrowLoop starts the sway of both about two seconds after this call.
        ArrowLeft?.AnchorPosTo(WheelPosition, 1f).SetDelay(1f).SetEase(Ease.OutCubic).OnComplete(AnimateArrowLoop);
        ArrowRight?.AnchorPosTo(WheelPosition, 1f).SetDelay(1f).SetEase(Ease.OutCubic);
    }

    public void AnimateArrowsOut()
    {
        ResetArrows();
        ArrowLeft?.AnchorPosTo(ArrowLeftParked, 0.5f).SetEase(Ease.OutCubic);
        ArrowRight?.AnchorPosTo(ArrowRightParked, 0.5f).SetEase(Ease.OutCubic);
    }

    // -- the wheel in and out ------------------------------------------------------------------

    public void AnimateLevelsIn(bool playVO)
    {
        // Set at once, before the routine's half-second wait, because CheckWorldFanfare inside the
        // routine returns early without it.
        isWorldSelect = true;
        if (playVO) Sound.PlayVO("explore-intro", QuirraSoundVO.Menu, 1f, 0f);
        if (levelsInRoutine != null && !levelsInRoutine.IsDone) StopRoutine(levelsInRoutine);
        levelsInRoutine = StartRoutine(LevelsIn());
    }

    private IEnumerator LevelsIn()
    {
        yield return new WaitSeconds(0.5f);
        // The offset changes after the wait, so the worlds' slots stay out until the wheel is
        // about to turn.
        currLevelOffset = levelsIn;
        if (RadialMenu != null)
        {
            Tweens.Kill(RadialMenu);
            // The resting angle is saved before the wheel is set to -90, so it swings back to the
            // slot it had; from a rest at 0 that is a quarter turn.
            var to = RadialMenu.LocalEulerAngles;
            RadialMenu.LocalEulerAngles = new Vector3(0f, 0f, -90f);
            RadialMenu.LocalRotateTo(to, 1f, RotateMode.FastBeyond360).SetEase(Ease.OutBack);
        }
        Sound.PlaySound("transition-1", QuirraSoundSFX.Menu, 1f, 1f);
        CheckWorldFanfare(1.5f);
        yield return new WaitSeconds(0.25f);
        ShowReveal(CustomizeButton);
        // Tested here and not at the start, because SetupLevelOpen starts this routine and then
        // opens a world during the wait; the back button must stay hidden in that case.
        if (!isOpeningLevel) ShowReveal(BackButton);
    }

    public void AnimateLevelsOut()
    {
        isWorldSelect = false;
        currLevelOffset = levelsOut;
        HideReveal(CustomizeButton);
        HideReveal(BackButton);
    }

    public void SetupLevelsIn()
    {
        isWorldSelect = true;
        Sound.PlayVO("explore-intro", QuirraSoundVO.Menu, 1f, 0f);
        currLevelOffset = levelsIn;
        // Places each world straight into its slot, since this way in has no glide.
        foreach (var w in worlds)
            if (w.Transform is RectTransform rt) rt.AnchoredPosition = SlotPosition(w.index, w.angleSplit, currLevelOffset);
        ShowReveal(CustomizeButton);
        ShowReveal(BackButton);
    }

    public void SetupWorldOpen()
    {
        AnalyticsManager.LogScreen(AnalyticsManager.ScreenWorldSelect);
        HideMainPanel?.Invoke();
        AnimatePlayerIn();
        SetupArrowsIn();
        SetupLevelsIn();
    }

    /// <summary>Hides the main panel's title (set by the main panel, when the scene has one).</summary>
    public static Action HideMainPanel { get; set; }

    /// <summary>
    /// The robot drives in from the left to its place below the wheel. The customization screen takes
    /// this over when it is part of the scene (<see cref="PlayerIn"/>).
    /// </summary>
    public void AnimatePlayerIn()
    {
        // A set PlayerIn replaces the whole drive, so the position and tween below must not run as
        // well.
        if (PlayerIn != null) { PlayerIn(); return; }
        if (Player == null) return;
        Tweens.Kill(Player);
        var home = PlayerHome;
        // Starts the robot its own width plus 1800 to the left of home; a robot 400 wide starts
        // 2200 units away, beyond half of a 2732-wide canvas.
        Player.AnchoredPosition = home - new Vector2(Player.Rect.Width + 1800f, 0f);
        Player.AnchorPosTo(home, 1.25f).SetEase(Ease.OutCubic);
    }

    public static Action PlayerIn { get; set; }

    /// <summary>Where the robot stands on this screen (set when the scene is built).</summary>
    public Vector2 PlayerHome;

    // -- a world opening and closing ----------------------------------------------------------

    public void AnimateLevelOpen(RectTransform rt)
    {
        if (rt == null) return;
        Sound.PlaySound("transition-2", QuirraSoundSFX.Menu, 1f, 1f);
        // A celebration still queued would go on spawning particles on the wheel's buttons while
        // this world grows over them.
        fanfareWorldSeq?.Kill();
        // Sets openLevel and isOpeningLevel, which AnimateCharactersIn needs below to choose the
        // winter breath.
        OpenWorld(rt);
        // The delay equals the one second the world takes to grow, so the home button swings in
        // once the world fills the screen.
        ShowReveal(HomeButton, 1f);
        HideReveal(BackButton);
        AnimateCharactersIn(0.5f, 1f);

        var mask = rt.Find("Mask") as RectTransform;
        var image = rt.Find("Mask/Image") as RectTransform;
        var group = rt.Find("Group")?.SceneObject.GetComponent<CanvasGroup>();
        Tweens.Kill(rt);
        rt.SizeDeltaTo(new Vector2(OpenSize, OpenSize), 1f).SetEase(Ease.InCubic);
        mask?.SizeDeltaTo(new Vector2(OpenSize, OpenSize), 1f).SetEase(Ease.InCubic);
        rt.AnchorPosTo(Vector2.Zero, 1f).SetEase(Ease.OutCubic);
        if (image != null)
        {
            Tweens.Kill(image);
            image.AnchorPosTo(Vector2.Zero, 1f).SetEase(Ease.OutCubic);
            image.ScaleTo(1f, 1f).SetEase(Ease.OutCubic);
        }
        if (group != null)
        {
            Tweens.Kill(group);
            group.FadeTo(0f, 0.25f).SetEase(Ease.OutCubic);
            // The faded group is still there at alpha 0, so it must stop taking touches meant for
            // the level buttons.
            group.BlocksRaycasts = false;
        }
        BringToFront();
        int world = rt.GetComponent<WorldData>()?.world ?? 0;
        Player?.GetComponent<CustomizationFace>()?.AnimateWheels(world);
        CreateLevels(world, true);
        AnalyticsManager.LogScreen(LevelSelectScreen + SaveManager.FindWorldName(world));
    }

    /// <summary>The first steps of opening a world, alike for the animated and the instant way.</summary>
    private void OpenWorld(RectTransform rt)
    {
        // Stays true for as long as the world is open, not just during the animation;
        // AnimateLevelClose clears it.
        isOpeningLevel = true;
        openLevel = rt;
        foreach (var w in worlds)
            if (w.GetComponent<Button>() is { } b) b.Interactable = false;
        // Moved out from under the wheel so that the wheel's turning no longer carries it; the
        // rotation is then cleared, or the world would keep the tilt of its slot.
        rt.SetParent(Transform, true);
        rt.LocalRotation = Quaternion.Identity;
        if (HomeButton != null) RevealOf(HomeButton)?.SceneObject.SetActive(true);
    }

    private void BringToFront()
    {
        // Each call puts its object on top of the earlier ones, so the final order from back to
        // front is levels, Pim, Wenna, robot, customize arm, home arm. It runs after OpenWorld,
        // which makes the world a child of this same screen.
        Levels?.SetAsLastSibling();
        Pim?.SetAsLastSibling();
        Wenna?.SetAsLastSibling();
        Player?.SetAsLastSibling();
        // An arm may hang from a holder of its own: the holder is what sits among the screen's children.
        foreach (var b in new[] { CustomizeButton, HomeButton })
        {
            var arm = RevealOf(b)?.Transform;
            while (arm != null && arm.Parent != null && arm.Parent != Transform) arm = arm.Parent;
            arm?.SetAsLastSibling();
        }
    }

    public void SetupLevelOpen(RectTransform rt)
    {
        if (rt == null) return;
        HideMainPanel?.Invoke();
        AnimatePlayerIn();
        AnimateArrowsIn();
        // Its routine wakes half a second later, when OpenWorld below has set isOpeningLevel, so
        // neither the world fanfare nor the back button appears over the open world.
        AnimateLevelsIn(false);
        fanfareWorldSeq?.Kill();
        OpenWorld(rt);
        if (RevealOf(HomeButton) is { } home) { home.SceneObject.SetActive(true); home.ShowButton(0f, false); }
        HideReveal(BackButton);
        // Zero time and zero delay put the characters in place with hardly a visible move, to
        // match a world that is open from the first frame.
        AnimateCharactersIn(0f, 0f);
        rt.SizeDelta = new Vector2(OpenSize, OpenSize);
        if (rt.Find("Mask") is RectTransform mask) mask.SizeDelta = new Vector2(OpenSize, OpenSize);
        rt.AnchoredPosition = Vector2.Zero;
        if (rt.Find("Mask/Image") is RectTransform image)
        {
            image.AnchoredPosition = Vector2.Zero;
            image.LocalScale = Vector3.One;
        }
        if (rt.Find("Group")?.SceneObject.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
        }
        BringToFront();
        int world = rt.GetComponent<WorldData>()?.world ?? 0;
        CreateLevels(world, false);
        AnalyticsManager.LogScreen(LevelSelectScreen + SaveManager.FindWorldName(world));
    }

    public void AnimateLevelClose()
    {
        if (!isOpeningLevel || openLevel == null) return;
        // Cleared before CheckWorldFanfare is called further down, which would otherwise return
        // without celebrating a world finished on this visit.
        isOpeningLevel = false;
        AnalyticsManager.LogScreen(AnalyticsManager.ScreenWorldSelect);
        Sound.PlayVO("explore-intro", QuirraSoundVO.Menu, 1f, 0f);
        fanfareLevelSeq?.Kill();
        // The level fanfare has just been killed and may have left touches off, so they are given
        // back here.
        SetTouches(true);

        var rt = openLevel;
        rt.SetParent(RadialMenu, true);
        openLevel = null;
        foreach (var w in worlds)
            if (w.GetComponent<Button>() is { } b) b.Interactable = true;

        HideReveal(HomeButton);
        ShowReveal(BackButton);
        AnimateCharactersOut();
        FlyAwayLevels();
        CheckWorldFanfare(1.5f);

        var data = rt.GetComponent<WorldData>();
        Tweens.Kill(rt);
        rt.SizeDeltaTo(new Vector2(560f, 560f), 1f).SetEase(Ease.OutCubic);
        if (rt.Find("Mask") is RectTransform mask) mask.SizeDeltaTo(new Vector2(530f, 530f), 1f).SetEase(Ease.OutCubic);
        if (rt.Find("Mask/Image") is RectTransform image && data != null)
        {
            Tweens.Kill(image);
            // Waits half a second, then takes half a second, so the picture reaches its place and
            // scale as the shrinking world reaches its size at one second.
            image.AnchorPosTo(data.homePos, 0.5f).SetDelay(0.5f).SetEase(Ease.OutCubic);
            image.ScaleTo(data.homeScale, 0.5f).SetDelay(0.5f).SetEase(Ease.OutCubic);
        }
        if (rt.Find("Group")?.SceneObject.GetComponent<CanvasGroup>() is { } group)
        {
            Tweens.Kill(group);
            group.FadeTo(1f, 0.25f).SetDelay(0.75f).SetEase(Ease.InCubic);
            group.BlocksRaycasts = true;
        }
    }

    // -- celebrations ---------------------------------------------------------------------------

    public void CheckWorldFanfare(float delay)
    {
        if (!isWorldSelect || isOpeningLevel) return;
        // Touches stay off until the sequence completes; with nothing to celebrate it is completed
        // at once at the end of this method.
        SetTouches(false);
        fanfareWorldSeq?.Kill();
        var seq = Tweens.Sequence();
        seq.SetDelay(delay);
        seq.OnComplete(() => SetTouches(true));
        fanfareWorldSeq = seq;
        bool any = false;
        foreach (var w in worlds)
        {
            // Passes over worlds not yet finished and those already celebrated, so each finished
            // world gets its fanfare a single time.
            if (SaveManager.CheckWorldProgress(w.world) < 1f || SaveManager.CheckWorldCompleteFanfare(w.world)) continue;
            // Recorded while queueing and not while playing, so a sequence killed by opening a
            // world is not played again later.
            SaveManager.AddWorldCompleteFanfare(w.world);
            var check = w.Transform.Find("Group/Check");
            if (check == null) continue;
            any = true;
            check.SceneObject.SetActive(true);
            check.LocalScale = Vector3.Zero;
            var button = w.Transform;
            // Each world takes 2.5 seconds: one for the check mark, then 1.5 for the burst on the
            // world. With a delay of 1.5 and two worlds, touches return after about 6.5 seconds.
            seq.AppendCallback(() => SpawnSmallParticles(check));
            seq.AppendCallback(() => AnimateCheck(check));
            seq.AppendCallback(() => PlayFanfareSFX("fanfare-level-checkmark"));
            seq.AppendInterval(1f);
            seq.AppendCallback(() => SpawnWorldParticles(button));
            seq.AppendCallback(() => PlayFanfareSFX("fanfare-level-unlock"));
            seq.AppendInterval(1.5f);
        }
        if (any) SaveManager.SaveGame();
        else seq.Complete();
    }

    private void QueueUnlockFanfare(RectTransform button, Text txt, Image img)
    {
        // Appends to fanfareLevelSeq, which the caller must have created. The callbacks have no
        // interval between them, so they fire together, and the pause at the end holds back the
        // next fanfare.
        fanfareLevelSeq.AppendCallback(() => SpawnBigParticles(button));
        fanfareLevelSeq.AppendCallback(() => ChangeToUnlocked(txt, img));
        fanfareLevelSeq.AppendCallback(() => AnimateImage(button));
        fanfareLevelSeq.AppendCallback(() => PlayFanfareSFX("fanfare-level-unlock"));
        fanfareLevelSeq.AppendCallback(PlayUnlockVO);
        fanfareLevelSeq.AppendInterval(1.5f);
    }

    private void QueueMarkFanfare(Transform mark, string sound)
    {
        fanfareLevelSeq.AppendCallback(() => SpawnSmallParticles(mark));
        fanfareLevelSeq.AppendCallback(() => AnimateCheck(mark));
        fanfareLevelSeq.AppendCallback(() => PlayFanfareSFX(sound));
        fanfareLevelSeq.AppendInterval(1.5f);
    }

    public void PlayFanfareSFX(string value) => Sound.PlaySound(value, QuirraSoundSFX.Menu, 1f, 1f);

    public static readonly string[] UnlockVoices = { "level-unlock-1", "level-unlock-2" };

    public void PlayUnlockVO() => Sound.PlayVORandom(UnlockVoices, QuirraSoundVO.Menu, 1f, 0f);

    public void AnimateImage(Transform t)
    {
        if (t == null) return;
        var s = t.LocalScale;
        // Two yoyo loops are one trip out and one back, so the scale returns to its starting value
        // after 0.6 seconds.
        t.ScaleTo(s * 1.25f, 0.3f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>
    /// Grows from the current scale to 1, so the mark must be set to zero beforehand, as
    /// CheckWorldFanfare does, for it to pop up.
    /// </summary>
    public void AnimateCheck(Transform t) => t?.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);

    public void WiggleButton(Transform t)
    {
        if (t == null || t.SceneObject.IsDestroyed) return;
        t.LocalRotateTo(new Vector3(0f, 0f, 5f), 0.125f).SetDelay(3f).SetEase(Ease.OutSine);
        // The first tilt ends at 3 + 0.125 = 3.125 seconds, and the loop takes over there,
        // swinging between 5 and -5 degrees. The button may be destroyed during the wait, hence
        // the check in the callback. Having the button as target lets a kill on it stop this
        // sequence too.
        Tweens.Sequence().AppendInterval(3.125f)
            .AppendCallback(() =>
            {
                if (!t.SceneObject.IsDestroyed)
                    t.LocalRotateTo(new Vector3(0f, 0f, -5f), 0.25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }).SetTarget(t);
    }

    private void DropIn(RectTransform button, int row, int column)
    {
        // The present position is the landing place, so the button must already be laid out in its
        // cell.
        var place = button.AnchoredPosition;
        button.AnchoredPosition = new Vector2(place.X, 1024f);
        // Later rows and columns fall later: row 1, column 2 starts after 0.75 + 0.25 + 0.2 = 1.2
        // seconds.
        button.AnchorPosTo(place, 0.5f).SetDelay(0.75f + 0.25f * row + 0.1f * column).SetEase(Ease.OutBack, 0.5f);
    }

    public static void SpawnSmallParticles(Transform target) => Burst(target, 0.2f, 3, 5, 0.6f, -25f, 0.3f, 0.25f);
    public static void SpawnBigParticles(Transform target) => Burst(target, 0.6f, 3, 6, 1.5f, -15f, 0.6f, 0.4f);
    public static void SpawnWorldParticles(Transform target) => Burst(target, 1f, 3, 6, 2.5f, -15f, 0.8f, 0.6f);

    private static void Burst(Transform target, float burstSize, int bursts, int amount, float moveOffset, float degreeOffset, float sizeBig, float sizeSmall)
    {
        // Bursts are called from delayed callbacks, so the target may have been destroyed since
        // they were queued.
        if (target == null || target.SceneObject.IsDestroyed) return;
        BurstParticle.Create("burst")?.CreateBurst(target, 0f, "Default", burstSize, bursts, amount, moveOffset, degreeOffset, sizeBig, sizeSmall);
    }

    // -- the flight to a level --------------------------------------------------------------------

    private RectTransform machine;

    public void ContinueToLevel()
    {
        var level = SaveManager.CurrentLevelData;
        Sound.StopVO();
        // Levels count from 0 and the voice lines from 1, so level 0 plays "level-1".
        Sound.PlayVO("level-" + (level.level + 1), QuirraSoundVO.Menu, 1f, 0f);
        Sound.PlaySound("transition-3", QuirraSoundSFX.Menu, 1f, 1f);
        AnimateCharactersOut();
        HideReveal(CustomizeButton);

        var image = openLevel?.Find("Mask/Image") as RectTransform;
        // Without a picture there is nothing to fly through, so the level is entered directly; a
        // missing machine template below does the same.
        if (image == null) { LevelTransition(); return; }
        image.AnchorPosYTo(-1536f, 1f).SetEase(Ease.InOutSine);

        var sky = image.Find("Sky") as RectTransform;
        // The fallback mirrors the slide above: with the picture moved down to -1536, a point 1536
        // above its middle lies at the middle of the screen.
        Vector2 skyPos = sky?.AnchoredPosition ?? new Vector2(0f, 1536f);
        if (ZibamajiggerTemplate == null) { LevelTransition(); return; }
        var o = SceneObject.Instantiate(ZibamajiggerTemplate, image);
        o.Name = ZibamajiggerTemplate.Name;
        machine = o.RectTransform;
        machine.LocalScale = Vector3.One;
        float halfScreen = ScreenHalfWidth;
        // The machine is a child of the picture and starts past the left edge by its full width,
        // so it is out of sight before it flies in.
        machine.AnchoredPosition = new Vector2(-halfScreen - machine.Rect.Width, skyPos.Y);
        // The bob moves the inner picture relative to its place, so it does not fight the flight
        // tween on the machine itself.
        if (machine.Find("Image") is RectTransform bob)
            bob.AnchorPosYTo(25f, 0.5f).SetRelative().SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Sound.PlaySoundLooping("helicopter-loop", QuirraSoundSFX.Menu, 1f, 0f, 1f);

        int world = level.world;
        string tutorial = world >= 0 && world < WorldTutorials.Length ? WorldTutorials[world] : null;
        machine.AnchorPosTo(skyPos + new Vector2(-250f, 0f), 1.5f).SetDelay(0.5f).SetEase(Ease.OutBack, 0.5f).OnComplete(() =>
        {
            PickUpRobot();
            WorldTutorials_ChangeClickSkip(true);
            // With no tutorial to run, the machine hovers for three seconds, well beyond the 0.6
            // the robot needs to be lifted; after a tutorial it leaves at once, as the wait has
            // already passed.
            if (tutorial == null || SaveManager.CheckTutorial(tutorial)) AnimateZibamajigger(machine, sky, 3f);
            else StartWorldTutorial(tutorial, () => AnimateZibamajigger(machine, sky, 0f));
        });
    }

    /// <summary>Where the robot hangs under the flying machine's picture, and how big, once it has been picked up.</summary>
    public static readonly Vector2 HangBelowMachine = new(0f, -410f);
    /// <summary>The rope and clamp under the machine's picture that hold the robot.</summary>
    public const string HookName = "Hook";
    public const float HangScale = 0.75f;

    /// <summary>
    /// The machine has come down to where the robot went: it lifts the robot up to hang below it, so the
    /// child sees the robot carried off to the level.
    /// </summary>
    private void PickUpRobot()
    {
        if (Player == null || machine == null) return;
        // On the bobbing picture, so the robot stays in the clamp as the machine hovers.
        Player.SetParent(machine.Find("Image") ?? machine, true);
        // A drive-in still running would pull the robot back towards its home place, now measured
        // from the wrong parent.
        Tweens.Kill(Player);
        Player.AnchorPosTo(HangBelowMachine, 0.6f).SetEase(Ease.OutBack);
        Player.ScaleTo(HangScale, 0.6f).SetEase(Ease.OutCubic);
        // First among its siblings means drawn first, so the machine's other parts, such as the
        // hook, cover the robot.
        Player.SetAsFirstSibling();
    }

    /// <summary>Half the canvas's width in canvas units: the screen's edges as seen from its middle.</summary>
    private float ScreenHalfWidth => (canvas?.Transform as RectTransform)?.Rect.Width * 0.5f ?? 1366f;

    public void AnimateZibamajigger(RectTransform objRT, RectTransform sky, float delay)
    {
        if (objRT == null) { LevelTransition(); return; }
        Vector2 skyPos = sky?.AnchoredPosition ?? new Vector2(0f, 1536f);
        var size = objRT.Rect;
        // Flies to the upper right, a full width past the edge and a full height above the sky
        // point, so machine and robot have left the screen before the level loads.
        objRT.AnchorPosTo(new Vector2(ScreenHalfWidth + size.Width, skyPos.Y + size.Height), 1f).SetDelay(delay).SetEase(Ease.InBack)
            .OnComplete(LevelTransition);
    }

    /// <summary>Runs the world's first-flight tutorial and calls back when it is over.</summary>
    private void StartWorldTutorial(string name, Action done)
    {
        // Set before the tutorial starts and cleared before the callback, so IsWaitingForTutorial
        // is already false when the machine flies on; LevelSelectAutopilot taps the screen while
        // it is true.
        worldTutorialRunning = true;
        var tutorials = TutorialManager.instance;
        // Subscribed before StartTutorial, so a tutorial that completes during its own start is
        // still noticed and the flight goes on.
        tutorials.OnTutorialComplete += () =>
        {
            worldTutorialRunning = false;
            done();
        };
        tutorials.StartTutorial(name);
    }

    private static void WorldTutorials_ChangeClickSkip(bool value) => TutorialManager.instance.ChangeClickSkip(value);

    /// <summary>Whether the flight waits for a world's tutorial.</summary>
    public bool IsWaitingForTutorial => worldTutorialRunning;
}
