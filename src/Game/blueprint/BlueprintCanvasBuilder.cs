using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Game.UiRects;

namespace Zibworks.Game;

/// <summary>
/// Puts a level's blueprint screen together: the screen canvas (over the console) with the
/// background catcher, the tray on the left, the three slot frames, the next button on its gear arm
/// and the key ring; a canvas of its own for the wipe's edge picture, which shows before the screen
/// fades in; and the wipe with the blueprint camera under the main camera.
/// </summary>
public static class BlueprintCanvasBuilder
{
    public const int SortingOrder = 12;
    public const float SlotSize = 150f;

    public static BlueprintCanvas Create(Camera main)
    {
        if (EventSystem.Current == null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var uiLayer = LayerMask.NameToLayer("UI");

        var root = new SceneObject("BlueprintCanvas", null, rect: true) { Layer = uiLayer };
        root.SetActive(false);
        var canvas = SceneParts.MakeCanvas(root, SortingOrder);
        var caster = root.AddComponent<TouchCaster>();
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;

        var background = Rect("Background", root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var backgroundImage = background.SceneObject.AddComponent<Image>();
        backgroundImage.Color = Color.White.WithAlpha(0f);
        var backgroundButton = background.SceneObject.AddComponent<ButtonItem>();

        var safe = Rect("Safe", root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var tray = Rect("Tray", safe, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(BlueprintCanvas.TrayHidden, -30), new Vector2(250, 470));
        Picture(tray, "tray");
        var content = Rect("Content", tray, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(-40, -80));

        var slots = new[] { "TopSlot", "LeftSlot", "RightSlot" }.Select(n => Slot(root.Transform, n)).ToArray();

        var highlight = Rect(BlueprintCanvas.TrayHighlightName, root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
        Picture(highlight, "highlight").RaycastTarget = false;
        highlight.SceneObject.SetActive(false);

        var (arm, next) = GearArmArt.NextArm(safe, -150f, BlueprintArt.Picture("next"), BlueprintArt.Picture("next-off"));

        var focus = Rect(BlueprintCanvas.KeyFocusName, root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
        Picture(focus, "key-focus").RaycastTarget = false;
        focus.SceneObject.SetActive(false);

        var bc = root.AddComponent<BlueprintCanvas>();
        bc.TrayHighlightTemplate = highlight.SceneObject;
        bc.ToolSprites = BlueprintArt.ToolSprites();
        bc.BlueprintSprites = BlueprintArt.BlueprintSprites();
        bc.NextButton = arm;
        bc.BackgroundButton = backgroundButton;
        bc.Group = group;
        bc.Tray = tray;
        bc.Content = content;
        bc.SafeArea = safe;
        bc.Slots = slots;
        bc.TopSlot = slots[0];
        bc.LeftSlot = slots[1];
        bc.RightSlot = slots[2];
        bc.caster = caster;
        bc.KeyFocus = focus;
        root.SetActive(true);

        MakeWipe(main);
        return bc;
    }

    /// <summary>The wipe panel, its edge picture on a canvas of its own, and the blueprint camera.</summary>
    public static BlueprintTransition MakeWipe(Camera main)
    {
        var wipeRoot = new SceneObject("Blueprint Transition");
        var transition = wipeRoot.AddComponent<BlueprintTransition>();
        var panel = new SceneObject("Wipe", wipeRoot.Transform);
        // Its x scale is its width in world units; the edge picture sits half of it to the right.
        panel.Transform.LocalScale = new Vector3(250f, 1f, 1f);
        panel.SetActive(false);
        transition.cam = main;
        transition.wipe = panel.Transform;
        if (main != null) BlueprintView.Create(main);

        var edgeRoot = SceneParts.ScreenCanvas("BlueprintWipeCanvas", SortingOrder - 1).SceneObject;
        var holder = Rect("Edge Holder", edgeRoot.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 0));
        var edge = Rect("Wipe Edge", holder, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 0));
        var img = Picture(edge, "wipe-edge");
        img.RaycastTarget = false;
        img.Enabled = false;
        var follow = edge.SceneObject.AddComponent<BlueprintFollow>();
        follow.img = img;
        return transition;
    }

    /// <summary>
    /// A slot frame. Its pivot sits on its inner edge, on the mounting point, so the frame stands out
    /// from the robot where the tool will stand, and the three frames keep clear of each other.
    /// </summary>
    private static RectTransform Slot(Transform parent, string name)
    {
        var pivot = name switch { "TopSlot" => new Vector2(0.5f, 0f), "LeftSlot" => new Vector2(1f, 0.5f), _ => new Vector2(0f, 0.5f) };
        var rt = Rect(name, parent, Vector2.Zero, Vector2.Zero, pivot, Vector2.Zero, new Vector2(SlotSize, SlotSize));
        var frame = Picture(rt, "slot");
        frame.Color = Color.White.WithAlpha(0.5f);
        var highlight = Rect(BlueprintCanvas.HighlightName, rt, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var h = Picture(highlight, "slot-highlight");
        h.RaycastTarget = false;
        h.Color = Color.White.WithAlpha(0f);
        var border = Rect(BlueprintCanvas.BorderName, rt, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Picture(border, "slot-border").RaycastTarget = false;
        rt.SceneObject.AddComponent<ButtonItem>();
        rt.SceneObject.SetActive(false);
        return rt;
    }

    private static Image Picture(RectTransform rt, string name)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = BlueprintArt.Picture(name);
        return img;
    }
}
