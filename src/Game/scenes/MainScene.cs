using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The main scene, "Main": the world wheel with its four worlds (meadow, desert, sea, snow), each shown
/// three times around it, the arrows, the robot below the wheel, the Zibs who join an open world, the
/// level grid, and the back, customize and home buttons on their gear arms. The canvas is 1536 units
/// high at any window size; its middle is (0, 0).
/// </summary>
public static class MainScene
{
    public const string SceneName = "Main";
    public const float CanvasHeight = 1536f;
    /// <summary>A world picture's size at scale 1: the whole canvas at the 16:9 the game is drawn for.</summary>
    public static readonly Vector2 WorldPictureSize = new(2731f, 1536f);
    public static readonly Vector2 WheelCentre = new(0f, -1100f);
    public static readonly Vector2 RobotHome = new(0f, -540f);
    public const float WorldHomeScale = 0.36f;
    /// <summary>Console pictures are drawn for a 720-high canvas; this one is 1536 high.</summary>
    public const float ConsoleScale = CanvasHeight / 720f;

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        var cam = SceneParts.MainCamera(Palette.Get("w0_sky_horizon"), blueprint: false);
        if (EventSystem.Current == null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = SceneParts.ScreenCanvas(matchWidthOrHeight: 1f, camera: cam, layout: new Vector2(2048f, CanvasHeight));
        var canvasObj = canvas.SceneObject;
        canvasObj.AddComponent<TouchCaster>();

        var background = Rect("Background", canvasObj.Transform, Vector2.Zero, Vector2.Zero);
        Stretch(background);
        var bg = background.SceneObject.AddComponent<Image>();
        bg.Sprite = MenuArt.Picture("sky-0");
        bg.RaycastTarget = false;
        var cover = background.SceneObject.AddComponent<CoverParent>();
        cover.Image = bg;
        cover.Fit();

        var screenRt = Rect("LevelSelectCanvas", canvasObj.Transform, Vector2.Zero, Vector2.Zero);
        Stretch(screenRt);
        // A tall window: the grid and the wheel's arrows shrink to its width rather than run off its sides.
        screenRt.SceneObject.AddComponent<FitContentWidth>().Fit();
        var screen = screenRt.Transform;

        var slider = Rect("RadialSlider", screen, Vector2.Zero, Vector2.Zero);
        Stretch(slider);
        var sliderImage = slider.SceneObject.AddComponent<Image>();
        sliderImage.Color = new Color(1f, 1f, 1f, 0f);
        slider.SceneObject.AddComponent<Button>().Transition = Selectable.TransitionType.None;
        var sliderItem = slider.SceneObject.AddComponent<ButtonItem>();

        var wheel = Rect("RadialMenu", screen, WheelCentre, new Vector2(10f, 10f));

        var arrowLeft = Arrow(screen, "ArrowLeft", "arrow-left", new Vector2(-620f, 640f), out var arrowLeftButton);
        var arrowRight = Arrow(screen, "ArrowRight", "arrow-right", new Vector2(620f, 640f), out var arrowRightButton);

        var levels = Rect("Levels", screen, new Vector2(0f, 150f), new Vector2(1300f, 520f));
        Rect("Group", levels, Vector2.Zero, new Vector2(1300f, 520f));

        var pim = CharacterArt.MakeZib(screen, 1, 1.3f);
        pim.Name = "Pim";
        pim.RectTransform.AnchoredPosition = new Vector2(-960f, -560f);
        var wenna = CharacterArt.MakeZib(screen, 2, 1.3f);
        wenna.Name = "Wenna";
        wenna.RectTransform.AnchoredPosition = new Vector2(960f, -560f);
        if (wenna.Transform.Find("character") is { } wc) wc.LocalScale = new Vector3(-wc.LocalScale.X, wc.LocalScale.Y, 1f);

        var robot = RobotFigure.Make(screen, "Player");
        var robotRt = robot.RectTransform;
        robotRt.AnchoredPosition = RobotHome;
        ApplySavedLook(robotRt);
        var hit = robotRt.Find("hitbox");
        var hitImage = hit.SceneObject.AddComponent<Image>();
        hitImage.Color = new Color(1f, 1f, 1f, 0f);
        hit.SceneObject.AddComponent<Button>().Transition = Selectable.TransitionType.None;
        var customizePlayer = hit.SceneObject.AddComponent<ButtonItem>();

        var back = Arm(screen, "BackArm", "back", GameButtons.Home + "Back", left: true, out var backButton);
        backButton.SceneObject.Name = "BackButton";
        var customize = Arm(screen, "CustomizeArm", "customize", "CustomizeButton", left: false, out var customizeButton);
        var home = Arm(screen, "HomeArm", "home", GameButtons.Home, left: true, out var homeButton);
        _ = back; _ = customize; _ = home;

        var lsc = screenRt.SceneObject.AddComponent<LevelSelectCanvas>();
        lsc.WorldButtonTemplates = Enumerable.Range(0, 4).Select(WorldButtonTemplate).ToArray();
        lsc.LevelButtonTemplate = LevelButtonTemplate();
        lsc.ZibamajiggerTemplate = ZibamajiggerTemplate();
        lsc.RadialMenu = wheel;
        lsc.RadialSlider = sliderItem;
        lsc.ArrowLeft = arrowLeft;
        lsc.ArrowRight = arrowRight;
        lsc.ArrowLeftButton = arrowLeftButton;
        lsc.ArrowRightButton = arrowRightButton;
        lsc.BackButton = backButton;
        lsc.CustomizeButton = customizeButton;
        lsc.HomeButton = homeButton;
        lsc.CustomizePlayerButton = customizePlayer;
        lsc.Levels = levels;
        lsc.Pim = pim.RectTransform;
        lsc.Wenna = wenna.RectTransform;
        lsc.LevelLocked = MenuArt.Picture("level-locked");
        lsc.LevelUnlocked = MenuArt.Picture("level-unlocked");
        lsc.Player = robotRt;
        lsc.PlayerHome = RobotHome;
        // Parked far enough out that no world peeks in at the top corners of a wide window.
        lsc.levelsOut = 3000f;

        // The customization screen (its own canvas over the wheel).
        var customizeScreen = CustomizationCanvasArt.InstallInMain(cam, ApplySavedLook);
        // Arrows and Enter (or the pad) on whichever of the two screens is in front.
        KeyFocusArt.Add(screenRt.SceneObject, canvasObj.Transform, () => !LevelSelectCanvas.IsCustomizing());
        KeyFocusArt.Add(customizeScreen.SceneObject, customizeScreen.Transform, () => customizeScreen.isCustomizing);

        // The main panel last, so an entry asked for by a flag hides it before it starts.
        BuildMainPanel(canvasObj.Transform);
        if (LaunchOptions.Current?.Autoplay == true) screenRt.SceneObject.AddComponent<LevelSelectAutopilot>();
    }

