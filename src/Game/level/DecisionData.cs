namespace Zibworks.Game;

/// <summary>A junction on a path and the ways out of it.</summary>
[Serializable]
public class DecisionData
{
    public bool isActive = true;
    public float percentage;
    public Vector2 percentagePoint;
    public DecisionOption[] Options = Array.Empty<DecisionOption>();
    public int TimesVisited;
    public List<DecisionOption> OptionsSeen = new();
}
