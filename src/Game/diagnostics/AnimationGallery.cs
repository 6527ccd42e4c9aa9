using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using A = Zibworks.Game.ShowcaseArt;

namespace Zibworks.Game;

/// <summary>
/// The animation gallery (zibworks --scene AnimationGallery): every shipped animation document on one
/// wall, each looping a sequence. Pick a figure on the wall, then any of its sequences on the left,
/// forward or backward, looping or once. Keys: Left/Right pick the figure, Up/Down the sequence,
/// Space plays, Tab turns the direction, Enter switches looping. The variable ZIBWORKS_GALLERY
/// ("document/sequence", optionally "/backward", "/once" and "/big") opens with that choice, for screenshots.
/// </summary>
public static class AnimationGallery
{
    public const string SceneName = "AnimationGallery";
    public const string AnimationsFolder = MirelAnimations.Folder;

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        SceneParts.MainCamera(Palette.Get("gallery_sky"));
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = SceneParts.ScreenCanvas().SceneObject;
        canvasObj.AddComponent<TouchCaster>();
        var gallery = canvasObj.AddComponent<AnimationGalleryController>();
        gallery.Build(ShippedDocuments());
    }

    /// <summary>Names of the animation documents under the resources folder, in name order.</summary>
    public static string[] ShippedDocuments()
    {
        string folder = Path.Combine(Folders.Resources, AnimationsFolder);
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        return Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }
}
