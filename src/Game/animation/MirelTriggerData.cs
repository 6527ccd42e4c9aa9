namespace Zibworks.Game;

/// <summary>A named event that fires when the clock passes <c>frameIndex</c> ÷ fps.</summary>
[Serializable]
public struct MirelTriggerData
{
    public string name;
    public int frameIndex;
}
