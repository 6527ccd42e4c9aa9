namespace Zibworks.Game;

/// <summary>One symbol of an animation document: an image sequence named <c>name</c>-0001 … and its registration point.</summary>
[Serializable]
public struct MirelLibraryItemData
{
    public int id;
    public string name;
    public int frames;
    /// <summary>Registration point of the images, in document pixels from their top-left corner.</summary>
    public Vector2 offset;
}
