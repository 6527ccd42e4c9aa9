using Zibworks.Engine.Platform;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The title screen: the play button swings in on its gear arm while Mazzo says hello; Play goes to the
/// main scene behind the roller; the Back key asks the grown-up whether to quit.
/// </summary>
public class TitleCanvas : Behaviour
{
    public const string PlayButtonName = "PlayButton";
    public const string NextScene = "Main";
    public const string QuitTitle = "Quit Game";
    public const string QuitMessage = "Do you want to quit the application?";
    public const string QuitPicture = "dialog-quit";

    public static TitleCanvas instance;

    public List<ButtonItem> Buttons = new();
    public ButtonReveal PlayButton;

    /// <summary>Whether the publisher's more-apps view is pulled away (hidden); only then do the buttons work.</summary>
    public static Func<bool> MoreAppsHidden { get; set; } = () => true;

    private readonly ButtonClicks clicks = new();
    private VoiceDialog quitDialog;

    protected override void Awake() => instance = this;

    protected override void OnEnable() => clicks.Listen(Buttons, HandleButtonClick);

    protected override void OnDisable() => clicks.Release();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        quitDialog?.Answer(1);
    }

    protected override void Start()
    {
        OnEnable();
        AnalyticsManager.LogScreen(AnalyticsManager.ScreenTitle);
        if (PlayButton != null)
        {
            PlayButton.SceneObject.SetActive(true);
            PlayButton.ShowButton(0f, false);
        }
        if (QuirraSound.Exists) QuirraSound.instance.PlayVO("title-intro", QuirraSoundVO.Menu, 1f, 0f);
    }

    public void HandleButtonClick(ButtonItem button)
    {
        if (button == null || !MoreAppsHidden()) return;
        if (QuirraSound.Exists) QuirraSound.instance.PlaySound("misc-click-1", QuirraSoundSFX.All, 1f, 1f);
        if (button.SceneObject.Name == PlayButtonName)
        {
            if (LoadController.Exists) LoadController.instance.LoadScene(NextScene, false);
            else Log.Warning("Title: no scene loader to go to " + NextScene);
        }
    }

    /// <summary>With --autoplay the title waits this long (Mazzo's hello) and then taps Play.</summary>
    public const float AutoplayWait = 2.5f;
    private float shownFor;
    private float nextAutoTap = AutoplayWait;

    /// <summary>Where a button is on the screen, through the camera its canvas is drawn by.</summary>
    private static Vector2 ScreenPoint(Transform t)
    {
        var cam = t.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;
        return RectTransformUtility.WorldToScreenPoint(cam, t.Position);
    }

    protected override void Update()
    {
        shownFor += Time.UnscaledDelta;
        var play = PlayItem;
        // Keyboard and gamepad: the big button is the only choice on this screen.
        if (quitDialog == null && play != null && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)
            || Input.GetPadButtonDown(PadButton.A) || Input.GetPadButtonDown(PadButton.Start)) && PlayReady)
            HandleButtonClick(play);
        if (LaunchOptions.Current?.Autoplay == true && quitDialog == null && play != null && PlayReady && shownFor >= nextAutoTap)
        {
            // Again a little later should the tap not have reached the button (something was over it).
            nextAutoTap = shownFor + AutoplayWait;
            Log.Info("Autoplay taps Play");
            Input.QueueTap(ScreenPoint(play.Transform));
        }
        bool back = Input.GetKeyDown(Key.Back) || Input.GetPadButtonDown(PadButton.Back) || Input.GetPadButtonDown(PadButton.B);
        // While the publisher's more-apps view is up, Back is its own (it slides away).
        if (!back || LoadController.IsLoadingScene || !MoreAppsHidden()) return;
        // A second Back while the question is open is the grown-up's "no".
        if (quitDialog != null) { quitDialog.Answer(1); return; }
        quitDialog = VoiceDialog.Show(QuitTitle, QuitMessage, QuitPicture, HandleQuitAnswer, "Quit", "Cancel");
    }

    private ButtonItem PlayItem => Buttons.FirstOrDefault(b => b != null && b.SceneObject.Name == PlayButtonName);

    /// <summary>The play button is out on its arm and no scene is loading.</summary>
    private bool PlayReady => !LoadController.IsLoadingScene && (PlayButton == null || (PlayButton.isShowing && !PlayButton.isAnimating));

    public bool IsQuitDialogShowing => quitDialog != null;

    private void HandleQuitAnswer(int button)
    {
        quitDialog = null;
        if (button == 0) Application.Quit();
    }
}
