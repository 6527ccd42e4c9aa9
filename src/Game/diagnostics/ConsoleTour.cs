using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// The console tour (zibworks --scene ConsoleTour): level 0-3 with its console walking through its
/// looks every few seconds: the pointing hand with the key cap, the action button out, the one-switch
/// ring, the voice mode, listening, and a burst over the robot. ZIBWORKS_CONSOLE names one moment
/// ("hand", "action", "switch", "voice", "listening", "burst") to hold it, for screenshots.
/// </summary>
public static class ConsoleTour
{
    public const string SceneName = "ConsoleTour";
    public const string ChoiceSetting = "ZIBWORKS_CONSOLE";
    public static readonly string[] Moments = { "hand", "action", "switch", "voice", "listening", "burst" };

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        if (!LevelScenes.BuildLevel("0-3")) return;
        // The tour shows the voice look whether or not this computer can listen.
        ConsoleServices.Voice = new ConsoleServices.ShowingListener();
        var tour = new SceneObject("Console Tour").AddComponent<ConsoleTourController>();
        tour.Hold = Environment.GetEnvironmentVariable(ChoiceSetting);
        if (tour.Hold != null && !Moments.Contains(tour.Hold))
        {
            Log.Warning(ChoiceSetting + " " + tour.Hold + " is not one of " + string.Join(", ", Moments));
            tour.Hold = null;
        }
    }
}

internal sealed class ConsoleTourController : Behaviour
{
    public const float MomentSeconds = 3.5f;
    public string Hold;
    private int index = -1;
    private float next = 1f;   // after the robot has stood on its start

    protected override void Update()
    {
        var canvas = GameCanvas.instance;
        if (canvas == null || Player.instance == null) return;
        next -= Time.UnscaledDelta;
        if (next > 0f) return;
        next = MomentSeconds;
        if (Hold != null && index >= 0)
        {
            // Held moments that fade (listening, the burst) start again.
            if (Hold is "listening" or "burst") Show(canvas, Hold);
            return;
        }
        index = (index + 1) % ConsoleTour.Moments.Length;
        Show(canvas, Hold ?? ConsoleTour.Moments[index]);
    }

    private static void Show(GameCanvas canvas, string moment)
    {
        var input = canvas.GetComponent<ConsoleInput>();
        canvas.HideHandReminder(0f, true);
        // The robot waits as at a machine, so its own button choice does not replace the moment's.
        Player.instance.isWaitingObstacle = moment == "action";
        input?.Highlight(null);
        if (moment is not ("voice" or "listening")) canvas.ToggleConsoleControls();
        switch (moment)
        {
            case "hand":
                canvas.ActivateButtons(new List<string> { GameButtons.Right, GameButtons.Boost });
                if (input != null) input.LastDevice = "keys";
                canvas.TryShowHandReminder(canvas.FindButton(GameButtons.Right), 1f, true);
                break;
            case "action":
                canvas.ActivateButtons(new List<string> { GameButtons.Action });
                break;
            case "switch":
                canvas.ActivateButtons(new List<string> { GameButtons.Right, GameButtons.Boost });
                input?.Highlight(GameButtons.Boost);
                break;
            case "voice":
                canvas.ActivateButtons(new List<string> { GameButtons.Right });
                canvas.ToggleConsoleVoice();
                break;
            case "listening":
                canvas.ActivateButtons(new List<string> { GameButtons.Right });
                if (canvas.GetConsoleMode() != GameCanvas.VoiceMode) canvas.ToggleConsoleVoice();
                ConsoleServices.Voice.StartListening();
                break;
            case "burst":
                BurstParticle.Create()?.CreateBurst(Player.instance.Transform, 0f, "Default", 1.5f, 3, 6, 4f, -20f, 1.5f, 1.3f);
                break;
        }
    }
}
