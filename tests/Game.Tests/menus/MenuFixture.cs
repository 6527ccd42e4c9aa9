using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.menus;

/// <summary>
/// The game's services over a data folder of the test's own, and the main scene started the way the
/// game starts a scene: the services, the scene, then the loader's set-up, which loads the menu's sound sets.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public readonly DirectoryInfo Dir;
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    private readonly string oldData = Folders.PersistentData;

    /// <param name="analytics">Whether the analytics client writes its file into the data folder.</param>
    public MenuFixture(string prefix, bool analytics = true)
    {
        Dir = Directory.CreateTempSubdirectory(prefix);
        Host = new HeadlessHost();
        Zibworks.Engine.Platform.Log.Console = false;
        Log = Zibworks.Engine.Platform.Log.Capture();
        Folders.PersistentData = Dir.FullName;
        LaunchOptions.Current = new LaunchOptions { DataDir = Dir.FullName };
        GameStartup.RegisterScenes();
        SaveManager.Load();
        AnalyticsManager.Reset();
        if (analytics) AnalyticsManager.Load();
        QuirraSound.Load();
        TutorialManager.Load();
    }

    /// <summary>Loads the main scene, its sounds heard from here on.</summary>
    public void LoadMain()
    {
        AudioSystem.ClearHistory();
        var load = SceneManager.LoadSceneAsync("Main");
        load.Completed += _ => LoadController.Load();
        Host.RunUntil(() => load.IsDone, 1000);
    }

    public void Dispose()
    {
        Log.Dispose();
        Runtime.Reset();
        Zibworks.Engine.Platform.Log.Console = true;
        LaunchOptions.Current = new LaunchOptions();
        AnalyticsManager.Reset();
        Folders.PersistentData = oldData;
        try { Dir.Delete(recursive: true); } catch (IOException) { }
    }
}
