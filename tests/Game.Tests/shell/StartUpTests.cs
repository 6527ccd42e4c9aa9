using Kivo.Trellan;
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.shell;

public sealed class StartUpTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("zibworks-start-").FullName;
    private readonly string previousData = Folders.PersistentData;
    private readonly LaunchOptions previousOptions = LaunchOptions.Current;

    public void Dispose()
    {
        Log.Console = true;
        LaunchOptions.Current = previousOptions;
        Runtime.Reset();
        Folders.PersistentData = previousData;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void WithNoSceneAskedForTheGameShowsTheSplashAndReachesTheTitleOnTime()
    {
        var host = new HeadlessHost();
        Folders.PersistentData = dataDir;
        LaunchOptions.Current = new LaunchOptions();
        using var log = Log.Capture();
        Log.Console = false;
        GameStartup.RegisterScenes();
        // The title screen is built elsewhere; a bare one stands in where it is not there yet.
        if (!SceneCatalogue.Contains(Config.TITLE_SCREEN_SCENE)) SceneCatalogue.Register(Config.TITLE_SCREEN_SCENE, _ => { });

        GameStartup.Boot(LaunchOptions.Current);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "Splash", 30));
        float shown = Time.Elapsed;
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == Config.TITLE_SCREEN_SCENE, 60 * 10));
        // 1.5 s before the plain ending, 2 s of logos, then the loader's own cover and load.
        Assert.InRange(Time.Elapsed - shown, 3.5f, 6f);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
