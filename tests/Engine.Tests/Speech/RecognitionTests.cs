/*
 * Checks phrase recognition by synthesising speech, decoding it and comparing what was accepted,
 * refused or scored. Say turns a voice name and text into samples; Recognise, or the fixture's
 * decoder called directly, turns those into an outcome with its hypothesis, margin, confidence and
 * near miss. The decoder is a static member of SpeechFixture, so one test's graph would carry into
 * the next: tests that switch graphs go back to SpeechFixture.Graph before they end. Static test
 * switches and the TMPDIR variable are put back in finally blocks for the same reason. Tests that
 * need a speech tool skip themselves when it is missing.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Engine.Tests.Speech;

/// <summary>Recognition and rejection on synthetic voices, decoded the way the recogniser decodes.</summary>
public class RecognitionTests
{
    // Voices not used for tuning the thresholds.
    private static readonly string[] voices = { "flite:rms", "flite:awb" };

    /// <summary>
    /// Counts over two voices and the whole phrase list instead of failing on the first miss, so
    /// one weak phrase does not break the test and the message lists all misses together. The
    /// product is taken before the integer division: with 10 phrases total is 20 and 15 must be
    /// right; a total of 7 would need 21 / 4 = 5.
    /// </summary>
    [Fact]
    public void ClearPhrasesAreRecognisedAsThemselves()
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        int right = 0, wrong = 0, total = 0;
        var misses = new List<string>();
        foreach (var voice in voices)
            foreach (var phrase in SpeechFixture.Phrases)
            {
                var o = SpeechFixture.Recognise(SpeechFixture.Say(voice, phrase.ToLowerInvariant()));
                total++;
                if (o.Accepted == phrase) right++;
                else
                {
                    // A miss is either a refusal, with Accepted empty, or a different phrase. Both
                    // are listed, but just the second raises wrong, because acting on a phrase
                    // nobody said is worse than hearing nothing.
                    misses.Add(voice + " " + phrase + " -> \"" + o.Accepted + "\"");
                    if (o.Accepted.Length > 0) wrong++;
                }
            }
        // Synthetic voices suit the acoustic model only so well; this guards against regressions.
        Assert.True(right >= total * 3 / 4, right + " of " + total + " recognised; missed: " + string.Join(", ", misses));
        // Far stricter than the recognition limit: a single mix-up is tolerated however long the
        // phrase list grows.
        Assert.True(wrong <= 1, "recognised as another phrase: " + string.Join(", ", misses));
    }

    [Theory]
    [InlineData("banana")]
    [InlineData("banana sandwich")]
    [InlineData("go go go")]
    [InlineData("forward up")]
    [InlineData("hello")]
    public void OtherSpeechIsNoMatch(string text)
    {
        // MissingTool gives null when the tool is there, and the pattern then fails to match;
        // otherwise skip holds the reason to show.
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        foreach (var voice in new[] { "flite:rms", "flite:kal16" })
        {
            var o = SpeechFixture.Recognise(SpeechFixture.Say(voice, text));
            // Refusal is read from Accepted, not Hypothesis: the decoder may still have a best
            // guess for such speech, as long as it does not pass it on.
            Assert.True(o.Accepted == "", voice + " saying \"" + text + "\" was taken for " + o.Accepted + " (margin " + o.Margin + ")");
        }
    }

    // Words next to a phrase that fit it well enough to pass the margin, and are refused because the
    // word itself fits better.
    // Child-like voices: raised further than any voice the thresholds were chosen on; they need the
    // large frequency warp.
    [Theory]
    [InlineData("flite:awb:500", "up")]
    [InlineData("flite:awb:500", "great work")]
    [InlineData("flite:awb:900", "backwards")]
    [InlineData("flite:rms:500", "back")]
    [InlineData("flite:rms:900", "test")]
    public void ChildLikeVoicePhraseIsRecognised(string voice, string text)
    {
        // The ?? looks for sox once flite has been found, so the reason names the first tool that
        // is missing.
        if ((SpeechFixture.MissingTool("flite") ?? SpeechFixture.MissingTool("sox")) is { } skip) Assert.Skip(skip);
        var o = SpeechFixture.Recognise(SpeechFixture.Say(voice, text));
        Assert.True(o.Accepted == text.ToUpperInvariant(), voice + " \"" + text + "\" -> \"" + o.Accepted + "\" (heard " + o.Hypothesis + ", margin " + o.Margin + ", warp " + o.Warp + ")");
    }

    /// <summary>
    /// Runs each word with two voices, eight decodings in all. The message includes NearMiss
    /// because these words can pass the margin, and then the competing word is what has to refuse
    /// them.
    /// </summary>
    [Theory]
    [InlineData("yes", "flite:slt", "flite:kal16")]
    [InlineData("bat", "flite:slt", "flite:kal16")]
    [InlineData("boots", "flite:slt", "flite:kal16")]
    [InlineData("pack", "flite:slt", "flite:rms")]
    public void NearMissIsNoMatch(string text, string voice1, string voice2)
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        foreach (var voice in new[] { voice1, voice2 })
        {
            var o = SpeechFixture.Recognise(SpeechFixture.Say(voice, text));
            Assert.True(o.Accepted == "", voice + " saying \"" + text + "\" was taken for " + o.Accepted + " (margin " + o.Margin + ", near miss " + o.NearMiss + ")");
            // Refused speech must also stay under 0.5, the level that RecognizerTests expects an
            // accepted phrase to reach, so a caller that looks at confidence alone comes to the
            // same answer.
            Assert.True(o.Confidence < 0.5, voice + " saying \"" + text + "\" has confidence " + o.Confidence);
        }
    }

    /// <summary>
    /// Guards against state leaking from one utterance to the next. The same samples are decoded
    /// before and after a refused phrase, a stretch of silence and an accepted-looking phrase, and
    /// the results are compared exactly, with no tolerance, so even a slight drift in the margin
    /// fails.
    /// </summary>
    [Fact]
    public void ResultDoesNotDependOnWhatCameBefore()
    {
        if (SpeechFixture.MissingTool("espeak-ng") is { } skip) Assert.Skip(skip);
        var target = SpeechFixture.Say("espeak-ng:en-us+m1:150", "forward");
        var first = SpeechFixture.Recognise(target);
        SpeechFixture.Recognise(SpeechFixture.Say("espeak-ng:en-gb+f3:170", "banana sandwich"));
        SpeechFixture.Recognise(new short[16000]); // silence
        SpeechFixture.Recognise(SpeechFixture.Say("espeak-ng:en-us+m3:120", "i love you"));
        var again = SpeechFixture.Recognise(target);
        Assert.Equal(first.Hypothesis, again.Hypothesis);
        Assert.Equal(first.Margin, again.Margin);
        Assert.Equal(first.Frames, again.Frames);
        Assert.Equal(first.Accepted, again.Accepted);
        Assert.Equal(first.NearMiss, again.NearMiss);
    }

    /// <summary>
    /// Covers the case where a final decode follows a partial of the same samples and could build
    /// on its work. The first decode gives the reference; the banana recording then comes between,
    /// so the partial does not simply follow that reference.
    /// </summary>
    [Fact]
    public void FinalAfterPartialOfTheSameAudioIsTheFreshResult()
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        var d = SpeechFixture.Decoder;
        var audio = SpeechFixture.Say("flite:awb", "good job");
        var fresh = d.Decode(audio);
        d.Decode(SpeechFixture.Say("flite:rms", "banana"));
        var partial = d.Decode(audio, partial: true);
        var final = d.Decode(audio);
        Assert.Equal((fresh.Hypothesis, fresh.Accepted, fresh.Margin, fresh.Confidence, fresh.Warp), (final.Hypothesis, final.Accepted, final.Margin, final.Confidence, final.Warp));
        // Projected to tuples so that the words are compared by value and in order, on text and
        // confidence alone.
        Assert.Equal(fresh.Words.Select(w => (w.text, w.confidence)), final.Words.Select(w => (w.text, w.confidence)));
        Assert.True(partial.Confidence < final.Confidence, "a partial is judged more strictly");
        try
        {
            // Another graph must decode afresh, not answer from the last graph's paths.
            Assert.True(d.AddGraph("up only", new[] { "UP" }, out var error), error);
            Assert.True(d.UseGraph("up only"));
            // The audio is the one just decoded, so an answer kept from the previous graph would
            // show up as GOOD JOB, a phrase this graph does not hold.
            Assert.NotEqual("GOOD JOB", d.Decode(audio).Hypothesis);
        }
        finally { Assert.True(d.UseGraph(SpeechFixture.Graph)); }
    }

    /// <summary>
    /// Replaces a graph while it is the one in use. Decoding once before the replacement matters:
    /// it makes the old search the one last decoded with, which is the state in which a stale
    /// reference would be used.
    /// </summary>
    [Fact]
    public void GraphMadeAgainUnderTheNameInUseDecodesWithItsNewPhrases()
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        var d = SpeechFixture.Decoder;
        var audio = SpeechFixture.Say("flite:awb", "good job");
        try
        {
            Assert.True(d.AddGraph("remade", new[] { "GOOD JOB", "UP" }, out var error), error);
            Assert.True(d.UseGraph("remade"));
            Assert.Equal("GOOD JOB", d.Decode(audio).Hypothesis);
            // The library drops the search it decoded with; decoding on with it would read freed memory.
            Assert.True(d.AddGraph("remade", new[] { "UP", "DOWN" }, out error), error);
            // There is no UseGraph call between the second AddGraph and this decode, so remaking
            // the graph in use must itself switch the decoder to the new one.
            var o = d.Decode(audio);
            // The audio holds neither new phrase, so forcing it onto UP or DOWN is as acceptable
            // as hearing nothing.
            Assert.Contains(o.Hypothesis, new[] { "UP", "DOWN", "" });
            Assert.NotEqual("GOOD JOB", o.Accepted);
            Assert.True(d.IsPhrase("DOWN") && !d.IsPhrase("GOOD JOB"));
        }
        finally { Assert.True(d.UseGraph(SpeechFixture.Graph)); }
    }

    /// <summary>
    /// Compares two routes through the decoder, chosen by SetFirstForTests, which must agree on the
    /// phrase, margin, warp and adapted model. The switch is static and nullable; null in the
    /// finally block takes away the override.
    /// </summary>
    [Fact]
    public void SetChosenFirstGivesTheSameResultAsAllPassesAtOnce()
    {
        if (SpeechFixture.MissingTool("espeak-ng") is { } skip) Assert.Skip(skip);
        var d = SpeechFixture.Decoder;
        var sets = new HashSet<(double, bool)>();
        try
        {
            foreach (var (voice, text) in new[] { ("espeak-ng:en-us+m1:150", "go"), ("espeak-ng:en-us+f5:160", "i love you"), ("espeak-ng:en-gb+f3:170", "banana sandwich"),
                ("espeak-ng:en-us+m3:120", "back"), ("espeak-ng:en-us+f2:140", "good work"), ("espeak-ng:en-gb+m3:160", "test") })
            {
                var audio = SpeechFixture.Say(voice, text);
                PhraseDecoder.SetFirstForTests = false;
                var together = d.Decode(audio);
                // Silence goes between the two routes so that the second decode of the same
                // samples cannot lean on what the first left behind.
                d.Decode(new short[16000]);
                PhraseDecoder.SetFirstForTests = true;
                var first = d.Decode(audio);
                d.Decode(new short[16000]);
                Assert.Equal((together.Hypothesis, together.Accepted, together.Margin, together.Warp, together.Adapted), (first.Hypothesis, first.Accepted, first.Margin, first.Warp, first.Adapted));
                sets.Add((first.Warp, first.Adapted));
            }
        }
        finally { PhraseDecoder.SetFirstForTests = null; }
        // Keeps the comparison meaningful: if all six recordings had settled on one warp and model
        // pair, a route that picked that pair blindly would pass too.
        Assert.True(sets.Count > 1, "the recordings should need different warps or models");
    }

    [Fact]
    public void SilenceGivesNoResult()
    {
        var o = SpeechFixture.Recognise(new short[3 * 16000]);
        Assert.Equal("", o.Accepted);
        Assert.Equal("", o.Hypothesis);
    }

    /// <summary>
    /// A refused graph must name the offending word in its error and leave the fixture's graph
    /// usable, which the last line checks.
    /// </summary>
    [Fact]
    public void GraphWithUnknownWordIsRefusedWithReason()
    {
        Assert.False(SpeechFixture.Decoder.AddGraph("bad", new[] { "GO", "ZIGZAG" }, out var error));
        Assert.Contains("ZIGZAG", error);
        Assert.True(SpeechFixture.Decoder.UseGraph(SpeechFixture.Graph));
    }

    [Fact]
    public void NearMissesNeedNoTempFolder()
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        var d = SpeechFixture.Decoder;
        // Synthesised before TMPDIR changes, so the bad folder is met by the graph building and
        // decoding under test and not by this call.
        var yes = SpeechFixture.Say("flite:slt", "yes");
        var saved = Environment.GetEnvironmentVariable("TMPDIR");
        try
        {
            // A temp folder that cannot be written used to cost a graph its near misses, or the graph.
            Environment.SetEnvironmentVariable("TMPDIR", "/nonexistent/zib-tmp/");
            Assert.True(d.AddGraph("no temp", SpeechFixture.Phrases, out var error), error);
            Assert.True(d.UseGraph("no temp"));
            var o = d.Decode(yes);
            Assert.Equal("TEST", o.Hypothesis);
            Assert.NotEqual("", o.NearMiss); // the phrase passed the margin test: only its near misses refuse it
            // A near miss equal to the phrase itself would refuse nothing; the damaged-model test
            // below gets just that. Here another word has to have won.
            Assert.NotEqual("TEST", o.NearMiss);
            Assert.Equal("", o.Accepted);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TMPDIR", saved);
            Assert.True(d.UseGraph(SpeechFixture.Graph));
        }
    }

    /// <summary>
    /// Decodes the same recordings with a shared model and with one model per decoder, and expects
    /// identical text and scores. Results are listed by recording, then set, then level, so equal
    /// positions mean equal conditions; with 4 sets, each list would hold 3 * 4 * 3 = 36 entries.
    /// </summary>
    [Fact]
    public void NearMissSearchSharedByTheDecodersScoresAsEachOnesOwnCopy()
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        var d = SpeechFixture.Decoder;
        var n = d.Neighbours;
        Assert.NotNull(n);
        var recordings = new[] { SpeechFixture.Say("flite:slt", "yes"), SpeechFixture.Say("flite:awb", "goat"), SpeechFixture.Say("flite:rms", "good job") };
        var heard = new Dictionary<bool, List<(string Text, int Score)>>();
        try
        {
            // The library adds silences and other pronunciations to a search's model in place: one model
            // given to every set's decoder must come out as each decoder's own copy would.
            foreach (bool own in new[] { false, true })
            {
                // Set ahead of AddGraph so that the graph of this round is made under the chosen
                // mode.
                NeighbourCheck.ModelPerDecoderForTests = own;
                Assert.True(d.AddGraph("shared or own", SpeechFixture.Phrases, out var error), error);
                Assert.True(d.UseGraph("shared or own"));
                var list = heard[own] = new();
                foreach (var audio in recordings)
                    for (int set = 0; set < d.Sets; set++)
                        foreach (int level in new[] { 0, 4, SpeechTuning.NearMissLevels.Length - 1 })
                            list.Add((n.DecodeAt(set, level, audio, out int score), score));
            }
        }
        finally
        {
            NeighbourCheck.ModelPerDecoderForTests = false;
            Assert.True(d.UseGraph(SpeechFixture.Graph));
        }
        Assert.Equal(heard[true], heard[false]);
        Assert.All(heard[false], h => Assert.False(string.IsNullOrEmpty(h.Text)));
        // Both kinds of answer must occur, phrases and neighbouring words; otherwise two lists
        // could agree without the neighbours having been exercised.
        Assert.Contains(heard[false], h => d.IsPhrase(h.Text));
        Assert.Contains(heard[false], h => !d.IsPhrase(h.Text));
    }

    /// <summary>
    /// Damages a private copy of the model after the main decoder has loaded, then expects decoding
    /// to go on, with one warning that names the bad file. The shared bundle folder is only read.
    /// </summary>
    [Theory]
    [InlineData("variances", "missing")]
    // The library ends the process on these: they are checked again before the decoder loads.
    [InlineData("means", "garbage")]
    [InlineData("mdef", "half")]
    public void NearMissDecoderThatCannotLoadLeavesThatVoiceWithoutNearMissesAndSaysSo(string file, string damage)
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        var yes = SpeechFixture.Say("flite:slt", "yes");
        string copy = Path.Combine(Path.GetTempPath(), "zib-bundle-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var f in Directory.GetFiles(SpeechFixture.BundleFolder, "*", SearchOption.AllDirectories))
            {
                // Keeps each file's relative path, since the bundle is opened by its folder
                // layout.
                string to = Path.Combine(copy, Path.GetRelativePath(SpeechFixture.BundleFolder, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to));
                File.Copy(f, to);
            }
            var bundle = ModelBundle.Open(copy, out var error);
            Assert.True(bundle != null, error);
            // Declared inside the try block, so the decoder is disposed before the finally block
            // deletes the folder it was loaded from.
            using var d = PhraseDecoder.Create(bundle, libraryLog: false, out error);
            Assert.True(d != null, error);
            Assert.True(d.AddGraph(SpeechFixture.Graph, SpeechFixture.Phrases, out error), error);
            Assert.True(d.UseGraph(SpeechFixture.Graph));
            // The near-miss decoders load when first needed: the model is lost or damaged by then.
            string path = Path.Combine(bundle.AcousticModel, file);
            // The half case keeps the first half of the bytes, rounded down: a file of 1001 bytes
            // is cut to 500.
            if (damage == "missing") File.Delete(path);
            else if (damage == "garbage") File.WriteAllText(path, "not a model file\n");
            else File.WriteAllBytes(path, File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length / 2)]);
            // Capture starts right before the decode, so the single expected warning has to come
            // from that decode and not from the set-up.
            using var log = Log.Capture();
            var o = d.Decode(yes);
            Assert.Equal(("TEST", "TEST"), (o.Hypothesis, o.NearMiss));
            var said = Assert.Single(log.Lines, l => l.Text.Contains("near misses", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, said.Level);
            Assert.Contains(path, said.Text);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}
