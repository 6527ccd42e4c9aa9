using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// The shell's orthographic camera: when created it classifies the screen by shape and size, builds the
/// screen-settings tables, selects the record for this screen and sizes the camera from it. A desktop
/// window can be resized or go full screen, so the same happens again whenever the window's size or
/// density changes; <see cref="ScreenChanged"/> then tells the objects laid out from the settings.
/// </summary>
public sealed class UICamera : Behaviour
{
    public static AspectRatio aspectRatio;
    public static ScreenType screenType;
    /// <summary>Width / height of the screen in pixels.</summary>
    public static float aspectRatioRaw = 16f / 9f;

    /// <summary>Raised after the screen was classified again (a resized window).</summary>
    public static event Action ScreenChanged;

    /// <summary>A device that reports less than this many dots per inch is measured at <see cref="FallbackDpi"/>.</summary>
    public const float MinimumDpi = 50f;
    public const float FallbackDpi = 200f;
    public const float TabletDiagonalInches = 6f;

    private Camera shellCamera;
    private int seenWidth = -1, seenHeight = -1;
    private float seenDpi = -1f;

    static UICamera()
    {
        Runtime.Resetting += () =>
        {
            aspectRatio = AspectRatio.Two_One;
            screenType = ScreenType.Phone;
            aspectRatioRaw = 16f / 9f;
            ScreenChanged = null;
        };
    }

    protected override void Awake()
    {
        shellCamera = GetComponent<Camera>();
        Classify();
    }

    protected override void Update()
    {
        if (Screen.Width != seenWidth || Screen.Height != seenHeight || Screen.Dpi != seenDpi)
        {
            Classify();
            ScreenChanged?.Invoke();
        }
    }

    private void Classify()
    {
        seenWidth = Screen.Width;
        seenHeight = Screen.Height;
        seenDpi = Screen.Dpi;
        aspectRatioRaw = seenHeight > 0 ? (float)seenWidth / seenHeight : 1f;
        var before = (aspectRatio, screenType, ScreenSettings.currentSettings != null);
        aspectRatio = ClassifyAspectRatio(aspectRatioRaw);
        screenType = ClassifyScreenType(seenWidth, seenHeight, seenDpi);
        ScreenSettings.Initialize();
        ScreenSettings.SetCurrentSettings(aspectRatio, screenType);
        if (shellCamera != null) shellCamera.OrthographicSize = ScreenSettings.currentSettings.orthographicSize;
        // A window dragged to a new size changes every frame; only a new classification is worth a line.
        if (before == (aspectRatio, screenType, true)) return;
        Log.Info("Shell screen: " + seenWidth + "x" + seenHeight + " at " + seenDpi + " dpi is " + aspectRatio + ", " + screenType
                 + ", camera size " + ScreenSettings.currentSettings.orthographicSize);
    }

    // Each test that holds replaces the answer, so the narrowest bound that holds wins. The tests are strict:
    // exactly 1.8 stays Two_One.
    private static readonly (float Below, AspectRatio Ratio)[] ratioTests =
    {
        (1.8f, AspectRatio.Sixteen_Nine), (1.61f, AspectRatio.Sixteen_Ten), (1.51f, AspectRatio.Three_Two),
        (1.35f, AspectRatio.Four_Three), (1.02f, AspectRatio.Square), (0.77f, AspectRatio.Three_Four),
        (0.68f, AspectRatio.Two_Three), (0.63f, AspectRatio.Ten_Sixteen), (0.57f, AspectRatio.Nine_Sixteen),
        (0.51f, AspectRatio.One_Two),
    };

    public static AspectRatio ClassifyAspectRatio(float raw)
    {
        var result = AspectRatio.Two_One;
        foreach (var (below, ratio) in ratioTests)
            if (raw < below) result = ratio;
        return result;
    }

    public static ScreenType ClassifyScreenType(int width, int height, float dpi)
    {
        if (!(dpi >= MinimumDpi)) dpi = FallbackDpi;
        double w = width / (double)dpi, h = height / (double)dpi;
        return Math.Sqrt(w * w + h * h) > TabletDiagonalInches ? ScreenType.Tablet : ScreenType.Phone;
    }
}
