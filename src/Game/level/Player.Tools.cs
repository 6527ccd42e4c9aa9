namespace Zibworks.Game;

/// <summary>
/// The tool side of the robot. Building a tool on the blueprint, mounting it and the right and
/// wrong outcomes come with the tool work; for now the action button at an obstacle opens it.
/// </summary>
public partial class Player
{
    private void StartTools()
    {
        if (zibs != null) zibs.SceneObject.SetActive(false);
        if (tools != null)
        {
            toolsHome = tools.LocalPosition;
            tools.SceneObject.SetActive(false);
        }
        if (listenTube != null) listenTube.LocalScale = Vector3.Zero;
    }

    /// <summary>The action button at an obstacle: check the built tool and let the obstacle act.</summary>
    public void TriggerObstacleAnimation()
    {
        var obstacle = obstaclePoint?.obstacle;
        if (obstacle != null) obstacle.TriggerAction();
    }

    /// <summary>True while the Zibs or the tool animate, or the wrong-tool show runs.</summary>
    public bool GetIsAnimating() => false;

    /// <summary>The tool holder's resting place on the robot.</summary>
    public Vector3 ToolsHome => toolsHome;
}
