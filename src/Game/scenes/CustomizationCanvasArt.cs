/*
 * Builds the robot customization screen in code and connects it to the level wheel of the main
 * scene. Build lays out the figure, tray, tabs and Next arm under an inactive root, hands the
 * parts and sprite catalogues to a CustomizationCanvas, and activates the root last. Sprites come
 * either from single tray pictures, loaded by name and kept in a static cache, or from listings of
 * the robot art folders. InstallInMain calls Build and then sets static hooks, through which the
 * wheel opens the screen and the screen drives the wheel by way of MainWorld.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Game.UiRects;

namespace Zibworks.Game;

/// <summary>
/// Puts the customization screen together for a menu scene: a canvas of its own with the big robot
/// figure, the side tray (the tab column with its picture tabs, the sliding item list with its gears
/// and selection arrow) and the Next button on its gear arm; the item catalogues come from the robot's
/// art, the tray pictures from "Customize/" (built by `zibworks-tools ui-art`).
/// </summary>
public static class CustomizationCanvasArt
{
    public const string Folder = "Customize/";
    public const float PixelsPerUnit = 200f;
    public const int SortingOrder = 5;
    /// <summary>The scale of the stage the figure stands on.</summary>
    public const float StageScale = 0.86f;
    /// <summary>
    /// The order here is the order of the colour catalogue. Each name needs a tray picture called
    /// "color-" plus the name, such as "color-gray".
    /// </summary>
    public static readonly string[] ColorNames = { "gray", "blue", "purple", "red", "yellow", "orange" };
    /// <summary>
    /// Counts the fill pictures and the border pictures alike: 3 means "frame-fill-0" to
    /// "frame-fill-2" and "frame-border-0" to "frame-border-2".
    /// </summary>
    public const int FrameShapes = 3;

    /// <summary>
    /// Holds only pictures that were found, keyed by file name without extension, so screens built
    /// later share the same Sprite objects.
    /// </summary>
    private static readonly Dictionary<string, Sprite> cache = new();
    /// <summary>
    /// Names already reported as missing, which keeps the error to one log line per name until the
    /// next reset.
    /// </summary>
    private static readonly HashSet<string> missing = new();

    static CustomizationCanvasArt()
    {
        // After a runtime reset a picture that is still missing is reported again; the loaded
        // sprites stay cached.
        Runtime.Resetting += () => missing.Clear();
    }

    /// <summary>A tray picture, or null (reported once) when it was not built.</summary>
    public static Sprite Picture(string name)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        // A failed lookup is not cached, so the disk is checked again on each call and a picture
        // built in the meantime is picked up.
        var file = Assets.ResourceFile(Folder + name, ".png");
        if (!File.Exists(file))
        {
            if (missing.Add(name)) Log.Error("Customization picture missing: " + file + " (run the tools: zibworks-tools ui-art)");
            return null;
        }
        var t = Texture.LoadFile(file);
        t.Name = "customize " + name;
        // The sprite covers the whole texture with its pivot in the centre; at 200 pixels per unit
        // a picture 100 pixels wide measures 0.5 units.
        s = new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit) { Name = name };
        cache[name] = s;
        return s;
    }

    /// <summary>
    /// Renames the sprite object itself, not a copy. A cached tray picture is therefore renamed
    /// too: "color-gray" ends up named "gray", while its cache key stays "color-gray".
    /// </summary>
    private static Sprite Named(Sprite s, string name)
    {
        if (s == null) return null;
        s.Name = name;
        return s;
    }

    /// <summary>Every sticker picture under the robot's art, in catalogue (name) order.</summary>
    public static Sprite[] Stickers() => Folder_(RobotArt.StickerFolder, "sticker_");
    /// <summary>
    /// The blank pattern is moved to the front whatever its name; the others follow in name order.
    /// </summary>
    public static Sprite[] Patterns() => Folder_(RobotArt.PatternFolder, "pattern_", first: CustomizationCanvas.BlankPattern);
    public static Sprite[] FigurePatterns() => Folder_(RobotArt.PatternFigureFolder, "pattern_");

    /// <summary>
    /// Lists the PNG files on disk, then loads each as a resource. The folder must end in a
    /// separator, because the file name is appended to it directly. A missing directory gives an
    /// empty array, and files that fail to load are left out.
    /// </summary>
    private static Sprite[] Folder_(string folder, string prefix, string first = null)
    {
        var dir = Path.Combine(Folders.Resources, folder);
        if (!Directory.Exists(dir)) return Array.Empty<Sprite>();
        // False sorts before true here by way of 0 and 1, so the name equal to first leads; with
        // first null all names get 1. The rest is compared ordinally, character by character,
        // which puts "sticker_10" before "sticker_2".
        var names = Directory.GetFiles(dir, prefix + "*.png").Select(Path.GetFileNameWithoutExtension)
            .OrderBy(n => n == first ? 0 : 1).ThenBy(n => n, StringComparer.Ordinal);
        return names.Select(n => Named(Assets.Load<Sprite>(folder + n), n)).Where(s => s != null).ToArray();
    }

    /// <summary>
    /// Missing pictures are dropped rather than left as null, so the result can be shorter than
    /// ColorNames and its indices then shift; the sprite's name is what identifies the colour.
    /// </summary>
    public static Sprite[] Colors() => ColorNames.Select(n => Named(Picture("color-" + n), n)).Where(s => s != null).ToArray();
    public static Sprite[] Faces() => RobotArt.FaceNames.Select(n => Named(Picture("face-" + n), n)).Where(s => s != null).ToArray();

    /// <summary>The screen on its own canvas, drawn by the given camera.</summary>
    public static CustomizationCanvas Build(Camera cam)
    {
        // An event system already in the scene is reused.
        if (EventSystem.Current == null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("CustomizationCanvas", null, rect: true) { Layer = LayerMask.NameToLayer("UI") };
        // The root stays inactive while the parts are put together, and is switched on only once
        // the controller has its references.
        root.SetActive(false);
        var canvas = SceneParts.MakeCanvas(root, SortingOrder, 1f, cam);
        root.AddComponent<ExpandToReference>().Scaler = root.GetComponent<CanvasScaler>();
        var caster = root.AddComponent<TouchCaster>();

        var screen = Rect("Screen", root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var group = screen.SceneObject.AddComponent<CanvasGroup>();

        // The dressed robot stands at scale 1.5 on a stage a little smaller than the screen, so its
        // antenna and wheels stay inside a 720-unit-high canvas.
        var stage = Rect("Stage", screen, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // With the figure at 1.5 the total is 1.5 * 0.86 = 1.29 of the canvas's units.
        stage.LocalScale = new Vector3(StageScale, StageScale, 1f);
        var figure = RobotFigure.Make(stage, "Player");
        var player = figure.RectTransform;
        player.AnchorMin = player.AnchorMax = new Vector2(0.5f, 0.5f);

        // The tray: the tab column at the screen's left, the item list sliding out from behind it.
        var tray = Rect("Tray", screen, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(CustomizationCanvas.TrayHidden, 0), new Vector2(140, 600));
        // The list is created before the tab column, so the column draws over it and hides it when
        // it is slid in.
        var list = Rect("TrayScroll", tray, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(CustomizationCanvas.ListIn, 0), new Vector2(230, 640));
        Picture(list, "list").RaycastTarget = true;
        // Stretched over the list and shrunk by 30 and 40, which leaves a window of 200 by 600
        // inside the 230 by 640 list.
        var viewport = Rect("Viewport", list, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-30, -40));
        var viewportImage = viewport.SceneObject.AddComponent<Image>();
        viewportImage.Sprite = Picture("list-mask");
        // The mask picture only gives the clipping shape and is not drawn itself.
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Anchored and pivoted at the top edge, so a change of height extends the content
        // downwards. It starts at 600, exactly the height of the viewport.
        var content = Rect("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 600));
        var scroll = list.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        var topGear = Rect("TopGear", list, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-6, -20), new Vector2(84, 84));
        Picture(topGear, "gear").RaycastTarget = false;
        var bottomGear = Rect("BottomGear", list, new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-6, 20), new Vector2(84, 84));
        Picture(bottomGear, "gear").RaycastTarget = false;

        var column = Rect("Tabs", tray, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Picture(column, "tray");
        var arrow = Rect("SelectionArrow", tray, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(2, 0), new Vector2(44, 60));
        Picture(arrow, "arrow").RaycastTarget = false;
        var tabs = new List<ButtonItem>();
        // Matched to CustomizationCanvas.TabNames by index, so both need the same order, and a tab
        // added there needs a picture here.
        string[] pictures = { "tab-color", "tab-pattern", "tab-sticker", "tab-face" };
        for (int i = 0; i < CustomizationCanvas.TabNames.Length; i++)
        {
            // Tabs are 138 apart and centred on the column: for i = 0 to 3, y is 207, 69, -69 and
            // -207. At 116 high they leave gaps of 22.
            var tab = Rect(CustomizationCanvas.TabNames[i], column, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 207 - i * 138), new Vector2(116, 116));
            Picture(tab, "tab");
            tab.SceneObject.AddComponent<Button>().Transition = Selectable.TransitionType.None;
            var active = Rect("Active", tab, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            Picture(active, "tab-active").RaycastTarget = false;
            // Each tab starts unselected, with its highlight hidden.
            active.SceneObject.SetActive(false);
            var icon = Rect("Icon", tab, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
            Picture(icon, pictures[i]).RaycastTarget = false;
            tabs.Add(tab.SceneObject.AddComponent<ButtonItem>());
        }

        var (arm, _) = GearArmArt.NextArm(screen, -130f, Picture("next"));

        var cc = screen.SceneObject.AddComponent<CustomizationCanvas>();
        cc.Player = player;
        cc.PatternCustomizationSprites = FigurePatterns();
        cc.CheckSprite = Picture("check");
        cc.ColorSprites = Colors();
        cc.PatternSprites = Patterns();
        cc.StickerSprites = Stickers();
        cc.FaceSprites = Faces();
        // As with the colours, a missing shape is dropped and the later ones move down an index.
        cc.FillSprites = Enumerable.Range(0, FrameShapes).Select(i => Picture("frame-fill-" + i)).Where(s => s != null).ToArray();
        cc.BorderSprites = Enumerable.Range(0, FrameShapes).Select(i => Picture("frame-border-" + i)).Where(s => s != null).ToArray();
        cc.Tray = tray;
        cc.TrayScroll = scroll;
        cc.SelectionArrow = arrow;
        cc.TopGear = topGear;
        cc.BottomGear = bottomGear;
        cc.Buttons = tabs.ToArray();
        cc.NextButton = arm;
        cc.group = group;
        cc.graphicRaycaster = caster;
        // The images of the figure's two wheels, shared below with the component that takes the
        // picture of the body. A wheel that is not found is skipped.
        cc.PictureHides = new[] { "wheel1", "wheel2" }.Select(n => player.Find(n)?.SceneObject.GetComponent<Image>()).Where(i => i != null).ToArray();

        // The picture of the dressed body is taken by the camera that draws it.
        if (cam != null)
        {
            // One such component is kept per camera; building the screen again with the same
            // camera points it at the new figure.
            var shot = cam.SceneObject.GetComponent<RenderCustomization>() ?? cam.SceneObject.AddComponent<RenderCustomization>();
            shot.RobotBody = player.Find(RobotFigure.Color) as RectTransform;
            shot.HideObjects = cc.PictureHides;
        }
        if (Autopilot.Requested) screen.SceneObject.AddComponent<CustomizationAutopilot>().Screen = cc;
        root.SetActive(true);
        return cc;
    }

    /// <summary>
    /// The screen in the main scene, over the world selection: the wheel's customize buttons open it,
    /// its figure takes the wheel robot's place while the child dresses it, and hands back on Next.
    /// </summary>
    public static CustomizationCanvas InstallInMain(Camera cam, Action<RectTransform> applyLook)
    {
        var cc = Build(cam);
        // These hooks are static, so a later install replaces them. The two delegates look up the
        // current screen when they run instead of holding on to the one built here.
        CustomizationCanvas.WorldScreen = new MainWorld(applyLook);
        LevelSelectCanvas.IsCustomizing = () => CustomizationCanvas.instance?.isCustomizing == true;
        LevelSelectCanvas.OpenCustomization = () =>
        {
            var screen = CustomizationCanvas.instance;
            if (screen == null) return;
            // The figure is put in place before the wheel's robot is hidden, so that it takes over
            // the robot's spot; only then do the animation and the tray start.
            screen.PlaceAtLevelSpot();
            CustomizationCanvas.WorldScreen?.RobotToCustomize();
            screen.AnimatePlayerCustomize();
            screen.ShowTray(true, true);
        };
        return cc;
    }

    private sealed class MainWorld : ICustomizeWorldScreen
    {
        private readonly Action<RectTransform> applyLook;
        public MainWorld(Action<RectTransform> applyLook) => this.applyLook = applyLook;

        /// <summary>
        /// Looked up on each use, so the calls below do nothing while there is no wheel.
        /// </summary>
        private static LevelSelectCanvas Wheel => LevelSelectCanvas.instance;
        public void HideTitle() => LevelSelectCanvas.HideMainPanel?.Invoke();
        public void AnimateLevelsOut() => Wheel?.AnimateLevelsOut();
        public void AnimateArrowsOut() => Wheel?.AnimateArrowsOut();
        public void AnimateArrowsIn() => Wheel?.AnimateArrowsIn();
        public void AnimateLevelsIn(bool withVoice) => Wheel?.AnimateLevelsIn(withVoice);

        public void RobotToCustomize() => Wheel?.Player?.SceneObject.SetActive(false);

        public void RobotBack()
        {
            var robot = Wheel?.Player;
            if (robot == null) return;
            var body = robot.Find(RobotFigure.Color);
            // Old stickers go before the look is applied, otherwise the new ones would be added on
            // top of them. The children are copied to a list first because destroying one changes
            // the collection being walked.
            if (body != null)
                foreach (var child in body.Children.ToList())
                    if (child.SceneObject.Name.StartsWith("sticker_", StringComparison.Ordinal)) SceneObject.DestroyImmediate(child.SceneObject);
            robot.SceneObject.SetActive(true);
            applyLook?.Invoke(robot);
            var figure = CustomizationCanvas.instance?.Player;
            // Moves the screen's figure far off to the left and keeps its height, so that only the
            // wheel's robot is seen.
            if (figure != null) figure.AnchoredPosition = new Vector2(-3000f, figure.AnchoredPosition.Y);
        }

        /// <summary>
        /// Without a wheel robot this returns false, with a default position and a scale of 1. The
        /// scale is read from X alone, which takes the robot to be scaled evenly.
        /// </summary>
        public bool LevelSpot(out Vector3 worldPosition, out float worldScale)
        {
            var robot = Wheel?.Player;
            worldPosition = robot?.Position ?? default;
            worldScale = robot?.LossyScale.X ?? 1f;
            return robot != null;
        }
    }

    /// <summary>
    /// Adds a new Image on each call, so use it once per object. If the picture is missing the
    /// image is still returned, with no sprite, and callers can set its properties without a null
    /// check.
    /// </summary>
    private static Image Picture(RectTransform rt, string name)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Picture(name);
        return img;
    }
}
