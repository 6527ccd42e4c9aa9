using Kivo.Trellan;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The splash scene, first at start-up: the shell camera with the sky behind and a tree at each edge of
/// the view, and the splash camera (half-height 512 units) with the publisher's logo and the station
/// logo in front. Pictures are built from content/art/shell by the tools.
/// </summary>
public static class SplashScene
{
    public const string SceneName = "Splash";
    public const string TrellanLayerName = "Trellan";
    public const int TrellanLayer = 10;
    public const float SplashHalfHeight = 512f;
    /// <summary>Logos are drawn on a square of this many splash units at scale 1.</summary>
    public const float LogoUnits = 512f;

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        LayerMask.Define(TrellanLayer, TrellanLayerName);
        int trellanMask = 1 << TrellanLayer;

        // The shell camera: classified from the window, drawn first, behind the logos.
        var shellObj = new SceneObject("Trellan Camera");
        shellObj.Transform.Position = new Vector3(0, 0, -10);
        var shellCam = shellObj.AddComponent<Camera>();
        shellCam.Depth = -1;
        shellCam.CullingMask = trellanMask;
        shellCam.BackgroundColor = Palette.Get("w0_sky");
        shellObj.AddComponent<UICamera>();
        var fade = shellObj.AddComponent<ScreenFade>();
        fade.fadeTexture = Texture.White;
        fade.color = Palette.Get("cream_soft");
        fade.fadeSpeed = 2f;

        var background = new SceneObject("Background") { Layer = TrellanLayer };
        background.Transform.Position = new Vector3(0, 0, 10);
        // A unit square: the background image stretches it to its picture's shape and the view's height.
        var bg = background.AddComponent<MeshRenderer>();
        bg.Mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
        bg.Texture = Picture("Shell/splash-background");
        bg.SortingLayerName = "Background";
        background.AddComponent<BackgroundImage>().aspectRatio = 3f;

        var tree = Picture("Shell/splash-tree");
        foreach (var side in new[] { Anchor.Type.OnlyLeft, Anchor.Type.OnlyRight })
        {
            var t = new SceneObject(side == Anchor.Type.OnlyLeft ? "Left Tree" : "Right Tree") { Layer = TrellanLayer };
            t.Transform.Position = new Vector3(0, 0, 5);
            var r = t.AddComponent<SpriteRenderer>();
            // One unit tall, standing on its trunk; placed on the near hill at about a third of the view's height.
            if (tree != null) r.Sprite = Sprite.Create(tree, new Rect(0, 0, tree.Width, tree.Height), new Vector2(0.5f, 0f), tree.Height);
            r.FlipX = side == Anchor.Type.OnlyRight;
            t.AddComponent<Anchor>().type = side;
            var place = t.AddComponent<ViewPlacement>();
            place.heightFraction = -0.8f;
            place.sizeFraction = 0.62f;
        }

        // The splash camera: its own units, so the logos sit where the splash places them on any screen.
        var splashObj = new SceneObject("Splash Camera") { Tag = Camera.MainCameraTag };
        splashObj.Transform.Position = new Vector3(0, 0, -10);
        var splashCam = splashObj.AddComponent<Camera>();
        splashCam.OrthographicSize = SplashHalfHeight;
        splashCam.ClearFlags = CameraClearFlags.Depth;
        splashCam.CullingMask = 1;
        var touch = splashObj.AddComponent<TouchInputHandler>();
        touch.uiCamera = splashCam;

        var stationLogo = Logo("Station Logo", null, 0);
        var kivoLogo = Logo("Kivo Logo", Picture("Shell/kivo-logo"), 1);

        var splashRoot = new SceneObject("Splash");
        var data = splashRoot.AddComponent<LocalizationData>();
        data.stationLogoObject = stationLogo;
        var reader = splashRoot.AddComponent<JSONToData>();
        reader.localizationData = data;
        var downloader = splashRoot.AddComponent<LocalizationDataDownloader>();
        downloader.jsonToData = reader;
        downloader.localizationData = data;
        downloader.stationLogoObject = stationLogo;
        var splash = splashRoot.AddComponent<SplashScreen>();
        splash.localizationDataDownloader = downloader;
        splash.localizationData = data;
        splash.kivoLogo = kivoLogo;
        splash.stationLogo = stationLogo;
    }

    private static Texture Picture(string path)
    {
        var t = Assets.Load<Texture>(path);
        if (t == null) Log.Error("Splash picture missing: " + path + " (run the tools: zibworks-tools shell-art)");
        return t;
    }

    /// <summary>A logo: the object the splash moves and scales, with its picture on the child "Quad".</summary>
    private static SceneObject Logo(string name, Texture picture, int order)
    {
        var logo = new SceneObject(name);
        var quad = new SceneObject(SplashScreen.QuadName, logo.Transform);
        var r = quad.AddComponent<SpriteRenderer>();
        // The station's logo arrives later as its material's texture; until then the square is clear.
        var texture = picture ?? new Texture(1, 1, new byte[4]) { Name = "clear" };
        r.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Width / LogoUnits);
        r.Material = new Material(name);
        r.SortingOrder = order;
        var box = logo.AddComponent<BoxCollider>();
        box.Size = new Vector3(LogoUnits, LogoUnits, 1f);
        logo.AddComponent<SplashLogoButton>();
        return logo;
    }
}
