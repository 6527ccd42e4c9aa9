namespace Zibworks.Game;

/// <summary>Tutorial and save checks the robot makes (save manager and tutorial engine).</summary>
public interface ILevelTutorials
{
    /// <summary>True when the tutorial needs no showing: done already or not for this level.</summary>
    bool CheckTutorial(string name);
    void AddTutorial(string name);
    void StartTutorial(string name);
    bool CheckCurrentTutorial(string name, int step);
    void NextTutorial();
}

/// <summary>The sound calls the robot makes; sets are "Game", "Help" and the like.</summary>
public interface ILevelSound
{
    /// <summary>The sound manager's object, moved onto the robot so positional sounds follow it. May be null.</summary>
    Transform Transform { get; }
    void PlayVO(string set, string key);
    void PlaySound(string set, string key);
    void PlaySoundLooping(string set, string key);
    void StopSoundLooping(string set, string key);
}

/// <summary>The robot's face expressions.</summary>
public interface IRobotFace
{
    void PlayFaceAnimation(string value, int loopType, float _idleResetTime, bool overlap);
}

/// <summary>The balloon finale that ends a level.</summary>
public interface ILevelFinale
{
    void ShowCanvas();
}

/// <summary>
/// Where the level's robot finds the services of other screens. Each screen or manager puts itself
/// here when it starts; until then the defaults answer: tutorial checks from the save, sounds through
/// the sound manager when it runs, no face, a log line at the finish. The robot never needs to know
/// which is behind them.
/// </summary>
public static class LevelServices
{
    public static IControlConsole Console { get; set; }
    public static ILevelTutorials Tutorials { get; set; } = new SaveTutorials();
    public static ILevelSound Sound { get; set; } = new QuirraLevelSound();
    public static IRobotFace Face { get; set; } = new NoFace();
    public static ILevelFinale Finale { get; set; } = new LoggedFinale();
    /// <summary>The level's own collectible (kept by the rewards screen once it exists); null when it has none.</summary>
    public static CollectibleItem LevelCollectible { get; set; }
    /// <summary>The level being played: the save manager's current level.</summary>
    public static LevelData CurrentLevel
    {
        get => SaveManager.CurrentLevelData;
        set => SaveManager.CurrentLevelData = value;
    }

    static LevelServices()
    {
        Runtime.Resetting += Reset;
    }

    public static void Reset()
    {
        Console = null;
        Tutorials = new SaveTutorials();
        Sound = new QuirraLevelSound();
        Face = new NoFace();
        Finale = new LoggedFinale();
        LevelCollectible = null;
    }

    private sealed class NoFace : IRobotFace
    {
        public void PlayFaceAnimation(string value, int loopType, float _idleResetTime, bool overlap) { }
    }

    private sealed class LoggedFinale : ILevelFinale
    {
        public void ShowCanvas() => Engine.Platform.Log.Info("Level complete: " + LevelServices.CurrentLevel);
    }
}
