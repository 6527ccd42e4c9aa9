using Kivo.Trellan;
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.shell;

public sealed class ConfigTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("zibworks-config-").FullName;
    private readonly string previousData = Folders.PersistentData;
    private readonly LaunchOptions previousOptions = LaunchOptions.Current;

    public ConfigTests()
    {
        _ = new HeadlessHost();
        Folders.PersistentData = dataDir;
    }

    public void Dispose()
    {
        Log.Console = true;
        LaunchOptions.Current = previousOptions;
        Runtime.Reset();
        Folders.PersistentData = previousData;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/", null)]
    [InlineData("https://services.example/kids", null)]
    [InlineData("ftp://services.example/", "only http and https")]
    [InlineData("file:///etc/", "only http and https")]
    [InlineData("http://user:secret@services.example/", "user name or password")]
    [InlineData("http://services.example/?redirect=elsewhere", "query or fragment")]
    [InlineData("services.example", "not an absolute address")]
    [InlineData("local", "./run.sh --services local")]
    public void OnlyAPlainHttpAddressIsTakenAsTheServicesHost(string setting, string problem)
    {
        bool ok = Config.TryParseServicesBase(setting, out _, out string why);
        Assert.Equal(problem == null, ok);
        if (problem != null) Assert.Contains(problem, why);
        if (problem != null) Assert.DoesNotContain("secret", why);
    }

    [Fact]
    public void TheHostComesFromTheCommandLineElseThePreferenceAndEveryAddressIsOnIt()
    {
        Prefs.SetString(Config.ServicesPreference, "http://127.0.0.1:7000/pre/");
        LaunchOptions.Current = new LaunchOptions();
        Config.ReloadSettings();
        Assert.Equal("http://127.0.0.1:7000/pre/localize/auto/", Config.ServiceUrl(Config.LOCALIZE_AUTO_PATH));
        Assert.Equal("http://127.0.0.1:7000/pre/api/trellan/v2/moreapps/", Config.BASE_URL);
        Assert.Equal("http://127.0.0.1:7000/pre/station-images/apps/ABCD-TV.png", JSONToData.StationLogoAddress("abcd-tv"));
        Assert.Null(JSONToData.StationLogoAddress("../x"));
        Assert.True(Config.IsOnServicesHost("http://127.0.0.1:7000/anything"));
        Assert.False(Config.IsOnServicesHost("http://127.0.0.1:7001/anything"));
        Assert.False(Config.IsOnServicesHost("https://127.0.0.1:7000/anything"));

        LaunchOptions.Current = new LaunchOptions { Services = "https://services.example" };
        Config.ReloadSettings();
        Assert.Equal("https://services.example/localize/auto/", Config.ServiceUrl(Config.LOCALIZE_AUTO_PATH));

        using var log = Log.Capture();
        Log.Console = false;
        LaunchOptions.Current = new LaunchOptions { Services = "gopher://services.example" };
        Config.ReloadSettings();
        Assert.Null(Config.ServiceUrl(Config.LOCALIZE_AUTO_PATH));
        Assert.Equal("", Config.BASE_URL);
        Assert.True(log.Contains("Services address from --services is not used"));
    }
}
