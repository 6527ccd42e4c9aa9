/*
 * Tests what QuirraSound does with loaded clips: music and its fades, one-shot, overriding and
 * looping effects, channel levels and muting. Time moves when a test calls f.Host.Frame, at a
 * sixtieth of a second a frame, so fades can be counted in steps. Most tests go through Loaded,
 * start a sound, run some frames, then read the sources' state, the play history in
 * AudioSystem.History or the captured log. Log.Capture is opened after loading, so the texts
 * compared are those of the playback calls.
 */
using Zibworks.Engine.Audio;
using Zibworks.Game;

namespace Zibworks.Game.Tests.sound;

public class QuirraSoundPlaybackTests
{
    private static string Y(string text) => "<color=yellow>" + text + "</color>";

    /// <summary>
    /// Loads the three categories and ends the fixture's own log. A test that checks texts opens
    /// its own capture afterwards, which keeps the loading out of it.
    /// </summary>
    private static QuirraSound Loaded(SoundFixture f)
    {
        var q = QuirraSound.instance;
        q.LoadAllMusic();
        q.LoadAllSFX();
        q.LoadAllVO();
        f.Log.Dispose();
        return q;
    }

    /// <summary>
    /// Gives each history entry as its kind and clip, such as "oneshot pop-b-1", in the order they
    /// happened. The query is lazy: the history is read when the result is enumerated.
    /// </summary>
    private static IEnumerable<string> Plays(string source = null) =>
        AudioSystem.History.Where(e => source == null || e.Source == source).Select(e => e.Kind + " " + e.Clip);

    [Fact]
    public void CrossFadeFadesOutThenInAtTheCallersSpeeds()
    {
        // The dictionary sets clip lengths in seconds; five seconds outlast both halves of the
        // fade.
        using var f = new SoundFixture(new() { ["menu-music"] = 5f, ["w1-music"] = 5f });
        var q = Loaded(f);
        q.PlayMusic("menu-music", QuirraSoundMusic.All);
        f.Host.Frame();

        q.PlayMusicCrossFade("w1-music", QuirraSoundMusic.All);
        Assert.Equal(1f - 1f / 60f, q.MusicSource.Volume, 3);     // the first step ran at once
        // One step from the call plus 29 frames make 30 steps of 1/60, so the old track stands at
        // half volume.
        f.Host.Frame(29);
        Assert.Equal(0.5f, q.MusicSource.Volume, 2);
        Assert.Equal(q.StoredMusicSets["All"]["menu-music"], q.MusicSource.Clip);
        f.Host.Frame(32);    // sixty frames of fading, and the new track is two steps in
        Assert.Equal(q.StoredMusicSets["All"]["w1-music"], q.MusicSource.Clip);
        Assert.True(q.MusicSource.Volume < 0.05f);
        // Thirty more make 32 steps in, about 0.53, which rounds to 0.5 at one decimal.
        f.Host.Frame(30);
        Assert.Equal(0.5f, q.MusicSource.Volume, 1);
        // That would be 63 steps of 60; the volume has to stop at exactly 1.
        f.Host.Frame(31);
        Assert.Equal(1f, q.MusicSource.Volume);
        Assert.True(q.MusicSource.Loop);
        Assert.True(q.IsMusicPlaying("w1-music", QuirraSoundMusic.All));
        Assert.True(q.IsMusicPlaying("w1-music"));
    }

