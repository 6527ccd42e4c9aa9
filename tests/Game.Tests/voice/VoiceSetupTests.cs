/*
 * Checks how voice gets ready: the model bundle is copied to the data folder, the microphone is
 * looked for and permission asked, and the recogniser is started. Each of those tests builds a
 * VoiceFixture, which swaps the static hooks for fakes, then runs frames until the set-up finishes
 * or shows a dialog, presses buttons and runs more frames. In these tests isInitialized means that
 * the set-up has ended, with or without voice; CheckPermissions tells whether voice can be used.
 * As the hooks are static, the fixture must be disposed before another one is made.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;

namespace Zibworks.Game.Tests.voice;

/// <summary>A data folder, preferences, microphone and recogniser of the test's own; all put back afterwards.</summary>
internal sealed class VoiceFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so these fields hold the values from
    /// before the fixture changed them.
    /// </summary>
    private readonly string previousData = Folders.PersistentData;
    private readonly Func<IAudioInput> previousMic = Microphone.Create;
    private readonly Func<bool> previousCanAsk = SonriASRInitialize.CanAsk;
    private readonly Func<Func<IAudioInput>, ISpeechRecognizer> previousCreate = SonriASRInitialize.CreateRecognizer;
    private readonly LaunchOptions previousOptions = LaunchOptions.Current;
    public readonly string Folder = Directory.CreateTempSubdirectory("zibworks-voice-").FullName;
    public readonly HeadlessHost Host = new();
    public readonly FakeRecognizer Recognizer = new();
    public readonly FakeMicrophone Mic = new();
    public readonly LogCapture Log;

    /// <summary>
    /// The factories hand out the fixture's own Mic and Recognizer, so a test can set them up
    /// before the set-up starts and read afterwards what they were told. The audio input offered to
    /// the recogniser is ignored.
    /// </summary>
    public VoiceFixture()
    {
        Folders.PersistentData = Folder;
        LaunchOptions.Current = new LaunchOptions();
        Microphone.Create = () => Mic;
        SonriASRInitialize.CanAsk = () => true;
        SonriASRInitialize.CreateRecognizer = _ => Recognizer;
        SpeechRecognizers.Shared = null;
        // The full name is needed because the field Log hides the class of the same name here.
        Zibworks.Engine.Platform.Log.Console = false;
        Log = Zibworks.Engine.Platform.Log.Capture();
    }

    public void Dispose()
    {
        // A test may already have ended this capture to start its own, so disposing it has to work
        // a second time.
        Log.Dispose();
        Zibworks.Engine.Platform.Log.Console = true;
        // A dialog that a test left open is answered with -1, which is no button's index. This
        // comes before the hooks are restored, so whatever the answer sets off still meets the
        // fakes.
        VoiceDialog.Showing?.Answer(-1);
        Prefs.DeleteKey(VoiceCommands.Pref); // the preferences are shared with the rest of the run
        Runtime.Reset();
        SpeechRecognizers.Shared = null;
        Microphone.Create = previousMic;
        SonriASRInitialize.CanAsk = previousCanAsk;
        SonriASRInitialize.CreateRecognizer = previousCreate;
        LaunchOptions.Current = previousOptions;
        Folders.PersistentData = previousData;
        // The data folder was put back first, so the static path does not point at a deleted
        // folder. A file that cannot be deleted does not fail the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public sealed class VoiceSetupTests
{
    // -- installing the model ------------------------------------------------------------------

    private static (SonriBundleInstaller installer, string shipped) SmallBundle(string root)
    {
        string shipped = Path.Combine(root, "shipped", VoicePhrases.BundleName);
        Directory.CreateDirectory(Path.Combine(shipped, "en-us"));
        File.WriteAllText(Path.Combine(shipped, "phrases.dict"), "GO G OW\n");
        File.WriteAllText(Path.Combine(shipped, "en-us", "mdef"), "model");
        string manifest = ModelManifest.Build(shipped);
        return (new SonriBundleInstaller(Path.Combine(root, "shipped"), Path.Combine(root, "data"), manifest), shipped);
    }

    [Theory]
    [InlineData("fresh")]
    [InlineData("up to date")]
    [InlineData("older version")]
    [InlineData("cut short, no marker")]
    [InlineData("cut short, a file missing")]
    [InlineData("cut short, staging left")]
    public void TheBundleIsInstalledWholeAndOnlyWhenNeeded(string situation)
    {
        using var fx = new VoiceFixture();
        var (installer, _) = SmallBundle(fx.Folder);
        // The shipped bundle lies under the same temporary folder, so the data folder moves one
        // level down to keep source and copy apart.
        Folders.PersistentData = Path.Combine(fx.Folder, "data");
        string bundle = installer.BundleFolder;
        if (situation != "fresh")
        {
            // All situations but "fresh" start from a complete install, which the switch then
            // damages. "up to date" has no case there and stays whole.
            new SonriBundleInstaller(Path.Combine(fx.Folder, "shipped"), Folders.PersistentData, ModelManifest.Build(installer.ShippedFolder)).RunToEnd();
            // This text shows whether the second run copied the file again: it survives if the
            // bundle was kept. It is 8 characters long, like the shipped "GO G OW" with its line
            // end, so the size does not give the change away.
            File.WriteAllText(Path.Combine(bundle, "phrases.dict"), "old copy");
        }
        switch (situation)
        {
            // An install stores version 1, so 2 is simply another number. It is higher, and the
            // bundle must still be copied again: a difference is enough.
            case "older version": Prefs.SetInt(SonriBundleInstaller.VersionPref, 2); break;
            case "cut short, no marker": File.Delete(Path.Combine(bundle, SonriBundleInstaller.CompleteMarker)); break;
            case "cut short, a file missing": File.Delete(Path.Combine(bundle, "en-us", "mdef")); break;
            case "cut short, staging left":
                // The finished bundle is gone and only a half-filled staging folder is left. The
                // next run must neither take "half" into the bundle nor leave the staging folder
                // behind.
                Directory.Delete(bundle, true);
                Directory.CreateDirectory(bundle + SonriBundleInstaller.StagingSuffix);
                File.WriteAllText(Path.Combine(bundle + SonriBundleInstaller.StagingSuffix, "phrases.dict"), "half");
                break;
        }
        // The first install also logged the "Updating" line. A new capture sees only the second
        // run; with the old one the "up to date" case would fail.
        fx.Log.Dispose();
        using var log = Log.Capture();
        installer.RunToEnd();

        Assert.True(installer.Installed);
        Assert.Equal(bundle, installer.UsableFolder);
        Assert.Equal(1, Prefs.GetInt(SonriBundleInstaller.VersionPref));
        Assert.False(Directory.Exists(bundle + SonriBundleInstaller.StagingSuffix));
        Assert.Equal("model", File.ReadAllText(Path.Combine(bundle, "en-us", "mdef")));
        bool keptOld = situation == "up to date";
        Assert.Equal(keptOld ? "old copy" : "GO G OW\n", File.ReadAllText(Path.Combine(bundle, "phrases.dict")));
        Assert.Equal(keptOld, log.Contains("Ignoring Persistant SonriASR Bundle... (Up-to-date)"));
        Assert.Equal(!keptOld, log.Contains("Updating Persistant SonriASR Bundle... (Outdated)"));
    }

    [Fact]
    public void AFileThatCannotBeCopiedLeavesNoHalfBundleAndTheShippedOneIsUsed()
    {
        using var fx = new VoiceFixture();
        var (_, shipped) = SmallBundle(fx.Folder);
        // The manifest has to be built before the file is deleted, or it would not list the file
        // and the copy would succeed.
        string manifest = ModelManifest.Build(shipped);
        File.Delete(Path.Combine(shipped, "en-us", "mdef"));   // listed, but gone
        Folders.PersistentData = Path.Combine(fx.Folder, "data");
        var installer = new SonriBundleInstaller(Path.Combine(fx.Folder, "shipped"), Folders.PersistentData, manifest);
        installer.RunToEnd();

        Assert.False(installer.Installed);
        Assert.Equal(shipped, installer.UsableFolder);
        // Neither a bundle nor a staging folder nor a stored version may remain, so nothing on
        // disk or in the preferences claims that an install took place.
        Assert.False(Directory.Exists(installer.BundleFolder));
        Assert.False(Directory.Exists(installer.BundleFolder + SonriBundleInstaller.StagingSuffix));
        Assert.False(Prefs.HasKey(SonriBundleInstaller.VersionPref));
        Assert.Contains(fx.Log.Texts, t => t.StartsWith("SonriASR File Error: "));
    }

    [Fact]
    public void AManifestEntryOutsideTheBundleIsRefused()
    {
        var root = Zibworks.Engine.Json.JsonNode.NewObject();
        var data = Zibworks.Engine.Json.JsonNode.NewArray();
        // The first entry climbs out of the bundle with "..", the second names another folder, and
        // the third is proper. Refused entries are left out of the list without an exception, and
        // the good one loses its prefix: what remains is "en-us/mdef".
        foreach (var f in new[] { "replaceWithDestPath/" + VoicePhrases.BundleName + "/../../prefs.txt", "replaceWithDestPath/other/x", "replaceWithDestPath/" + VoicePhrases.BundleName + "/en-us/mdef" })
        {
            var e = Zibworks.Engine.Json.JsonNode.NewObject();
            e["file"] = f;
            data.Add(e);
        }
        root["data"] = data;
        // The two folders need not exist, because Files only works out the list and nothing is
        // copied.
        var installer = new SonriBundleInstaller("/src", "/dest", Zibworks.Engine.Json.JsonBinary.ToBase64(root));
        Assert.Equal(new[] { "en-us/mdef" }, installer.Files().Select(f => f.rel));
    }

    // -- the microphone and the recogniser -----------------------------------------------------

    private static SonriASRInitialize StartSetUp(VoiceFixture fx)
    {
        var setup = SonriASRInitialize.Load();
        // The microphone is looked for on a worker: frames go on until the set-up answers.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Ends at whichever comes first: set-up finished, a dialog to answer, or 20 seconds.
        // Running out of time is not reported here, so the caller has to check which state it got.
        while (!setup.isInitialized && VoiceDialog.Showing == null && clock.Elapsed.TotalSeconds < 20)
        {
            fx.Host.Frame();
            Thread.Sleep(1);
        }
        return setup;
    }

    /// <summary>
    /// Index 0 is the dialog's first button and 1 the second. The set-up goes on in later frames,
    /// so callers run the host after a press before they look at the result.
    /// </summary>
    private static void Press(int index)
    {
        Assert.NotNull(VoiceDialog.Showing);
        VoiceDialog.Showing.Buttons[index].Press();
    }

    [Fact]
    public void AllowingTheMicrophoneSetsUpTheRecogniserWithTheGraphAndKeepsTheAnswer()
    {
        using var fx = new VoiceFixture();
        var setup = StartSetUp(fx);
        Assert.Equal(MicrophonePermission.AskMessage, VoiceDialog.Showing.Message);
        Assert.False(setup.isInitialized);
        Press(0);
        fx.Host.Frame();

        Assert.True(setup.isInitialized);
        Assert.Equal("", setup.Unavailable);
        Assert.True(SonriASRManager.CheckPermissions());
        Assert.Equal(1, Prefs.GetInt(MicrophonePermission.Pref, -1));
        // The whole list is compared, so an extra, missing or reordered call fails. The graph has
        // to exist before it is prepared, and the model folder is the copy in the test's data
        // folder, not the shipped one.
        Assert.Equal(new[]
        {
            "log 0", "init " + Path.Combine(fx.Folder, VoicePhrases.BundleName), "metadata True",
            "graph sampleDG " + string.Join("|", VoicePhrases.All), "prepare sampleDG", "recordings False", "vad 1 1", "vad 2 1",
        }, fx.Recognizer.Calls);
        Assert.Contains("Sonri: Creating decoding graph", fx.Log.Texts);
    }

    [Fact]
    public void RefusedTwiceTheGameExplainsOnceThenEndsWithoutVoice()
    {
        using var fx = new VoiceFixture();
        var setup = StartSetUp(fx);
        Press(1);                                       // not now
        // Two frames let the set-up take in the answer and bring up the next dialog. The order is
        // question, "sure?", question again, explanation; only after the last one does the set-up
        // end.
        fx.Host.Frame(2);
        Assert.Equal(SonriASRInitialize.SureTitle, VoiceDialog.Showing.Title);
        Press(0);                                       // try again: asked once more
        fx.Host.Frame(2);
        Assert.Equal(MicrophonePermission.AskMessage, VoiceDialog.Showing.Message);
        Press(1);
        fx.Host.Frame(2);
        Assert.Equal(SonriASRInitialize.UsageTitle, VoiceDialog.Showing.Title);
        Assert.False(setup.isInitialized);
        Press(0);                                       // continue
        fx.Host.Frame();

        Assert.True(setup.isInitialized);
        Assert.NotEqual("", setup.Unavailable);
        Assert.False(SonriASRManager.CheckPermissions());
        // The default of -1 tells "no answer stored" apart from a stored refusal, which is 0.
        Assert.Equal(0, Prefs.GetInt(MicrophonePermission.Pref, -1));
        Assert.DoesNotContain(fx.Recognizer.Calls, c => c.StartsWith("init"));
    }

    [Fact]
    public void SkipEndsSetUpAndAnEarlierRefusalIsNotAskedAgainButCanBeChangedLater()
    {
        using (var fx = new VoiceFixture())
        {
            var setup = StartSetUp(fx);
            Press(1);
            fx.Host.Frame(2);
            Press(1);                                   // skip
            fx.Host.Frame();
            Assert.True(setup.isInitialized);
            Assert.False(SonriASRManager.CheckPermissions());
        }
        using (var fx = new VoiceFixture())
        {
            // The refusal is written directly, so this half does not depend on what the first
            // fixture left in the preferences.
            Prefs.SetInt(MicrophonePermission.Pref, 0);
            var setup = StartSetUp(fx);
            Assert.True(setup.isInitialized);
            Assert.Null(VoiceDialog.Showing);
            Assert.False(SonriASRManager.CheckPermissions());

            // The grown-up turns it on later: voice starts in this run.
            MicrophonePermission.Set(true);
            // One frame is enough because the fake recogniser reports its start within the call
            // itself.
            fx.Host.Frame();
            Assert.True(SonriASRManager.CheckPermissions());
            Assert.Contains("prepare sampleDG", fx.Recognizer.Calls);
        }
    }

    [Fact]
    public void WithoutAMicrophoneNothingIsAskedAndTheGameGoesOnWithoutVoice()
    {
        using var fx = new VoiceFixture();
        // Set before the set-up starts, since the microphone is tried early, before any question
        // is shown.
        fx.Mic.Present = false;
        var setup = StartSetUp(fx);
        Assert.True(setup.isInitialized);
        Assert.Null(VoiceDialog.Showing);
        Assert.Equal("no microphone", setup.Unavailable);
        Assert.False(SonriASRManager.CheckPermissions());
        Assert.Contains(fx.Log.Texts, t => t.StartsWith("No microphone"));
        Assert.Equal(SonriASRInitialize.NoMicrophone, VoiceNotice.Showing?.TextValue);   // the game says so, and goes by
        // The notice leaves by itself after NoticeSeconds of game time; the extra 0.2 seconds
        // keeps the check clear of the exact moment.
        fx.Host.Seconds(SonriASRInitialize.NoticeSeconds + 0.2f);
        Assert.Null(VoiceNotice.Showing);
    }

    [Fact]
    public void ARecogniserThatFailsToStartEndsSetUpWithoutVoice()
    {
        using var fx = new VoiceFixture();
        fx.Recognizer.InitSucceeds = false;
        // With permission already stored no dialog appears, so the failed start is the only thing
        // that can keep voice off.
        Prefs.SetInt(MicrophonePermission.Pref, 1);
        var setup = StartSetUp(fx);
        Assert.True(setup.isInitialized);
        Assert.False(SonriASRManager.CheckPermissions());
        Assert.Contains(fx.Log.Texts, t => t.StartsWith("SonriASR SDK was not initialized properly"));
    }

    [Fact]
    public void WithVoiceCommandsSwitchedOffNothingIsAskedUntilAGrownUpSwitchesThemOn()
    {
        using var fx = new VoiceFixture();
        VoiceCommands.Set(false);
        var setup = StartSetUp(fx);
        Assert.True(setup.isInitialized);
        Assert.Null(VoiceDialog.Showing);
        // The switch is looked at before the microphone: with voice off the device is not even
        // opened.
        Assert.Equal(0, fx.Mic.Opens);
        Assert.Contains("off", setup.Unavailable);

        // Allowing the microphone alone does not start voice while the switch is off.
        MicrophonePermission.Set(true);
        fx.Host.Frame();
        Assert.DoesNotContain(fx.Recognizer.Calls, c => c.StartsWith("init"));
        Assert.False(SonriASRManager.CheckPermissions());

        VoiceCommands.Set(true);
        // Voice needs both the switch and the permission. The permission was given while the
        // switch was off and is remembered, so turning the switch on starts the recogniser without
        // a question.
        fx.Host.Frame();
        Assert.Contains("prepare sampleDG", fx.Recognizer.Calls);
        Assert.True(SonriASRManager.CheckPermissions());
    }
}
