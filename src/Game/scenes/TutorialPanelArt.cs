using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The level's tool-tutorial panel as scene data: a canvas of its own over the console with a cream
/// plate (the flip-book shows on it) and Mazzo beside it, both waiting below the bottom edge until
/// the panel slides them up.
/// </summary>
public static class TutorialPanelArt
{
    /// <summary>Over the console (10), under the tutorial pointer (500) and the loader.</summary>
    public const int SortingOrder = 40;
    public const int PlateWidth = 600, PlateHeight = 460;

    /// <summary>Starts painting the plate and its window on workers, ahead of the level that shows them.</summary>
    public static void PaintArt()
    {
        PlateTexture(true);
        WindowTexture(true);
    }

    private static Texture PlateTexture(bool prepare) =>
        Shape(prepare, "tutorial-plate", PlateWidth, PlateHeight, 54f, Palette.Get("cream"), Palette.Outline, 12f, true);

    private static Texture WindowTexture(bool prepare) =>
        Shape(prepare, "tutorial-window", PlateWidth - 60, PlateHeight - 60, 36f, Palette.Get("sky"), Palette.Get("blue_shade"), 6f, false);

    private static Texture Shape(bool prepare, string key, int w, int h, float radius, Color fill, Color outline, float outlinePx, bool highlight)
    {
        var sdf = ShapeTextures.RoundRect(w, h, radius, 2f);
        if (!prepare) return ShapeTextures.Get(key, w, h, sdf, fill, outline, outlinePx, highlight);
        ShapeTextures.Prepare(key, w, h, sdf, fill, outline, outlinePx, highlight);
        return null;
    }

    public static TutorialCanvas Create()
    {
        var root = SceneParts.ScreenCanvas("TutorialPanel", SortingOrder).SceneObject;
        root.AddComponent<TouchCaster>();
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;

        var plate = SceneObject.CreateUI("Background", root.Transform).RectTransform;
        plate.SizeDelta = new Vector2(PlateWidth, PlateHeight);
        plate.AnchoredPosition = new Vector2(60f, -360f - PlateHeight);
        var plateImage = plate.SceneObject.AddComponent<Image>();
        plateImage.Sprite = Sprite.Create(PlateTexture(false));
        plateImage.RaycastTarget = false;

        // The flip-book sits in a window on the plate; each frame is shown at its own size.
        var frame = SceneObject.CreateUI("Frame", plate).RectTransform;
        frame.SizeDelta = new Vector2(PlateWidth - 60, PlateHeight - 60);
        var frameImage = frame.SceneObject.AddComponent<Image>();
        frameImage.Sprite = Sprite.Create(WindowTexture(false));
        frameImage.RaycastTarget = false;
        var anim = SceneObject.CreateUI("AnimImage", frame).RectTransform;
        var animImage = anim.SceneObject.AddComponent<Image>();
        animImage.RaycastTarget = false;

        var mazzoHolder = SceneObject.CreateUI("Mazzo", root.Transform).RectTransform;
        mazzoHolder.SizeDelta = new Vector2(260f, 300f);
        mazzoHolder.AnchoredPosition = new Vector2(-420f, -360f - 300f);
        // Below the edge until a tool tutorial: he need not cost the level's first frame.
        BuildLater.On(mazzoHolder.SceneObject, () =>
        {
            var mazzo = CharacterArt.MakeMazzo(mazzoHolder, 0.55f);
            mazzo.RectTransform.AnchoredPosition = new Vector2(0f, -80f);
        });

        var panel = root.AddComponent<TutorialCanvas>();
        panel.Background = plate;
        panel.Mazzo = mazzoHolder;
        panel.AnimImage = animImage;
        panel.group = group;
        return panel;
    }
}
