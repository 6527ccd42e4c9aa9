using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The main scene's customization screen: the big robot figure (driven in and out of the world
/// selection too), a side tray whose four tabs (colour, pattern, sticker, face) list the items, each
/// applied by a tap or by dragging it onto the robot; stickers sit anywhere on the body and can be
/// dragged again or dragged off. Next saves the look, photographs the body for the levels and goes
/// back to the world wheel. One per main scene, in <see cref="instance"/>.
/// </summary>
public partial class CustomizationCanvas : Behaviour, ICustomizeTutorialScreen
{
    public const string FirstTimeScreen = "Customize - First Time", ReturningScreen = "Customize - Returning", WorldSelectScreen = "World Select";
    public const string Tutorial = "customize";
    public const string DefaultColor = "gray", BlankPattern = "pattern_blank", DefaultFace = "happy";
    public const float TrayHidden = -500f, TrayShown = 350f, ListOut = -130f, ListIn = -400f;
    /// <summary>Touch pixels a press travels before it becomes a drag (sideways) or a scroll (up or down).</summary>
    public const float DragStartPixels = 30f;
    public const float TapStickerScale = 0.66f;
    public static readonly string[] TabNames = { "ColorButton", "PatternButton", "StickerButton", "FaceButton" };

    public static CustomizationCanvas instance;

    /// <summary>The world selection's side of the screen; the main scene puts it in when it builds the wheel.</summary>
    public static ICustomizeWorldScreen WorldScreen;

    public RectTransform Player;
    public Sprite[] PatternCustomizationSprites = Array.Empty<Sprite>();
    public Sprite CheckSprite;
    public Sprite[] ColorSprites = Array.Empty<Sprite>(), PatternSprites = Array.Empty<Sprite>(), StickerSprites = Array.Empty<Sprite>(), FaceSprites = Array.Empty<Sprite>();
    public Sprite[] BorderSprites = Array.Empty<Sprite>(), FillSprites = Array.Empty<Sprite>();
    public RectTransform Tray;
    public ScrollRect TrayScroll;
    public RectTransform SelectionArrow;
    public RectTransform TopGear, BottomGear;
    public ButtonItem[] Buttons = Array.Empty<ButtonItem>();
    public ButtonReveal NextButton;
    /// <summary>Left out of the robot's picture (the figure's wheels, what stands behind it).</summary>
    public Image[] PictureHides = Array.Empty<Image>();

    public CanvasGroup group, playerGroup;
    public bool isOpen;
    public string currentTray = "";
    public Sequence traySeq, fanfareSeq;
    public TouchCaster graphicRaycaster;
    public bool isDragging;
    public RectTransform copyRT;
    public Vector2 startDrag;
    public RectTransform dragRT;
    public Vector3 dragOffset = new(0f, 1f, 0f);
    public string chosenColor = DefaultColor, chosenPattern = BlankPattern, chosenFace = DefaultFace;
    public List<StickerData> chosenStickers = new();
    public SceneObject selectedTrayItem;
    public bool isCustomizing;
    public string lastOpenTray = "color";

    private ButtonItem nextItem;
    private bool touchesBlocked;

    static CustomizationCanvas()
    {
        Runtime.Resetting += () =>
        {
            instance = null;
            WorldScreen = null;
        };
    }

    public bool IsCustomizing => isCustomizing;

