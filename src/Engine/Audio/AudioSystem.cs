using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Audio;

/// <summary>One sound being played by a player: its own clip or a one-shot.</summary>
internal sealed class AudioVoice
{
    public AudioSource Source;
    public AudioClip Clip;
    public bool OneShot;
    public float VolumeScale = 1f;
    /// <summary>Seconds into the clip, kept by the engine's clock (the same headless and in the window).</summary>
    public double Position;
    public float Delay;
    public bool Paused;
    public int StartFrame;
    /// <summary>Counts jumps of <see cref="Position"/> (a seek), so that the output moves its own read head there.</summary>
    public int Seek;
    public bool Sounding => Delay <= 0f && !Paused;
}

/// <summary>Something that was done to a player; the audio history keeps these for tests and the sound check.</summary>
public readonly record struct AudioEvent(int Frame, string Kind, string Source, string Clip)
{
    public override string ToString() => $"{Frame} {Kind} {Source} {Clip}";
}

/// <summary>Where the sound goes. The headless output plays nothing; the desktop one renders the voices.</summary>
public interface IAudioOutput
{
    string Name { get; }
    /// <summary>Runs once per frame after the engine has moved every voice on.</summary>
    void Update();
    void Shutdown();
}

public sealed class HeadlessAudioOutput : IAudioOutput
{
    public string Name => "headless";
    public void Update() { }
    public void Shutdown() { }
}

/// <summary>
/// The engine's audio clock. Every frame (after the after-frame updates) each sounding voice moves on by
/// the frame's real time × its player's pitch, delays count down, and voices that reach the end of a
/// clip that does not loop stop. A voice started during a frame first moves in the next one. The
/// output only renders; timing never depends on it, so tests see clip ends exactly as the window does.
/// </summary>
public static class AudioSystem
{
    private const double EndTolerance = 1e-5;
    internal static readonly List<AudioVoice> voices = new();
    private static readonly List<AudioEvent> history = new();
    private static readonly HashSet<AudioMixer> mixers = new();
    private static IAudioOutput output = new HeadlessAudioOutput();

    public static IAudioOutput Output => output;

    /// <summary>
    /// Seconds of sound the output keeps queued ahead, at least: raised while long frames are likely
    /// (a scene being built behind a cover), so the device never runs dry and clicks; 0 for the output's own.
    /// </summary>
    public static float Headroom { get; set; }
    /// <summary>Plays, one-shots, stops and clip ends since the last reset, oldest first (the last 2,000).</summary>
    public static IReadOnlyList<AudioEvent> History => history;
    public static int VoiceCount => voices.Count;
    internal static IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Called once by the host: the audio clock runs after the after-frame updates.</summary>
    internal static void Install()
    {
        Runtime.AddSystem(FramePhase.AfterLateUpdate, Advance);
        Runtime.Resetting += Reset;
        Assets.RegisterLoader(LoadMixerResource);
        Assets.RegisterLoader(LoadClipResource);
    }

    public static void SetOutput(IAudioOutput o)
    {
        if (o == output) return;
        var old = output;
        output = o ?? new HeadlessAudioOutput();
        // A device that has already failed may fail again while closing; the game goes on either way.
        try { old?.Shutdown(); }
        catch (Exception e) { Log.Warning("Audio output " + old.Name + " could not be closed: " + e.GetType().Name + ": " + e.Message); }
    }

    public static void ClearHistory() => history.Clear();

    internal static AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, float delay)
    {
        var v = new AudioVoice
        {
            Source = source, Clip = clip, OneShot = oneShot, VolumeScale = volumeScale, Delay = delay,
            StartFrame = Time.FrameCount,
        };
        voices.Add(v);
        if (source.OutputAudioMixerGroup != null) mixers.Add(source.OutputAudioMixerGroup.Mixer);
        Record(oneShot ? "oneshot" : delay > 0f ? "play-delayed" : "play", v);
        return v;
    }

    internal static void StopVoice(AudioVoice v, string kind)
    {
        if (!voices.Remove(v)) { Detach(v); return; }
        Detach(v);
        Record(kind, v);
    }

    private static void Detach(AudioVoice v)
    {
        var s = v.Source;
        if (s == null) return;
        if (s.main == v) s.main = null;
        else s.oneShots.Remove(v);
    }

    private static void Record(string kind, AudioVoice v)
    {
        if (history.Count >= 2000) history.RemoveRange(0, 500);
        history.Add(new AudioEvent(Time.FrameCount, kind, v.Source?.SceneObject?.Name, v.Clip?.Name));
    }

    /// <summary>Moves every voice on by the frame's real time; called once per frame by the frame loop.</summary>
    internal static void Advance() => Advance(Time.UnscaledDelta);

    internal static void Advance(float dt)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (i >= voices.Count) continue;
            var v = voices[i];
            if (v.StartFrame == Time.FrameCount || v.Paused) continue;
            double step = dt;
            if (v.Delay > 0f)
            {
                v.Delay -= dt;
                if (v.Delay > 0f) continue;
                step = -v.Delay;
                v.Delay = 0f;
            }
            var clip = v.Clip;
            double length = clip.Length;
            v.Position += step * v.Source.Pitch;
            if (v.Position + EndTolerance < length) continue;
            bool loops = !v.OneShot && v.Source.Loop && length > 0;
            if (loops) v.Position %= length;
            else StopVoice(v, "end");
        }
        foreach (var m in mixers) m.UpdateDucking(dt, GroupSounding);
        try { output.Update(); }
        catch (Exception e)
        {
            Log.Exception(e, "Audio output " + output.Name + " failed; sound goes on silently");
            SetOutput(new HeadlessAudioOutput());
        }
    }

    private static bool GroupSounding(AudioMixerGroup g)
    {
        foreach (var v in voices)
            if (v.Sounding && v.Source.OutputAudioMixerGroup != null && v.Source.OutputAudioMixerGroup.IsUnder(g) && v.Source.EffectiveGain > 0f)
                return true;
        return false;
    }

    internal static void Reset()
    {
        foreach (var v in voices.ToArray()) Detach(v);
        voices.Clear();
        history.Clear();
        mixers.Clear();
        Headroom = 0f;
        AudioListener.ResetStatics();
        AssetBundle.UnloadAll();
    }

    private static AudioMixer LoadMixerResource(string path)
    {
        var file = Assets.ResourceFile(path, ".txt");
        if (!File.Exists(file)) return null;
        return AudioMixer.Parse(path, File.ReadAllText(file));
    }

    private static AudioClip LoadClipResource(string path)
    {
        foreach (var ext in new[] { ".ogg", ".wav" })
        {
            var file = Assets.ResourceFile(path, ext);
            if (File.Exists(file)) return AudioClip.TryDecode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(file));
        }
        return null;
    }
}
