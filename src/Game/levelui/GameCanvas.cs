using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The console at the bottom of the level screen through which the child drives the robot. It has two
/// modes: the controls (direction pad, boost, and an action button that folds out only when an action
/// is possible) and the voice mode (one big voice button). Game code enables exactly the buttons that
/// make sense; the console shows that state and turns presses into calls on the robot. It also carries
/// the home button on its gear arm, the progress bar with a dot per machine, and the pointing hand.
/// One exists per level scene, in <see cref="instance"/>.
/// </summary>
public partial class GameCanvas : Behaviour, IControlConsole
{
    public const string ControlsMode = "Controls";
    public const string VoiceMode = "Voice";
    public const string GameSet = "Game";
    public const string SharedSet = "All";

    public static GameCanvas instance;
    /// <summary>How far the console slides down to hide, in canvas units: past the top of its tallest button.</summary>
    public const float HiddenDrop = 420f;

    public CanvasGroup Group;
    public RectTransform Console;
    public ButtonItem ToggleButton, VoiceButton, ActionButton;
    public ButtonItem[] Buttons = Array.Empty<ButtonItem>();
    public ButtonItem HomeButton;
    public ButtonReveal HomeButtonReveal;
    public Sprite ToggleControlSprite, ToggleControlPressedSprite, ToggleControlDisabledSprite;
    public Sprite ToggleVoiceSprite, ToggleVoicePressedSprite, ToggleVoiceDisabledSprite;
    public Sprite VoiceSprite, VoicePressedSprite, VoiceActiveSprite, VoiceActivePressedSprite;
    public SceneObject DotTemplate;
    public RectTransform DotContainer;
    public Slider ProgressSlider;
    public RectTransform Gear1, Gear2, Gear3;
    public RectTransform PadUp, PadDown, PadLeft, PadRight, BoostPlate;
    public RectTransform PadVoice;
    public RectTransform HandReminder;
    public bool isHandReminder;
    public Transform handReminderTarget;
    public TouchCaster graphicRaycaster;
    public string consoleMode = ControlsMode;
    public bool isActionShowing = true;
    public bool isShowing = true;
    public List<Vector3> totalPath = new();
    public float totalLength;
    public float lengthOffset;
    public bool ignorePrevBtns;
    public List<string> prevEnabledBtns = new();
    public RectTransform Pulse1, Pulse2;

    /// <summary>The one answer to "is this button on?": the buttons ask it, their looks follow it.</summary>
    private readonly ConsoleState state = new();
    private readonly Dictionary<ButtonItem, Action<RectTransform>> downHandlers = new();
    private Action<RectTransform> homeClick;
    private Vector2 consoleHome;
    private bool listening;
    private readonly List<SceneObject> dots = new();

    public PathNode[] MainPath { get => state.MainPath; set => state.MainPath = value ?? Array.Empty<PathNode>(); }
    public bool isListening => listening;
    /// <summary>The progress dots made for the level's machines, in the order of the machines.</summary>
    public IReadOnlyList<SceneObject> Dots => dots;

    static GameCanvas()
    {
        Runtime.Resetting += () => instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        graphicRaycaster ??= GetComponent<TouchCaster>();
        if (Console != null) consoleHome = Console.AnchoredPosition;
    }

    protected override void Start()
    {
        if (Console != null) CanvasUtils.SetupSafeArea(GetComponentInParent<Canvas>(), Console);
        graphicRaycaster ??= GetComponentInParent<TouchCaster>();
        UpdateToggleButton();
        SetupConsole();
        SetupProgressBar();
        HomeButtonReveal?.ShowButton(0f, true);
    }

