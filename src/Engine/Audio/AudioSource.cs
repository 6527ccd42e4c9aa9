using Zibworks.Engine.Core;

namespace Zibworks.Engine.Audio;

/// <summary>
/// A player on a scene object: its own clip (play, delayed play, loop, pause, stop) plus any number of
/// overlapping one-shots. Volume, pitch and mute are read live while sounds play. Time runs on real
/// (unscaled) time, so sound goes on while the game's time scale is 0. A disabled player cannot start
/// and stops what it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip clip;
    private float volume = 1f, pitch = 1f;
    internal AudioVoice main;
    internal readonly List<AudioVoice> oneShots = new();

    public AudioClip Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // A new clip replaces what the player's own voice was playing.
            if (main != null) AudioSystem.StopVoice(main, "stop");
            clip = value;
        }
    }

    public float Volume { get => volume; set => volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    /// <summary>Playback rate: 2 plays an octave up in half the time; 0 holds the sound where it is.</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 3f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public AudioMixerGroup OutputAudioMixerGroup { get; set; }
    /// <summary>When set, the own clip starts each time the player is enabled again.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the own clip plays (a delayed start counts) or any one-shot sounds.</summary>
    public bool IsPlaying => (main != null && !main.Paused) || oneShots.Count > 0;

    /// <summary>Position in seconds of the own clip.</summary>
    public float Time
    {
        get => main != null ? (float)main.Position : 0f;
        set
        {
            if (main == null || clip == null) return;
            main.Position = Math.Clamp(value, 0f, clip.Length);
            main.Seek++;   // the output picks the new position up
        }
    }

    public void Play() => PlayDelayed(0f);

    public void PlayDelayed(float delay)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        if (main != null) AudioSystem.StopVoice(main, "restart");
        main = AudioSystem.StartVoice(this, clip, false, 1f, Math.Max(0f, float.IsNaN(delay) ? 0f : delay));
    }

    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        if (shot == null || !IsActiveAndEnabled) return;
        oneShots.Add(AudioSystem.StartVoice(this, shot, true, Math.Clamp(volumeScale, 0f, 1f), 0f));
    }

    public void Pause() { if (main != null) main.Paused = true; }
    public void UnPause() { if (main != null) main.Paused = false; }

    /// <summary>Stops the own clip and every one-shot.</summary>
    public void Stop()
    {
        if (main != null) AudioSystem.StopVoice(main, "stop");
        foreach (var v in oneShots.ToArray()) AudioSystem.StopVoice(v, "stop");
    }

    private bool wasEnabledOnce;

    protected override void OnEnable()
    {
        if (wasEnabledOnce && PlayOnEnable && clip != null) Play();
        wasEnabledOnce = true;
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    /// <summary>The gain this player applies now: its volume, mute, mixer route and the listener.</summary>
    internal float EffectiveGain
    {
        get
        {
            if (Mute || AudioListener.Pause) return 0f;
            float g = volume * AudioListener.Volume;
            if (OutputAudioMixerGroup != null) g *= OutputAudioMixerGroup.Gain;
            return g;
        }
    }
}

/// <summary>The ears of the game; the game has one. Its static volume and pause act on every player.</summary>
public sealed class AudioListener : Behaviour
{
    private static float volume = 1f;

    public static float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public static bool Pause { get; set; }

    protected override void Awake()
    {
        if (FindCount() > 1) Platform.Log.Warning("There is more than one audio listener; the game needs one: " + SceneObject.Path);
    }

    private static int FindCount() => SceneObject.FindObjectsOfType<AudioListener>().Length;

    internal static void ResetStatics() { volume = 1f; Pause = false; }
}