    /// <summary>
    /// The step counts are 60 divided by the speed: speed 2 takes 30 steps out, speed 4 takes 15
    /// in, and 0.5 takes 120.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60, 60)]
    [InlineData(2f, 4f, 30, 15)]
    [InlineData(0.5f, 1f, 120, 60)]
    public void CrossFadeTakesExactlyOneStepPerFrame(float outSpeed, float inSpeed, int outSteps, int inSteps)
    {
        using var f = new SoundFixture(new() { ["menu-music"] = 5f, ["w1-music"] = 5f });
        var q = Loaded(f);
        q.PlayMusic("menu-music", QuirraSoundMusic.All);
        f.Host.Frame();
        int start = Time.FrameCount;
        q.PlayMusicCrossFade("w1-music", QuirraSoundMusic.All, 1f, outSpeed, inSpeed);
        // Each holds the first frame in which its state was seen, with -1 for not yet, so a step
        // too few or too many shows up as a different frame number.
        int silentAt = -1, newTrackAt = -1, fullAt = -1;
        for (int i = 0; i < outSteps + inSteps + 10; i++)
        {
            f.Host.Frame();
            if (silentAt < 0 && q.MusicSource.Volume == 0f) silentAt = Time.FrameCount;
            if (newTrackAt < 0 && q.MusicSource.Clip.Name == "w1-music") newTrackAt = Time.FrameCount;
            if (fullAt < 0 && q.MusicSource.Volume == 1f) fullAt = Time.FrameCount;
        }
        // The first step runs in the calling frame, then one per frame.
        Assert.Equal(start + outSteps - 1, silentAt);
        // The new track starts one frame after silence, and that frame is already its first step
        // in. With speeds 2 and 4 the volume is zero at start + 29, the track changes at start +
        // 30 and full volume comes at start + 44.
        Assert.Equal(start + outSteps, newTrackAt);
        Assert.Equal(start + outSteps + inSteps - 1, fullAt);
    }

    [Fact]
    public void CrossFadeRunsOnRealTimeWhileTheGameStandsStill()
    {
        using var f = new SoundFixture(new() { ["menu-music"] = 5f, ["w1-music"] = 5f });
        var q = Loaded(f);
        q.PlayMusic("menu-music", QuirraSoundMusic.All);
        f.Host.Frame();
        Time.Scale = 0f;   // as during a find's show
        // Time.Scale is static, so finally puts it back even when an assertion throws.
        try
        {
            q.PlayMusicCrossFade("w1-music", QuirraSoundMusic.All);
            f.Host.Frame(60);
            Assert.Equal("w1-music", q.MusicSource.Clip.Name);
            f.Host.Frame(60);
            Assert.Equal(1f, q.MusicSource.Volume);
        }
        finally { Time.Scale = 1f; }
    }

    [Fact]
    public void SecondCrossFadeToTheSameTrackLogsAndTheFirstGoesOn()
    {
        using var f = new SoundFixture();
        var q = Loaded(f);
        using var log = Engine.Platform.Log.Capture();
        q.PlayMusicCrossFade("menu-music", QuirraSoundMusic.All);
        f.Host.Frame(10);
        // After ten frames the channel is still fading out and the track has not started, yet it
        // counts as already playing: the check goes by the fade's target.
        q.PlayMusicCrossFade("menu-music", QuirraSoundMusic.All);
        f.Host.Frame(120);   // the channel starts at full volume, so it first fades out for a second
        Assert.Equal(1f, q.MusicSource.Volume);
        Assert.True(q.IsMusicPlaying("menu-music", QuirraSoundMusic.All));
        Assert.Equal(new[] { Y("No Crossfade. Already playing music: All/menu-music") }, log.Texts);
    }

    [Fact]
    public void CrossFadeToSilenceStopsTheMusicAndASecondOneLogs()
    {
        using var f = new SoundFixture(new() { ["menu-music"] = 5f });
        var q = Loaded(f);
        using var log = Engine.Platform.Log.Capture();
        q.PlayMusicCrossFade("menu-music", QuirraSoundMusic.All, 1f, 1f, 10f);
        f.Host.Frame(10);
        q.PlayMusicCrossFade(null, QuirraSoundMusic.All, 1f, 2f);
        f.Host.Frame(40);
        Assert.False(q.MusicSource.IsPlaying);
        // An empty name means silence just as null does. With the music already stopped there is
        // nothing to fade, so the call logs.
        q.PlayMusicCrossFade("", QuirraSoundMusic.All);
        Assert.Equal(new[] { Y("No Crossfade. Music is stopped.") }, log.Texts);
    }

