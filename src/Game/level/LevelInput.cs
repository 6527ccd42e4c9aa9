using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// Keyboard driving in a level: arrows, space for boost, enter for action. Each key acts when it goes
/// down, as a console button does, and goes through the same robot commands.
/// </summary>
public class LevelInput : Behaviour
{
    protected override void Update()
    {
        var robot = Player.instance;
        if (robot == null) return;
        if (Input.GetKeyDown(Key.Right)) robot.GoForward(false);
        if (Input.GetKeyDown(Key.Left)) robot.GoBackward(false);
        if (Input.GetKeyDown(Key.Up)) robot.GoUp();
        if (Input.GetKeyDown(Key.Down)) robot.GoDown();
        if (Input.GetKeyDown(Key.Space)) robot.GoBoost();
        if (Input.GetKeyDown(Key.Enter)) robot.GoAction();
    }
}

/// <summary>
/// Plays the level by itself (--autoplay): presses what the console allows, preferring action, then
/// forward, then up, down and back, a few times a second, like a patient child.
/// </summary>
public class Autopilot : Behaviour
{
    public float PressInterval = 0.3f;
    /// <summary>A look at the signs before choosing a way.</summary>
    public float JunctionPause = 1.2f;
    private float wait;
    private bool wasAtJunction;
    private int starts;

    public static bool Requested => LaunchOptions.Current?.Autoplay == true;

    protected override void Update()
    {
        var robot = Player.instance;
        var console = LevelServices.Console;
        if (robot == null || console == null || robot.IsFinished) return;
        wait -= Time.UnscaledDelta;
        if (robot.isWaitingDecision && !wasAtJunction) wait = Math.Max(wait, JunctionPause);
        wasAtJunction = robot.isWaitingDecision;
        if (wait > 0f) return;
        wait = PressInterval;
        if (robot.isMovingForward || robot.isMovingBackward) return;
        if (console.CheckInteractable(GameButtons.Action)) robot.GoAction();
        // Every other start is a boost, as children love the boost button.
        else if (console.CheckInteractable(GameButtons.Right) && console.CheckInteractable(GameButtons.Boost) && starts++ % 2 == 1) robot.GoBoost();
        else if (console.CheckInteractable(GameButtons.Right)) robot.GoForward(false);
        else if (console.CheckInteractable(GameButtons.Up)) robot.GoUp();
        else if (console.CheckInteractable(GameButtons.Down)) robot.GoDown();
        else if (console.CheckInteractable(GameButtons.Left)) robot.GoBackward(false);
    }
}
