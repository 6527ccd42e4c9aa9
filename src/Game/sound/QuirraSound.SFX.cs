/*
 * Plays the sound effects of the manager, through one shared source (SFXSource) for one-shots and
 * the override effect, and through a separate source for each looping effect. A call first asks
 * the sfx category for the loaded clip and ends early when there is none, so sets must be loaded
 * before their sounds are played. Loop players are kept in LoopingSources under a key of set and
 * file, and the later volume, pitch and stop calls find them there. The forms without a set take
 * the shared one from sfx.Shared and hand over to the full forms.
 */
using Zibworks.Engine.Audio;

namespace Zibworks.Game;

public sealed partial class QuirraSound
{
    /// <summary>A one-shot on the effect channel; one-shots overlap freely.</summary>
    public void PlaySound(string filename, QuirraSoundSFX set, float volume = 1f, float pitch = 1f)
    {
        if (!sfx.Lookup(filename, set, out var clip)) return;
        // Volume and pitch are set on the channel itself, which the override effect also plays on.
        SFXSource.Volume = volume;
        SFXSource.Pitch = pitch;
        SFXSource.PlayOneShot(clip);
    }

    public void PlaySound(string filename, float volume = 1f, float pitch = 1f)
    {
        if (sfx.Shared(out var set)) PlaySound(filename, set, volume, pitch);
    }

    /// <summary>Makes the clip the effect channel's own, replacing the last override effect, and starts it after the delay.</summary>
    public QuirraSoundSFXType PlaySoundOverride(string filename, QuirraSoundSFX set, float volume = 1f, float delay = 0f, float pitch = 1f)
    {
        // The ID starts as the file key; SetID on the returned object can replace it later.
        // IsSoundIDPlaying compares with this ID, while IsSoundPlaying compares with the file and
        // set kept in CurrentSFX.
        CurrentSFXID = filename;
        if (!sfx.Lookup(filename, set, out var clip)) return null;
        CurrentSFX = new QuirraSoundSFXData(filename, set);
        SFXSource.Clip = clip;
        SFXSource.Volume = volume;
        SFXSource.Pitch = pitch;
        SFXSource.PlayDelayed(delay);
        return new QuirraSoundSFXType(this);
    }

    public QuirraSoundSFXType PlaySoundOverride(string filename, float volume = 1f, float delay = 0f, float pitch = 1f) =>
        sfx.Shared(out var set) ? PlaySoundOverride(filename, set, volume, delay, pitch) : null;

    public void StopSoundOverride()
    {
        // CurrentSFX and CurrentSFXID keep their values after a stop, so the queries below test
        // IsPlaying as well.
        SFXSource.Clip = null;
        SFXSource.Stop();
    }

    /// <summary>
    /// The clip's own length, with pitch left out of account; 0 when the clip is not loaded.
    /// </summary>
    public float GetSoundTime(string filename, QuirraSoundSFX set) =>
        sfx.Lookup(filename, set, out var clip) && clip != null ? clip.Length : 0f;

    public bool IsSoundPlaying(string filename, QuirraSoundSFX set) =>
        SFXSource.IsPlaying && CurrentSFX.filename == filename && CurrentSFX.set == set;

    /// <summary>
    /// Passing log: false keeps this query quiet when there is no shared set; the answer is then
    /// simply false.
    /// </summary>
    public bool IsSoundPlaying(string filename) => sfx.Shared(out var set, log: false) && IsSoundPlaying(filename, set);

    public bool IsSoundIDPlaying(string id) => SFXSource.IsPlaying && CurrentSFXID == id;

    // -- looping effects ------------------------------------------------------------------------

    private static string LoopKey(QuirraSoundSFX set, string filename) => Category<QuirraSoundSFX>.Key(set) + filename;

    /// <summary>Loops the clip on a player of its own; a second call for the same clip only sets its volume.</summary>
    public void PlaySoundLooping(string filename, QuirraSoundSFX set, float volume = 1f, float delay = 0f, float pitch = 1f)
    {
        if (!sfx.Lookup(filename, set, out var clip)) return;
        string key = LoopKey(set, filename);
        // One player per key: for a clip that already has one, the new delay and pitch are ignored
        // and only the volume is taken over.
        if (LoopingSources.TryGetValue(key, out var running))
        {
            Log("Setting Volume Only. SFX Already Looping: " + filename);
            running.Volume = volume;
            return;
        }
        var source = SceneObject.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = FirstGroup("SFX");
        LoopingSources[key] = source;
        // A loop started while effects are muted gets a disabled player, but it is still
        // registered and set up like the others.
        source.Enabled = !IsSFXMuted;
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume;
        source.Pitch = pitch;
        source.PlayDelayed(delay);
    }

