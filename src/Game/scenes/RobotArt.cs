using Zibworks.Engine.Paths;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The robot's look as scene data: its pictures under "Assets/Customization/Figure", the four faces
/// as templates (a world-space version for levels, a canvas version for menus), and the level robot
/// with the named children that the robot's parts look for.
/// </summary>
public static class RobotArt
{
    public const string FigureFolder = "Assets/Customization/Figure/";
    public const string StickerFolder = "Assets/Customization/Stickers/";
    public const string PatternFolder = "Assets/Customization/Patterns/";
    /// <summary>The full-size patterns that cover the figure's body (the pattern folder holds their icons).</summary>
    public const string PatternFigureFolder = "Assets/Customization/Figure/";
    public static readonly string[] FaceNames = { "happy", "sad", "grumpy", "wacky" };

    /// <summary>
    /// The level robot's look is drawn at this share of its picture's size: the picture and the faces
    /// are drawn for the menu's big figure, the level robot is smaller beside its path.
    /// </summary>
    public const float LookScale = 0.6f;
    /// <summary>Where the wheels' axles sit, below the picture's centre, in picture pixels.</summary>
    public const float AxleBelowCentre = 195f, WheelSpread = 110f, FaceAboveCentre = 40f;
    public const float WheelY = 0.4f;
    /// <summary>Sorting within the Default layer: the track behind the body, the wheels in front of it, the face on top.</summary>
    public const int TreadOrder = LevelArt.TreadOrder, BodyOrder = TreadOrder + 1, WheelOrder = BodyOrder + 1, FaceOrder = LevelArt.FaceOrder;

    public static Sprite Figure(string name) => Assets.Load<Sprite>(FigureFolder + name);

    /// <summary>The faces as the level robot wears them: each one its own world-space canvas, built when first worn.</summary>
    public static FaceData[] LevelFaces() => FaceNames.Select(n => new FaceData
    {
        type = n,
        templatePath = WorldFace("face-" + n, FaceOrder),
        blueprintTemplatePath = WorldFace("face-" + n + "-blueprint", FaceOrder),
    }).ToArray();

    /// <summary>The faces for a figure on a UI canvas, built when first shown.</summary>
    public static FaceData[] MenuFaces() => FaceNames.Select(n => new FaceData
    {
        type = n,
        templatePath = MirelAnimations.Register("face-" + n),
        blueprintTemplatePath = MirelAnimations.Register("face-" + n + "-blueprint"),
    }).ToArray();

    /// <summary>The face the saved look wears, as the level robot wears it.</summary>
    public static FaceData SavedLevelFace()
    {
        string saved = SaveManager.CheckCustomization("face");
        return LevelFaces().FirstOrDefault(f => f.type == saved) ?? LevelFaces()[0];
    }

    /// <summary>Registers the world-space version of a face document; returns the template's path.</summary>
    private static string WorldFace(string document, int order)
    {
        string path = "Prefabs/WorldFace/" + document;
        Assets.RegisterTemplate(path, () =>
        {
            var source = MirelAnimations.Template(document);
            if (source == null) return null;
            var face = SceneObject.Instantiate(source);
            face.Name = document;
            var canvas = face.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.SortingOrder = order;
            return face;
        });
        return path;
    }

