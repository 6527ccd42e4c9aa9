using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The console at the bottom of the level screen through which the child drives the robot. Game code
/// enables exactly the buttons that make sense; the console shows that state and turns presses into
/// calls on the robot. One exists per level scene, in <see cref="instance"/>.
/// </summary>
public class GameCanvas : Behaviour, IControlConsole
{
    public const string ControlsMode = "Controls";
    public const string VoiceMode = "Voice";

    public static GameCanvas instance;

    public CanvasGroup Group;
    public RectTransform Console;
    public ButtonItem ToggleButton, VoiceButton, ActionButton;
    public ButtonItem[] Buttons = Array.Empty<ButtonItem>();
    public ButtonItem HomeButton;
    public RectTransform HandReminder;
    public bool isHandReminder;
    public Transform handReminderTarget;
    public TouchCaster graphicRaycaster;
    public string consoleMode = ControlsMode;
    public bool isActionShowing = true;
    public bool isShowing = true;
    public bool ignorePrevBtns;
    public List<string> prevEnabledBtns = new();

    /// <summary>The one answer to "is this button on?" and the route: the buttons ask it, their looks follow it.</summary>
    private readonly ConsoleState state = new();
    private readonly Dictionary<ButtonItem, Action<RectTransform>> downHandlers = new();
    private Action<RectTransform> homeClick;
    private Vector2 consoleHome;

    public PathNode[] MainPath { get => state.MainPath; set => state.MainPath = value ?? Array.Empty<PathNode>(); }
    public bool isListening => false;

    static GameCanvas()
    {
        Runtime.Resetting += () => instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        graphicRaycaster ??= GetComponent<TouchCaster>();
        if (Console != null) consoleHome = Console.AnchoredPosition;
        // Folded in until the robot reaches something to do.
        HideActionButton(true);
        isActionShowing = false;
    }

    protected override void OnEnable()
    {
        foreach (var b in Buttons)
        {
            if (b == null || downHandlers.ContainsKey(b)) continue;
            var item = b;
            string name = b.SceneObject.Name;
            b.IsOn = () => state.CheckInteractable(name);
            Action<RectTransform> handler = _ => OnButtonDown(item);
            downHandlers[b] = handler;
            b.OnDown.AddListener(handler);
        }
        if (HomeButton != null && homeClick == null)
        {
            homeClick = _ => HandleHomeButtonClick();
            HomeButton.OnClick.AddListener(homeClick);
        }
    }

    protected override void OnDisable()
    {
        foreach (var (b, handler) in downHandlers) b?.OnDown.RemoveListener(handler);
        downHandlers.Clear();
        if (HomeButton != null && homeClick != null) HomeButton.OnClick.RemoveListener(homeClick);
        homeClick = null;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (isHandReminder && handReminderTarget != null && HandReminder != null)
        {
            var p = handReminderTarget.Position;
            HandReminder.Position = new Vector3(p.X, p.Y, 0f);
        }
        // Keys drive the robot through the level's keyboard input; the matching button answers with a nudge.
        NudgeOnKey(Key.Right, GameButtons.Right);
        NudgeOnKey(Key.Left, GameButtons.Left);
        NudgeOnKey(Key.Up, GameButtons.Up);
        NudgeOnKey(Key.Down, GameButtons.Down);
        NudgeOnKey(Key.Space, GameButtons.Boost);
        NudgeOnKey(Key.Enter, GameButtons.Action);
    }

    private void NudgeOnKey(Key key, string name)
    {
        if (!Input.GetKeyDown(key) || !CheckInteractable(name)) return;
        // A key is a press too: the hand has shown the child what to do.
        HideHandReminder(0.25f, false);
        var b = FindItem(name);
        if (b != null && name != GameButtons.Action) Punch(b.Transform);
    }

    // -- the enabled set -------------------------------------------------------------------------

    public void ActivateButtons(List<string> enabledBtns)
    {
        enabledBtns ??= new List<string>();
        if (enabledBtns.Count > 0)
        {
            enabledBtns.Add(GameButtons.Toggle);
            enabledBtns.Add(GameButtons.Voice);
        }
        state.ActivateButtons(enabledBtns);
        foreach (var b in Buttons)
        {
            if (b == null || b.SceneObject.Name == GameButtons.Home) continue;
            bool enabled = state.CheckInteractable(b.SceneObject.Name);
            b.interactable = enabled;   // the look; presses ask the state
            if (b.SceneObject.Name == GameButtons.Action) AnimateActionButton(enabled, false);
        }
        // The robot asks every frame; only a real change of the set removes the hand.
        var next = enabledBtns.Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        if (next.SequenceEqual(prevEnabledBtns)) return;
        if (!ignorePrevBtns) HideHandReminder(0.25f, false);
        prevEnabledBtns = next;
    }

    /// <summary>Whether the console has the button and its state has it on.</summary>
    public bool CheckInteractable(string value) => FindItem(value) != null && state.CheckInteractable(value);

    /// <summary>The enabled buttons other than home, toggle and voice.</summary>
    public List<ButtonItem> CheckActiveButtons() => Buttons.Where(b => b != null && state.CheckInteractable(b.SceneObject.Name) &&
        b.SceneObject.Name is not (GameButtons.Home or GameButtons.Toggle or GameButtons.Voice)).ToList();

    public ButtonItem GetVoiceButton() => VoiceButton;

    public Transform FindButton(string buttonName) => FindItem(buttonName)?.Transform;

