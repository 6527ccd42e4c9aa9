/*
 * Checks how a speaker's pitch is measured and how a high voice is moved down before decoding. The
 * first tests feed synthetic sounds to VoicePitch and WavAudio.ShiftDown, so the expected figures
 * can be worked out by hand. The last two speak through SpeechFixture and check the whole way from
 * audio to accepted phrase, and they skip when a tool they ask for is not installed.
 */
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Engine.Tests.Speech;

public class VoicePitchTests
{
    /// <summary>A voiced sound: harmonics of <paramref name="hz"/> falling off with frequency, with a slow wobble of the pitch.</summary>
    private static short[] Voiced(double hz, double seconds = 1.0)
    {
        var s = new short[(int)(seconds * WavAudio.SampleRate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)WavAudio.SampleRate;
            // The phase is summed step by step, so the 1 % wobble at 3 Hz bends the pitch
            // smoothly; multiplying a varying frequency by t would make the swing grow with time.
            phase += 2 * Math.PI * hz * (1 + 0.01 * Math.Sin(2 * Math.PI * 3 * t)) / WavAudio.SampleRate;
            double v = 0;
            // Harmonics stop below 4000 Hz: 300 Hz gets 13 of them, the last at 3900. With the 1/h
            // weights the sum stays under 2, so 6000 times it fits a short.
            for (int h = 1; h * hz < 4000; h++) v += Math.Sin(h * phase) / h;
            s[i] = (short)(6000 * v);
        }
        return s;
    }

    [Theory]
    [InlineData(90)]
    [InlineData(140)]
    [InlineData(210)]
    [InlineData(300)]
    [InlineData(420)]
    public void MedianPitchOfAVoicedSoundIsItsFundamental(double hz)
    {
        double found = VoicePitch.MedianHz(Voiced(hz));
        Assert.InRange(found, hz * 0.98, hz * 1.02);
    }

    [Fact]
    public void SilenceNoiseAndTooLittleAudioHaveNoPitch()
    {
        var rng = new Random(7);
        var noise = new short[WavAudio.SampleRate];
        for (int i = 0; i < noise.Length; i++) noise[i] = (short)rng.Next(-8000, 8000);
        Assert.Equal(0, VoicePitch.MedianHz(new short[WavAudio.SampleRate]));
        Assert.Equal(0, VoicePitch.MedianHz(noise));
        // At 200 Hz, 0.02 s holds just four periods, which must count as too little rather than
        // give a guess.
        Assert.Equal(0, VoicePitch.MedianHz(Voiced(200, 0.02)));
        Assert.Equal(0, VoicePitch.MedianHz(ReadOnlySpan<short>.Empty));
    }

    [Theory]
    [InlineData(130, 0.4, 260, 130)] // a man's vowel read at twice its pitch in most frames is still a man's
    [InlineData(300, 0.85, 150, 300)] // a child's voice with a few frames read an octave low is still a child's
    public void FramesReadAnOctaveOffDoNotMakeAManAChild(double hz, double secondsAtPitch, double otherHz, double expected)
    {
        // The voice for a while, then a pure tone an octave away: what a strong second harmonic (or a
        // missing fundamental) looks like to the frames.
        var sound = Voiced(hz);
        // With 130 Hz for 0.4 s and 260 Hz for the other 0.6 s, a plain median over the frames
        // would land on 260, yet 130 is expected.
        int n = (int)(secondsAtPitch * WavAudio.SampleRate);
        for (int i = n; i < sound.Length; i++) sound[i] = (short)(6000 * Math.Sin(2 * Math.PI * otherHz * i / WavAudio.SampleRate));
        Assert.InRange(VoicePitch.MedianHz(sound), expected * 0.97, expected * 1.03);
    }

    [Theory]
    [InlineData(0.75, false)]
    [InlineData(0.625, false)]
    [InlineData(1.0, false)]
    [InlineData(0.75, true)]
    [InlineData(0.625, true)]
    public void ShiftDownMultipliesEveryFrequency(double ratio, bool keepDuration)
    {
        var tone = Voiced(300);
        var shifted = WavAudio.ShiftDown(tone, ratio, keepDuration);
        // Without keepDuration the sound is slowed down and so grows: a ratio of 0.75 makes it a
        // third longer and takes 300 Hz to 225.
        double length = keepDuration ? tone.Length : tone.Length / ratio;
        Assert.InRange(shifted.Length, length - 2, length + 2);
        Assert.InRange(VoicePitch.MedianHz(shifted), 300 * ratio * 0.98, 300 * ratio * 1.02);
        // Band-limited and overlap-added smoothly: the loudness is kept, nothing clips.
        double Rms(short[] s) => Math.Sqrt(s.Skip(800).Take(tone.Length - 1600).Average(x => (double)x * x));
        Assert.InRange(Rms(shifted), Rms(tone) * 0.95, Rms(tone) * 1.05);
    }

