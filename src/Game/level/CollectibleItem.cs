namespace Zibworks.Game;

/// <summary>
/// A sticker or pattern lying on a path. The pick-up show (frozen time, flight to the console) comes
/// with the collectibles work; here the item is taken at once and hidden.
/// </summary>
public class CollectibleItem : Behaviour
{
    /// <summary>The catalogue key of the sticker or pattern.</summary>
    public string CollectibleKey;

    public bool IsReady { get; protected set; } = true;
    public bool IsCollected { get; protected set; }

    public virtual void CollectItem()
    {
        if (IsCollected) return;
        IsCollected = true;
        SceneObject.SetActive(false);
    }
}
