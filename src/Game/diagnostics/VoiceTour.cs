using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// The voice tour (zibworks --scene VoiceTour): level 0-0 in the voice mode walking through what the
/// grown-up and the child see: the microphone question, "Are you sure?", "Microphone Usage", then the
/// voice button's bubble hearing, understanding "forward" and not understanding. ZIBWORKS_VOICE names
/// one moment ("ask", "sure", "usage", "hearing", "understood", "not-understood") to hold it, for screenshots.
/// Nothing here changes the kept microphone answer.
/// </summary>
public static class VoiceTour
{
    public const string SceneName = "VoiceTour";
    public const string ChoiceSetting = "ZIBWORKS_VOICE";
    public static readonly string[] Moments = { "ask", "sure", "usage", "hearing", "understood", "not-understood" };

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        if (!LevelScenes.BuildLevel("0-0")) return;
        ConsoleServices.Voice = new ConsoleServices.ShowingListener();
        var tour = new SceneObject("Voice Tour").AddComponent<VoiceTourController>();
        tour.Hold = Environment.GetEnvironmentVariable(ChoiceSetting);
        if (tour.Hold != null && !Moments.Contains(tour.Hold))
        {
            Log.Warning(ChoiceSetting + " " + tour.Hold + " is not one of " + string.Join(", ", Moments));
            tour.Hold = null;
        }
    }
}

internal sealed class VoiceTourController : Behaviour
{
    public const float MomentSeconds = 3.5f;
    public string Hold;
    private int index = -1;
    private float next = 1.2f;
    private bool voiceMode;

    protected override void Update()
    {
        var canvas = GameCanvas.instance;
        if (canvas == null || Player.instance == null) return;
        if (!voiceMode) { voiceMode = true; canvas.ActivateButtons(new List<string> { GameButtons.Right }); canvas.ToggleConsoleVoice(); }
        next -= Time.UnscaledDelta;
        if (next > 0f) return;
        next = MomentSeconds;
        if (Hold != null && index >= 0)
        {
            if (Hold is "understood" or "not-understood") Show(Hold);
            return;
        }
        index = (index + 1) % VoiceTour.Moments.Length;
        Show(Hold ?? VoiceTour.Moments[index]);
    }

    private static void Show(string moment)
    {
        VoiceDialog.Showing?.Answer(-1);
        var feedback = VoiceButtonFeedback.instance;
        switch (moment)
        {
            case "ask":
                VoiceDialog.Show(MicrophonePermission.AskTitle, MicrophonePermission.AskMessage, "dialog-microphone", _ => { }, MicrophonePermission.Allow, MicrophonePermission.NotNow);
                break;
            case "sure":
                VoiceDialog.Show(SonriASRInitialize.SureTitle, SonriASRInitialize.SureMessage, "dialog-microphone", _ => { }, SonriASRInitialize.TryAgain, SonriASRInitialize.Skip);
                break;
            case "usage":
                VoiceDialog.Show(SonriASRInitialize.UsageTitle, SonriASRInitialize.UsageMessage, "dialog-microphone-off", _ => { }, SonriASRInitialize.ContinueLabel);
                break;
            case "hearing":
                ConsoleServices.Voice.StartListening();
                feedback?.ShowHearing();
                break;
            case "understood": feedback?.ShowUnderstood("forward"); break;
            default: feedback?.ShowNotUnderstood(); break;
        }
    }
}
