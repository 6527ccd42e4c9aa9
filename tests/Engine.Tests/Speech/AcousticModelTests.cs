/*
 * Checks that a decoder uses the frequency warp it was made with, and that a bundle without
 * adapted means still decodes. Make turns a bundle into a decoder ready for the fixture's phrases,
 * and the tests feed it synthesised speech. They are skipped when the synthesiser is not
 * installed. The warp test changes the static SpeechTuning values and restores them afterwards.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Engine.Tests.Speech;

/// <summary>The decoder sets: frequency warps and the second (adapted) acoustic model.</summary>
public class AcousticModelTests
{
    /// <summary>
    /// A graph has to be added before it can be used. Failures to create the decoder or add the
    /// graph show the library wrapper's own error text. The caller disposes the decoder.
    /// </summary>
    private static PhraseDecoder Make(ModelBundle bundle)
    {
        var d = PhraseDecoder.Create(bundle, libraryLog: false, out var error);
        Assert.True(d != null, error);
        Assert.True(d.AddGraph(SpeechFixture.Graph, SpeechFixture.Phrases, out error), error);
        Assert.True(d.UseGraph(SpeechFixture.Graph));
        return d;
    }

    [Fact]
    public void EveryDecoderMadeInOneProcessKeepsItsOwnWarp()
    {
        if (SpeechFixture.MissingTool("espeak-ng") is { } skip) Assert.Skip(skip);
        var audio = SpeechFixture.Say("espeak-ng:en-us+f2:170", "backward");
        _ = SpeechFixture.Decoder; // the library has already parsed the usual warps once
        var bundle = ModelBundle.Open(SpeechFixture.BundleFolder, out var error);
        Assert.True(bundle != null, error);
        var (warps, adapted) = (SpeechTuning.Warps, SpeechTuning.UseAdaptedModel);
        try
        {
            // With the adapted model off and a single warp in each list, the warp is the only
            // setting that differs between the two runs, so a different margin must come from it.
            // The lists are set before Make and stay unchanged until Decode returns.
            SpeechTuning.UseAdaptedModel = false;
            SpeechTuning.Warps = new[] { 1.0 };
            DecodeOutcome plain, raised;
            using (var d = Make(bundle)) plain = d.Decode(audio);
            SpeechTuning.Warps = new[] { 1.25 };
            using (var d = Make(bundle)) raised = d.Decode(audio);
            Assert.Equal(1.25, raised.Warp);
            Assert.NotEqual(plain.Margin, raised.Margin); // a warp the library silently dropped scores the same
        }
        finally
        {
            (SpeechTuning.Warps, SpeechTuning.UseAdaptedModel) = (warps, adapted);
        }
    }

    [Fact]
    public void BundleWithoutAdaptedModelDecodesWithTheShippedOneAlone()
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        using var log = Log.Capture();
        var shipped = ModelBundle.Open(SpeechFixture.BundleFolder, out var error);
        Assert.True(shipped?.AdaptedMeans != null, "the bundle ships no adapted model: " + error);
        // Opening the complete bundle logs nothing, so the single line found later must come from
        // opening the copy.
        Assert.Empty(log.Lines);

        string copy = Path.Combine(Path.GetTempPath(), "zib-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        try
        {
            // Only the files named here are copied, which leaves the adapted means out.
            foreach (var f in new[] { ModelBundle.DictionaryFile, ModelBundle.PhoneModelFile })
                File.Copy(Path.Combine(SpeechFixture.BundleFolder, f), Path.Combine(copy, f));
            var bundle = ModelBundle.Open(copy, out error);
            Assert.True(bundle != null, error);
            Assert.Null(bundle.AdaptedMeans);
            // Its threshold is chosen for two models: support must be able to see that one is absent.
            var said = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Info, said.Level);
            Assert.Contains(Path.Combine(copy, ModelBundle.AdaptedMeansFile), said.Text);
            Assert.Contains("less accurate", said.Text);
            using var d = Make(bundle);
            var o = UtteranceProcessor.Run(d, SpeechFixture.Say("flite:awb", "go"), new[] { 8f, 1f, 1f }).Final;
            Assert.Equal("GO", o.Accepted);
            // Shows that the accepted phrase did not come from an adapted model.
            Assert.False(o.Adapted);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}
