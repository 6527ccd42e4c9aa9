using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The tutorial's template, "Prefabs/TutorialCamera": a camera that draws the layer "Tutorial" over
/// the game, and the canvas "TutorialCanvas" on that layer with its full-screen "Blocker". The canvas
/// sorts over the console and the blueprint (but under the loader's cover), so the pointer is always
/// in front of the button it points at.
/// </summary>
public static class TutorialArt
{
    /// <summary>Above the console (10) and the blueprint, below the loader (1000).</summary>
    public const int SortingOrder = 500;
    public const float CameraDepth = 50f;
    /// <summary>How much the blocker darkens the screen: enough to show that only the hand's button counts.</summary>
    public const float BlockerAlpha = 0.28f;

    public static SceneObject BuildCameraTemplate()
    {
        var root = Assets.NewTemplateRoot(TutorialManager.CameraName);
        int layer = LayerMask.NameToLayer("Tutorial");
        root.Layer = layer;
        var camera = root.AddComponent<Camera>();
        camera.Depth = CameraDepth;
        camera.ClearFlags = CameraClearFlags.Nothing;
        camera.CullingMask = LayerMask.GetMask("Tutorial");
        camera.OrthographicSize = 3.6f;

        var canvasObject = SceneObject.CreateUI(TutorialManager.CanvasName, root.Transform);
        canvasObject.Layer = layer;
        var canvas = SceneParts.MakeCanvas(canvasObject, SortingOrder);
        canvas.SortingLayerName = "Tutorial";
        // Only the blocker catches touches; the pointer images never do.
        canvasObject.AddComponent<TouchCaster>();

        var blockerObject = SceneObject.CreateUI(TutorialManager.BlockerName, canvasObject.RectTransform);
        blockerObject.Layer = layer;
        blockerObject.RectTransform.Stretch();
        var blocker = blockerObject.AddComponent<TutorialBlocker>();
        blocker.Color = Palette.Outline.WithAlpha(BlockerAlpha);
        blocker.RaycastTarget = true;
        return root;
    }
}

/// <summary>
/// The full-screen blocker: it swallows every touch except those on the object the pointer shows, so
/// a blocked step still lets the child press the one thing it asks for.
/// </summary>
public sealed class TutorialBlocker : Image
{
    /// <summary>The object whose rectangle lets touches through; none blocks everything.</summary>
    public RectTransform Hole { get; set; }

    public override bool Raycast(Vector2 screenPoint, Camera eventCamera)
    {
        if (!base.Raycast(screenPoint, eventCamera)) return false;
        if (Hole == null || Hole.IsDestroyed || !Hole.SceneObject.ActiveInHierarchy) return true;
        var canvas = Hole.SceneObject.GetComponentInParent<Canvas>();
        var cam = canvas?.RootCanvas.EventCamera;
        return !RectTransformUtility.RectangleContainsScreenPoint(Hole, screenPoint, cam);
    }
}
