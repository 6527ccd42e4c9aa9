using System.Collections;
using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Game;

namespace Kivo.Trellan;

/// <summary>
/// The first scene: the publisher's logo fades in while the shell asks for the local station. After a
/// fixed 1.5 s the splash decides once: with the station's logo arrived it moves both logos side by side
/// (or one above the other on a portrait screen); without, it leaves them. Either way it shows them at
/// least 2 s more, waits for the speech set-up to end, keeps the station's call letters for the run
/// and loads the title scene. No request can hold it: the requests are never waited for.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    public const float ForceTitleScreenSeconds = 1.5f;
    public const float LogoSeconds = 2f;
    public const float LogoFadeSeconds = 0.5f;
    public const float LogoMoveSeconds = 0.3f;
    public const string QuadName = "Quad";

    public LocalizationDataDownloader localizationDataDownloader;
    public LocalizationData localizationData;
    public SceneObject kivoLogo;
    public SceneObject stationLogo;
    public float timeToForceTitleScreenLoad = ForceTitleScreenSeconds;
    public bool hasStartedLoadingTitleScreen;
    public Vector3 kivoLogoTarget = Vector3.Zero;
    public Vector3 stationLogoTarget = Vector3.Zero;
    public Vector3 kivoTargetScale = Vector3.One;
    public Vector3 stationTargetScale = Vector3.One;

    /// <summary>Which ending ran: "localized", "plain", or null before the decision.</summary>
    public string chosenEnding;

    /// <summary>Loads a scene through the game's scene loader (with its fade); set by the game at start-up.</summary>
    public static Action<string, bool> LoadScene = (name, fade) => SceneManager.LoadSceneAsync(name);

    static SplashScreen()
    {
        Runtime.Resetting += () => LoadScene = (name, fade) => SceneManager.LoadSceneAsync(name);
    }

    protected override void Start()
    {
        if (localizationDataDownloader != null) localizationDataDownloader.StartDownloadingLocalizationJSON();
        if (stationLogo != null) stationLogo.Transform.LocalScale = new Vector3(0.25f);
        float a = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        if (kivoLogo != null) kivoLogoTarget = kivoLogo.Transform.Position;
        if (stationLogo != null) stationLogoTarget = stationLogo.Transform.Position;
        float s;
        if (a >= 1f)
        {
            kivoLogoTarget.X = -256f * a;
            stationLogoTarget.X = 256f * a;
            s = a * 0.5f;
        }
        else
        {
            if (kivoLogo != null) kivoLogo.Transform.LocalScale = new Vector3(a);
            kivoLogoTarget.Y = 175f;
            stationLogoTarget.Y = -256f;
            s = MathF.Min(a, 0.5f);
        }
        kivoTargetScale = new Vector3(s);
        stationTargetScale = 0.85f * kivoTargetScale;

        var material = QuadMaterial();
        if (material != null)
        {
            material.Color = new Color(1f, 1f, 1f, 0f);
            material.ColorTo(Color.White, LogoFadeSeconds).SetEase(Ease.OutCubic);
        }
    }

    protected override void Update()
    {
        timeToForceTitleScreenLoad -= Time.Delta;
        if (timeToForceTitleScreenLoad < 0f && !hasStartedLoadingTitleScreen)
        {
            if (localizationData != null && localizationData.hasDownloadedStationTexture) StartRoutine(LoadTitleScreenWithLocalization());
            else StartRoutine(LoadTitleScreenWithoutLocalization());
        }
    }

    public IEnumerator LoadTitleScreenWithLocalization()
    {
        hasStartedLoadingTitleScreen = true;
        chosenEnding = "localized";
        Log.Info("Splash: localized ending with station " + FirstCallLetters());
        Move(kivoLogo, kivoLogoTarget, kivoTargetScale);
        Move(stationLogo, stationLogoTarget, stationTargetScale);
        yield return new WaitSeconds(LogoSeconds);
        if (SpeechSetupSignal.Exists)
        {
            while (!SpeechSetupSignal.IsInitialized) yield return null;
            yield return new WaitSeconds(LogoSeconds);
        }
        else yield return new WaitSeconds(LogoSeconds);
        Finish();
    }

    public IEnumerator LoadTitleScreenWithoutLocalization()
    {
        hasStartedLoadingTitleScreen = true;
        chosenEnding = "plain";
        Log.Info("Splash: plain ending, no station logo");
        if (SpeechSetupSignal.Exists)
            while (!SpeechSetupSignal.IsInitialized) yield return null;
        Zibworks.Engine.Hosting.StartMarks.Point("splash: speech set up");
        yield return new WaitSeconds(LogoSeconds);
        Finish();
    }

    private static void Move(SceneObject logo, Vector3 position, Vector3 scale)
    {
        if (logo == null) return;
        TableTween.MoveTo(logo, TableTween.Hash("position", position, "time", LogoMoveSeconds, "easetype", "easeinoutquad"));
        TableTween.ScaleTo(logo, TableTween.Hash("scale", scale, "time", LogoMoveSeconds, "easetype", "easeinoutquad"));
    }

    private string FirstCallLetters()
    {
        var stations = localizationData?.stations;
        return stations != null && stations.Count > 0 ? stations[0].callLetters : null;
    }

    private void Finish()
    {
        string letters = FirstCallLetters();
        if (!string.IsNullOrEmpty(letters)) SaveManager.KivoLocalizationStation = letters;
        Log.Info("Splash: loading " + Config.TITLE_SCREEN_SCENE);
        Zibworks.Engine.Hosting.StartMarks.Point("splash: loading " + Config.TITLE_SCREEN_SCENE);
        LoadScene(Config.TITLE_SCREEN_SCENE, true);
    }

    private Material QuadMaterial()
    {
        var renderer = kivoLogo?.Find(QuadName)?.GetComponent<Renderer>();
        if (renderer == null)
        {
            Log.Warning("Splash: the publisher logo has no \"" + QuadName + "\" to fade in");
            return null;
        }
        return renderer.Material ??= new Material("Kivo Logo");
    }
}
