/*
 * Takes levels to their end in a headless host and checks the balloons, the rewards screen, the
 * progress it saves and the way on to the next level. BalloonCanvas releases balloons while
 * isBalloons is true, and once the last has gone it shows EndCanvas, which records through
 * SaveManager and sends the end event. Tests that want the rewards at once set isBalloons to false
 * before any balloon is released, or call EndCanvas.ShowCanvas directly. Each test has its own
 * data folder and its own list of sounds played. Saving can still be under way when a call
 * returns, so WaitForSaves comes before the file is read.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.levelui;

/// <summary>The balloons at a level's finish and the rewards screen that records, unlocks and saves.</summary>
public class LevelEndTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zibworks-end-");
    /// <summary>
    /// Field initialisers run before the constructor's body, so this still holds the folder from
    /// before the test.
    /// </summary>
    private readonly string oldData = Folders.PersistentData;
    /// <summary>
    /// Each entry is a kind, a set and a key, such as "music All end-level-music"; a chain joins
    /// its keys with commas. Tests match by prefix where they leave the rest of the key open.
    /// </summary>
    private readonly List<string> played = new();

    public LevelEndTests()
    {
        Folders.PersistentData = dir.FullName;
        EndSound.Played += played.Add;
    }

    public void Dispose()
    {
        // The event is static, so a list left subscribed would go on collecting the sounds of
        // later tests.
        EndSound.Played -= played.Add;
        LaunchOptions.Current = new LaunchOptions();
        AnalyticsManager.Reset();
        Folders.PersistentData = oldData;
        // The folder may still be in use; a leftover temporary folder should not fail a test that
        // passed.
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The action runs after the host exists and before the scene loads, which is the only point
    /// where an analytics client can be put in to catch the level's start event. The save begins as
    /// a new game each time. No frame is run here, so callers step the host themselves.
    /// </summary>
    private static HeadlessHost Level(string scene, Action beforeLoad = null)
    {
        var host = new HeadlessHost();
        beforeLoad?.Invoke();
        LaunchOptions.Current = new LaunchOptions();
        SaveManager.SaveJSON = SaveManager.NewGameRecord();
        GameStartup.RegisterScenes();
        host.LoadScene(scene);
        return host;
    }

    /// <summary>
    /// Corners 0 and 2 lie opposite each other, so their average is the middle: (10, 20) and (30,
    /// 60) give (20, 40).
    /// </summary>
    private static Vector2 Centre(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        var m = (c[0] + c[2]) / 2f;
        return new Vector2(m.X, m.Y);
    }

    [Fact]
    public void BalloonsRiseForTwoSecondsAndTheRewardsComeOnlyWhenTheLastHasGoneEvenUnpopped()
    {
        var host = Level("0-0");
        var finale = BalloonCanvas.instance;
        Assert.Same(finale, LevelServices.Finale);
        finale.ShowCanvas();
        finale.ShowCanvas();   // a second call adds no voice line or fanfare
        Assert.Single(played, p => p.StartsWith("sfx Game fanfare-end-level"));
        Assert.Single(played, p => p == "chain Game finish-1,pop-balloon");   // first time: the pop prompt
        Assert.Contains("music All end-level-music", played);
        Assert.True(SaveManager.CheckTutorial("balloon-1"));

        int released = 0;
        // The balloons list is read in every frame, so the same balloon turns up many times; the
        // set counts it once and also keeps those that have already left the list.
        var seen = new HashSet<BalloonData>();
        float t = 0f;
        while (finale.isBalloons)
        {
            host.Frame();
            t += host.Step;
            foreach (var b in finale.balloons) seen.Add(b);
        }
        released = seen.Count;
        // Release lasts two seconds, with 0.05 allowed either way for the length of a frame. Some
        // 20 balloons in that time make about one every 0.1 seconds.
        Assert.InRange(t, 1.95f, 2.05f);
        Assert.InRange(released, 18, 21);
        Assert.True(seen.Count(b => b.IsTwin) <= 2);
        // Balloons with a rider are slower: 300 to 400, against 400 to 800 for the plain ones.
        Assert.All(seen, b => Assert.InRange(b.speed, b.IsTwin ? 300f : 400f, b.IsTwin ? 400f : 800f));

        // Draining: no rewards while a balloon is still up.
        while (finale.balloons is { Count: > 0 })
        {
            // Each pass checks the rewards before stepping, so they are caught if they come up
            // while even one balloon remains. A null list ends the loop as an empty one does.
            Assert.False(EndCanvas.instance.isShowing);
            host.Frame();
        }
        // The finale needs one more frame to notice that the list is empty and to hand over.
        host.Frame();
        Assert.False(finale.isShowing);
        Assert.True(EndCanvas.instance.isShowing);
    }

    /// <summary>
    /// The sign of x decides the side: below zero is Zib 1's, zero and above is Zib 2's. With -300,
    /// -100, 200 and 400 the riders sit at index 0 and index 2, and the second balloon on each side
    /// stays plain. An index of -1 means that this twin must not appear, as in the row with no
    /// balloon on the right.
    /// </summary>
    [Theory]
    [InlineData(new[] { -300f, -100f, 200f, 400f }, true, true, 0, 2)]
    [InlineData(new[] { -300f, -100f, -500f }, true, false, 0, -1)]
    [InlineData(new[] { 0f, 300f, 500f }, false, true, -1, 0)]
    public void EachTwinRidesOnceOnTheFirstBalloonOfTheirSide(float[] xs, bool zib1, bool zib2, int zib1At, int zib2At)
    {
        var host = Level("0-0");
        var finale = BalloonCanvas.instance;
        finale.ShowCanvas();
        // Stops the finale's own release, so that the balloons spawned below are the only ones and
        // are the first on their sides.
        finale.isBalloons = false;
        var made = xs.Select(x => finale.SpawnBalloon(x)).ToList();
        Assert.Equal(zib1, made.Any(b => b.isZib1));
        Assert.Equal(zib2, made.Any(b => b.isZib2));
        if (zib1At >= 0) Assert.True(made[zib1At].isZib1);
        if (zib2At >= 0) Assert.True(made[zib2At].isZib2);
        Assert.True(made.Count(b => b.IsTwin) <= 2);
        foreach (var b in made.Where(b => b.IsTwin))
            Assert.Same(b.isZib1 ? finale.Zib1RideSprite : finale.Zib2RideSprite, b.rt.Find("String").GetComponent<Image>().Sprite);
        host.Frame();
    }

    [Fact]
    public void ATouchPopsABalloonAndARiderLetsGoAndFallsOnceOnly()
    {
        var host = Level("0-0");
        var finale = BalloonCanvas.instance;
        finale.ShowCanvas();
        finale.isBalloons = false;
        var plain = finale.SpawnBalloon(200f);   // Zib 2 takes the first on the right
        var plain2 = finale.SpawnBalloon(450f);
        var rider = finale.SpawnBalloon(-300f);
        Assert.True(plain.isZib2 && rider.isZib1 && !plain2.IsTwin);
        // Fixed speeds replace the ones picked at spawning, so that after one second all three are
        // at a place where a tap can reach them.
        plain.speed = plain2.speed = 500f;
        rider.speed = 350f;
        host.Seconds(1f);   // up on the screen

        // Clears what was heard so far, so the single pop asserted below can only come from this
        // tap.
        played.Clear();
        host.QuickTap(Centre(plain2.SceneObject.RectTransform));
        host.Frame();
        Assert.True(plain2.rt.SceneObject.IsDestroyed);
        Assert.Single(played, p => p.StartsWith("sfx Game pop-b-"));
        // The burst is a child of the finale's canvas and not of the balloon, so it is still there
        // after the balloon has been destroyed.
        Assert.Contains(finale.canvas.Children, c => c.SceneObject.Name == BalloonCanvas.ParticlesName);

        played.Clear();
        var riderAt = Centre(rider.SceneObject.RectTransform);
        host.QuickTap(riderAt);
        host.Frame();
        // For a rider only the balloon itself is switched off; the object around it lives on to
        // carry the figure down, which is what the negative speed does.
        Assert.False(rider.SceneObject.ActiveSelf);
        Assert.Equal(-2000f, rider.speed);
        Assert.Same(finale.Zib1FallSprite, rider.rt.Find("String").GetComponent<Image>().Sprite);
        Assert.Contains(played, p => p.StartsWith("sfx Game zib-1-balloon-"));
        int pops = played.Count(p => p.StartsWith("sfx Game pop-b-"));
        // The second tap goes to the remembered place where the balloon was, and the count of pops
        // must not change.
        host.QuickTap(riderAt);
        host.Frame();
        Assert.Equal(pops, played.Count(p => p.StartsWith("sfx Game pop-b-")));
        host.Seconds(1f);
        Assert.True(rider.rt.SceneObject.IsDestroyed);   // fell off the bottom
    }

    /// <summary>
    /// The file holds one JSON object on each line. A byte order mark is trimmed because the parser
    /// should see only the object, and lines of another kind than "event" are passed over.
    /// </summary>
    private static List<(string name, Dictionary<string, string> p)> Events(string file) =>
        File.ReadAllLines(file).Select(l => JsonNode.Parse(l.TrimStart('\uFEFF')))
            .Where(n => n["kind"].AsString == "event")
            .Select(n => (n["name"].AsString, n["params"].Members.ToDictionary(m => m.Key, m => m.Value.AsString)))
            .ToList();

    [Fact]
    public void TheRewardsRecordTheLevelUnlockTheNextAndTheFindSaveAndReportTheStartAndEnd()
    {
        string analytics = Path.Combine(dir.FullName, "events.jsonl");
        var host = Level("0-1", () =>
        {
            AnalyticsManager.Client = new LocalAnalyticsClient { FilePath = analytics };
            AnalyticsManager.Load();
        });
        host.Frame();
        var end = EndCanvas.instance;
        // Assert.Single also returns the element, so this checks that the start was sent once and
        // then hands it on.
        var start = Assert.Single(Events(analytics));
        Assert.Equal("LEVEL_START", start.name);
        // The whole dictionary is compared, so an extra parameter fails as well. The round number
        // is the level's own index: "1" for 0-1.
        Assert.Equal(new Dictionary<string, string> { ["LEVEL_NAME"] = SaveManager.FindWorldName(0), ["ROUND_NUMBER"] = "1" }, start.p);

        // Marks the machines as solved without playing them, since only solved ones get a card.
        foreach (var o in end.Obstacles) o.isComplete = true;
        end.Collectible = null;   // nothing found this time
        // Counts the rewards screen's own tutorial as seen, so that it does not start over the
        // screen.
        SaveManager.AddTutorial("controls-6");
        // Called twice on purpose: the second call must not send another end event or start the
        // sound chain again.
        end.ShowCanvas();
        end.ShowCanvas();

        var ends = Events(analytics).Where(e => e.name == "LEVEL_END").ToList();
        Assert.Single(ends);
        // Without a find the event reports "0", the question mark stands where the icon would be,
        // and the sticker button takes no presses.
        Assert.Equal("0", ends[0].p["COLLECT_DECORATION"]);
        Assert.Equal("1", ends[0].p["ROUND_NUMBER"]);
        Assert.Single(played, p => p == "chain Game end-tools");
        Assert.True(end.QuestionMark.SceneObject.ActiveSelf);
        Assert.False(end.Icon.SceneObject.ActiveSelf);
        Assert.False(end.StickerButton.interactable);

        SaveManager.WaitForSaves();
        var saved = JsonNode.FromBytes(File.ReadAllBytes(SaveManager.SavePath));
        // Looks for one world and level pair in a list of the saved file, so the checks hold
        // whatever order the entries are in.
        bool Has(string key, int w, int l) => saved[key].Any(e => e["world"].AsInt == w && e["level"].AsInt == l);
        // Finishing 0-1 completes it and unlocks 0-2, but reaches no further than that.
        Assert.True(Has("levels-complete", 0, 1));
        Assert.True(Has("level-unlocks", 0, 2));
        Assert.False(Has("level-unlocks", 0, 3));
        // The earlier level's fanfares are marked as shown, and so is the unlocking of 0-1. Its
        // completion is not marked, so that one is still to be shown.
        Assert.True(Has("levels-unlock-fanfare", 0, 0) && Has("levels-complete-fanfare", 0, 0) && Has("levels-unlock-fanfare", 0, 1));
        Assert.False(Has("levels-complete-fanfare", 0, 1));

        // The cards: one per solved machine with its blueprint and tool.
        var cards = end.EndItemContainer.Children.Where(c => !c.SceneObject.IsDestroyed && c.SceneObject.Name == "EndItem").ToList();
        Assert.Equal(end.Obstacles.Length, cards.Count);
        var first = end.Obstacles[0];
        Assert.Same(first.EndingBlueprintSprite, cards[0].Find("Mask/Image").GetComponent<Image>().Sprite);
        // The tool's picture is found by the enum's name in lower case, so Gear has to match a
        // sprite named "gear".
        Assert.Equal(first.CorrectTool.ToString().ToLowerInvariant(), cards[0].Find("Corner/Image").GetComponent<Image>().Sprite.Name);
        // The cards pop in one after another and the end button follows, so both need some time to
        // pass.
        host.Seconds(2.5f);
        Assert.Contains(played, p => p.StartsWith("sfx Game tool-end-popup"));
        Assert.True(end.EndButton.isShowing);
    }

    /// <summary>
    /// Takes the smallest and largest of all four corners, so a turned rectangle gives the upright
    /// box around it and not just two of its corners.
    /// </summary>
    private static Rect Box(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = c.Min(p => p.X), y0 = c.Min(p => p.Y), x1 = c.Max(p => p.X), y1 = c.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // Wide, 16:9, 16:10, 4:3, square and tall windows; a level with three machines has the widest row.
    [Theory]
    [InlineData(1280, 720, "0-6")]
    [InlineData(1920, 800, "0-6")]
    [InlineData(1280, 800, "0-6")]
    [InlineData(1024, 768, "1-9")]
    [InlineData(900, 900, "0-6")]
    [InlineData(720, 1280, "0-6")]
    [InlineData(480, 360, "1-9")]
    public void TheRewardsBoardKeepsClearOfTheConsoleAndMazzoAndInsideTheWindow(int width, int height, string level)
    {
        // Builds its own host, as the window's size has to be known before the scene is laid out;
        // Level always uses the default size.
        var host = new HeadlessHost(width: width, height: height);
        LaunchOptions.Current = new LaunchOptions();
        SaveManager.SaveJSON = SaveManager.NewGameRecord();
        GameStartup.RegisterScenes();
        host.LoadScene(level);
        host.Frame();
        var end = EndCanvas.instance;
        foreach (var o in end.Obstacles) o.isComplete = true;
        SaveManager.AddTutorial("controls-6");
        end.ShowCanvas();
        // Lets the board, the cards and Mazzo come to rest, since their places are measured only
        // once.
        host.Seconds(3f);

        var window = new Rect(0, 0, width, height);
        var board = Box(end.Background);
        Assert.True(window.Contains(board.Min) && window.Contains(board.Max), $"board {board} leaves the window {window}");
        var console = GameCanvas.instance;
        // Collects each picture below the slider's parent, and not just the slider, because any of
        // them could cover the board.
        var top = console.ProgressSlider.RectTransform.Parent.GetComponentsInChildren<Image>().Select(i => Box(i.RectTransform)).ToList();
        top.Add(Box(console.HomeButton.RectTransform));
        foreach (var part in top)
            Assert.False(part.Overlaps(board), $"the console's {part} covers the board {board}");
        // The figure's layers as drawn (an animated layer's picture carries its own matrix).
        var figure = end.Mazzo.GetComponentsInChildren<MirelImage>().Where(i => i.SceneObject.ActiveInHierarchy && i.Sprite != null)
            .Select(i => i.GetBounds()).Select(b => Rect.MinMax(b.min.X, b.min.Y, b.max.X, b.max.Y)).ToList();
        // With no visible layer there would be no bounds to join, and the checks below could say
        // nothing about the figure.
        Assert.NotEmpty(figure);
        // Joins the layers into one box around the whole figure.
        var mazzo = Rect.MinMax(figure.Min(r => r.XMin), figure.Min(r => r.YMin), figure.Max(r => r.XMax), figure.Max(r => r.YMax));
        // One pixel of tolerance on each side absorbs rounding in the drawn bounds.
        Assert.True(mazzo.XMin >= -1 && mazzo.XMax <= width + 1, $"Mazzo {mazzo} is cut off at a side of {window}");
        Assert.False(mazzo.Overlaps(board), $"Mazzo {mazzo} stands in front of the board {board}");
        foreach (var card in end.EndItemContainer.Children.Where(c => c.SceneObject.Name == "EndItem" && !c.SceneObject.IsDestroyed))
        {
            var b = Box((RectTransform)card);
            // Cards are held to the board's two sides and its top edge.
            Assert.True(b.XMin >= board.XMin && b.XMax <= board.XMax && b.YMax <= board.YMax, $"card {b} sticks out of the board {board}");
        }
    }

    [Fact]
    public void RecordingAgainChangesNothingAndTheLastLevelOfAWorldUnlocksNone()
    {
        // The host is made for the engine state it sets up; no frame is needed, since
        // RecordProgress works on the record in memory.
        _ = new HeadlessHost();
        SaveManager.SaveJSON = SaveManager.NewGameRecord();
        EndCanvas.RecordProgress(new LevelData(1, 4), "sticker_x");
        // The record is compared as text, so a second entry for the same level or sticker would
        // show up as a difference.
        string once = SaveManager.SaveJSON.ToString();
        EndCanvas.RecordProgress(new LevelData(1, 4), "sticker_x");
        Assert.Equal(once, SaveManager.SaveJSON.ToString());
        Assert.True(SaveManager.CheckCustomizeUnlock("sticker_x"));

        // Level 9 is the last of its world, whose levels run from 0 to 9. The next one is still
        // returned as 10, but it gets no unlock. The null stands for no sticker found.
        var next = EndCanvas.RecordProgress(new LevelData(2, 9), null);
        Assert.Equal(10, next.level);
        Assert.False(SaveManager.CheckLevelUnlock(new LevelData(2, 10)));
        for (int l = 0; l < 10; l++)
            Assert.True(SaveManager.CheckLevelCompleteFanfare(new LevelData(2, l)));   // the whole world's marks count as shown
    }

    /// <summary>
    /// Three cards sit 70 apart at full size; five get a spacing of -30, which makes them overlap,
    /// and shrink to 0.8 so that the row still fits.
    /// </summary>
    [Theory]
    [InlineData(3, 70f, 1f)]
    [InlineData(5, -30f, 0.8f)]
    public void CardsSpreadOrOverlapByTheirNumberAndAMachineWithoutAToolLeavesItsCornerEmpty(int solved, float spacing, float scale)
    {
        _ = new HeadlessHost();
        SaveManager.SaveJSON = SaveManager.NewGameRecord();
        // Makes one machine more than are solved, so a card for the unsolved one would show in the
        // count. The first has no tool, the rest have the gear.
        var obstacles = Enumerable.Range(0, solved + 1).Select(i =>
        {
            var o = new SceneObject("machine " + i).AddComponent<Obstacle>();
            o.isComplete = i < solved;   // the last one was never solved
            o.CorrectTool = i == 0 ? ObstacleData.ToolOptions.None : ObstacleData.ToolOptions.Gear;
            return o;
        }).ToList();
        // Builds the rewards screen without a level around it, from just the machines given here.
        var end = EndScreens.CreateEnd(obstacles, null);
        end.ShowCanvas();
        var cards = end.EndItemContainer.Children.Where(c => c.SceneObject.Name == "EndItem" && !c.SceneObject.IsDestroyed).ToList();
        Assert.Equal(solved, cards.Count);
        Assert.Equal(spacing, end.EndItemContainer.SceneObject.GetComponent<HorizontalLayoutGroup>().Spacing);
        Assert.All(cards, c => Assert.Equal(scale, c.LocalScale.X));
        Assert.Null(cards[0].Find("Corner/Image").GetComponent<Image>().Sprite);
        Assert.Equal("gear", cards[1].Find("Corner/Image").GetComponent<Image>().Sprite?.Name);
        Assert.Equal(Vector3.Zero, cards[1].Find("Corner").LocalScale);   // pops in later
    }

    [Fact]
    public void AFailedSaveIsLoggedTheScreenStillLeadsOnAndTheNextSaveCarriesTheProgress()
    {
        using var log = Log.Capture();
        var host = Level("0-0");
        host.Frame();
        // The first-drive tutorial moves on as the first forward makes it: its pointer holds no button of the rewards.
        LevelServices.Tutorials.NextTutorial();
        // A file where the save's folder should be: the write cannot happen.
        SaveManager.WaitForSaves();
        // An earlier save may have made the folder, and a file cannot take its name until it is
        // gone. The wait above keeps a save still under way from making it again.
        if (Directory.Exists(SaveManager.SaveFolder)) Directory.Delete(SaveManager.SaveFolder, true);
        File.WriteAllText(SaveManager.SaveFolder, "in the way");
        var end = EndCanvas.instance;
        // Through the balloons, none of them released: the rewards come up at once.
        BalloonCanvas.instance.ShowCanvas();
        BalloonCanvas.instance.isBalloons = false;
        host.Frame();
        Assert.True(end.isShowing);
        SaveManager.WaitForSaves();
        Assert.Contains(log.Texts, t => t.StartsWith("Could not write the save file"));
        Assert.Contains(log.Texts, t => t.StartsWith("Rewards: the progress of 0-0 is kept in memory"));
        // The level counts as complete in memory although nothing reached the disk, so the player
        // can go on.
        Assert.True(SaveManager.CheckLevelComplete(new LevelData(0, 0)));
        host.Seconds(2.5f);
        Assert.True(end.EndButton.isShowing);
        string asked = null;
        // Stands in for the scene change: it notes which scene was asked for and answers that the
        // change has started, so the rewards stay up to be checked.
        ConsoleServices.LoadScene = name => { asked = name; return true; };
        host.QuickTap(Centre(end.NextButton.RectTransform));
        host.Frame();
        Assert.Equal("0-1", asked);
        // Pressing next also moves the current level on, which the next scene's own recording
        // depends on.
        Assert.Equal(new LevelData(0, 1), SaveManager.CurrentLevelData);

        File.Delete(SaveManager.SaveFolder);
        // With the file out of the way the same record is written whole, so the level finished
        // during the failure is in it.
        Assert.True(SaveManager.SaveGameAndWait());
        var saved = JsonNode.FromBytes(File.ReadAllBytes(SaveManager.SavePath));
        Assert.Contains(saved["levels-complete"], e => e["world"].AsInt == 0 && e["level"].AsInt == 0);
    }

    [Fact]
    public void AStepStillWaitingAtTheFinishIsDroppedSoTheRewardsTutorialShowsAndItsButtonsTakePresses()
    {
        var host = Level("0-0");
        host.Frame();
        var manager = TutorialManager.instance;
        // The first-drive step points at the forward arrow and blocks every other button, the rewards' too.
        Assert.True(manager.CheckCurrentTutorial("controls-1", 0) && manager.isTutorial);
        var end = EndCanvas.instance;
        // The step keeps the buttons it blocks in this list; it has to be filled here for the
        // empty check after the finish to mean anything.
        Assert.NotEmpty(manager.storedButtons);

        // Goes in through the robot, as in play, and not through the finale's ShowCanvas, because
        // dropping the waiting step is part of finishing.
        Player.instance.GameFinished();
        BalloonCanvas.instance.isBalloons = false;
        host.Frame();
        Assert.True(end.isShowing);
        Assert.False(SaveManager.CheckTutorial("controls-1"));   // not done: it shows again next time
        // The rewards' own tutorial can be current only if the old step has made way for it.
        Assert.True(manager.CheckCurrentTutorial("controls-6", 0) && manager.isTutorial);
        Assert.Empty(manager.storedButtons);

        host.Seconds(2.5f);
        string asked = null;
        ConsoleServices.LoadScene = name => { asked = name; return true; };
        // The press must get through while the rewards' tutorial is showing, since that step
        // blocks none of the buttons.
        host.QuickTap(Centre(end.NextButton.RectTransform));
        host.Frame();
        Assert.Equal("0-1", asked);
    }

    [Fact]
    public void TheAutoplayPressesNextAgainWhenTheFirstPressLedNowhere()
    {
        using var log = Log.Capture();
        var host = Level("0-0");
        host.Frame();
        new SceneObject("End Input").AddComponent<EndAutopilot>();
        var asked = new List<string>();
        // The first change cannot start (the loader is still busy, say); the second does.
        ConsoleServices.LoadScene = name => { asked.Add(name); return asked.Count > 1; };
        EndCanvas.instance.ShowCanvas();
        // Long enough for the end button to come out, the first press, the pause after it and the
        // second press.
        host.Seconds(12f);
        // Two requests and no third: once a change has started, the autopilot stops pressing.
        Assert.Equal(new[] { "0-1", "0-1" }, asked);
        Assert.Single(log.Texts, t => t == "Autoplay presses the next level again");
    }

    [Fact]
    public void OneAutoplayRunPlaysTwoLevelsInARowAndTheSaveShowsBoth()
    {
        Log.Console = false;
        using var log = Log.Capture();
        _ = new HeadlessHost();
        // Runs the whole program as from a command line, with the test's folder as its data
        // folder. The frame count bounds the run, so a stuck robot ends in a failed check below
        // and not in a test that hangs.
        int rc = Zibworks.Program.Main(new[] { "--headless", "--fixed-step", "--autoplay", "--frames", "5000", "--scene", "0-0", "--data-dir", dir.FullName });
        Assert.Equal(0, rc);
        Assert.Contains(log.Texts, t => t.StartsWith("Level complete: 0-0"));
        Assert.Contains(log.Texts, t => t.StartsWith("Level complete: 0-1"));
        var saved = JsonNode.FromBytes(File.ReadAllBytes(Path.Combine(dir.FullName, "localuser", "SaveGame.json")));
        bool Has(string key, int l) => saved[key].Any(e => e["world"].AsInt == 0 && e["level"].AsInt == l);
        Assert.True(Has("levels-complete", 0) && Has("levels-complete", 1));
        // Level 2 is unlocked only by finishing level 1, so this shows that the second level's
        // rewards were recorded too.
        Assert.True(Has("level-unlocks", 2));
        var events = Events(Path.Combine(dir.FullName, "analytics.jsonl")).Where(e => e.name.StartsWith("LEVEL_")).Select(e => e.name + " " + e.p["ROUND_NUMBER"]).ToList();
        // Only the first four are compared, because the run goes on until its frames are used up
        // and may already have started a third level.
        Assert.Equal(new[] { "LEVEL_START 0", "LEVEL_END 0", "LEVEL_START 1", "LEVEL_END 1" }, events.Take(4));
    }
}
