/*
 * Checks the mixer from its text form to the loudness of a playing source. The first tests parse
 * text and look at groups, named decibel parameters and error messages without any host. The last
 * one routes two sources into groups and steps a headless host, so that ducking moves with the
 * frames.
 */
using Zibworks.Engine.Audio;

namespace Zibworks.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// A group line holds name, parent, parameter and decibels, with a dash for no parent or no
    /// parameter; the duck line holds the change in decibels, then attack and release in seconds.
    /// </summary>
    private const string Text = """
        # a small mixer
        group Master - masterVolume 0
        group Music Master musicVolume 0
        group SFX Master sfxVolume -6
        group VO Master voVolume 0
        duck Music under VO -12 0.1 0.5
        """;

    [Fact]
    public void ParametersSetAndReadDecibelsAndGainFollowsTheTree()
    {
        var m = AudioMixer.Parse("Mixers/Test", Text);
        Assert.Equal(new[] { "Master", "Master/Music", "Master/SFX", "Master/VO" }, m.Groups.Select(g => g.Path));
        Assert.Equal("Music", m.FindMatchingGroups("Music")[0].Name);
        Assert.Empty(m.FindMatchingGroups("Ambience"));

        Assert.True(m.GetFloat("sfxVolume", out var sfx));
        Assert.Equal(-6f, sfx);
        Assert.True(m.SetFloat("masterVolume", -20f));
        // Gains multiply down the tree: Master at -20 dB gives 0.1 and SFX at -6 dB about 0.501,
        // so SFX ends near 0.0501.
        Assert.Equal(0.1f * MathF.Pow(10f, -6f / 20f), m.FindMatchingGroups("SFX")[0].Gain, 4);

        Assert.True(m.SetFloat("musicVolume", -200f));
        Assert.True(m.GetFloat("musicVolume", out var music));
        // Values are held to -80 through 20 dB, and the lowest one counts as a gain of exactly 0
        // rather than 0.0001.
        Assert.Equal(-80f, music);
        Assert.Equal(0f, m.FindMatchingGroups("Music")[0].Gain);
        Assert.True(m.SetFloat("voVolume", 50f));
        Assert.True(m.GetFloat("voVolume", out var vo));
        Assert.Equal(20f, vo);

        Assert.False(m.SetFloat("nope", 0f));
        Assert.False(m.GetFloat("nope", out _));
    }

    [Theory]
    [InlineData("group A - - x", "line 1: not a number: x")]
    [InlineData("group A B - 0", "line 1: unknown group B")]
    [InlineData("group A - - 0\ngroup A - - 0", "line 2: group A is declared twice")]
    [InlineData("route A", "line 1: expected")]
    public void BadLinesNameTheFileAndLine(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioMixer.Parse("Mixers/Bad", text));
        // Only the start of the message is compared, so the text after it may change; line numbers
        // count from 1.
        Assert.StartsWith("Mixers/Bad " + message, e.Message);
    }

    [Fact]
    public void SourceGainFollowsItsGroupAndMusicDucksWhileVoiceSounds()
    {
        var host = new HeadlessHost();
        var m = AudioMixer.Parse("Mixers/Test", Text);
        var o = new SceneObject("Sound");
        var music = o.AddComponent<AudioSource>();
        var vo = o.AddComponent<AudioSource>();
        music.OutputAudioMixerGroup = m.FindMatchingGroups("Music")[0];
        vo.OutputAudioMixerGroup = m.FindMatchingGroups("VO")[0];
        music.Clip = AudioFixtures.Silence("music", 5f);
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        host.Frame();
        Assert.Equal(0.5f, music.EffectiveGain, 4);

        vo.Clip = AudioFixtures.Silence("line", 1f);
        vo.Play();
        host.Frame(12);   // past the 0.1 s attack
        Assert.Equal(0.5f * MathF.Pow(10f, -12f / 20f), music.EffectiveGain, 3);
        // The line lasts 60 frames and 12 have gone, so 48 of these finish it and the other 52,
        // about 0.87 s, cover the release.
        host.Frame(60 + 40); // the line ends, then the 0.5 s release
        Assert.Equal(0.5f, music.EffectiveGain, 4);
    }
}
