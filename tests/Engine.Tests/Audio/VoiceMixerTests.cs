/*
 * Renders voices through VoiceMixer into arrays and looks for clicks, meaning jumps between
 * neighbouring samples. Each test makes a host, starts a looping source, renders some buffers and
 * compares the largest step with the one the signal itself can have. Rendering does not move the
 * audio clock here; only the late-start test advances it by hand.
 */
using Zibworks.Engine.Audio;

namespace Zibworks.Engine.Tests.Audio;

/// <summary>The desktop output's mix, rendered buffer by buffer without a device.</summary>
public class VoiceMixerTests
{
    /// <summary>
    /// 735 frames at 44100 Hz are exactly 1/60 s. Clips are made at the same rate, so at pitch 1
    /// one clip sample meets one output sample.
    /// </summary>
    private const int Rate = 44100, Buffer = 735;

    private static AudioSource Looping(AudioClip clip, float pitch = 1f)
    {
        var source = new SceneObject("Player").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Pitch = pitch;
        source.Play();
        return source;
    }

    /// <summary>
    /// The mix holds two interleaved channels, and taking every second value keeps the first one;
    /// stepping over both would show differences between channels as steps in time.
    /// </summary>
    private static float[] Render(VoiceMixer mixer, int buffers)
    {
        var all = new List<float>();
        for (int b = 0; b < buffers; b++)
        {
            mixer.Render(AudioSystem.Voices);
            for (int i = 0; i < mixer.Mix.Length; i += 2) all.Add(mixer.Mix[i]);
        }
        return all.ToArray();
    }

    private static float LargestStep(float[] x)
    {
        float max = 0f;
        for (int i = 1; i < x.Length; i++) max = Math.Max(max, Math.Abs(x[i] - x[i - 1]));
        return max;
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("new clip")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("pause")]
    [InlineData("volume 0")]
    public void AVoiceThatStopsWhileSoundingFadesInsteadOfClicking(string how)
    {
        new HeadlessHost();
        var loud = AudioClip.Create("level", Enumerable.Repeat(0.5f, Rate).ToArray(), 1, Rate);
        var source = Looping(loud);
        var mixer = new VoiceMixer(Rate, Buffer);
        var before = Render(mixer, 1);
        Assert.All(before, x => Assert.Equal(0.5f, x, 3));

        switch (how)
        {
            case "stop": source.Stop(); break;
            case "new clip": source.Clip = AudioClip.Create("quiet", new float[Rate], 1, Rate); source.Play(); break;
            case "disable": source.Enabled = false; break;
            // Destroyed at once, since no frame runs here that would carry out a deferred Destroy.
            case "destroy": SceneObject.DestroyImmediate(source.SceneObject); break;
            case "pause": source.Pause(); break;
            case "volume 0": source.Volume = 0f; break;
        }
        var after = Render(mixer, 3);
        // From the last level to silence in small steps (a cut would jump by 0.5 at once), and silent afterwards.
        Assert.InRange(LargestStep(before.Concat(after).ToArray()), 0f, 0.5f / VoiceMixer.ReleaseFrames + 1e-4f);
        // The fade has to be over within the first buffer, as everything after it must be exactly
        // 0.
        Assert.All(after.Skip(Buffer), x => Assert.Equal(0f, x));
    }

    [Theory]
    [InlineData(100, 1f)]
    [InlineData(100, 0.5f)]
    [InlineData(100, 1.37f)]
    [InlineData(441, 3f)]
    [InlineData(2, 3f)]
    public void LoopsRunSmoothlyAcrossTheirSeamAtAnyPitch(int periodFrames, float pitch)
    {
        new HeadlessHost();
        var wave = new float[periodFrames];
        for (int i = 0; i < periodFrames; i++) wave[i] = 0.5f * MathF.Cos(2 * MathF.PI * i / periodFrames);
        Looping(AudioClip.Create("tone", wave, 1, Rate), pitch);
        var mixer = new VoiceMixer(Rate, Buffer);
        var x = Render(mixer, 4);
        Assert.All(x, v => Assert.InRange(v, -0.5001f, 0.5001f));
        // No step is bigger than the tone's own steepest one: the seam is invisible.
        float steepest = 2 * MathF.PI * 0.5f / periodFrames * pitch;
        Assert.InRange(LargestStep(x), 0f, steepest * 1.05f + 1e-3f);
    }

    [Theory]
    [InlineData(0.03)]
    [InlineData(0.4)]
    public void AVoiceFirstMixedLateNeverComesInMidWave(double late)
    {
        new HeadlessHost();
        var wave = new float[Rate];
        for (int i = 0; i < Rate; i++) wave[i] = 0.5f * MathF.Sin(2 * MathF.PI * 110 * i / Rate);
        var source = Looping(AudioClip.Create("tone", wave, 1, Rate));
        // The clock moves on while the samples are not there yet.
        AudioSystem.Advance(0f);
        // No buffer is rendered in between, so the mixer first meets a voice that is already under
        // way. At 0.03 s the 110 Hz tone is 3.3 cycles in, near 0.476, and cutting in there would
        // be a loud click.
        Time.Advance((float)late);
        AudioSystem.Advance((float)late);
        var x = Render(new VoiceMixer(Rate, Buffer), 2);
        Assert.InRange(Math.Abs(x[0]), 0f, 0.01f);
        float steepest = 2 * MathF.PI * 110 * 0.5f / Rate;
        Assert.InRange(LargestStep(x), 0f, steepest * 1.05f + 1e-3f);
        // A little late, nothing of its start is lost.
        if (late < VoiceMixer.LateStartSeconds)
            for (int i = 0; i < 100; i++) Assert.Equal(wave[i], x[i], 3);
    }
}
