using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The loader's template, "Prefabs/LoaderCamera": a canvas over everything else on screen with the
/// fade, the loading picture, the loader figure and the two rollers. The picture is painted on by
/// the roller sweeping in and wiped off by the one sweeping out (<see cref="LoaderWipe"/>).
/// </summary>
public static class LoaderArt
{
    public const string ArtFolder = "Animations/loadcanvas/";
    /// <summary>Above the console, the blueprint and the tutorial canvases.</summary>
    public const int SortingOrder = 1000;
    public const float RollerWidth = 180f;
    public static readonly Color FadeColour = Palette.Outline;

    public static SceneObject BuildTemplate()
    {
        var root = Assets.NewTemplateRoot(LoadController.LoaderName);

        var canvasObject = SceneObject.CreateUI("LoadCanvas", root.Transform);
        canvasObject.Layer = LayerMask.NameToLayer("UI");
        var canvas = SceneParts.MakeCanvas(canvasObject, SortingOrder);
        // Touches land on the cover, never on the scene being left or the one being shown.
        canvasObject.AddComponent<TouchCaster>();
        var rt = canvasObject.RectTransform;

        var fade = FullScreen("Fade", rt);
        fade.Color = FadeColour;

        var background = FullScreen("Background", rt);
        // The picture's clear margin stays off screen.
        background.RectTransform.OffsetMin = new Vector2(-4f, -4f);
        background.RectTransform.OffsetMax = new Vector2(4f, 4f);
        background.Sprite = Sprite(ArtFolder + "backdrop-0001");
        background.Type = Image.ImageType.Filled;
        background.FillMethod = Image.FillMethodType.Horizontal;
        background.FillAmount = 0f;

        var loader = MirelAnimations.Create("loader", rt);
        if (loader != null)
        {
            loader.Name = "Loader";
            loader.ignoreGlobalTimeScale = true;
            loader.RectTransform.AnchoredPosition = new Vector2(0, -10);
            loader.RectTransform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
            loader.SceneObject.AddComponent<CanvasGroup>();
        }
        else Log.Warning("The loader figure \"loader\" is missing; loading shows the picture alone");

        var rollerIn = Roller("rollerIn", rt);
        var rollerOut = Roller("rollerOut", rt);
        rollerIn.SetActive(false);
        rollerOut.SetActive(false);

        var wipe = canvasObject.AddComponent<LoaderWipe>();
        wipe.canvas = rt;
        wipe.background = background;
        wipe.rollerIn = rollerIn.RectTransform;
        wipe.rollerOut = rollerOut.RectTransform;
        wipe.figure = loader?.GetComponent<CanvasGroup>();
        return root;
    }

    private static Image FullScreen(string name, RectTransform parent)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform.Stretch();
        return o.AddComponent<Image>();
    }

    private static SceneObject Roller(string name, RectTransform parent)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform;
        // Taller than the canvas, so its rounded ends stay off screen whatever the window's shape.
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(RollerWidth, 60f);
        var image = o.AddComponent<Image>();
        image.Sprite = Sprite(ArtFolder + "roller-0001");
        image.RaycastTarget = false;
        return o;
    }

    private static Sprite Sprite(string path) => Assets.Load<Sprite>(path);
}

/// <summary>
/// Keeps the loading picture painted up to the roller sweeping in, and from the roller sweeping out;
/// the loader figure belongs to the picture, so it comes and goes as the roller passes it.
/// </summary>
public sealed class LoaderWipe : Behaviour
{
    /// <summary>Canvas units over which the figure fades in or out as the roller passes its middle.</summary>
    public const float FigureFade = 60f;

    public RectTransform canvas;
    public Image background;
    public RectTransform rollerIn;
    public RectTransform rollerOut;
    public CanvasGroup figure;

    protected override void LateUpdate() => Apply();

    /// <summary>Sets the picture's fill from the rollers' places; also called right after they move.</summary>
    public void Apply()
    {
        if (background == null || canvas == null) return;
        var r = canvas.Rect;
        if (r.Width <= 0f) return;
        float figureX = figure != null ? figure.RectTransform.AnchoredPosition.X : 0f;
        if (rollerIn != null && rollerIn.SceneObject.ActiveSelf)
        {
            float x = rollerIn.AnchoredPosition.X;
            background.FillOrigin = 0;
            background.FillAmount = Math.Clamp((x - r.XMin) / r.Width, 0f, 1f);
            if (figure != null) figure.Alpha = Math.Clamp((x - figureX) / FigureFade + 0.5f, 0f, 1f);
        }
        else if (rollerOut != null && rollerOut.SceneObject.ActiveSelf)
        {
            float x = rollerOut.AnchoredPosition.X;
            background.FillOrigin = 1;
            background.FillAmount = Math.Clamp((r.XMax - x) / r.Width, 0f, 1f);
            if (figure != null) figure.Alpha = Math.Clamp((figureX - x) / FigureFade + 0.5f, 0f, 1f);
        }
    }
}
