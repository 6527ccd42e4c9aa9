/*
 * Mutes the three sound sources and sets channel volumes on the mixer. Muting switches a source on
 * or off, while volume goes to the mixer as decibels, so neither changes the other. Volumes are
 * converted on the way in by CalculateDecibels and on the way back by CalculateVolume, which must
 * stay inverse to each other.
 */
namespace Zibworks.Game;

public sealed partial class QuirraSound
{
    public const string MasterVolumeParameter = "masterVolume", MusicVolumeParameter = "musicVolume",
        SFXVolumeParameter = "sfxVolume", VOVolumeParameter = "voVolume";

    /// <summary>
    /// Overwrites the three separate mute flags, so lifting the master mute also lifts a mute set
    /// on music alone.
    /// </summary>
    public void SetMuteMaster(bool mute)
    {
        IsMusicMuted = IsSFXMuted = IsVOMuted = mute;
        MusicSource.Enabled = !IsMusicMuted;
        SFXSource.Enabled = !IsSFXMuted;
        VOSource.Enabled = !IsVOMuted;
    }

    public void SetMuteMusic(bool mute) { IsMusicMuted = mute; MusicSource.Enabled = !mute; }
    public void SetMuteSFX(bool mute) { IsSFXMuted = mute; SFXSource.Enabled = !mute; }
    public void SetMuteVO(bool mute) { IsVOMuted = mute; VOSource.Enabled = !mute; }

    /// <summary>
    /// Switches the sources only and leaves the mute flags as they are, unlike SetMuteMaster.
    /// </summary>
    public void SetDebugMuteMaster(bool mute)
    {
        MusicSource.Enabled = !mute;
        SFXSource.Enabled = !mute;
        VOSource.Enabled = !mute;
    }

    public void SetDebugMuteMusic(bool mute) => MusicSource.Enabled = !mute;
    public void SetDebugMuteSFX(bool mute) => SFXSource.Enabled = !mute;
    public void SetDebugMuteVO(bool mute) => VOSource.Enabled = !mute;

    /// <summary>
    /// Volume 1 gives 0 dB and 0.5 gives about −12 dB.
    /// </summary>
    public void SetMasterChannelVolume(float volume) => QuirraSoundMixer.SetFloat(MasterVolumeParameter, CalculateDecibels(volume));
    public void SetMusicChannelVolume(float volume) => QuirraSoundMixer.SetFloat(MusicVolumeParameter, CalculateDecibels(volume));
    public void SetSFXChannelVolume(float volume) => QuirraSoundMixer.SetFloat(SFXVolumeParameter, CalculateDecibels(volume));
    public void SetVOChannelVolume(float volume) => QuirraSoundMixer.SetFloat(VOVolumeParameter, CalculateDecibels(volume));

    public float GetMasterChannelVolume() => ChannelVolume(MasterVolumeParameter);
    public float GetMusicChannelVolume() => ChannelVolume(MusicVolumeParameter);
    public float GetSFXChannelVolume() => ChannelVolume(SFXVolumeParameter);
    public float GetVOChannelVolume() => ChannelVolume(VOVolumeParameter);

    private float ChannelVolume(string parameter)
    {
        QuirraSoundMixer.GetFloat(parameter, out var db);
        return CalculateVolume(db);
    }

    /// <summary>−80 for silence, else 40 × log10 of the volume: the game's level curve falls off twice as steeply as plain gain.</summary>
    public static float CalculateDecibels(float volumePercent) =>
        volumePercent <= 0f ? -80f : 40f * MathF.Log10(volumePercent);

    /// <summary>
    /// Undoes the curve for volumes above zero: −12.04 dB gives 0.5. The fixed −80 dB for silence
    /// reads back as 0.01.
    /// </summary>
    public static float CalculateVolume(float volumeDecibels) => MathF.Pow(10f, volumeDecibels / 40f);
}
