using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>The start-up hook: registers every scene of the game and picks the first one.</summary>
public static class GameStartup
{
    private static bool registered, prepared;

    public static void RegisterScenes()
    {
        LevelWiring.Install();
        if (!prepared)
        {
            prepared = true;
            // While the loader's cover sweeps in, a worker paints the level's console and the robot's
            // faces are built, so the level's first frame does neither.
            LoadController.AddPreparation(IsLevel, GameCanvasBuilder.PaintArt);
            LoadController.AddWarmUp(IsLevel, LevelWarmUp);
        }
        if (registered && SceneCatalogue.Contains(BlankScene)) return;
        SceneCatalogueRegistration.RegisterAssembly(typeof(GameStartup).Assembly);
        registered = true;
    }

    private static bool IsLevel(string name) => LevelData.TryParse(name, out _);

    private static System.Collections.IEnumerable LevelWarmUp(string scene)
    {
        // The world's scenery pictures, as the level's file names them: decoded on a worker, then indexed.
        var file = Assets.Load<TextAsset>(LevelScenes.LevelFolder + scene);
        if (file != null && Engine.Json.JsonNode.TryParse(file.Text, out var root, out _) && root["scenery"]["atlas"].AsString is { } atlas)
        {
            string path = SceneryAtlas.Folder + atlas, png = Assets.ResourceFile(path, ".png");
            if (!Assets.IsLoaded<Engine.Rendering.Texture>(path) && File.Exists(png))
            {
                var decoding = Task.Run(() => Engine.Rendering.Texture.LoadFile(png));
                while (!decoding.IsCompleted) yield return null;
                if (decoding.IsCompletedSuccessfully)
                {
                    decoding.Result.Name = Path.GetFileName(path);
                    Assets.Put(path, decoding.Result);
                }
            }
            yield return null;
            SceneryAtlas.Load(atlas);
        }
        yield return null;
        foreach (var face in RobotArt.FaceNames)
        {
            MirelAnimations.Template("face-" + face);
            yield return null;
            MirelAnimations.Template("face-" + face + "-blueprint");
            yield return null;
        }
        RobotArt.LevelFaces();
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
        first.Completed += _ => LoadController.Load();
    }
}
