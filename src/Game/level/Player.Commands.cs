
/*
 * Turns button presses and voice commands into motion of the current path tween. Each command
 * first asks the console for its button, then GoForward and GoBackward drive the tween, or pass
 * the press to CheckDecision while the robot waits or has no tween. Both directions share the
 * moving flags and moveDelay, and starting one direction clears the other's flag.
 */
namespace Zibworks.Game;

/// <summary>Presses and voice commands: each asks the console whether its button is on before it moves the robot.</summary>
public partial class Player
{
    // -- commands ------------------------------------------------------------------------------

    private bool IsButtonOn(string button) => Console != null && Console.CheckInteractable(button);

    public void GoForward(bool ignoreInteractable = false)
    {
        if (!ignoreInteractable && !IsButtonOn(GameButtons.Right)) return;
        // Here a press can only choose a way. CheckDecision drops it unless the robot waits at a
        // junction, so at an obstacle it moves nothing.
        if (currPathTween == null || isWaitingDecision || isWaitingObstacle)
        {
            CheckDecision("Forward");
            return;
        }
        // Repeating the current direction does nothing, but the opposite one passes once moveDelay
        // has run out, so the robot can turn round mid-path.
        if (moveDelay > 0f || isMovingForward) return;
        isWaitingPoint = false;
        didMove = true;
        isMovingForward = true;
        isMovingBackward = false;
        currPathTween.PlayForward();
        // The tween plays but stands still at time scale 0, so movement starts from rest and needs
        // the scale raised afterwards.
        currPathTween.TimeScale = 0f;
        moveDelay = PressDelay;
        if (LevelServices.Tutorials.CheckCurrentTutorial("controls-1", 0)) LevelServices.Tutorials.NextTutorial();
    }

    public void GoBackward(bool ignoreInteractable = false)
    {
        if (!ignoreInteractable && !IsButtonOn(GameButtons.Left)) return;
        if (currPathTween == null || isWaitingDecision || isWaitingObstacle)
        {
            CheckDecision("Backward");
            return;
        }
        if (moveDelay > 0f || isMovingBackward) return;
        isWaitingPoint = false;
        didMove = true;
        isMovingForward = false;
        isMovingBackward = true;
        currPathTween.PlayBackward();
        currPathTween.TimeScale = 0f;
        moveDelay = PressDelay;
    }

    /// <summary>"Go" without a direction: away from the end the robot stands at, else whichever way is open.</summary>
    public void GoDynamic()
    {
        float p = currPathTween?.ElapsedPercentage ?? 0f;
        if (currPathTween == null || p <= 0f) GoForward(false);
        else if (p >= 1f) GoBackward(false);
        // Reached mid-path, say at 0.4, or when the call above was refused. A robot already moving
        // keeps its direction; otherwise right is tried before left.
        if (!isMovingForward && !isMovingBackward)
        {
            if (IsButtonOn(GameButtons.Right)) GoForward(false);
            else if (IsButtonOn(GameButtons.Left)) GoBackward(false);
        }
    }

    public void GoBoost()
    {
        if (!IsButtonOn(GameButtons.Boost)) return;
        LevelServices.Face.PlayFaceAnimation("correct", 0, speedBoostTime, false);
        // Must run before the hearts are set up, because their lean reads the moving flags this
        // call may set.
        GoDynamic();
        maxSpeedMultiplier = BoostMultiplier;
        speedBoostTimer = 0f;
        isSpeedBoost = true;
        if (heartParticles != null)
        {
            // The hearts lean away from the direction of travel.
            if (isMovingForward) heartParticles.RotationOverLifetime = -0.5235988f;
            else if (isMovingBackward) heartParticles.RotationOverLifetime = 0.5235988f;
            heartParticles.Play();
        }
        if (LevelServices.Tutorials.CheckCurrentTutorial("controls-5", 0)) LevelServices.Tutorials.NextTutorial();
    }

    public void GoUp()
    {
        if (IsButtonOn(GameButtons.Up)) CheckDecision("Up");
    }

    public void GoDown()
    {
        if (IsButtonOn(GameButtons.Down)) CheckDecision("Down");
    }

    public void GoAction()
    {
        if (!IsButtonOn(GameButtons.Action)) return;
        if (LevelServices.Tutorials.CheckCurrentTutorial("controls-4", 1)) LevelServices.Tutorials.NextTutorial();
        if (isWaitingObstacle) TriggerObstacleAnimation();
    }

    /// <summary>
    /// Passing true skips only the console check; the waiting and moveDelay checks still apply.
    /// Other directions leave the robot where it is.
    /// </summary>
    public void AutoMove(DecisionOption.MoveOptions moveDir)
    {
        if (moveDir == DecisionOption.MoveOptions.Forward) GoForward(true);
        else if (moveDir == DecisionOption.MoveOptions.Backward) GoBackward(true);
    }

    public void SetIsCollecting(bool value) => isCollecting = value;
    public void SetWheelActive(bool active) => isWheelActive = active;
}
