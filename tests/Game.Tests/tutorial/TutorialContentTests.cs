/*
 * Checks the tutorial content the game ships with and the behaviour that depends on it. Some tests
 * run the manifest validator on the shipped or on deliberately broken JSON, some play the first
 * level until its controls-1 tutorial starts and completes, and others drive the tool panel with
 * its flip-books and voice lines. The first class gets its host, log capture and data folder from
 * HostFixture; the second sets up its own host and reaches levels through LoadController. Scenes,
 * saves, options and managers are static, so the tests load them in a fixed order and reset the
 * runtime at the end.
 */
using System.Collections;
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.tutorial;

/// <summary>The shipped manifest and flip-books, the manifest's checks, the level's first-drive tutorial and the tool-tutorial panel.</summary>
public sealed class TutorialContentTests : IDisposable
{
    private readonly HostFixture fixture = new("zibworks-tutorial-");
    private readonly HeadlessHost host;
    private readonly LogCapture log;
    private readonly string folder;

    public TutorialContentTests() => (host, log, folder) = (fixture.Host, fixture.Log, fixture.Folder);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Names that have to survive validation with at least one step. A name absent from the
    /// accepted set makes the lookup itself throw, so it fails the test as well.
    /// </summary>
    private static readonly string[] Started =
    {
        "controls-1", "controls-2", "controls-3", "controls-4", "controls-5", "controls-6", "voice-1", "voice-2", "voice-3",
        "customize", "obstacle-1", "obstacle-2", "obstacle-3", "pin-1", "world1", "world2", "world3", "world4",
    };

    [Fact]
    public void TheShippedManifestPassesItsChecksAndHasEveryTutorialTheScreensStart()
    {
        QuirraSound.Load();
        var lines = TutorialManifestValidator.VoiceLines(QuirraSound.instance.ReadVOManifest());
        Assert.Contains("Game/tut-controls-1", lines);
        var text = Assets.Load<TextAsset>(TutorialManager.ManifestPath);
        Assert.NotNull(text);
        var errors = new List<string>();
        // Check returns the tutorials that pass and adds a message for what it refuses. The
        // callback joins set and key in the form VoiceLines uses, such as Game/tut-controls-1.
        var accepted = TutorialManifestValidator.Check(JsonNode.Parse(text.Text), (s, k) => lines.Contains(s + "/" + k), TutorialTargets.Known, errors);
        Assert.Empty(errors);
        foreach (var name in Started) Assert.True(accepted[name].Count > 0, name + " has no steps");
        Assert.True(accepted["balloon-1"].IsArray && accepted["level"].IsArray);
        // Every step that speaks names a line the bundle has (checked above), and the game's manifest is the built source.
        var source = File.ReadAllText(Path.Combine(RepoRoot(), "content", "tutorials", "manifest.json"));
        // Both texts are parsed before they are compared, so differences in spacing or line breaks
        // do not count as stale.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(source), JsonNode.Parse(text.Text)), "assets/Resources/Data/manifest.json is stale: run zibworks-tools tutorials");
    }

