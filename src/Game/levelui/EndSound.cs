namespace Zibworks.Game;

/// <summary>
/// The level end's sounds through the sound manager when it runs (silent without it). Every request
/// is also raised as <see cref="Played"/> ("sfx Game pop-b-1 1.04", "vo Game finish-1", "chain Game
/// finish-1,pop-balloon", "music All end-level-music"), which the screens' checks listen to.
/// </summary>
public static class EndSound
{
    public static event Action<string> Played;

    private static QuirraSound Manager => QuirraSound.Exists ? QuirraSound.instance : null;

    public static void Effect(string key, QuirraSoundSFX set, float volume = 1f, float pitch = 1f)
    {
        Played?.Invoke(FormattableString.Invariant($"sfx {set} {key} {pitch:0.###}"));
        Manager?.PlaySound(key, set, volume, pitch);
    }

    public static void Voice(string key, QuirraSoundVO set)
    {
        Played?.Invoke("vo " + set + " " + key);
        Manager?.PlayVO(key, set);
    }

    public static void VoiceRandom(IReadOnlyList<string> keys, QuirraSoundVO set)
    {
        if (keys.Count == 0) return;
        Voice(keys[Rng.Range(0, keys.Count)], set);
    }

    public static void Chain(IReadOnlyList<string> keys, QuirraSoundVO set)
    {
        Played?.Invoke("chain " + set + " " + string.Join(",", keys));
        Manager?.PlayVOChain(keys, set);
    }

    public static void Music(string key, QuirraSoundMusic set)
    {
        Played?.Invoke("music " + set + " " + key);
        Manager?.PlayMusicCrossFade(key, set, 1f, 1f, 1f);
    }
}
