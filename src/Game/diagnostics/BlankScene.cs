namespace Zibworks.Game;

/// <summary>An empty scene: what the game opens when no other scene is registered, and a quiet start for checks.</summary>
internal static class BlankScene
{
    [SceneBuilder(GameStartup.BlankScene)]
    private static void Build(Scene scene) { }
}
