/*
 * Follows sources through play, delay, loop, pause by disabling and destruction with no sound
 * device. Each test makes a HeadlessHost first, then a source on its own object, and steps whole
 * frames of 1/60 s, so that clip lengths turn into exact frame counts. Results are read from the
 * source itself and from AudioSystem, whose History lists the events in order. The exact History
 * comparisons need a list without events from earlier tests.
 */
using Zibworks.Engine.Audio;

namespace Zibworks.Engine.Tests.Audio;

public class HeadlessAudioTests
{
    private static AudioSource NewSource(string name = "Player")
    {
        var o = new SceneObject(name);
        return o.AddComponent<AudioSource>();
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void ClipEndsAfterItsLengthDividedByPitch(float pitch, int frames)
    {
        // Half a second is 30 frames at pitch 1, 15 at pitch 2 and 60 at pitch 0.5; checking one
        // frame before the end as well catches a clip that stops early.
        var host = new HeadlessHost();
        var source = NewSource();
        source.Clip = AudioFixtures.Silence("half", 0.5f);
        source.Pitch = pitch;
        source.Play();

        host.Frame(frames - 1);
        Assert.True(source.IsPlaying);
        host.Frame();
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "play", "end" }, AudioSystem.History.Select(e => e.Kind));
    }

    [Fact]
    public void ClipStartedInsideAFrameFirstMovesInTheNext()
    {
        var host = new HeadlessHost();
        var source = NewSource();
        var clip = AudioFixtures.Silence("half", 0.5f);
        var starter = source.SceneObject.AddComponent<StartInUpdate>();
        starter.Source = source;
        starter.Clip = clip;
        host.Frame();          // Update starts the clip
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // The starting frame adds nothing to the position, so the clip needs 30 more frames: it
        // still plays after 29 and ends on the next.
        host.Frame(29);
        Assert.True(source.IsPlaying);
        host.Frame();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Starts the clip from inside Update, which a test body calling Play between frames cannot do;
    /// the flag keeps later frames from starting it again.
    /// </summary>
    private sealed class StartInUpdate : Behaviour
    {
        public AudioSource Source;
        public AudioClip Clip;
        private bool done;
        protected override void Update()
        {
            if (done) return;
            done = true;
            Source.Clip = Clip;
            Source.Play();
        }
    }

    [Fact]
    public void DelayedPlayCountsAsPlayingAndEndsAfterDelayPlusLength()
    {
        var host = new HeadlessHost();
        var source = NewSource();
        source.Clip = AudioFixtures.Silence("half", 0.5f);
        source.PlayDelayed(0.25f);
        Assert.True(source.IsPlaying);
        // The delay takes 15 frames and the clip 30, 45 in all; after 44 the clip has played 29
        // frames, about 0.483 s.
        host.Frame(44);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.4f, 0.5f);
        host.Frame();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopWrapsUntilStoppedAndAudioRunsWhileGameTimeStands()
    {
        var host = new HeadlessHost();
        var source = NewSource();
        source.Clip = AudioFixtures.Silence("loop", 0.5f);
        source.Loop = true;
        Time.Scale = 0f;
        source.Play();
        // 75 frames are 1.25 s, two full rounds of the 0.5 s clip and 0.25 s of the third,
        // although the game clock has a scale of 0.
        host.Frame(75);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "play", "stop" }, AudioSystem.History.Select(e => e.Kind));
    }

    [Fact]
    public void OneShotsOverlapAndStopDoesNotTouchThemUntilCalled()
    {
        var host = new HeadlessHost();
        var source = NewSource();
        var shortClip = AudioFixtures.Silence("short", 0.1f);
        var longClip = AudioFixtures.Silence("long", 0.3f);
        source.PlayOneShot(shortClip);
        source.PlayOneShot(longClip, 0.5f);
        Assert.True(source.IsPlaying);
        // The short clip ends after 6 frames and the long one after 18; between them the source
        // still counts as playing because of the remaining one-shot alone.
        host.Frame(6);
        Assert.Single(source.oneShots);
        Assert.True(source.IsPlaying);
        host.Frame(12);
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "oneshot short", "oneshot long", "end short", "end long" },
            AudioSystem.History.Select(e => e.Kind + " " + e.Clip));
    }

    [Fact]
    public void DisabledPlayerStopsAndCannotStart()
    {
        var host = new HeadlessHost();
        var source = NewSource();
        source.Clip = AudioFixtures.Silence("clip", 1f);
        source.Play();
        host.Frame();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Play on a disabled source leaves it silent, so the source must be enabled before Play is
        // called again.
        source.Play();
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsTheOldOneAndDestroyStopsAll()
    {
        var host = new HeadlessHost();
        var source = NewSource();
        source.Clip = AudioFixtures.Silence("a", 1f);
        source.Play();
        source.Clip = AudioFixtures.Silence("b", 1f);
        Assert.False(source.IsPlaying);
        source.Play();
        source.PlayOneShot(AudioFixtures.Silence("c", 1f));
        SceneObject.Destroy(source.SceneObject);
        // Destroy is completed by the frame, after which neither the main voice nor the one-shot
        // may remain in the count.
        host.Frame();
        Assert.Equal(0, AudioSystem.VoiceCount);
    }

    /// <summary>
    /// Throws on update and again on shutdown, so the audio system meets a second failure while it
    /// handles the first; the counter shows how often it was tried.
    /// </summary>
    private sealed class BrokenOutput : IAudioOutput
    {
        public int Updates;
        public string Name => "broken";
        public void Update() { Updates++; throw new InvalidOperationException("device lost"); }
        public void Shutdown() => throw new System.Runtime.InteropServices.ExternalException("still lost");
    }

    [Fact]
    public void AnOutputThatFailsAndFailsAgainWhenClosedLeavesTheGameRunningSilently()
    {
        var host = new HeadlessHost();
        Platform.Log.Console = false;
        using var log = Platform.Log.Capture();
        var broken = new BrokenOutput();
        AudioSystem.SetOutput(broken);
        var source = NewSource();
        source.Clip = AudioFixtures.Silence("half", 0.5f);
        source.Play();
        host.Frame(40);
        // Console logging is a shared setting, so it is turned back on before the assertions,
        // where a failure would leave it off for later tests.
        Platform.Log.Console = true;
        // One update is allowed: after the first failure the headless output takes over, and the
        // 30-frame clip still reaches its end within the 40 frames.
        Assert.Equal(1, broken.Updates);
        Assert.IsType<HeadlessAudioOutput>(AudioSystem.Output);
        Assert.Equal("end", AudioSystem.History[^1].Kind);     // the clock went on
        Assert.Contains(log.Texts, t => t.Contains("Audio output broken failed"));
        Assert.Contains(log.Texts, t => t.Contains("could not be closed"));
    }
}
