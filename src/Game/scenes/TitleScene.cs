/*
 * Builds the title scene when the scene named by SceneName is made: camera first, then a canvas
 * that camera draws, then the pictures and the play arm on it. Build lays out each part through
 * Rect, which sets anchors, size and position in one call. PlayArm nests its pieces so that
 * turning one carries those above it, and hands back two components that Build gives to
 * TitleCanvas. Picture loads the title's own sprites once and shares them through a locked
 * dictionary, while the arm's metal parts come from ConsoleArt.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The title scene: the meadow sky and hills, the game's name on its plaque, Mazzo waving hello and the
/// big play button swinging up on its gear arm. Pictures are "Title/NAME.png" (content/ui/title).
/// </summary>
public static class TitleScene
{
    public const string SceneName = "Title";

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        // Made only when none is current, so building the title beside an existing event system
        // does not add a second.
        if (EventSystem.Current == null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = cameraObj.AddComponent<Camera>();
        cam.BackgroundColor = Palette.Get("w0_sky");

        var root = new SceneObject("TitleCanvas", null, rect: true) { Layer = LayerMask.NameToLayer("UI") };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        // Drawn by the main camera, so the grown-ups' bar (its own camera) can lie in front.
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // Clears this one layer's bit and keeps the rest; otherwise the main camera would draw the
        // bar's layer as well as the bar's own camera.
        cam.CullingMask &= ~(1 << Kivo.Trellan.ParentsAreaBuilder.ShellLayer);
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<TouchCaster>();

        // Anchors at opposite corners with zero size make the rectangle exactly as large as the
        // canvas.
        var back = Rect("Background", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var bg = back.SceneObject.AddComponent<Image>();
        bg.Sprite = Picture("background");
        bg.RaycastTarget = false;
        var cover = back.SceneObject.AddComponent<CoverParent>();
        cover.Image = bg;
        cover.Fit();

        // Hung from the top centre by its middle: at -150 with a height of 260 its top edge lies
        // 20 units below the screen's top, and 8 at the end of the bob, so a larger bob or logo
        // soon leaves the view.
        var logo = Rect("Logo", root.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(700f, 260f));
        var logoImage = logo.SceneObject.AddComponent<Image>();
        logoImage.Sprite = Picture("logo");
        logoImage.PreserveAspect = true;
        logoImage.RaycastTarget = false;
        // A gentle bob, so the name feels alive while Mazzo talks.
        logo.AnchorPosYTo(-138f, 1.6f).SetEase(Engine.Tweening.Ease.InOutSine).SetLoops(-1, Engine.Tweening.LoopType.Yoyo);

        var mazzo = CharacterArt.MakeMazzo(root.Transform, 0.7f);
        // Both anchors on the bottom left corner keep Mazzo at that corner whatever the canvas's
        // width.
        mazzo.RectTransform.AnchorMin = mazzo.RectTransform.AnchorMax = new Vector2(0f, 0f);
        mazzo.RectTransform.AnchoredPosition = new Vector2(230f, 60f);

        var (arm, play) = PlayArm(root.Transform);
        var title = root.AddComponent<TitleCanvas>();
        title.Buttons.Add(play);
        title.PlayButton = arm;
        // The grown-ups' bar across the top, drawn by its own camera in front of the title.
        Kivo.Trellan.ParentsAreaBuilder.Build();
    }

    /// <summary>The play button's arm, standing up from the bottom edge: base-1 and base-2, the elbow gear and the button.</summary>
    internal static (ButtonReveal arm, ButtonItem play) PlayArm(Transform parent)
    {
        var arm = Rect("PlayArm", parent, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(10f, 10f));
        arm.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        // The joints lie a sixth in from each end of a 126-unit bar, at 21 and 105, so each bar
        // adds 84 units of reach. Standing straight, the button's centre is 168 units above the
        // arm's, or 252 after the 1.5 scale.
        var pivot = new Vector2(0.5f, 1f / 6f);
        var head = new Vector2(0.5f, 5f / 6f);
        var mount = Rect("Mount", arm, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        ArmPicture(mount, "arm-gear");
        var base1 = Rect("base-1", arm, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 126f));
        base1.Pivot = pivot;
        ArmPicture(base1, "arm-base");
        // A child of base-1, pinned by its lower joint to base-1's upper one, so it swings about
        // the elbow and follows when base-1 turns.
        var base2 = Rect("base-2", base1, head, head, Vector2.Zero, new Vector2(34f, 126f));
        base2.Pivot = pivot;
        ArmPicture(base2, "arm-base");
        var gear1 = Rect("gear-1", base2, pivot, pivot, Vector2.Zero, new Vector2(60f, 60f));
        ArmPicture(gear1, "arm-gear");
        var face = Rect("gear-2", base2, head, head, Vector2.Zero, new Vector2(124f, 124f));
        // Unlike the arm's other pictures this one stays a raycast target, so the button can be
        // pressed.
        face.SceneObject.AddComponent<Image>().Sprite = Picture("play");
        var button = face.SceneObject.AddComponent<Button>();
        button.HighlightedColor = new Color(1.0f, 0.97f, 0.92f, 1f);
        button.PressedColor = new Color(0.8f, 0.78f, 0.86f, 1f);
        var play = face.SceneObject.AddComponent<ButtonItem>();
        // Mount was created before base-1; moving it last draws it over the foot of the bar.
        mount.SetAsLastSibling();
        var reveal = arm.SceneObject.AddComponent<ButtonReveal>();
        reveal.renameButton1 = TitleCanvas.PlayButtonName;
        return (reveal, play);
    }

    /// <summary>
    /// Raycasts are off so that the bars and gears do not take touches meant for the button.
    /// </summary>
    private static void ArmPicture(RectTransform rt, string name)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = ConsoleArt.Picture(name);
        img.RaycastTarget = false;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // Centred by default; a caller that needs another turning point sets Pivot afterwards, as
        // the two bars do.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Found sprites by short name; read and written only under its own lock.
    /// </summary>
    private static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>A title picture, or null (logged) when the tools have not built it.</summary>
    public static Sprite Picture(string name)
    {
        // Held through the load as well, so two threads asking for one picture load it once and
        // share the sprite.
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            var file = Assets.ResourceFile("Title/" + name, ".png");
            if (!File.Exists(file))
            {
                // The miss is not stored, so a later call looks for the file again and logs again.
                Log.Warning("Title picture missing: " + file + " (run the tools: zibworks-tools ui-art)");
                return null;
            }
            var t = Texture.LoadFile(file);
            t.Name = "title " + name;
            s = new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 200f) { Name = t.Name };
            cache[name] = s;
            return s;
        }
    }
}
