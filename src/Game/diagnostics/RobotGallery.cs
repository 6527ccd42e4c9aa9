using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using A = Zibworks.Game.ShowcaseArt;

namespace Zibworks.Game;

/// <summary>
/// The robot gallery (zibworks --scene RobotGallery): the menu figure in every colour and pattern,
/// wearing the four faces, stickers and each world's wheels; a figure photographed a moment after
/// the scene opens and the level robot built from that picture; Mazzo and the Zibs idling and
/// talking to their voice lines; and Mazzo's head peeking into a round window.
/// </summary>
public static class RobotGallery
{
    public const string SceneName = "RobotGallery";
    public static readonly string[] Colours = { "gray", "blue", "purple", "red", "yellow", "orange" };
    public static readonly string[] Patterns =
    {
        "pattern_blank", "pattern_stripes", "pattern_polka_dots", "pattern_checks", "pattern_leaves", "pattern_zigzag", "pattern_dunes",
        "pattern_diamonds", "pattern_waves", "pattern_bubbles", "pattern_fish_scales", "pattern_snow", "pattern_plaid", "pattern_icicles",
    };

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        var cam = SceneParts.MainCamera(Palette.Get("gallery_sky"), 3.6f, blueprint: false);
        // The picture is taken by the camera that draws the figure.
        cam.SceneObject.AddComponent<RenderCustomization>();

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = SceneParts.ScreenCanvas(matchWidthOrHeight: 1f, camera: cam).SceneObject;
        canvasObj.AddComponent<RobotGalleryController>().Build();
    }
}
