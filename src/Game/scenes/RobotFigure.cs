using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The menu's robot figure, built from live parts: "color" (the body tinted with the chosen colour,
/// clipping its pattern, lines and stickers to its shape), "color/pattern", "color/lines",
/// "wheel1", "wheel2", "tread" and "hitbox", with a <see cref="CustomizationFace"/> for its face.
/// </summary>
public static class RobotFigure
{
    public const string Color = "color", Pattern = "color/pattern", Lines = "color/lines";
    /// <summary>The body sits this far above the figure's centre, so the face lands on it at (0, 80).</summary>
    public static readonly Vector2 BodyOffset = new(0f, 40f);
    public static readonly Vector2 Wheel1 = new(-RobotArt.WheelSpread, 40f - RobotArt.AxleBelowCentre), Wheel2 = new(RobotArt.WheelSpread, 40f - RobotArt.AxleBelowCentre);

    public static CustomizationFace Make(Transform parent, string name = "Player")
    {
        var figure = SceneObject.CreateUI(name, parent);
        figure.RectTransform.SizeDelta = new Vector2(RobotPicture.Width, RobotPicture.Height);

        var tread = SceneObject.CreateUI("tread", figure.Transform);
        tread.RectTransform.AnchoredPosition = Wheel1 with { X = 0f };
        var belt = SceneObject.CreateUI("belt", tread.Transform).AddComponent<Image>();
        belt.Sprite = RobotArt.Figure("tread-belt");
        belt.SetNativeSize();
        belt.RaycastTarget = false;
        var math = tread.AddComponent<Engine.Paths.SplineMath>();
        math.Closed = true;
        float half = RobotArt.WheelSpread, reach = half + 70f;
        math.Points = new List<Vector3> { new(-reach, 0, 0), new(-half, 63, 0), new(half, 63, 0), new(reach, 0, 0), new(half, -63, 0), new(-half, -63, 0) };
        var treads = tread.AddComponent<TankTreads>();
        treads.math = math;
        var pip = Assets.NewTemplateRoot("pip", rect: true);
        var pipImage = pip.AddComponent<Image>();
        pipImage.Sprite = RobotArt.Figure("tread-pip");
        pipImage.SetNativeSize();
        pipImage.RaycastTarget = false;
        treads.TreadPipTemplate = pip;

        var body = SceneObject.CreateUI(Color, figure.Transform);
        body.RectTransform.AnchoredPosition = BodyOffset;
        var bodyImage = body.AddComponent<Image>();
        bodyImage.Sprite = RobotArt.Figure("body");
        bodyImage.SetNativeSize();
        bodyImage.Color = SaveManager.FindColor("gray");
        body.AddComponent<Mask>();
        body.AddComponent<CanvasGroup>();
        var pattern = SceneObject.CreateUI("pattern", body.Transform).AddComponent<Image>();
        pattern.RaycastTarget = false;
        pattern.SceneObject.SetActive(false);
        var lines = SceneObject.CreateUI("lines", body.Transform).AddComponent<Image>();
        lines.Sprite = RobotArt.Figure("lines");
        lines.SetNativeSize();
        lines.RaycastTarget = false;

        foreach (var (wheel, at) in new[] { ("wheel1", Wheel1), ("wheel2", Wheel2) })
        {
            var image = SceneObject.CreateUI(wheel, figure.Transform).AddComponent<Image>();
            image.RectTransform.AnchoredPosition = at;
            image.RaycastTarget = false;
        }
        var hitbox = SceneObject.CreateUI("hitbox", figure.Transform);
        hitbox.RectTransform.AnchoredPosition = BodyOffset;
        hitbox.RectTransform.SizeDelta = new Vector2(330f, 360f);

        var face = figure.AddComponent<CustomizationFace>();
        face.FaceTemplates = RobotArt.MenuFaces();
        face.DefaultWheel = RobotArt.Figure("wheel-default");
        face.OffRoadWheel = RobotArt.Figure("wheel-offroad");
        face.WaterWheel = RobotArt.Figure("wheel-water");
        face.TankWheel = RobotArt.Figure("wheel-tank");
        return face;
    }

    /// <summary>Tints the body with a colour of the customization catalogue.</summary>
    public static void SetColor(Transform figure, string colour) =>
        figure.Find(Color).SceneObject.GetComponent<Image>().Color = SaveManager.FindColor(colour);

    /// <summary>Shows a full-size pattern over the body ("pattern_blank" shows none).</summary>
    public static void SetPattern(Transform figure, string pattern)
    {
        var image = figure.Find(Pattern).SceneObject.GetComponent<Image>();
        var sprite = pattern == "pattern_blank" ? null : Assets.Load<Engine.Rendering.Sprite>(RobotArt.PatternFigureFolder + pattern);
        if (sprite != null)
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        }
        image.SceneObject.SetActive(pattern != "pattern_blank" && image.Sprite != null);
    }

    /// <summary>Puts a sticker on the body at a position (canvas units from the body's centre) and scale.</summary>
    public static Image AddSticker(Transform figure, string sticker, Vector2 position, float scale)
    {
        var image = SceneObject.CreateUI(sticker, figure.Find(Color)).AddComponent<Image>();
        image.Sprite = Assets.Load<Engine.Rendering.Sprite>(RobotArt.StickerFolder + sticker);
        image.SetNativeSize();
        image.RectTransform.AnchoredPosition = position;
        image.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return image;
    }
}
