/*
 * Follows a level from its authored description to a file and on to a built scene. LevelAuthoring
 * turns the description into a level, LevelFileWriter writes it, LevelFileReader checks and reads
 * it back, and LevelScenes builds the objects. Most tests start from the text made by
 * BuildFileText; the failure tables change one field of valid input through Set and check the
 * message. Reader and authoring report into an error list instead of throwing, and the reader
 * returns null for a bad file.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.level;

public class LevelFileTests
{
    /// <summary>A small valid level description: a main path with a junction to a hill path, an obstacle and a collectible.</summary>
    private const string Description = """
    {
      "world": 1, "level": 2, "cameraSize": 10,
      "paths": [
        { "id": "main", "position": [0, 0], "ReversedPath": false, "style": "ground",
          "outline": [[40, 0], [30, 1], [20, 0], [10, 1], [0, 0]],
          "points": [ { "at": [2, 0], "option": "Start", "objects": ["sign"] }, { "at": [38, 0], "option": "Finish" } ],
          "collectibles": [ { "at": [8, 1], "item": "star" } ],
          "decisions": [ { "at": [12, 1], "options": [
              { "path": null, "decision": 0, "sign": "Always", "button": "Forward", "move": "Forward", "signs": ["sign"] },
              { "path": "hill", "decision": 0, "sign": "Dynamic", "button": "Up", "move": "Forward", "signs": [] } ] } ],
          "obstacles": [ { "at": [25, 0], "obstacle": "rock", "toolRequired": true, "exitPath": null, "exit": [28, 0],
              "autoMove": "Forwards", "tools": ["Gear", "Hammer"], "slots": ["TopSlot"] } ] },
        { "id": "hill", "position": [12, 1], "ReversedPath": true, "style": "ledge",
          "outline": [[0, 0], [4, 3], [8, 0]],
          "points": [], "collectibles": [], "obstacles": [],
          "decisions": [ { "at": [0, 0], "options": [
              { "path": "main", "decision": 0, "sign": "Always", "button": "Down", "move": "None", "signs": [] } ] } ] }
      ],
      "objects": [
        { "id": "rock", "type": "obstacle", "position": [25, 0, -1], "ToolType": "Gears", "CorrectTool": "Gear", "CorrectSlots": ["TopSlot"],
          "EnterLocation": [0, 0], "ExitLocation": [3, 0] },
        { "id": "star", "type": "collectible", "position": [8, 2, -1], "key": "sticker-w2-3" },
        { "id": "sign", "type": "sign", "position": [13, 2, 0.5], "signType": "Right", "signExtra": "None" }
      ]
    }
    """;

    /// <summary>
    /// Runs the description through authoring and the writer, and stops if the description itself
    /// gives errors, so callers start from valid text. It also creates a host, which is why several
    /// callers make none themselves.
    /// </summary>
    private static string BuildFileText()
    {
        new HeadlessHost();
        var errors = new List<string>();
        var level = LevelAuthoring.Build("1-2", JsonNode.Parse(Description), errors);
        Assert.Empty(errors);
        return LevelFileWriter.Write(level).ToString(indented: true);
    }

    [Fact]
    public void AuthoringDerivesPercentagesFromAuthoredPointsAndRoundTrips()
    {
        var text = BuildFileText();
        var errors = new List<string>();
        var level = LevelFileReader.Read("1-2.json", text, errors);
        Assert.Empty(errors);
        var main = level.FindPath("main");
        // The outline runs right to left; reversed, fraction 0 sits at x = 0.
        Assert.Equal(0f, main.pathVec3[0].X, 3);
        Assert.Equal(40f, main.pathVec3[^1].X, 3);
        Assert.Equal(-2f, main.position.Z);
        float length = PathUtils.CalculateLength(main.pathVec3);
        // The obstacle's fraction must be the length along the path up to its point divided by the
        // whole length.
        Assert.Equal(PathUtils.CalculateCurrentLength(main.pathVec3, new Vector2(25, 0)) / length, main.obstacleData[0].percentage, 3);
        // The start at x = 2 and the finish at x = 38 on a path 40 wide come out near 0.05 and
        // 0.95.
        Assert.True(main.pointData[0].percentage < 0.1f && main.pointData[1].percentage > 0.9f);
        // The hill is placed at (12, 1): its local points are converted before measuring.
        var hill = level.FindPath("hill");
        // The last outline point (8, 0) plus the position (12, 1) gives (20, 1), and it comes
        // first because the outline is reversed.
        Assert.Equal(new Vector3(20, 1, -2), hill.pathVec3[0]);
        // The junction is authored at local (0, 0), which is (12, 1) in the level. That is the
        // last point after the reversal, hence the fraction 1.
        Assert.Equal(1f, hill.decisionData[0].percentage, 3);
        Assert.True(hill.ReversedPath);
        Assert.Equal(new[] { ObstacleData.ToolOptions.Gear, ObstacleData.ToolOptions.Hammer }, main.obstacleData[0].toolOptions);
    }

    [Fact]
    public void TheBuiltSceneWiresRecordsToTheirObjectsAndPaths()
    {
        var text = BuildFileText();
        var level = LevelFileReader.Read("1-2.json", text, new List<string>());
        var robot = LevelScenes.Build(level, "1-2");
        // The nodes are expected in the order of the file's paths, main and then hill; the index
        // checks below depend on it.
        var nodes = SceneObject.FindAllWithTag("path").Select(o => o.GetComponent<PathNode>()).ToArray();
        Assert.Equal(2, nodes.Length);
        var main = nodes[0];
        // The file names paths and objects by id; building must turn each id into a reference to
        // the object itself, while a null path stays null.
        Assert.Same(nodes[1], main.decisionData[0].Options[1].connectedPath);
        Assert.Null(main.decisionData[0].Options[0].connectedPath);
        Assert.Equal("sign", main.decisionData[0].Options[0].AssociatedSigns[0].Name);
        Assert.Equal("rock", main.obstacleData[0].obstacle.Name);
        Assert.Equal("star", main.collectibleData[0].item.Name);
        // The robot starts on main, the path that holds the Start point.
        Assert.Same(main, robot.currPath);
        Assert.Equal("sign", main.pointData[0].AssociatedObjects.Single().Name);
        Assert.Equal(new LevelData(1, 2), LevelServices.CurrentLevel);
    }

    [Fact]
    public void TheRouteIsMainAndObstacleExitsUnlessTheLevelListsIt()
    {
        var level = LevelFileReader.Read("1-2.json", BuildFileText(), new List<string>());
        // Without a listed route, hill is left out because it is reached by a junction, and the
        // rock's exitPath is null, so main stands alone.
        Assert.Equal(new[] { "main" }, LevelScenes.MainRoute(level).Select(p => p.id));
        // A switchback drives on along its ledges: the progress bar joins them in that order.
        var root = JsonNode.Parse(BuildFileText());
        Set(root, "route", "[\"main\", \"hill\"]");
        var errors = new List<string>();
        level = LevelFileReader.Read("1-2.json", root.ToString(), errors);
        Assert.Empty(errors);
        Assert.Equal(new[] { "main", "hill" }, LevelScenes.MainRoute(level).Select(p => p.id));
        // Writing and reading once more shows that the writer keeps the route.
        var reread = LevelFileReader.Read("1-2.json", LevelFileWriter.Write(level).ToString(indented: true), errors);
        Assert.Equal(new[] { "main", "hill" }, reread.route);
    }

    /// <summary>
    /// Each row breaks one field of the valid file: the field, its new value as JSON text ("-"
    /// removes it), the expectation the message must state, and what it must say it found. Paths
    /// are 0 main and 1 hill; objects are 0 rock, 1 star and 2 sign. Values such as 1e39 are valid
    /// JSON but exceed a float's largest value of about 3.4e38, so they test the range check and
    /// not the parser.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        // field to change (JSON path into the level file), new value, expected fragment of the message
        { "paths[0].pointData[0].percentage", "\"half\"", "paths[0].pointData[0].percentage: expected a number", "the text \"half\"" },
        { "paths[0].pointData[0].percentage", "1.5", "paths[0].pointData[0].percentage: expected a number from 0 to 1", "1.5" },
        { "paths[0].pointData[0].isActive", "-", "paths[0].pointData[0].isActive: expected true or false", "missing" },
        { "paths[0].pointData[0].pointOption", "\"Begin\"", "pointOption: expected one of None, Start, Finish, PreventLeft, PreventRight, Start_Tutorial", "Begin" },
        { "paths[0].pointData[0].pointOption", "1", "pointOption: expected one of", "the number 1" },
        { "paths[0].obstacleData[0].obstacle", "\"boulder\"", "paths[0].obstacleData[0].obstacle: expected the id of a obstacle in objects", "\"boulder\" (unknown)" },
        { "paths[0].collectibleData[0].item", "\"rock\"", "paths[0].collectibleData[0].item: expected the id of a collectible", "(a obstacle)" },
        { "paths[0].decisionData[0].Options[1].connectedDecision", "3", "paths[0].decisionData[0].Options[1].connectedDecision: expected a junction index of path \"hill\" (0 to 0)", "found 3" },
        { "paths[0].decisionData[0].Options[1].connectedPath", "\"cliff\"", "Options[1].connectedPath: expected the id of a path", "\"cliff\" (unknown)" },
        { "paths[1].pathVec3", "[[0, 0, 0]]", "paths[1].pathVec3: expected at least 2 points", "a list" },
        { "paths[0].obstacleData[0].toolOptions[0]", "\"Spoon\"", "toolOptions[0]: expected one of None, Gear", "Spoon" },
        { "objects[1].id", "\"rock\"", "objects[1].id: expected an id used once", "\"rock\" again" },
        { "paths[0].decisionData[0].OptionsSeen", "[1]", "OptionsSeen: expected an empty list", "a list" },
        { "world", "7", "world: expected 0 to 3", "7" },
        { "paths[0].pointData[0].AssociatedObjects", "[\"nowhere\"]", "pointData[0].AssociatedObjects[0]: expected the id of an object", "(unknown)" },
        // Numbers too big for a float, paths without length or ground, a file holding another level.
        { "paths[0].pathVec3[1]", "[1e39, 0, -2]", "paths[0].pathVec3[1]: expected a point [x, y, z]", "a list" },
        { "paths[0].ZLayerOffset", "1e39", "paths[0].ZLayerOffset: expected a finite number", "1E+39" },
        { "objects[0].position", "[0, -1e40, 0]", "objects[0].position: expected a point [x, y, z]", "a list" },
        { "paths[0].terrain.outline[1]", "[3e7, 0]", "paths[0].terrain.outline[1]: expected a point [x, y] within ±10000", "a list" },
        { "paths[1].pathVec3", "[[3, 1, -2], [3, 1, 0]]", "paths[1].pathVec3: expected points that make a path of some length", "a list" },
        { "paths[0].terrain.outline", "[[1, 0]]", "paths[0].terrain.outline: expected at least 2 points", "a list" },
        { "paths[1].pathVec3", "[[20, 1, -2], [16, 4, -2], [12, 1, 5]]", "paths[1].pathVec3: expected points at one depth (z)", "a list" },
        { "level", "5", "level: expected 2 (as in the file's name)", "the number 5" },
        { "paths[0].decisionData[0].Options[0].pathOption", "\"GoToDecision\"", "Options[0].connectedPath: expected the id of a path for a GoToDecision way", "found null" },
        // Obstacles: an unknown machine, a correct slot or tool the blueprint does not offer.
        { "objects[0].ToolType", "\"Catapult\"", "objects[0].ToolType: expected one of None, Bellows, Bubble", "Catapult" },
        { "objects[0].ToolType", "\"None\"", "objects[0].ToolType: expected a machine kind (not None)", "None" },
        { "objects[0].CorrectSlots", "[\"LeftSlot\"]", "paths[0].obstacleData[0].availableSlots: expected to offer LeftSlot, a correct slot of obstacle \"rock\"", "[TopSlot]" },
        { "objects[0].CorrectSlots", "[]", "objects[0].CorrectSlots: expected at least one slot for the tool Gear", "a list" },
        { "objects[0].CorrectTool", "\"Drill\"", "paths[0].obstacleData[0].toolOptions: expected to offer Drill", "[Gear, Hammer]" },
        { "objects[0].ObstacleSFX", "3", "objects[0].ObstacleSFX: expected a text (empty for none)", "the number 3" },
        // The route as authored: paths of the level, each once.
        { "route", "[\"main\", \"cliff\"]", "route[1]: expected the id of a path", "\"cliff\" (unknown)" },
        { "route", "[\"main\", \"main\"]", "route[1]: expected each path once", "\"main\" again" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFieldsAreReportedWithFileFieldAndExpectation(string field, string value, string message, string found)
    {
        var root = JsonNode.Parse(BuildFileText());
        Set(root, field, value);
        var errors = new List<string>();
        var level = LevelFileReader.Read("1-2.json", root.ToString(), errors);
        Assert.Null(level);
        // One error and no more may carry the expected text, though a single change may also cause
        // other errors.
        var hit = Assert.Single(errors, e => e.Contains(message));
        Assert.StartsWith("1-2.json: ", hit);
        // The found value is looked for in the same message, so it cannot be matched by an
        // unrelated error.
        Assert.Contains(found, hit);
    }

    /// <summary>
    /// These rows address the authored names, such as points and option, where the file has
    /// pointData and pointOption. Messages start with the level's name without ".json". Points are
    /// checked against the path: main ends at x = 40, so 380 is 340 units off, and an exit at (28,
    /// 9) lies about 8 units above a path that is only 1 high.
    /// </summary>
    public static TheoryData<string, string, string> BadDescriptions => new()
    {
        // field of the description to change, new value, expected message
        { "paths[0].points[1].option", "\"Begin\"", "1-2: paths[0].points[1].option: expected one of None, Start, Finish" },
        { "paths[0].points[1].option", "-", "1-2: paths[0].points[1].option: expected a value, found nothing" },
        { "paths[0].obstacles[0].tools[1]", "\"Spoon\"", "1-2: paths[0].obstacles[0].tools[1]: expected one of None, Gear" },
        { "paths[0].decisions[0].options[1].button", "-", "1-2: paths[0].decisions[0].options[1].button: expected a value" },
        { "paths[0].collectibles[0].at", "-", "1-2: paths[0].collectibles[0].at: expected a value, found nothing" },
        // A slip of the keyboard: 380 for 38 would clamp the finish to the path's end without a word.
        { "paths[0].points[1].at", "[380, 0]", "1-2: paths[0].points[1].at: expected a point on its path (within 3 units), found [380, 0], 340 units away" },
        { "paths[0].obstacles[0].exit", "[28, 9]", "1-2: paths[0].obstacles[0].exit: expected a point on its path" },
        { "paths[1].id", "-", "1-2: paths[1].id: expected a value, found nothing" },
        { "world", "-", "1-2: world: expected a value, found nothing" },
        { "paths[1].outline[1]", "[4, 3e7]", "1-2: paths[1].outline[1]: expected a point within ±10000" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void BadDescriptionsAreReportedWithTheirField(string field, string value, string message)
    {
        // BuildFileText is not used here, so the host is created directly.
        new HeadlessHost();
        var root = JsonNode.Parse(Description);
        Set(root, field, value);
        var errors = new List<string>();
        LevelAuthoring.Build("1-2", root, errors);
        // It is enough that one error starts with the expected text; other errors are allowed and
        // the returned level is not looked at.
        Assert.Contains(errors, e => e.StartsWith(message));
    }

    /// <summary>
    /// The rows include text that does not parse and a list where an object is needed. Each must
    /// give null and at least one error that names the file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("")]
    public void TextThatIsNoLevelIsRefusedWithoutACrash(string text)
    {
        var errors = new List<string>();
        Assert.Null(LevelFileReader.Read("0-0.json", text, errors));
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.StartsWith("0-0.json: ", e));
    }

    [Fact]
    public void ABadLevelFileDoesNotLoadAndTheGameGoesOn()
    {
        new HeadlessHost();
        using var log = Log.Capture();
        var root = JsonNode.Parse(BuildFileText());
        Set(root, "paths[0].obstacleData[0].obstacle", "\"boulder\"");
        GameStartup.RegisterScenes();
        // The scenes are registered just above, so this host is made without a reset.
        var host = new HeadlessHost(reset: false);
        // The bad text replaces the level's asset before the scene is loaded. It still describes
        // world 1, level 2 under the name 0-0, so the log may hold further errors; the check below
        // looks for the obstacle's.
        Assets.Put("Levels/0-0", new TextAsset("0-0", root.ToString()));
        host.LoadScene("0-0");
        host.Frame(3);
        // No robot may exist, which shows that the scene was not partly built from the refused
        // level.
        Assert.Null(Player.instance);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("0-0.json: paths[0].obstacleData[0].obstacle"));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Level not loaded: 0-0"));
        // Not left in an empty scene: the child goes back to the level grid.
        for (int i = 0; i < 600 && SceneManager.ActiveSceneName != MainScene.SceneName; i++) host.Frame(1);
        // The loop also ends after 600 frames, so this line decides whether the return really
        // happened.
        Assert.Equal(MainScene.SceneName, SceneManager.ActiveSceneName);
    }

    /// <summary>Sets (or with "-", removes) a field addressed like "paths[0].pointData[1].isActive".</summary>
    private static void Set(JsonNode root, string path, string value)
    {
        // Dropping "]" and splitting at "." and "[" turns "paths[0].pointData[1].isActive" into
        // paths, 0, pointData, 1, isActive.
        var parts = path.Replace("]", "").Split('.', '[');
        var node = root;
        // Walks to the parent of the addressed field: numeric parts index a list, others name a
        // field. The parents must already exist.
        for (int i = 0; i < parts.Length - 1; i++) node = int.TryParse(parts[i], out var k) ? node[k] : node[parts[i]];
        var last = parts[^1];
        // Removal returns before the parse, since "-" is not JSON.
        if (value == "-") { node.Remove(last); return; }
        // The value is JSON text, so a string must bring its own quotes, as in "\"half\"", while
        // 1.5 stays a number.
        var v = JsonNode.Parse(value);
        // A numeric last part, as in toolOptions[0], replaces that list element; otherwise the
        // named field is set.
        if (int.TryParse(last, out var idx)) node[idx] = v;
        else node[last] = v;
    }
}
