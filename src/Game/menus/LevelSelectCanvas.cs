/*
 * Builds a ring of world buttons once in Start and drives it each frame from Update. A press
 * stores the finger position and wheel rotation, Update turns the wheel from those two while
 * isDown holds, and the release reads didMove to tell a tap from a drag. CreateLevels fills the
 * grid of an opened world with the touches off and queues first-time celebrations on
 * fanfareLevelSeq, whose completion gives the touches back. A level tap stores its data in
 * SaveManager.CurrentLevelData, from which LevelTransition forms the scene name for
 * LoadController. While isOpeningLevel is set, the wheel takes no drags and Update leaves the
 * button positions alone.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The main scene's world and level selection: the worlds sit on a wheel turned by dragging or with two
/// arrows; tapping a world opens it to full screen with a grid of its ten levels (locked, open, finished,
/// sticker found); tapping an open level flies the robot off to that level's scene. The timing of every
/// movement and celebration is in the Animations part.
/// </summary>
public partial class LevelSelectCanvas : Behaviour
{
    /// <summary>
    /// Twelve slots of 30 degrees close the circle. The 30 is written out again in
    /// CreateWorldSelect, SnapAngle and TurnBySlot, so a different count means changing all of them
    /// together.
    /// </summary>
    public const int Slots = 12;
    /// <summary>
    /// CreateLevels lays these out as five columns by two rows; an eleventh level would land on the
    /// cell of the sixth.
    /// </summary>
    public const int LevelsPerWorld = 10;
    public const string LevelSelectScreen = AnalyticsManager.ScreenLevelSelectPrefix;
    public const string TitleScene = "Title";
    public static readonly string[] WorldTutorials = { "world1", "world2", "world3", "world4" };

    public static LevelSelectCanvas instance;

    public SceneObject[] WorldButtonTemplates = Array.Empty<SceneObject>();
    public SceneObject LevelButtonTemplate;
    public SceneObject ZibamajiggerTemplate;
    public RectTransform RadialMenu;
    public ButtonItem RadialSlider;
    public RectTransform ArrowLeft, ArrowRight;
    public ButtonItem ArrowLeftButton, ArrowRightButton;
    public ButtonItem BackButton, CustomizeButton, HomeButton, CustomizePlayerButton;
    public RectTransform Levels;
    public RectTransform Pim, Wenna;
    public Sprite LevelLocked, LevelUnlocked;
    /// <summary>The robot on this screen (the customization screen's figure once it has one).</summary>
    public RectTransform Player;

    public Canvas canvas;
    public TouchCaster graphicRaycaster;
    /// <summary>
    /// True from a press on the wheel until its release; meanwhile the wheel follows the finger and
    /// does not settle on a slot.
    /// </summary>
    public bool isDown;
    public Vector3 startPos;
    public Quaternion startQuat = Quaternion.Identity;
    /// <summary>
    /// Latches once a drag has gone moveThreshold far and stays set until the next press, so
    /// dragging back to the start still does not count as a tap.
    /// </summary>
    public bool didMove;
    /// <summary>
    /// In canvas units, because the finger's travel is divided by the canvas scale first: at a
    /// scale of 2 a drag needs 60 screen units.
    /// </summary>
    public float moveThreshold = 30f;
    public bool isOpeningLevel;
    public RectTransform openLevel;
    /// <summary>
    /// In slot order, so the list position equals WorldData.index.
    /// </summary>
    public List<WorldData> worlds = new();
    public Sequence fanfareWorldSeq, fanfareLevelSeq;
    public bool isWorldSelect;
    public float levelsIn = 1300f;
    public float levelsOut = 2400f;
    /// <summary>
    /// The radius that UpdateWheel eases the buttons towards; setting it is enough to make the
    /// whole ring move in or out.
    /// </summary>
    public float currLevelOffset;
    public Vector2 PimStartPos, WennaStartPos;

    /// <summary>Cell size and spacing of the level grid (five columns, two rows), in canvas units.</summary>
    public Vector2 LevelCell = new(250f, 250f);

    /// <summary>Whether the customization screen is open over this one (it has none of its own yet).</summary>
    public static Func<bool> IsCustomizing { get; set; } = () => false;

    static LevelSelectCanvas()
    {
        // Statics outlive the scene's objects, so an engine reset must put them back.
        // IsCustomizing gets its default again and not null, because it is called without a null
        // check.
        Runtime.Resetting += () => { instance = null; IsCustomizing = () => false; };
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // The reference is cleared only by its current holder, so a newer screen that has already
        // registered in Awake keeps its place.
        if (instance == this) instance = null;
        fanfareWorldSeq?.Kill();
        fanfareLevelSeq?.Kill();
    }

    protected override void Start()
    {
        canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        graphicRaycaster = canvas?.GetComponent<TouchCaster>();
        CanvasUtils.SetupSafeArea(canvas, Transform as RectTransform);

        BackButton?.OnClick.AddListener(_ => HandleBackClick());
        CustomizeButton?.OnClick.AddListener(_ => HandleCustomizeClick());
        CustomizePlayerButton?.OnClick.AddListener(_ => HandleCustomizeClick());
        HomeButton?.OnClick.AddListener(_ => HandleHomeClick());
        // The wheel needs press and release separately to follow a drag; the arrows act on the
        // press itself.
        RadialSlider?.OnDown.AddListener(_ => HandleSliderDown());
        RadialSlider?.OnUp.AddListener(_ => HandleSliderUp());
        ArrowLeftButton?.OnDown.AddListener(_ => HandleArrowLeft());
        ArrowRightButton?.OnDown.AddListener(_ => HandleArrowRight());

        Setup();
        CreateWorldSelect();

        // Both flags are requests for one visit and are cleared as they are read. This has to
        // follow CreateWorldSelect, because SlotOfWorld searches the list that it fills.
        if (SaveManager.OpenWorldSelect)
        {
            SaveManager.OpenWorldSelect = false;
            SetupWorldOpen();
        }
        else if (SaveManager.OpenLevelSelect)
        {
            SaveManager.OpenLevelSelect = false;
            var button = SlotOfWorld(SaveManager.CurrentLevelData.world);
            if (button != null) SetupLevelOpen(button.Transform as RectTransform);
        }
        CheckWorldFanfare(1f);
    }

    /// <summary>The first wheel button showing the world (its slot is the world's number).</summary>
    private WorldData SlotOfWorld(int world) => world >= 0 && world < worlds.Count ? worlds[world] : worlds.FirstOrDefault(w => w.world == world);

    /// <summary>Touches on the whole screen, on or off.</summary>
    public void SetTouches(bool on)
    {
        if (graphicRaycaster != null) graphicRaycaster.Enabled = on;
    }

    /// <summary>
    /// A screen without a touch caster counts as on, so the Back key keeps working there.
    /// </summary>
    public bool TouchesOn => graphicRaycaster == null || graphicRaycaster.Enabled;

    public void CreateWorldSelect()
    {
        currLevelOffset = levelsOut;
        worlds = new List<WorldData>();
        int count = WorldButtonTemplates.Length;
        if (count == 0 || RadialMenu == null)
        {
            Log.Error("Level select: no world button templates or no wheel; the wheel stays empty");
            return;
        }
        for (int i = 0; i < Slots; i++)
        {
            // The worlds repeat around the ring: with four templates, slots 0, 4 and 8 show world
            // 0. The first slots therefore match the world numbers, which SlotOfWorld relies on.
            int world = i % count;
            var template = WorldButtonTemplates[world];
            var o = SceneObject.Instantiate(template, RadialMenu);
            o.Name = template.Name;
            var rt = o.RectTransform;
            rt.LocalScale = Vector3.One;
            QuirraUtilities.SetLocalPosZ(rt, 0f);
            rt.AnchoredPosition = SlotPosition(i, 30f, currLevelOffset);
            var item = o.GetComponent<ButtonItem>();
            if (item != null)
            {
                var captured = rt;
                item.OnDown.AddListener(_ => HandleWorldDown());
                item.OnUp.AddListener(_ => HandleWorldUp(captured));
            }
            var data = o.AddComponent<WorldData>();
            data.index = i;
            data.angleSplit = 30f;
            data.world = world;
            // The picture's resting place and scale are noted now, while it still has the
            // template's values.
            if (o.Transform.Find("Mask/Image") is RectTransform image)
            {
                data.homePos = image.AnchoredPosition;
                data.homeScale = image.LocalScale.X;
            }
            worlds.Add(data);
            float progress = SaveManager.CheckWorldProgress(world);
            if (o.Transform.Find("Group/Bar/Fill")?.SceneObject.GetComponent<Image>() is { } fill) fill.FillAmount = Mathf.Clamp01(progress);
            o.Transform.Find("Group/Check")?.SceneObject.SetActive(progress >= 1f);
        }
        // Slot n sits 30 × n degrees counter-clockwise from the top, so turning the wheel back by
        // the same angle brings it up: for world 2 the wheel stands at -60. The first slots carry
        // the world numbers, so this shows the current world.
        RadialMenu.LocalEulerAngles = new Vector3(0f, 0f, SaveManager.CurrentLevelData.world * -30f);
    }

    /// <summary>The up vector turned counter-clockwise by index × split degrees, at the radius.</summary>
    public static Vector2 SlotPosition(int index, float angleSplit, float radius)
    {
        // Slot 0 is straight up at (0, radius). Slot 3 is at 90 degrees, where the sine is 1 and
        // the cosine 0, which gives (-radius, 0), the left side.
        float a = angleSplit * index * Mathf.Deg2Rad;
        return new Vector2(-MathF.Sin(a), MathF.Cos(a)) * radius;
    }

    /// <summary>The nearest slot angle: halves go to the even neighbour.</summary>
    public static float SnapAngle(float z) => 30f * (float)Math.Round(z / 30f, MidpointRounding.ToEven);

    protected override void Update()
    {
        HandleBackKey();
        UpdateHeads();
        UpdateWheel();
    }

    private void HandleBackKey()
    {
        // Back is dropped during a scene change, under the customization screen and while touches
        // are off, so the key cannot get past a lock that holds for fingers.
        if (!Input.GetKeyDown(Key.Back) || LoadController.IsLoadingScene || IsCustomizing() || !TouchesOn) return;
        // Leaving the screen comes before closing a world; if neither button is usable, the key
        // does nothing.
        if (Usable(BackButton)) HandleBackClick();
        else if (Usable(HomeButton)) HandleHomeClick();
    }

    /// <summary>A button that a Back key press may stand for: on, shown, and not swinging in or out.</summary>
    private static bool Usable(ButtonItem b)
    {
        if (b == null || !b.Enabled || !b.SceneObject.ActiveInHierarchy || !b.interactable) return false;
        var reveal = instance?.RevealOf(b);
        // A button without a reveal has no swing to wait for and counts as usable.
        return reveal == null || (reveal.isShowing && !reveal.isAnimating);
    }

    private void UpdateHeads()
    {
        if (RadialMenu == null) return;
        foreach (var w in worlds)
        {
            var idle = w.GetComponent<MazzoHeadIdle>();
            if (idle == null) return;
            if (isOpeningLevel) { idle.HideIdle(0.25f); continue; }
            var to = w.Transform.Position - RadialMenu.Position;
            // Measured from straight up, with the same sign as SlotPosition. On a settled wheel
            // the buttons stand at 0, 30, 60 degrees and so on, so the limit of 35 takes in the
            // top one and its neighbour on each side.
            float angle = MathF.Abs(Mathf.DeltaAngle(0f, MathF.Atan2(-to.X, to.Y) * Mathf.Rad2Deg));
            // A button exactly on the wheel's centre has no direction and would read as angle 0,
            // hence the length test.
            if (to.LengthSquared() > 0f && angle <= 35f) idle.ShowIdle();
            else idle.HideIdle(0.25f);
        }
    }

    private void UpdateWheel()
    {
        if (RadialMenu == null) return;
        if (isDown)
        {
            // Start minus current, so a drag to the right gives a negative X and turns the top of
            // the wheel to the right, along with the finger. The lower bound keeps a canvas scale
            // of zero from dividing by zero.
            var d = (startPos - SaveManager.GetTouchInput()) / Math.Max(canvas?.ScaleFactor ?? 1f, 1e-4f);
            // Computed from the rotation at the press and not added up per frame, so the angle
            // depends on the finger's position alone. At 0.05 degrees per unit, 600 units of
            // travel turn one slot.
            RadialMenu.LocalRotation = startQuat * EulerMath.FromEuler(0f, 0f, d.X * 0.05f);
            // The length counts vertical travel too, so a purely vertical drag turns nothing but
            // still cancels the tap.
            if (d.Length() >= moveThreshold) didMove = true;
        }
        else if (!Tweens.IsTweening(RadialMenu))
        {
            var e = RadialMenu.LocalEulerAngles;
            // The target is not wrapped: 100 settles to 90, and 350 goes on to 360 instead of
            // running back the long way to 0.
            float target = SnapAngle(e.Z);
            RadialMenu.LocalEulerAngles = new Vector3(Mathf.Lerp(e.X, 0f, Time.Delta * 10f), Mathf.Lerp(e.Y, 0f, Time.Delta * 10f),
                Mathf.Lerp(e.Z, target, Time.Delta * 10f));
        }
        // From here on the button positions belong to the opening movement, and easing them back
        // to the ring would undo it.
        if (isOpeningLevel) return;
        foreach (var w in worlds)
        {
            if (w.Transform is not RectTransform rt) continue;
            // At 60 frames a second this closes about 8 percent of the gap per frame. The factor
            // is capped at 1, reached at 0.2 seconds, so a slow frame lands on the target and not
            // past it.
            rt.AnchoredPosition = Vector2.Lerp(rt.AnchoredPosition, SlotPosition(w.index, w.angleSplit, currLevelOffset), Mathf.Clamp01(Time.Delta * 5f));
            // The buttons are children of the wheel and would tilt with it; resetting their world
            // rotation keeps the heads upright.
            rt.Rotation = Quaternion.Identity;
        }
    }

    // -- wheel input ---------------------------------------------------------------------------

    private bool WheelInputIgnored => isOpeningLevel || IsCustomizing();

    public void HandleWorldDown() => BeginDrag();
    public void HandleSliderDown() => BeginDrag();

    private void BeginDrag()
    {
        if (WheelInputIgnored || RadialMenu == null) return;
        // An arrow's turn must end before the rotation is stored, or it would go on moving the
        // wheel under the finger.
        Tweens.Kill(RadialMenu);
        didMove = false;
        isDown = true;
        startPos = SaveManager.GetTouchInput();
        startQuat = RadialMenu.LocalRotation;
    }

    public void HandleWorldUp(RectTransform rt)
    {
        if (WheelInputIgnored) return;
        // Cleared before the tap test, so a drag that ends on a world button also releases the
        // wheel and lets it settle.
        isDown = false;
        if (didMove) return;
        Click();
        AnimateLevelOpen(rt);
    }

    public void HandleSliderUp()
    {
        if (WheelInputIgnored) return;
        isDown = false;
    }

    public void HandleArrowLeft() => TurnBySlot(-1);
    public void HandleArrowRight() => TurnBySlot(1);

    private void TurnBySlot(int slots)
    {
        if (RadialMenu == null) return;
        Tweens.Kill(RadialMenu);
        // Snapping first makes each press end on a slot even when the wheel is between two: from
        // 100, right goes to 120 and left to 60. The right arrow brings up the neighbour on the
        // right, which has the lower slot number.
        float target = SnapAngle(RadialMenu.LocalEulerAngles.Z) + 30f * slots;
        RadialMenu.LocalRotateTo(new Vector3(0f, 0f, target), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.OutCubic);
    }

    // -- the level grid --------------------------------------------------------------------------

    /// <summary>Level buttons made for the open world, in level order.</summary>
    public readonly List<LevelItem> levelItems = new();

    public void CreateLevels(int world, bool animate)
    {
        // Touches stay off until fanfareLevelSeq completes, so a level cannot be tapped while its
        // button is still dropping in or being celebrated.
        SetTouches(false);
        fanfareLevelSeq?.Kill();
        fanfareLevelSeq = Tweens.Sequence();
        fanfareLevelSeq.SetDelay(animate ? 1.5f : 1f);
        fanfareLevelSeq.OnComplete(() => SetTouches(true));
        // This only forgets the earlier buttons; FlyAwayLevels is what destroys their cells.
        levelItems.Clear();
        var group = Levels?.Find("Group");
        bool unlockQueued = false;
        for (int i = 0; i < LevelsPerWorld; i++)
        {
            if (LevelButtonTemplate == null || group == null) break;
            var o = SceneObject.Instantiate(LevelButtonTemplate, group);
            o.Name = LevelButtonTemplate.Name;
            o.Transform.LocalScale = Vector3.One;
            QuirraUtilities.SetLocalPosZ(o.Transform, 0f);
            // Levels run left to right, upper row first: i = 0 gives column 0, row 1 and the
            // position (-500, 125) with 250-unit cells; i = 7 gives column 2, row 0 and (0, -125).
            int column = i % 5, row = i < 5 ? 1 : 0;
            if (o.Transform is RectTransform cell)
                cell.AnchoredPosition = new Vector2((column - 2) * LevelCell.X, (row - 0.5f) * LevelCell.Y);
            var buttonT = o.Transform.Find("Button") as RectTransform;
            if (buttonT == null) continue;
            var txt = buttonT.Find("Text")?.SceneObject.GetComponent<Text>();
            if (txt != null) txt.Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            ShowPips(buttonT, i + 1);
            // The LevelItem sits on the button, a child of the cell, which is why FlyAwayLevels
            // goes to the parent to remove the whole cell.
            var item = buttonT.SceneObject.GetComponent<LevelItem>() ?? buttonT.SceneObject.AddComponent<LevelItem>();
            // Level numbers are zero-based in the data, while the label and the dots show i + 1.
            var data = new LevelData(world, i);
            item.data = data;
            levelItems.Add(item);
            bool unlocked = SaveManager.CheckLevelUnlock(data);
            bool complete = SaveManager.CheckLevelComplete(data);
            bool collected = SaveManager.GetCustomizeCollected(data);

            var press = buttonT.SceneObject.GetComponent<ButtonItem>();
            if (press != null)
            {
                press.OnDown.AddListener(HandleLevelDown);
                press.OnClick.AddListener(_ => HandleLevelClick(item));
                press.OnUp.AddListener(HandleLevelUp);
                press.interactable = unlocked;
            }
            var check = buttonT.Find("Check");
            var collectedMark = buttonT.Find("Collected");
            check?.SceneObject.SetActive(complete);
            collectedMark?.SceneObject.SetActive(collected);
            if (collected) ShowCollectible(collectedMark, data);

            var img = buttonT.SceneObject.GetComponent<Image>();
            // Each button starts out looking locked. An open level whose unlocking was celebrated
            // before changes at once; a newly open one goes to its fanfare still in the locked
            // look.
            if (img != null) img.Sprite = LevelLocked;
            if (txt != null) txt.Color = Palette.Get("level_locked_label");

            if (unlocked)
            {
                if (SaveManager.CheckLevelUnlockFanfare(data)) ChangeToUnlocked(txt, img);
                else
                {
                    // Marked as seen when queued, not when played, so leaving halfway does not
                    // bring the celebration back on the next visit.
                    SaveManager.AddLevelUnlockFanfare(data);
                    QueueUnlockFanfare(buttonT, txt, img);
                    unlockQueued = true;
                }
            }
            if (complete && check != null && !SaveManager.CheckLevelCompleteFanfare(data))
            {
                SaveManager.AddLevelCompleteFanfare(data);
                // Shrunk to nothing so that the mark does not show before its own fanfare.
                check.LocalScale = Vector3.Zero;
                QueueMarkFanfare(check, "fanfare-level-checkmark");
            }
            if (collected && collectedMark != null && !SaveManager.CheckLevelCollectedFanfare(data))
            {
                SaveManager.AddLevelCollectedFanfare(data);
                collectedMark.LocalScale = Vector3.Zero;
                QueueMarkFanfare(collectedMark, "fanfare-level-sticker");
            }
            if (animate) DropIn(buttonT, row, column);
            if (unlocked && !complete)
            {
                var wiggle = buttonT;
                // This repeats SetTouches(true), so touches come back whether the callback joins
                // the one set before the loop or takes its place.
                fanfareLevelSeq.OnComplete(() =>
                {
                    SetTouches(true);
                    WiggleButton(wiggle);
                });
            }
        }

        // World 0 speaks "explore-1"; a world outside 0 to 3 has no line and stays silent.
        string name = world >= 0 && world < 4 ? "explore-" + (world + 1) : null;
        if (name != null)
        {
            // With an unlocking to celebrate, the "choose-level" prompt is left out and only the
            // world's line is spoken.
            if (unlockQueued) Sound.PlayVO(name, QuirraSoundVO.Menu, 1f, 0f);
            else Sound.PlayVOChain(new[] { name, "choose-level" }, QuirraSoundVO.Menu, 1f, 0f);
        }
        // One save after the loop stores all the fanfare marks set in it.
        SaveManager.SaveGame();
    }

    /// <summary>Small dots under the number, one per level step, so a child who cannot read numbers yet can count them.</summary>
    private static void ShowPips(Transform button, int count)
    {
        var pips = button.Find("Pips");
        if (pips == null) return;
        // For level 3 the first three dots are on and the rest off.
        for (int k = 0; k < pips.ChildCount; k++) pips.GetChild(k).SceneObject.SetActive(k < count);
    }

    /// <summary>The found sticker's own picture in its badge.</summary>
    private static void ShowCollectible(Transform mark, LevelData data)
    {
        var icon = mark?.Find("Icon")?.SceneObject.GetComponent<Image>();
        string item = SaveManager.CollectibleFor(data);
        // A missing badge, sticker or picture leaves the icon as the template has it.
        if (icon == null || item == null) return;
        var sprite = Assets.Load<Sprite>(CollectibleItem.PicturePath(item));
        if (sprite != null) icon.Sprite = sprite;
    }

    public void ChangeToUnlocked(Text txt, Image img)
    {
        if (img != null) img.Sprite = LevelUnlocked;
        if (txt == null) return;
        txt.Color = Palette.Get("level_unlocked_label");
        // Added only when absent, so unlocking the same label twice does not stack outlines.
        if (txt.GetComponent<Outline>() == null)
        {
            var outline = txt.SceneObject.AddComponent<Outline>();
            outline.EffectColor = Palette.Get("black");
            outline.EffectDistance = new Vector2(3f, -3f);
        }
    }

    public void HandleLevelDown(RectTransform rt)
    {
        // Ends a bounce or wiggle still running, which would overwrite the pressed size.
        Tweens.Kill(rt);
        rt.LocalScale = new Vector3(0.9f, 0.9f, 1f);
    }

    public void HandleLevelUp(RectTransform rt)
    {
        Tweens.Kill(rt);
        rt.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack, 5f);
    }

    public void HandleLevelClick(LevelItem item)
    {
        if (item == null) return;
        Click();
        // Its completion turns the touches on again, which must not happen once the departure has
        // begun.
        fanfareLevelSeq?.Kill();
        // Must be set before the departure: LevelTransition names the scene from it, and
        // LoadController picks the music by its world.
        SaveManager.CurrentLevelData = item.data;
        SetTouches(false);
        var image = openLevel?.Find("Mask/Image");
        // As a child of the open world's picture, the robot moves along with it.
        if (Player != null && image != null) Player.SetParent(image, true);
        HideReveal(HomeButton);
        FlyAwayLevels();
        ContinueToLevel();
    }

    private void FlyAwayLevels()
    {
        foreach (var item in levelItems)
        {
            if (item == null || item.IsDestroyed) continue;
            // Taken now for the callback: the button flies up on its own, and its cell is
            // destroyed when it arrives, unless something else has destroyed it by then.
            var cell = item.Transform.Parent;
            if (item.Transform is not RectTransform rt) continue;
            Tweens.Kill(rt);
            rt.AnchorPosYTo(1024f, 0.5f).SetEase(Ease.OutCubic).OnComplete(() =>
            {
                if (cell != null && !cell.SceneObject.IsDestroyed) SceneObject.Destroy(cell.SceneObject);
            });
        }
        // Emptied at once, while the buttons are still flying, so a second call does not start
        // them again.
        levelItems.Clear();
    }

    public void LevelTransition()
    {
        Sound.StopSoundLooping("helicopter-loop", QuirraSoundSFX.Menu);
        // Saved before the scene change is requested, so the chosen level is recorded while this
        // screen still exists.
        SaveManager.SaveGame();
        var level = SaveManager.CurrentLevelData;
        // Both numbers are zero-based: the first world's fifth level is the scene "0-4". The false
        // selects the roller instead of the fade.
        LoadController.instance.LoadScene(level.world + "-" + level.level, false);
    }

    // -- other buttons ---------------------------------------------------------------------------

    public void HandleBackClick()
    {
        SetTouches(false);
        Click();
        // LoadScene marks itself as loading before it returns, so the check that follows can tell
        // an accepted request from a refused one.
        LoadController.instance.LoadScene(TitleScene, false);
        // Without a title scene the loader stays here: the screen must not stay frozen.
        if (!LoadController.IsLoadingScene) SetTouches(true);
    }

    public void HandleHomeClick()
    {
        Click();
        AnimateLevelClose();
    }

    public void HandleCustomizeClick()
    {
        var reveal = RevealOf(CustomizeButton);
        // A button that is swung out, or a tray already open, makes this a no-op without a click
        // sound.
        if ((reveal != null && !reveal.isShowing) || IsCustomizing()) return;
        Click();
        if (OpenCustomization == null)
        {
            Log.Warning("Level select: the customization screen is not part of this build yet; staying on the wheel");
            return;
        }
        fanfareWorldSeq?.Kill();
        AnimateLevelClose();
        // Once the tray is open, releases on the wheel are ignored, so a press still held would
        // leave isDown set and the wheel stuck to the finger.
        didMove = isDown = false;
        AnimateLevelsOut();
        AnimateArrowsOut();
        OpenCustomization();
    }

    /// <summary>Opens the customization tray and moves the robot to its place there (set by the customization screen).</summary>
    public static Action OpenCustomization { get; set; }

    /// <summary>
    /// Looked up on each use, so no reference to a replaced sound object is kept.
    /// </summary>
    private static QuirraSound Sound => QuirraSound.instance;

    private static void Click() => Sound.PlaySound("misc-click-1", QuirraSoundSFX.All, 1f, 1f);
}
