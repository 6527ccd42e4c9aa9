using System.Collections;

namespace Zibworks.Game;

/// <summary>
/// `zibworks --scene LoaderTour`: scene changes through the Load Controller with nobody at the controls,
/// to look at the cover and listen to the music cross-fades. It opens level 1-3 with the roller, lets it
/// play for <see cref="SecondsPerLevel"/> seconds (with --autoplay the robot drives), then level 2-0, and
/// stays there.
/// </summary>
public static class LoaderTour
{
    public const string SceneName = "LoaderTour";
    public const float SecondsPerLevel = 7f;
    public static readonly string[] Levels = { "1-3", "2-0" };

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        var guide = new SceneObject("Loader Tour");
        SceneObject.DontDestroyOnLoad(guide);
        guide.AddComponent<LoaderTourGuide>();
    }
}

internal sealed class LoaderTourGuide : Behaviour
{
    private static readonly string[] ReturningPlayer =
        { "controls-1", "controls-2", "controls-3", "controls-4", "controls-5", "voice-1", "voice-2", "voice-3", "obstacle-1", "obstacle-2", "obstacle-3", "pin-1" };

    protected override void Start() => StartRoutine(Tour());

    private IEnumerator Tour()
    {
        yield return new WaitSeconds(0.5f);
        foreach (var scene in LoaderTour.Levels)
        {
            if (LevelData.TryParse(scene, out var level)) SaveManager.CurrentLevelData = level;
            // A returning player: the tour is for the cover and the music, not the first-time voice guides.
            foreach (var seen in ReturningPlayer) SaveManager.AddTutorial(seen);
            var loader = LoadController.instance;
            loader.LoadScene(scene, false);
            while (loader.isLoading) yield return null;
            // ... who has watched every machine's flip-book already.
            if (TutorialCanvas.instance is { } panel)
                foreach (var kind in Enum.GetValues<Obstacle._ToolType>()) panel.ViewedTutorials.Add("gif-" + kind);
            yield return new WaitSeconds(LoaderTour.SecondsPerLevel);
        }
        SceneObject.Destroy(SceneObject);
    }
}
