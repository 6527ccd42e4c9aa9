/*
 * Plays the main scene's world wheel and level grid through taps, drags, keys and simulated time,
 * and judges them by transforms, sound history, the analytics file and the save record. A typical
 * test has Arrange build a table of ten level states, Apply write it to the save, and StartMain
 * set the opening flags and load the scene. That order matters, since the screen builds itself
 * from the save and the flags. Sound history and the save record are static, so tests clear the
 * history just before the stretch they measure.
 */
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.menus;

/// <summary>
/// The main scene's world wheel and level grid, started the way the game starts a scene: the services,
/// the scene, then the loader's set-up, which loads the menu's sound sets. Each test has a data folder of its own.
/// </summary>
public sealed class LevelSelectTests : IDisposable
{
    private readonly MenuFixture menu = new("zibworks-main-");
    private readonly DirectoryInfo dir;
    private readonly HeadlessHost host;
    private readonly LogCapture log;

    public LevelSelectTests() => (dir, host, log) = (menu.Dir, menu.Host, menu.Log);

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// Opens the scene on the wheel or, given a world number, inside that world's grid. The grid is
    /// asked for through a flag plus CurrentLevelData, where level 0 merely carries the world. A
    /// second call replaces the screen, so callers must use the newly returned one.
    /// </summary>
    private LevelSelectCanvas StartMain(bool worldSelect = false, int? levelSelectWorld = null)
    {
        SaveManager.OpenWorldSelect = worldSelect;
        if (levelSelectWorld is int w)
        {
            SaveManager.OpenLevelSelect = true;
            SaveManager.CurrentLevelData = new LevelData(w, 0);
        }
        menu.LoadMain();
        host.Frame();
        var screen = LevelSelectCanvas.instance;
        Assert.NotNull(screen);
        return screen;
    }

    /// <summary>
    /// Taps are given in window pixels while the buttons live in world space, so positions pass
    /// through the canvas's event camera first.
    /// </summary>
    private static Vector2 ScreenPoint(LevelSelectCanvas screen, Transform t) =>
        RectTransformUtility.WorldToScreenPoint(screen.canvas.EventCamera, t.Position);

    /// <summary>
    /// Keeps just the entries that start a clip, so other kinds of history entry cannot satisfy or
    /// upset a sound check.
    /// </summary>
    private static List<string> Sounds() => AudioSystem.History.Where(e => e.Kind is "oneshot" or "play").Select(e => e.Clip).ToList();

    /// <summary>
    /// Gives an empty string until the first event creates the file, so a check made too early
    /// fails on its text rather than on a missing file.
    /// </summary>
    private string Analytics() => File.Exists(Path.Combine(dir.FullName, LocalAnalyticsClient.FileName))
        ? File.ReadAllText(Path.Combine(dir.FullName, LocalAnalyticsClient.FileName)) : "";

    public enum SaveCase { Fresh, MidWorld, WorldComplete, CollectibleMissed }

    /// <summary>Per level of world 0: (unlocked, complete, collected).</summary>
    private static (bool U, bool C, bool S)[] Arrange(SaveCase c)
    {
        var r = new (bool, bool, bool)[10];
        for (int i = 0; i < 10; i++)
        {
            // Indexes count from 0. MidWorld opens levels 0 to 4, completes 0 to 3 and has the
            // collectibles of 0 and 2. CollectibleMissed completes level 0 without its
            // collectible, which still opens level 1.
            r[i] = c switch
            {
                SaveCase.Fresh => (i == 0, false, false),
                SaveCase.MidWorld => (i <= 4, i <= 3, i is 0 or 2),
                SaveCase.WorldComplete => (true, true, true),
                SaveCase.CollectibleMissed => (i <= 1, i == 0, false),
                _ => default,
            };
        }
        return r;
    }

    private static void Apply((bool U, bool C, bool S)[] states, bool celebrated) => Apply(states, (_, _) => celebrated);

