/*
 * Runs the title scene headless and drives it with taps, keys and direct clicks. The constructor
 * prepares a host, a captured log, a temporary data folder and the scene catalogue; Start then
 * loads the services and the scene and waits until the loader is done. Results are read mostly
 * from process-wide state such as TitleCanvas.instance, LoadController, VoiceDialog.Showing and
 * Application.QuitRequested. That is why Dispose resets the runtime and restores the folder and
 * console logging after each test.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.menus;

/// <summary>The title screen as the game starts it: its screen name, Play, the keys and the quit question.</summary>
public sealed class TitleTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly LogCapture log;
    private readonly DirectoryInfo data;
    private readonly string previousData;

    public TitleTests()
    {
        host = new HeadlessHost();
        Log.Console = false;
        log = Log.Capture();
        data = Directory.CreateTempSubdirectory("zibworks-title-");
        previousData = Folders.PersistentData;
        Folders.PersistentData = data.FullName;
        GameStartup.RegisterScenes();
        // "Main" may not be built in this checkout; the loader only needs the name to be known.
        if (!SceneCatalogue.Contains(TitleCanvas.NextScene)) SceneCatalogue.Register(TitleCanvas.NextScene, _ => new SceneObject("Main Stand-in"));
    }

    public void Dispose()
    {
        log.Dispose();
        Runtime.Reset();
        Folders.PersistentData = previousData;
        Log.Console = true;
        try { data.Delete(true); } catch (IOException) { }
    }

    /// <summary>
    /// Options and services are set before the scene is asked for, so the title finds them when it
    /// wakes. The waiting has two stages, because LoadController.Load begins only in the Completed
    /// callback: first the scene's load, then the loader's own work. The last 1.5 seconds let the
    /// opening play, after which the tests expect the Play button to be showing.
    /// </summary>
    private TitleCanvas Start(bool autoplay = false)
    {
        LaunchOptions.Current = new LaunchOptions { Scene = TitleScene.SceneName, Autoplay = autoplay };
        AnalyticsManager.Load();
        QuirraSound.Load();
        TutorialManager.Load();
        var load = SceneManager.LoadSceneAsync(TitleScene.SceneName);
        load.Completed += _ => LoadController.Load();
        host.RunUntil(() => load.IsDone, 10000);
        host.RunUntil(() => !LoadController.IsLoadingScene, 3000);
        host.Seconds(1.5f);
        Assert.NotNull(TitleCanvas.instance);
        return TitleCanvas.instance;
    }

    /// <summary>
    /// Single throws when no button, or more than one, carries the name, so a changed layout fails
    /// here and not in a later assertion.
    /// </summary>
    private static ButtonItem Play(TitleCanvas t) => t.Buttons.Single(b => b.SceneObject.Name == TitleCanvas.PlayButtonName);

    /// <summary>
    /// A missing file reads as no lines, so the test fails on its own assertion and not on a file
    /// error.
    /// </summary>
    private string[] AnalyticsLines() => File.Exists(Path.Combine(data.FullName, LocalAnalyticsClient.FileName))
        ? File.ReadAllLines(Path.Combine(data.FullName, LocalAnalyticsClient.FileName)) : Array.Empty<string>();

    /// <summary>Stretched to the window, the title's round sun and clouds went oval on 4:3 and tall screens.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void TheBackgroundKeepsItsProportionsAndCoversTheWindow(int width, int height)
    {
        // The window's size is set before Start so that the scene is laid out for it from the
        // beginning.
        Screen.Width = width;
        Screen.Height = height;
        Start();
        var bg = SceneObject.FindByName("Background").GetComponent<Image>();
        var cam = bg.GetComponentInParent<Canvas>().WorldCamera;
        var c = new Vector3[4];
        bg.RectTransform.GetWorldCorners(c);
        // Corners 0 and 2 are the bottom left and the top right, enough to give the drawn
        // rectangle in screen pixels.
        var min = cam.WorldToScreenPoint(c[0]);
        var max = cam.WorldToScreenPoint(c[2]);
        Assert.True(min.X <= 0.5f && min.Y <= 0.5f && max.X >= width - 0.5f && max.Y >= height - 0.5f,
            $"the background {min}..{max} leaves part of the {width}x{height} window bare");
        // Covering alone would allow stretching, so the drawn ratio of width to height must equal
        // the sprite's to two decimals. With the bottom edge held at zero, what doesn't fit hangs
        // over the sides or the top.
        float drawn = (max.X - min.X) / (max.Y - min.Y), picture = bg.Sprite.Rect.Width / bg.Sprite.Rect.Height;
        Assert.Equal(picture, drawn, 2);
        Assert.InRange(min.Y, -0.5f, 0.5f);   // the ground stays at the bottom
    }

    [Fact]
    public void TheTitleNamesItsScreenSaysHelloAndPlayRollsToMain()
    {
        var title = Start();
        Assert.Contains(AnalyticsLines(), l => l.Contains("\"screen\"") && l.Contains("\"Title\""));
        Assert.True(title.PlayButton.isShowing);
        Assert.Contains(Engine.Audio.AudioSystem.History, e => e.Clip?.Contains("title-intro") == true);
        // The title canvas is drawn through the main camera (the grown-ups' bar lies in front of it).
        var play = Camera.Main.WorldToScreenPoint(Play(title).Transform.Position);
        host.Tap(new Vector2(play.X, play.Y));
        host.RunUntil(() => SceneManager.ActiveSceneName == TitleCanvas.NextScene, 3000);
        Assert.Equal(TitleCanvas.NextScene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void PlayDoesNothingWhileTheMoreAppsViewIsOut()
    {
        var title = Start();
        TitleCanvas.MoreAppsHidden = () => false;
        try
        {
            Engine.Audio.AudioSystem.ClearHistory();
            // The handler is called directly, past any hit testing, so it is the handler itself
            // that must refuse the click.
            title.HandleButtonClick(Play(title));
            host.Seconds(1f);
            Assert.False(LoadController.IsLoadingScene);
            Assert.Equal(TitleScene.SceneName, SceneManager.ActiveSceneName);
            Assert.DoesNotContain(Engine.Audio.AudioSystem.History, e => e.Clip?.Contains("misc-click-1") == true);
        }
        finally { TitleCanvas.MoreAppsHidden = () => true; }
    }

    [Fact]
    public void BackAsksBeforeQuittingCancelKeepsTheGameQuitEndsIt()
    {
        var title = Start();
        host.PressKey(Key.Back);
        Assert.True(title.IsQuitDialogShowing);
        var dialog = VoiceDialog.Showing;
        Assert.Equal(TitleCanvas.QuitTitle, dialog.Title);
        Assert.Equal(TitleCanvas.QuitMessage, dialog.Message);
        Assert.Equal(new[] { "Quit", "Cancel" }, dialog.ButtonLabels);
        // Cancel through a real tap on its button.
        var cancel = dialog.Buttons[1].Transform.Position;
        // The dialog's button positions serve as screen points as they are, while the Play
        // button's has to go through the camera.
        host.Tap(new Vector2(cancel.X, cancel.Y));
        host.Frame(2);
        Assert.False(title.IsQuitDialogShowing);
        Assert.False(Application.QuitRequested);

        // Asking a second time shows that Cancel left the title able to ask again. The button is
        // fetched anew because this may be another dialog.
        host.PressKey(Key.Back);
        var quit = VoiceDialog.Showing.Buttons[0].Transform.Position;
        host.Tap(new Vector2(quit.X, quit.Y));
        host.Frame(2);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void BackDuringASceneLoadAsksNothingAndEnterPlays()
    {
        var title = Start();
        host.PressKey(Key.Enter);
        Assert.True(LoadController.IsLoadingScene);
        // Nothing waits between the two keys, so Back arrives while the load that Enter started is
        // still running.
        host.PressKey(Key.Back);
        // The title may already be gone with its scene, which counts as not asking; the next check
        // covers a dialog from any other source.
        Assert.False(title != null && TitleCanvas.instance != null && TitleCanvas.instance.IsQuitDialogShowing);
        Assert.Null(VoiceDialog.Showing);
    }
}
