namespace Zibworks.Game;

/// <summary>The console's buttons, found by these object names.</summary>
public static class GameButtons
{
    public const string Up = "UpButton";
    public const string Down = "DownButton";
    public const string Left = "LeftButton";
    public const string Right = "RightButton";
    public const string Boost = "BoostButton";
    public const string Action = "ActionButton";
    public const string Toggle = "ToggleButton";
    public const string Voice = "VoiceButton";
    public const string Home = "HomeButton";

    public static readonly string[] All = { Up, Down, Left, Right, Boost, Action, Toggle, Voice, Home };
}

/// <summary>
/// What the robot needs of the control console: which buttons are enabled, and the few console
/// effects the robot triggers. The console screen implements it and registers itself in
/// <see cref="LevelServices.Console"/>.
/// </summary>
public interface IControlConsole
{
    /// <summary>Whether the named button is enabled.</summary>
    bool CheckInteractable(string buttonName);
    /// <summary>Enables exactly these buttons; a non-empty list also enables the toggle and voice buttons.</summary>
    void ActivateButtons(List<string> buttonNames);
    void UpdateBlockRaycast(bool enabled);
    void ShowHandReminder(Transform target, float scaleX, bool ignoreBtns);
    void HideHandReminder(float animTime, bool forced);
    /// <summary>The console's button object of that name, or null.</summary>
    Transform FindButton(string buttonName);
    /// <summary>The paths of the level's main route, in order of travel.</summary>
    PathNode[] MainPath { get; }
    /// <summary>Slides the console in or out (an obstacle hides it while it plays).</summary>
    void ShowCanvas() { }
    void HideCanvas() { }
    /// <summary>The speech recogniser is listening for a command.</summary>
    bool IsRecognizerListening => false;
    void StopRecognizer() { }
    void UpdateVoiceButton() { }
}

/// <summary>
/// The one answer to "is this button on?". The console screen keeps one and its buttons ask it; without
/// a screen (tests, a level built bare) the robot asks one directly. Looks read <see cref="Enabled"/>;
/// <see cref="Changed"/> fires on every change.
/// </summary>
public sealed class ConsoleState : IControlConsole
{
    private readonly HashSet<string> enabled = new();
    private readonly HashSet<string> scratch = new();
    private readonly Dictionary<string, Transform> buttons = new();

    public PathNode[] MainPath { get; set; } = Array.Empty<PathNode>();
    /// <summary>False while an obstacle has slid the console away.</summary>
    public bool IsShowing { get; private set; } = true;
    public void ShowCanvas() => IsShowing = true;
    public void HideCanvas() => IsShowing = false;
    public bool BlockRaycast { get; private set; } = true;
    public Transform HandReminderTarget { get; private set; }
    public IReadOnlyCollection<string> Enabled => enabled;
    public event Action Changed;

    /// <summary>Home is always on (the child may always leave); the others while they are in the enabled set.</summary>
    public bool CheckInteractable(string buttonName) => buttonName == GameButtons.Home || (buttonName != null && enabled.Contains(buttonName));

    public void ActivateButtons(List<string> buttonNames)
    {
        var next = scratch;
        next.Clear();
        if (buttonNames != null && buttonNames.Count > 0)
        {
            foreach (var n in buttonNames) next.Add(n);
            next.Add(GameButtons.Toggle);
            next.Add(GameButtons.Voice);
        }
        // The robot asks for its buttons every frame; looks that listen only hear real changes.
        if (SameSet(next, enabled)) return;
        enabled.Clear();
        enabled.UnionWith(next);
        Changed?.Invoke();
    }

    // SetEquals walks the other set through an interface (a boxed enumerator each call); this is asked every frame.
    private static bool SameSet(HashSet<string> a, HashSet<string> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var n in a)
            if (!b.Contains(n)) return false;
        return true;
    }

    public void UpdateBlockRaycast(bool enabled) => BlockRaycast = enabled;
    public void ShowHandReminder(Transform target, float scaleX, bool ignoreBtns) => HandReminderTarget = target;
    public void HideHandReminder(float animTime, bool forced) => HandReminderTarget = null;

    public void RegisterButton(string name, Transform button) => buttons[name] = button;
    public Transform FindButton(string buttonName) => buttons.TryGetValue(buttonName, out var t) ? t : null;
}
