using Kivo.Trellan;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.shell;

/// <summary>
/// A grown-up on the title, by pointer alone: pulls the bar down, turns the sound and music down and voice
/// commands off, opens the website through the gate; everything they changed is applied, kept and logged.
/// </summary>
public sealed class GrownupsFlowTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("zibworks-grownups-");
    private readonly string previousData = Folders.PersistentData;
    private readonly LogCapture log;

    public GrownupsFlowTests()
    {
        Log.Console = false;
        log = Log.Capture();
        Folders.PersistentData = data.FullName;
        GameStartup.RegisterScenes();
        ForgetSettings();
    }

    public void Dispose()
    {
        ForgetSettings(); // the preferences are shared with the rest of the run
        log.Dispose();
        Runtime.Reset();
        Folders.PersistentData = previousData;
        Log.Console = true;
        try { data.Delete(true); } catch (IOException) { }
    }

    private static void ForgetSettings()
    {
        foreach (var k in new[] { ParentsSettings.SoundPref, ParentsSettings.MusicPref, ParentsSettings.VoicePref })
            Prefs.DeleteKey(k);
    }

    private static Camera Shell => SceneObject.FindByName("Trellan Camera").GetComponent<Camera>();
    private static Vector2 At(SceneObject o) => Shell.WorldToScreenPoint(o.Transform.Position).XY();

    private static SceneObject RowButton(string row, string button)
    {
        var (heading, _) = ParentsAreaBuilder.Groups.Single(g => g.Rows.Contains(row));
        return SceneObject.FindByName("Parents View/Parents Canvas/List/" + heading + " Column/" + row + " Row/" + button + " Button");
    }

    [Fact]
    public void AGrownUpChangesTheSettingsAndOpensTheWebsiteThroughTheGate()
    {
        LaunchOptions.Current = new LaunchOptions { Scene = TitleScene.SceneName };
        AnalyticsManager.Load();
        QuirraSound.Load();
        TutorialManager.Load();
        ParentsWiring.Install();
        var opener = new FakeOpener();
        ParentsGate.opener = opener;
        var load = SceneManager.LoadSceneAsync(TitleScene.SceneName);
        load.Completed += _ => LoadController.Load();
        host.RunUntil(() => load.IsDone, 10000);
        host.RunUntil(() => !LoadController.IsLoadingScene, 3000);
        host.Seconds(1f);

        var bar = SceneObject.FindObjectOfType<TopBarButtonController>();
        var pill = Assert.Single(bar.buttons);
        host.Tap(At(pill.centerBox.SceneObject));
        host.Seconds(0.9f);
        Assert.Equal(TopBarButtonController.State.ParentsPushed, bar.state);

        host.Tap(At(RowButton("Sound", "−")));
        host.Tap(At(RowButton("Sound", "−")));
        host.Tap(At(RowButton("Music", "−")));
        host.Tap(At(RowButton("Voice commands", "Change")));
        Assert.Equal(0.8f, QuirraSound.instance.GetSFXChannelVolume(), 2);
        Assert.Equal(0.8f, QuirraSound.instance.GetVOChannelVolume(), 2);
        Assert.Equal(0.9f, QuirraSound.instance.GetMusicChannelVolume(), 2);
        Assert.False(VoiceCommands.IsOn);
        Assert.Equal(8, Prefs.GetInt(ParentsSettings.SoundPref, -1));

        // The website: the gate first, solved by a drag of the named shape into the named corner.
        host.Tap(At(RowButton("Our website", "Visit")));
        var gate = SceneObject.FindObjectOfType<ParentsGate>();
        Assert.Equal(ParentsGate.State.Pushed, ParentsGate.state);
        Assert.Empty(opener.Opened);
        var shape = new[] { gate.leftToken, gate.centerToken, gate.rightToken }.Single(t => t.tokenType == gate.targetTokenType);
        int c = Screen.Width / 8;
        var corner = gate.direction switch
        {
            ParentsGate.Direction.TopLeft => new Vector2(c / 2, Screen.Height - c / 2),
            ParentsGate.Direction.TopRight => new Vector2(Screen.Width - c / 2, Screen.Height - c / 2),
            ParentsGate.Direction.BottomLeft => new Vector2(c / 2, c / 2),
            _ => new Vector2(Screen.Width - c / 2, c / 2),
        };
        var from = At(shape.SceneObject);
        host.PointerDown(from); host.Frame();
        host.PointerMove((from + corner) / 2); host.Frame();
        host.PointerMove(corner); host.Frame();
        host.PointerUp(corner); host.Frame();
        Assert.Equal(new[] { ParentsArea.WebsiteUrl }, opener.Opened);
        Assert.Equal(ParentsGate.State.Pulled, ParentsGate.state);

        host.Tap(At(SceneObject.FindByName("Parents View/Header/Pull Button")));
        host.Seconds(0.9f);
        Assert.Equal(TopBarButtonController.State.AllPulled, bar.state);
        string analytics = File.ReadAllText(Path.Combine(data.FullName, LocalAnalyticsClient.FileName));
        foreach (var e in new[] { "TRELLAN_PARENTS_PUSHED", "TRELLAN_PARENT_GATE_PUSHED", "TRELLAN_PARENT_GATE_SUCCESS", "TRELLAN_PARENTS_PULLED" })
            Assert.Contains(e, analytics);
    }
}
