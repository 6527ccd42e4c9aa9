namespace Zibworks.Game;

/// <summary>One way out of a junction.</summary>
[Serializable]
public class DecisionOption
{
    public enum PathOptions
    {
        Backward = 0,
        Forward = 1,
        Up = 2,
        Down = 3,
        GoToDecision = 4,
    }

    public enum MoveOptions
    {
        None = 0,
        Backward = 1,
        Forward = 2,
    }

    public enum SignOptions
    {
        Always = 0,
        Dynamic = 1,
        Never = 2,
    }

    /// <summary>Null: the robot stays on its current path.</summary>
    public PathNode connectedPath;
    /// <summary>Index into the decisionData of <see cref="connectedPath"/>.</summary>
    public int connectedDecision;
    public SignOptions signOption;
    public PathOptions pathOption;
    public MoveOptions moveDirection;
    public SignPost[] AssociatedSigns = Array.Empty<SignPost>();
}
