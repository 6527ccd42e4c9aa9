using Kivo.Trellan;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.shell;

public class TopBarTests
{
    private sealed class Recorder : IAnalyticsClient
    {
        public readonly List<string> Events = new();
        public void CheckDependencies(Action<bool, string> done) => done(true, "Available");
        public void SetCurrentScreen(string screen, string screenClass) { }
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add(name);
    }

    private static (HeadlessHost Host, TopBarButtonController Bar, Camera Cam, Recorder Analytics) Make()
    {
        var host = new HeadlessHost();
        var rec = new Recorder();
        AnalyticsManager.Client = rec;
        AnalyticsManager.Load();
        var bar = ParentsAreaBuilder.Build();
        host.Frame();
        return (host, bar, SceneObject.FindByName("Trellan Camera").GetComponent<Camera>(), rec);
    }

    private static Vector2 ScreenOf(Camera cam, SceneObject o) => cam.WorldToScreenPoint(o.Transform.Position).XY();

    [Fact]
    public void TheGrownupsButtonSlidesTheParentsViewUpAndThePullButtonSlidesItDown()
    {
        var (host, bar, cam, rec) = Make();
        var button = Assert.Single(bar.buttons);
        Assert.Equal(TopBarButtonType.Parents_Bar, button.type);
        Assert.Equal("Grownups", button.textMesh.Text);
        var view = bar.verticalScrollObjectParents;
        float s = cam.OrthographicSize;
        Assert.Equal(-1 - 2 * s, view.Transform.Position.Y, 3);

        host.Tap(ScreenOf(cam, button.SceneObject) + new Vector2(60, 0));
        Assert.Equal(TopBarButtonController.State.ParentsPushed, bar.state);
        host.Seconds(0.25f);
        Assert.InRange(view.Transform.Position.Y, -1 - 2 * s + 0.5f, -0.1f); // on its way
        host.Seconds(0.3f);
        Assert.Equal(0, view.Transform.Position.Y, 3);

        // A second press while the view is up changes nothing.
        bar.buttons[0].Pressed();
        Assert.Equal(TopBarButtonController.State.ParentsPushed, bar.state);

        host.Tap(ScreenOf(cam, SceneObject.FindByName("Parents Pull Button")));
        Assert.Equal(TopBarButtonController.State.ParentsBeingPulled, bar.state);
        bar.buttons[0].Pressed();
        Assert.Equal(TopBarButtonController.State.ParentsBeingPulled, bar.state);
        host.Seconds(0.8f);
        Assert.Equal(TopBarButtonController.State.AllPulled, bar.state);
        Assert.Equal(-1 - 2 * s, view.Transform.Position.Y, 3);
        Assert.Equal(new[] { "TRELLAN_PARENTS_PUSHED", "TRELLAN_PARENTS_PULLED" }, rec.Events);
    }

    [Fact]
    public void EachSettingIsStoredAndAppliedAtOnce()
    {
        var (host, bar, cam, _) = Make();
        var applied = new List<string>();
        bool mic = false;
        ParentsSettings.ApplySound = v => applied.Add("sound " + v);
        ParentsSettings.ApplyMusic = v => applied.Add("music " + v);
        ParentsSettings.ApplyVoice = on => applied.Add("voice " + on);
        ParentsSettings.ApplyFullScreen = on => applied.Add("full " + on);
        ParentsSettings.MicrophoneGranted = () => mic;
        ParentsSettings.SetMicrophone = on => { mic = on; applied.Add("mic " + on); };
        ForgetSettings();
        try { TapEveryRow(host, cam, applied); }
        finally { ForgetSettings(); } // the preferences are shared with the other tests of this run
    }

    private static void ForgetSettings()
    {
        foreach (var k in new[] { ParentsSettings.SoundPref, ParentsSettings.MusicPref, ParentsSettings.VoicePref, ParentsSettings.OneSwitchPref, ParentsSettings.FullScreenPref })
            Prefs.DeleteKey(k);
    }

    private static void TapEveryRow(HeadlessHost host, Camera cam, List<string> applied)
    {
        var bar = SceneObject.FindObjectOfType<TopBarButtonController>();
        bar.PushParentsView();
        host.Seconds(0.8f);
        var area = SceneObject.FindObjectOfType<ParentsArea>();

        void Tap(string row, string button) =>
            host.Tap(ScreenOf(cam, SceneObject.FindByName("Parents View/Parents Canvas/" + row + " Row/" + button + " Button")));
        Tap("Sound", "−"); Tap("Sound", "−");
        Tap("Music", "+"); Tap("Music", "−");
        Tap("Voice commands", "Change");
        Tap("Microphone", "Change");
        Tap("One switch", "Change");
        Tap("Full screen", "Change");

        Assert.Equal(new[] { "sound 0.9", "sound 0.8", "music 1", "music 0.9", "voice False", "mic True", "full True" }, applied);
        Assert.Equal(8, Prefs.GetInt(ParentsSettings.SoundPref, -1));
        Assert.Equal(9, Prefs.GetInt(ParentsSettings.MusicPref, -1));
        Assert.Equal(0, Prefs.GetInt(ParentsSettings.VoicePref, -1));
        Assert.Equal(1, Prefs.GetInt(ConsoleInput.OneSwitchPref, -1)); // the console reads the same preference
        Assert.Equal(1, Prefs.GetInt(ParentsSettings.FullScreenPref, -1));
        Assert.Equal("80%", area.values["Sound"].Text);
        Assert.Equal("Allowed", area.values["Microphone"].Text);
    }

    [Fact]
    public void ResetProgressNeedsTheGateAndAYesAndKeepsACopyOfTheSave()
    {
        var (host, bar, cam, _) = Make();
        ParentsWiring.Install();
        ParentsGate.opener = new NoBrowser();
        SaveManager.SaveJSON = Engine.Json.JsonNode.NewObject();
        SaveManager.SaveJSON["marker"] = Engine.Json.JsonNode.From("kept");
        Assert.True(SaveManager.SaveGame());
        byte[] before = File.ReadAllBytes(SaveManager.SavePath);
        bar.PushParentsView();
        host.Seconds(0.8f);
        var area = SceneObject.FindObjectOfType<ParentsArea>();
        var gate = SceneObject.FindObjectOfType<ParentsGate>();

        host.Tap(ScreenOf(cam, SceneObject.FindByName("Parents View/Parents Canvas/Reset progress Row/Reset Button")));
        Assert.Equal(ParentsGate.State.Pushed, ParentsGate.state);
        Assert.False(area.confirmRow.ActiveSelf);
        gate.Success(); // the gate's own puzzle is tested with the gate
        Assert.True(area.confirmRow.ActiveSelf);
        area.ConfirmReset(false);
        Assert.Equal(before, File.ReadAllBytes(SaveManager.SavePath));

        area.AskReset(); gate.Success();
        area.ConfirmReset(true);
        Assert.NotNull(area.lastBackup);
        Assert.Equal(before, File.ReadAllBytes(area.lastBackup));
        Assert.NotEqual(before, File.ReadAllBytes(SaveManager.SavePath));
        Assert.False(SaveManager.SaveJSON.ContainsKey("marker"));
        File.Delete(area.lastBackup);
    }

    private sealed class NoBrowser : IUrlOpener { public bool Open(string url) => true; }
}
