namespace Zibworks.Game;

/// <summary>
/// The speech recogniser as the console sees it: whether it is there and ready, its state, and the
/// two calls to start and stop listening.
/// </summary>
public interface IVoiceListener
{
    bool Exists { get; }
    bool IsInitialized { get; }
    /// <summary>0 needs its decoding graph, 1 ready to listen, 2 listening, 3 final processing.</summary>
    int State { get; }
    void StartListening();
    void StopListening();
    /// <summary>Whether the microphone may be used; without it the console stays in the controls mode.</summary>
    bool CheckPermissions();
}

/// <summary>
/// What the console needs of other screens and services (scene loading, the save's flags, the voice-over, voice),
/// put here by the composition root so that this folder names none of them. Until then the defaults
/// answer: nothing loads and the voice listener only shows that it listens.
/// </summary>
public static class ConsoleServices
{
    public const string LevelSelectScene = "Main";

    public static IVoiceListener Voice { get; set; } = new ShowingListener();
    /// <summary>A scene change is under way: the Back key waits.</summary>
    public static Func<bool> IsLoading { get; set; } = () => false;
    /// <summary>The balloon finale or the rewards screen shows: the Back key is theirs.</summary>
    public static Func<bool> EndScreensShowing { get; set; } =
        () => BalloonCanvas.instance?.isShowing == true || EndCanvas.instance?.isShowing == true;
    /// <summary>The blueprint shows over the level: the Back key is the blueprint's, not the home button's.</summary>
    public static Func<bool> BlueprintShowing { get; set; } = () => false;
    /// <summary>Any scene through the scene loader (the rewards screen's next level and customize). False when no change started.</summary>
    public static Func<string, bool> LoadScene { get; set; } = name => { Engine.Platform.Log.Info("Leaving the level for " + name); return true; };
    /// <summary>Back to the level selection: the save's one-shot flag, then the scene "Main". False when no change started.</summary>
    public static Func<bool> OpenLevelSelect { get; set; } = () => { Engine.Platform.Log.Info("Leaving the level for " + LevelSelectScene); return true; };
    public static Action StopVO { get; set; } = () => { };

    private static readonly Func<bool> defaultIsLoading = IsLoading, defaultEnd = EndScreensShowing, defaultBlueprint = BlueprintShowing;
    private static readonly Func<bool> defaultOpen = OpenLevelSelect;
    private static readonly Func<string, bool> defaultLoad = LoadScene;
    private static readonly Action defaultStopVO = StopVO;

    /// <summary>What <see cref="Reset"/> puts back for the voice listener; set once by the composition root.</summary>
    public static Func<IVoiceListener> DefaultVoice { get; set; } = () => new ShowingListener();

    static ConsoleServices()
    {
        Runtime.Resetting += Reset;
    }

    /// <summary>Back to the defaults, except what the composition root installed (see <see cref="Installed"/>).</summary>
    public static void Reset()
    {
        Voice = DefaultVoice();
        if (Installed != null) { Installed(); return; }
        IsLoading = defaultIsLoading;
        EndScreensShowing = defaultEnd;
        BlueprintShowing = defaultBlueprint;
        OpenLevelSelect = defaultOpen;
        LoadScene = defaultLoad;
        StopVO = defaultStopVO;
    }

    /// <summary>The composition root's wiring, run again after every reset.</summary>
    public static Action Installed { get; set; }

    /// <summary>
    /// The listener until the voice commands arrive: it is always ready, listens for a few seconds when
    /// asked (so the child sees the button and the robot listen) and then is ready again.
    /// </summary>
    public sealed class ShowingListener : IVoiceListener
    {
        public const float ListenSeconds = 3f;
        private float listeningUntil = -1f;
        private float processingUntil = -1f;

        public bool Exists => true;
        public bool IsInitialized => true;

        public int State
        {
            get
            {
                float now = Time.RealElapsed;
                if (now < listeningUntil) return 2;
                if (now < processingUntil) return 3;
                return 1;
            }
        }

        public void StartListening()
        {
            listeningUntil = Time.RealElapsed + ListenSeconds;
            processingUntil = listeningUntil + 0.25f;
        }

        public void StopListening() => listeningUntil = processingUntil = -1f;
        public bool CheckPermissions() => true;
    }
}