    /// <summary>
    /// Climbs from the test binaries' folder until one holds Zibworks.slnx, so the result does not
    /// depend on how deep the build output lies.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zibworks.slnx"))) return d.FullName;
        throw new InvalidOperationException("not inside the repository");
    }

    /// <summary>
    /// Each first value is spliced in as the whole value of "bad", so it may also be something
    /// other than a list. The second value needs only to occur somewhere in the error message.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        // the bad tutorial's steps, what the message says
        { "[{\"sound\": \"tut-controls-1\"}]", "unknown key \"sound\"" },
        { "[{\"vo\": \"tut-nowhere\", \"vo-set\": \"game\"}]", "voice line Game/tut-nowhere is not in the voice bundle" },
        { "[{\"vo\": \"tut-controls-1\", \"vo-set\": \"menu\"}]", "voice line Menu/tut-controls-1 is not in the voice bundle" },
        { "[{\"vo\": \"tut-controls-1\"}]", "\"vo\" and \"vo-set\" go together" },
        { "[{\"encouragement\": \"hooray-nope\"}]", "encouragement Game/hooray-nope" },
        { "[{\"show\": \"Canvas/NoSuchButton\"}]", "target \"Canvas/NoSuchButton\" is on no screen" },
        { "[{\"show\": \"RightButton\", \"show-type\": \"Arrow\"}]", "show-type must be Hand or Pin" },
        { "[{\"show\": \"RightButton\", \"show-scale\": 2}]", "show-scale must be 1 or -1" },
        { "[{\"show-offset-x\": 3}]", "\"show-offset-x\" without \"show\"" },
        { "[{\"click-skip\": \"no\"}]", "\"click-skip\" must be bool" },
        { "[{\"action\": \"dance\"}]", "unknown action \"dance\"" },
        { "[{\"special-vo\": \"robot-hat\"}]", "unknown special-vo" },
        { "{\"vo\": \"tut-controls-1\"}", "is not a list of steps" },
        { "[3]", "step 0: is not an object" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenTutorialIsNamedAndRefusedWhileTheOthersStay(string steps, string message)
    {
        // These two entries are all the voice lines the validator can find here. That is why
        // tut-controls-1 is accepted with the set "game" and refused with "menu".
        var lines = new HashSet<string> { "Game/tut-controls-1", "Game/great-job" };
        // The good tutorial uses a voice line, a target and an encouragement, so it would be
        // refused as well if a fault in its neighbour spilled over.
        var manifest = JsonNode.Parse("{\"good\": [{\"vo\": \"tut-controls-1\", \"vo-set\": \"game\", \"show\": \"RightButton\", \"encouragement\": \"great-job\"}], \"bad\": " + steps + "}");
        var errors = new List<string>();
        var accepted = TutorialManifestValidator.Check(manifest, (s, k) => lines.Contains(s + "/" + k), TutorialTargets.Known, errors);
        Assert.Contains(errors, e => e.StartsWith("Tutorial bad refused: ") && e.Contains(message));
        Assert.DoesNotContain(errors, e => e.Contains("good"));
        Assert.False(accepted.ContainsKey("bad"));
        Assert.True(accepted.ContainsKey("good"));
    }

    [Fact]
    public void ARefusedTutorialAtStartUpReadsAsATutorialWithoutSteps()
    {
        // The text must be put under the manifest's path before Load reads it. The tutorial "fine"
        // consists of one step without keys, which is valid.
        Assets.Put(TutorialManager.ManifestPath, new TextAsset("manifest", "{\"fine\": [{}], \"odd\": [{\"colour\": \"red\"}]}"));
        TutorialManager.Load();
        Assert.Contains(log.Texts, t => t.Contains("Tutorial odd refused: step 0: unknown key \"colour\""));
        Assert.True(TutorialManager.instance.json.ContainsKey("fine"));
        Assert.False(TutorialManager.instance.json.ContainsKey("odd"));
    }

    /// <summary>
    /// Brings up level 0-0 and returns its robot. The save and the manifest are loaded before the
    /// scene, since the tutorial starts while the level comes up and whether it does depends on
    /// both.
    /// </summary>
    private Player StartLevel00()
    {
        LaunchOptions.Current = new LaunchOptions { Scene = "0-0" };
        GameStartup.RegisterScenes();
        SaveManager.Load();
        TutorialManager.Load();
        host.LoadScene("0-0");
        host.Frame(2);
        return Player.instance;
    }

    [Fact]
    public void TheFirstDriveIsGuidedOnceAndASecondRunWithTheSameSaveIsNot()
    {
        var robot = StartLevel00();
        var m = TutorialManager.instance;
        Assert.Contains("Tutorial started: controls-1", log.Texts);
        Assert.True(m.CheckCurrentTutorial("controls-1", 0));
        Assert.Equal(GameButtons.Right, m.PointedTarget?.SceneObject.Name);
        // Taps elsewhere do not move it on; the first forward does.
        host.QuickTap(new Vector2(640, 200));
        host.Frame();
        Assert.True(m.isTutorial);
        // Tapping the pointed button does two things at once: it drives the robot forward and it
        // completes the tutorial, as the next checks show.
        host.QuickTap(GameCanvas.instance.FindButton(GameButtons.Right).Position.XY());
        host.Frame();
        Assert.True(robot.isMovingForward);
        Assert.False(m.isTutorial);
        Assert.Contains("Tutorial completed: controls-1", log.Texts);
        // Saving may still be under way when the tutorial completes, so the file is looked for
        // only after waiting for it.
        SaveManager.WaitForSaves();
        Assert.True(File.Exists(SaveManager.SavePath));

        // The same data folder, a new run.
        Runtime.Reset();
        // The folder is set again after the reset, so that the second run finds the save the first
        // one wrote.
        Folders.PersistentData = folder;
        var again = new HeadlessHost();
        // A fresh capture is needed here: the first log already contains the start message that
        // must not appear again.
        using var second = Log.Capture();
        LaunchOptions.Current = new LaunchOptions { Scene = "0-0" };
        GameStartup.RegisterScenes();
        SaveManager.Load();
        TutorialManager.Load();
        again.LoadScene("0-0");
        again.Frame(2);
        Assert.DoesNotContain(second.Texts, t => t.StartsWith("Tutorial started: controls-1"));
        Assert.False(TutorialManager.instance.isTutorial);
    }

    [Fact]
    public void AutoplayFollowsThePointerOfTheFirstDrive()
    {
        LaunchOptions.Current = new LaunchOptions { Scene = "0-0", Autoplay = true };
        GameStartup.RegisterScenes();
        SaveManager.Load();
        TutorialManager.Load();
        host.LoadScene("0-0");
        // The limit keeps a tutorial that never completes from hanging the test; RunUntil then
        // returns false and the assertion fails.
        Assert.True(host.RunUntil(() => log.Texts.Contains("Tutorial completed: controls-1"), 60 * 10));
        Assert.Contains("Autoplay taps RightButton for the tutorial controls-1", log.Texts);
    }

    /// <summary>
    /// Sound is loaded before the panel exists because showing a flip-book also starts its voice
    /// line.
    /// </summary>
    private TutorialCanvas Panel()
    {
        QuirraSound.Load();
        var panel = TutorialPanelArt.Create();
        host.Frame();
        return panel;
    }

    [Fact]
    public void EveryMachineHasAFlipBookAndItsLine()
    {
        QuirraSound.Load();
        var lines = TutorialManifestValidator.VoiceLines(QuirraSound.instance.ReadVOManifest());
        foreach (var kind in Enum.GetValues<Obstacle._ToolType>().Where(k => k != Obstacle._ToolType.None))
        {
            var frames = Assets.Load<Engine.Rendering.Sprite[]>(TutorialCanvas.Folder + kind);
            // The pattern also fails on null, so a kind with no flip-book at all is reported by
            // the same message.
            Assert.True(frames is { Length: >= 8 }, kind + " has too few frames");
            Assert.Contains("GIF/" + TutorialCanvas.VoiceLine(kind), lines);
        }
    }

    [Fact]
    public void AFlipBookShowsOncePerSceneUnlessForcedAndOnlyWhenLoaded()
    {
        var panel = Panel();
        Assert.False(panel.ShowTutorial(Obstacle._ToolType.Bellows, false));   // not loaded
        // The flag is true although nothing was shown, so the return value of ShowTutorial is what
        // tells whether a flip-book appeared.
        Assert.True(panel.isTutorial);
        panel.LoadAnimation(Obstacle._ToolType.Bellows);
        Assert.True(panel.ShowTutorial(Obstacle._ToolType.Bellows, false));
        Assert.False(panel.ShowTutorial(Obstacle._ToolType.Bellows, false));
        Assert.True(panel.ShowTutorial(Obstacle._ToolType.Bellows, true));
        Assert.False(panel.ShowTutorial(Obstacle._ToolType.None, true));
        // The forced repeat adds no second entry and None adds none, so the three calls made after
        // the first success leave the list at one name.
        Assert.Equal(new[] { "gif-Bellows" }, panel.ViewedTutorials);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MazzoJoinsThePanelAFewFramesInOrAtOnceWhenAFlipBookShowsFirst(bool showAtOnce)
    {
        QuirraSound.Load();
        var panel = TutorialPanelArt.Create();
        // Looked up afresh on each call, because the figure may not have been built yet when the
        // panel is created.
        AnimatedCharacter Figure() => panel.Mazzo.GetComponentInChildren<AnimatedCharacter>(true);
        host.Frame();
        Assert.Null(Figure());   // below the edge: not built for the first frame
        if (showAtOnce)
        {
            panel.LoadAnimation(Obstacle._ToolType.Bellows);
            Assert.True(panel.ShowTutorial(Obstacle._ToolType.Bellows, false));
        }
        else host.Frame(BuildLater.Frames);
        Assert.NotNull(Figure());
        // Waits out the delayed build once more: if showing the flip-book had already made the
        // figure, the delayed build must not add a second one.
        host.Frame(BuildLater.Frames);
        Assert.Single(panel.Mazzo.GetComponentsInChildren<AnimatedCharacter>(true));
    }

    [Fact]
    public void MirrorStopsOnItsLastFrameAndBellowsLoopsUntilHidden()
    {
        var panel = Panel();
        panel.LoadAnimation(Obstacle._ToolType.Mirror);
        panel.LoadAnimation(Obstacle._ToolType.Bellows);
        var mirror = panel.SavedSprites[Obstacle._ToolType.Mirror];
        panel.ShowTutorial(Obstacle._ToolType.Mirror, false);
        Assert.Same(mirror[0], panel.AnimImage.Sprite);
        // Allows a quarter of a second for each picture plus one second to spare: 8 pictures give
        // 8 * 0.25 + 1 = 3 seconds.
        host.Seconds(mirror.Count * 0.25f + 1f);
        Assert.False(panel.isPlaying);
        Assert.Same(mirror[^1], panel.AnimImage.Sprite);

        var bellows = panel.SavedSprites[Obstacle._ToolType.Bellows];
        panel.ShowTutorial(Obstacle._ToolType.Bellows, false);
        host.Seconds(bellows.Count * 0.25f + 1f);
        Assert.True(panel.isPlaying);
        // A looping book can be at any picture after this time, so the check is only that the
        // current one belongs to it.
        Assert.Contains(panel.AnimImage.Sprite, bellows);
        panel.HideTutorial();
        Assert.False(panel.isPlaying);
        // Playing stops at once on hiding, but the panel's alpha is given 1.2 seconds to reach
        // zero before it is checked.
        host.Seconds(1.2f);
        Assert.Equal(0f, panel.group.Alpha, 2);
    }

    /// <summary>
    /// Done turns true only after the yielded wait has let the routine go on, so it shows from
    /// outside whether the wait still holds.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public bool Done;
        public IEnumerator Wait(IWait w) { yield return w; Done = true; }
    }

    [Fact]
    public void WaitForGIFHoldsItsRoutineUntilTheMachinesLineEnds()
    {
        var panel = Panel();
        panel.LoadAnimation(Obstacle._ToolType.Gears);
        Assert.True(panel.ShowTutorial(Obstacle._ToolType.Gears, false));
        // This line is what the wait below depends on, so the test first makes sure that showing
        // the flip-book started it.
        Assert.True(QuirraSound.instance.IsVOPlaying("gif-gears", QuirraSoundVO.GIF));
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait(new WaitForGIF()));
        host.Seconds(1f);
        Assert.False(waiter.Done);
        panel.HideTutorial();               // hiding early does not end the wait
        host.Frame(2);
        Assert.False(waiter.Done);
        Assert.True(host.RunUntil(() => waiter.Done, 60 * 8));
        Assert.Contains("Waiting for GIF", log.Texts);
    }
}

