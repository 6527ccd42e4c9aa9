/*
 * Tests the menus from three sides: what the main scene opens on entry, a walk by keys alone from
 * the first customization to the first level, and the focus ring on a small hand-built screen. The
 * first two take their host and clean-up from MenuFixture, and whatever decides the entry, a seen
 * tutorial or an open flag, has to be set before LoadMain. The walk repeats one pattern: wait
 * until the screen accepts input, bring the ring to a button with SteerTo, press Enter, then wait
 * for the effect. Those waits have a limit, so a stuck tutorial or animation fails the test
 * instead of hanging it.
 */
using System.Text.Json;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.menus;

/// <summary>The main scene's entry panel: the first visit, a later one, and an entry asked for by a flag.</summary>
public sealed class MainPanelTests : IDisposable
{
    private readonly MenuFixture menu = new("zibworks-panel-");
    private readonly DirectoryInfo dir;
    private readonly HeadlessHost host;

    public MainPanelTests() => (dir, host) = (menu.Dir, menu.Host);

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// The two frames give the panel time to choose where to go, so callers can read Advanced and
    /// the open screen at once.
    /// </summary>
    private MainCanvas StartMain()
    {
        menu.LoadMain();
        host.Frame(2);
        var panel = MainCanvas.instance;
        Assert.NotNull(panel);
        return panel;
    }

    /// <summary>
    /// Reads the analytics file as one JSON object per line and keeps the screen names in written
    /// order, repeats included. No file means that nothing was reported and gives an empty list.
    /// The byte order mark is trimmed because JsonDocument.Parse would reject it.
    /// </summary>
    private List<string> Screens()
    {
        var file = Path.Combine(dir.FullName, LocalAnalyticsClient.FileName);
        if (!File.Exists(file)) return new List<string>();
        return File.ReadAllLines(file).Select(l => l.Trim('\uFEFF')).Where(l => l.Length > 0)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "screen")
            .Select(e => e.GetProperty("name").GetString()).ToList();
    }

    [Fact]
    public void TheFirstVisitGoesStraightIntoCustomizationWithItsTutorialAndThePanelIsNeverSeen()
    {
        var panel = StartMain();
        Assert.True(panel.Advanced);
        // The panel object is still active at this point while its title slides away, so it has to
        // be invisible and let touches through to the screen beneath.
        Assert.Equal(0f, panel.Group.Alpha);
        Assert.False(panel.Group.BlocksRaycasts);

        var tutorials = TutorialManager.instance;
        Assert.True(tutorials.isTutorial && tutorials.CheckCurrentTutorial(MainCanvas.CustomizeTutorial), "the customize tutorial runs");
        var customize = CustomizationCanvas.instance;
        Assert.True(customize.isCustomizing);
        var wheel = LevelSelectCanvas.instance;
        Assert.False(wheel.isWorldSelect);
        Assert.False(wheel.Player.SceneObject.ActiveSelf, "only the customization figure stands on the screen");
        // The figure stands at the dressing spot, whichever screen started first.
        Assert.Equal(new Vector2(125f, 0f), customize.Player.AnchoredPosition);
        Assert.Equal(1.5f, customize.Player.LocalScale.X);
        Assert.Contains(AnalyticsManager.ScreenCustomizeFirstTime, Screens());
        Assert.DoesNotContain(AnalyticsManager.ScreenWorldSelect, Screens());

        host.Seconds(1.5f);
        Assert.False(panel.SceneObject.ActiveSelf, "the title slid away and the panel went");
        Assert.True(panel.TitleRT.AnchoredPosition.X <= -panel.RectTransform.Rect.Width / 2f);
        // Next waits for the tutorial's last step.
        Assert.False(customize.NextButton.SceneObject.ActiveSelf && customize.NextButton.isShowing);
        Assert.Equal(1f, customize.group.Alpha, 2);
    }

    [Fact]
    public void ALaterVisitShowsTheWorldWheelWithTheExploreVoice()
    {
        // This saved tutorial is all that separates a later visit from the first, and the panel
        // looks for it as the scene starts.
        SaveManager.AddTutorial(MainCanvas.CustomizeTutorial);
        var panel = StartMain();
        host.Seconds(2f);
        var wheel = LevelSelectCanvas.instance;
        Assert.True(wheel.isWorldSelect);
        Assert.True(wheel.Player.SceneObject.ActiveSelf);
        Assert.False(CustomizationCanvas.instance.isCustomizing);
        Assert.False(TutorialManager.instance.isTutorial);
        Assert.Contains(AudioSystem.History, e => e.Clip == "explore-intro");
        // The whole list is compared: the wheel is reported once, and customization was not passed
        // through on the way.
        Assert.Equal(new[] { AnalyticsManager.ScreenWorldSelect }, Screens());
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnEntryAskedForByAFlagHidesThePanelBeforeItHandsOver()
    {
        // Even on a save that has not seen the customize tutorial, the rewards screen's flag wins.
        SaveManager.OpenWorldSelect = true;
        var panel = StartMain();
        // Advanced stays false because the flag takes over before the panel's own hand-over, which
        // is what sets it on a first visit.
        Assert.False(panel.Advanced);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(TutorialManager.instance.isTutorial);
        Assert.False(CustomizationCanvas.instance.isCustomizing);
        Assert.True(LevelSelectCanvas.instance.isWorldSelect);
        Assert.DoesNotContain(AnalyticsManager.ScreenCustomizeFirstTime, Screens());
    }
}