    private RectTransform Body => Player?.Find(RobotFigure.Color) as RectTransform;
    private RectTransform Hitbox => Player?.Find("hitbox") as RectTransform;
    private RectTransform Content => TrayScroll?.Content;
    private static QuirraSound Sound => QuirraSound.Exists ? QuirraSound.instance : null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        foreach (var b in Buttons)
        {
            if (b == null) continue;
            string name = b.SceneObject.Name;
            b.OnClick.AddListener(_ => HandleButtonClick(name));
        }
        nextItem = NextButton?.SceneObject.GetComponentInChildren<ButtonItem>(true);
        nextItem?.OnClick.AddListener(OnNextClicked);
    }

    protected override void OnDisable()
    {
        foreach (var b in Buttons) b?.OnClick.RemoveAllListeners();
        nextItem?.OnClick.RemoveListener(OnNextClicked);
    }

    private void OnNextClicked(RectTransform _) => HandleNextClick();

    protected override void Start()
    {
        var canvas = GetComponent<Canvas>() ?? SceneObject.GetComponentInParent<Canvas>();
        if (canvas != null) CanvasUtils.SetupSafeArea(canvas, RectTransform);
        group ??= GetComponent<CanvasGroup>();
        playerGroup ??= Body?.SceneObject.GetComponent<CanvasGroup>();
        graphicRaycaster ??= SceneObject.GetComponentInParent<TouchCaster>();
        Setup();
        LoadCustomizations();
        if (SaveManager.OpenCustomize)
        {
            SaveManager.OpenCustomize = false;
            SetupCustomizeOpen(SaveManager.CustomizeTray);
        }
    }

    private void Setup()
    {
        if (Tray != null) QuirraUtilities.SetAnchorPosX(Tray, TrayHidden);
        if (Player != null)
        {
            Player.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            Player.AnchoredPosition = new Vector2(ScreenLeftEdge() - 500f, -415f);
        }
        NextButton?.SceneObject.SetActive(false);
        if (TopGear != null) QuirraUtilities.SetLocalRotZ(TopGear, 179f);
        if (BottomGear != null) QuirraUtilities.SetLocalRotZ(BottomGear, -179f);
        SelectionArrow?.SceneObject.SetActive(false);
    }

    /// <summary>The screen's left edge in the figure's parent's units, measured from its centre.</summary>
    private float ScreenLeftEdge()
    {
        var parent = Player?.Parent as RectTransform;
        return parent == null ? -640f : -parent.Rect.Width / 2f;
    }

    /// <summary>The rewards screen asked for the tray of its new item: the wheel steps aside and the tray opens at once.</summary>
    public void SetupCustomizeOpen(string tray)
    {
        WorldScreen?.RobotToCustomize();
        WorldScreen?.HideTitle();
        WorldScreen?.AnimateLevelsOut();
        WorldScreen?.AnimateArrowsOut();
        SetTray(string.IsNullOrEmpty(tray) ? lastOpenTray : tray);
        SetPlayerCustomize();
        ShowNextButton();
    }

    // -- the saved look ---------------------------------------------------------------------------

    public void LoadCustomizations()
    {
        UpdateColor(SaveManager.CheckCustomization("color") ?? DefaultColor);
        UpdatePattern(SaveManager.CheckCustomization("pattern") ?? BlankPattern);
        UpdateFace(SaveManager.CheckCustomization("face") ?? DefaultFace);
        var body = Body;
        if (body != null)
            foreach (var child in body.Children.ToList())
                if (child.SceneObject.GetComponent<TrayItemData>()?.type == "sticker") SceneObject.DestroyImmediate(child.SceneObject);
        chosenStickers = SaveManager.GetAllStickers().OrderBy(s => s.index).ToList();
        foreach (var data in chosenStickers.ToList())
        {
            var sprite = StickerSprites.FirstOrDefault(s => s != null && s.Name == data.sticker);
            if (sprite == null || body == null)
            {
                // The catalogue holds every sticker a save can name; one that is not there cannot be shown.
                Log.Warning("Saved sticker " + data.sticker + " has no picture; it is left off the robot");
                chosenStickers.RemoveAll(s => s.sticker == data.sticker);
                continue;
            }
            var o = SceneObject.CreateUI(sprite.Name, body);
            var scale = ClampScale(data.scale);
            o.Transform.LocalScale = scale;
            var image = o.AddComponent<Image>();
            image.Sprite = sprite;
            image.SetNativeSize();
            var rt = o.RectTransform;
            var button = o.AddComponent<ButtonItem>();
            button.OnDown.AddListener(HandleStickerDown);
            o.AddComponent<TrayItemData>().Set("sticker", sprite.Name);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = ClampToBody(data.pos);
            QuirraUtilities.SetLocalPosZ(rt, 0f);
        }
    }

    public void SaveCustomizations()
    {
        SaveManager.UpdateCustomization("color", chosenColor);
        SaveManager.UpdateCustomization("pattern", chosenPattern);
        SaveManager.UpdateCustomization("face", chosenFace);
        SaveManager.ResetStickers();
        foreach (var s in chosenStickers) SaveManager.AddSticker(s);
        SaveManager.SaveGame();
    }

    /// <summary>A sticker's centre stays on the body: a position off it (a damaged save, a drop at the edge) is pulled back.</summary>
    public Vector2 ClampToBody(Vector2 pos)
    {
        var body = Body;
        if (body == null) return pos;
        var half = body.Rect.Size / 2f;
        if (!float.IsFinite(pos.X)) pos.X = 0f;
        if (!float.IsFinite(pos.Y)) pos.Y = 0f;
        return new Vector2(Math.Clamp(pos.X, -half.X, half.X), Math.Clamp(pos.Y, -half.Y, half.Y));
    }

    public const float MinStickerScale = 0.2f, MaxStickerScale = 2f;

    public static Vector3 ClampScale(Vector3 scale)
    {
        static float C(float v) => float.IsFinite(v) ? Math.Clamp(v, MinStickerScale, MaxStickerScale) : 1f;
        return new Vector3(C(scale.X), C(scale.Y), 1f);
    }

    // -- applying items ---------------------------------------------------------------------------

    public void UpdateColor(string value)
    {
        chosenColor = value;
        var image = Body?.SceneObject.GetComponent<Image>();
        if (image != null) image.Color = SaveManager.FindColor(value);
    }

    public void UpdatePattern(string value)
    {
        chosenPattern = value;
        var pattern = Player?.Find(RobotFigure.Pattern);
        if (pattern == null) return;
        var image = pattern.SceneObject.GetComponent<Image>();
        var sprite = PatternCustomizationSprites.FirstOrDefault(s => s != null && s.Name == value);
        if (sprite != null && image != null)
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        }
        pattern.SceneObject.SetActive(value != BlankPattern);
    }

    public void UpdateFace(string value)
    {
        chosenFace = value;
        CustomizationFace.instance?.LoadFace(value);
    }

    public void UpdatePlayer(TrayItemData data)
    {
        if (data == null) return;
        int step;
        switch (data.type)
        {
            case "color": UpdateColor(data.itemName); step = 1; break;
            case "pattern": UpdatePattern(data.itemName); step = 3; break;
            case "face": UpdateFace(data.itemName); step = 7; break;
            default: return;
        }
        NextTutorialAt(step);
    }

    // -- tray in and out --------------------------------------------------------------------------

    public void SetTray(string openTray)
    {
        AnalyticsManager.LogScreen(ReturningScreen);
        isCustomizing = true;
        if (Tray != null)
        {
            Tray.KillTweens();
            QuirraUtilities.SetAnchorPosX(Tray, TrayShown);
        }
        Sound?.PlayVO("change-robot", QuirraSoundVO.Menu);
        ShowSlideTray(openTray);
    }

    public void ShowTray(bool showInnerTray, bool useAnalytics)
    {
        if (useAnalytics) AnalyticsManager.LogScreen(ReturningScreen);
        isCustomizing = true;
        if (Tray != null)
        {
            Tray.KillTweens();
            Tray.AnchorPosXTo(TrayShown, 0.5f).SetDelay(1f).SetEase(Ease.OutCubic)
                .OnStart(() => Sound?.PlaySound("ui-customization-panel-out", QuirraSoundSFX.Menu));
        }
        Sound?.PlayVO("change-robot", QuirraSoundVO.Menu);
        if (showInnerTray) ShowSlideTray(lastOpenTray);
    }

    /// <summary>The first visit, through the main screen with the tutorial: the screen reports itself as such.</summary>
    public void ShowTrayFirstTime()
    {
        AnalyticsManager.LogScreen(FirstTimeScreen);
        ShowTray(false, false);
    }

    public void HideTray()
    {
        isCustomizing = false;
        if (Tray == null) return;
        Tray.KillTweens();
        Tray.AnchorPosXTo(TrayHidden, 0.5f).SetEase(Ease.OutCubic);
    }

    public void FadeGroupIn(float time, float delay)
    {
        if (group == null) return;
        Tweens.Kill(group);
        group.Alpha = 0f;
        group.FadeTo(1f, time).SetDelay(delay).SetEase(Ease.OutCubic);
    }

    public void ShowNextButton()
    {
        if (NextButton == null) return;
        NextButton.SceneObject.SetActive(true);
        NextButton.ShowButton(0f, false);
    }

    public void HideNextButton()
    {
        if (NextButton != null && NextButton.isShowing) NextButton.HideButton();
    }

    // -- the figure's moves -----------------------------------------------------------------------

    public void AnimatePlayerIn()
    {
        if (Player == null) return;
        StopPlayer();
        SetTreadSpeed(0.5f);
        Player.AnchorPosXTo(0f, 1f).SetEase(Ease.OutSine);
        foreach (var name in new[] { "wheel1", "wheel2" })
        {
            var wheel = Player.Find(name);
            if (wheel == null) continue;
            var turn = Tweens.To(wheel, () => wheel.LocalEulerAngles.Z, z => QuirraUtilities.SetLocalRotZ(wheel, z), wheel.LocalEulerAngles.Z - 720f, 1f).SetEase(Ease.OutSine);
            if (name == "wheel2") turn.OnComplete(() => SetTreadSpeed(0f));
        }
    }

    public void SetPlayerCustomize()
    {
        if (Player == null) return;
        StopPlayer();
        Player.AnchoredPosition = new Vector2(125f, 0f);
        Player.LocalScale = new Vector3(1.5f, 1.5f, 1f);
    }

    public void AnimatePlayerCustomize()
    {
        if (Player == null) return;
        StopPlayer();
        Player.AnchorPosTo(new Vector2(125f, 0f), 1f).SetEase(Ease.OutSine).OnComplete(ShowNextButton);
        Player.ScaleTo(new Vector3(1.5f, 1.5f, 1f), 1f).SetEase(Ease.OutSine);
    }

    public void AnimatePlayerLevel()
    {
        if (Player == null) return;
        StopPlayer();
        var (at, scale) = LevelSpot();
        Player.AnchorPosTo(at, 1f).SetEase(Ease.OutSine).OnComplete(() => WorldScreen?.RobotBack());
        Player.ScaleTo(new Vector3(scale, scale, 1f), 1f).SetEase(Ease.OutSine);
    }

    /// <summary>Puts the figure at once where the world selection's robot stands.</summary>
    public void PlaceAtLevelSpot()
    {
        if (Player == null) return;
        StopPlayer();
        var (at, scale) = LevelSpot();
        Player.AnchoredPosition = at;
        Player.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Where the figure stands beside the wheel: the world selection's own robot spot when it has one.</summary>
    private (Vector2, float) LevelSpot()
    {
        var at = new Vector2(0f, -415f);
        float scale = 0.8f;
        if (WorldScreen != null && WorldScreen.LevelSpot(out var world, out float worldScale) && Player.Parent != null)
        {
            var keep = Player.AnchoredPosition;
            var z = Player.Position.Z;
            Player.Position = new Vector3(world.X, world.Y, z);
            at = Player.AnchoredPosition;
            Player.AnchoredPosition = keep;
            float parent = Player.Parent.LossyScale.X;
            if (parent > 0f) scale = worldScale / parent;
        }
        return (at, scale);
    }

    private void StopPlayer()
    {
        Player.KillTweens();
        foreach (var name in new[] { "wheel1", "wheel2" }) Player.Find(name)?.KillTweens();
    }

    public void SetTreadSpeed(float value)
    {
        var treads = Player?.Find("tread")?.SceneObject.GetComponent<TankTreads>();
        if (treads != null) treads.speed = value;
    }

    // -- Next -------------------------------------------------------------------------------------

    public void HandleNextClick()
    {
        if (dragRT != null || isDragging) return;
        Sound?.PlaySound("misc-click-1");
        NextTutorialAt(9);
        fanfareSeq?.Kill();
        fanfareSeq = null;
        SetTouches(true);
        SaveCustomizations();
        TakePicture();
        HideSlideTray();
        HideTray();
        HideNextButton();
        AnimatePlayerLevel();
        WorldScreen?.AnimateArrowsIn();
        WorldScreen?.AnimateLevelsIn(true);
        AnalyticsManager.LogScreen(WorldSelectScreen);
        Log.Info("Customization saved: " + chosenColor + ", " + chosenPattern + ", " + chosenFace + ", " + chosenStickers.Count + " stickers");
    }

    /// <summary>Photographs the dressed body as it stands at the customizing spot, whatever move the figure is in.</summary>
    private void TakePicture()
    {
        var shot = RenderCustomization.instance;
        if (shot == null) { Log.Warning("Robot picture not taken: no camera takes it in this scene"); return; }
        shot.RobotBody ??= Body;
        if (shot.HideObjects.Length == 0) shot.HideObjects = PictureHides;
        shot.TakePicture();
    }

    // -- every frame ------------------------------------------------------------------------------

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Back) && !LoadController.IsLoadingScene && isCustomizing && !touchesBlocked
            && NextButton != null && NextButton.SceneObject.ActiveInHierarchy && NextButton.isShowing && !NextButton.isAnimating
            && (nextItem == null || nextItem.interactable))
            HandleNextClick();

        if (playerGroup != null) playerGroup.BlocksRaycasts = isCustomizing;
        if (!isCustomizing) return;

        if (SelectionArrow != null && selectedTrayItem != null && SelectionArrow.SceneObject.ActiveSelf)
        {
            var p = SelectionArrow.Position;
            p.Y += (selectedTrayItem.Transform.Position.Y - p.Y) * Math.Min(1f, Time.Delta * 15f);
            SelectionArrow.Position = p;
        }

        if (Input.PointerReleased && !Input.PointerHeld) HandleRelease();
        else if (isDragging && copyRT != null && dragRT == null) FollowPress();
        if (dragRT != null)
        {
            var world = ScreenToWorld(Touch);
            dragRT.Position = new Vector3(world.X, world.Y, dragRT.Position.Z) + dragOffset;
        }
        LayOutList();
    }

    private static Vector2 Touch => SaveManager.GetTouchInput().XY();

    private Camera EventCamera => SceneObject.GetComponentInParent<Canvas>()?.EventCamera ?? Camera.Main;

    private Vector3 ScreenToWorld(Vector2 screen)
    {
        var cam = EventCamera;
        return cam == null ? new Vector3(screen, 0f) : cam.ScreenToWorldPoint(new Vector3(screen, 0f));
    }

    private void SetTouches(bool on)
    {
        touchesBlocked = !on;
        if (graphicRaycaster != null) graphicRaycaster.Enabled = on;
    }

    public bool TouchesBlocked => touchesBlocked;

    // The "customize" tutorial is the tutorial engine's own: the screen reports the awaited taps to it.
    private static bool AtTutorialStep(int step) => TutorialManager.Exists && TutorialManager.instance.CheckCurrentTutorial(Tutorial, step);

    private static void NextTutorialAt(int step)
    {
        if (AtTutorialStep(step)) TutorialManager.instance.NextTutorial();
    }
}