    /// <summary>
    /// Gives a sound source that lives elsewhere (a machine's own hum) a loaded effect and the effects
    /// channel's output; the source's owner plays it. False when the effect is not loaded.
    /// </summary>
    public bool SetUpEffectSource(AudioSource source, string filename, QuirraSoundSFX set)
    {
        // Both checks come before any assignment, so a false result leaves the source as it was.
        // The source is not entered in LoopingSources, so the looping calls and
        // StopAllSoundLooping do not reach it.
        if (source == null || !sfx.Lookup(filename, set, out var clip)) return false;
        source.Clip = clip;
        source.OutputAudioMixerGroup = FirstGroup("SFX");
        return true;
    }

    public void PlaySoundLooping(string filename, float volume = 1f, float delay = 0f, float pitch = 1f)
    {
        if (sfx.Shared(out var set)) PlaySoundLooping(filename, set, volume, delay, pitch);
    }

    /// <summary>
    /// Finds the player for the calls below. Null means either that the clip is not loaded or that
    /// it is loaded but has no player; the second case is logged here.
    /// </summary>
    private AudioSource Loop(string filename, QuirraSoundSFX set)
    {
        if (!sfx.Lookup(filename, set, out _)) return null;
        if (LoopingSources.TryGetValue(LoopKey(set, filename), out var source)) return source;
        Log("SFX Not Looping: " + filename);
        return null;
    }

    public void SetSoundLoopingVolume(string filename, QuirraSoundSFX set, float volume)
    {
        var s = Loop(filename, set);
        if (s != null) s.Volume = volume;
    }

    public void SetSoundLoopingVolume(string filename, float volume)
    {
        if (sfx.Shared(out var set)) SetSoundLoopingVolume(filename, set, volume);
    }

    /// <summary>
    /// 0 is also the answer when no loop is found, so it does not prove that a loop exists at zero
    /// volume.
    /// </summary>
    public float GetSoundLoopingVolume(string filename, QuirraSoundSFX set) => Loop(filename, set)?.Volume ?? 0f;

    public float GetSoundLoopingVolume(string filename) => sfx.Shared(out var set) ? GetSoundLoopingVolume(filename, set) : 0f;

    public void SetSoundLoopingPitch(string filename, QuirraSoundSFX set, float pitch)
    {
        var s = Loop(filename, set);
        if (s != null) s.Pitch = pitch;
    }

    public void SetSoundLoopingPitch(string filename, float pitch)
    {
        if (sfx.Shared(out var set)) SetSoundLoopingPitch(filename, set, pitch);
    }

    public float GetSoundLoopingPitch(string filename, QuirraSoundSFX set) => Loop(filename, set)?.Pitch ?? 0f;

    public float GetSoundLoopingPitch(string filename) => sfx.Shared(out var set) ? GetSoundLoopingPitch(filename, set) : 0f;

    public void StopSoundLooping(string filename, QuirraSoundSFX set)
    {
        var s = Loop(filename, set);
        if (s == null) return;
        s.Stop();
        SceneObject.Destroy(s);
        // Without this removal, the next PlaySoundLooping for the clip would find the old entry
        // and only set the volume of a destroyed player.
        LoopingSources.Remove(LoopKey(set, filename));
    }

    public void StopSoundLooping(string filename)
    {
        if (sfx.Shared(out var set)) StopSoundLooping(filename, set);
    }

    /// <summary>
    /// Looks in LoopingSources directly instead of through Loop, so asking about a sound that is
    /// not looping logs nothing.
    /// </summary>
    public bool IsSoundLoopPlaying(string filename, QuirraSoundSFX set) =>
        LoopingSources.TryGetValue(LoopKey(set, filename), out var s) && s != null && s.IsPlaying;

    public bool IsSoundLoopPlaying(string filename) => sfx.Shared(out var set, log: false) && IsSoundLoopPlaying(filename, set);

    public void StopAllSoundLooping()
    {
        foreach (var s in LoopingSources.Values)
        {
            if (s == null) continue;
            s.Stop();
            SceneObject.Destroy(s);
        }
        // The entries go only after the walk over them has ended. A new dictionary is put in
        // place, so code still holding the old one keeps seeing the old entries.
        LoopingSources = new Dictionary<string, AudioSource>();
    }
}
