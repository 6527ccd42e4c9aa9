/*
 * Follows the scenery record of a level file from authoring to the running level. The first tests
 * read the shipped files, check them against their world's atlas, and fill some again from their
 * descriptions to see that the same record comes out. A deliberately broken record shows how
 * faults are reported. The rest build scenery into a scene, either by loading a registered level
 * or by calling LevelScenery.Build with path nodes made by hand, and examine textures, references,
 * colours, placement and memory use. Atlases are kept in a static cache that the tests share.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.scenery;

/// <summary>The scenery records of the level files: checked on reading, filled reproducibly, built into the level.</summary>
public class SceneryRecordTests
{
    private static string LevelsFolder => Path.Combine(Folders.Resources, "Levels");
    /// <summary>
    /// Holds what levels are made from, the descriptions and the world templates, while
    /// LevelsFolder holds the finished files that the game reads.
    /// </summary>
    private static string ContentFolder => Path.Combine(Folders.Assets, "..", "content");

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        // Four worlds of ten levels give 40 cases, "0-0" to "3-9".
        for (int w = 0; w < 4; w++) for (int l = 0; l < 10; l++) data.Add(w + "-" + l);
        return data;
    }

    /// <summary>
    /// Joins the index and the picture of the same name. Errors are asserted here so that a bad
    /// atlas fails with its own messages and not later as unknown pictures in a level.
    /// </summary>
    private static SceneryAtlas AtlasFile(string name)
    {
        string dir = Path.Combine(Folders.Resources, "Scenery");
        var errors = new List<string>();
        var atlas = SceneryAtlas.FromIndex(name, File.ReadAllText(Path.Combine(dir, name + ".json")),
            Texture.LoadFile(Path.Combine(dir, name + ".png")), errors);
        Assert.Empty(errors);
        return atlas;
    }

    /// <summary>
    /// Filled on first use, so a picture file is decoded once per world and not again for each of
    /// the 40 levels. Tests of one class run one after another, so the dictionary needs no lock.
    /// </summary>
    private static readonly Dictionary<string, SceneryAtlas> atlases = new();
    private static SceneryAtlas Atlas(string name) => atlases.TryGetValue(name, out var a) ? a : atlases[name] = AtlasFile(name);

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelFileHasSoundSceneryOfItsWorld(string name)
    {
        var errors = new List<string>();
        var level = LevelFileReader.Read(name + ".json", File.ReadAllText(Path.Combine(LevelsFolder, name + ".json")), errors);
        // Checked before the scenery is touched, as a refused level comes back as null.
        Assert.Empty(errors);
        Assert.NotNull(level.scenery);
        string atlas = SceneryRecords.AtlasName(level.scenery);
        // A level dressed with another world's atlas could pass the record check, so the match
        // with the level's world is asserted by itself.
        Assert.Equal("world-" + level.world, atlas);
        // The path ids go along because decorators name the paths they stand on. The result is
        // null when anything is wrong, and the messages go into the same list.
        Assert.NotNull(SceneryRecords.Check(name + ".json", level.scenery, level.paths.Select(p => p.id).ToList(), errors, Atlas(atlas)));
        Assert.Empty(errors);
        // Every part of a world's look is there: layers moving at different speeds, hills, clouds, decorations.
        var text = level.scenery.ToString();
        // The quotes around the name make it match a whole key or text and not a piece of a longer
        // one.
        foreach (var part in new[] { "ParallaxManager", "HillManager", "ObjectManager", "CloudManager", "TerrainDecorator", "SceneryBand" })
            Assert.Contains("\"" + part + "\"", text);
        if (level.world == 2) Assert.Contains("\"WaterController\"", text);
        if (level.world == 3) Assert.Contains("\"SnowFall\"", text);
        // Fixes the layout too: the parallax layers must belong to the root's first child.
        var layers = level.scenery["root"]["children"][0]["components"]["ParallaxManager"]["ParallaxLayers"];
        Assert.True(layers.Count >= 4);
        // Equal counts mean that no two layers share a speed; two that did would move as one.
        Assert.Equal(layers.Count, layers.Select(l => l["speed"].AsFloat).Distinct().Count());
    }

    [Theory]
    [InlineData("0-3")]
    [InlineData("1-8")]
    [InlineData("2-6")]
    [InlineData("3-9")]
    public void FillingALevelAgainGivesItsFileExactly(string name)
    {
        new HeadlessHost();
        var templates = new Func<int, JsonNode>(w => JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder, "scenery", "world-" + w + ".json"))));
        // The templates are handed over as a function of the world number, and the atlases come
        // from the shared cache.
        var authoring = new SceneryAuthoring(templates, Atlas);
        var description = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder, "levels", name + ".json")));
        var errors = new List<string>();
        // The seed is part of the description, so building twice from the same one must give the
        // same scenery.
        var level = LevelAuthoring.Build(name, description, errors, authoring);
        Assert.Empty(errors);
        // Only the scenery is compared; a difference elsewhere in the level file does not fail
        // this test.
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelsFolder, name + ".json")))[SceneryRecords.Key];
        // Through the file's own rounding: what the tool writes is what it would write again.
        var again = JsonNode.Parse(LevelFileWriter.Write(level).ToString(indented: true))[SceneryRecords.Key];
        Assert.True(JsonNode.DeepEquals(shipped, again), name + ": the level file's scenery is not what its seed fills (run zibworks-tools levels)");
        // Another seed dresses the level differently.
        description[SceneryRecords.Key]["seed"] = 99;
        // The description was changed in place, which is why the first result had to be written
        // out before this.
        var other = LevelAuthoring.Build(name, description, errors, authoring);
        Assert.False(JsonNode.DeepEquals(again, JsonNode.Parse(LevelFileWriter.Write(other).ToString(indented: true))[SceneryRecords.Key]));
    }

    /// <summary>
    /// Holds eight faults: a negative amount, a colour by name, an area of negative width, a child
    /// index of 4 with one child, a position of two numbers, an unknown picture, an unknown path
    /// and an unknown component. The empty Sprites and Objects lists are not among them.
    /// </summary>
    private const string Broken = """
    { "atlas": "world-0", "root": { "name": "Scenery", "position": [0, 0, 0], "rotation": 0, "scale": [1, 1],
        "children": [
          { "name": "Hills", "position": [0, 0, 0], "rotation": 0, "scale": [1, 1],
            "components": { "HillManager": { "HillSprites": ["hill_far_1"], "HillAmount": -3, "MinOffset": 0, "MaxOffset": 5,
                "GizmoColor": "white", "HillArea": [0, 0, -1, 2], "UpperRight": [0, 0, 0], "LowerLeft": [0, 0, 0], "Hills": [0, 4], "SortingOrder": -80 } },
            "children": [ { "name": "Hill0", "position": [1, 2], "rotation": 0, "scale": [1, 1], "sprite": "no_such_hill", "order": -80 } ] },
          { "name": "Flowers", "position": [0, 0, 0], "rotation": 0, "scale": [1, 1],
            "components": { "TerrainDecorator": { "Sprites": [], "Paths": ["main", "nowhere"], "Objects": [], "SortingOrder": -12 },
                            "Sparkler": {} } }
        ] } }
    """;

    [Fact]
    public void ABrokenRecordIsReportedByFileAndField()
    {
        var errors = new List<string>();
        var result = SceneryRecords.Check("0-4.json", JsonNode.Parse(Broken), new[] { "main" }, errors, Atlas("world-0"));
        // Null means refused, but checking goes on past the first fault, so one run reports them
        // all.
        Assert.Null(result);
        string hills = "0-4.json: scenery.root.children[0]";
        Assert.Contains(errors, e => e.StartsWith(hills + ".components.HillManager.HillAmount: expected a whole number from 0"));
        Assert.Contains(errors, e => e.StartsWith(hills + ".components.HillManager.GizmoColor: expected a colour \"#rrggbb\", found the text \"white\""));
        Assert.Contains(errors, e => e.StartsWith(hills + ".components.HillManager.HillArea: expected a rectangle"));
        // Hills has a single child, so 0 is the one valid index; the message gives the range
        // worked out from the children present.
        Assert.Contains(errors, e => e == hills + ".components.HillManager.Hills[1]: expected the index of a child, 0 to 0, found the number 4");
        Assert.Contains(errors, e => e.StartsWith(hills + ".children[0].position: expected a point [x, y, z]"));
        Assert.Contains(errors, e => e.StartsWith(hills + ".children[0].sprite: expected the name of a picture in world-0, found \"no_such_hill\""));
        string flowers = "0-4.json: scenery.root.children[1].components";
        Assert.Contains(errors, e => e == flowers + ".TerrainDecorator.Paths[1]: expected the id of a path of the level, found the text \"nowhere\"");
        Assert.Contains(errors, e => e.StartsWith(flowers + ".Sparkler: expected one of HillManager, ObjectManager"));
        // The exact count catches a fault that is reported twice or draws further messages after
        // it.
        Assert.Equal(8, errors.Count);

        // Read as part of a level file, the level is refused with the same messages.
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelsFolder, "0-4.json")));
        // The rest of the file is a sound level, so the refusal below can come only from the
        // scenery.
        file[SceneryRecords.Key] = JsonNode.Parse(Broken);
        var read = new List<string>();
        Assert.Null(LevelFileReader.Read("0-4.json", file.ToString(), read));
        Assert.Contains(read, e => e.StartsWith(hills + ".components.HillManager.HillAmount"));
    }

    [Theory]
    [InlineData("0-9")]
    [InlineData("1-9")]
    [InlineData("2-9")]
    [InlineData("3-9")]
    public void ALevelSceneBuildsItsSceneryFromOneAtlas(string scene)
    {
        // Capturing starts before the scene is loaded, so errors logged while building are seen as
        // well.
        using var log = Log.Capture();
        var host = new HeadlessHost();
        // Scenes are found by name, so they have to be registered before the load.
        GameStartup.RegisterScenes();
        host.LoadScene(scene);
        host.Frame(2);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        var root = SceneObject.FindByName("Scenery");
        Assert.NotNull(root);
        var parallax = root.GetComponentInChildren<ParallaxManager>();
        // The record refers to layers by children; a reference that was not resolved would show up
        // here as null.
        Assert.True(parallax.ParallaxLayers.Length >= 4 && parallax.ParallaxLayers.All(l => l.layer != null));
        var pictures = root.GetComponentsInChildren<SpriteRenderer>();
        Assert.True(pictures.Length > 60, scene + ": only " + pictures.Length + " pictures");
        // Pictures sharing a texture can be drawn together; one stray picture from another texture
        // fails this.
        Assert.Single(pictures.Select(p => p.Sprite.Texture).Distinct());
        Assert.All(root.GetComponentsInChildren<CloudManager>().SelectMany(c => c.Clouds), c => Assert.NotNull(c.cloud));
        // Path ids must have been turned into path nodes of this level; a decorator left without
        // any would have no surface to stand on.
        Assert.All(root.GetComponentsInChildren<TerrainDecorator>(), d => Assert.NotEmpty(d.Paths));
    }

    [Fact]
    public void ABlueprintCopyHasTheSameObjectsDrawnAsLineArtInBlueprintBlue()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        GameStartup.RegisterScenes();
        host.LoadScene("2-4");
        var level = LevelScenes.Load("2-4");
        // Build wants the path nodes by id, and the objects are named "path-" plus the id, so the
        // prefix is cut off: "path-main" becomes "main".
        var paths = SceneObject.FindAllWithTag(PathNode.PathTag).ToDictionary(p => p.Name["path-".Length..], p => p.GetComponent<PathNode>());
        var copy = LevelScenery.Build(level, paths, blueprint: true);
        // Looked up when both sceneries exist, so this relies on FindByName giving the scene's
        // own. If it gave the copy, the comparison of textures below would fail.
        var plain = SceneObject.FindByName("Scenery");
        Assert.NotNull(copy);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        var a = plain.GetComponentsInChildren<SpriteRenderer>();
        var b = copy.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(a.Select(r => r.Sprite.Name), b.Select(r => r.Sprite.Name));
        // Equal names and rectangles in the same order mean that the blueprint atlas has the plain
        // one's layout, with another texture behind it.
        Assert.Equal(a.Select(r => r.Sprite.Rect), b.Select(r => r.Sprite.Rect));
        Assert.Single(b.Select(r => r.Sprite.Texture).Distinct());
        Assert.NotSame(a[0].Sprite.Texture, b[0].Sprite.Texture);
        var blue = Palette.Get("blueprint");
        // Top and bottom get the same colour, which turns the band's gradient into a flat sheet.
        Assert.All(copy.GetComponentsInChildren<SceneryBand>(), band => Assert.Equal(new[] { blue, blue }, new[] { band.Top, band.Bottom }));
        // Water is drawn by a mesh with its own texture, outside the atlas, so its blueprint
        // version is checked separately.
        Assert.EndsWith("waves-blueprint", copy.GetComponentInChildren<WaterSurface>().GetComponent<MeshRenderer>().Material.MainTexture.Name);
        // Nothing is asserted after this; the frames show that both sceneries can be stepped side
        // by side without an exception.
        host.Frame(2);
    }

    /// <summary>
    /// The sky's pictures that keep their place in the view (sun, moon, stars) stay clear of the console's
    /// top (home button, progress bar) and the help pin at the closest zoom, where they stand farthest out.
    /// </summary>
    [Theory]
    [InlineData("0-2", 1280, 720)]
    [InlineData("0-2", 1024, 768)]
    [InlineData("1-2", 1280, 720)]
    [InlineData("1-2", 1024, 768)]
    [InlineData("2-3", 1280, 720)]
    [InlineData("2-3", 1024, 768)]
    [InlineData("3-2", 1280, 720)]
    [InlineData("3-2", 1024, 768)]
    public void TheSkysPicturesKeepClearOfTheConsoleTopAndTheHelpPin(string scene, int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        GameStartup.RegisterScenes();
        host.LoadScene(scene);
        host.Frame(2);
        var cam = Camera.Main;
        var follow = cam.GetComponent<Zibworks.Engine.Follow.FollowCamera2D>();
        // An orthographic view is twice its size high, and the closest zoom has the smallest size.
        // With a MinSize of 5 a window 720 high would show 72 pixels to a unit.
        float pixelsPerUnit = height / (2f * follow.ZoomToFit.MinSize);
        // The manager may sit on the root itself or on an object below it.
        var sky = SceneObject.FindByName("Scenery").GetComponent<ParallaxManager>() ?? SceneObject.FindByName("Scenery").GetComponentInChildren<ParallaxManager>();
        // The layer of the highest speed follows the camera most closely, so its pictures are the
        // ones that keep their place in the view.
        var skyLayer = sky.ParallaxLayers.OrderByDescending(l => l.speed).First().layer;
        var pictures = skyLayer.GetComponentsInChildren<SpriteRenderer>();
        Assert.NotEmpty(pictures);

        // Takes the smallest and largest corner coordinates, so neither the order of the corners
        // nor a mirrored element matters.
        Rect Box(RectTransform rt)
        {
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            return Rect.MinMax(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
        }
        // Every image beside or under the progress slider counts as console; the home button and
        // the pin are added by hand.
        var hud = GameCanvas.instance.ProgressSlider.RectTransform.Parent.GetComponentsInChildren<Image>().Select(i => Box(i.RectTransform)).ToList();
        hud.Add(Box(GameCanvas.instance.HomeButton.RectTransform));
        hud.Add(Box(HomeCanvas.instance.PinButton.RectTransform));
        foreach (var picture in pictures)
        {
            // Round pictures: the circle inside the picture, where it stands in the window at that zoom.
            var offset = picture.Transform.Position - cam.Transform.Position;
            // Turns the distance from the camera into window pixels, with the camera at the middle
            // of the window. The result is compared with the canvas boxes, so those have to be in
            // the same pixels, with Y upwards.
            var centre = new Vector2(width / 2f + offset.X * pixelsPerUnit, height / 2f + offset.Y * pixelsPerUnit);
            var scale = picture.Transform.LossyScale;
            // Uses 0.45 of the shorter side, a little less than the half that would touch the
            // edges. A picture 2 units wide at 72 pixels to a unit gets a radius of 64.8, not 72.
            // Scales are taken without sign, as a mirrored picture has a negative one.
            float radius = 0.45f * MathF.Min(picture.Sprite.Size.X * MathF.Abs(scale.X), picture.Sprite.Size.Y * MathF.Abs(scale.Y)) * pixelsPerUnit;
            foreach (var part in hud)
            {
                // Distance from the centre to the nearest point of the box along X, and 0 while
                // the centre is within its span. For a box from 100 to 200 and a centre at 230 it
                // is 30.
                float dx = Math.Max(part.XMin - centre.X, Math.Max(0f, centre.X - part.XMax));
                float dy = Math.Max(part.YMin - centre.Y, Math.Max(0f, centre.Y - part.YMax));
                // Squares are compared, which saves the root; a circle that just touches a box
                // already fails.
                Assert.True(dx * dx + dy * dy > radius * radius,
                    $"{scene} at {width}x{height}: {picture.SceneObject.Name} (at {centre}, radius {radius:0}) is under the console's {part}");
            }
        }
    }

    /// <summary>Zoomed out at a machine or on a climb, the view reaches above the sky band: it must see sky there, not the clear's horizon colour.</summary>
    [Theory]
    [InlineData("1-4")]
    [InlineData("3-6")]
    public void AboveTheSkyBandTheViewStillSeesSky(string name)
    {
        _ = new HeadlessHost();
        var errors = new List<string>();
        var level = LevelFileReader.Read(name + ".json", File.ReadAllText(Path.Combine(LevelsFolder, name + ".json")), errors);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // No scene is loaded here, so the path nodes that Build needs are made from the level's
        // own points, keyed by id.
        var paths = level.paths.ToDictionary(p => p.id, p =>
        {
            var node = new SceneObject("path-" + p.id).AddComponent<PathNode>();
            node.pathVec3 = p.pathVec3.ToList();
            return node;
        });
        var root = LevelScenery.Build(level, paths);
        // The lowest sorting order is drawn first, so this group is what lies behind everything
        // else.
        var back = root.GetComponentsInChildren<SceneryBand>(true).GroupBy(b => b.SortingOrder).MinBy(g => g.Key).ToList();
        // Of the bands at the back, the one that starts lowest is the sky band; any other has to
        // continue it upwards.
        var sky = back.MinBy(b => b.Area.YMin);
        // No frame has run, so the camera must have this colour once Build returns. It is the
        // sky's lower colour, which is what would show through a gap above the band.
        Assert.Equal(sky.Bottom, cam.BackgroundColor);
        // The continuation must start at or below the sky's top, so that no strip is left open
        // between them, and must end above it.
        var above = back.Where(b => b != sky && b.Area.YMin <= sky.Area.YMax && b.Area.YMax > sky.Area.YMax).ToList();
        Assert.Single(above);
        // Both ends have the sky's top colour, so no seam shows where the two bands meet.
        Assert.Equal(new[] { sky.Top, sky.Top }, new[] { above[0].Top, above[0].Bottom });
        // The extra sky must reach at least 20 units higher and be at least as wide as the band it
        // continues.
        Assert.True(above[0].Area.YMax - sky.Area.YMax >= 20f && above[0].Area.XMin <= sky.Area.XMin && above[0].Area.XMax >= sky.Area.XMax,
            "the sky goes on only to " + above[0].Area);
    }

    [Theory]
    [InlineData("2-9")]
    [InlineData("3-9")]
    public void SceneryFramesAllocateNothing(string name)
    {
        var host = new HeadlessHost();
        // Building the frame's drawing work is made part of each frame, so its allocations are
        // measured too, not just those of the components.
        host.Render = () => RenderPipeline.BuildFrame();
        var errors = new List<string>();
        var level = LevelFileReader.Read(name + ".json", File.ReadAllText(Path.Combine(LevelsFolder, name + ".json")), errors);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var paths = level.paths.ToDictionary(p => p.id, p =>
        {
            var node = new SceneObject("path-" + p.id).AddComponent<PathNode>();
            node.pathVec3 = p.pathVec3.ToList();
            return node;
        });
        Assert.NotNull(LevelScenery.Build(level, paths));
        // Lets the components start and settle first, as that work may allocate.
        host.Frame(30);
        // The camera drives along and up, as the robot's follow would: once to warm every path of the frame
        // (lists reaching their size, first calls), then the same drive again, measured.
        void Drive()
        {
            // Going back to the start makes both drives cover the same ground, 30 units right and
            // 3 up, so the second meets nothing the first has not warmed.
            cam.Transform.Position = new Vector3(0f, 0f, -10f);
            for (int i = 0; i < 300; i++)
            {
                cam.Transform.Position += new Vector3(0.1f, 0.01f, 0f);
                host.Frame();
            }
        }
        Drive();
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive();
        // Zero is exact: a single small object in one of the 300 frames fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
