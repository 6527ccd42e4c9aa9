namespace Zibworks.Game;

/// <summary>
/// Stands in a level scene whose file could not be played: the child is taken back to the level grid
/// instead of being left in an empty scene. Tries again each frame until a scene change starts (the
/// loader may still be finishing this one).
/// </summary>
public sealed class LevelNotLoaded : Behaviour
{
    private bool left;

    public static void Place() => new SceneObject("LevelNotLoaded").AddComponent<LevelNotLoaded>();

    protected override void Update()
    {
        if (left || ConsoleServices.IsLoading()) return;
        left = ConsoleServices.OpenLevelSelect();
    }
}