    /// <summary>
    /// The entry panel: the game's name and the play button on its arm, on a touch group that starts
    /// invisible. It hands over to the wheel or the first customization as soon as it starts.
    /// </summary>
    private static MainCanvas BuildMainPanel(Transform canvas)
    {
        var panel = Rect("MainCanvas", canvas, Vector2.Zero, Vector2.Zero);
        Stretch(panel);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        // The title pictures are drawn for a 720-high canvas.
        var title = Rect("Title", panel, new Vector2(0f, 420f), new Vector2(700f, 260f) * ConsoleScale);
        var logo = title.SceneObject.AddComponent<Image>();
        logo.Sprite = TitleScene.Picture("logo");
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        var text = Rect("TitleText", title, Vector2.Zero, title.SizeDelta).SceneObject.AddComponent<Text>();
        text.TextValue = "Zibworks";
        text.FontSize = 180f;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        // The plaque carries the name; the label stands in only when its picture was not built.
        text.Enabled = logo.Sprite == null;
        var buttonRt = Rect("PlayButtonHolder", panel, new Vector2(0f, -560f), new Vector2(10f, 10f));
        buttonRt.LocalScale = new Vector3(ConsoleScale, ConsoleScale, 1f);
        var (arm, play) = TitleScene.PlayArm(buttonRt);
        arm.SceneObject.SetActive(false);
        var main = panel.SceneObject.AddComponent<MainCanvas>();
        main.Buttons.Add(play);
        main.PlayButton = arm;
        main.TitleText = text;
        main.TitleRT = title;
        main.ButtonRT = buttonRt;
        main.Group = group;
        LevelSelectCanvas.HideMainPanel = () => MainCanvas.instance?.HideComplete();
        return main;
    }

    /// <summary>The robot in the colour, pattern, face and stickers of the save record.</summary>
    private static void ApplySavedLook(RectTransform figure)
    {
        RobotFigure.SetColor(figure, SaveManager.CheckCustomization("color") ?? "gray");
        var pattern = SaveManager.CheckCustomization("pattern");
        if (!string.IsNullOrEmpty(pattern)) RobotFigure.SetPattern(figure, pattern);
        var face = SaveManager.CheckCustomization("face");
        figure.SceneObject.GetComponent<CustomizationFace>()?.LoadFace(string.IsNullOrEmpty(face) ? "happy" : face);
        foreach (var s in SaveManager.GetAllStickers())
            RobotFigure.AddSticker(figure, s.sticker, s.pos, s.scale.X == 0f ? 1f : s.scale.X);
    }

