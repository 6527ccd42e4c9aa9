namespace Zibworks.Game;

/// <summary>Where a collectible lies on a path. Once picked up it is never armed again.</summary>
[Serializable]
public class CollectibleData
{
    public bool isTutorialItem;
    public bool isDisabled;
    public bool isActive = true;
    public float percentage;
    public Vector2 percentagePoint;
    public CollectibleItem item;
}