    /// <summary>Writes the states; <paramref name="celebrated"/> tells, per level and kind ('u', 'c', 's'), whether its celebration was shown.</summary>
    private static void Apply((bool U, bool C, bool S)[] states, Func<int, char, bool> celebrated)
    {
        // Starting from a new record keeps one state table from mixing with whatever an earlier
        // step saved.
        SaveManager.SaveJSON = SaveManager.NewGameRecord();
        for (int i = 0; i < states.Length; i++)
        {
            var d = new LevelData(0, i);
            // A fanfare mark is written just for a state the level really has. Leaving it out
            // makes the celebration pending, and the screen plays it at the next opening.
            if (states[i].U) { SaveManager.AddLevelUnlock(d); if (celebrated(i, 'u')) SaveManager.AddLevelUnlockFanfare(d); }
            if (states[i].C) { SaveManager.AddLevelComplete(d); if (celebrated(i, 'c')) SaveManager.AddLevelCompleteFanfare(d); }
            // Collecting is not stored as a level flag: it is the unlock of the customization item
            // that belongs to the level, looked up through CollectibleFor.
            if (states[i].S) { SaveManager.AddCustomizeUnlock(SaveManager.CollectibleFor(d)); if (celebrated(i, 's')) SaveManager.AddLevelCollectedFanfare(d); }
        }
    }

    /// <summary>On a tall window the grid's outer columns ran off both sides: no level could be reached there.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void EveryLevelButtonIsInsideTheWindow(int width, int height)
    {
        // The window size is set before the scene loads, so the grid is laid out for it from the
        // first frame.
        Screen.Width = width;
        Screen.Height = height;
        Apply(Arrange(SaveCase.MidWorld), celebrated: true);
        var screen = StartMain(levelSelectWorld: 0);
        host.Seconds(5f);
        Assert.Equal(10, screen.levelItems.Count);
        var c = new Vector3[4];
        foreach (var item in screen.levelItems)
        {
            ((RectTransform)item.Transform).GetWorldCorners(c);
            // Corners 0 and 2 lie diagonally opposite, so testing one against the lower bounds and
            // the other against the upper bounds covers the whole button, not merely its centre.
            var a = RectTransformUtility.WorldToScreenPoint(screen.canvas.EventCamera, c[0]);
            var b = RectTransformUtility.WorldToScreenPoint(screen.canvas.EventCamera, c[2]);
            Assert.True(a.X >= 0 && a.Y >= 0 && b.X <= width && b.Y <= height,
                $"level {item.data.level + 1} ({a}..{b}) is not all inside the {width}x{height} window");
        }
    }

    [Theory]
    [InlineData(SaveCase.Fresh)]
    [InlineData(SaveCase.MidWorld)]
    [InlineData(SaveCase.WorldComplete)]
    [InlineData(SaveCase.CollectibleMissed)]
    public void EachLevelShowsItsStateFromTheSaveRecordOnceItsCelebrationsHavePlayed(SaveCase c)
    {
        var states = Arrange(c);
        // Nothing is marked as celebrated, so every state has a celebration due. WorldComplete is
        // the longest case: ten levels with three each make 30, about 45 s at 1.5 s apiece, which
        // the 50 s wait below has to cover.
        Apply(states, celebrated: false);
        var screen = StartMain(levelSelectWorld: 0);
        // The opening flag is used up by the scene, so a later visit does not jump into the grid
        // again.
        Assert.False(SaveManager.OpenLevelSelect);
        Assert.True(screen.isOpeningLevel);
        host.Seconds(50f);
        Assert.True(screen.TouchesOn, "touches came back after the celebrations");
        Assert.Equal(10, screen.levelItems.Count);
        for (int i = 0; i < 10; i++)
        {
            var item = screen.levelItems[i];
            Assert.Equal(new LevelData(0, i), item.data);
            var button = item.Transform;
            Assert.Equal((i + 1).ToString(), button.Find("Text").SceneObject.GetComponent<Text>().Value);
            Assert.Equal(states[i].U, button.SceneObject.GetComponent<ButtonItem>().interactable);
            Assert.Equal(states[i].U ? screen.LevelUnlocked : screen.LevelLocked, button.SceneObject.GetComponent<Image>().Sprite);
            Assert.Equal(Palette.Get(states[i].U ? "level_unlocked_label" : "level_locked_label"), button.Find("Text").SceneObject.GetComponent<Text>().Color);
            Assert.Equal(states[i].C, button.Find("Check").SceneObject.ActiveSelf);
            Assert.Equal(states[i].S, button.Find("Collected").SceneObject.ActiveSelf);
            if (states[i].C) Assert.Equal(1f, button.Find("Check").LocalScale.X, 2);
            // Recorded as shown, in the file as well.
            Assert.Equal(states[i].U, SaveManager.CheckLevelUnlockFanfare(item.data));
            Assert.Equal(states[i].C, SaveManager.CheckLevelCompleteFanfare(item.data));
        }
        // The record in memory is thrown away and read back from disk, so the count below proves
        // that the fanfare marks were saved and not just held in memory.
        SaveManager.SaveJSON = SaveManager.NewGameRecord();
        SaveManager.LoadGame();
        Assert.Equal(states.Count(s => s.U), Enumerable.Range(0, 10).Count(i => SaveManager.CheckLevelUnlockFanfare(new LevelData(0, i))));
    }