    /// <summary>
    /// 250 Hz stays at 1 although 200/250 would be 0.8, so the shift begins somewhere above it. At
    /// 450 Hz, 200/450 is raised to the 0.6 limit, and the nearest 32nd to that is 19/32, or
    /// 0.59375.
    /// </summary>
    [Theory]
    [InlineData(120, 1.0)]
    [InlineData(250, 1.0)]
    [InlineData(300, 0.65625)] // 200/300 rounded to 21/32
    [InlineData(450, 0.59375)] // never further down than 0.6 allows
    public void OnlyAChildsPitchIsMovedDown(double hz, double shift)
    {
        Assert.Equal(shift, SpeechTuning.ShiftFor(hz), 5);
    }

    [Theory]
    [InlineData("flite:slt:900", "good job")]
    [InlineData("flite:slt:900", "great work")]
    [InlineData("flite:slt:900", "action")]
    public void ChildPitchedVoiceIsMovedDownAndRecognisedOnlySo(string voice, string text)
    {
        // The ?? yields the first missing tool's message, or null when both are there and the test
        // can run.
        if ((SpeechFixture.MissingTool("flite") ?? SpeechFixture.MissingTool("sox")) is { } skip) Assert.Skip(skip);
        var audio = SpeechFixture.Say(voice, text);
        var o = SpeechFixture.Recognise(audio);
        string said = voice + " \"" + text + "\" at " + o.PitchHz.ToString("0") + " Hz, shift " + o.Shift;
        Assert.True(o.PitchHz >= SpeechTuning.ChildPitchHz && o.Shift < 1, said + " was not taken for a child's voice");
        Assert.True(o.Accepted == text.ToUpperInvariant(), said + " -> \"" + o.Accepted + "\" (heard " + o.Hypothesis + ", margin " + o.Margin + ")");
        // Word times are the utterance's own, not the longer moved-down audio's.
        var lastWord = o.Words.Where(w => !w.isTag).Last();
        Assert.InRange(lastWord.startTime + lastWord.duration, 0.1, audio.Length / (double)WavAudio.SampleRate);

        double gate = SpeechTuning.ChildPitchHz;
        try
        {
            // Zero turns the shift off, as the assertion on Shift confirms. The setting is static,
            // so the finally block puts it back for the tests that run after.
            SpeechTuning.ChildPitchHz = 0;
            var heard = SpeechFixture.Recognise(audio);
            Assert.Equal(1, heard.Shift);
            Assert.True(heard.Accepted != text.ToUpperInvariant(), said + " is recognised without the shift too: the case shows nothing");
        }
        finally { SpeechTuning.ChildPitchHz = gate; }
    }

    /// <summary>
    /// Raising by 300 cents multiplies the pitch by about 1.19, which must still pass for an adult;
    /// the 900 cents of the child cases multiply it by about 1.68.
    /// </summary>
    [Theory]
    [InlineData("flite:slt", "forward")]
    [InlineData("flite:slt:300", "good job")]
    [InlineData("flite:rms", "back")]
    [InlineData("espeak-ng:en-us+f2:170", "boost")]
    public void AdultVoiceIsDecodedAsHeard(string voice, string text)
    {
        if ((SpeechFixture.MissingTool(voice.Split(':')[0]) ?? SpeechFixture.MissingTool("sox")) is { } skip) Assert.Skip(skip);
        var o = SpeechFixture.Recognise(SpeechFixture.Say(voice, text));
        Assert.InRange(o.PitchHz, 70, 250);
        Assert.Equal(1, o.Shift);
        Assert.True(o.Accepted == text.ToUpperInvariant(), voice + " \"" + text + "\" -> \"" + o.Accepted + "\" (heard " + o.Hypothesis + ")");
    }
}
