namespace Zibworks.Game;

/// <summary>An obstacle on a path: where the robot stops for it and where it goes on afterwards.</summary>
[Serializable]
public class ObstacleData
{
    public enum AutoMoveOptions
    {
        None = 0,
        Forwards = 1,
        Backwards = 2,
    }

    /// <summary>The tool (and for the cannon, the ball) that solves an obstacle. Lower-case names are tool type names.</summary>
    public enum ToolOptions
    {
        None = 0,
        Gear = 1,
        Hand = 2,
        Hammer = 3,
        Cannon_Cactus = 4,
        Cannon_Bowling = 5,
        Glove = 6,
        Bellows = 7,
        Shovel = 8,
        Mirror = 9,
        Umbrella = 10,
        Cork = 11,
        Fan = 12,
        Drill = 13,
        Packer = 14,
    }

    /// <summary>Names double as the slot objects on the blueprint and the robot's mounting points.</summary>
    public enum SlotOptions
    {
        TopSlot = 0,
        LeftSlot = 1,
        RightSlot = 2,
    }

    public bool isTutorialItem;
    public bool isDisabled;
    /// <summary>Set once the obstacle's action has started; a complete obstacle is never armed again.</summary>
    public bool isComplete;
    public bool isActive = true;
    public float percentage;
    public Vector2 percentagePoint;
    public bool isToolRequired;
    public Obstacle obstacle;
    /// <summary>Null: the robot goes on along the same path.</summary>
    public PathNode connectedPath;
    public float connectedPercentage;
    public Vector2 connectedPercentagePoint;
    public AutoMoveOptions autoMove;
    public ToolOptions[] toolOptions = Array.Empty<ToolOptions>();
    public SlotOptions[] availableSlots = Array.Empty<SlotOptions>();
}
