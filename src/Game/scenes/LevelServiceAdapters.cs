using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// The composition root's wiring of the level to the other subsystems: the robot asks the save for
/// tutorials and the current level and plays through the sound manager, without its folder naming them.
/// </summary>
public static class LevelWiring
{
    private static bool installed;

    /// <summary>Installs the save and sound defaults once; later calls keep what tests or screens put in.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        LevelServices.Progress = new SaveProgress();
        LevelServices.Analytics = new GameAnalytics();
        LevelServices.DefaultTutorials = () => new LevelTutorials();
        LevelServices.DefaultSound = () => new QuirraLevelSound();
        LevelServices.DefaultFace = () => new RobotFace();
        LevelServices.DefaultBursts = () => new StarBursts();
        LevelServices.Collectibles = new SaveCollectibles();
        LevelServices.Tutorials = LevelServices.DefaultTutorials();
        LevelServices.Sound = LevelServices.DefaultSound();
        LevelServices.Face = LevelServices.DefaultFace();
        LevelServices.Bursts = LevelServices.DefaultBursts();
        LipFlaps.CatalogueLines = id => id != null && SaveManager.ParsedVoices.TryGetValue(id, out var lines) ? lines : null;
        SwapImagePlatform.BuiltForIos = SaveManager.Platform == BuildPlatform.ios;
        ConsoleServices.Installed = InstallConsole;
        InstallConsole();
        BurstParticle.RegisterTemplate();
        VoiceWiring.Install();
    }

    /// <summary>The console leaves through the scene loader and stops voice lines through the sound manager.</summary>
    private static void InstallConsole()
    {
        ConsoleServices.IsLoading = () => LoadController.IsLoadingScene;
        ConsoleServices.BlueprintShowing = () => BlueprintCanvas.instance?.GetIsShowing() == true;
        ConsoleServices.StopVO = () => { if (QuirraSound.Exists) QuirraSound.instance.StopVO(); };
        ConsoleServices.LoadScene = name =>
        {
            if (!SceneCatalogue.Contains(name))
            {
                Log.Warning("There is no scene " + name + " in this build; staying here");
                return false;
            }
            LoadController.instance.LoadScene(name);
            return LoadController.IsLoadingScene;
        };
        ConsoleServices.OpenLevelSelect = () =>
        {
            if (!SceneCatalogue.Contains(ConsoleServices.LevelSelectScene))
            {
                Log.Warning("Home: there is no level selection scene " + ConsoleServices.LevelSelectScene + " in this build");
                return false;
            }
            SaveManager.OpenLevelSelect = true;
            LoadController.instance.LoadScene(ConsoleServices.LevelSelectScene);
            return LoadController.IsLoadingScene;
        };
    }
}

/// <summary>The level robot's face: whichever robot's look started last (none before a level is built).</summary>
public sealed class RobotFace : IRobotFace
{
    public void PlayFaceAnimation(string value, int loopType, float _idleResetTime, bool overlap) =>
        LoadCustomization.instance?.PlayFaceAnimation(value, (MirelLoopType)loopType, _idleResetTime, overlap);
}

/// <summary>The current level as the save manager keeps it.</summary>
public sealed class SaveProgress : ILevelProgress
{
    public LevelData CurrentLevel
    {
        get => SaveManager.CurrentLevelData;
        set => SaveManager.CurrentLevelData = value;
    }

    public string WorldName(int world) => SaveManager.FindWorldName(world);
}

/// <summary>The level's analytics events through the game's analytics manager.</summary>
public sealed class GameAnalytics : ILevelAnalytics
{
    public void LogEvent(string name, params (string Name, string Value)[] parameters) => AnalyticsManager.LogEvent(name, parameters);
}

/// <summary>The robot's sounds through the sound manager, when it runs (it is never created from here).</summary>
public sealed class QuirraLevelSound : ILevelSound
{
    private static QuirraSound Manager => QuirraSound.Exists ? QuirraSound.instance : null;

    public Transform Transform => Manager?.Transform;

    public void PlayVO(string set, string key)
    {
        if (Enum.TryParse<QuirraSoundVO>(set, out var s)) Manager?.PlayVO(key, s);
    }

    public void PlaySound(string set, string key)
    {
        if (Enum.TryParse<QuirraSoundSFX>(set, out var s)) Manager?.PlaySound(key, s);
    }

    public void PlaySoundLooping(string set, string key)
    {
        if (Enum.TryParse<QuirraSoundSFX>(set, out var s)) Manager?.PlaySoundLooping(key, s);
    }

    public void StopSoundLooping(string set, string key)
    {
        if (Enum.TryParse<QuirraSoundSFX>(set, out var s)) Manager?.StopSoundLooping(key, s);
    }

    public void LoadVOClips(string set, IReadOnlyList<string> keys)
    {
        if (Enum.TryParse<QuirraSoundVO>(set, out var s)) Manager?.LoadVOClips(keys, s);
    }

    public void LoadSFXClips(string set, IReadOnlyList<string> keys)
    {
        if (Enum.TryParse<QuirraSoundSFX>(set, out var s)) Manager?.LoadSFXClips(keys, s);
    }

    public bool SetUpEffectSource(AudioSource source, string set, string key) =>
        Enum.TryParse<QuirraSoundSFX>(set, out var s) && Manager != null && Manager.SetUpEffectSource(source, key, s);

    public bool EffectsMuted => Manager?.IsSFXMuted ?? false;

    public void PlayVORandom(string set, IReadOnlyList<string> keys)
    {
        if (Enum.TryParse<QuirraSoundVO>(set, out var s)) Manager?.PlayVORandom(keys, s);
    }

    public void StopVO() => Manager?.StopVO();

    public bool IsVOPlaying => Manager?.IsAnyVOPlaying() ?? false;

    // Subscribed on the manager running now; a handler added before it exists hears nothing.
    public event Action<string> OnVOComplete
    {
        add { if (Manager != null) Manager.OnVOComplete += value; }
        remove { if (Manager != null) Manager.OnVOComplete -= value; }
    }
}

/// <summary>The collectibles catalogue and the owned items through the save manager (memory only: the rewards screen saves).</summary>
public sealed class SaveCollectibles : ILevelCollectibles
{
    public string NameFor(LevelData level) => SaveManager.CollectibleFor(level);

    public bool IsKnown(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        for (int w = 0; w < SaveManager.Worlds; w++)
            for (int l = 0; l < SaveManager.MaxLevelsPerWorld; l++)
                if (SaveManager.CollectibleFor(new LevelData(w, l)) == name) return true;
        return false;
    }

    public bool IsUnlocked(string name) => !string.IsNullOrEmpty(name) && SaveManager.CheckCustomizeUnlock(name);
    public void Unlock(string name) => SaveManager.AddCustomizeUnlock(string.IsNullOrEmpty(name) ? null : name);
    public Color RobotColour => SaveManager.FindColor(SaveManager.CheckCustomization("color"));
}

/// <summary>The star bursts of the console's burst particle (they run on real time).</summary>
public sealed class StarBursts : ILevelBursts
{
    public void CreateBurst(Transform target, float delay, string layer, float burstSize, int bursts, int amount,
        float moveOffset, float degreeOffset, float sizeBig, float sizeSmall) =>
        BurstParticle.Create("burst")?.CreateBurst(target, delay, layer, burstSize, bursts, amount, moveOffset, degreeOffset, sizeBig, sizeSmall);
}