    [Fact]
    public void AFadeStartedDuringACrossFadeCancelsItWhereItStands()
    {
        using var f = new SoundFixture(new() { ["menu-music"] = 5f, ["w1-music"] = 5f });
        var q = Loaded(f);
        q.PlayMusic("menu-music", QuirraSoundMusic.All);
        q.PlayMusicCrossFade("w1-music", QuirraSoundMusic.All);
        f.Host.Frame(20);
        // The cross-fade is 21 steps into fading out, so its change of track is still to come;
        // cancelling it leaves menu-music on the source, and the volume climbs back.
        q.PlayMusicFadeIn(1f, 1f);
        f.Host.Frame(120);
        Assert.Equal(1f, q.MusicSource.Volume);
        Assert.Equal("menu-music", q.MusicSource.Clip.Name);   // the new track never started
        // Speed 2 reaches silence in 30 steps. A plain fade-out leaves the source playing at zero
        // volume, whereas a cross-fade to silence stops it.
        q.PlayMusicFadeOut(2f);
        f.Host.Frame(40);
        Assert.Equal(0f, q.MusicSource.Volume);
        Assert.True(q.MusicSource.IsPlaying);
    }

    [Fact]
    public void CrossFadeToATrackThatIsNotLoadedRaisesThePreviousTrackAgain()
    {
        using var f = new SoundFixture(new() { ["menu-music"] = 5f });
        var q = Loaded(f);
        q.PlayMusic("menu-music", QuirraSoundMusic.All);
        using var log = Engine.Platform.Log.Capture();
        // At speed 4 each half takes 15 steps, so 40 frames cover the fade out, the failed change
        // of track and the rise back to full volume.
        q.PlayMusicCrossFade("w9-music", QuirraSoundMusic.All, 1f, 4f, 4f);
        f.Host.Frame(40);
        Assert.Equal(new[] { Y("Music File Not Loaded: w9-music") }, log.Texts);
        Assert.Equal("menu-music", q.MusicSource.Clip.Name);
        Assert.Equal(1f, q.MusicSource.Volume);
    }

    [Fact]
    public void OneShotsOverlapAndLeaveTheOverrideStateAlone()
    {
        using var f = new SoundFixture();
        var q = Loaded(f);
        q.PlaySound("misc-click-1");
        q.PlaySound("pop-b-1", QuirraSoundSFX.Game, 0.5f, 1.2f);
        Assert.Equal(new[] { "oneshot misc-click-1", "oneshot pop-b-1" }, Plays());
        // A one-shot leaves the current-effect fields unset, since these belong to the overriding
        // effect.
        Assert.Null(q.CurrentSFXID);
        Assert.Null(q.CurrentSFX.filename);
        // Volume and pitch are written to the shared effects source and stay there after the call.
        Assert.Equal(0.5f, q.SFXSource.Volume);
        Assert.Equal(1.2f, q.SFXSource.Pitch);
        Assert.True(q.SFXSource.IsPlaying);
        // This query goes by the override state, so it answers false for a one-shot even while the
        // source is playing.
        Assert.False(q.IsSoundPlaying("pop-b-1", QuirraSoundSFX.Game));
    }

    [Fact]
    public void OverrideEffectsReplaceEachOtherAndCarryTheirIdentifier()
    {
        using var f = new SoundFixture();
        var q = Loaded(f);
        q.PlaySoundOverride("pop-b-1", QuirraSoundSFX.Game);
        f.Host.Frame(5);
        // The last three arguments are volume, delay and pitch. Replacing the first effect stops
        // it at once, although the new one waits a quarter second.
        var handle = q.PlaySoundOverride("tool-end-popup", QuirraSoundSFX.Game, 1f, 0.25f, 1.1f);
        handle.SetID("card-1");
        Assert.Equal(new[] { "play pop-b-1", "stop pop-b-1", "play-delayed tool-end-popup" }, Plays());
        // No frame has passed since the call, so an effect still in its delay already counts as
        // playing.
        Assert.True(q.IsSoundIDPlaying("card-1"));
        Assert.True(q.IsSoundPlaying("tool-end-popup", QuirraSoundSFX.Game));
        f.Host.Frame(45);
        Assert.False(q.IsSoundIDPlaying("card-1"));

        using var log = Engine.Platform.Log.Capture();
        // A missing effect gives a null handle but still becomes the current identifier. SetID can
        // be called on that null because it is an extension method, and it logs instead of
        // throwing.
        var none = q.PlaySoundOverride("missing", QuirraSoundSFX.Game);
        Assert.Null(none);
        Assert.Equal("missing", q.CurrentSFXID);
        none.SetID("x");
        Assert.Equal(new[] { Y("SFX File Not Loaded: missing"), "<color=orange>Sound Not Loaded. Could Not SetID: x</color>" }, log.Texts);
        q.PlaySoundOverride("pop-b-1", QuirraSoundSFX.Game);
        q.StopSoundOverride();
        Assert.False(q.SFXSource.IsPlaying);
        Assert.Null(q.SFXSource.Clip);
    }

