namespace Zibworks.Game;

/// <summary>The blueprint screen as the obstacles and the robot open and close it.</summary>
public interface IBlueprintScreen
{
    void ShowCanvas(ObstacleData data, bool isReturning, bool isHelp);
    /// <summary>Closes the screen without building a tool (the help pin's replay).</summary>
    void HideCanvas();
    /// <summary>The screen is open (the autopilot keeps its fingers off the console meanwhile).</summary>
    bool GetIsShowing() => false;
}

/// <summary>The animated tool tutorial panel shown before the blueprint.</summary>
public interface IToolTutorial
{
    void LoadAnimation(Obstacle._ToolType type);
    /// <summary>True when it started showing the animation; false when already seen or when there is none for the kind.</summary>
    bool ShowTutorial(Obstacle._ToolType type, bool forceWatch);
    void HideTutorial();
    /// <summary>The panel reports its tutorial over (what <c>WaitForGIF</c> waits for).</summary>
    bool IsTutorialOver { get; }
}

/// <summary>The in-level help pin.</summary>
public interface IHelpPin
{
    void ShowPin();
    void HidePin();
    void DisablePin();
}

/// <summary>
/// The stand-ins until the screens exist: no blueprint (a line in the log, so a stuck run says why),
/// no tool tutorial (the obstacle goes straight to its camera zoom), no pin.
/// </summary>
internal sealed class MissingBlueprint : IBlueprintScreen
{
    public void ShowCanvas(ObstacleData data, bool isReturning, bool isHelp) =>
        Engine.Platform.Log.Info("Blueprint requested for " + (data?.obstacle?.SceneObject?.Name ?? "an obstacle") +
                                 (isReturning ? " (returning)" : "") + (isHelp ? " (help)" : ""));
    public void HideCanvas() { }
}

internal sealed class NoToolTutorial : IToolTutorial
{
    public void LoadAnimation(Obstacle._ToolType type) { }
    public bool ShowTutorial(Obstacle._ToolType type, bool forceWatch) => false;
    public void HideTutorial() { }
    public bool IsTutorialOver => true;
}

internal sealed class NoHelpPin : IHelpPin
{
    public void ShowPin() { }
    public void HidePin() { }
    public void DisablePin() { }
}

/// <summary>Waits until the tool tutorial panel reports its tutorial over.</summary>
public sealed class WaitForGIF : IWait
{
    public WaitForGIF() => Engine.Platform.Log.Info("Waiting for GIF");

    public bool KeepWaiting => !(LevelServices.ToolTutorial?.IsTutorialOver ?? true);
}

/// <summary>Waits while a tutorial step is showing.</summary>
public sealed class WaitForTutorial : IWait
{
    public WaitForTutorial() => Engine.Platform.Log.Info("Waiting for tutorial");

    public bool KeepWaiting => LevelServices.Tutorials?.IsTutorialRunning ?? false;
}
