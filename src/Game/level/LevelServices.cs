using Zibworks.Engine.Audio;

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
    /// <summary>A tutorial is running (what <see cref="WaitForTutorial"/> waits on).</summary>
    bool IsTutorialRunning => false;
    /// <summary>The name of the running tutorial, or null.</summary>
    string RunningTutorial => null;
    /// <summary>What the tutorial's pointer points at now, or null (the autopilot taps it).</summary>
    Transform PointedTarget => null;
    /// <summary>Whether a tap anywhere moves the showing step on.</summary>
    bool AdvancesOnTap => false;
    /// <summary>Takes away a step still waiting for play that is over, leaving its tutorial unseen.</summary>
    void DropTutorial(string why) { }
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
    /// <summary>Loads single files into a voice or effect set (an obstacle's own lines and sounds).</summary>
    void LoadVOClips(string set, IReadOnlyList<string> keys) { }
    void LoadSFXClips(string set, IReadOnlyList<string> keys) { }
    void PlayVORandom(string set, IReadOnlyList<string> keys) { if (keys.Count > 0) PlayVO(set, keys[Rng.Range(0, keys.Count)]); }
    void StopVO() { }
    /// <summary>Whether a voice line is sounding now.</summary>
    bool IsVOPlaying => false;
    /// <summary>Raised with the finished line's name when a voice line ends.</summary>
    event Action<string> OnVOComplete { add { } remove { } }
    /// <summary>
    /// Makes a sound source of the level's own (a machine's hum) play a loaded effect through the
    /// effects channel, muted with it. False, and nothing set, when the effect is not loaded.
    /// </summary>
    bool SetUpEffectSource(AudioSource source, string set, string key) => false;
    /// <summary>The effects channel is muted.</summary>
    bool EffectsMuted => false;
}

/// <summary>Which level is being played (the save manager keeps it across scenes).</summary>
public interface ILevelProgress
{
    LevelData CurrentLevel { get; set; }
    /// <summary>A world's display name ("Clover Meadow"), for analytics.</summary>
    string WorldName(int world) => "";
}

/// <summary>Named analytics events with text parameters, in order.</summary>
public interface ILevelAnalytics
{
    void LogEvent(string name, params (string Name, string Value)[] parameters);
}

/// <summary>The robot's face expressions.</summary>
public interface IRobotFace
{
    void PlayFaceAnimation(string value, int loopType, float _idleResetTime, bool overlap);
}

/// <summary>The collectibles catalogue and the owned items, as the save keeps them.</summary>
public interface ILevelCollectibles
{
    /// <summary>The catalogue's item for the level (world, then level, then "collectible"); null when it has none.</summary>
    string NameFor(LevelData level);
    /// <summary>Whether the catalogue names this item for some level.</summary>
    bool IsKnown(string name) => false;
    bool IsUnlocked(string name);
    /// <summary>Owns the item in memory (idempotent); the rewards screen writes the file.</summary>
    void Unlock(string name);
    /// <summary>The robot's chosen colour (a pattern's fill).</summary>
    Color RobotColour { get; }
}

/// <summary>Star bursts on real time (they play while a pick-up has stopped the game's time).</summary>
public interface ILevelBursts
{
    void CreateBurst(Transform target, float delay, string layer, float burstSize, int bursts, int amount,
        float moveOffset, float degreeOffset, float sizeBig, float sizeSmall);
}

/// <summary>The balloon finale that ends a level.</summary>
public interface ILevelFinale
{
    void ShowCanvas();
}

/// <summary>
/// Where the level's robot finds the services of other screens. Each screen or manager puts itself
/// here when it starts; until then the defaults answer. The composition root (scenes/) installs the
/// defaults that reach the save and the sound manager, so this folder never names them; without it
/// nothing is done yet, sounds are silent, there is no face and the finish shows nothing.
/// </summary>
public static class LevelServices
{
    // Declared first: the defaults below are made from them when the class starts.
    /// <summary>What <see cref="Reset"/> puts back; set once by the composition root.</summary>
    public static Func<ILevelTutorials> DefaultTutorials { get; set; } = () => new NoTutorials();
    public static Func<ILevelSound> DefaultSound { get; set; } = () => new NoSound();
    public static Func<IRobotFace> DefaultFace { get; set; } = () => new NoFace();
    public static Func<ILevelBursts> DefaultBursts { get; set; } = () => new NoBursts();