/// <summary>From the title to a level with keys only: the first customization, the wheel and the grid by the ring.</summary>
public sealed class MenuKeysTests : IDisposable
{
    private readonly MenuFixture menu = new("zibworks-keys-", analytics: false);
    private readonly HeadlessHost host;

    public MenuKeysTests() => host = menu.Host;

    public void Dispose() => menu.Dispose();

    /// <summary>Arrow presses toward the wanted button, as a child watching the ring would; true once the ring is on it.</summary>
    private bool SteerTo(MenuKeyFocus keys, ButtonItem wanted)
    {
        // The focus is read again before each press, as a press may move the ring anywhere or not
        // at all. After 24 presses it gives up and returns false, so a ring that cannot get there
        // fails the caller's assert.
        for (int i = 0; i < 24; i++)
        {
            var on = keys.Focused;
            if (on == wanted) return true;
            // With nothing ringed there is no direction to work out, so Down is pressed just to
            // bring the ring out.
            Key k = Key.Down;
            if (on != null)
            {
                var d = MenuKeyFocus.ScreenPoint(wanted.RectTransform) - MenuKeyFocus.ScreenPoint(on.RectTransform);
                // The longer axis decides, and a tie goes to the horizontal; Y grows upwards. An
                // offset of (-120, 80) gives Left, one of (30, -90) gives Down.
                k = MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Up : Key.Down);
            }
            host.PressKey(k);
        }
        return keys.Focused == wanted;
    }

    /// <summary>
    /// The two frames after the key let the tap take effect before the caller looks at the result.
    /// </summary>
    private void Enter()
    {
        host.PressKey(Key.Enter);
        host.Frame(2);
    }

    /// <summary>
    /// The customization screen and the wheel each have their own focus component, so the walk has
    /// to change from one to the other after Next.
    /// </summary>
    private static MenuKeyFocus KeysOf(Component screen) => screen.SceneObject.GetComponent<MenuKeyFocus>();

    [Fact]
    public void AChildWithKeysDressesTheRobotTheFirstTimeThenOpensTheFirstWorldAndItsFirstLevel()
    {
        menu.LoadMain();
        var tutorials = TutorialManager.instance;
        var cc = CustomizationCanvas.instance;
        var ccKeys = KeysOf(cc);
        Assert.True(host.RunUntil(() => tutorials.CheckCurrentTutorial(MainCanvas.CustomizeTutorial, 1), 600), "the tutorial opened the colours");

        // Each pick step of the tutorial waits for an item of the tab it opened.
        foreach (int step in new[] { 1, 3, 5, 7 })
        {
            // The step alone is not enough: while touches are blocked or the tray is moving, the
            // items are not yet where the ring could be steered and tapped.
            Assert.True(host.RunUntil(() => tutorials.CheckCurrentTutorial(MainCanvas.CustomizeTutorial, step) && !cc.TouchesBlocked
                && (cc.traySeq == null || !cc.traySeq.IsPlaying) && !Engine.Tweening.Tweens.IsTweening(cc.Tray), 1200), "step " + step);
            host.Seconds(0.5f);
            // Candidates are items of the open tray that the robot does not wear already, so that
            // the pick makes a change. The `is { } d` pattern also drops children without item
            // data.
            var items = cc.TrayScroll.Content.Children.Select(c => c.SceneObject.GetComponent<ButtonItem>())
                .Where(b => b != null && b.SceneObject.GetComponent<TrayItemData>() is { } d && d.type == cc.currentTray
                    && d.itemName != cc.chosenColor && d.itemName != cc.chosenPattern && d.itemName != cc.chosenFace && !cc.ContainsSticker(d.itemName))
                .ToList();
            Assert.NotEmpty(items);
            // Not the nearest one: the ring has to travel.
            var item = items[Math.Min(1, items.Count - 1)];
            Assert.True(SteerTo(ccKeys, item), "the ring reached an item of " + cc.currentTray);
            Assert.True(ccKeys.Ring.SceneObject.ActiveSelf);
            // The item's centre is taken from its rectangle and turned into world space, since its
            // position is that of its pivot, which need not be the centre.
            Assert.True((ccKeys.Ring.Position.XY() - item.RectTransform.TransformPoint(new Vector3(item.RectTransform.Rect.Center, 0f)).XY()).Length() < 0.05f, "the ring sits on the item");
            Enter();
            Assert.True(host.RunUntil(() => !tutorials.CheckCurrentTutorial(MainCanvas.CustomizeTutorial, step), 120), "the pick moved step " + step + " on");
        }

        // The robot's face line, then Next comes out; Next hands back to the wheel.
        Assert.True(host.RunUntil(() => cc.NextButton.isShowing && !cc.NextButton.isAnimating, 60 * 30), "Next came out");
        var next = cc.NextButton.SceneObject.GetComponentInChildren<ButtonItem>(true);
        Assert.True(SteerTo(ccKeys, next));
        Enter();
        Assert.True(host.RunUntil(() => !cc.isCustomizing, 60));
        // The tutorial is now stored as seen, which is what sends the next visit to the wheel
        // instead.
        Assert.True(SaveManager.CheckTutorial(MainCanvas.CustomizeTutorial));

        var wheel = LevelSelectCanvas.instance;
        var wheelKeys = KeysOf(wheel);
        Assert.True(host.RunUntil(() => wheel.isWorldSelect && wheel.TouchesOn && !Engine.Tweening.Tweens.IsTweening(wheel.RadialMenu), 60 * 10));
        host.Seconds(2f);
        // Finds the world nearest the top of the wheel. Atan2(-X, Y) is 0 straight above the
        // centre, about 1.57 in size at either side and 3.14 below, so the smallest absolute angle
        // wins. `is var v` matches whatever the value and only gives the offset a name.
        var top = wheel.worlds.OrderBy(w => (w.Transform.Position - wheel.RadialMenu.Position).XY() is var v ? MathF.Abs(MathF.Atan2(-v.X, v.Y)) : 0f).First();
        Assert.Equal(0, top.world);
        Assert.True(SteerTo(wheelKeys, top.SceneObject.GetComponent<ButtonItem>()), "the ring reached the top world");
        Enter();
        Assert.True(host.RunUntil(() => wheel.isOpeningLevel && wheel.levelItems.Count == 10 && wheel.TouchesOn, 60 * 10), "the world opened");
        host.Seconds(3f);
        // Level numbers in the data start at 0, so level 1 on the screen is data.level 0.
        var first = wheel.levelItems.First(i => i.data.level == 0).SceneObject.GetComponent<ButtonItem>();
        Assert.True(SteerTo(wheelKeys, first), "the ring reached level 1");
        Enter();
        // The walk ends as soon as the loader names the right scene; the level itself need not
        // finish loading.
        Assert.True(host.RunUntil(() => LoadController.IsLoadingScene && LoadController.instance.LoadingScene == "0-0", 60 * 20), "level 0-0 is loading");
    }
}

