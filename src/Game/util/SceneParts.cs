using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>The scene builders' one way to make a main camera and a screen's canvas.</summary>
public static class SceneParts
{
    /// <summary>The tagged camera ten units in front of the scene; <paramref name="blueprint"/> false leaves out
    /// the blueprint twins (they are for the blueprint camera only).</summary>
    public static Camera MainCamera(Color? background = null, float size = 5f, bool blueprint = true)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = size;
        if (background is { } colour) cam.BackgroundColor = colour;
        if (!blueprint) cam.CullingMask = LayerMask.Everything & ~LayerMask.GetMask(LoadCustomization.BlueprintLayer);
        return cam;
    }

    /// <summary>A UI canvas scaled from a reference size: drawn by <paramref name="camera"/> when given
    /// (so world cameras can lie in front), else over everything.</summary>
    public static Canvas ScreenCanvas(Vector2 reference, float matchWidthOrHeight, Camera camera = null)
    {
        var o = new SceneObject("Canvas", null, rect: true) { Layer = LayerMask.NameToLayer("UI") };
        var canvas = o.AddComponent<Canvas>();
        if (camera != null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            canvas.PlaneDistance = 10f;
        }
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = reference;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }
}
