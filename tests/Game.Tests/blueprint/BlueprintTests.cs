/*
 * Runs the blueprint screen, its wipe and its line drawings in simulated levels and checks what a
 * player would get. Tests of the tray and slots start from Open, which loads level 0-2, installs
 * recording services and shows the screen for a chosen record; they then send pointer or key input
 * and read the screen's state. Other tests load a scene themselves, because they need the state
 * before the blueprint shows or play a level to its end. Time passes as the test advances the
 * host, so waits have to outlast the movement being checked. LaunchOptions.Current, LevelServices,
 * SaveManager and Player.instance are static state that outlives a single helper call.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Game.Tests.level;

namespace Zibworks.Game.Tests.blueprint;

/// <summary>The blueprint screen in a real level: tray and slots from the record, drags and taps, taking back, narrowing, help, keys.</summary>
public class BlueprintTests
{
    /// <summary>
    /// Answers true to CheckTutorial for any name and merely notes what StartTutorial is asked for,
    /// so a test can read afterwards which tutorials were requested.
    /// </summary>
    private sealed class Tutorials : ILevelTutorials
    {
        public readonly List<string> Started = new();
        public bool CheckTutorial(string name) => true;
        public void AddTutorial(string name) { }
        public void StartTutorial(string name) => Started.Add(name);
        public bool CheckCurrentTutorial(string name, int step) => false;
        public void NextTutorial() { }
    }

    /// <summary>Level 0-2 loaded, its first machine's record copied with the given tools and slots.</summary>
    private static (HeadlessHost host, BlueprintCanvas screen, ObstacleData record, RecordingSound sounds) Open(
        ObstacleData.ToolOptions[] tools = null, ObstacleData.SlotOptions[] slots = null)
    {
        // At 1/30 second a step, 30 frames make one second, which is why the limits given to
        // RunUntil are written as 30 * seconds.
        var host = new HeadlessHost { Step = 1f / 30f };
        LaunchOptions.Current = new LaunchOptions();
        GameStartup.RegisterScenes();
        host.LoadScene("0-2");
        host.Frame(2);
        // The recorder goes in after the level has loaded, so Played leaves out the sounds of
        // loading. It must be in place before ShowCanvas, whose slide-in sounds are tested.
        var sounds = new RecordingSound();
        LevelServices.Sound = sounds;
        LevelServices.Tutorials = new Tutorials();
        var robot = Player.instance;
        // The obstacle itself is shared with the level's record, while tools and slots can be
        // replaced; a null argument keeps the level's own list.
        var source = robot.currPath.obstacleData[0];
        var record = new ObstacleData
        {
            obstacle = source.obstacle,
            isToolRequired = true,
            toolOptions = tools ?? source.toolOptions,
            availableSlots = slots ?? source.availableSlots,
        };
        // The robot must point at the same record as the screen, since tests later read the chosen
        // tool and slot from the robot.
        robot.obstaclePoint = record;
        var screen = BlueprintCanvas.instance;
        Assert.NotNull(screen);
        screen.ShowCanvas(record, false, false);
        // Gives the opening time to settle, so positions read by the tests are final ones.
        host.Seconds(2f);
        return (host, screen, record, sounds);
    }

    private static Vector2 At(RectTransform rt) => BlueprintCanvas.Centre(rt).XY();
    /// <summary>
    /// Looks only among the tools now in the tray. Once a tool is placed it is no longer there and
    /// Single throws, so a placed drawing is reached through currentItem instead.
    /// </summary>
    private static RectTransform Tool(BlueprintCanvas s, string id) => s.TrayTools.Single(t => t.SceneObject.Name == id);
    /// <summary>
    /// Searches hidden slots too, unlike ShownSlots, which lets a test aim at a slot the record
    /// does not offer.
    /// </summary>
    private static RectTransform Slot(BlueprintCanvas s, string name) => s.Slots.Single(t => t.SceneObject.Name == name);

    /// <summary>
    /// Moves in equal steps with a frame after each, so the screen sees a path and not a jump.
    /// Counting from 1 to steps makes the last move land exactly on the target; the cast avoids
    /// integer division, which would give 0 until that last step.
    /// </summary>
    private static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 10)
    {
        host.PointerDown(from);
        host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            host.Frame();
        }
        host.PointerUp(to);
        host.Frame();
    }

    /// <summary>Where to hold the finger so the floating copy (which sits above it) lands on the slot.</summary>
    private static Vector2 Aim(BlueprintCanvas s, RectTransform slot) => At(slot) - s.FingerOffsetPixels;

    /// <summary>
    /// Gives for example "hammer@TopSlot", or null when nothing is placed; the slot is read only if
    /// there is an item.
    /// </summary>
    private static string Placed(BlueprintCanvas s) => s.currentItem == null ? null : s.currentItem.SceneObject.Name + "@" + s.currentSlot.SceneObject.Name;

    [Theory]
    [InlineData(new[] { "Hammer", "Cannon_Cactus", "Gear" }, new[] { "TopSlot", "LeftSlot", "RightSlot" })]
    [InlineData(new[] { "Fan" }, new[] { "TopSlot" })]
    [InlineData(new[] { "Drill", "Cannon_Bowling" }, new[] { "LeftSlot", "RightSlot" })]
    public void TheTrayHoldsTheRecordsToolsInOrderAndOnlyItsSlotsShow(string[] tools, string[] slots)
    {
        var (_, screen, _, sounds) = Open(tools.Select(Enum.Parse<ObstacleData.ToolOptions>).ToArray(), slots.Select(Enum.Parse<ObstacleData.SlotOptions>).ToArray());
        // Tray objects are named by the lower-case enum name, so Cannon_Cactus is expected as
        // "cannon_cactus".
        var ids = tools.Select(t => t.ToLowerInvariant()).ToArray();
        Assert.Equal(ids, screen.TrayTools.Select(t => t.SceneObject.Name));
        Assert.All(screen.TrayTools, t => Assert.NotNull(t.SceneObject.GetComponent<Engine.Ui.Image>().Sprite));
        // Comparing whole sequences checks the order as well and fails on any extra slot.
        Assert.Equal(slots, screen.ShownSlots.Select(s => s.SceneObject.Name));
        var cannon = screen.TrayTools.FirstOrDefault(t => t.SceneObject.Name.StartsWith("cannon"));
        // Substring(7) drops "cannon_", so "cannon_cactus" must be split into the type "cannon"
        // and the variant "cactus".
        if (cannon != null) Assert.Equal(("cannon", cannon.SceneObject.Name.Substring(7)), (cannon.SceneObject.GetComponent<ToolItem>().toolType, cannon.SceneObject.GetComponent<ToolItem>().toolVariant));
        Assert.Contains("Game/tool-tray-slide-in", sounds.Played);
        Assert.Contains("Game/blueprint-slide-in", sounds.Played);
        Assert.Equal(BlueprintCanvas.TrayShown, screen.Tray.AnchoredPosition.X, 1);
    }

    [Fact]
    public void ADragPlacesOnAShownSlotAndAHiddenSlotRefusesIt()
    {
        var (host, screen, record, sounds) = Open(new[] { ObstacleData.ToolOptions.Hammer, ObstacleData.ToolOptions.Gear }, new[] { ObstacleData.SlotOptions.TopSlot });
        // Dropped where a hidden side frame sits: back to the tray.
        var left = Slot(screen, "LeftSlot");
        // Only TopSlot is offered here, but the hidden LeftSlot still has a position to aim at.
        Drag(host, At(Tool(screen, "hammer")), Aim(screen, left));
        // The refused tool needs time to travel back to the tray and return to full scale before
        // it is checked.
        host.Seconds(0.6f);
        Assert.Null(screen.currentItem);
        Assert.Null(screen.dragItem);
        Assert.Contains(Tool(screen, "hammer"), screen.TrayTools);
        Assert.Equal(1f, Tool(screen, "hammer").LocalScale.X, 2);

        Drag(host, At(Tool(screen, "hammer")), Aim(screen, Slot(screen, "TopSlot")));
        Assert.Equal("hammer@TopSlot", Placed(screen));
        Assert.DoesNotContain(screen.TrayTools, t => t.SceneObject.Name == "hammer");
        Assert.Contains("All/object-place", sounds.Played);
        // The Next button is checked a second after the drop, not at once, to leave it time to
        // appear.
        host.Seconds(1f);
        Assert.True(screen.NextButton.isShowing);
        // Not a cannon, on top: turned up.
        Assert.Equal(90f, screen.currentItem.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void AQuickTapSelectsAndThirtyPixelsAlongOneAxisStartADrag()
    {
        var (host, screen, _, _) = Open(new[] { ObstacleData.ToolOptions.Hammer }, new[] { ObstacleData.SlotOptions.TopSlot, ObstacleData.SlotOptions.RightSlot });
        var hammer = At(Tool(screen, "hammer"));
        host.PointerDown(hammer);
        host.Frame();
        // 29 pixels is one short of the limit, so this press still counts as a tap and selects the
        // tool on release.
        host.PointerMove(hammer + new Vector2(29f, 0f));
        host.Frame();
        Assert.Null(screen.dragItem);
        host.PointerUp();
        host.Frame();
        Assert.Equal("hammer", screen.selectedRT?.SceneObject.Name);
        Assert.NotNull(screen.trayHighlightObj);
        // A second tap on the selection drops it.
        host.Tap(hammer);
        Assert.Null(screen.selectedRT);
        Assert.Null(screen.trayHighlightObj);

        host.PointerDown(hammer);
        host.Frame();
        // The limit is inclusive: a move of exactly 30 pixels starts the drag. This one goes along
        // Y, where the earlier one went along X, so both axes are tried.
        host.PointerMove(hammer + new Vector2(0f, 30f));
        host.Frame();
        Assert.NotNull(screen.dragItem);
        host.PointerUp();
        host.Frame();
        host.Seconds(0.6f);
    }

    [Fact]
    public void TapToolThenSlotPlacesAndATapOnAnotherToolTakesTheFirstBack()
    {
        var (host, screen, _, _) = Open(new[] { ObstacleData.ToolOptions.Hammer, ObstacleData.ToolOptions.Fan }, new[] { ObstacleData.SlotOptions.LeftSlot, ObstacleData.SlotOptions.RightSlot });
        host.Tap(At(Tool(screen, "hammer")));
        host.Tap(At(Slot(screen, "LeftSlot")));
        Assert.Equal("hammer@LeftSlot", Placed(screen));
        // In the left slot the drawing is mirrored, which shows as a negative X scale.
        Assert.Equal(-1f, screen.currentItem.LocalScale.X);

        // Tapping a slot without a selection does nothing; moving the drawing by tap-tap to another slot moves it.
        host.Tap(At(Slot(screen, "RightSlot")));
        Assert.Equal("hammer@LeftSlot", Placed(screen));
        // A tap on the placed drawing selects it, so that the next tap on a slot moves it there.
        host.Tap(At(screen.currentItem));
        host.Tap(At(Slot(screen, "RightSlot")));
        Assert.Equal("hammer@RightSlot", Placed(screen));
        // The move must leave one live hammer among the slots. Destroyed objects are left out, as
        // they may still be listed as children.
        Assert.Single(screen.Slots.SelectMany(s => s.Children).Where(c => c.SceneObject.Name == "hammer" && !c.SceneObject.IsDestroyed));

        // This tap does two things: it sends the placed hammer back to its old place ahead of the
        // fan, and it leaves the fan selected, so one tap on a slot is enough to place it next.
        host.Tap(At(Tool(screen, "fan")));
        host.Seconds(0.5f);
        Assert.Null(screen.currentItem);
        Assert.Equal(new[] { "hammer", "fan" }, screen.TrayTools.Select(t => t.SceneObject.Name));

        // A drawing dragged off every slot goes back to the tray too.
        host.Tap(At(Slot(screen, "LeftSlot")));
        Assert.Equal("fan@LeftSlot", Placed(screen));
        // The target point lies off the slots, so the drop has nothing to land on.
        Drag(host, At(screen.currentItem), new Vector2(640f, 650f));
        host.Seconds(0.7f);
        Assert.Null(screen.currentItem);
        Assert.Contains(screen.TrayTools, t => t.SceneObject.Name == "fan");
        Assert.False(screen.NextButton.isShowing);
    }

    /// <summary>
    /// The cases use role names because the real tools and slots depend on the level's machine; the
    /// test translates them. A wrong part is removed, and a right part rules out its alternatives:
    /// a wrong tool in the right slot loses that tool and leaves only that slot.
    /// </summary>
    public static TheoryData<string, string, string[], string[], string> Narrowing => new()
    {
        // tool tried, slot tried → tools left, slots left, line
        { "wrongTool", "rightSlot", new[] { "right", "other" }, new[] { "rightSlot" }, "wrong" },
        { "right", "wrongSlot", new[] { "right" }, new[] { "rightSlot", "otherSlot" }, "Game/tool-wrong-placement" },
        { "wrongTool", "wrongSlot", new[] { "right", "other" }, new[] { "rightSlot", "otherSlot" }, "wrong" },
    };

    [Theory]
    [MemberData(nameof(Narrowing))]
    public void AFailedTryReopensWithFewerChoices(string tool, string slot, string[] toolsLeft, string[] slotsLeft, string line)
    {
        // This first opening serves only to learn which obstacle the level has, since the choices
        // below are built from its correct tool and slots. The second Open loads the level again
        // with them.
        var host0 = Open();
        var obstacle = host0.record.obstacle;
        var right = obstacle.CorrectTool;
        // Takes two tools that are neither the right one nor None: one to try, and one that must
        // survive the narrowing.
        var others = Enum.GetValues<ObstacleData.ToolOptions>().Where(t => t != right && t != ObstacleData.ToolOptions.None).Take(2).ToArray();
        var accepted = obstacle.GetCorrectSlots()[0];
        // At least one slot must be unacceptable to this machine, or index 0 below does not exist.
        var notAccepted = Enum.GetValues<ObstacleData.SlotOptions>().Where(s => !obstacle.GetCorrectSlots().Contains(s)).ToArray();
        // The Single for otherSlot works only while the enum has exactly three slots: taking away
        // the accepted one and the one tried must leave one. That last slot may itself be
        // acceptable.
        var names = new Dictionary<string, string>
        {
            ["right"] = BlueprintCanvas.ToolId(right), ["wrongTool"] = BlueprintCanvas.ToolId(others[0]), ["other"] = BlueprintCanvas.ToolId(others[1]),
            ["rightSlot"] = accepted.ToString(), ["wrongSlot"] = notAccepted[0].ToString(), ["otherSlot"] = Enum.GetValues<ObstacleData.SlotOptions>().Single(x => x != accepted && x != notAccepted[0]).ToString(),
        };
        var (host, screen, record, sounds) = Open(new[] { right, others[0], others[1] }, Enum.GetValues<ObstacleData.SlotOptions>());
        host.Tap(At(Tool(screen, names[tool])));
        host.Tap(At(Slot(screen, names[slot])));
        Assert.Equal(names[tool] + "@" + names[slot], Placed(screen));
        screen.HideCanvas(false);
        host.Seconds(1f);
        // The second argument is true here and false in Open; it marks this as a return after a
        // failed try, which brings the narrowing and the spoken line.
        screen.ShowCanvas(record, true, false);
        host.Seconds(2f);
        // Both sides are sorted, so this checks which tools are left and not their order in the
        // tray.
        Assert.Equal(toolsLeft.Select(t => names[t]).OrderBy(n => n),
            screen.TrayTools.Select(t => t.SceneObject.Name).OrderBy(n => n));
        Assert.Equal(slotsLeft.Select(s => names[s]).OrderBy(n => n), screen.ShownSlots.Select(s => s.SceneObject.Name).OrderBy(n => n));
        // The word "wrong" in a case stands for the machine's own line under "Tools/" if it has
        // one, or else for the general "Game/tool-wrong". Any other value is the sound's full
        // name.
        Assert.Contains(line == "wrong" ? (string.IsNullOrEmpty(obstacle.WrongVO) ? "Game/tool-wrong" : "Tools/" + obstacle.WrongVO) : line, sounds.Played);
        Assert.Null(screen.currentItem);
    }

    [Fact]
    public void HelpClosesAndReopensTheScreenAsItWasWithoutATutorial()
    {
        var (host, screen, record, _) = Open(new[] { ObstacleData.ToolOptions.Hammer, ObstacleData.ToolOptions.Fan }, new[] { ObstacleData.SlotOptions.TopSlot });
        // The cast holds because Open has just installed this class as the tutorial service.
        var tutorials = (Tutorials)LevelServices.Tutorials;
        host.Tap(At(Tool(screen, "hammer")));
        host.Tap(At(Slot(screen, "TopSlot")));
        screen.ShowHelp();
        // Closing and reopening are awaited separately, since the screen is still showing when
        // help begins; waiting only for it to show would succeed at once.
        Assert.True(host.RunUntil(() => !screen.GetIsShowing(), 30 * 3));
        Assert.True(host.RunUntil(() => screen.GetIsShowing(), 30 * 20), "help never reopened the screen");
        host.Seconds(2f);
        Assert.Equal("hammer@TopSlot", Placed(screen));
        Assert.Equal(new[] { "fan" }, screen.TrayTools.Select(t => t.SceneObject.Name));
        Assert.Empty(tutorials.Started.Intersect(BlueprintCanvas.OpeningTutorials));
    }

    [Fact]
    public void TheKeysAloneChooseAToolPutItInASlotAndPressNext()
    {
        var (host, screen, record, _) = Open(new[] { ObstacleData.ToolOptions.Hammer, ObstacleData.ToolOptions.Fan }, new[] { ObstacleData.SlotOptions.TopSlot, ObstacleData.SlotOptions.RightSlot });
        // Two presses reach the second of the two tools in the tray.
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        Assert.Equal("fan", screen.KeyFocusTarget?.SceneObject.Name);
        // Enter selects the tool and moves the focus on to the first slot in the same step.
        host.PressKey(Key.Enter);
        Assert.Equal("fan", screen.selectedRT?.SceneObject.Name);
        Assert.Equal("TopSlot", screen.KeyFocusTarget?.SceneObject.Name);
        // KeyFocus is the ring and KeyFocusTarget is what it surrounds, so their centres are
        // compared to show that the ring has really moved.
        Assert.True(Vector2.Distance(BlueprintCanvas.Centre(screen.KeyFocus).XY(), At(Slot(screen, "TopSlot"))) < 1f, "the ring rings the frame");
        host.PressKey(Key.Right);
        host.PressKey(Key.Enter);
        Assert.Equal("fan@RightSlot", Placed(screen));
        // The focus reaches the Next button only after a wait, so pressing Enter straight away
        // could not be relied on.
        host.Seconds(1.2f);
        Assert.Equal("NextButton", screen.KeyFocusTarget?.SceneObject.Name);
        host.PressKey(Key.Enter);
        Assert.False(screen.GetIsShowing());
        var robot = Player.instance;
        // The robot keeps the choice as plain strings: the lower-case tool name and the slot's
        // object name.
        Assert.Equal(("fan", "RightSlot"), (robot.currTool, robot.currSlot));
    }

    [Fact]
    public void BackActsAsNextOnceAToolIsPlaced()
    {
        var (host, screen, _, _) = Open(new[] { ObstacleData.ToolOptions.Hammer }, new[] { ObstacleData.SlotOptions.TopSlot });
        // With nothing placed, Back must not close the screen.
        host.PressKey(Key.Back);
        Assert.True(screen.GetIsShowing());
        host.Tap(At(Tool(screen, "hammer")));
        host.Tap(At(Slot(screen, "TopSlot")));
        host.Seconds(1f);
        host.PressKey(Key.Back);
        Assert.False(screen.GetIsShowing());
        Assert.Equal("hammer", Player.instance.currTool);
    }

    [Fact]
    public void TheWipeRunsZeroToOneAndBackFromWhereverItIs()
    {
        var (host, _, _, _) = Open();
        var t = BlueprintTransition.instance;
        var cam = t.cam;
        host.Seconds(1f);
        // Open has already shown the blueprint, so the wipe starts this test fully on.
        Assert.Equal(1f, t.wipeFloat, 3);
        float right = cam.ViewportToWorldPoint(new Vector3(1f, 1f, cam.NearClipPlane)).X;
        // Half the wipe's width, used to get from its centre to its edges.
        float h = t.wipe.LocalScale.X / 2f;
        // With its centre at right - h + Spare, the wipe's right edge stands at right + Spare,
        // just past the edge of the view.
        Assert.Equal(right - h + BlueprintTransition.Spare, t.WipeX(1f), 2);
        float left = cam.ViewportToWorldPoint(new Vector3(0f, 0f, cam.NearClipPlane)).X;
        Assert.True(t.WipeX(0f) + h < left, "parked wholly left of the view");

        t.HideBlueprint();
        // A quarter of a second is about half of the hide, so the value should be near 0.5; the
        // range allows for whole frames.
        host.Seconds(0.25f);
        Assert.InRange(t.wipeFloat, 0.4f, 0.6f);
        // A show before the hide has ended runs from where the wipe is, for the full half second.
        t.ShowBlueprint();
        host.Frame();
        // From about 0.5, the remaining 0.5 spread over half a second adds about 0.25 in a quarter
        // second. At the usual speed it would add 0.5 and be finished, which the range below
        // excludes.
        float from = t.wipeFloat;
        host.Seconds(0.25f);
        Assert.InRange(t.wipeFloat, from + 0.2f, from + 0.3f);
        t.HideBlueprint();
        // Once the hide has ended, the wipe object, the follower's image and the blueprint camera
        // must all be off.
        host.Seconds(0.6f);
        Assert.Equal(0f, t.wipeFloat, 3);
        Assert.False(t.isWiping);
        Assert.False(t.wipe.SceneObject.ActiveSelf);
        var follow = SceneObject.FindObjectOfType<BlueprintFollow>();
        Assert.False(follow.img.Enabled);
        Assert.False(SceneObject.FindByName("Blueprint Camera").GetComponent<Camera>().Enabled);
    }

    [Fact]
    public void TheRobotsLineDrawingIsMadeWhenTheBlueprintFirstComesOnAndFollowsItsPicture()
    {
        // The scene is loaded here and not through Open, because Open shows the blueprint and the
        // test needs the state before that.
        var host = new HeadlessHost { Step = 1f / 30f };
        LaunchOptions.Current = new LaunchOptions();
        GameStartup.RegisterScenes();
        host.LoadScene("0-2");
        host.Frame(3);
        var body = Player.instance.Transform.Find("body").SceneObject.GetComponent<SpriteRenderer>();
        var twin = body.Transform.Find("blueprint").SceneObject.GetComponent<SpriteRenderer>();
        Assert.NotNull(body.Sprite);
        Assert.Null(twin.Sprite);   // driving about, nothing draws it

        BlueprintTransition.instance.ShowBlueprint();
        host.Seconds(0.5f);
        var camera = SceneObject.FindByName(BlueprintView.CameraName).GetComponent<Camera>();
        Assert.True(camera.Enabled);
        Assert.NotNull(twin.Sprite);
        // The drawing has to match the pixel size of the picture it was made from.
        Assert.Equal((body.Sprite.Texture.Width, body.Sprite.Texture.Height), (twin.Sprite.Texture.Width, twin.Sprite.Texture.Height));
        var first = twin.Sprite;

        // A new picture while the blueprint shows is drawn again.
        var other = Sprite.Create(new Texture(40, 30), new Rect(0, 0, 40, 30), new Vector2(0.5f, 0.5f), 100f);
        // The new picture has a size of its own, 40 by 30, so a drawing left over from the old one
        // is noticed by its size as well as by its reference.
        body.Sprite = other;
        host.Frame();
        Assert.NotSame(first, twin.Sprite);
        Assert.Equal((40, 30), (twin.Sprite.Texture.Width, twin.Sprite.Texture.Height));
    }

    [Fact]
    public void TheBlueprintDrawsTheSignsTheFindAndTheTankTrackAsLinesAndTheLevelStillShowsThem()
    {
        var host = new HeadlessHost { Step = 1f / 30f };
        LaunchOptions.Current = new LaunchOptions();
        // The level data is set to the same world and level as the scene, and before the scene
        // loads.
        SaveManager.CurrentLevelData = new LevelData(3, 2);
        GameStartup.RegisterScenes();
        host.LoadScene("3-2");
        host.Frame(3);
        var main = Camera.Main;
        var blueprint = SceneObject.FindByName(BlueprintView.CameraName).GetComponent<Camera>();
        // Each piece carries a label, used in the failure messages and in the checks that signs
        // and finds were really found; without those, an empty search would pass unnoticed.
        var pieces = new List<(string what, SceneObject o)>();
        pieces.AddRange(SceneObject.FindObjectsOfType<SignPost>().Select(s => ("sign " + s.SceneObject.Name, s.SceneObject)));
        pieces.AddRange(SceneObject.FindObjectsOfType<CollectibleItem>().Select(c => ("find " + c.SceneObject.Name, c.SceneObject)));
        var tread = Player.instance.Transform.Find("tread").SceneObject;
        Assert.True(tread.ActiveInHierarchy, "world 3 drives on a track");
        pieces.Add(("tank track", tread));
        Assert.Contains(pieces, p => p.what.StartsWith("sign "));
        Assert.Contains(pieces, p => p.what.StartsWith("find "));
        foreach (var (what, o) in pieces)
        {
            // Passing true takes in renderers on inactive objects, so parts that are hidden at
            // this moment are checked too.
            var renderers = o.GetComponentsInChildren<Renderer>(true);
            Assert.NotEmpty(renderers);
            foreach (var r in renderers)
            {
                // Turns the layer number into its mask bit: layer 5 becomes 32. The bit must be in
                // the blueprint camera's culling mask to be drawn and in its swap mask to be drawn
                // as lines, and it must stay in the main camera's mask.
                int bit = 1 << r.SceneObject.Layer;
                Assert.True((blueprint.CullingMask & bit) != 0 && (blueprint.TextureSwapMask & bit) != 0, what + ": " + r.SceneObject.Name + " is not drawn as lines");
                Assert.True((main.CullingMask & bit) != 0, what + ": " + r.SceneObject.Name + " left the level's own view");
            }
        }
        Assert.Contains(tread.GetComponentsInChildren<Renderer>(true), r => r.SceneObject.Name == "art");   // the track's links too
    }

    [Fact]
    public void EveryTerrainHasAChildlessBlueprintCopyOnTheBlueprintLayer()
    {
        var (host, _, _, _) = Open();
        var paths = SceneObject.FindAllWithTag(PathNode.PathTag);
        Assert.NotEmpty(paths);
        int layer = LayerMask.NameToLayer("Blueprint");
        foreach (var p in paths)
        {
            var copy = p.Transform.Find(CreateBlueprintTerrain.CopyName)?.SceneObject;
            Assert.NotNull(copy);
            Assert.Equal(layer, copy.Layer);
            // The copy must carry neither the component that makes copies nor a path node, so it
            // cannot be copied in turn or taken for ground to drive on.
            Assert.Null(copy.GetComponent<CreateBlueprintTerrain>());
            Assert.Null(copy.GetComponent<PathNode>());
            Assert.Null(copy.Transform.Find(CreateBlueprintTerrain.CopyName));
            Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        }
        // Copies must not turn up in the search by tag, so code that looks for paths this way
        // meets only the real terrain.
        Assert.DoesNotContain(paths, p => p.Name == CreateBlueprintTerrain.CopyName);
    }

    [Theory]
    [InlineData("0-1", false)]
    [InlineData("0-1", true)]
    [InlineData("0-3", true)]
    [InlineData("2-8", true)]
    [InlineData("3-9", true)]
    public void TheSlotsStandClearOfTheTrayWhetherTheMachinesShowIsWatchedOrSkipped(string scene, bool skip)
    {
        var host = new HeadlessHost { Step = 1f / 30f };
        LaunchOptions.Current = new LaunchOptions();
        // A new save with these tutorials already entered, made before the scene loads, so that
        // the drive to the machine is not held up by them.
        SaveManager.SaveJSON = SaveManager.NewGameRecord();
        foreach (var t in new[] { "controls-1", "controls-2", "controls-3", "obstacle-1", "obstacle-2", "obstacle-3", "pin-1", "voice-1" })
            SaveManager.AddTutorial(t);
        GameStartup.RegisterScenes();
        host.LoadScene(scene);
        host.Frame(2);
        var robot = Player.instance;
        var screen = BlueprintCanvas.instance;
        // Drives until the screen shows or, when skipping, until the machine's show may be
        // skipped. While a show runs nothing is pressed; otherwise the robot is sent forward again
        // whenever it has stopped.
        Assert.True(host.RunUntil(() =>
        {
            if (screen.GetIsShowing()) return true;
            var show = SceneObject.FindObjectsOfType<Obstacle>().FirstOrDefault(o => o.isAnimating);
            if (show != null) return skip && show.canSkip;
            if (!robot.isMovingForward) robot.GoForward(true);
            return false;
        }, 30 * 60), "no machine reached");
        if (skip)
        {
            // A touch during the machine's flip-book opens the blueprint before the camera has zoomed.
            host.QuickTap(new Vector2(640, 360));
            host.Frame();
        }
        Assert.True(screen.GetIsShowing());
        // Overlap is judged only after the tray and the camera have had time to come to rest.
        host.Seconds(2.5f);
        var slots = screen.ShownSlots.ToList();
        Assert.NotEmpty(slots);
        foreach (var slot in slots)
        {
            Assert.False(slot.Overlaps(screen.Tray), slot.SceneObject.Name + " lies over the tray");
            foreach (var tool in screen.TrayTools)
                Assert.False(slot.Overlaps(tool), slot.SceneObject.Name + " lies over " + tool.SceneObject.Name);
        }
    }

    [Fact]
    public void AutoplayPlaysALevelThroughTheBlueprintByPointerToItsFinish()
    {
        // Capture begins before the host exists, so no autoplay line is missed by the counts at
        // the end.
        using var log = Log.Capture();
        var host = new HeadlessHost { Step = 1f / 30f };
        LaunchOptions.Current = new LaunchOptions { Autoplay = true };
        // The options are static, so the finally block puts back plain ones even if a check fails;
        // otherwise later tests would run with autoplay on.
        try
        {
            GameStartup.RegisterScenes();
            host.LoadScene("0-2");
            int nexts = 0;
            bool wasShowing = false;
            Assert.True(host.RunUntil(() =>
            {
                var s = BlueprintCanvas.instance;
                if (s != null)
                {
                    // Counts changes from showing to hidden, so a screen that stays open for many
                    // frames counts once, when it closes.
                    if (wasShowing && !s.isShowing) nexts++;
                    wasShowing = s.isShowing;
                }
                return Player.instance != null && Player.instance.IsFinished;
            }, 30 * 300), "autoplay never finished");
            int placed = log.Texts.Count(t => t.StartsWith("Autoplay drags"));
            // Comparing with true also covers an obstacle without data, where the left side is
            // null and the machine is not counted.
            int machines = SceneObject.FindObjectsOfType<Obstacle>().Count(o => o.obstacleData?.isToolRequired == true);
            // One drag more than there are machines that need a tool, so one placement is a
            // repeat. The next check ties the number of drags to the number of times the screen
            // closed.
            Assert.Equal(machines + 1, placed);
            Assert.Equal(placed, nexts);
            Assert.DoesNotContain(log.Texts, t => t.StartsWith("Autoplay builds"));
            Assert.DoesNotContain(log.Lines, e => e.Level == LogLevel.Error);
        }
        finally { LaunchOptions.Current = new LaunchOptions(); }
    }

    [Theory]
    [InlineData("0-1")]
    [InlineData("1-2")]
    public void TheKeyboardAloneFinishesALevelThroughEveryBlueprint(string scene)
    {
        var host = new HeadlessHost { Step = 1f / 30f };
        LaunchOptions.Current = new LaunchOptions();
        GameStartup.RegisterScenes();
        host.LoadScene(scene);
        int blueprints = 0;
        // Presses Down until the focus is on the wanted item, eight times at most, then Enter. If
        // the focus is already there, Down is not pressed at all, which matters because Enter on a
        // tool moves the focus to a slot.
        void PressUntil(BlueprintCanvas s, Func<RectTransform, bool> wanted)
        {
            for (int i = 0; i < 8 && (s.KeyFocusTarget == null || !wanted(s.KeyFocusTarget)); i++) host.PressKey(Key.Down);
            Assert.True(s.KeyFocusTarget != null && wanted(s.KeyFocusTarget), "the keys never reach it");
            host.PressKey(Key.Enter);
        }
        // The callback advances the host itself through Seconds and PressKey, so more game time
        // passes than the steps RunUntil takes on its own.
        bool finished = host.RunUntil(() =>
        {
            var robot = Player.instance;
            var screen = BlueprintCanvas.instance;
            if (robot == null || screen == null) return false;
            if (robot.IsFinished) return true;
            if (screen.GetIsShowing())
            {
                // Waits for the opening to finish before pressing keys, and counts each machine's
                // screen once, as it is closed again before this branch returns.
                host.Seconds(2f);
                blueprints++;
                var record = screen.currObstacle;
                var (tool, slot) = Autopilot.Choose(record, wrong: false);
                PressUntil(screen, t => t.SceneObject.Name == BlueprintCanvas.ToolId(tool));
                PressUntil(screen, t => t.SceneObject.Name == slot.ToString());
                host.Seconds(1.2f);
                PressUntil(screen, t => t.SceneObject.Name == "NextButton");
                Assert.False(screen.GetIsShowing());
                return false;
            }
            var console = LevelServices.Console;
            // Picks the key for the first button that can be used, in the order listed: if both
            // Action and Right are available, Enter is pressed. With none available it falls back
            // to Right.
            var key = new[] { (GameButtons.Action, Key.Enter), (GameButtons.Right, Key.Right), (GameButtons.Up, Key.Up), (GameButtons.Down, Key.Down), (GameButtons.Left, Key.Left) }
                .FirstOrDefault(k => console.CheckInteractable(k.Item1), (GameButtons.Right, Key.Right)).Item2;
            // A key is pressed only while the robot stands still, so a drive under way is not
            // interrupted.
            if (!robot.isMovingForward && !robot.isMovingBackward) host.PressKey(key);
            host.Seconds(0.3f);
            return false;
        }, 30 * 200);
        Assert.True(finished, "the level was not finished with the keys");
        // Each machine that needs a tool must have opened the screen exactly once, since the right
        // choice is made the first time.
        Assert.Equal(SceneObject.FindObjectsOfType<Obstacle>().Count(o => o.obstacleData?.isToolRequired == true), blueprints);
    }

    [Fact]
    public void ALineDrawingHasLinesAtThePicturesEdgesAThinWashInsideAndNothingOutside()
    {
        new HeadlessHost();
        var red = new Texture(40, 40);
        // Fills the square from 10 to 29 on both axes and leaves a border of 10 untouched pixels,
        // which gives the test a clear outside, edge and inside.
        for (int y = 10; y < 30; y++)
            for (int x = 10; x < 30; x++) red.SetPixel(x, y, new Color32(230, 40, 40, 255));
        var drawing = BlueprintLineArt.From(red);
        // Asking again for the same texture must return the same drawing object, not a new one.
        Assert.Same(drawing, BlueprintLineArt.From(red));
        byte Alpha(int x, int y) => drawing.GetPixel(x, y).A;
        Assert.Equal(0, Alpha(2, 2));
        // Column 10 is the first filled one, so this pixel lies on the left edge; (20, 20) below
        // is well inside and (2, 2) above is outside.
        Assert.True(Alpha(10, 20) > 200, "a line along the edge");
        Assert.InRange(Alpha(20, 20), 20, 80);
        var line = drawing.GetPixel(10, 20);
        Assert.True(line.R > 200 && line.G > 200 && line.B > 200, "lines are white");
    }
}
