/*
 * Drives PocketSphinxRecognizer through its public interface with files, silence or failing
 * sources in place of a microphone. Ready takes a recogniser from loading to ReadyToListen,
 * Recorder notes its events and their threads, and Frames steps a HeadlessHost until a condition
 * holds. Loading and decoding happen off the main thread, and their results surface while frames
 * are stepped, so a test that stops stepping sees no events. Tests that replace static settings,
 * such as LaunchOptions.Current, Microphone.Create or the library file names, restore them in
 * finally blocks.
 */
using Zibworks.Engine.MonoGame.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Engine.Tests.Speech;

/// <summary>The recogniser as the game drives it: set-up, states, results on the main thread.</summary>
public class RecognizerTests
{
    /// <summary>
    /// Collects what the recogniser reports. InitResult is nullable so that null can mean "not
    /// reported yet", apart from true and false; Final is likewise null until a result arrives, and
    /// a test sets it back to null to wait for another.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();
        public readonly List<int> Threads = new();
        public readonly List<RecognizerState> States = new();
        public SpeechResult Final;
        public bool? InitResult;

        /// <summary>
        /// Call before initialisation starts, or the Initialized event could be missed. Each
        /// handler also notes its thread, so a test can prove that events arrive on the main
        /// thread.
        /// </summary>
        public void Attach(ISpeechRecognizer r)
        {
            r.Initialized += ok => { InitResult = ok; Threads.Add(Environment.CurrentManagedThreadId); };
            r.PartialResult += t => { Events.Add("partial " + t); Threads.Add(Environment.CurrentManagedThreadId); };
            r.FinalResult += res => { Events.Add("final " + res.cleanText); Final = res; Threads.Add(Environment.CurrentManagedThreadId); };
        }
    }

    /// <summary>Steps frames (with a little real time for the worker) until the condition holds.</summary>
    private static bool Frames(HeadlessHost host, Func<bool> until, ISpeechRecognizer r = null, List<RecognizerState> states = null, int seconds = 20)
    {
        // The limit is wall-clock time, not a number of frames, because the worker needs real
        // time. With a condition that stays false, the method simply runs frames for the given
        // seconds, which tests use to let time pass or to show that nothing happens.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Frame();
            // Samples once per frame and adds a state when it differs from the last one. The
            // sample is taken before the condition is checked, so the frame that meets the
            // condition has its state recorded too.
            if (r != null && states != null && (states.Count == 0 || states[^1] != r.State)) states.Add(r.State);
            if (until()) return true;
            Thread.Sleep(2);
        }
        // One last look after the deadline, in case the condition came true during the final
        // sleep.
        return until();
    }

    /// <summary>
    /// Walks the required order: attach handlers, initialise, wait for the report, make a graph,
    /// select it. The asserts between the steps make a broken set-up fail here with its reason, not
    /// later as a missing result. The caller owns the returned recogniser and disposes it.
    /// </summary>
    private static PocketSphinxRecognizer Ready(HeadlessHost host, Recorder rec, Func<IAudioInput> input)
    {
        // The process id keeps test runs going on at the same time from writing into one folder.
        var r = new PocketSphinxRecognizer(input) { OutputFolder = Path.Combine(Path.GetTempPath(), "zib-speech-out-" + Environment.ProcessId) };
        rec.Attach(r);
        r.InitializeWithBundleDirectory(SpeechFixture.BundleFolder);
        Assert.True(Frames(host, () => rec.InitResult != null), "initialisation never reported");
        Assert.True(rec.InitResult, r.FailureReason);
        Assert.Equal(RecognizerState.NeedsDecodingGraph, r.State);
        Assert.True(r.CreateDecodingGraph(SpeechFixture.Graph, SpeechFixture.Phrases));
        Assert.True(r.PrepareForListening(SpeechFixture.Graph));
        Assert.Equal(RecognizerState.ReadyToListen, r.State);
        return r;
    }

    /// <summary>
    /// The full successful path, from StartListening through a partial to the final result. Unpaced
    /// input hands over the recording without keeping to real time, so the test need not last as
    /// long as the speech.
    /// </summary>
    [Fact]
    public void PhraseGivesPartialThenFinalOnTheMainThreadThroughTheStates()
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        var host = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var rec = new Recorder();
        var speech = SpeechFixture.Say("flite:rms", "i love you");
        using var r = Ready(host, rec, () => new WavFileInput(speech, paced: false));
        r.SetVadTimeout(1, 1f);
        r.SetVadTimeout(2, 1f);
        r.SetSaveRecordings(true);
        r.SetSaveResultMetadata(true);

        // Seeded before StartListening so that the sequence begins with ReadyToListen; Frames
        // alone would first sample after a frame.
        var states = new List<RecognizerState> { r.State };
        r.StartListening();
        Assert.True(Frames(host, () => rec.Final != null, r, states), "no final result");

        Assert.Equal("I LOVE YOU", rec.Final.cleanText);
        Assert.Equal(new[] { "I", "LOVE", "YOU" }, rec.Final.words.Where(w => !w.isTag).Select(w => w.text));
        Assert.True(rec.Final.confidence >= 0.5);
        Assert.Equal("partial I LOVE YOU", rec.Events[0]);
        Assert.Equal("final I LOVE YOU", rec.Events[^1]);
        Assert.All(rec.Threads, t => Assert.Equal(main, t));
        // The closing ReadyToListen must be there by the frame that delivers the final result,
        // because stepping stops at that point.
        Assert.Equal(new[] { RecognizerState.ReadyToListen, RecognizerState.Listening, RecognizerState.FinalProcessing, RecognizerState.ReadyToListen },
            Collapse(states));
        // Takes the last file by name, then expects the recording beside it under the same name
        // with a .wav ending.
        var saved = Directory.GetFiles(r.OutputFolder, "*.json").OrderBy(f => f).Last();
        Assert.Contains("\"cleanText\": \"I LOVE YOU\"", File.ReadAllText(saved));
        Assert.True(File.Exists(Path.ChangeExtension(saved, ".wav")));
    }

    /// <summary>
    /// Drops a state that equals the one right before it but keeps later returns: Ready, Listening,
    /// Listening, Ready becomes Ready, Listening, Ready.
    /// </summary>
    private static List<RecognizerState> Collapse(List<RecognizerState> s) =>
        s.Where((x, i) => i == 0 || s[i - 1] != x).ToList();

    /// <summary>
    /// Refused speech still ends with a final result, an empty one, so that a caller waiting for an
    /// answer is released. No partial may appear either, or the game could react to a phrase that
    /// is refused a moment later.
    /// </summary>
    [Theory]
    [InlineData("flite:rms", "banana sandwich")]
    [InlineData("flite:slt", "yes")] // refused only by the near-miss check, which the worker builds after the graph is made
    public void OtherSpeechEndsWithAnEmptyFinalResult(string voice, string text)
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        var host = new HeadlessHost();
        var rec = new Recorder();
        var speech = SpeechFixture.Say(voice, text);
        using var r = Ready(host, rec, () => new WavFileInput(speech, paced: false));
        r.StartListening();
        Assert.True(Frames(host, () => rec.Final != null), "no final result");
        Assert.Equal("", rec.Final.cleanText);
        Assert.Empty(rec.Final.words);
        Assert.DoesNotContain(rec.Events, e => e.StartsWith("partial", StringComparison.Ordinal));
        Assert.Equal(RecognizerState.ReadyToListen, r.State);
    }

    [Fact]
    public void StopListeningMidUtteranceFinishesWithWhatWasHeard()
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        var host = new HeadlessHost();
        var rec = new Recorder();
        var speech = SpeechFixture.Say("flite:rms", "the cat sat on the mat and then it went home for tea");
        // Paced input arrives at the speed of real speech, so one second in, this long sentence is
        // still going and StopListening truly cuts it short.
        using var r = Ready(host, rec, () => new WavFileInput(speech, paced: true));
        r.StartListening();
        Assert.Equal(RecognizerState.Listening, r.State);
        Frames(host, () => false, seconds: 1);
        Assert.Equal(RecognizerState.Listening, r.State);
        r.StopListening();
        // Checked without stepping a frame: StopListening changes the state at once, while the
        // result needs frames to arrive.
        Assert.Equal(RecognizerState.FinalProcessing, r.State);
        Assert.True(Frames(host, () => rec.Final != null, seconds: 10), "no final result after stopping");
        Assert.Equal(RecognizerState.ReadyToListen, r.State);
        Assert.Equal("", rec.Final.cleanText);

        // And it listens again afterwards.
        rec.Final = null;
        // Final was cleared first; with the old result still there, the wait below would end at
        // once and prove nothing.
        r.StartListening();
        Assert.Equal(RecognizerState.Listening, r.State);
        r.StopListening();
        Assert.True(Frames(host, () => rec.Final != null, seconds: 10));
    }

    /// <summary>A source that tells what was done with it.</summary>
    private sealed class TrackedInput : IAudioInput
    {
        private readonly WavFileInput inner;
        /// <summary>
        /// Volatile because the recogniser's worker may set these while the test thread polls them.
        /// </summary>
        public volatile bool Disposed, Reading;
        public TrackedInput(short[] samples) => inner = new WavFileInput(samples, paced: true);
        public string Name => inner.Name;
        public bool Open(out string error) => inner.Open(out error);
        /// <summary>
        /// Reading becomes true after the inner source has started, and Stop clears it before
        /// stopping that source, so a true value means that capture is under way.
        /// </summary>
        public void Start() { inner.Start(); Reading = true; }
        public int Read(Span<short> buffer) => inner.Read(buffer);
        public void Stop() { Reading = false; inner.Stop(); }
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Disposes the recogniser at two moments, during loading and in mid-utterance. In both, the
    /// audio source must be disposed in the end and no partial or final event may follow.
    /// </summary>
    [Theory]
    [InlineData("loading")]
    [InlineData("listening")]
    public void DroppedRecogniserFreesWhatItLoadedAndStaysQuiet(string when)
    {
        if (SpeechFixture.MissingTool("flite") is { } skip) Assert.Skip(skip);
        var host = new HeadlessHost();
        var rec = new Recorder();
        var input = new TrackedInput(SpeechFixture.Say("flite:rms", "the cat sat on the mat and then it went home for tea"));
        PocketSphinxRecognizer r;
        if (when == "loading")
        {
            r = new PocketSphinxRecognizer(() => input);
            rec.Attach(r);
            // Goes straight on to Dispose without stepping a frame, so that loading is most likely
            // unfinished when the recogniser is dropped.
            r.InitializeWithBundleDirectory(SpeechFixture.BundleFolder);
        }
        else
        {
            r = Ready(host, rec, () => input);
            r.StartListening();
            Assert.True(Frames(host, () => input.Reading), "listening never began");
            Frames(host, () => false, seconds: 1);
        }
        r.Dispose();
        // The loader may still be at work: what it made must be freed when it is done.
        Assert.True(Frames(host, () => input.Disposed), "the decoders and audio source were never freed");
        // Another second of frames gives a late event the chance to show itself before the list is
        // checked.
        Frames(host, () => false, seconds: 1);
        Assert.Empty(rec.Events);
        // Dropped while loading, the recogniser must not report at all, so null is expected; in
        // the listening case Ready has already seen true.
        Assert.Equal(when == "loading" ? null : true, rec.InitResult);
    }

    /// <summary>
    /// Twenty seconds of paced silence keep the utterance open while a graph is made. If
    /// CreateDecodingGraph waited for the utterance to end, the source would have been stopped by
    /// the time it returned, and Reading would be false.
    /// </summary>
    [Fact]
    public void GraphMadeWhileListeningDoesNotWaitForTheUtteranceToEnd()
    {
        var host = new HeadlessHost();
        var rec = new Recorder();
        var input = new TrackedInput(new short[20 * WavAudio.SampleRate]); // silence: ends only at the no-speech timeout
        using var r = Ready(host, rec, () => input);
        r.StartListening();
        Assert.True(Frames(host, () => input.Reading), "listening never began");
        Assert.True(r.CreateDecodingGraph("later", new[] { "UP", "DOWN" }));
        Assert.True(input.Reading, "the main thread waited for the utterance to end");
        Assert.Equal(RecognizerState.Listening, r.State);
        r.StopListening();
        Assert.True(Frames(host, () => rec.Final != null, seconds: 10));
        Assert.Equal(RecognizerState.ReadyToListen, r.State);
    }

    /// <summary>
    /// A wrong graph name must cost nothing but a false return and a log entry: the state, the
    /// audio source and the selected graph all stay as they were.
    /// </summary>
    [Fact]
    public void UnknownGraphWhileListeningFailsAndListeningGoesOn()
    {
        var host = new HeadlessHost();
        var rec = new Recorder();
        var input = new TrackedInput(new short[20 * WavAudio.SampleRate]);
        using var r = Ready(host, rec, () => input);
        r.StartListening();
        Assert.True(Frames(host, () => input.Reading), "listening never began");
        using (var log = Log.Capture())
        {
            Assert.False(r.PrepareForListening("no such graph"));
            Assert.True(log.Contains("no such graph"));
        }
        Frames(host, () => false, seconds: 1);
        Assert.Equal(RecognizerState.Listening, r.State);
        Assert.True(input.Reading, "listening was stopped");
        Assert.Null(rec.Final);
        r.StopListening();
        Assert.True(Frames(host, () => rec.Final != null, seconds: 10));
        // Selecting the original graph again after the utterance shows that the failed request did
        // not displace it.
        Assert.True(r.PrepareForListening(SpeechFixture.Graph)); // the graph in use is still there
        Assert.Equal(RecognizerState.ReadyToListen, r.State);
    }

    /// <summary>
    /// Audio systems may report an interruption on a thread of their own. The recogniser has to
    /// take the notice there but change state and raise events on the main thread, during a frame.
    /// </summary>
    [Fact]
    public void InterruptionReportedOffTheMainThreadStopsListeningOnTheMainThread()
    {
        var host = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var rec = new Recorder();
        var input = new TrackedInput(new short[20 * WavAudio.SampleRate]);
        using var r = Ready(host, rec, () => input);
        r.UnwindAppAudio += () => { rec.Events.Add("unwind"); rec.Threads.Add(Environment.CurrentManagedThreadId); };
        r.ReadyToListenAfterInterrupt += () => { rec.Events.Add("ready again"); rec.Threads.Add(Environment.CurrentManagedThreadId); };
        r.StartListening();
        Assert.True(Frames(host, () => input.Reading), "listening never began");
        var audioThread = new Thread(() => r.NotifyAudioInterruption(true));
        audioThread.Start();
        // Joining makes sure that the notice has been given before the state is checked. No frame
        // has run since, so the state must still be Listening.
        audioThread.Join();
        Assert.Equal(RecognizerState.Listening, r.State); // changed only on the main thread
        Assert.True(Frames(host, () => rec.Final != null, seconds: 10), "the interruption did not end listening");
        audioThread = new Thread(() => r.NotifyAudioInterruption(false));
        audioThread.Start();
        audioThread.Join();
        Assert.True(Frames(host, () => rec.Events.Contains("ready again")));
        // The whole sequence, in order and with nothing else in it. "final " ends in a space
        // because Recorder appends the recognised text, which is empty for silence.
        Assert.Equal(new[] { "unwind", "final ", "ready again" }, rec.Events);
        Assert.All(rec.Threads, t => Assert.Equal(main, t));
        Assert.Equal(RecognizerState.ReadyToListen, r.State);
    }

    /// <summary>
    /// Opens and starts normally, so initialisation succeeds and the failure comes at the first
    /// Read, once listening has begun.
    /// </summary>
    private sealed class FailingInput : IAudioInput
    {
        public string Name => "failing source";
        public bool Open(out string error) { error = null; return true; }
        public void Start() { }
        public int Read(Span<short> buffer) => throw new InvalidOperationException("capture device vanished");
        public void Stop() { }
        public void Dispose() { }
    }

    /// <summary>
    /// An exception from the source must be turned into an ordinary end of listening: an empty
    /// final result, the unwind event, the message in the log and a return to ReadyToListen.
    /// </summary>
    [Fact]
    public void SourceThatThrowsEndsListeningNotTheGame()
    {
        var host = new HeadlessHost();
        var rec = new Recorder();
        // Captured before set-up and kept to the end, since the error is logged at a moment that
        // the test does not control.
        using var log = Log.Capture();
        using var r = Ready(host, rec, () => new FailingInput());
        bool unwound = false;
        r.UnwindAppAudio += () => unwound = true;
        r.StartListening();
        Assert.True(Frames(host, () => rec.Final != null, seconds: 10), "no final result");
        Assert.Equal("", rec.Final.cleanText);
        Assert.True(unwound);
        Assert.True(log.Contains("capture device vanished"));
        Assert.Equal(RecognizerState.ReadyToListen, r.State);
    }

    [Fact]
    public void MissingModelFolderFailsWithReasonInTheLog()
    {
        var host = new HeadlessHost();
        var rec = new Recorder();
        using var log = Log.Capture();
        using var r = new PocketSphinxRecognizer(() => new WavFileInput(new short[10], paced: false));
        rec.Attach(r);
        r.InitializeWithBundleDirectory("/nonexistent/sonri-model");
        Assert.True(Frames(host, () => rec.InitResult != null));
        Assert.False(rec.InitResult);
        Assert.False(r.IsInitialized);
        Assert.Contains("/nonexistent/sonri-model", r.FailureReason);
        Assert.True(log.Contains("Speech recogniser unavailable: speech model folder not found: /nonexistent/sonri-model"));
        r.StartListening();
        // This is also the state that follows a successful initialisation, so IsInitialized is
        // what tells the two apart.
        Assert.Equal(RecognizerState.NeedsDecodingGraph, r.State);
    }

    [Fact]
    public void MissingLibraryFailsWithReason()
    {
        var host = new HeadlessHost();
        var rec = new Recorder();
        var saved = PocketSphinxNative.DecoderFiles;
        try
        {
            // Forgetting on the way in makes the recogniser look for the made-up file name instead
            // of using a library found earlier; forgetting again in the finally block lets later
            // tests find the real one.
            PocketSphinxNative.ForgetForTests();
            PocketSphinxNative.DecoderFiles = new[] { "libzib-no-such-recogniser.so" };
            using var log = Log.Capture();
            using var r = new PocketSphinxRecognizer(() => new WavFileInput(new short[10], paced: false));
            rec.Attach(r);
            r.InitializeWithBundleDirectory(SpeechFixture.BundleFolder);
            Assert.True(Frames(host, () => rec.InitResult != null));
            Assert.False(rec.InitResult);
            Assert.Contains("speech library not found", r.FailureReason);
            Assert.True(log.Contains("libzib-no-such-recogniser.so"));
        }
        finally
        {
            PocketSphinxNative.DecoderFiles = saved;
            PocketSphinxNative.ForgetForTests();
        }
    }

    /// <summary>
    /// The model folder is good and the audio source is not, which shows that initialisation also
    /// opens the source and reports its error instead of leaving it to the first StartListening.
    /// </summary>
    [Fact]
    public void MissingMicrophoneFailsWithReason()
    {
        var host = new HeadlessHost();
        var rec = new Recorder();
        using var r = new PocketSphinxRecognizer(() => new WavFileInput("/nonexistent/voice.wav", paced: true));
        rec.Attach(r);
        r.InitializeWithBundleDirectory(SpeechFixture.BundleFolder);
        Assert.True(Frames(host, () => rec.InitResult != null));
        Assert.False(rec.InitResult);
        Assert.Contains("/nonexistent/voice.wav", r.FailureReason);
    }

    /// <summary>
    /// Reads just the names of the inputs and opens neither, so the voice file need not exist and
    /// no capture device is needed.
    /// </summary>
    [Fact]
    public void VoiceFileOfTheCommandLineStandsInForTheMicrophone()
    {
        var saved = LaunchOptions.Current;
        try
        {
            LaunchOptions.Current = new LaunchOptions { VoiceFile = "/tmp/voice.wav" };
            using (var file = PocketSphinxRecognizer.DefaultInput()) Assert.Equal("voice file /tmp/voice.wav", file.Name);
            LaunchOptions.Current = new LaunchOptions();
            using (var mic = PocketSphinxRecognizer.DefaultInput()) Assert.Equal("microphone", mic.Name);
        }
        finally { LaunchOptions.Current = saved; }
    }

    /// <summary>
    /// Microphone.Create is a replaceable factory. Its None value still yields a source, one that
    /// calls itself a microphone and refuses to open with a reason, so callers need no null check;
    /// OpenAlCapture.Install then puts the real capture in its place.
    /// </summary>
    [Fact]
    public void WithoutABackendsCaptureTheMicrophoneSaysItCannotOpen()
    {
        var saved = Microphone.Create;
        try
        {
            Microphone.Create = Microphone.None;
            using var mic = Microphone.Create();
            Assert.Equal("microphone", mic.Name);
            Assert.False(mic.Open(out var error));
            Assert.Contains("no microphone", error);

            OpenAlCapture.Install();
            using var capture = Microphone.Create();
            Assert.IsType<OpenAlCapture>(capture);
        }
        finally { Microphone.Create = saved; }
    }

    /// <summary>
    /// Passes on machines with and without a capture device. Where one opens, Read may return 0
    /// because nothing has been captured yet, so just a negative count fails; where none opens, the
    /// error must say why.
    /// </summary>
    [Fact]
    public void MicrophoneOpensOrSaysWhyNot()
    {
        using var mic = new OpenAlCapture();
        if (mic.Open(out var error))
        {
            mic.Start();
            Assert.True(mic.Read(new short[1600]) >= 0);
            mic.Stop();
        }
        else Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Compares the shipped list with one built from the bundle folder, so adding or removing a
    /// model file without renewing the manifest fails here.
    /// </summary>
    [Fact]
    public void ShippedManifestListsTheBundleFiles()
    {
        string text = File.ReadAllText(Path.Combine(Folders.Resources, "sonri-manifest.txt"));
        var files = ModelManifest.Files(text);
        Assert.Equal(ModelManifest.Files(ModelManifest.Build(SpeechFixture.BundleFolder)), files);
        Assert.Contains("replaceWithDestPath/sonriB2sQT-nnet3chain-en-us/phrases.dict", files);
        Assert.Contains("replaceWithDestPath/sonriB2sQT-nnet3chain-en-us/en-us/mdef", files);
        // Entries start with a placeholder for the install folder. Putting the StreamingAssets
        // folder in its place gives the path that must exist, so "replaceWithDestPath/a/b" is
        // looked up as a/b under StreamingAssets.
        foreach (var f in files)
            Assert.True(File.Exists(f.Replace("replaceWithDestPath", Folders.StreamingAssets)), f);
    }
}