/// <summary>The menu ring on a bare screen: which buttons it reaches and what Enter does.</summary>
public sealed class MenuKeyFocusTests : IDisposable
{
    /// <summary>
    /// These tests make their host without the fixture, so they have to clear the shared runtime
    /// themselves.
    /// </summary>
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Anchors and pivot sit in the middle, so `at` is the offset of the button's centre from the
    /// middle of its parent, with positive Y upwards.
    /// </summary>
    private static ButtonItem Button(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        rt.SceneObject.AddComponent<Image>();
        rt.SceneObject.AddComponent<Button>();
        return rt.SceneObject.AddComponent<ButtonItem>();
    }

    [Fact]
    public void TheArrowsWalkTheShownButtonsAndEnterTapsTheRingedOne()
    {
        var host = new HeadlessHost();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("Screen", null, rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        root.AddComponent<TouchCaster>();
        // A full-screen catcher behind everything, never ringed.
        var catcher = Button(root.Transform, "Catcher", Vector2.Zero, new Vector2(1280, 720));
        var left = Button(root.Transform, "Left", new Vector2(-300, 0), new Vector2(120, 120));
        var middle = Button(root.Transform, "Middle", Vector2.Zero, new Vector2(120, 120));
        var right = Button(root.Transform, "Right", new Vector2(300, 0), new Vector2(120, 120));
        var faded = Button(root.Transform, "Faded", new Vector2(0, 200), new Vector2(120, 120));
        // This button and the switched-off one stay active objects, so the ring has to judge by
        // alpha and by interactable, not just by whether the object is there.
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var off = Button(root.Transform, "Off", new Vector2(0, -200), new Vector2(120, 120));
        off.interactable = false;
        var clicks = new List<string>();
        foreach (var b in new[] { catcher, left, middle, right, faded, off })
        {
            // Declared inside the loop, so each listener captures the name of its own button.
            string name = b.SceneObject.Name;
            b.OnClick.AddListener(_ => clicks.Add(name));
        }
        var ring = SceneObject.CreateUI("Ring", root.Transform).RectTransform;
        ring.SceneObject.SetActive(false);
        var keys = root.AddComponent<MenuKeyFocus>();
        keys.Ring = ring;
        host.Frame(2);

        // With nothing ringed before, the first arrow brings the ring out on the middle button;
        // the presses below start from there.
        host.PressKey(Key.Right);
        Assert.Same(middle, keys.Focused);
        Assert.True(ring.SceneObject.ActiveSelf);
        host.PressKey(Key.Right);
        Assert.Same(right, keys.Focused);
        // Nothing lies further right, so the ring stays where it is and does not wrap round to the
        // left.
        host.PressKey(Key.Right);
        Assert.Same(right, keys.Focused);
        // Up and down lead nowhere: the buttons there are faded out or switched off.
        host.PressKey(Key.Up);
        host.PressKey(Key.Down);
        Assert.Same(right, keys.Focused);
        // The pad button is held for one frame and released for another, so it counts as a single
        // press, and it moves the same ring as the keys.
        host.PadDown(PadButton.DPadLeft);
        host.Frame();
        host.PadUp(PadButton.DPadLeft);
        host.Frame();
        Assert.Same(middle, keys.Focused);
        host.PressKey(Key.Enter);
        host.Frame(2);
        Assert.Equal(new[] { "Middle" }, clicks);

        // A screen that does not have the keys now leaves them alone.
        keys.Active = () => false;
        // Middle was the last ringed button, so an Enter that still got through would add a second
        // "Middle" to the clicks.
        host.PressKey(Key.Left);
        host.PressKey(Key.Enter);
        host.Frame(2);
        Assert.False(ring.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "Middle" }, clicks);
    }
}
