using System.Runtime.CompilerServices;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// The game's sound manager, on the object "Quirra Sound" that survives every scene: a music channel
/// with cross-fades, an effects channel for one-shots and override effects plus one player per looping
/// effect, and a voice channel with lines, random lines and chains. Clips come from three bundles
/// (music, effects, voice) whose manifests group them into sets; callers load and unload whole sets
/// or single files and then name a sound by its set and file key. Missing sounds are logged in
/// yellow and the call does nothing.
/// </summary>
public sealed partial class QuirraSound : Behaviour
{
    public const string ObjectName = "Quirra Sound";
    public const string MixerPath = "Mixers/QuirraSoundMixer";

    public Dictionary<string, Dictionary<string, AudioClip>> StoredMusicSets = new();
    public Dictionary<string, Dictionary<string, AudioClip>> StoredSFXSets = new();
    public Dictionary<string, Dictionary<string, AudioClip>> StoredVOSets = new();
    public string CurrentSFXID;
    /// <summary>Identifier of the current line or chain; the talking mouths read it.</summary>
    public string CurrentVOID;
    public bool IsMusicMuted, IsSFXMuted, IsVOMuted;
    public event Action<string> OnVOComplete;
    public event Action<string> OnVOChainComplete;
    public event Action<float> OnAssetBundleProgress;
    public event Action<bool> OnAssetBundleComplete;
    public bool StreamingAssetsFileExists;
    public AssetBundle BundleMusic, BundleSFX, BundleVO;
    public QuirraSound_Settings Settings;
    public string Platform;
    public string MusicLanguage, SFXLanguage, VOLanguage;
    public AudioMixer QuirraSoundMixer;
    public AudioSource MusicSource, SFXSource, VOSource;
    public QuirraSoundMusicData CurrentMusic;
    public QuirraSoundSFXData CurrentSFX;
    public QuirraSoundVOData CurrentVO;
    public Dictionary<string, AudioSource> LoopingSources = new();
    public List<QuirraSoundVOChain> VOChain;
    private bool isSetup;
    private static QuirraSound _instance;

    private Category<QuirraSoundMusic> music;
    private Category<QuirraSoundSFX> sfx;
    private Category<QuirraSoundVO> vo;

#pragma warning disable CA2255 // the singleton must forget itself whenever the engine is reset
    [ModuleInitializer]
    internal static void RegisterResources()
#pragma warning restore CA2255
    {
        Runtime.Resetting += () => _instance = null;
        Assets.RegisterLoader(LoadSettingsResource);
    }

    /// <summary>The manager; made (and set up) on first use.</summary>
    public static QuirraSound instance
    {
        get
        {
            if (_instance == null)
            {
                var o = new SceneObject(ObjectName);
                SceneObject.DontDestroyOnLoad(o);
                _instance = o.AddComponent<QuirraSound>();
                _instance.Setup();
            }
            return _instance;
        }
    }

    /// <summary>True once the manager exists; lets callers avoid creating it.</summary>
    public static bool Exists => _instance != null;

    /// <summary>Makes sure the manager exists and is set up; the game calls it once at start-up.</summary>
    public static void Load() => _ = instance;

