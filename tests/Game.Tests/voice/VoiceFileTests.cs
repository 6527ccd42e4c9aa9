/*
 * Checks voice commands that come from WAV recordings instead of a microphone, from reading the
 * list to finishing a level. The first two tests write small recordings and look at the list
 * reader and the sample source by themselves. The last one has a synthetic voice speak the
 * commands, feeds them to a real recogniser and lets the autopilot play level 0-1, once for each
 * of two engines. That test changes static state (launch options, recogniser factory, shared
 * recogniser), which its finally block and the VoiceFixture put back.
 */
using System.Diagnostics;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Game.Tests.voice;

public sealed class VoiceFileTests
{
    /// <summary>
    /// A tenth of a second of silence: 1600 samples at 16000 a second. The list reader needs a real
    /// WAV file, but what it holds does not matter here.
    /// </summary>
    private static string Wav(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        WavAudio.Write16kMono(path, new short[1600]);
        return path;
    }

    [Fact]
    public void ListsGiveRecordingsWithTheirWaitsAndBadLinesAreNamed()
    {
        var dir = Directory.CreateTempSubdirectory("zib-voice-list-").FullName;
        try
        {
            string a = Wav(dir, "a.wav"), b = Wav(dir, "b.wav");
            string list = Path.Combine(dir, "list.txt");
            File.WriteAllText(list, "# commands\n2.5 a.wav\n\n  b.wav   # no wait given\n0 " + a + "\n");
            Assert.True(VoiceFileList.TryRead(new[] { b, list }, out var cues, out var problem), problem);
            // The first cue is the recording given directly, which gets a wait of 1 second. The
            // other three come from the list in its order: the comment and the empty line give
            // nothing, a missing wait becomes 1, names are looked up beside the list, and a full
            // path is kept.
            Assert.Equal(new[] { (b, 1f), (a, 2.5f), (b, 1f), (a, 0f) },
                cues.Select(c => (Path.GetFullPath(c.File), c.Delay)));

            foreach (var (text, says) in new[]
            {
                ("1 missing.wav", "line 1: no recording"),
                ("-3 a.wav", "line 1: the wait must be 0 to 3600 seconds"),
                ("1 list.txt", "is not a WAV recording"),
                ("# nothing", "name no recording"),
            })
            {
                File.WriteAllText(list, text + "\n");
                Assert.False(VoiceFileList.TryRead(new[] { list }, out _, out problem));
                Assert.Contains(says, problem);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void EachListeningSessionHearsTheNextRecordingThenSilence()
    {
        var dir = Directory.CreateTempSubdirectory("zib-voice-seq-").FullName;
        try
        {
            string a = Path.Combine(dir, "a.wav"), b = Path.Combine(dir, "b.wav");
            WavAudio.Write16kMono(a, Enumerable.Repeat((short)100, 10).ToArray());
            WavAudio.Write16kMono(b, Enumerable.Repeat((short)200, 10).ToArray());
            using var seq = new VoiceFileSequence(new List<VoiceCue> { new(a, 1f), new(b, 1f) }, paced: false);
            Assert.True(seq.Open(out var error), error);
            var buffer = new short[20];
            // The recordings hold 10 samples and the buffer 20, so a read must fill the rest with
            // zeros: index 0 has the recording's value and index 15 is silence. The third session
            // has no recording left and still gets 20 samples, all quiet where checked.
            foreach (short expected in new short[] { 100, 200, 0 })
            {
                seq.Start();
                Assert.Equal(20, seq.Read(buffer));
                Assert.Equal(expected, buffer[0]);
                Assert.Equal(0, buffer[15]);
                seq.Stop();
            }
            Assert.False(seq.HasMore);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The phrases spoken by the speech tools' synthetic voice, into the folder.</summary>
    private static void Record(string folder, params string[] texts)
    {
        // The script is found from the assets folder, whose neighbour is tools. It names its files
        // by kind, language and text, so "go" becomes say~en~go.wav, the name the level's list
        // uses.
        string script = Path.GetFullPath(Path.Combine(Folders.Assets, "..", "tools", "speech", "make-recordings.sh"));
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { script, folder, "say", "en" }.Concat(texts)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        Assert.True(p.WaitForExit(60000));
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }

    /// <summary>Frames until the condition holds, at most that many seconds of the clock: the recogniser works on a thread of its own.</summary>
    private static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds)
    {
        // The condition is tested before the first frame, so one that already holds runs no frame.
        // The short sleep leaves time to the recogniser's thread, which means the number of frames
        // differs from run to run.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    [Theory]
    [InlineData(VoiceEngines.PocketSphinx)]
    [InlineData(VoiceEngines.Classifier)]
    public void ALevelIsPlayedToItsFinishByRecordedCommandsAndADisabledCommandDoesNothing(string engine)
    {
        Assert.SkipWhen(!File.Exists("/usr/bin/espeak-ng"), "espeak-ng is not installed (tools/setup-system.sh installs it)");
        Assert.SkipUnless(ModelBundle.Open(VoicePhrases.BundleFolder, out var why) != null, "the speech model cannot be read: " + why);
        using var fx = new VoiceFixture();
        string rec = Path.Combine(fx.Folder, "recordings");
        Record(rec, "action", "forward", "go");
        // At the start only forward and boost are on: the first ACTION must leave the robot standing.
        string list = Path.Combine(rec, "level.txt");
        // Every listening session takes the next line, so the order here is the order of the
        // commands: ACTION, FORWARD, then twelve times GO for what the robot meets on the way.
        File.WriteAllLines(list, new[] { "0.5 say~en~action.wav", "0.5 say~en~forward.wav" }.Concat(Enumerable.Repeat("0.5 say~en~go.wav", 12)));
        // The engine as a grown-up picks it on the command line.
        LaunchOptions.Current = new LaunchOptions { Headless = true, Autoplay = true, VoiceFiles = { list }, VoiceEngine = engine };
        // This must come after the fixture is built, because its constructor installs the fake
        // recogniser. The fixture's Dispose restores the earlier factory.
        SonriASRInitialize.CreateRecognizer = input => VoiceEngines.Create(VoiceEngines.Chosen, input);
        try
        {
            var setup = SonriASRInitialize.Load();
            Assert.True(RunUntil(fx.Host, () => setup.isInitialized, 60));
            Assert.True(SonriASRManager.CheckPermissions(), setup.Unavailable);
            // Proves that the engine asked for is the one running, so the two cases do not test
            // the same recogniser twice.
            Assert.Equal(engine == VoiceEngines.Classifier ? typeof(Zibworks.Engine.Speech.Classifier.CommandClassifier) : typeof(PocketSphinxRecognizer),
                SpeechRecognizers.Shared.GetType());
            GameStartup.RegisterScenes();
            fx.Host.LoadScene("0-1");
            fx.Host.Frame();
            var robot = Player.instance;
            var start = robot.Transform.Position;

            // Waits until ACTION has really been recognised; otherwise the robot would stand still
            // merely because nothing had been heard yet. The half second that follows gives a
            // wrongly accepted command time to move it.
            Assert.True(RunUntil(fx.Host, () => fx.Log.Contains("Sonri FINAL RESULT:ACTION"), 60));
            fx.Host.Seconds(0.5f);
            Assert.Equal(start, robot.Transform.Position);
            Assert.False(robot.isWaitingObstacle);

            // The limit is 180 seconds of the real clock, not of game time. On failure the voice
            // lines of the log show which command was the last one heard.
            Assert.True(RunUntil(fx.Host, () => robot.IsFinished, 180), string.Join("\n", fx.Log.Texts.Where(t => t.Contains("Voice") || t.Contains("Sonri"))));
            Assert.Contains(fx.Log.Texts, t => t.StartsWith("Voice command FORWARD"));
            Assert.Contains(fx.Log.Texts, t => t.StartsWith("Voice command GO (buttons on: ActionButton"));
            Assert.Contains("Level complete: 0-1", fx.Log.Texts);
            Assert.DoesNotContain(fx.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            (SpeechRecognizers.Shared as IDisposable)?.Dispose();
            // The fixture only clears this field and does not dispose what is in it, so the real
            // recogniser has to be disposed here first.
            SpeechRecognizers.Shared = null;
            LaunchOptions.Current = new LaunchOptions();
        }
    }
}