    [Fact]
    public void LoopsAreKeyedBySetAndFileAndASecondStartOnlySetsTheVolume()
    {
        using var f = new SoundFixture();
        var q = Loaded(f);
        using var log = Engine.Platform.Log.Capture();
        q.PlaySoundLooping("move-loop", QuirraSoundSFX.Game, 0.3f);
        q.PlaySoundLooping("move-loop", QuirraSoundSFX.Game, 0.8f, 0f, 2f);
        // The key is the set name followed by the file name with nothing between them.
        Assert.Equal(new[] { "Gamemove-loop" }, q.LoopingSources.Keys);
        var player = q.LoopingSources["Gamemove-loop"];
        Assert.Equal(0.8f, q.GetSoundLoopingVolume("move-loop", QuirraSoundSFX.Game));
        // The second start asked for pitch 2, but a loop already running takes just the volume.
        Assert.Equal(1f, q.GetSoundLoopingPitch("move-loop", QuirraSoundSFX.Game));
        Assert.Equal("SFX", player.OutputAudioMixerGroup.Name);
        f.Host.Frame(100);
        Assert.True(q.IsSoundLoopPlaying("move-loop", QuirraSoundSFX.Game));

        q.SetSoundLoopingPitch("move-loop", QuirraSoundSFX.Game, 1.5f);
        Assert.Equal(1.5f, player.Pitch);
        q.StopSoundLooping("move-loop", QuirraSoundSFX.Game);
        // The component is destroyed by the next frame, not within the stop call itself.
        f.Host.Frame();
        Assert.True(player.IsDestroyed);
        Assert.False(q.IsSoundLoopPlaying("move-loop", QuirraSoundSFX.Game));
        // Stopping a loop that is not running logs and does nothing else. Asking for its volume
        // logs too and gives 0, while asking whether it plays stays quiet.
        q.StopSoundLooping("move-loop", QuirraSoundSFX.Game);
        Assert.Equal(0f, q.GetSoundLoopingVolume("move-loop", QuirraSoundSFX.Game));
        q.PlaySoundLooping("move-loop", QuirraSoundSFX.Game);
        Assert.NotSame(player, q.LoopingSources["Gamemove-loop"]);
        Assert.Equal(new[]
        {
            Y("Setting Volume Only. SFX Already Looping: move-loop"), Y("SFX Not Looping: move-loop"), Y("SFX Not Looping: move-loop"),
        }, log.Texts);

        q.SetMuteSFX(true);
        q.PlaySoundLooping("misc-click-1");
        // A loop started while effects are muted still gets its player and key, but the player is
        // disabled, so it does not count as playing.
        Assert.False(q.LoopingSources["Allmisc-click-1"].Enabled);
        Assert.False(q.IsSoundLoopPlaying("misc-click-1"));
        q.StopAllSoundLooping();
        Assert.Empty(q.LoopingSources);
        f.Host.Frame();
        // The loops' players are gone, and the three permanent sources remain.
        Assert.Equal(3, q.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void MissingSoundsLogTheExactTextAndChangeNothing()
    {
        using var f = new SoundFixture();
        var q = QuirraSound.instance;
        q.LoadSFXSet(QuirraSoundSFX.Game);
        using var log = Engine.Platform.Log.Capture();
        // The set is looked up before the file, so an unloaded set is reported as such whatever
        // the file name.
        q.PlaySound("pop-b-1", QuirraSoundSFX.Menu);
        q.PlaySound("nope", QuirraSoundSFX.Game);
        q.PlayMusic("menu-music", QuirraSoundMusic.All);
        Assert.Null(q.PlayVO("title-intro", QuirraSoundVO.Menu));
        Assert.Null(q.PlayVO("title-intro"));
        // A query on an unloaded set logs as a play call does, and answers 0.
        Assert.Equal(0f, q.GetVOTime("title-intro", QuirraSoundVO.Menu));
        Assert.Equal(new[]
        {
            Y("SFX Set Not Loaded: Menu"), Y("SFX File Not Loaded: nope"), Y("Music Set Not Loaded: All"),
            Y("VO Set Not Loaded: Menu"), Y("VO Set Not Loaded: All"), Y("VO Set Not Loaded: Menu"),
        }, log.Texts);
        Assert.Empty(AudioSystem.History);
    }

    /// <summary>
    /// For 0.5 the sum is 40 × log10(0.5) = 40 × -0.30103 = -12.0412. Zero and negative volumes,
    /// which have no logarithm, give the floor of -80.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -12.0412f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    public void DecibelsUseFortyTimesTheLogarithm(float volume, float db) =>
        Assert.Equal(db, QuirraSound.CalculateDecibels(volume), 3);

    [Fact]
    public void ChannelLevelsRoundTripThroughTheMixer()
    {
        using var f = new SoundFixture();
        var q = QuirraSound.instance;
        Assert.Equal(1f, QuirraSound.CalculateVolume(0f));
        // The way back is 10^(dB / 40), so -80 gives 10^-2 = 0.01. A channel set to 0 therefore
        // reads back as 0.01, not 0.
        Assert.Equal(0.01f, QuirraSound.CalculateVolume(-80f), 5);
        q.SetMusicChannelVolume(0.5f);
        Assert.True(q.QuirraSoundMixer.GetFloat("musicVolume", out var db));
        Assert.Equal(-12.04f, db, 2);
        Assert.Equal(0.5f, q.GetMusicChannelVolume(), 3);
        q.SetVOChannelVolume(0f);
        Assert.Equal(0.01f, q.GetVOChannelVolume(), 4);
        q.SetMasterChannelVolume(0.25f);
        q.SetSFXChannelVolume(1f);
        Assert.Equal(0.25f, q.GetMasterChannelVolume(), 3);
        Assert.Equal(1f, q.GetSFXChannelVolume(), 3);
    }

    [Fact]
    public void MuteDisablesThePlayersAndUnmutingBringsTheMusicBack()
    {
        using var f = new SoundFixture(new() { ["menu-music"] = 5f });
        var q = Loaded(f);
        q.PlayMusic("menu-music", QuirraSoundMusic.All);
        q.SetMuteMaster(true);
        Assert.True(q.IsMusicMuted && q.IsSFXMuted && q.IsVOMuted);
        Assert.False(q.MusicSource.Enabled || q.SFXSource.Enabled || q.VOSource.Enabled);
        Assert.False(q.MusicSource.IsPlaying);
        q.PlaySound("misc-click-1");
        Assert.False(q.SFXSource.IsPlaying);
        // Unmuting one channel after a master mute frees that channel alone, and its music plays
        // again without another PlayMusic.
        q.SetMuteMusic(false);
        Assert.True(q.MusicSource.IsPlaying);
        Assert.False(q.IsMusicMuted);

        // The debug mutes switch the source on or off but leave the muted flag as it was, so the
        // two can disagree in either direction.
        q.SetDebugMuteVO(false);
        Assert.True(q.VOSource.Enabled);
        Assert.True(q.IsVOMuted);
        q.SetDebugMuteMaster(true);
        Assert.False(q.MusicSource.Enabled);
        Assert.False(q.IsMusicMuted);
    }
}
