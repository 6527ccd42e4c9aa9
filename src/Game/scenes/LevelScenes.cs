using Zibworks.Engine.Follow;
using Zibworks.Engine.Paths;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Builds a level scene ("0-0" … "3-9") from its level file "Levels/W-L": the paths (tagged "path")
/// with their terrain, the objects the records name, the robot with its named children, and the
/// camera. A file that fails its checks is reported line by line and the child is taken back to the level grid.
/// </summary>
public static class LevelScenes
{
    public const string LevelFolder = "Levels/";

    [SceneBuilder("0-0"), SceneBuilder("0-1"), SceneBuilder("0-2"), SceneBuilder("0-3"), SceneBuilder("0-4"),
     SceneBuilder("0-5"), SceneBuilder("0-6"), SceneBuilder("0-7"), SceneBuilder("0-8"), SceneBuilder("0-9"),
     SceneBuilder("1-0"), SceneBuilder("1-1"), SceneBuilder("1-2"), SceneBuilder("1-3"), SceneBuilder("1-4"),
     SceneBuilder("1-5"), SceneBuilder("1-6"), SceneBuilder("1-7"), SceneBuilder("1-8"), SceneBuilder("1-9"),
     SceneBuilder("2-0"), SceneBuilder("2-1"), SceneBuilder("2-2"), SceneBuilder("2-3"), SceneBuilder("2-4"),
     SceneBuilder("2-5"), SceneBuilder("2-6"), SceneBuilder("2-7"), SceneBuilder("2-8"), SceneBuilder("2-9"),
     SceneBuilder("3-0"), SceneBuilder("3-1"), SceneBuilder("3-2"), SceneBuilder("3-3"), SceneBuilder("3-4"),
     SceneBuilder("3-5"), SceneBuilder("3-6"), SceneBuilder("3-7"), SceneBuilder("3-8"), SceneBuilder("3-9")]
    private static System.Collections.IEnumerator Build(Scene scene)
    {
        var level = Load(scene.Name, out bool parsedAhead);
        if (level == null)
        {
            LevelNotLoaded.Place();
            yield break;
        }
        // The scenery's pictures decode on a worker meanwhile.
        LevelScenery.Prefetch(level);
        // Reading the file and building from it are two frames' work, so neither holds the loader long;
        // a file parsed ahead leaves this frame nothing to do, so the build goes on at once.
        if (!parsedAhead) yield return null;
        LoadController.WaitForAhead(scene.Name);
        Build(level, scene.Name);
    }

    /// <summary>Reads and checks the level's file; null (with the reasons logged) when it cannot be played.</summary>
    public static LevelFile Load(string sceneName) => Load(sceneName, out _);

