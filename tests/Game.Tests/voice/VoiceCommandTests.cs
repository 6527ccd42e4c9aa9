/*
 * Plays voice commands through a loaded level, with a fake recogniser in place of a real one. The
 * tests raise partial and final results on the fake; SonriASRManager compares the text with its
 * phrases, and a match drives the robot and stops listening. Effects are read from the Player, the
 * GameCanvas, the log and the fake's own state and call counts. Much of this is reached through
 * static instances and preferences, so each test begins with Level and disposes its fixture at the
 * end.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;

namespace Zibworks.Game.Tests.voice;

public sealed class VoiceCommandTests
{
    /// <summary>Level 0-0 with the fake recogniser ready and the microphone allowed; the robot at its start.</summary>
    private static (VoiceFixture fx, SonriASRManager manager) Level()
    {
        // Permission, recogniser and grammar are all in place before LoadScene, so that the level
        // finds voice ready as it starts. The three frames let its objects start before the
        // manager's instance is read.
        var fx = new VoiceFixture();
        Prefs.SetInt(MicrophonePermission.Pref, 1);
        SpeechRecognizers.Shared = fx.Recognizer;
        fx.Recognizer.InitializeWithBundleDirectory("bundle");
        fx.Recognizer.PrepareForListening("sampleDG");
        GameStartup.RegisterScenes();
        fx.Host.LoadScene("0-0");
        fx.Host.Frame(3);
        return (fx, SonriASRManager.instance);
    }

    /// <summary>
    /// Counts the log lines that report a carried-out command; the tests use it to tell one run
    /// from none or two.
    /// </summary>
    private static int Commands(VoiceFixture fx) => fx.Log.Texts.Count(t => t.StartsWith("Voice command "));

    // At the start only the forward and boost buttons are on: the other commands match and end
    // listening, but leave the robot standing, as their buttons would.
    [Theory]
    [InlineData("GO", true, false)]
    [InlineData("FORWARD", true, false)]
    [InlineData("FORWARDS", true, false)]
    [InlineData("BACK", false, false)]
    [InlineData("BACKWARD", false, false)]
    [InlineData("BACKWARDS", false, false)]
    [InlineData("REVERSE", false, false)]
    [InlineData("ACTION", false, false)]
    [InlineData("TEST", false, false)]
    [InlineData("UP", false, false)]
    [InlineData("DOWN", false, false)]
    [InlineData("BOOST", true, true)]
    [InlineData("GOOD WORK", true, true)]
    [InlineData("GREAT WORK", true, true)]
    [InlineData("GOOD JOB", true, true)]
    [InlineData("I LOVE YOU", true, true)]
    public void EveryPhraseDrivesTheRobotAsItsButtonWouldAndEndsListening(string phrase, bool moves, bool boosts)
    {
        var (fx, manager) = Level();
        using (fx)
        {
            var robot = Player.instance;
            var start = robot.Transform.Position;
            fx.Recognizer.StartListening();
            fx.Recognizer.Final(FakeRecognizer.Result(phrase));
            // Read straight after the result, before any simulated time passes, so the boost has
            // to be set by the result itself.
            Assert.Equal(boosts, robot.isSpeedBoost);
            fx.Host.Seconds(1f);

            Assert.Equal(1, fx.Recognizer.Stops);
            // The margin of 0.05 keeps a slight shift of a standing robot from counting as a move.
            Assert.Equal(moves, robot.Transform.Position.X > start.X + 0.05f);
            Assert.Equal(1, Commands(fx));
        }
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "go" fails for its case, while "GO GO" and "FORWARD
    /// UP" fail although they contain valid phrases.
    /// </summary>
    [Theory]
    [InlineData("go")]
    [InlineData("GO GO")]
    [InlineData("FORWARD UP")]
    [InlineData("")]
    public void AnythingButAWholePhraseChangesNothingAndKeepsListening(string text)
    {
        var (fx, manager) = Level();
        using (fx)
        {
            fx.Recognizer.StartListening();
            // Calls the check directly, without a final result, so that listening can end only if
            // CheckText itself stops it.
            Assert.False(manager.CheckText(text));
            fx.Host.Seconds(0.5f);
            Assert.Equal(0, fx.Recognizer.Stops);
            Assert.Equal(RecognizerState.Listening, fx.Recognizer.State);
            Assert.False(Player.instance.isMovingForward);
            Assert.Equal(0, Commands(fx));
        }
    }

    [Fact]
    public void APartialResultThatMatchesRunsItsCommandOnceForTheWholeUtterance()
    {
        var (fx, _) = Level();
        using (fx)
        {
            // Collects the signals in order; the partial and final result of one utterance must
            // add a single Understood between them.
            var seen = new List<VoiceSignal>();
            SonriASRManager.Cue += (cue, _) => seen.Add(cue);
            GameCanvas.instance.ToggleConsoleVoice();      // the bubble sits on the voice plate
            // Gives the console time to finish turning to the voice plate before the bubble is
            // needed.
            fx.Host.Seconds(1.2f);
            fx.Recognizer.StartListening();
            fx.Recognizer.Partial("BOOST");
            Assert.True(Player.instance.isSpeedBoost);
            Assert.Equal(1, fx.Recognizer.Stops);
            // The partial result has already run the command and stopped the recogniser, which
            // then still delivers its final text. Acting on that as well would make the command
            // count 2.
            fx.Recognizer.Final(FakeRecognizer.Result("BOOST"));  // the same utterance, finished after the stop
            fx.Host.Frame();
            Assert.Equal(1, Commands(fx));
            Assert.Equal(new[] { VoiceSignal.Understood }, seen);
            Assert.Contains("Sonri PARTIAL RESULT:BOOST", fx.Log.Texts);
            Assert.Equal("boost", VoiceButtonFeedback.instance.Showing);

            // The next utterance is a command of its own again.
            fx.Recognizer.StartListening();
            // Starting to listen again must clear the "already handled" state of the last
            // utterance, or this result would be swallowed and no NotUnderstood would follow.
            fx.Recognizer.Final(FakeRecognizer.Result("BANANA"));
            fx.Host.Frame();
            Assert.Equal(VoiceSignal.NotUnderstood, seen[^1]);
            Assert.Equal("?", VoiceButtonFeedback.instance.Showing);
            // A tenth of a second past the display time, so the bubble must have emptied itself.
            fx.Host.Seconds(VoiceButtonFeedback.ShowSeconds + 0.1f);
            Assert.Equal("", VoiceButtonFeedback.instance.Showing);
        }
    }

    [Fact]
    public void ConfidenceIsLoggedPerWordButNeverBlocksTheCommand()
    {
        var (fx, _) = Level();
        using (fx)
        {
            var r = FakeRecognizer.Result("GOOD JOB", wordConfidence: 0.5);
            // The tag word raises the logged count to 3, GOOD, JOB and <sil>, and gets its own log
            // line instead of a confidence verdict, whatever its 0.95.
            r.words.Add(new SpeechWord { text = "<sil>", confidence = 0.95, isTag = true });
            fx.Recognizer.StartListening();
            fx.Recognizer.Final(r);
            fx.Host.Frame();
            // Both words were logged as low at 0.5, yet the boost still runs: confidence is
            // reported, not used as a gate.
            Assert.True(Player.instance.isSpeedBoost);
            Assert.Contains("Sonri FINAL RESULT:GOOD JOB, conf: 0.5, numWords: 3", fx.Log.Texts);
            Assert.Equal(new[] { "Word GOOD has LOW confidence", "Word JOB has LOW confidence", "Word <sil> is a tag word" },
                fx.Log.Texts.Where(t => t.StartsWith("Word ")));
            Assert.Contains("reset adaptation", fx.Recognizer.Calls);
        }
    }

    [Fact]
    public void AnInterruptionWhileListeningEndsListeningAndTheButtonComesBack()
    {
        var (fx, _) = Level();
        using (fx)
        {
            var canvas = GameCanvas.instance;
            fx.Recognizer.StartListening();
            fx.Host.Frame();
            Assert.True(canvas.isListening);
            // The order follows a real interruption: audio is taken away, the recogniser closes
            // with an empty result, and only when the interruption ends is the app ready to listen
            // again.
            fx.Recognizer.NotifyAudioInterruption(true);
            fx.Recognizer.Final(new SpeechResult());
            fx.Host.Frame();
            Assert.False(canvas.isListening);
            Assert.Contains("Unwinding app audio", fx.Log.Texts);
            fx.Recognizer.NotifyAudioInterruption(false);
            Assert.Contains("App ready to listen again...", fx.Log.Texts);
            Assert.Equal(RecognizerState.ReadyToListen, fx.Recognizer.State);
        }
    }

    [Fact]
    public void WithoutTheMicrophoneAllowedThereIsNoVoiceEvenWithARecogniser()
    {
        var (fx, _) = Level();
        using (fx)
        {
            Assert.True(SonriASRManager.CheckPermissions());
            Prefs.SetInt(MicrophonePermission.Pref, 0);
            // The recogniser stays initialised, so the permission alone turns the answer from true
            // to false. It also shows that the check follows the preference as it changes, not a
            // value kept from level start.
            Assert.True(fx.Recognizer.IsInitialized);
            Assert.False(SonriASRManager.CheckPermissions());
            Assert.False(SaveManager.CheckPermissions());
        }
    }

    [Fact]
    public void VoiceSwitchedOffLeavesTheVoiceModeAtOnceAndSwitchedOnOffersItAgain()
    {
        var (fx, _) = Level();
        using (fx)
        {
            var console = GameCanvas.instance;
            // The button's parent object is what gets hidden, so its own active flag is the one to
            // watch.
            var toggle = console.ToggleButton.Transform.Parent.SceneObject;
            Assert.True(toggle.ActiveSelf);
            console.ToggleConsoleVoice();
            fx.Host.Seconds(1.2f);
            console.ToggleListening();
            Assert.Equal(RecognizerState.Listening, fx.Recognizer.State);

            VoiceCommands.Set(false);
            // No frame runs between the switch and this check, so the stop has to happen inside
            // Set. The state is FinalProcessing, not ReadyToListen, because the fake has not yet
            // delivered a final result.
            Assert.Equal(RecognizerState.FinalProcessing, fx.Recognizer.State); // the microphone is let go at once
            // Time for the console to turn back from the voice plate to the controls.
            fx.Host.Seconds(1.2f);
            Assert.Equal(GameCanvas.ControlsMode, console.consoleMode);
            Assert.False(toggle.ActiveSelf);
            // The microphone permission is still 1 here; switching voice off is enough by itself
            // to make both this and the permission check below false.
            Assert.False(ConsoleServices.Voice.Exists);
            Assert.False(SaveManager.CheckPermissions());

            VoiceCommands.Set(true);
            fx.Host.Frame();
            Assert.True(toggle.ActiveSelf);
            Assert.True(ConsoleServices.Voice.Exists);
        }
    }
}