/// <summary>
/// Covers the route through LoadController, in which one level replaces another, instead of loading
/// the level directly on the host.
/// </summary>
public sealed class TutorialThroughTheLoaderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log;

    public TutorialThroughTheLoaderTests()
    {
        Log.Console = false;
        log = Log.Capture();
        LaunchOptions.Current = new LaunchOptions();
        GameStartup.RegisterScenes();
    }

    public void Dispose()
    {
        log.Dispose();
        Runtime.Reset();
        Log.Console = true;
    }

    [Fact]
    public void ALevelReachedThroughTheLoaderIsGuidedAndItsPointedButtonTakesTheTap()
    {
        // A scene with a single object is enough to start from. The controller is loaded in the
        // completion callback, so it comes up only after this first scene is in place.
        SceneCatalogue.Register("Init", s => { new SceneObject("Menu Thing"); });
        QuirraSound.Load();
        TutorialManager.Load();
        var first = SceneManager.LoadSceneAsync("Init");
        first.Completed += _ => LoadController.Load();
        host.RunUntil(() => first.IsDone, 1000);
        host.Seconds(1f);
        // From one level to the next, as the rewards screen goes: the level left takes its event system with it.
        SaveManager.CurrentLevelData = new LevelData(0, 2);
        // The level data is set before each load and matches the scene name: LevelData(0, 2) goes
        // with "0-2".
        LoadController.instance.LoadScene("0-2", false);
        // Both conditions are needed: loading must have ended and the level must have produced its
        // player before the next step can use it.
        Assert.True(host.RunUntil(() => !LoadController.instance.isLoading && Player.instance != null, 60 * 20));
        SaveManager.CurrentLevelData = new LevelData(0, 0);
        LoadController.instance.LoadScene("0-0", false);
        Assert.True(host.RunUntil(() => !LoadController.instance.isLoading && Player.instance != null, 60 * 20));
        host.Seconds(0.5f);
        var m = TutorialManager.instance;
        Assert.True(m.CheckCurrentTutorial("controls-1", 0));
        // The tap counts only if touch input still works after the change of levels, which the
        // robot's movement then proves.
        host.QuickTap(GameCanvas.instance.FindButton(GameButtons.Right).Position.XY());
        host.Frame();
        Assert.True(Player.instance.isMovingForward);
        Assert.False(m.isTutorial);
    }
}