    private static SceneObject WorldButtonTemplate(int world)
    {
        var root = Assets.NewTemplateRoot("World" + (world + 1), rect: true);
        var rt = root.RectTransform;
        rt.SizeDelta = new Vector2(560f, 560f);
        var touch = root.AddComponent<Image>();
        touch.Sprite = MenuArt.Picture("disc");
        touch.Color = new Color(1f, 1f, 1f, 0f);
        root.AddComponent<Button>().Transition = Selectable.TransitionType.None;
        root.AddComponent<ButtonItem>();

        var mask = Rect("Mask", rt, Vector2.Zero, new Vector2(530f, 530f));
        var maskImage = mask.SceneObject.AddComponent<Image>();
        maskImage.Sprite = MenuArt.Picture("disc");
        maskImage.Color = Palette.Get("w" + world + "_sky");
        maskImage.RaycastTarget = false;
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = true;
        var image = Rect("Image", mask, Vector2.Zero, WorldPictureSize);
        image.LocalScale = new Vector3(WorldHomeScale, WorldHomeScale, 1f);
        Picture(image, "world-" + world);
        var sky = Rect("Sky", image, new Vector2(0f, WorldPictureSize.Y), WorldPictureSize);
        Picture(sky, "sky-" + world);
        var head = MirelAnimations.Create("mazzo-head", mask);
        if (head != null)
        {
            head.Name = "MazzoHead";
            head.Play("peek", MirelLoopType.Loop);
        }

        var group = Rect("Group", rt, Vector2.Zero, new Vector2(560f, 560f));
        group.SceneObject.AddComponent<CanvasGroup>();
        Picture(Rect("Frame", group, Vector2.Zero, new Vector2(600f, 600f)), "world-frame");
        var bar = Rect("Bar", group, new Vector2(0f, -300f), new Vector2(340f, 60f));
        Picture(bar, "bar-track");
        var fill = Picture(Rect("Fill", bar, Vector2.Zero, new Vector2(316f, 38f)), "bar-fill");
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodType.Horizontal;
        fill.FillAmount = 0f;
        Picture(Rect("Check", group, new Vector2(200f, 200f), new Vector2(160f, 160f)), "check");

        var idle = root.AddComponent<MazzoHeadIdle>();
        idle.Mask = mask;
        idle.MazzoHead = head?.RectTransform;
        return root;
    }

    private static SceneObject LevelButtonTemplate()
    {
        var root = Assets.NewTemplateRoot("LevelButton", rect: true);
        root.RectTransform.SizeDelta = new Vector2(230f, 230f);
        var button = Rect("Button", root.RectTransform, Vector2.Zero, new Vector2(230f, 230f));
        Picture(button, "level-locked").RaycastTarget = true;
        var b = button.SceneObject.AddComponent<Button>();
        b.Transition = Selectable.TransitionType.None;
        button.SceneObject.AddComponent<ButtonItem>();
        button.SceneObject.AddComponent<LevelItem>();
        var text = Rect("Text", button, new Vector2(0f, 22f), new Vector2(230f, 140f)).SceneObject.AddComponent<Text>();
        text.FontSize = 104f;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        var pips = Rect("Pips", button, new Vector2(0f, -62f), new Vector2(170f, 50f));
        for (int k = 0; k < 10; k++)
        {
            int row = k / 5, col = k % 5;
            var dot = Picture(Rect("Pip" + (k + 1), pips, new Vector2((col - 2) * 30f, row == 0 ? 8f : -20f), new Vector2(22f, 22f)), "disc");
            dot.Color = Palette.Get("level_unlocked_label");
        }
        Picture(Rect("Check", button, new Vector2(84f, 84f), new Vector2(104f, 104f)), "check");
        var collected = Rect("Collected", button, new Vector2(-84f, 84f), new Vector2(112f, 112f));
        Picture(collected, "collected");
        var icon = Rect("Icon", collected, Vector2.Zero, new Vector2(84f, 84f)).SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return root;
    }