    private ButtonItem FindItem(string name) => name == null ? null : Buttons.FirstOrDefault(b => b != null && b.SceneObject.Name == name);

    public string GetConsoleMode() => consoleMode;

    // -- touches, showing and hiding ---------------------------------------------------------------

    public void UpdateBlockRaycast(bool enabled)
    {
        if (graphicRaycaster != null) graphicRaycaster.Enabled = enabled;
        state.UpdateBlockRaycast(enabled);
    }

    public void ShowCanvas()
    {
        if (isShowing) return;
        isShowing = true;
        HideHandReminder(0.25f, false);
        UpdateBlockRaycast(true);
        if (Console == null) return;
        Console.KillTweens();
        Console.AnchorPosYTo(consoleHome.Y, 0.5f).SetEase(Ease.OutCubic);
    }

    public void HideCanvas()
    {
        if (!isShowing) return;
        isShowing = false;
        HideHandReminder(0.25f, false);
        UpdateBlockRaycast(false);
        if (Console == null) return;
        Console.KillTweens();
        Console.AnchorPosYTo(consoleHome.Y - Console.Rect.Height, 0.5f).SetEase(Ease.OutCubic);
    }

    // -- the action button -----------------------------------------------------------------------

    public void AnimateActionButton(bool enabled, bool forceAnimate)
    {
        if (consoleMode == VoiceMode) return;
        if (!forceAnimate && isActionShowing == enabled) return;
        isActionShowing = enabled;
        if (enabled) ShowActionButton();
        else HideActionButton(false);
    }

    private void ShowActionButton()
    {
        if (ActionButton == null) return;
        LevelServices.Sound.PlaySound(Player.GameSet, "action-button-in");
        var t = ActionButton.Transform;
        t.KillTweens();
        ActionButton.SceneObject.SetActive(true);
        t.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
            t.ScaleTo(0.9f, 0.5f).SetEase(Ease.InCubic).SetLoops(-1, LoopType.Yoyo));
    }

    private void HideActionButton(bool instant)
    {
        if (ActionButton == null) return;
        var t = ActionButton.Transform;
        t.KillTweens();
        if (instant) t.LocalScale = Vector3.Zero;
        else t.ScaleTo(0f, 0.35f).SetEase(Ease.InBack);
    }

    // -- the pointing hand -----------------------------------------------------------------------

    public void ShowHandReminder(Transform target, float scaleX, bool ignoreBtns) => TryShowHandReminder(target, scaleX, ignoreBtns);

    /// <summary>Points at the target; false when a hand is shown already.</summary>
    public bool TryShowHandReminder(Transform target, float scaleX, bool ignoreBtns)
    {
        if (isHandReminder) return false;
        isHandReminder = true;
        handReminderTarget = target;
        ignorePrevBtns = ignoreBtns;
        state.ShowHandReminder(target, scaleX, ignoreBtns);
        if (HandReminder == null) return true;
        HandReminder.KillTweens();
        HandReminder.LocalScale = Vector3.Zero;
        HandReminder.ScaleTo(new Vector3(scaleX, 1f, 1f), 0.5f).SetEase(Ease.OutBack);
        if (HandReminder.Find("Image") is RectTransform image)
        {
            image.KillTweens();
            image.AnchoredPosition = Vector2.Zero;
            image.AnchorPosYTo(20f, 0.5f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo);
        }
        if (target != null) HandReminder.Position = new Vector3(target.Position.X, target.Position.Y, 0f);
        return true;
    }

    public void HideHandReminder(float animTime, bool forced)
    {
        if (!isHandReminder && !forced) return;
        isHandReminder = false;
        handReminderTarget = null;
        ignorePrevBtns = false;
        state.HideHandReminder(animTime, forced);
        if (HandReminder == null) return;
        HandReminder.KillTweens();
        (HandReminder.Find("Image") as RectTransform)?.KillTweens();
        if (animTime <= 0f) HandReminder.LocalScale = Vector3.Zero;
        else HandReminder.ScaleTo(0f, animTime).SetEase(Ease.InBack);
    }

    // -- presses -----------------------------------------------------------------------------------

    private void OnButtonDown(ButtonItem b)
    {
        HideHandReminder(0.25f, false);
        string name = b.SceneObject.Name;
        LevelServices.Sound.PlaySound("All", name == GameButtons.Voice ? "navi" : "misc-click-1");
        if (name != GameButtons.Action) Punch(b.Transform);
        var robot = Player.instance;
        switch (name)
        {
            case GameButtons.Toggle: Log.Info("Console toggle pressed: the voice mode is not here yet"); break;
            case GameButtons.Voice: Log.Info("Voice button pressed: listening is not here yet"); break;
            case GameButtons.Boost: robot?.GoBoost(); break;
            case GameButtons.Action: robot?.GoAction(); break;
            case GameButtons.Right: robot?.GoForward(false); break;
            case GameButtons.Up: robot?.GoUp(); break;
            case GameButtons.Left: robot?.GoBackward(false); break;
            case GameButtons.Down: robot?.GoDown(); break;
        }
    }

    public void HandleHomeButtonClick() => Log.Info("Home pressed: the level selection is not here yet");

    private static void Punch(Transform t)
    {
        t.KillTweens();
        t.LocalScale = Vector3.One;
        t.PunchScale(new Vector3(0.15f, 0.15f, 0f), 0.3f, 6, 0.6f);
    }
}
