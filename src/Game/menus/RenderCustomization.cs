using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// Takes the picture of the dressed robot body that the levels show: its camera draws once into a
/// target of the screen's size, the body's screen rectangle is read back and scaled to 374 × 469,
/// and the PNG replaces the stored picture. Only the body and what lies under it are drawn, so the
/// picture is see-through around the body's shape; the face and the <see cref="HideObjects"/> are left out.
/// </summary>
public class RenderCustomization : Behaviour
{
    public const string SavedMessage = "Saved Render Image";

    public static RenderCustomization instance;

    public RectTransform RobotBody;
    public Image[] HideObjects = Array.Empty<Image>();
    public int imgWidth = RobotPicture.Width;
    public int imgHeight = RobotPicture.Height;

    static RenderCustomization()
    {
        Runtime.Resetting += () => instance = null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void TakePicture()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || RobotBody == null)
        {
            Log.Warning("Robot picture not taken: " + (cam == null ? "no camera on " + SceneObject.Name : "no body to capture"));
            return;
        }
        foreach (var image in HideObjects) if (image != null) image.Enabled = false;
        CustomizationFace.instance?.HideFace();

        var target = new RenderTarget(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 24);
        var previousTarget = cam.TargetTexture;
        var background = cam.BackgroundColor;
        var clear = cam.ClearFlags;
        RenderTarget.Active = target;
        cam.TargetTexture = target;
        // What lies behind the body becomes see-through: the level draws the picture over its own world.
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        try
        {
            var (lowerLeft, upperRight) = ScreenCorners(cam, RobotBody);
            int width = Math.Max(1, (int)(upperRight.X - lowerLeft.X)), height = Math.Max(1, (int)(upperRight.Y - lowerLeft.Y));
            // Only the body and what it carries are drawn: the scene behind it would fill the picture's corners.
            cam.Render(RobotBody.Transform);
            var shot = new Texture(width, height);
            shot.ReadPixels(new Rect(lowerLeft.X, lowerLeft.Y, width, height), 0, 0);
            shot.Apply();
            var picture = Scale(shot, imgWidth, imgHeight);
            RobotPicture.Write(picture);
        }
        finally
        {
            cam.TargetTexture = previousTarget;
            cam.BackgroundColor = background;
            cam.ClearFlags = clear;
            RenderTarget.Active = null;
            target.Release();
            foreach (var image in HideObjects) if (image != null) image.Enabled = true;
            CustomizationFace.instance?.ShowFace();
        }
        Log.Debug(SavedMessage);
    }

    /// <summary>The rectangle's lower-left and upper-right corners on the screen: its world centre, its size times its world scale.</summary>
    public static (Vector3, Vector3) ScreenCorners(Camera cam, RectTransform rect)
    {
        var centre = rect.Position;
        var scale = rect.LossyScale;
        var half = new Vector3(rect.Rect.Width * scale.X, rect.Rect.Height * scale.Y, 0f) / 2f;
        return (cam.WorldToScreenPoint(centre - half), cam.WorldToScreenPoint(centre + half));
    }

    /// <summary>
    /// Bilinear resampling: output pixel i (row-major from the bottom-left) samples the source at
    /// u = (i mod W) / W, v = floor(i / W) / H.
    /// </summary>
    public static Texture Scale(Texture source, int width, int height)
    {
        var result = new Texture(width, height) { Name = source.Name };
        for (int i = 0; i < width * height; i++)
        {
            float u = (float)(i % width) / width, v = (float)(i / width) / height;
            result.SetPixel(i % width, i / width, Bilinear(source, u, v));
        }
        result.Apply();
        return result;
    }

    private static Color32 Bilinear(Texture t, float u, float v)
    {
        float x = u * t.Width - 0.5f, y = v * t.Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color a = t.GetPixel(x0, y0), b = t.GetPixel(x0 + 1, y0), c = t.GetPixel(x0, y0 + 1), d = t.GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(a, b, fx), Color.Lerp(c, d, fx), fy);
    }
}
