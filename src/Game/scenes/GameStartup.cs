using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>The start-up hook: registers every scene of the game and picks the first one.</summary>
public static class GameStartup
{
    private static bool registered;

    public static void RegisterScenes()
    {
        LevelWiring.Install();
        LevelPreparation.Install();
        if (registered && SceneCatalogue.Contains(BlankScene)) return;
        SceneCatalogueRegistration.RegisterAssembly(typeof(GameStartup).Assembly);
        registered = true;
    }

    public const string BlankScene = "Blank";

    /// <summary>The scene the game opens with when none is asked for.</summary>
    public static string DefaultScene
    {
        get
        {
            foreach (var name in new[] { "Splash", "Title", "0-0" })
                if (SceneCatalogue.Contains(name)) return name;
            return BlankScene;
        }
    }

    /// <summary>
    /// Runs before the window opens (the program calls it first): the pictures the first scene read on
    /// the last start decode on workers meanwhile, and so does the work the scene loader would do ahead of it.
    /// </summary>
    public static void Prepare(LaunchOptions options)
    {
        RegisterScenes();
        var scene = options.Scene ?? DefaultScene;
        if (!SceneCatalogue.Contains(scene)) return;
        // The splash hands over to the title: the title's pictures are read ahead while it shows.
        StartupCache.Begin(scene, scene == SplashScene.SceneName ? Kivo.Trellan.Config.TITLE_SCREEN_SCENE : null);
        LoadController.PrepareAhead(scene);
    }

    /// <summary>Runs once the engine is up, before the first frame.</summary>
    public static void Boot(LaunchOptions options)
    {
        RegisterScenes();
        SaveManager.Load();
        AnalyticsManager.Load();
        // Start-up frames are long: the sound queues deeper until the first scene has settled.
        Engine.Audio.AudioSystem.Headroom = LoadController.LoadingHeadroom;
        // The two long-lived services, each on an object of its own that outlives every scene.
        QuirraSound.Load();
        TutorialManager.Load();
        // While the first scene shows, the speech model is installed and the microphone asked for.
        VoiceWiring.Boot();
        ParentsWiring.Install();
        Kivo.Trellan.ParentsSettings.ApplyStored();
        var scene = options.Scene ?? DefaultScene;
        if (!SceneCatalogue.Contains(scene))
        {
            Log.Error("Unknown scene: " + scene + ". Known scenes: " + string.Join(", ", SceneCatalogue.Names.OrderBy(n => n)));
            scene = DefaultScene;
        }
        // Every scene change after the first goes through the scene loader.
        Kivo.Trellan.SplashScreen.LoadScene = (name, fade) => LoadController.instance.LoadScene(name, fade);
        // Once the first scene is in, the scene loader gives it its sound sets and loads all music.
        var first = SceneManager.LoadSceneAsync(scene);
        // Nothing in the splash's first frame sounds (its music fades in over a second): its sound sets
        // and the music load on the frame after, so the first picture comes sooner. Any other first
        // scene may speak or play as it starts, so it gets its sounds at once.
        if (scene == SplashScene.SceneName) first.Completed += _ => LoadController.instance.StartRoutine(LoadAfterFirstFrame());
        else first.Completed += _ => LoadController.Load();
    }

    private static System.Collections.IEnumerator LoadAfterFirstFrame()
    {
        // The scene comes in before its first frame (a host finishes the first load ahead) or during
        // it: two frames on, that first frame has been drawn either way.
        int start = Time.FrameCount;
        while (Time.FrameCount < start + 2) yield return null;
        LoadController.Load();
    }
}
