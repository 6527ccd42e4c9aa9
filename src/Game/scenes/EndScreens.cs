/*
 * Builds both screens as UI trees in code, then hands the parts to BalloonCanvas and EndCanvas,
 * which run them. Create is the way in for a level: it sees to the EventSystem first, then builds
 * one canvas after the other. Both start transparent and closed to touches through a CanvasGroup,
 * so they can be built while the level is still to be played. Balloon, pop and card are inactive
 * templates to copy from. Pictures come through Pic, which logs a missing one and returns null, so
 * a screen is still built without it.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Game.UiRects;

namespace Zibworks.Game;

/// <summary>
/// Puts the level's two closing screens together from the pictures in "Ending/" (built from
/// content/ui/ending): the balloon finale above everything, and the rewards screen under the console's
/// top (so the home arm can come back over it) with its board, card template, find display, Mazzo and
/// the gear arm carrying the next-level and customize buttons.
/// </summary>
public static class EndScreens
{
    /// <summary>
    /// Ends in a slash because Pic joins it to the picture's name as it stands.
    /// </summary>
    public const string Folder = "Ending/";
    /// <summary>
    /// Each name completes a picture name, so "red" needs "Ending/balloon-red". A colour without
    /// its picture is logged and left out of the balloons.
    /// </summary>
    public static readonly string[] BalloonColours = { "red", "blue", "gold", "teal", "purple", "pink" };

    /// <summary>
    /// Pairs a tool with the robot part that stands in when its blueprint picture was not built:
    /// Hammer looks for "Blueprint/hammer" first, then for the part "mallet". A tool not listed
    /// here gets no picture from ToolSprites.
    /// </summary>
    private static readonly (ObstacleData.ToolOptions tool, string part)[] ToolParts =
    {
        (ObstacleData.ToolOptions.Gear, "gear"), (ObstacleData.ToolOptions.Hand, "hand"), (ObstacleData.ToolOptions.Hammer, "mallet"),
        (ObstacleData.ToolOptions.Cannon_Cactus, "cannon"), (ObstacleData.ToolOptions.Cannon_Bowling, "cannon"),
        (ObstacleData.ToolOptions.Glove, "glove"), (ObstacleData.ToolOptions.Bellows, "bellows"), (ObstacleData.ToolOptions.Shovel, "shovel"),
        (ObstacleData.ToolOptions.Mirror, "mirror"), (ObstacleData.ToolOptions.Umbrella, "umbrella"), (ObstacleData.ToolOptions.Cork, "cork"),
        (ObstacleData.ToolOptions.Fan, "fan_cage"), (ObstacleData.ToolOptions.Drill, "drill_bit"), (ObstacleData.ToolOptions.Packer, "packer_plate"),
    };

    public static Sprite Pic(string name)
    {
        // The caller gets null for a missing picture and has to cope with it: most hand it
        // straight to an image, CreateBalloons filters its balloon list.
        var s = Assets.Load<Sprite>(Folder + name);
        if (s == null) Log.Error("Level end picture missing: " + Folder + name + " (run the tools: zibworks-tools ui-art)");
        return s;
    }

    /// <summary>Both screens for the level being built; the finale puts itself in as the level's finish.</summary>
    public static (BalloonCanvas balloons, EndCanvas end) Create(IEnumerable<Obstacle> obstacles, CollectibleItem collectible)
    {
        // An EventSystem that is already there is kept, so a second one is not added beside it.
        if (EventSystem.Current == null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var balloons = CreateBalloons();
        var end = CreateEnd(obstacles, collectible);
        if (Autopilot.Requested) new SceneObject("End Input").AddComponent<EndAutopilot>();
        return (balloons, end);
    }

    /// <summary>
    /// The TouchCaster has to sit on the root itself: CreateEnd fetches it from there for
    /// EndCanvas.
    /// </summary>
    private static SceneObject CanvasRoot(string name, int order)
    {
        var root = SceneParts.ScreenCanvas(name, order).SceneObject;
        root.AddComponent<TouchCaster>();
        return root;
    }

    /// <summary>
    /// The returned component sits on the "Balloons" area, not on the canvas root above it.
    /// </summary>
    public static BalloonCanvas CreateBalloons()
    {
        var root = CanvasRoot("BalloonCanvas", 30);
        var area = Rect("Balloons", root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var group = area.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = group.Interactable = false;

        // The balloon: the string hangs behind the balloon from its knot.
        var template = Rect("BalloonTemplate", area, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 140));
        // The string's pivot is its top edge and the balloon's is a tenth of the way up, both
        // placed on the template's middle. So the knot is at 0, the string runs down to -100, and
        // the balloon reaches from -14 to 126. Move one pivot and the two come apart.
        var stringRect = Rect(BalloonCanvas.StringName, template, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(20, 100));
        stringRect.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var balloonRect = Rect(BalloonCanvas.BalloonName, template, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(100, 140));
        balloonRect.SceneObject.AddComponent<Image>();
        // The button is added to each balloon as it is made: copies of one would share its events.
        template.SceneObject.SetActive(false);

        // Only a model for the pops: it is switched off once its two pictures are set, so it does
        // not show itself.
        var pop = Rect("PopTemplate", area, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var popper = pop.SceneObject.AddComponent<BalloonPop>();
        popper.ShardSprite = Pic("shard");
        popper.RingSprite = Pic("pop-ring");
        pop.SceneObject.SetActive(false);

        var bc = area.SceneObject.AddComponent<BalloonCanvas>();
        bc.group = group;
        bc.canvas = area;
        // Missing pictures are dropped, so this array can be shorter than BalloonColours and an
        // index into one does not fit the other.
        bc.BalloonSprites = BalloonColours.Select(c => Pic("balloon-" + c)).Where(s => s != null).ToArray();
        bc.StringSprite = Pic("string");
        bc.Zib1RideSprite = Pic("zib1-ride");
        bc.Zib1FallSprite = Pic("zib1-fall");
        bc.Zib2RideSprite = Pic("zib2-ride");
        bc.Zib2FallSprite = Pic("zib2-fall");
        bc.BalloonTemplate = template.SceneObject;
        bc.ParticleTemplate = pop.SceneObject;
        return bc;
    }

    /// <summary>The tool pictures of the blueprint's tray where they were built, else the robot's tool parts.</summary>
    public static Sprite[] ToolSprites()
    {
        var list = new List<Sprite>();
        foreach (var (tool, part) in ToolParts)
        {
            string name = tool.ToString().ToLowerInvariant();
            Sprite s = null;
            // The file is looked for first, so a blueprint picture that was never built falls
            // through quietly to the robot's part.
            if (File.Exists(Assets.ResourceFile("Blueprint/" + name, ".png"))) s = Assets.Load<Sprite>("Blueprint/" + name);
            s ??= Assets.Load<Sprite>(MirelAnimations.Folder + "/tools/" + part + "-0001");
            // A tool with neither picture is skipped, so positions in the result do not match
            // ToolParts; go by the sprite's name.
            if (s == null) continue;
            // A new sprite over the same texture carries the tool's name and leaves the loaded one
            // unrenamed. Both cannons may fall back to the one "cannon" part, yet come out as
            // "cannon_cactus" and "cannon_bowling".
            list.Add(new Sprite(s.Texture, s.Rect, s.PivotNormalized, s.PixelsPerUnit) { Name = name });
        }
        return list.ToArray();
    }

    /// <summary>
    /// Sibling order is drawing order here, so the order of the Rect calls matters: backdrop,
    /// board, Mazzo, then the arm. The obstacles must not be null, though single entries may be.
    /// </summary>
    public static EndCanvas CreateEnd(IEnumerable<Obstacle> obstacles, CollectibleItem collectible)
    {
        var root = CanvasRoot("EndCanvas", 5);
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = group.Interactable = false;

        var backdrop = Rect("Backdrop", root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var backdropImage = backdrop.SceneObject.AddComponent<Image>();
        backdropImage.Sprite = Pic("backdrop");
        // The rays stay round about the middle of the screen, whatever its shape.
        var cover = backdrop.SceneObject.AddComponent<CoverParent>();
        // Image and pin are set before Fit is called, so the first fit already has both.
        cover.Image = backdropImage;
        cover.Pin = new Vector2(0.5f, 0.5f);
        cover.Fit();

        var centre = new Vector2(0.5f, 0.5f);
        var board = Rect("Background", root.Transform, centre, centre, new Vector2(0.5f, EndLayout.BoardPivotY), new Vector2(0, EndLayout.BoardRestY), new Vector2(900, 440));
        board.SceneObject.AddComponent<Image>().Sprite = Pic("board");

        // The cards hang just under the bunting; the find's badge overlaps the board's bottom edge.
        var row = Rect("EndItemContainer", board, centre, centre, centre, new Vector2(0, 25), new Vector2(860, 220));
        // Three cards of 220 with two gaps of 70 take 800 of the row's 860; a fourth would need
        // 1090.
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 70f;

        // One card: the solved machine in its blueprint window, its tool on a round badge at the corner.
        var card = Rect("EndItemTemplate", board, centre, centre, centre, Vector2.Zero, new Vector2(220, 220));
        card.SceneObject.AddComponent<Image>().Sprite = Pic("card");
        var mask = Rect("Mask", card, centre, centre, centre, new Vector2(-2, 2), new Vector2(170, 170));
        mask.SceneObject.AddComponent<Image>().Sprite = Pic("card-window");
        mask.SceneObject.AddComponent<Mask>();
        // The tool's picture further down is also named "Image"; only the parent, "Mask" or
        // "Corner", tells them apart.
        var machine = Rect("Image", mask, centre, centre, centre, Vector2.Zero, new Vector2(160, 160));
        var machineImage = machine.SceneObject.AddComponent<Image>();
        machineImage.PreserveAspect = true;
        machineImage.RaycastTarget = false;
        // A child of the card, not of the mask, so the window does not clip it. Its middle lies 14
        // in and 16 up from the card's corner, so the 90 wide badge sticks out 31 to the right and
        // 29 below.
        var corner = Rect("Corner", card, new Vector2(1, 0), new Vector2(1, 0), centre, new Vector2(-14, 16), new Vector2(90, 90));
        corner.SceneObject.AddComponent<Image>().Sprite = Pic("corner");
        var tool = Rect("Image", corner, centre, centre, centre, Vector2.Zero, new Vector2(64, 64));
        var toolImage = tool.SceneObject.AddComponent<Image>();
        toolImage.PreserveAspect = true;
        toolImage.RaycastTarget = false;
        card.SceneObject.SetActive(false);

        // The find: a gold badge that pops and wobbles; a pattern sits in a disc of the robot's colour.
        var find = Rect("CollectAnimate", board, centre, centre, centre, new Vector2(0, -200), new Vector2(190, 190));
        find.SceneObject.AddComponent<Image>().Sprite = Pic("find-badge");
        find.SceneObject.AddComponent<Button>();
        var sticker = find.SceneObject.AddComponent<ButtonItem>();
        var fillMask = Rect("FillMask", find, centre, centre, centre, Vector2.Zero, new Vector2(118, 118));
        fillMask.SceneObject.AddComponent<Image>().Sprite = Pic("find-disc");
        var maskComponent = fillMask.SceneObject.AddComponent<Mask>();
        // The disc only cuts the shape; what is seen is "Fill" inside it, whose image EndCanvas
        // gets as Fill.
        maskComponent.ShowMaskGraphic = false;
        var fill = Rect("Fill", fillMask, centre, centre, centre, Vector2.Zero, new Vector2(118, 118));
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = Pic("find-disc");
        fillImage.RaycastTarget = false;
        var icon = Rect("Icon", find, centre, centre, centre, Vector2.Zero, new Vector2(120, 120));
        var iconImage = icon.SceneObject.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        // At 130 against the disc's 118 the rim stands 6 out all round, and being added later it
        // draws over the edges of disc and icon.
        var border = Rect("Border", find, centre, centre, centre, Vector2.Zero, new Vector2(130, 130));
        var borderImage = border.SceneObject.AddComponent<Image>();
        borderImage.Sprite = Pic("find-rim");
        borderImage.RaycastTarget = false;
        var question = Rect("QuestionMark", find, centre, centre, centre, new Vector2(0, 4), new Vector2(100, 104));
        var questionImage = question.SceneObject.AddComponent<Image>();
        questionImage.Sprite = Pic("question-mark");
        questionImage.RaycastTarget = false;

        // Mazzo stands at the bottom left, his feet below the edge.
        var host = Rect("Mazzo", root.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), centre,
            new Vector2(EndLayout.MazzoFromLeft, EndLayout.MazzoRestY), new Vector2(320, 300));
        // The code below uses only the host, never the figure, so it does not matter here when
        // this callback runs.
        BuildLater.On(host.SceneObject, () =>
        {
            var mazzo = CharacterArt.MakeMazzo(host, 0.6f);
            mazzo.RectTransform.AnchoredPosition = new Vector2(0, -90);
        });

        var (arm, next, customize) = Arm(root.Transform);

        var layout = root.AddComponent<EndLayout>();
        layout.Background = board;
        layout.Mazzo = host;
        layout.Fit();

        var end = root.AddComponent<EndCanvas>();
        end.group = group;
        end.graphicRaycaster = root.GetComponent<TouchCaster>();
        // Entries that are null are dropped, and the array is a snapshot: obstacles added to the
        // source later are not seen.
        end.Obstacles = obstacles.Where(o => o != null).ToArray();
        end.Collectible = collectible;
        end.EndItemTemplate = card.SceneObject;
        end.EndButton = arm;
        end.NextButton = next;
        end.CustomizeButton = customize;
        end.StickerButton = sticker;
        end.Background = board;
        end.Mazzo = host;
        end.EndItemContainer = row;
        end.CollectAnimate = find;
        end.Icon = iconImage;
        end.Border = borderImage;
        end.Fill = fillImage;
        end.FillMask = maskComponent;
        end.QuestionMark = questionImage;
        end.ToolSprites = ToolSprites();
        end.BurstAt = (target, delay) => UiBurst.Create(target, delay);
        // Arrows and Enter (or the pad) reach its buttons while it shows.
        KeyFocusArt.Add(root, root.Transform, () => end.isShowing);
        return end;
    }

    /// <summary>
    /// The gear arm at the bottom right: two segments from a gear at the bottom edge with the next
    /// button at the end, and a short branch off the upper segment with the customize button.
    /// </summary>
    private static (ButtonReveal arm, ButtonItem next, ButtonItem customize) Arm(Transform parent)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var armRect = Rect("EndButton", parent, new Vector2(1, 0), new Vector2(1, 0), centre, new Vector2(-190, 30), new Vector2(10, 10));
        // Pivot and head lie a sixth in from either end of a segment, so joint to joint is 170 *
        // 4/6, about 113. Each part is a child of the segment it hangs on, so turning base-1
        // carries the rest along.
        var pivot = new Vector2(0.5f, 1f / 6f);
        var head = new Vector2(0.5f, 5f / 6f);
        var mount = Rect("Mount", armRect, centre, centre, centre, Vector2.Zero, new Vector2(84, 84));
        Console(mount, "arm-gear");
        var base1 = Rect("base-1", armRect, centre, centre, pivot, Vector2.Zero, new Vector2(46, 170));
        Console(base1, "arm-base");
        var base2 = Rect("base-2", base1, head, head, pivot, Vector2.Zero, new Vector2(46, 170));
        Console(base2, "arm-base");
        var gear1 = Rect("gear-1", base2, pivot, pivot, centre, Vector2.Zero, new Vector2(80, 80));
        Console(gear1, "arm-gear");
        // Hangs at 0.3 of the upper segment, 51 up from its end and so about 23 past the elbow.
        var branch = Rect("branch", base2, new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(0.5f, 1f / 6f), Vector2.Zero, new Vector2(40, 190));
        branch.LocalEulerAngles = new Vector3(0, 0, 62f);
        Console(branch, "arm-base");
        // Puts the branch behind gear-1, its sibling.
        branch.SetAsFirstSibling();
        var customize = Button(branch, "CustomizeButton", "customize", 112f);
        customize.RectTransform.AnchorMin = customize.RectTransform.AnchorMax = head;
        // Undoes the branch's 62 degrees, so the button's face stands at the upper segment's
        // angle.
        customize.RectTransform.LocalEulerAngles = new Vector3(0, 0, -62f);
        var next = Button(base2, "gear-2", "next", 150f);
        next.RectTransform.AnchorMin = next.RectTransform.AnchorMax = head;
        // Moved last so that the gear covers the foot of base-1, which was added after it.
        mount.SetAsLastSibling();
        var reveal = armRect.SceneObject.AddComponent<ButtonReveal>();
        reveal.renameButton1 = "NextButton";
        return (reveal, next, customize);
    }

    /// <summary>
    /// The arm's metal takes no touches; only the buttons on it do.
    /// </summary>
    private static void Console(RectTransform rt, string name)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = ConsoleArt.Picture(name);
        img.RaycastTarget = false;
    }

    /// <summary>
    /// Placed at the parent's middle; Arm then moves the anchors to the segment's head.
    /// </summary>
    private static ButtonItem Button(RectTransform parent, string name, string face, float size)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        rt.SceneObject.AddComponent<Image>().Sprite = Pic(face);
        var button = rt.SceneObject.AddComponent<Button>();
        button.HighlightedColor = new Color(1.0f, 0.97f, 0.92f, 1f);
        button.PressedColor = new Color(0.8f, 0.78f, 0.86f, 1f);
        return rt.SceneObject.AddComponent<ButtonItem>();
    }
}
