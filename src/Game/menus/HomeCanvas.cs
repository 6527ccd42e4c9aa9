using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The level's help pin: tapped, or after five idle seconds, it points the child at the next step with
/// the pointing hand and a help line, or replays the blueprint's help while the blueprint is open.
/// </summary>
public class HomeCanvas : Behaviour, IHelpPin
{
    public const string PinObjectName = "HelpPin";
    public const string PinTutorial = "pin-1";
    public const string ControlsTutorial = "controls-3";
    public const string DeadEndLine = "help-dead-end";
    public const string HelpSet = "Help";

    public static HomeCanvas instance;

    public ButtonItem PinButton;
    public Image PinImage;
    public Canvas Canvas;
    public RectTransform SafeArea;
    public float idleTimer;
    public float idleTime = 5f;

    private Action<RectTransform> pinClick;
    private bool pinEnabled;

    /// <summary>The last help the pin gave (the button it pointed at and the line), for the log and checks.</summary>
    public string LastHelp { get; private set; }

    protected override void Awake()
    {
        instance = this;
        LevelServices.HelpPin = this;
        // Hidden and off until an obstacle or the level's start shows it.
        if (PinImage != null) PinImage.Color = PinImage.Color with { A = 0f };
        SetPin(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (LevelServices.HelpPin == this) LevelServices.HelpPin = new NoPin();
    }

    protected override void Start()
    {
        CanvasUtils.SetupSafeArea(Canvas, SafeArea);
        Listen();
        // A child who has learnt the console finds the pin from the level's start.
        ShowPin();
    }

    protected override void OnEnable() => Listen();

    /// <summary>The scene sets the pin after the component is added, so Start listens too.</summary>
    private void Listen()
    {
        if (PinButton == null || pinClick != null) return;
        pinClick = _ => HandlePinButtonClick(true);
        PinButton.OnClick.AddListener(pinClick);
    }

    protected override void OnDisable()
    {
        if (PinButton != null && pinClick != null) PinButton.OnClick.RemoveListener(pinClick);
        pinClick = null;
    }

    protected override void Update()
    {
        if (Input.PointerPressed || ChildBusy()) { idleTimer = 0f; return; }
        idleTimer += Time.Delta;
        if (idleTimer < idleTime) return;
        idleTimer = 0f;
        HandlePinButtonClick(false);
    }

    /// <summary>The child cannot act now: listening, the robot busy, or a screen over the level.</summary>
    private static bool ChildBusy()
    {
        var console = GameCanvas.instance;
        if (console != null && console.isListening) return true;
        var player = Player.instance;
        if (player != null && (player.GetIsMoving() || player.GetIsAnimating() || player.GetIsObstacleAnimating())) return true;
        if (BlueprintCanvas.instance != null && BlueprintCanvas.instance.isShowing) return true;
        if (BalloonCanvas.instance != null && BalloonCanvas.instance.isShowing) return true;
        if (EndCanvas.instance != null && EndCanvas.instance.isShowing) return true;
        return false;
    }

    public void HandlePinButtonClick(bool isClick)
    {
        var tutorials = LevelServices.Tutorials;
        string running = tutorials.RunningTutorial;
        if (tutorials.IsTutorialRunning && running != PinTutorial) return;
        if (isClick)
        {
            AnalyticsManager.LogEvent(AnalyticsManager.EventTouchPin);
            LevelServices.Sound.PlaySound("All", "misc-click-1");
            if (tutorials.CheckCurrentTutorial(PinTutorial, 0)) tutorials.NextTutorial();
        }

        bool blueprint = BlueprintCanvas.instance != null && BlueprintCanvas.instance.isShowing;
        var console = GameCanvas.instance;
        var player = Player.instance;
        if (blueprint)
        {
            LastHelp = "blueprint";
            BlueprintCanvas.instance.ShowHelp();
            return;
        }
        if (console == null) return;
        string mode = console.consoleMode;
        bool deadEnd = CheckDeadEnd(player);
        var active = console.CheckActiveButtons();
        if (active.Count == 0) return;

        if (mode == GameCanvas.VoiceMode)
        {
            var voice = ConsoleServices.Voice;
            if (voice != null && voice.State == 2) voice.StopListening();
            console.UpdateVoiceButton();
            var voiceButton = console.GetVoiceButton();
            if (voiceButton == null || !console.TryShowHandReminder(voiceButton.Transform, 1f, false)) return;
            if (deadEnd) Say(voiceButton.SceneObject.Name, DeadEndLine);
            else
            {
                var pick = active[Rng.Range(0, active.Count)];
                Say(pick.SceneObject.Name, PlayHelpVO("voice", pick.SceneObject.Name));
            }
        }
        else if (mode == GameCanvas.ControlsMode)
        {
            var pick = active[Rng.Range(0, active.Count)];
            if (player != null && player.GetIsMoving())
                pick = active.FirstOrDefault(b => b.SceneObject.Name == GameButtons.Boost) ?? pick;
            string name = pick.SceneObject.Name;
            float scaleX = name is GameButtons.Action or GameButtons.Boost ? -1f : 1f;
            if (!console.TryShowHandReminder(pick.Transform, scaleX, false)) return;
            if (deadEnd) Say(name, DeadEndLine);
            else Say(name, PlayHelpVO("control", name));
        }
    }

    private void Say(string button, string line)
    {
        if (line == DeadEndLine) LevelServices.Sound.PlayVO(HelpSet, DeadEndLine);
        LastHelp = button + " " + line;
        Log.Info("Help pin: " + LastHelp);
    }

    /// <summary>The robot has driven, stands still and takes commands: the way on is closed.</summary>
    public static bool CheckDeadEnd(Player player) =>
        player != null && player.didMove && !player.GetIsMoving() && player.CheckInputAvailable();

    /// <summary>The button's help line ("help-control-forward"), played in the help set; returns its name.</summary>
    public static string PlayHelpVO(string type, string btnName)
    {
        string line = HelpLine(type, btnName);
        LevelServices.Sound.PlayVO(HelpSet, line);
        return line;
    }

    public static string HelpLine(string type, string btnName) => "help-" + type + "-" + btnName switch
    {
        GameButtons.Left => "back",
        GameButtons.Right => "forward",
        GameButtons.Up => "up",
        GameButtons.Down => "down",
        GameButtons.Action => "action",
        GameButtons.Boost => "boost",
        _ => "",
    };

    public bool IsPinEnabled => pinEnabled;

    public void ShowPin()
    {
        if (!LevelServices.Tutorials.CheckTutorial(ControlsTutorial)) return;
        Fade(1f);
        SetPin(true);
    }

    public void HidePin()
    {
        Fade(0f);
        SetPin(false);
    }

    public void EnablePin() => SetPin(true);

    public void DisablePin() => SetPin(false);

    private void Fade(float alpha)
    {
        if (PinImage == null) return;
        Tweens.Kill(PinImage);
        PinImage.FadeTo(alpha, 0.5f).SetEase(Ease.OutCubic);
    }

    private void SetPin(bool on)
    {
        pinEnabled = on;
        if (PinButton != null) PinButton.interactable = on;
        // A hidden or switched-off pin lets touches through to what lies under it (the blueprint's frames).
        if (PinImage != null) PinImage.RaycastTarget = on;
        var button = PinButton?.button;
        if (button != null) button.Interactable = on;
    }

    private sealed class NoPin : IHelpPin
    {
        public void ShowPin() { }
        public void HidePin() { }
        public void DisablePin() { }
    }
}
