using System.Text.Json;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.menus;

/// <summary>The main scene's entry panel: the first visit, a later one, and an entry asked for by a flag.</summary>
public sealed class MainPanelTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zibworks-panel-");
    private readonly string oldData = Folders.PersistentData;
    private readonly HeadlessHost host;
    private readonly LogCapture log;

    public MainPanelTests()
    {
        host = new HeadlessHost();
        Log.Console = false;
        log = Log.Capture();
        Folders.PersistentData = dir.FullName;
        LaunchOptions.Current = new LaunchOptions { DataDir = dir.FullName };
        GameStartup.RegisterScenes();
        SaveManager.Load();
        AnalyticsManager.Reset();
        AnalyticsManager.Load();
        QuirraSound.Load();
        TutorialManager.Load();
    }

    public void Dispose()
    {
        log.Dispose();
        Runtime.Reset();
        Log.Console = true;
        LaunchOptions.Current = new LaunchOptions();
        AnalyticsManager.Reset();
        Folders.PersistentData = oldData;
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    private MainCanvas StartMain()
    {
        AudioSystem.ClearHistory();
        var load = SceneManager.LoadSceneAsync("Main");
        load.Completed += _ => LoadController.Load();
        host.RunUntil(() => load.IsDone, 1000);
        host.Frame(2);
        var panel = MainCanvas.instance;
        Assert.NotNull(panel);
        return panel;
    }

    private List<string> Screens()
    {
        var file = Path.Combine(dir.FullName, LocalAnalyticsClient.FileName);
        if (!File.Exists(file)) return new List<string>();
        return File.ReadAllLines(file).Select(l => l.Trim('\uFEFF')).Where(l => l.Length > 0)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "screen")
            .Select(e => e.GetProperty("name").GetString()).ToList();
    }

    [Fact]
    public void TheFirstVisitGoesStraightIntoCustomizationWithItsTutorialAndThePanelIsNeverSeen()
    {
        var panel = StartMain();
        Assert.True(panel.Advanced);
        Assert.Equal(0f, panel.Group.Alpha);
        Assert.False(panel.Group.BlocksRaycasts);

        var tutorials = TutorialManager.instance;
        Assert.True(tutorials.isTutorial && tutorials.CheckCurrentTutorial(MainCanvas.CustomizeTutorial), "the customize tutorial runs");
        var customize = CustomizationCanvas.instance;
        Assert.True(customize.isCustomizing);
        var wheel = LevelSelectCanvas.instance;
        Assert.False(wheel.isWorldSelect);
        Assert.False(wheel.Player.SceneObject.ActiveSelf, "only the customization figure stands on the screen");
        // The figure stands at the dressing spot, whichever screen started first.
        Assert.Equal(new Vector2(125f, 0f), customize.Player.AnchoredPosition);
        Assert.Equal(1.5f, customize.Player.LocalScale.X);
        Assert.Contains(AnalyticsManager.ScreenCustomizeFirstTime, Screens());
        Assert.DoesNotContain(AnalyticsManager.ScreenWorldSelect, Screens());

        host.Seconds(1.5f);
        Assert.False(panel.SceneObject.ActiveSelf, "the title slid away and the panel went");
        Assert.True(panel.TitleRT.AnchoredPosition.X <= -panel.RectTransform.Rect.Width / 2f);
        // Next waits for the tutorial's last step.
        Assert.False(customize.NextButton.SceneObject.ActiveSelf && customize.NextButton.isShowing);
        Assert.Equal(1f, customize.group.Alpha, 2);
    }

    [Fact]
    public void ALaterVisitShowsTheWorldWheelWithTheExploreVoice()
    {
        SaveManager.AddTutorial(MainCanvas.CustomizeTutorial);
        var panel = StartMain();
        host.Seconds(2f);
        var wheel = LevelSelectCanvas.instance;
        Assert.True(wheel.isWorldSelect);
        Assert.True(wheel.Player.SceneObject.ActiveSelf);
        Assert.False(CustomizationCanvas.instance.isCustomizing);
        Assert.False(TutorialManager.instance.isTutorial);
        Assert.Contains(AudioSystem.History, e => e.Clip == "explore-intro");
        Assert.Equal(new[] { AnalyticsManager.ScreenWorldSelect }, Screens());
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnEntryAskedForByAFlagHidesThePanelBeforeItHandsOver()
    {
        // Even on a save that has not seen the customize tutorial, the rewards screen's flag wins.
        SaveManager.OpenWorldSelect = true;
        var panel = StartMain();
        Assert.False(panel.Advanced);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(TutorialManager.instance.isTutorial);
        Assert.False(CustomizationCanvas.instance.isCustomizing);
        Assert.True(LevelSelectCanvas.instance.isWorldSelect);
        Assert.DoesNotContain(AnalyticsManager.ScreenCustomizeFirstTime, Screens());
    }
}