    [Fact]
    public void CelebrationsPlayInLevelOrderUnlockCheckThenStickerEachOnceThenTheNextLevelWiggles()
    {
        // Levels 1-3 done and celebrated; level 4 newly finished with its sticker found; level 5 newly open.
        var states = Arrange(SaveCase.MidWorld);
        states[3].S = true;
        // The function answers false for three pairs: the check and the sticker of index 3, and
        // the unlock of index 4. Those are the three fanfares expected below, in that order.
        Apply(states, (i, kind) => !(i == 3 && kind is 'c' or 's') && !(i == 4 && kind == 'u'));
        Assert.False(SaveManager.CheckLevelCompleteFanfare(new LevelData(0, 3)));

        var screen = StartMain(levelSelectWorld: 0);
        var level3 = screen.levelItems[3].Transform;
        // A check mark whose celebration is still due starts at scale 0 and grows when its turn
        // comes; one already celebrated starts at full size.
        Assert.Equal(0f, level3.Find("Check").LocalScale.X);
        var fanfares = new List<(float Time, string Sound)>();
        for (float t = 0; t < 8f; t += host.Step)
        {
            // History is copied and then cleared before each frame, so a clip is recorded once,
            // with the time of the frame in which it was first seen. Without the clearing, the
            // same clip would be added again on every pass.
            foreach (var s in AudioSystem.History.Where(e => e.Kind is "oneshot" or "play").Select(e => e.Clip).Where(c => c.StartsWith("fanfare-") || c.StartsWith("level-unlock"))) fanfares.Add((t, s));
            AudioSystem.ClearHistory();
            if (t > 0.5f && t < 4.5f) Assert.False(screen.TouchesOn, "touches stay off while the celebrations play");
            host.Frame();
        }
        Assert.Equal(new[] { "fanfare-level-checkmark", "fanfare-level-sticker", "fanfare-level-unlock" },
            fanfares.Where(f => f.Sound.StartsWith("fanfare-")).Select(f => f.Sound).ToArray());
        var times = fanfares.Where(f => f.Sound.StartsWith("fanfare-")).Select(f => f.Time).ToArray();
        // The first fanfare comes about 1 s after the start and the others follow 1.5 s apart, so
        // they fall near 1, 2.5 and 4 s. The touch check above covers 0.5 to 4.5 s to enclose all
        // three.
        Assert.InRange(times[0], 0.9f, 1.15f);
        Assert.InRange(times[1] - times[0], 1.45f, 1.55f);
        Assert.InRange(times[2] - times[1], 1.45f, 1.55f);
        Assert.Contains(fanfares, f => f.Sound.StartsWith("level-unlock-"));
        Assert.True(screen.TouchesOn);
        Assert.Equal(screen.LevelUnlocked, screen.levelItems[4].GetComponent<Image>().Sprite);
        // The next level to play wiggles 3 s after the sequence ends; the finished one does not.
        host.Seconds(3.2f);
        Assert.NotEqual(0f, screen.levelItems[4].Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(0f, screen.levelItems[3].Transform.LocalEulerAngles.Z, 1);

        // Coming back: nothing to celebrate, touches return as soon as the short start delay is over.
        var again = StartMain(levelSelectWorld: 0);
        AudioSystem.ClearHistory();
        host.Seconds(5f);
        Assert.DoesNotContain(AudioSystem.History, e => e.Clip.StartsWith("fanfare-"));
        Assert.Equal(1f, again.levelItems[3].Transform.Find("Check").LocalScale.X, 2);
        // Nothing new unlocked: the world's line is followed by "choose-level".
        Assert.Contains(Sounds(), s => s == "choose-level");
    }

    [Fact]
    public void AFinishedWorldIsCelebratedOnceOnItsFirstWheelButtonOnly()
    {
        // The level celebrations are all marked as shown, so the two fanfares heard below can come
        // only from the world's own celebration.
        Apply(Arrange(SaveCase.WorldComplete), celebrated: true);
        var screen = StartMain(worldSelect: true);
        Assert.False(SaveManager.OpenWorldSelect);
        Assert.True(screen.isWorldSelect);
        Assert.False(screen.isOpeningLevel);
        AudioSystem.ClearHistory();
        host.Seconds(5f);
        var sounds = Sounds().Where(c => c.StartsWith("fanfare-")).ToArray();
        Assert.Equal(new[] { "fanfare-level-checkmark", "fanfare-level-unlock" }, sounds);
        Assert.True(SaveManager.CheckWorldCompleteFanfare(0));
        Assert.True(screen.TouchesOn);
        // World 0 sits on more than one wheel button. Its check must show on all of them, although
        // the sound pair plays a single time.
        Assert.All(screen.worlds.Where(w => w.world == 0), w => Assert.True(w.Transform.Find("Group/Check").SceneObject.ActiveSelf));
        Assert.Equal(1f, screen.worlds[0].Transform.Find("Group/Bar/Fill").SceneObject.GetComponent<Image>().FillAmount);

        StartMain(worldSelect: true);
        AudioSystem.ClearHistory();
        host.Seconds(5f);
        Assert.DoesNotContain(AudioSystem.History, e => e.Clip.StartsWith("fanfare-"));
    }

    /// <summary>
    /// The angle is divided by the 30-degree slot, rounded with halves going to the even number,
    /// and multiplied back. So 45 is 1.5 slots and becomes 2 (60), while 75 is 2.5 and also becomes
    /// 2. The result is not wrapped: 350 gives 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(14f, 0f)]
    [InlineData(15f, 0f)]     // half a slot: to the even neighbour
    [InlineData(44f, 30f)]
    [InlineData(45f, 60f)]
    [InlineData(75f, 60f)]
    [InlineData(-45f, -60f)]
    [InlineData(350f, 360f)]
    public void TheWheelSnapsToTheNearestSlotHalvesToTheEvenOne(float z, float expected) =>
        Assert.Equal(expected, LevelSelectCanvas.SnapAngle(z));

    /// <summary>
    /// Brings the wheel's angle into the range from 0 up to 360. The remainder of a negative number
    /// is negative, hence the added turn: -30 becomes 330.
    /// </summary>
    private static float Slots(LevelSelectCanvas s) => ((s.RadialMenu.LocalEulerAngles.Z % 360f) + 360f) % 360f;

    [Fact]
    public void ALongDragTurnsTheWheelOntoASlotAShortOneOpensTheWorldAndTheArrowsTurnOneSlot()
    {
        Apply(Arrange(SaveCase.Fresh), celebrated: true);
        var screen = StartMain(worldSelect: true);
        host.Seconds(2f);
        Assert.Equal(0f, Slots(screen), 1);
        var top = screen.worlds[0];
        var at = ScreenPoint(screen, top.Transform);

        // 400 px to the right is far beyond the threshold: the wheel turns and settles, no world opens.
        host.PointerDown(at);
        // The 400 px are spread over 20 frames of 20 px, so the wheel sees a moving finger and not
        // a single jump.
        for (int i = 1; i <= 20; i++) { host.PointerMove(at + new Vector2(20f * i, 0f)); host.Frame(); }
        Assert.True(screen.didMove);
        host.PointerUp();
        host.Frame();
        Assert.False(screen.isOpeningLevel);
        host.Seconds(2f);
        float z = Slots(screen);
        Assert.True(z > 1f, "the wheel turned: " + z);
        Assert.Equal(0f, Mathf.DeltaAngle(z, LevelSelectCanvas.SnapAngle(z)), 1);

        // The arrows: one slot each, over half a second.
        float before = LevelSelectCanvas.SnapAngle(z);
        host.QuickTap(ScreenPoint(screen, screen.ArrowRightButton.Transform));
        host.Seconds(1f);
        // DeltaAngle compares directions rather than numbers, so a wheel at 0 still matches an
        // expected 360 after passing the full turn.
        Assert.Equal(0f, Mathf.DeltaAngle(Slots(screen), before + 30f), 1);
        // A second press at once aims from the slot the wheel is still nearest to: still one slot.
        host.QuickTap(ScreenPoint(screen, screen.ArrowLeftButton.Transform));
        host.QuickTap(ScreenPoint(screen, screen.ArrowLeftButton.Transform));
        host.Seconds(1f);
        Assert.Equal(0f, Mathf.DeltaAngle(Slots(screen), before), 1);
        host.QuickTap(ScreenPoint(screen, screen.ArrowLeftButton.Transform));
        host.Seconds(1f);
        Assert.Equal(0f, Mathf.DeltaAngle(Slots(screen), before - 30f), 1);

        // A wobble shorter than the threshold on the top world still opens it.
        host.Seconds(1f);
        // The wheel has turned by now, so worlds[0] need not be on top. The button highest above
        // the wheel's centre is looked up afresh.
        var topNow = screen.worlds.OrderBy(w => (w.Transform.Position - screen.RadialMenu.Position).Y * -1f).First();
        var p = ScreenPoint(screen, topNow.Transform);
        host.PointerDown(p);
        host.Frame();
        host.PointerMove(p + new Vector2(5f, 0f));
        host.Frame();
        host.PointerUp();
        host.Frame();
        Assert.False(screen.didMove);
        Assert.True(screen.isOpeningLevel);
        Assert.Same(topNow.Transform, screen.openLevel);
        Assert.Contains(AnalyticsManager.ScreenLevelSelectPrefix + SaveManager.FindWorldName(topNow.world), Analytics());
    }

    [Fact]
    public void FlagsOpenTheWheelOrTheWorldAtOnceAndTheBackKeyClosesTheWorldThenLeavesForTheTitle()
    {
        Apply(Arrange(SaveCase.Fresh), celebrated: true);
        var screen = StartMain(levelSelectWorld: 2);
        Assert.False(SaveManager.OpenLevelSelect);
        Assert.True(screen.isOpeningLevel);
        Assert.Equal(2, screen.openLevel.GetComponent<WorldData>().world);
        // The quotes around the name make it match a complete JSON string, so a longer event name
        // that merely begins the same way does not count.
        Assert.Contains("\"" + AnalyticsManager.ScreenLevelSelectPrefix + SaveManager.FindWorldName(2) + "\"", Analytics());
        host.Seconds(3f);

        host.PressKey(Key.Back);
        host.Frame();
        Assert.False(screen.isOpeningLevel);
        Assert.Contains("\"" + AnalyticsManager.ScreenWorldSelect + "\"", Analytics());
        host.Seconds(3f);

        // On the wheel Back goes to the title; a build without one logs it and the screen stays usable.
        host.PressKey(Key.Back);
        host.Frame();
        Assert.True(LoadController.IsLoadingScene || SceneCatalogue.Contains("Title") || log.Contains("no scene named \"Title\""));
        if (!SceneCatalogue.Contains("Title")) Assert.True(screen.TouchesOn);
    }

    [Fact]
    public void TappingAnOpenLevelFliesTheRobotOffAndLoadsThatLevel()
    {
        // MidWorld opens indexes 0 to 4, which makes index 7 a locked level for the first tap and
        // index 4 the one that can be flown to.
        Apply(Arrange(SaveCase.MidWorld), celebrated: true);
        // With the world's tutorial marked as seen, the flight runs on its own clock instead of
        // waiting for taps.
        SaveManager.AddTutorial("world1");
        var screen = StartMain(levelSelectWorld: 0);
        host.Seconds(3f);
        Assert.True(screen.TouchesOn);
        // A locked level does nothing.
        host.QuickTap(ScreenPoint(screen, screen.levelItems[7].Transform));
        host.Frame();
        Assert.False(LoadController.IsLoadingScene);
        AudioSystem.ClearHistory();
        host.QuickTap(ScreenPoint(screen, screen.levelItems[4].Transform));
        Assert.Equal(new LevelData(0, 4), SaveManager.CurrentLevelData);
        Assert.False(screen.TouchesOn);
        host.Seconds(0.5f);
        // Spoken level numbers count from 1, so index 4 is announced as "level-5".
        Assert.Contains("level-5", Sounds());
        Assert.Contains("helicopter-loop", AudioSystem.History.Select(e => e.Clip));
        Assert.Equal(screen.openLevel.Find("Mask/Image"), screen.Player.Parent);
        // Tutorial seen: the machine leaves 3 s after it arrives (2 s), then the level loads.
        host.Seconds(4f);
        // About 4.5 s have passed since the tap, short of the 2 + 3 = 5 s the flight needs.
        // Checking both before and after that point catches a robot that leaves too early as well
        // as one that never leaves.
        Assert.False(LoadController.IsLoadingScene);
        Assert.True(host.RunUntil(() => LoadController.IsLoadingScene, 200));
        Assert.Equal("0-4", LoadController.instance.LoadingScene);
    }

    [Fact]
    public void AutoplayGoesFromMainThroughTheLastLevelOfAWorldAndItsRewardsBackToTheWheelWhichCelebratesTheWorld()
    {
        var states = Arrange(SaveCase.WorldComplete);
        // The last level is open but unfinished, which leaves the autopilot one level to choose
        // and makes its completion finish the whole world.
        states[9] = (true, false, false);
        Apply(states, celebrated: true);
        SaveManager.AddTutorial("world1");
        LaunchOptions.Current = new LaunchOptions { DataDir = dir.FullName, Autoplay = true };
        StartMain(levelSelectWorld: 0);
        Assert.Equal(new LevelData(0, 9), LevelSelectAutopilot.Target());

        // Into the level, through it, its balloons and rewards, and back to the main scene.
        bool left = false, back = false;
        for (int i = 0; i < 60000 && !back; i++)
        {
            // Simulated frames pass much faster than real time. A millisecond of sleep during
            // loading keeps the loop from spending its 60000 frames before the load can finish.
            if (LoadController.IsLoadingScene) Thread.Sleep(1);
            host.Frame();
            // The run starts in "Main", so being there proves nothing until level 0-9 has been
            // active once. Without this flag the loop would stop on its first frame.
            if (SceneManager.ActiveSceneName == "0-9") left = true;
            back = left && SceneManager.ActiveSceneName == "Main" && !LoadController.IsLoadingScene;
        }
        Assert.True(left, "the autopilot flew into level 0-9");
        Assert.True(back, "the rewards screen's next button came back to the main scene");
        Assert.True(SaveManager.CheckLevelComplete(new LevelData(0, 9)));
        Assert.Equal(1f, SaveManager.CheckWorldProgress(0));
        var screen = LevelSelectCanvas.instance;
        Assert.True(screen.isWorldSelect);
        Assert.False(screen.isOpeningLevel);
        Assert.False(SaveManager.OpenWorldSelect);
        host.Seconds(4f);
        // The world's celebration starts a second after the scene does, so it may have begun while the cover lifted.
        Assert.Contains("fanfare-level-checkmark", Sounds());
        Assert.True(SaveManager.CheckWorldCompleteFanfare(0));
        Assert.All(screen.worlds.Where(w => w.world == 0), w => Assert.Equal(1f, w.Transform.Find("Group/Bar/Fill").SceneObject.GetComponent<Image>().FillAmount));
    }

    [Fact]
    public void AWorldsFirstFlightRunsItsTutorialAndLeavesOnlyOnceItIsDone()
    {
        Apply(Arrange(SaveCase.Fresh), celebrated: true);
        var screen = StartMain(levelSelectWorld: 0);
        host.Seconds(3f);
        host.QuickTap(ScreenPoint(screen, screen.levelItems[0].Transform));
        bool loading = false;
        // At most 1200 passes. One in sixty taps if the tutorial is waiting (i = 59, 119 and so
        // on) and the others run a plain frame, so the tutorial advances at a child's pace.
        for (int i = 0; i < 60 * 20 && !loading; i++)
        {
            // A child taps to move the tutorial on.
            if (i % 60 == 59 && screen.IsWaitingForTutorial) host.QuickTap(new Vector2(640, 360));
            else host.Frame();
            loading = LoadController.IsLoadingScene;
            // Checked in the very pass where loading is first seen, because the loop ends there
            // and the screen may soon be gone.
            if (loading) Assert.False(screen.IsWaitingForTutorial, "the machine left before the tutorial ended");
        }
        Assert.True(loading, "the level loads after the tutorial");
        Assert.True(log.Contains("Tutorial started: world1"));
        Assert.True(SaveManager.CheckTutorial("world1"));
        Assert.Equal("0-0", LoadController.instance.LoadingScene);
    }
}