/// <summary>What the world selection does when the customization screen opens and closes over it.</summary>
public interface ICustomizeWorldScreen
{
    /// <summary>The main screen's title panel goes (its HideComplete).</summary>
    void HideTitle();
    void AnimateLevelsOut();
    void AnimateArrowsOut();
    void AnimateArrowsIn();
    /// <summary>The wheel comes back; with the "explore-intro" voice when asked.</summary>
    void AnimateLevelsIn(bool withVoice);
    /// <summary>The screen's figure takes over from the wheel's robot (which steps out of view).</summary>
    void RobotToCustomize() { }
    /// <summary>The figure is back at the wheel: the wheel's robot returns wearing the saved look.</summary>
    void RobotBack() { }
    /// <summary>Where the wheel's robot stands, in world units, and its world scale; false when it has no robot.</summary>
    bool LevelSpot(out Vector3 worldPosition, out float worldScale)
    {
        worldPosition = default;
        worldScale = 1f;
        return false;
    }
}

/// <summary>A tray item's (or placed sticker's) tab and item name.</summary>
public sealed class TrayItemData : Behaviour, ITrayItem
{
    public string type = "";
    public string itemName = "";
    /// <summary>False while the item waits, shrunk, for its unlock celebration.</summary>
    public bool inLayout = true;

    public TrayItemData Set(string t, string name)
    {
        type = t;
        itemName = name;
        return this;
    }
}
