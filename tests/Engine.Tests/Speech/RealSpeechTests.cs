using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Engine.Tests.Speech;

/// <summary>
/// Real people's speech, from the speech library's own test recordings: every other test voice is a
/// synthesiser, and real voices fit the acoustic model differently.
/// </summary>
public class RealSpeechTests
{
    private const string Data = "/usr/share/pocketsphinx/test/data";

    private static string Missing => Directory.Exists(Data) ? null : "pocketsphinx-testdata is not installed; real speech test skipped";

    private static short[] Load(string name) =>
        name.EndsWith(".raw") ? Raw16k(File.ReadAllBytes(Path.Combine(Data, name))) : WavAudio.Load16kMono(Path.Combine(Data, name));

    private static short[] Raw16k(byte[] bytes)
    {
        var s = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, s, 0, s.Length * 2);
        return s;
    }

    [Theory]
    [InlineData("goforward.raw")]   // "go forward ten meters": two phrase words, not a phrase
    [InlineData("numbers.raw")]
    [InlineData("something.raw")]
    [InlineData("tidigits/dhd.2934z.raw")]
    [InlineData("cards/001.wav")]
    [InlineData("cards/004.wav")]   // "five five"
    [InlineData("cards/005.wav")]
    [InlineData("librivox/sense_and_sensibility_01_austen_64kb-0870.wav")]
    [InlineData("librivox/sense_and_sensibility_01_austen_64kb-0880.wav")]
    public void RealSpeechThatIsNoPhraseIsNoMatch(string name)
    {
        if (Missing is { } skip) Assert.Skip(skip);
        var o = SpeechFixture.Recognise(Load(name));
        Assert.True(o.Accepted == "", name + " was taken for " + o.Accepted + " (margin " + o.Margin + ")");
    }

    // "forward" and then "ten of clubs": the grammar fits the phrase and calls the rest silence, and
    // its score alone passed.
    [Fact]
    public void PhraseWordWithMoreSpeechAfterItIsNoMatch()
    {
        if (Missing is { } skip) Assert.Skip(skip);
        var word = Cut(0.62, 0.60);
        var rest = Load("cards/001.wav");
        var both = word.AsSpan(0, word.Length - 12800).ToArray().Concat(rest).ToArray();
        var o = SpeechFixture.Recognise(both);
        Assert.True(o.Accepted == "", "taken for " + o.Accepted + " (margin " + o.Margin + ", speech outside " + o.SpeechOutside + " s)");
        Assert.Equal("FORWARD", SpeechFixture.Recognise(word).Accepted);
    }

    private static short[] Cut(double start, double length)
    {
        var all = Load("goforward.raw");
        var cut = new short[8000 + (int)(length * 16000) + 12800];
        Array.Copy(all, (int)(start * 16000), cut, 8000, (int)(length * 16000));
        return cut;
    }

    // A microphone's DC offset raises the silence around the phrase, which is still no speech.
    [Fact]
    public void PhraseWithDcOffsetIsRecognised()
    {
        if (Missing is { } skip) Assert.Skip(skip);
        var word = Cut(0.62, 0.60).Select(x => (short)(x + 650)).ToArray();
        var o = SpeechFixture.Recognise(word);
        Assert.True(o.Accepted == "FORWARD", "-> \"" + o.Accepted + "\" (heard " + o.Hypothesis + ", margin " + o.Margin + ", speech outside " + o.SpeechOutside + " s)");
    }

    // Decoded directly, without voice detection: a short phrase in a long, mostly quiet recording.
    [Fact]
    public void PhraseInALongQuietRecordingIsRecognised()
    {
        if (Missing is { } skip) Assert.Skip(skip);
        var word = Cut(0.62, 0.60);
        var rng = new Random(7);
        var long_ = new short[16000 * 12];
        for (int i = 0; i < long_.Length; i++) long_[i] = (short)rng.Next(-150, 151);
        for (int i = 0; i < word.Length; i++) long_[16000 + i] += word[i];
        var o = SpeechFixture.Decoder.Decode(long_);
        Assert.True(o.Accepted == "FORWARD", "-> \"" + o.Accepted + "\" (heard " + o.Hypothesis + ", margin " + o.Margin + ", speech outside " + o.SpeechOutside + " s)");
    }

    // The two phrase words of "go forward ten meters", each cut out on its own with silence around it.
    [Theory]
    [InlineData(0.42, 0.26, "GO")]
    [InlineData(0.62, 0.60, "FORWARD")]
    public void RealPhraseWordIsRecognised(double start, double length, string phrase)
    {
        if (Missing is { } skip) Assert.Skip(skip);
        var o = SpeechFixture.Recognise(Cut(start, length));
        Assert.True(o.Accepted == phrase, phrase + " -> \"" + o.Accepted + "\" (heard " + o.Hypothesis + ", margin " + o.Margin + ")");
    }
}
