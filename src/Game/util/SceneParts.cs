using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>The scene builders' one way to make a main camera and a screen's canvas.</summary>
public static class SceneParts
{
    /// <summary>The size the screens are laid out for; canvases scale it to the window.</summary>
    public static readonly Vector2 LayoutSize = new(1280, 720);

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

    /// <summary>A new object on the UI layer made a canvas (see <see cref="MakeCanvas"/>).</summary>
    public static Canvas ScreenCanvas(string name = "Canvas", int sortingOrder = 0, float matchWidthOrHeight = 0.5f, Camera camera = null, Vector2? layout = null) =>
        MakeCanvas(new SceneObject(name, null, rect: true) { Layer = LayerMask.NameToLayer("UI") }, sortingOrder, matchWidthOrHeight, camera, layout);

    /// <summary>Makes the object a canvas scaled from <see cref="LayoutSize"/> (or <paramref name="layout"/>):
    /// drawn by <paramref name="camera"/> when given (so world cameras can lie in front), else over everything.</summary>
    public static Canvas MakeCanvas(SceneObject o, int sortingOrder = 0, float matchWidthOrHeight = 0.5f, Camera camera = null, Vector2? layout = null)
    {
        var canvas = o.AddComponent<Canvas>();
        if (camera != null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            canvas.PlaneDistance = 10f;
        }
        canvas.SortingOrder = sortingOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = layout ?? LayoutSize;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }
}