    private static SpriteRenderer AddSprite(SceneObject o, Sprite sprite, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// The level robot: its body picture, wheels (each with a blueprint twin), the tank track, and the
    /// empty children that tools, the Zibs, the hearts and the listening tube fill in. Its look comes
    /// from <see cref="LoadCustomization"/> when it starts.
    /// </summary>
    public static SceneObject MakeLevelRobot()
    {
        var robot = new SceneObject("Robot");
        float px = LookScale / LoadCustomization.BodyPixelsPerUnit;
        float bodyY = WheelY + AxleBelowCentre * px;
        var blueprintLayer = LayerMask.NameToLayer(LoadCustomization.BlueprintLayer);

        var body = new SceneObject("body", robot.Transform);
        body.Transform.LocalPosition = new Vector3(0f, bodyY, 0f);
        body.Transform.LocalScale = new Vector3(LookScale, LookScale, 1f);
        var bodyRenderer = AddSprite(body, null, BodyOrder);

        foreach (var (name, x) in new[] { ("wheelL", -WheelSpread * px), ("wheelR", WheelSpread * px) })
        {
            var wheel = new SceneObject(name, robot.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, WheelY, 0f);
            wheel.Transform.LocalScale = new Vector3(LookScale, LookScale, 1f);
            AddSprite(wheel, null, WheelOrder);
            var blueprint = new SceneObject("blueprint", wheel.Transform) { Layer = blueprintLayer };
            AddSprite(blueprint, null, WheelOrder);
        }

        var tread = new SceneObject("tread", robot.Transform);
        var math = tread.AddComponent<SplineMath>();
        math.Closed = true;
        // Clockwise, so a positive tread speed (driving right) runs the links as the wheels turn:
        // forward over the top, back along the ground.
        float half = WheelSpread * px, reach = half + 0.42f, top = WheelY + 0.38f, bottom = WheelY - 0.38f;
        math.Points = new List<Vector3>
        {
            new(-reach, WheelY, 0f), new(-half, top, 0f), new(half, top, 0f), new(reach, WheelY, 0f),
            new(half, bottom, 0f), new(-half, bottom, 0f),
        };
        var treads = tread.AddComponent<TankTreads>();
        treads.math = math;
        var belt = new SceneObject("belt", tread.Transform);
        belt.Transform.LocalPosition = new Vector3(0f, WheelY, 0f);
        belt.Transform.LocalScale = new Vector3(LookScale, LookScale, 1f);
        AddSprite(belt, Figure("tread-belt"), TreadOrder - 1);
        var pip = Assets.NewTemplateRoot("pip");
        var pipArt = new SceneObject("art", pip.Transform);
        pipArt.Transform.LocalScale = new Vector3(LookScale, LookScale, 1f);
        AddSprite(pipArt, Figure("tread-pip"), TreadOrder);
        treads.TreadPipTemplate = pip;

        // Children the robot's other parts look for by name; they get their looks from their own work.
        float bodyTop = bodyY + 230f * px;
        // The Zibs pop up behind the robot; the robot brings them to the front once the tool is on.
        var zibs = LevelArt.WorldAnimation("zibs", robot.Transform, TreadOrder - 3, "zibs")?.Transform ?? new SceneObject("zibs", robot.Transform).Transform;
        zibs.LocalPosition = new Vector3(0f, 0.15f, 0f);
        var tools = new SceneObject("tools", robot.Transform);
        tools.Transform.LocalPosition = new Vector3(0f, bodyTop, 0f);
        if (LevelArt.WorldAnimation("tools", tools.Transform, FaceOrder + 2, "mirel") == null) new SceneObject("mirel", tools.Transform);
        var hearts = new SceneObject("hearts", robot.Transform);
        hearts.Transform.LocalPosition = new Vector3(0f, bodyTop - 0.2f, 0f);
        LevelArt.AddHearts(hearts);
        var listen = new SceneObject("listen", robot.Transform);
        LevelArt.AddListenTube(new SceneObject("listen-tube", listen.Transform));
        new SceneObject("cork-top", robot.Transform).Transform.LocalPosition = new Vector3(0f, bodyTop - 0.1f, 0f);
        new SceneObject("cork-left", robot.Transform).Transform.LocalPosition = new Vector3(-175f * px, bodyY + 60f * px, 0f);
        new SceneObject("cork-right", robot.Transform).Transform.LocalPosition = new Vector3(175f * px, bodyY + 60f * px, 0f);

        var look = robot.AddComponent<LoadCustomization>();
        look.FaceTemplates = LevelFaces();
        look.CustomizationRenderer = bodyRenderer;
        look.DefaultBody = Figure("body-default");
        look.DefaultWheel = Figure("wheel-default");
        look.OffRoadWheel = Figure("wheel-offroad");
        look.WaterWheel = Figure("wheel-water");
        look.TankWheel = Figure("wheel-tank");
        look.DefaultWheelBlueprint = Figure("wheel-default-blueprint");
        look.OffRoadWheelBlueprint = Figure("wheel-offroad-blueprint");
        look.WaterWheelBlueprint = Figure("wheel-water-blueprint");
        look.TankWheelBlueprint = Figure("wheel-tank-blueprint");
        look.FaceScale = px;
        look.FacePosition = new Vector3(0f, bodyY + FaceAboveCentre * px, -0.01f);
        return robot;
    }
}
