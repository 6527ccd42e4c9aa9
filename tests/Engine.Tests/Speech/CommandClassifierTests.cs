/*
 * Tests the command classifier from its model files up to the recogniser the game drives. The
 * lower tests open ClassifierModels and run recordings through CommandUtterance, either whole or
 * in pieces. The upper ones drive CommandClassifier by stepping a HeadlessHost until its events
 * arrive, going through initialisation, decoding graph, preparation and listening in that order.
 * Tests that alter model files do so in temporary copies, because the shipped models are loaded
 * once and shared.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.Classifier;

namespace Zibworks.Engine.Tests.Speech;

public class CommandClassifierTests
{
    private static string ShippedFolder => Path.Combine(Folders.StreamingAssets, CommandClassifier.FolderName);
    private static readonly float[] Timeouts = { 8f, 1f, 1f };
    private static ClassifierModels shipped;

    /// <summary>
    /// Loaded on first use and kept for the later tests, so users must not dispose it. A failed
    /// load leaves the field null, so the next test tries again and reports the error itself.
    /// </summary>
    private static ClassifierModels Shipped
    {
        get
        {
            if (shipped != null) return shipped;
            shipped = ClassifierModels.Open(ShippedFolder, out var error);
            Assert.True(shipped != null, error);
            return shipped;
        }
    }

    private static short[] Fixture(string name) => WavAudio.Load16kMono(Path.Combine(AppContext.BaseDirectory, "Speech", "Fixtures", name));

    /// <summary>A copy of the shipped folder with one thing spoiled, opened: the loader's answer.</summary>
    [Theory]
    [InlineData("changed", "checksum mismatch, refusing")]
    [InlineData("missing", "command classifier file missing")]
    [InlineData("unlisted", "SHA256SUMS does not list command-head.onnx")]
    [InlineData("no sums", "checksum list not found")]
    public void TheLoaderRefusesModelsThatDoNotMatchTheirSums(string spoil, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("zib-classifier-");
        try
        {
            // The originals are only read; the damage below is done to this copy.
            foreach (var f in Directory.GetFiles(ShippedFolder)) File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            string head = Path.Combine(dir.FullName, ClassifierModels.HeadFile), sums = Path.Combine(dir.FullName, ClassifierModels.SumsFile);
            switch (spoil)
            {
                case "changed":
                    var bytes = File.ReadAllBytes(head);
                    // Flipping one bit keeps the file's length, so only the checksum can reveal
                    // the change.
                    bytes[^1] ^= 0x01;
                    File.WriteAllBytes(head, bytes);
                    break;
                case "missing": File.Delete(head); break;
                // The model itself stays intact here: being absent from the list is enough for a
                // refusal.
                case "unlisted": File.WriteAllLines(sums, File.ReadAllLines(sums).Where(l => !l.EndsWith(ClassifierModels.HeadFile))); break;
                case "no sums": File.Delete(sums); break;
            }
            using var models = ClassifierModels.Open(dir.FullName, out var error);
            Assert.Null(models);
            Assert.Contains(expected, error);
            // The other two expected texts need no such check: one already contains the file name,
            // and the other concerns the list itself.
            if (spoil is "changed" or "missing") Assert.Contains(ClassifierModels.HeadFile, error);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheShippedModelsLoadAndNameEveryPhrase()
    {
        // The comparison includes the order: the phrases as the fixture lists them, then OTHER as
        // the last class.
        Assert.Equal(SpeechFixture.Phrases.Append("OTHER"), Shipped.Settings.Classes);
        Assert.InRange(Shipped.Settings.Threshold, 0.05, 0.99);
    }

    [Theory]
    [InlineData("forward.wav", "FORWARD")]
    [InlineData("i-love-you.wav", "I LOVE YOU")]
    [InlineData("banana-sandwich.wav", "")]
    [InlineData("go-left.wav", "")]
    public void APhraseIsTakenAndOtherSpeechIsRefused(string file, string expected)
    {
        var u = CommandUtterance.Run(Shipped, Fixture(file), Timeouts);
        // Refused speech still counts as heard; an empty Accepted together with a non-empty
        // Refusal sets it apart from silence.
        Assert.True(u.Final.Heard);
        Assert.Equal(expected, u.Final.Accepted);
        if (expected.Length > 0) Assert.InRange(u.Final.Confidence, Shipped.Settings.Threshold, 1.0);
        else Assert.NotEqual("", u.Final.Refusal);
    }

    [Theory]
    [InlineData(0)]      // digital silence
    [InlineData(40)]     // faint hiss
    public void SilenceIsNoUtteranceAtAll(int hiss)
    {
        // The fixed seed gives the same hiss on every run.
        var rng = new Random(7);
        // Three seconds at 16 kHz.
        var samples = new short[16000 * 3];
        // The upper bound of Next is exclusive, so a hiss of 40 gives samples from -40 to 39.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(hiss == 0 ? 0 : rng.Next(-hiss, hiss));
        var u = CommandUtterance.Run(Shipped, samples, Timeouts);
        Assert.False(u.Final.Heard);
        Assert.Equal("", u.Final.Accepted);
        Assert.Equal("", CommandClassifier.ToResult(u.Final).cleanText);
    }

    [Fact]
    public void StreamedInPiecesItDecidesAsOnTheWholeRecording()
    {
        var samples = Fixture("i-love-you.wav");
        var whole = CommandUtterance.Run(Shipped, samples, Timeouts);
        var pieces = new CommandUtterance(Shipped, Timeouts);
        var rng = new Random(11);
        // Feeding stops as soon as the utterance ends, even with audio left over. If the recording
        // runs out first, the loop below adds silence until the end is found.
        for (int at = 0; at < samples.Length && !pieces.Ended;)
        {
            // Pieces are 1 to 2499 samples long, so their edges fall at irregular places. The last
            // one is cut to what remains: with 800 samples left, a draw of 2000 feeds 800.
            int n = Math.Min(rng.Next(1, 2500), samples.Length - at);
            pieces.Feed(samples.AsSpan(at, n));
            at += n;
        }
        while (!pieces.Ended) pieces.Feed(new short[333]);
        pieces.Finish();
        // Every chunk's embedding and voice activity, not only the verdict, is the same however the audio was cut.
        Assert.Equal(whole.Stream.Chunks, pieces.Stream.Chunks);
        // Compared without a tolerance: the cutting must not change even the last bit of an
        // embedding.
        for (int k = 0; k < whole.Stream.Chunks; k++) Assert.Equal(whole.Stream.Embeddings[k], pieces.Stream.Embeddings[k]);
        Assert.Equal(whole.Stream.Speech, pieces.Stream.Speech);
        Assert.Equal(whole.Final.Accepted, pieces.Final.Accepted);
        Assert.Equal(whole.Final.Scores, pieces.Final.Scores);
        Assert.Equal(whole.Final.SpeechSeconds, pieces.Final.SpeechSeconds);
    }

    /// <summary>Steps frames (with a little real time for the worker) until the condition holds.</summary>
    private static bool Frames(HeadlessHost host, Func<bool> until, ISpeechRecognizer r, List<RecognizerState> states, int seconds = 30)
    {
        // The limit is real time, not a number of frames, because the worker runs on its own
        // clock.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Frame();
            // The state is sampled once after each frame and stored only when it changes, so one
            // that comes and goes within a frame is not seen.
            if (states.Count == 0 || states[^1] != r.State) states.Add(r.State);
            if (until()) return true;
            Thread.Sleep(2);
        }
        // A last look, so that a condition met during the final sleep still counts.
        return until();
    }

    [Fact]
    public void AsTheGamesRecogniserItGivesPartialThenFinalOnTheMainThread()
    {
        var host = new HeadlessHost();
        // The thread that steps the frames; the handlers below record theirs for comparison with
        // it.
        int main = Environment.CurrentManagedThreadId;
        var events = new List<string>();
        var threads = new List<int>();
        SpeechResult final = null;
        bool? ready = null;
        var speech = Fixture("i-love-you.wav");
        // A copy of the models whose head reports any phrase it takes while listening, so that the
        // partial result is seen whatever confidence this head gives the recording.
        var dir = Directory.CreateTempSubdirectory("zib-classifier-");
        foreach (var f in Directory.GetFiles(ShippedFolder)) File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
        string settings = Path.Combine(dir.FullName, ClassifierModels.HeadSettingsFile);
        // Any phrase scoring above 0.01 may now be reported as a partial result; the final
        // threshold is left alone.
        File.WriteAllText(settings, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(settings), "\"partial_threshold\": [0-9.]+", "\"partial_threshold\": 0.01"));
        // The loader refuses files that do not match their sums, so the edited settings need a new
        // hash. It must be taken after the file is written.
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(settings)));
        string sums = Path.Combine(dir.FullName, ClassifierModels.SumsFile);
        // Only the line for the settings file is replaced; the others still match their unchanged
        // files.
        File.WriteAllLines(sums, File.ReadAllLines(sums).Select(l => l.EndsWith(ClassifierModels.HeadSettingsFile) ? hash + "  " + ClassifierModels.HeadSettingsFile : l));
        // Declared before the recogniser because using variables are disposed in reverse order:
        // the recogniser lets go of the models first, then the folder is deleted.
        using var cleanup = new TempFolder(dir);
        using var r = new CommandClassifier(() => new WavFileInput(speech, paced: false), dir.FullName);
        // The handlers are attached before initialisation starts, so no event can be missed.
        r.Initialized += ok => { ready = ok; threads.Add(Environment.CurrentManagedThreadId); };
        r.PartialResult += t => { events.Add("partial " + t); threads.Add(Environment.CurrentManagedThreadId); };
        r.FinalResult += res => { events.Add("final " + res.cleanText); final = res; threads.Add(Environment.CurrentManagedThreadId); };
        var states = new List<RecognizerState>();
        r.InitializeWithBundleDirectory(SpeechFixture.BundleFolder);
        Assert.True(Frames(host, () => ready != null, r, states), "initialisation never reported");
        Assert.True(ready, r.FailureReason);
        // The head knows the game's phrases and no others.
        Assert.False(r.CreateDecodingGraph("other", new[] { "JUMP" }));
        Assert.True(r.CreateDecodingGraph(SpeechFixture.Graph, SpeechFixture.Phrases));
        Assert.True(r.PrepareForListening(SpeechFixture.Graph));
        r.SetVadTimeout(1, 1f);
        r.SetVadTimeout(2, 1f);
        // Drops the states seen during initialisation, so that the sequence checked at the end
        // begins with ReadyToListen.
        states.Clear();
        states.Add(r.State);
        r.StartListening();
        Assert.True(Frames(host, () => final != null, r, states), "no final result");

        Assert.Equal("I LOVE YOU", final.cleanText);
        Assert.Equal(new[] { "I", "LOVE", "YOU" }, final.words.Select(w => w.text));
        Assert.Equal(new[] { "partial I LOVE YOU", "final I LOVE YOU" }, events);
        Assert.All(threads, t => Assert.Equal(main, t));
        // By the frame that delivers the final result, the recogniser must already be back at
        // ReadyToListen, since Frames stops recording there.
        Assert.Equal(new[] { RecognizerState.ReadyToListen, RecognizerState.Listening, RecognizerState.FinalProcessing, RecognizerState.ReadyToListen },
            states.Where((x, i) => i == 0 || states[i - 1] != x));
    }

    /// <summary>
    /// Ignores the audio and gives the same answer each time with confidence 0.9, counting how
    /// often it was asked.
    /// </summary>
    private sealed class FakeOpinion(string hears) : CommandClassifier.ISecondOpinion
    {
        public int Asked;
        public bool Load(string bundleFolder, out string error) { error = null; return true; }
        public string Hear(short[] session, out double confidence) { Asked++; confidence = 0.9; return hears; }
        public void Dispose() { }
    }

    /// <summary>"Both": an utterance the classifier refuses is taken when the second recogniser hears the classifier's own best guess, and only then.</summary>
    [Theory]
    [InlineData("GO", "GO")]
    [InlineData("UP", "")]
    [InlineData("", "")]
    public void ARefusedUtteranceIsTakenWhenTheSecondOpinionAgreesWithTheBestGuess(string opinion, string expected)
    {
        var host = new HeadlessHost();
        var speech = Fixture("go-left.wav"); // refused by the head, best guess GO
        // The cases below depend on this best guess. If another head guesses differently, the test
        // stops here and not at a puzzling final result.
        Assert.Equal("GO", CommandUtterance.Run(Shipped, speech, Timeouts).Final.Best);
        var second = new FakeOpinion(opinion);
        SpeechResult final = null;
        bool? ready = null;
        using var r = new CommandClassifier(() => new WavFileInput(speech, paced: false), second: second);
        r.Initialized += ok => ready = ok;
        r.FinalResult += res => final = res;
        var states = new List<RecognizerState>();
        r.InitializeWithBundleDirectory(SpeechFixture.BundleFolder);
        Assert.True(Frames(host, () => ready != null, r, states), "initialisation never reported");
        Assert.True(ready, r.FailureReason);
        Assert.True(r.CreateDecodingGraph(SpeechFixture.Graph, SpeechFixture.Phrases));
        Assert.True(r.PrepareForListening(SpeechFixture.Graph));
        r.StartListening();
        Assert.True(Frames(host, () => final != null, r, states), "no final result");
        // GO matches the best guess and is taken; UP contradicts it and the empty string hears
        // nothing, so both leave the utterance refused.
        Assert.Equal(expected, final.cleanText);
        // The second recogniser is consulted exactly once, whether or not its answer is used.
        Assert.Equal(1, second.Asked);
    }

    /// <summary>
    /// Lets a using declaration delete the folder. An IOException is swallowed, so that a file
    /// still in use does not fail a test that has passed.
    /// </summary>
    private sealed class TempFolder(DirectoryInfo dir) : IDisposable
    {
        public void Dispose() { try { dir.Delete(true); } catch (IOException) { } }
    }
}
