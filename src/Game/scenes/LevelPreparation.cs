using Zibworks.Engine.Json;

namespace Zibworks.Game;

/// <summary>
/// What a level needs before it is built, done while the scene loader's cover sweeps in (or, for the app's
/// first scene, while the window opens), so the level's first frame does not do it: workers read the level's
/// file and the console's and the blueprint's pictures and paint the tutorial panel, the world's scenery
/// pictures are decoded on a worker, and the animation documents the level shows (the robot's face, the Zibs,
/// the tools, the poof, the level's machines) are built a few a frame.
/// </summary>
public static class LevelPreparation
{
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        LoadController.AddPreparation(IsLevel, GameCanvasBuilder.PaintArt);
        LoadController.AddPreparation(IsLevel, BlueprintArt.Preload);
        LoadController.AddPreparation(IsLevel, VoiceWiring.PaintArt);
        LoadController.AddPreparation(IsLevel, TutorialPanelArt.PaintArt);
        LoadController.AddPreparation(IsLevel, LevelScenes.ParseAhead);
        LoadController.AddWarmUp(IsLevel, WarmUp);
    }

    private static bool IsLevel(string name) => LevelData.TryParse(name, out _);

    private static System.Collections.IEnumerable WarmUp(string scene)
    {
        var file = Assets.Load<TextAsset>(LevelScenes.LevelFolder + scene);
        JsonNode root = null;
        if (file != null) JsonNode.TryParse(file.Text, out root, out _);
        yield return null;

        // The world's scenery pictures, decoded on a worker, then indexed.
        if (root?["scenery"]["atlas"].AsString is { } atlas)
        {
            // Both the plain pictures and their blueprint twin: the level builds the blueprint copy too.
            var decoding = Task.WhenAll(SceneryAtlas.Prefetch(atlas), SceneryAtlas.Prefetch(atlas, blueprint: true));
            while (!decoding.IsCompleted) yield return null;
            SceneryAtlas.Load(atlas);
            yield return null;
            SceneryAtlas.Load(atlas, blueprint: true);
            yield return null;
        }

        var documents = new List<string> { "zibs", "tools", "poof" };
        // Only the face the robot wears: the others are built if the child ever picks them.
        var face = RobotArt.SavedLevelFace();
        documents.AddRange(new[] { "face-" + face.type, "face-" + face.type + "-blueprint" });
        if (root != null)
            foreach (var o in root["objects"])
                if (o["type"].AsString == ObjectEntry.Obstacle && Enum.TryParse<Obstacle._ToolType>(o["ToolType"].AsString, out var kind))
                    documents.Add(Obstacle.DocumentName(kind));
        foreach (var document in documents.Distinct())
        {
            if (Assets.IsLoaded<SceneObject>(MirelAnimations.Folder + "/" + document)) continue;
            MirelAnimations.Template(document);
            yield return null;
        }
        _ = face.template;
        yield return null;
        _ = face.blueprintTemplate;
    }
}
