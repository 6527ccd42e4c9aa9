namespace Zibworks.Game;

/// <summary>
/// An obstacle on a path. The full obstacle (entry animation, blueprint, action, exit) comes with the
/// obstacle work; until then an obstacle waits for the action button and lets the robot through, so a
/// level can be played from start to finish.
/// </summary>
public class Obstacle : Behaviour
{
    /// <summary>What the camera frames while the robot stands at this obstacle.</summary>
    public List<Transform> CameraTargets = new();
    /// <summary>The tool that solves it; an authored id from the level file.</summary>
    public ObstacleData.ToolOptions CorrectTool;
    public ObstacleData.SlotOptions CorrectSlot;

    protected ObstacleData currentData;
    protected bool isAnimating;

    public ObstacleData CurrentData => currentData;
    public virtual bool GetIsAnimating() => isAnimating;

    /// <summary>The robot has stopped at the obstacle's record.</summary>
    public virtual void TriggerObstacle(ObstacleData data)
    {
        currentData = data;
        Player.instance?.Console?.ActivateButtons(new List<string> { GameButtons.Action });
        Player.instance?.Console?.UpdateBlockRaycast(true);
    }

    /// <summary>The action button at this obstacle. Without tools the obstacle simply opens.</summary>
    public virtual void TriggerAction()
    {
        if (currentData == null) return;
        currentData.isComplete = true;
        SceneObject.SetActive(false);
        currentData = null;
        Player.instance?.TriggerObstacleComplete();
    }
}