    public void Setup()
    {
        if (isSetup) return;
        isSetup = true;

        SceneObject.AddComponent<AudioListener>();
        MusicSource = SceneObject.AddComponent<AudioSource>();
        SFXSource = SceneObject.AddComponent<AudioSource>();
        VOSource = SceneObject.AddComponent<AudioSource>();
        // Unmuting brings the music back, as the track was meant to run all along.
        MusicSource.PlayOnEnable = true;

        QuirraSoundMixer = Assets.Load<AudioMixer>(MixerPath) ?? DefaultMixer();
        MusicSource.OutputAudioMixerGroup = FirstGroup("Music");
        SFXSource.OutputAudioMixerGroup = FirstGroup("SFX");
        VOSource.OutputAudioMixerGroup = FirstGroup("VO");

        Settings = Assets.Load<QuirraSound_Settings>(QuirraSound_Settings.ResourcePath) ?? new QuirraSound_Settings();

        Platform = "Android";
        string running = RunningPlatform;
        foreach (var p in Settings.RuntimePlatforms)
            if (p.runtimePlatform == running) { Platform = p.buildPlatformFolder; break; }

        MusicLanguage = SFXLanguage = VOLanguage = Settings.DefaultAudioPath;

        music = new Category<QuirraSoundMusic>(this, "Music", () => Settings.AudioMusicFolder, () => MusicLanguage, () => BundleMusic, StoredMusicSets);
        sfx = new Category<QuirraSoundSFX>(this, "SFX", () => Settings.AudioSFXFolder, () => SFXLanguage, () => BundleSFX, StoredSFXSets);
        vo = new Category<QuirraSoundVO>(this, "VO", () => Settings.AudioVOFolder, () => VOLanguage, () => BundleVO, StoredVOSets);

        string streaming = Folders.StreamingAssets;
        BundleMusic = AssetBundle.LoadFromFile(BundlePath(streaming, Settings.DefaultAudioPath, MusicSuffix));
        BundleSFX = AssetBundle.LoadFromFile(BundlePath(streaming, Settings.DefaultAudioPath, SFXSuffix));
        BundleVO = AssetBundle.LoadFromFile(BundlePath(streaming, Settings.DefaultAudioPath, VOSuffix));
        // Read on workers meanwhile: the first scene's sets load from them before its first frame.
        BundleMusic?.ReadAhead();
        BundleSFX?.ReadAhead();
        BundleVO?.ReadAhead();
    }

    private AudioMixerGroup FirstGroup(string name)
    {
        var found = QuirraSoundMixer.FindMatchingGroups(name);
        return found.Length > 0 ? found[0] : null;
    }

    private static AudioMixer DefaultMixer()
    {
        var m = new AudioMixer(MixerPath);
        var master = m.AddGroup("Master", null, "masterVolume");
        m.AddGroup("Music", master, "musicVolume");
        m.AddGroup("SFX", master, "sfxVolume");
        m.AddGroup("VO", master, "voVolume");
        return m;
    }

    private static QuirraSound_Settings LoadSettingsResource(string path)
    {
        var text = Assets.Load<TextAsset>(path);
        if (text == null) return null;
        try { return QuirraSound_Settings.Parse(text.Text, path); }
        catch (InvalidDataException e)
        {
            Engine.Platform.Log.Error("Sound settings could not be read, using the built-in ones: " + e.Message);
            return new QuirraSound_Settings();
        }
    }

    public const string MusicSuffix = "_music", SFXSuffix = "_sfx", VOSuffix = "_vo";

    /// <summary>base + "/AssetBundles/" + version + "/" + platform + "/" + language + suffix.</summary>
    public string BundlePath(string root, string language, string suffix) =>
        root + "/AssetBundles/" + Settings.BundleVersion + "/" + Platform + "/" + language + suffix;

    // Platform identifiers as the engine reports them.
    public const string PlatformIPhone = "IPhonePlayer", PlatformAndroid = "Android", PlatformLinux = "LinuxPlayer",
        PlatformWindows = "WindowsPlayer", PlatformMac = "OSXPlayer";

    public static string RunningPlatform =>
        OperatingSystem.IsAndroid() ? PlatformAndroid :
        OperatingSystem.IsIOS() ? PlatformIPhone :
        OperatingSystem.IsWindows() ? PlatformWindows :
        OperatingSystem.IsMacOS() ? PlatformMac : PlatformLinux;

    public void SetMusicLanguage() => MusicLanguage = Settings.DefaultAudioPath;
    public void SetSFXLanguage() => SFXLanguage = Settings.DefaultAudioPath;
    public void SetVOLanguage() => VOLanguage = Settings.DefaultAudioPath;
    public void SetMusicLanguageFallback() => MusicLanguage = Settings.DefaultAudioPath;
    public void SetSFXLanguageFallback() => SFXLanguage = Settings.DefaultAudioPath;
    public void SetVOLanguageFallback() => VOLanguage = Settings.DefaultAudioPath;

    /// <summary>An information line wrapped in yellow.</summary>
    public void Log(string value) => Engine.Platform.Log.Info("<color=yellow>" + value + "</color>");

    protected override void Update() => CheckVO();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
