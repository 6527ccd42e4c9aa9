using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The main scene's entry panel. It is never seen: it starts invisible and untouchable and hands over
/// at once, to the world wheel, or on the very first visit to the customization screen with the
/// "customize" tutorial. An entry asked for by a flag (the rewards screen's) hides it before it starts.
/// </summary>
public class MainCanvas : Behaviour
{
    public const string PlayButtonName = "PlayButton";
    public const string CustomizeTutorial = "customize";

    public static MainCanvas instance;

    public List<ButtonItem> Buttons = new();
    public ButtonReveal PlayButton;
    public Text TitleText;
    public RectTransform TitleRT;
    /// <summary>The rectangle holding the play button's gear arm.</summary>
    public RectTransform ButtonRT;
    /// <summary>The panel's touch group.</summary>
    public CanvasGroup Group;

    private readonly ButtonClicks clicks = new();
    private bool advanced;
    private bool advancePending;

    /// <summary>Whether the panel has handed over (the first visit or the wheel), for checks.</summary>
    public bool Advanced => advanced;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => clicks.Listen(Buttons, HandleButtonClick);

    protected override void OnDisable() => clicks.Release();

    protected override void Start()
    {
        if (Group != null)
        {
            Group.Alpha = 0f;
            Group.BlocksRaycasts = false;
            Group.Interactable = false;
        }
        // The hand-over waits for the frame's first update: by then every screen of the scene has
        // started (the customization screen places its figure when it starts, and a flag's entry
        // hides this panel), whichever order their objects were switched on in.
        advancePending = true;
    }

    protected override void Update()
    {
        if (!advancePending) return;
        advancePending = false;
        AdvanceScreen();
    }

    public void HandleButtonClick(ButtonItem button)
    {
        if (button == null) return;
        if (QuirraSound.Exists) QuirraSound.instance.PlaySound("misc-click-1", QuirraSoundSFX.All, 1f, 1f);
        if (button.SceneObject.Name == PlayButtonName) AdvanceScreen();
    }

    public void AdvanceScreen()
    {
        if (advanced) return;
        advanced = true;
        HideTitle();
        var wheel = LevelSelectCanvas.instance;
        if (SaveManager.CheckTutorial(CustomizeTutorial))
        {
            AnalyticsManager.LogScreen(AnalyticsManager.ScreenWorldSelect);
            if (wheel == null) return;
            wheel.AnimatePlayerIn();
            wheel.AnimateArrowsIn();
            wheel.AnimateLevelsIn(true);
            return;
        }

        var customize = CustomizationCanvas.instance;
        if (wheel != null)
        {
            wheel.didMove = false;
            wheel.isDown = false;
            wheel.AnimateLevelsOut();
            wheel.AnimateArrowsOut();
        }
        if (customize == null)
        {
            // Without the customization screen the first visit cannot dress the robot: the wheel it is.
            Log.Warning("Main panel: no customization screen in this scene; showing the world wheel");
            AnalyticsManager.LogScreen(AnalyticsManager.ScreenWorldSelect);
            wheel?.AnimatePlayerIn();
            wheel?.AnimateArrowsIn();
            wheel?.AnimateLevelsIn(true);
            return;
        }
        customize.ShowTrayFirstTime();
        // The screen's own figure is dressed; the wheel's robot steps out of view meanwhile.
        CustomizationCanvas.WorldScreen?.RobotToCustomize();
        customize.SetPlayerCustomize();
        customize.FadeGroupIn(0.5f, 0.5f);
        customize.HideNextButton();
        LevelServices.Tutorials.StartTutorial(CustomizeTutorial);
    }

    /// <summary>The play button folds away and the title slides off to the left; then the panel goes.</summary>
    public void HideTitle()
    {
        var reveal = PlayButton ?? ButtonRT?.SceneObject.GetComponentInChildren<ButtonReveal>(true);
        if (reveal != null && reveal.isShowing) reveal.HideButton();
        if (TitleRT == null) { HideComplete(); return; }
        float left = RectTransform != null ? -RectTransform.Rect.Width / 2f : 0f;
        TitleRT.KillTweens();
        TitleRT.AnchorPosXTo(left - TitleRT.Rect.Width, 1f).SetEase(Ease.OutCubic).OnComplete(HideComplete);
    }

    public void HideComplete()
    {
        if (SceneObject != null && !IsDestroyed) SceneObject.SetActive(false);
    }
}