    private void SetupConsole()
    {
        Pulse1 ??= VoiceButton?.Transform.Find("Pulse1") as RectTransform;
        Pulse2 ??= VoiceButton?.Transform.Find("Pulse2") as RectTransform;
        if (Pulse1 != null) Pulse1.LocalScale = Vector3.Zero;
        if (Pulse2 != null) Pulse2.LocalScale = Vector3.Zero;
        bool voiceAllowed = ConsoleServices.Voice.CheckPermissions();
        ToggleButton?.Transform.Parent?.SceneObject.SetActive(voiceAllowed);
        if (!voiceAllowed) consoleMode = ControlsMode;
        HideActionButton(true);
        isActionShowing = false;
        if (consoleMode == ControlsMode && PadVoice != null)
        {
            PadVoice.LocalScale = Vector3.Zero;
            PadVoice.SceneObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        foreach (var b in Buttons)
        {
            if (b == null || b == HomeButton || downHandlers.ContainsKey(b)) continue;
            var item = b;
            string name = b.SceneObject.Name;
            b.IsOn = () => state.CheckInteractable(name);
            Action<RectTransform> handler = _ => HandleButtonDown(item);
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
        if (Input.GetKeyDown(Key.Back) && BackKeyAllowed()) HandleHomeButtonClick();
        if (isHandReminder && handReminderTarget != null && HandReminder != null)
        {
            var p = handReminderTarget.Position;
            HandReminder.Position = new Vector3(p.X, p.Y, 0f);
        }
        UpdateVoiceButton();
        UpdateProgress();
    }

    /// <summary>Back acts as the home button only when a child could press that button now.</summary>
    public bool BackKeyAllowed()
    {
        if (ConsoleServices.IsLoading() || ConsoleServices.EndScreensShowing()) return false;
        // One Back, one screen: over the blueprint it places or dismisses there and never leaves the level too.
        if (ConsoleServices.BlueprintShowing()) return false;
        if (graphicRaycaster != null && !graphicRaycaster.Enabled) return false;
        if (!state.BlockRaycast) return false;
        if (HomeButton == null || !HomeButton.SceneObject.ActiveInHierarchy || !HomeButton.InputPasses()) return false;
        return HomeButtonReveal == null || (HomeButtonReveal.isShowing && !HomeButtonReveal.isAnimating);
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
            if (b == null || b == HomeButton) continue;
            bool enabled = state.CheckInteractable(b.SceneObject.Name);
            b.interactable = enabled;   // the look; presses ask the state
            if (b == ActionButton) AnimateActionButton(enabled, false);
        }
        // The robot asks every frame; only a real change of the set removes the hand. Compared in a kept
        // list, so the frames in which nothing changes make no garbage.
        var next = nextEnabledBtns;
        next.Clear();
        foreach (var n in enabledBtns)
            if (!next.Contains(n)) next.Add(n);
        // Compared as sets (sorting with a comparer makes a delegate each time); the kept copy is sorted.
        if (SameNames(next, prevEnabledBtns)) return;
        if (!ignorePrevBtns) HideHandReminder(0.25f, false);
        prevEnabledBtns = new List<string>(next);
        prevEnabledBtns.Sort(StringComparer.Ordinal);
    }

    private readonly List<string> nextEnabledBtns = new();

    // Both lists hold each name once.
    private static bool SameNames(List<string> a, List<string> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var n in a)
            if (!b.Contains(n)) return false;
        return true;
    }

    /// <summary>Whether the console has the button and it is on now; the home button while its arm is out.</summary>
    public bool CheckInteractable(string value)
    {
        var b = FindItem(value);
        if (b == null) return false;
        if (b == HomeButton) return HomeButton.InputPasses();
        return state.CheckInteractable(value);
    }

    /// <summary>The enabled buttons other than home, toggle and voice.</summary>
    public List<ButtonItem> CheckActiveButtons() => Buttons.Where(b => b != null && b != HomeButton && state.CheckInteractable(b.SceneObject.Name) &&
        b.SceneObject.Name is not (GameButtons.Toggle or GameButtons.Voice)).ToList();

    public ButtonItem GetVoiceButton() => VoiceButton;

    public Transform FindButton(string buttonName) => FindItem(buttonName)?.Transform;

    public ButtonItem FindItem(string name)
    {
        if (name == null) return null;
        foreach (var b in Buttons)
            if (b != null && b.SceneObject.Name == name) return b;
        return null;
    }

    public string GetConsoleMode() => consoleMode;

    // -- touches, showing and hiding ---------------------------------------------------------------

    public void UpdateBlockRaycast(bool enabled)
    {
        if (graphicRaycaster != null) graphicRaycaster.Enabled = enabled;
        state.UpdateBlockRaycast(enabled);
    }

    /// <summary>Whether the console takes presses now (touches on, on screen).</summary>
    public bool TakesInput => state.BlockRaycast && (graphicRaycaster == null || graphicRaycaster.Enabled) && (Group == null || Group.Interactable);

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
        // The strip is fitted to the safe area with no height of its own; its buttons reach this far up.
        Console.AnchorPosYTo(consoleHome.Y - MathF.Max(Console.Rect.Height, HiddenDrop), 0.5f).SetEase(Ease.OutCubic);
    }

    // -- presses -----------------------------------------------------------------------------------

    /// <summary>A console button went down (touch, key, pad or switch all come here).</summary>
    public void HandleButtonDown(ButtonItem b)
    {
        HideHandReminder(0.25f, false);
        string name = b.SceneObject.Name;
        LevelServices.Sound.PlaySound(SharedSet, name == GameButtons.Voice ? "navi" : "misc-click-1");
        var robot = Player.instance;
        switch (name)
        {
            case GameButtons.Toggle: ToggleConsole(); break;
            case GameButtons.Boost: robot?.GoBoost(); break;
            case GameButtons.Action: robot?.GoAction(); break;
            case GameButtons.Right: robot?.GoForward(false); break;
            case GameButtons.Up: robot?.GoUp(); break;
            case GameButtons.Left: robot?.GoBackward(false); break;
            case GameButtons.Voice: ToggleListening(); break;
            case GameButtons.Down: robot?.GoDown(); break;
        }
        Pressed?.Invoke(b);
    }

    /// <summary>Raised after a console button's press was handled (the focus ring follows it).</summary>
    public event Action<ButtonItem> Pressed;

    public void HandleHomeButtonClick()
    {
        UpdateBlockRaycast(false);
        LevelServices.Sound.PlaySound(SharedSet, "misc-click-1");
        // A change that could not start must not leave the console deaf.
        if (!ConsoleServices.OpenLevelSelect()) UpdateBlockRaycast(true);
    }
}