    public static IControlConsole Console { get; set; }
    public static ILevelTutorials Tutorials { get; set; } = DefaultTutorials();
    public static ILevelSound Sound { get; set; } = DefaultSound();
    public static IRobotFace Face { get; set; } = DefaultFace();
    /// <summary>The level's balloon finale puts itself here; a level built without one ends at the finish.</summary>
    public static ILevelFinale Finale { get; set; } = new NoFinale();
    public static ILevelBursts Bursts { get; set; } = DefaultBursts();
    /// <summary>The catalogue and owned items; kept through resets, like the save behind it.</summary>
    public static ILevelCollectibles Collectibles { get; set; } = new NoCatalogue();
    public static IBlueprintScreen Blueprint { get; set; } = new MissingBlueprint();
    public static IToolTutorial ToolTutorial { get; set; } = new NoToolTutorial();
    public static IHelpPin HelpPin { get; set; } = new NoHelpPin();
    /// <summary>Where the robot's analytics events go; nowhere until the composition root wires it.</summary>
    public static ILevelAnalytics Analytics { get; set; } = new NoAnalytics();
    /// <summary>The level's own collectible (kept by the rewards screen once it exists); null when it has none.</summary>
    public static CollectibleItem LevelCollectible { get; set; }
    /// <summary>The level being played: the save manager's current level.</summary>
    public static LevelData CurrentLevel
    {
        get => Progress.CurrentLevel;
        set => Progress.CurrentLevel = value;
    }

    /// <summary>Where <see cref="CurrentLevel"/> is kept; kept through resets, like the save that holds it.</summary>
    public static ILevelProgress Progress { get; set; } = new LocalProgress();

    static LevelServices()
    {
        Runtime.Resetting += Reset;
    }

    public static void Reset()
    {
        Console = null;
        Tutorials = DefaultTutorials();
        Sound = DefaultSound();
        Face = DefaultFace();
        Finale = new NoFinale();
        Bursts = DefaultBursts();
        Blueprint = new MissingBlueprint();
        ToolTutorial = new NoToolTutorial();
        HelpPin = new NoHelpPin();
        LevelCollectible = null;
    }

    private sealed class NoAnalytics : ILevelAnalytics
    {
        public void LogEvent(string name, params (string Name, string Value)[] parameters) { }
    }

    private sealed class LocalProgress : ILevelProgress
    {
        public LevelData CurrentLevel { get; set; } = new(0, 0);
    }

    private sealed class NoTutorials : ILevelTutorials
    {
        public bool CheckTutorial(string name) => false;
        public void AddTutorial(string name) { }
        public void StartTutorial(string name) { }
        public bool CheckCurrentTutorial(string name, int step) => false;
        public void NextTutorial() { }
    }

    private sealed class NoSound : ILevelSound
    {
        public Transform Transform => null;
        public void PlayVO(string set, string key) { }
        public void PlaySound(string set, string key) { }
        public void PlaySoundLooping(string set, string key) { }
        public void StopSoundLooping(string set, string key) { }
    }

    private sealed class NoBursts : ILevelBursts
    {
        public void CreateBurst(Transform target, float delay, string layer, float burstSize, int bursts, int amount,
            float moveOffset, float degreeOffset, float sizeBig, float sizeSmall) { }
    }

    /// <summary>Without the save: no catalogue, and what is found is owned until the run ends.</summary>
    private sealed class NoCatalogue : ILevelCollectibles
    {
        private readonly HashSet<string> owned = new();
        public string NameFor(LevelData level) => null;
        public bool IsUnlocked(string name) => name != null && owned.Contains(name);
        public void Unlock(string name) { if (!string.IsNullOrEmpty(name)) owned.Add(name); }
        public Color RobotColour => Color.White;
    }

    private sealed class NoFace : IRobotFace
    {
        public void PlayFaceAnimation(string value, int loopType, float _idleResetTime, bool overlap) { }
    }

    private sealed class NoFinale : ILevelFinale
    {
        public void ShowCanvas() { }
    }
}