    private static LevelFile Load(string sceneName, out bool parsedAhead)
    {
        parsedAhead = false;
        var asset = Assets.Load<TextAsset>(LevelFolder + sceneName);
        if (asset == null)
        {
            Log.Error("Level not loaded: no level file " + LevelFolder + sceneName + ".json");
            return null;
        }
        var errors = new List<string>();
        LevelFile level;
        // Parsed ahead from the same bytes: taken as it is (each parse is a level of its own to build).
        if (parsing.TryRemove(sceneName, out var parse) && parse.Wait(Timeout.Infinite) && parse.Result.Bytes is { } bytes &&
            bytes.AsSpan().SequenceEqual(asset.Bytes))
        {
            level = parse.Result.Level;
            errors.AddRange(parse.Result.Errors);
            parsedAhead = true;
        }
        else level = LevelFileReader.Read(sceneName + ".json", asset.Text, errors);
        if (level != null)
        {
            ObstacleValidator.Check(level, MachineDocument, errors);
            // Without a catalogue (a bare test run) there is nothing to check the names against.
            var catalogue = LevelServices.Collectibles;
            if (catalogue.NameFor(new LevelData(level.world, level.level)) != null)
                CollectibleValidator.Check(level, catalogue.NameFor, catalogue.IsKnown, errors);
            if (errors.Count > 0) level = null;
        }
        foreach (var e in errors) Log.Error(e);
        if (level == null) Log.Error("Level not loaded: " + sceneName + " (" + errors.Count + " problems in its file)");
        return level;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<(byte[] Bytes, LevelFile Level, List<string> Errors)>> parsing = new();

    static LevelScenes()
    {
        Runtime.Resetting += parsing.Clear;
    }

    /// <summary>Reads and parses a level's file on a worker, so that <see cref="Load"/> finds it parsed; data only.</summary>
    public static void ParseAhead(string sceneName)
    {
        parsing.GetOrAdd(sceneName, name => Task.Run(() =>
        {
            var errors = new List<string>();
            byte[] bytes;
            try { bytes = File.ReadAllBytes(Assets.ResourceFile(LevelFolder + name, ".json")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, null, errors); }
            var level = LevelFileReader.Read(name + ".json", System.Text.Encoding.UTF8.GetString(bytes), errors);
            return (bytes, level, errors);
        }));
    }

    private static ObstacleValidator.Document MachineDocument(string name) =>
        Assets.Load<TextAsset>(MirelAnimations.Folder + "/" + name) is { } text ? ObstacleValidator.Document.Parse(text.Text) : null;

    /// <summary>Builds the level into the scene being built; false when its file failed.</summary>
    public static bool BuildLevel(string sceneName)
    {
        var level = Load(sceneName);
        if (level == null) return false;
        Build(level, sceneName);
        return true;
    }

    /// <summary>
    /// The paths of the level's route in order of travel: as the level lists them ("route"), else
    /// "main", then each path an obstacle's exit carries the robot on to. Paths reached only through
    /// junctions are side ways, not the route, unless the level lists them (a switchback's ledges).
    /// </summary>
    public static List<PathEntry> MainRoute(LevelFile level)
    {
        if (level.route.Count > 0)
            return level.route.Select(level.FindPath).Where(p => p != null).Distinct().ToList();
        var route = new List<PathEntry>();
        var next = level.FindPath("main");
        while (next != null && !route.Contains(next))
        {
            route.Add(next);
            var from = next;
            next = null;
            foreach (var id in from.obstaclePaths)
            {
                var p = id == null ? null : level.FindPath(id);
                if (p != null && !route.Contains(p)) { next = p; break; }
            }
        }
        return route;
    }

    public static Player Build(LevelFile level, string sceneName)
    {
        // The screens of the level before (its console, blueprint, finale) are gone with their scene.
        LevelServices.Reset();
        LevelServices.CurrentLevel = new LevelData(level.world, level.level);
        var console = GameCanvasBuilder.Create();
        LevelServices.Console = console;
        // The tool-tutorial panel first: obstacles ask it for their flip-books when they start.
        TutorialPanelArt.Create();
        var style = WorldStyle.For(level.world);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = level.cameraSize;
        camera.BackgroundColor = style.Sky;
        // The blueprint twins of the robot's face and wheels are for the blueprint camera only.
        camera.CullingMask = LayerMask.Everything & ~LayerMask.GetMask(LoadCustomization.BlueprintLayer);
        var follow = cameraObject.AddComponent<FollowCamera2D>();
        follow.View = new CameraFollowView(camera);
        follow.ZoomToFit.BaseSize = level.cameraSize;

        // Objects first, so records can point at them.
        var objects = new Dictionary<string, Component>();
        var holder = new SceneObject("Objects");
        foreach (var o in level.objects) objects[o.id] = LevelArt.MakeObject(o, holder.Transform, style);

        var nodes = new Dictionary<string, PathNode>();
        var grounds = level.paths.Where(p => p.terrainStyle == TerrainStyles.Ground && p.pathVec3.Count > 0).ToList();
        float levelLeft = grounds.Count > 0 ? grounds.Min(p => p.pathVec3.Min(v => v.X)) : 0f;
        float levelRight = grounds.Count > 0 ? grounds.Max(p => p.pathVec3.Max(v => v.X)) : 0f;
        foreach (var entry in level.paths)
        {
            var go = new SceneObject("path-" + entry.id) { Tag = PathNode.PathTag };
            go.Transform.Position = entry.position;
            var terrain = go.AddComponent<TerrainPath>();
            terrain.Points = entry.outline.ToList();
            terrain.SplitDistance = entry.splitDistance;
            var node = go.AddComponent<PathNode>();
            node.pathVec3 = entry.pathVec3.ToList();
            node.ZLayerOffset = entry.ZLayerOffset;
            node.ReversedPath = entry.ReversedPath;
            node.Terrain = terrain;
            var origin = new SceneObject(PathNode.OriginName, go.Transform);
            if (node.pathVec3.Count > 0) origin.Transform.Position = node.pathVec3[0];
            bool left = entry.pathVec3.Count > 0 && entry.pathVec3.Min(v => v.X) <= levelLeft + 0.01f;
            bool right = entry.pathVec3.Count > 0 && entry.pathVec3.Max(v => v.X) >= levelRight - 0.01f;
            LevelArt.MakeTerrain(go.Transform, terrain, entry.terrainStyle, style, left, right);
            var copy = go.AddComponent<CreateBlueprintTerrain>();
            copy.BlueprintMaterial = new Material("blueprint terrain") { Color = Palette.Get("blueprint_fill") };
            copy.Outline = LevelArt.TerrainOutline(terrain, entry.terrainStyle, left, right);
            copy.Ledge = entry.terrainStyle == TerrainStyles.Ledge;
            copy.GroundBottom = LevelArt.GroundBottom;
            nodes[entry.id] = node;
        }
        foreach (var entry in level.paths)
        {
            var node = nodes[entry.id];
            node.pointData = entry.pointData;
            for (int i = 0; i < entry.pointData.Count && i < entry.pointObjects.Count; i++)
                entry.pointData[i].AssociatedObjects = entry.pointObjects[i].Select(id => objects[id].SceneObject).ToArray();
            for (int i = 0; i < entry.collectibleData.Count; i++)
            {
                entry.collectibleData[i].item = objects[entry.collectibleItems[i]] as CollectibleItem;
                node.collectibleData.Add(entry.collectibleData[i]);
            }
            for (int i = 0; i < entry.decisionData.Count; i++)
            {
                var d = entry.decisionData[i];
                for (int k = 0; k < d.Options.Length; k++)
                {
                    var (pathId, signs) = entry.decisionRefs[i][k];
                    d.Options[k].connectedPath = pathId == null ? null : nodes[pathId];
                    d.Options[k].AssociatedSigns = signs.Select(s => (SignPost)objects[s]).ToArray();
                }
                node.decisionData.Add(d);
            }
            for (int i = 0; i < entry.obstacleData.Count; i++)
            {
                var o = entry.obstacleData[i];
                o.obstacle = objects[entry.obstacleIds[i]] as Obstacle;
                o.connectedPath = entry.obstaclePaths[i] == null ? null : nodes[entry.obstaclePaths[i]];
                node.obstacleData.Add(o);
            }
        }
        console.MainPath = MainRoute(level).Select(p => nodes[p.id]).ToArray();
        LevelScenery.Build(level, nodes);
        // The same scenery drawn as lines, for the blueprint camera.
        var blueprintScenery = LevelScenery.Build(level, nodes, null, blueprint: true);
        if (blueprintScenery != null) QuirraUtilities.SetLayerRecursive(blueprintScenery, LayerMask.NameToLayer(CreateBlueprintTerrain.LayerName));
        // The blueprint camera draws the level's set pieces too (machines, sign posts, collectibles and
        // their carriers), as line drawings of their pictures; what they add later takes their layer.
        int machineLayer = BlueprintView.EnsureMachineLayer();
        QuirraUtilities.SetLayerRecursive(holder, machineLayer);
        LevelServices.LevelCollectible = objects.Values.OfType<CollectibleItem>().FirstOrDefault();
        // The balloons and the rewards screen; the finale becomes the level's finish.
        EndScreens.Create(level.paths.SelectMany(p => nodes[p.id].obstacleData).Select(d => d.obstacle).Where(o => o != null).Distinct(),
            LevelServices.LevelCollectible);

        var robot = RobotArt.MakeLevelRobot();
        var player = robot.AddComponent<Player>();
        player.FollowCamera = follow;
        player.PoofTemplate = LevelArt.PoofTemplate();
        if (robot.Transform.Find("body")?.SceneObject.GetComponent<SpriteRenderer>() is { } body) BlueprintTwin.Attach(body);
        // The tank track has no drawing of its own: the blueprint draws its belt and links as lines.
        if (robot.Transform.Find("tread") is { } tread)
        {
            QuirraUtilities.SetLayerRecursive(tread.SceneObject, machineLayer);
            if (tread.SceneObject.GetComponent<TankTreads>()?.TreadPipTemplate is { } pip) QuirraUtilities.SetLayerRecursive(pip, machineLayer);
        }
        BlueprintCanvasBuilder.Create(camera);
        HelpPinArt.Create();

        // Keys and the gamepad press the console's buttons (its ConsoleInput); the autopilot taps them.
        // A headless run driven by recorded voice has no hand to drag the tools either: the autopilot builds them.
        if (Autopilot.Requested || VoiceWiring.HeadlessVoice)
        {
            var pilot = new SceneObject("Level Input");
            pilot.AddComponent<Autopilot>();
            pilot.AddComponent<BlueprintAutopilot>();
        }
        VoiceWiring.BuildLevel(console);
        Log.Info("Level built: " + sceneName + " (" + level.paths.Count + " paths, " + level.objects.Count + " objects)");
        return player;
    }
}
