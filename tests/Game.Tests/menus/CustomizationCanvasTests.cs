/*
 * Drives the customization screen through simulated taps, drags and keys, then checks the robot,
 * the tray and the save data. The constructor points the static save folder at a temporary one and
 * starts a new game record, and Dispose restores the folder. Most tests prepare SaveManager first,
 * then call Screen, which builds the canvas and sets the camera that At needs to turn transforms
 * into screen points. Open and Drag build on At, and the waits between steps let tray animations
 * finish before the next position is read.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.menus;

/// <summary>The customization screen: its tray from the unlocks, taps and drags, stickers, celebrations, the flags, and Next.</summary>
public sealed class CustomizationCanvasTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the Guid gives each test a
    /// folder of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zibworks-customize-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder that was in use
    /// before the constructor replaces it.
    /// </summary>
    private readonly string previous = Folders.PersistentData;
    private readonly HeadlessHost host;
    private Camera cam;

    public CustomizationCanvasTests()
    {
        host = new HeadlessHost();
        Folders.PersistentData = root;
        // The save record is static, so each test starts from a new game here and not from what an
        // earlier test unlocked.
        SaveManager.SaveJSON = SaveManager.NewGameRecord();
    }

    public void Dispose()
    {
        Folders.PersistentData = previous;
        // The folder may not exist if the test wrote nothing. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here too.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a main camera and the canvas, then runs one frame. With open true it also enters
    /// customizing on the color tab and waits. With open false the screen stays as the save data
    /// brought it up, which the tests of flags and saved stickers rely on. Save data must be in
    /// place before the call.
    /// </summary>
    private CustomizationCanvas Screen(bool open = true)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cam = cameraObject.AddComponent<Camera>();
        // An orthographic size of 3.6 shows 7.2 world units from bottom to top, which fixes how
        // many pixels one unit covers in At.
        cam.OrthographicSize = 3.6f;
        var cc = CustomizationCanvasArt.Build(cam);
        host.Frame();
        if (open)
        {
            cc.SetPlayerCustomize();
            cc.SetTray("color");
            Settle();
        }
        return cc;
    }

    /// <summary>
    /// The condition is never true, so the host runs its full 90 frames, or 1.5 seconds at 60
    /// frames a second.
    /// </summary>
    private void Settle() => host.RunUntil(() => false, 90);

    /// <summary>
    /// Gives the point where the transform is right now, so a tap aimed at something still moving
    /// can miss. It needs cam, set by Screen or by the main scene test itself.
    /// </summary>
    private Vector2 At(Transform t) => cam.WorldToScreenPoint(t.Position).XY();

    /// <summary>
    /// Child order in the scroll content is the order of the list, so the result can be compared
    /// directly with the expected arrays.
    /// </summary>
    private static List<string> Items(CustomizationCanvas cc) =>
        cc.TrayScroll.Content.Children.Select(c => c.SceneObject.GetComponent<TrayItemData>().itemName).ToList();

    /// <summary>
    /// Looks the row up afresh by name on each call, since the tray shows different rows after a
    /// tab change. First throws when the row is absent, so a missing item fails the test at once.
    /// </summary>
    private static RectTransform Item(CustomizationCanvas cc, string name) =>
        (RectTransform)cc.TrayScroll.Content.Children.First(c => c.SceneObject.Name == name);

    private void Open(CustomizationCanvas cc, string tab)
    {
        // A tab button carries the name from the test data, such as "PatternButton". The wait then
        // lasts until touches are accepted and the tray sequence has stopped, with a limit of 600
        // frames.
        host.Tap(At(cc.Buttons.First(b => b.SceneObject.Name == tab).Transform));
        host.RunUntil(() => !cc.TouchesBlocked && !cc.traySeq.IsPlaying, 600);
        host.Frame();
    }

    /// <summary>A finger pressed on one thing, moved sideways in steps onto a point, and let go there.</summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        host.PointerDown(from);
        host.Frame();
        // The first move covers a twelfth of the way and the last lands exactly on the target. A
        // frame after each one lets the input code see a gradual drag and not a jump.
        for (int i = 1; i <= 12; i++)
        {
            host.PointerMove(Vector2.Lerp(from, to, i / 12f));
            host.Frame();
        }
        host.PointerUp(to);
        host.Frame();
    }

    /// <summary>
    /// The offset is added after projection, so it is in screen pixels and not in the body's own
    /// units.
    /// </summary>
    private Vector2 BodyPoint(CustomizationCanvas cc, Vector2 offset) =>
        At(cc.Player.Find(RobotFigure.Color)) + offset;

    /// <summary>
    /// The fourth row shows the whole rule: after unlocking dunes, a crab sticker and snow, the
    /// pattern tab lists blank, snow, dunes, stripes. Blank keeps the top place, unlocks follow
    /// with the newest first, starting patterns come last, and the sticker is left out because it
    /// belongs to another tab.
    /// </summary>
    public static TheoryData<string, string[], string[]> Unlocks => new()
    {
        // tab, unlocked beyond a new game (in that order), the list top to bottom
        { "ColorButton", new string[0], new[] { "gray", "blue", "purple", "red", "yellow", "orange" } },
        { "FaceButton", new[] { "pattern_snow" }, new[] { "happy", "sad", "grumpy", "wacky" } },
        { "PatternButton", new string[0], new[] { "pattern_blank", "pattern_stripes" } },
        { "PatternButton", new[] { "pattern_dunes", "sticker_crab", "pattern_snow" }, new[] { "pattern_blank", "pattern_snow", "pattern_dunes", "pattern_stripes" } },
        { "StickerButton", new string[0], new[] { "sticker_gear", "sticker_flower", "sticker_bow_tie", "sticker_clover" } },
        { "StickerButton", new[] { "sticker_crab", "pattern_dunes", "sticker_ladybug" }, new[] { "sticker_ladybug", "sticker_crab", "sticker_gear", "sticker_flower", "sticker_bow_tie", "sticker_clover" } },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void TheTrayListsWhatIsOwnedTheNewestUnlockFirst(string tab, string[] unlocked, string[] expected)
    {
        // The unlocks are recorded before the screen is built, in the order given, because that
        // order decides the expected list.
        foreach (var item in unlocked) SaveManager.AddCustomizeUnlock(item);
        var cc = Screen();
        // Screen has already opened the color tab, so that case needs no tap.
        if (tab != "ColorButton") Open(cc, tab);
        Assert.Equal(expected, Items(cc));
        bool framed = tab is "PatternButton" or "FaceButton";
        Assert.All(cc.TrayScroll.Content.Children, c => Assert.Equal(framed, c.Find("border") != null));
    }

    [Fact]
    public void AnItemAppliesByATapOrADropOnTheRobotAndNotByADropBesideIt()
    {
        var cc = Screen();
        var body = cc.Player.Find(RobotFigure.Color).SceneObject.GetComponent<Image>();
        host.Tap(At(Item(cc, "red")));
        host.Frame();
        Assert.Equal("red", cc.chosenColor);
        Assert.Equal(SaveManager.FindColor("red"), body.Color);
        Assert.NotNull(Item(cc, "red").Find(CustomizationCanvas.CheckmarkName));
        // Red gaining the checkmark is half of the rule; the earlier choice, gray, must also be
        // without one.
        Assert.Null(Item(cc, "gray").Find(CustomizationCanvas.CheckmarkName));

        Open(cc, "PatternButton");
        Drag(At(Item(cc, "pattern_stripes")), BodyPoint(cc, new Vector2(0, -150)));
        Assert.Equal("pattern_stripes", cc.chosenPattern);
        Assert.True(cc.Player.Find(RobotFigure.Pattern).SceneObject.ActiveSelf);

        Open(cc, "FaceButton");
        // The drop point is ten pixels from the edges of a screen corner, clear of the robot, so
        // the face has to stay "happy".
        Drag(At(Item(cc, "grumpy")), new Vector2(cam.PixelWidth - 10, 10));
        Assert.Equal("happy", cc.chosenFace);
        Drag(At(Item(cc, "grumpy")), BodyPoint(cc, new Vector2(0, -150)));
        Assert.Equal("grumpy", cc.chosenFace);
        Assert.Equal("grumpy", CustomizationFace.instance.GetFace());
        // A dragged copy is a child of the canvas named after its item, and it gets 0.6 seconds to
        // disappear after the drop.
        host.Seconds(0.6f);
        Assert.DoesNotContain(cc.Transform.Children, c => c.SceneObject.Name == "grumpy");   // the dragged copies are gone
    }

    [Fact]
    public void TheCustomizeTutorialOpensEachTabWaitsForAPickAndEndsOnNextWithTheTrayStillUsable()
    {
        // The voice lines are loaded up front because the loop below requires one to be playing at
        // each pick.
        QuirraSound.Load();
        QuirraSound.instance.LoadAllVO();
        var cc = Screen(open: false);
        // The tray is put away here instead of being opened on a tab, so that each tab seen below
        // was opened by the tutorial.
        cc.SetPlayerCustomize();
        cc.ShowTray(false, false);
        Settle();
        var m = TutorialManager.instance;
        m.Setup();
        int told = 0;
        // Subscribed before the start and counted, so the final check catches a completion
        // reported twice as well as one not reported.
        m.OnTutorialComplete += () => told++;
        m.StartTutorial(CustomizationCanvas.Tutorial);

        var picks = new[] { ("color", "red"), ("pattern", "pattern_stripes"), ("sticker", "sticker_gear"), ("face", "grumpy") };
        for (int i = 0; i < picks.Length; i++)
        {
            // Each tab takes two tutorial steps, and the wait for a pick is the odd one: 1 for
            // color, 3 for pattern, 5 for sticker and 7 for face. Step 9, after the loop, is the
            // one where Next is shown.
            var (tab, item) = picks[i];
            // The step's action opens the tab; once its list is out the tutorial waits for a pick, its line still speaking.
            Assert.True(host.RunUntil(() => m.CheckCurrentTutorial(CustomizationCanvas.Tutorial, 2 * i + 1) && !cc.TouchesBlocked && !cc.traySeq.IsPlaying, 600), "tab " + tab + " never opened");
            Assert.Equal(tab, cc.currentTray);
            Assert.True(QuirraSound.instance.IsAnyVOPlaying(), "the " + tab + " line was cut");
            host.Tap(At(Item(cc, item)));
            host.Frame();
            Assert.False(m.CheckCurrentTutorial(CustomizationCanvas.Tutorial, 2 * i + 1), item + " did not move the tutorial on");
        }

        // The face's own line, then Next is shown and pointed at; the tray's items stay usable meanwhile.
        Assert.True(host.RunUntil(() => m.CheckCurrentTutorial(CustomizationCanvas.Tutorial, 9) && cc.NextButton.isShowing, 60 * 20), "Next never came");
        // The tab buttons are among the stored buttons during this step but no tray item is, which
        // is why the tap on "happy" below still changes the face.
        Assert.Contains(m.storedButtons, g => g.SceneObject.Name == "ColorButton");
        Assert.DoesNotContain(m.storedButtons, g => g.SceneObject.GetComponent<TrayItemData>() != null);
        host.Tap(At(Item(cc, "happy")));
        host.Frame();
        Assert.Equal("happy", cc.chosenFace);
        host.Seconds(1f);
        host.Tap(At(cc.NextButton.SceneObject.GetComponentInChildren<ButtonItem>().Transform));
        host.Frame();
        Assert.Equal(1, told);
        Assert.True(SaveManager.CheckTutorial(CustomizationCanvas.Tutorial));
    }

    [Fact]
    public void AStickerIsTappedOnOnceDraggedAroundAndDraggedOffAgain()
    {
        // A tapped sticker gets a random spot on the body, so the seed makes the run repeatable.
        // The checks below accept a range and not one exact position.
        Rng.Seed(11);
        var cc = Screen();
        Open(cc, "StickerButton");
        var bodyT = (RectTransform)cc.Player.Find(RobotFigure.Color);
        host.Tap(At(Item(cc, "sticker_gear")));
        host.Frame();
        var placed = bodyT.Find("sticker_gear");
        Assert.NotNull(placed);
        Assert.Equal(0.66f, placed.LocalScale.X, 3);
        var pos = ((RectTransform)placed).AnchoredPosition;
        Assert.InRange(pos.X, -100, 99);
        Assert.InRange(pos.Y, -75, 149);
        // A row whose sticker is on the robot turns to quarter-opaque black. The second tap on it
        // must add neither a record nor a second child.
        Assert.Equal(new Color(0, 0, 0, 0.25f), Item(cc, "sticker_gear").SceneObject.GetComponent<Image>().Color);
        host.Tap(At(Item(cc, "sticker_gear")));
        host.Frame();
        Assert.Single(cc.chosenStickers);
        Assert.Single(bodyT.Children, c => c.SceneObject.Name == "sticker_gear");

        // Dragged from the tray onto the body it stays where it was let go.
        var drop = BodyPoint(cc, new Vector2(-40, -160));
        Drag(At(Item(cc, "sticker_clover")), drop);
        var clover = (RectTransform)bodyT.Find("sticker_clover");
        Assert.NotNull(clover);
        var record = cc.chosenStickers.Single(s => s.sticker == "sticker_clover");
        Assert.Equal(clover.AnchoredPosition, record.pos);
        Assert.Equal(clover.GetSiblingIndex(), record.index);
        // While dragged, an item is held away from the finger by dragOffset, a world distance.
        // Projecting the player with and without that offset turns it into pixels, which are added
        // to the drop point. Three pixels of tolerance absorb rounding.
        Assert.InRange(Vector2.Distance(At(clover), drop + (At(cc.Player) - cam.WorldToScreenPoint(cc.Player.Position - cc.dragOffset).XY())), 0, 3);

        // Moved again on the body, then dragged off: gone from the robot and the list shows it free.
        var gear = bodyT.Find("sticker_gear");
        Drag(At(gear), BodyPoint(cc, new Vector2(60, -170)));
        Assert.Same(bodyT, gear.Parent);
        Assert.NotEqual(pos, cc.chosenStickers.Single(s => s.sticker == "sticker_gear").pos);
        // The opposite move: a placed sticker let go near a screen corner loses its record and its
        // child, and its row returns to white.
        Drag(At(gear), new Vector2(cam.PixelWidth - 10, cam.PixelHeight - 10));
        host.Seconds(0.6f);
        Assert.DoesNotContain(cc.chosenStickers, s => s.sticker == "sticker_gear");
        Assert.Null(bodyT.Find("sticker_gear"));
        Assert.Equal(Color.White, Item(cc, "sticker_gear").SceneObject.GetComponent<Image>().Color);
    }

    [Fact]
    public void ANewItemIsCelebratedOnceTheOlderFirstWithTouchesHeldUntilTheLast()
    {
        SaveManager.AddCustomizeUnlock("pattern_dunes");
        SaveManager.AddCustomizeUnlock("pattern_snow");
        var cc = Screen();
        // Capture starts before the tap so that both celebration messages are counted.
        using var log = Log.Capture();
        // The tab is tapped directly because Open would wait until touches are free again, and the
        // celebration would be over by then.
        host.Tap(At(cc.Buttons.First(b => b.SceneObject.Name == "PatternButton").Transform));
        Assert.True(host.RunUntil(() => cc.TouchesBlocked, 60));
        // Both items are already marked as celebrated while touches are still held, so the mark
        // does not wait for the animation to end.
        Assert.True(SaveManager.CheckCustomizeFanfare("pattern_dunes") && SaveManager.CheckCustomizeFanfare("pattern_snow"));
        // The value -1 means not seen yet; each variable keeps the time of the first frame at
        // which its row has reached full size. If neither did, the difference would be 0 and fail
        // the range check.
        float dunesDone = -1, snowDone = -1, t = 0;
        while (cc.TouchesBlocked && t < 8f)
        {
            host.Frame();
            t += 1f / 60f;
            if (dunesDone < 0 && Item(cc, "pattern_dunes").LocalScale.X >= 0.999f) dunesDone = t;
            if (snowDone < 0 && Item(cc, "pattern_snow").LocalScale.X >= 0.999f) snowDone = t;
        }
        Assert.False(cc.TouchesBlocked);
        // Snow must finish about 1.6 seconds after dunes, the older unlock. The margin of 0.05
        // seconds is three frames either way.
        Assert.InRange(snowDone - dunesDone, 1.55f, 1.65f);
        Assert.Equal(2, log.Texts.Count(l => l.StartsWith("Customize item celebrated", StringComparison.Ordinal)));

        // Leaving the tab and coming back must not celebrate again: touches stay free, the row is
        // at full size, and the message count remains two.
        Open(cc, "ColorButton");
        Open(cc, "PatternButton");
        Assert.False(cc.TouchesBlocked);
        Assert.Equal(1f, Item(cc, "pattern_snow").LocalScale.X);
        Assert.Equal(2, log.Texts.Count(l => l.StartsWith("Customize item celebrated", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheRewardsScreensFlagsOpenTheTrayOfTheNewItemAtOnce()
    {
        // Both flags are set before the canvas is built. OpenCustomize is used up by the opening,
        // so it reads false afterwards.
        SaveManager.OpenCustomize = true;
        SaveManager.CustomizeTray = "pattern";
        var cc = Screen(open: false);
        Assert.False(SaveManager.OpenCustomize);
        Assert.True(cc.isCustomizing);
        Assert.Equal("pattern", cc.currentTray);
        // Only the one frame inside Screen has run, so these final positions show that the opening
        // is not animated.
        Assert.Equal(new Vector2(125, 0), cc.Player.AnchoredPosition);
        Assert.Equal(1.5f, cc.Player.LocalScale.X);
        Assert.True(cc.NextButton.SceneObject.ActiveSelf);
        Assert.Equal(CustomizationCanvas.TrayShown, cc.Tray.AnchoredPosition.X);
    }

    [Fact]
    public void SavedStickersComeBackInOrderAndClampedToTheBody()
    {
        // The last argument is the stacking index. The flower is saved first with index 1 and the
        // gear second with index 0, so the gear must come back first.
        SaveManager.AddSticker(new StickerData("sticker_flower", new Vector2(10, 20), new Vector3(0.5f, 0.5f, 1), 1));
        SaveManager.AddSticker(new StickerData("sticker_gear", new Vector2(9000, -9000), new Vector3(40, 40, 1), 0));
        SaveManager.AddSticker(new StickerData("sticker_no_such", Vector2.Zero, Vector3.One, 2));
        var cc = Screen(open: false);
        var body = (RectTransform)cc.Player.Find(RobotFigure.Color);
        Assert.Equal(new[] { "sticker_gear", "sticker_flower" }, cc.chosenStickers.Select(s => s.sticker));
        var gear = (RectTransform)body.Find("sticker_gear");
        // The saved position (9000, -9000) is pulled in to half the body's size on each axis,
        // keeping its signs. The scale of 40 is cut to MaxStickerScale in the same way.
        Assert.Equal(body.Rect.Size / 2f * new Vector2(1, -1), gear.AnchoredPosition);
        Assert.Equal(CustomizationCanvas.MaxStickerScale, gear.LocalScale.X);
        Assert.Equal(new Vector2(10, 20), ((RectTransform)body.Find("sticker_flower")).AnchoredPosition);
    }

    [Fact]
    public void NextSavesTheLookAndThePictureAndTheLevelRobotWearsIt()
    {
        var cc = Screen();
        host.Tap(At(Item(cc, "blue")));
        host.Frame();
        Open(cc, "StickerButton");
        Drag(At(Item(cc, "sticker_flower")), BodyPoint(cc, new Vector2(50, -170)));
        cc.ShowNextButton();
        Settle();
        Assert.False(cc.NextButton.isAnimating);
        // The Back key triggers Next here, once the button has stopped moving.
        host.PressKey(Key.Back);
        host.Frame();

        Assert.False(cc.isCustomizing);
        // Pending saves must finish before the file is read, or the text could lack the new
        // sticker.
        SaveManager.WaitForSaves();
        var saved = File.ReadAllText(SaveManager.SavePath);
        Assert.Equal("blue", SaveManager.CheckCustomization("color"));
        var sticker = Assert.Single(SaveManager.GetAllStickers());
        Assert.Equal("sticker_flower", sticker.sticker);
        Assert.Contains("sticker_flower", saved);
        var picture = RobotPicture.Read();
        Assert.NotNull(picture);

        // The level robot shows that picture: its belly is the blue body.
        SaveManager.CurrentLevelData = new LevelData(0, 0);
        var look = RobotArt.MakeLevelRobot().GetComponent<LoadCustomization>();
        host.Frame();
        var tex = look.CustomizationRenderer.Sprite.Texture;
        Assert.Equal(picture.Pixels, tex.Pixels);
        // Integer division puts the picture's centre at (187, 234), so the sample is taken at
        // (247, 294), 60 pixels off centre on both axes. The check asks only for an opaque pixel
        // with blue well above red, which leaves room for shading.
        var belly = tex.GetPixel(374 / 2 + 60, 469 / 2 + 60);
        Assert.True(belly.A == 255 && belly.B > belly.R + 60, "the body's blue: " + belly);
    }

    [Fact]
    public void InTheMainSceneTheCustomizeButtonOpensTheTrayAndNextHandsTheNewLookBackToTheWheel()
    {
        GameStartup.RegisterScenes();
        // A returning child: the first visit goes to the customization tutorial instead of the wheel.
        SaveManager.AddTutorial(MainCanvas.CustomizeTutorial);
        host.LoadScene("Main");
        host.Seconds(3f);
        var wheel = LevelSelectCanvas.instance;
        var cc = CustomizationCanvas.instance;
        Assert.NotNull(cc);
        // This test gets its camera from the loaded scene and not from Screen, and At needs it
        // before the first tap.
        cam = Camera.Main;
        wheel.HandleCustomizeClick();
        // The tray itself must have stopped tweening too, because the tap point comes from where
        // the row is at that moment.
        Assert.True(host.RunUntil(() => cc.isOpen && !cc.TouchesBlocked && !cc.traySeq.IsPlaying && !Engine.Tweening.Tweens.IsTweening(cc.Tray), 600));
        Assert.True(LevelSelectCanvas.IsCustomizing());
        Assert.False(wheel.Player.SceneObject.ActiveSelf);
        host.Tap(At(Item(cc, "purple")));
        host.Frame();
        Assert.Equal("purple", cc.chosenColor);
        // Next has to appear by itself after the pick; unlike the test above, nothing here calls
        // ShowNextButton.
        Assert.True(host.RunUntil(() => cc.NextButton.isShowing && !cc.NextButton.isAnimating, 300));
        host.PressKey(Key.Back);
        host.Seconds(1.5f);
        Assert.False(LevelSelectCanvas.IsCustomizing());
        Assert.True(wheel.Player.SceneObject.ActiveSelf);
        // The wheel has its own robot, hidden during customizing, so its body color is checked
        // separately from the saved value.
        Assert.Equal(SaveManager.FindColor("purple"), wheel.Player.Find(RobotFigure.Color).SceneObject.GetComponent<Image>().Color);
        Assert.Equal("purple", SaveManager.CheckCustomization("color"));
    }
}