    private static SceneObject ZibamajiggerTemplate()
    {
        var root = Assets.NewTemplateRoot("Zibamajigger", rect: true);
        root.RectTransform.SizeDelta = new Vector2(560f, 453f);
        var image = Rect("Image", root.RectTransform, Vector2.Zero, new Vector2(560f, 453f));
        Picture(image, "zibamajigger");
        var prop = Rect("Propeller", image, new Vector2(0f, 250f), new Vector2(480f, 80f));
        Picture(prop, "propeller");
        prop.SceneObject.AddComponent<PropellerSpin>();
        // The rope hangs from the middle of the skids; the robot is picked up by its antenna into the clamp.
        var hook = Rect(LevelSelectCanvas.HookName, image, new Vector2(0f, -213f), new Vector2(60f, 80f));
        Picture(hook, "hook");
        return root;
    }

    private static RectTransform Arrow(Transform screen, string name, string picture, Vector2 offset, out ButtonItem button)
    {
        // The arrow's rectangle sits where the wheel does when shown; its picture is offset beside the wheel's top.
        var holder = Rect(name, screen, WheelCentre, new Vector2(10f, 10f));
        var face = Rect("Button", holder, offset, new Vector2(240f, 240f));
        Picture(face, picture).RaycastTarget = true;
        var b = face.SceneObject.AddComponent<Button>();
        b.PressedColor = new Color(0.85f, 0.82f, 0.9f, 1f);
        button = face.SceneObject.AddComponent<ButtonItem>();
        return holder;
    }

    /// <summary>A button hanging from the top edge on a gear arm (the console's arm pictures, scaled to this canvas).</summary>
    private static ButtonReveal Arm(Transform screen, string name, string face, string buttonName, bool left, out ButtonItem button)
    {
        var anchor = SceneObject.CreateUI(name + "Anchor", screen).RectTransform;
        anchor.AnchorMin = anchor.AnchorMax = new Vector2(left ? 0f : 1f, 1f);
        anchor.SizeDelta = new Vector2(10f, 10f);
        anchor.AnchoredPosition = new Vector2(left ? 470f : -470f, 0f);
        // The right-hand arm is the left one mirrored; its button face is turned back the right way.
        anchor.LocalScale = new Vector3(left ? ConsoleScale : -ConsoleScale, ConsoleScale, 1f);
        var arm = Rect(name, anchor, new Vector2(0f, -4f), new Vector2(10f, 10f));
        var pivot = new Vector2(0.5f, 1f / 6f);
        var headAt = new Vector2(0.5f, 5f / 6f);
        var mount = Rect("Mount", arm, Vector2.Zero, new Vector2(64f, 64f));
        ConsolePicture(mount, "arm-gear");
        var base1 = Rect("base-1", arm, Vector2.Zero, new Vector2(34f, 126f));
        base1.Pivot = pivot;
        ConsolePicture(base1, "arm-base");
        var base2 = Rect("base-2", base1, Vector2.Zero, new Vector2(34f, 126f));
        base2.AnchorMin = base2.AnchorMax = headAt;
        base2.Pivot = pivot;
        ConsolePicture(base2, "arm-base");
        var gear1 = Rect("gear-1", base2, Vector2.Zero, new Vector2(60f, 60f));
        gear1.AnchorMin = gear1.AnchorMax = pivot;
        ConsolePicture(gear1, "arm-gear");
        var gear2 = Rect("gear-2", base2, Vector2.Zero, new Vector2(108f, 108f));
        gear2.AnchorMin = gear2.AnchorMax = headAt;
        // The home button is the console's own house, so a child knows it from the levels.
        var faceImage = gear2.SceneObject.AddComponent<Image>();
        faceImage.Sprite = face == "home" ? ConsoleArt.Picture("home") : MenuArt.Picture(face);
        if (!left) gear2.LocalScale = new Vector3(-1f, 1f, 1f);
        gear2.SceneObject.AddComponent<Button>();
        button = gear2.SceneObject.AddComponent<ButtonItem>();
        mount.SetAsLastSibling();
        var reveal = arm.SceneObject.AddComponent<ButtonReveal>();
        reveal.reversed = true;
        reveal.renameButton1 = buttonName;
        return reveal;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    private static Image Picture(RectTransform rt, string name)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = MenuArt.Picture(name);
        img.RaycastTarget = false;
        return img;
    }

    private static void ConsolePicture(RectTransform rt, string name)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = ConsoleArt.Picture(name);
        img.RaycastTarget = false;
    }
}

/// <summary>The flying machine's propeller: a quick flutter, squashing its width back and forth.</summary>
public sealed class PropellerSpin : Behaviour
{
    private float t;

    protected override void Update()
    {
        t += Time.Delta * 14f;
        Transform.LocalScale = new Vector3(MathF.Cos(t), 1f, 1f);
    }
}
