using System.Collections;

namespace Zibworks.Game;

public sealed partial class QuirraSound
{
    public void PlayMusic(string filename, QuirraSoundMusic set, float volume = 1f, bool isLooping = true)
    {
        if (!music.Lookup(filename, set, out var clip)) return;
        CurrentMusic = new QuirraSoundMusicData(filename, set);
        MusicSource.Clip = clip;
        MusicSource.Volume = volume;
        MusicSource.Loop = isLooping;
        MusicSource.Play();
    }

    public void PlayMusic(string filename, float volume = 1f, bool isLooping = true)
    {
        if (music.Shared(out var set)) PlayMusic(filename, set, volume, isLooping);
    }

    public void StopMusic() => MusicSource.Stop();

    /// <summary>Fades the current track out, then starts the new one looping and fades it in; an empty name fades to silence.</summary>
    public void PlayMusicCrossFade(string filename, QuirraSoundMusic set, float volume = 1f, float fadeOutSpeed = 1f, float fadeInSpeed = 1f)
    {
        filename ??= "";
        if (CurrentMusic.filename == filename && CurrentMusic.set == set)
        {
            Log(filename.Length == 0 ? "No Crossfade. Music is stopped." : "No Crossfade. Already playing music: " + set + "/" + filename);
            return;
        }
        CurrentMusic = new QuirraSoundMusicData(filename, set);
        StopAllRoutines();
        StartRoutine(CrossFade(filename, set, volume, fadeOutSpeed, fadeInSpeed));
    }

    public void PlayMusicCrossFade(string filename, float volume = 1f, float fadeOutSpeed = 1f, float fadeInSpeed = 1f)
    {
        if (music.Shared(out var set)) PlayMusicCrossFade(filename, set, volume, fadeOutSpeed, fadeInSpeed);
    }

    private IEnumerator CrossFade(string filename, QuirraSoundMusic set, float volume, float fadeOutSpeed, float fadeInSpeed)
    {
        var fadeOut = FadeOut(fadeOutSpeed);
        while (fadeOut.MoveNext()) yield return fadeOut.Current;
        if (filename.Length == 0)
        {
            MusicSource.Stop();
            yield break;
        }
        PlayMusic(filename, set, 0f, true);
        var fadeIn = FadeIn(volume, fadeInSpeed);
        while (fadeIn.MoveNext()) yield return fadeIn.Current;
    }

    // Fades run on real time: the music goes on fading while the game stands still (a find's show
    // holds the time scale at 0).
    private IEnumerator FadeOut(float speed)
    {
        while (MusicSource.Volume > 0f)
        {
            MusicSource.Volume = MoveTowards(MusicSource.Volume, 0f, Time.UnscaledDelta * speed);
            yield return null;
        }
        MusicSource.Volume = 0f;
    }

    private IEnumerator FadeIn(float volume, float speed)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        while (MusicSource.Volume < volume)
        {
            MusicSource.Volume = MoveTowards(MusicSource.Volume, volume, Time.UnscaledDelta * speed);
            yield return null;
        }
        MusicSource.Volume = volume;
    }

    // Rounding leaves a few millionths after the last full step; counting them as arrived keeps a
    // one-second fade at sixty steps instead of sixty-one.
    private const float FadeSnap = 1e-5f;

    private static float MoveTowards(float from, float to, float maxStep) =>
        Math.Abs(to - from) <= maxStep + FadeSnap ? to : from + Math.Sign(to - from) * maxStep;

    /// <summary>Fades the music to silence; the track keeps running.</summary>
    public void PlayMusicFadeOut(float fadeOutSpeed = 1f)
    {
        StopAllRoutines();
        StartRoutine(FadeOut(fadeOutSpeed));
    }

    /// <summary>Raises the music to the volume; no track is started.</summary>
    public void PlayMusicFadeIn(float volume = 1f, float fadeInSpeed = 1f)
    {
        StopAllRoutines();
        StartRoutine(FadeIn(volume, fadeInSpeed));
    }

    public bool IsMusicPlaying(string filename, QuirraSoundMusic set) =>
        MusicSource.IsPlaying && CurrentMusic.filename == filename && CurrentMusic.set == set;

    public bool IsMusicPlaying(string filename) => music.Shared(out var set, log: false) && IsMusicPlaying(filename, set);
}
