/*
 * Plays the splash up to its request for the title scene and checks which ending it chose, when
 * the request came, what was fetched, logged and saved. StartSplash loads the scene for a service
 * address and window size, RunFor advances it, and Run joins the two and notes the start time that
 * Started subtracts. The constructor redirects the data folder, the log and the splash's scene
 * loading, all static state, so the tests never reach a real title scene. Dispose puts the folder,
 * the launch options and the console output back. The failure tests all expect the plain ending at
 * the same moment, whatever went wrong.
 */
using Kivo.Trellan;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Services;

namespace Zibworks.Game.Tests.shell;

/// <summary>
/// The real splash scene against the local services server over real HTTP. Game time is the headless
/// host's fixed step; until the splash's decision point each frame also waits (a little) for running
/// requests, so a busy machine cannot turn a localized run into a plain one.
/// </summary>
public sealed class SplashTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("zibworks-splash-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly string previousData = Folders.PersistentData;
    private readonly LaunchOptions previousOptions = LaunchOptions.Current;
    private readonly HeadlessHost host;
    private readonly LogCapture log;
    /// <summary>
    /// Null means that no scene has been asked for yet; a test that runs the splash twice has to
    /// clear it in between.
    /// </summary>
    private string requested;
    private float requestedAt = -1f;

    public SplashTests()
    {
        host = new HeadlessHost();
        Folders.PersistentData = dataDir;
        log = Log.Capture();
        // Many of these tests provoke errors on purpose, so the lines go to the capture and not to
        // the console.
        Log.Console = false;
        // Takes the place of the scene change: the name and the game time are noted and the splash
        // stays loaded, so its logos and fields can still be read afterwards.
        SplashScreen.LoadScene = (name, fade) =>
        {
            requested = name;
            requestedAt = Time.Elapsed;
        };
    }

    public void Dispose()
    {
        Log.Console = true;
        log.Dispose();
        LaunchOptions.Current = previousOptions;
        Runtime.Reset();
        Folders.PersistentData = previousData;
        // A file that is still held open must not turn a passed test into a failed one.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null address means that no services are set. The window size and the options come before
    /// LoadScene because the scene takes its layout and its address from them.
    /// </summary>
    private SplashScreen StartSplash(string services, int width = 1280, int height = 720)
    {
        Screen.Width = width;
        Screen.Height = height;
        LaunchOptions.Current = new LaunchOptions { Services = services };
        Config.ReloadSettings();
        GameStartup.RegisterScenes();
        host.LoadScene("Splash");
        return SceneObject.FindObjectOfType<SplashScreen>();
    }

    private void RunFor(SplashScreen splash, float seconds)
    {
        // Game time advances in host.Frame and not while sleeping, so waiting for a request does
        // not shift the moments the tests measure.
        float end = Time.Elapsed + seconds;
        var downloader = splash.localizationDataDownloader;
        while (Time.Elapsed < end)
        {
            // At most 30 ms of real time are given to a running request per frame, so a request
            // that never ends slows the test but cannot stop it.
            var until = DateTime.UtcNow.AddMilliseconds(30);
            while (downloader.IsBusy && Time.Elapsed < SplashScreen.ForceTitleScreenSeconds && DateTime.UtcNow < until) Thread.Sleep(1);
            host.Frame();
        }
    }

    /// <summary>
    /// Game seconds from the splash's start to its request for the next scene. Without a request
    /// the result is negative, because requestedAt is still -1, and the range checks fail.
    /// </summary>
    private float Started(SplashScreen splash) => requestedAt - startedAt;
    private float startedAt;

    /// <summary>
    /// The seven seconds by default leave room for the longer ending, which asks for the title at
    /// 5.5.
    /// </summary>
    private SplashScreen Run(string services, float seconds = 7f)
    {
        var splash = StartSplash(services);
        startedAt = Time.Elapsed;
        RunFor(splash, seconds);
        return splash;
    }

    /// <summary>
    /// Evaluated anew at each use, so it includes lines logged after an earlier look.
    /// </summary>
    private IEnumerable<string> Errors => log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    [Fact]
    public void WithTheStationsLogoTheLogosMoveApartAndTheTitleFollowsAfterFourSecondsMore()
    {
        using var services = new LocalServices();
        var splash = Run(services.Url);
        Assert.Equal("localized", splash.chosenEnding);
        Assert.Empty(Errors);
        // Both the order and the number count: first the answer, then one logo, with no repeats.
        Assert.Equal(new[] { "/localize/auto/", "/station-images/apps/PIKO.png" }, services.Requests);
        Assert.True(splash.localizationData.hasDownloadedStationTexture);
        var shown = splash.stationLogo.Find(SplashScreen.QuadName).GetComponent<SpriteRenderer>().Material.MainTexture;
        Assert.Equal((512, 512), (shown.Width, shown.Height));
        Assert.Equal(FilterMode.Bilinear, shown.FilterMode);
        Assert.Equal(-455.1f, splash.kivoLogo.Transform.Position.X, 1);
        Assert.Equal(455.1f, splash.stationLogo.Transform.Position.X, 1);
        Assert.Equal(0.889f, splash.kivoLogo.Transform.LocalScale.X, 3);
        Assert.Equal(0.756f, splash.stationLogo.Transform.LocalScale.Y, 3);
        Assert.Equal("Title", requested);
        // The ending is chosen after 1.5 seconds and the localized one lasts 4 more, giving 5.5;
        // the small margin allows for whole frames.
        Assert.InRange(Started(splash), 5.5f, 5.55f);
        Assert.Equal("PIKO", SaveManager.KivoLocalizationStation);
    }

    [Fact]
    public void LowerCaseCallLettersAskForAnUpperCaseLogoAndAreKeptAsTheyCame()
    {
        // The first station list is empty and has to be passed over, so "piko" becomes station 0.
        // The answer has no state, which must read as an empty text and not as null.
        using var services = new LocalServices("{\"country\":\"US\",\"stations\":[[],[\"piko\",\"x\"]]}");
        var splash = Run(services.Url);
        Assert.Equal("localized", splash.chosenEnding);
        Assert.EndsWith("/station-images/apps/PIKO.png", splash.localizationData.stations[0].imageURL);
        Assert.Equal("/station-images/apps/PIKO.png", services.Requests.Last());
        Assert.Equal("piko", SaveManager.KivoLocalizationStation);
        Assert.Equal("US", splash.localizationData.country);
        Assert.Equal("", splash.localizationData.state);
    }

    /// <summary>
    /// Each row has a name for the failure message, the fault in the answer, the fault in the logo,
    /// and a text expected among the errors. A null text skips that check.
    /// </summary>
    public static TheoryData<string, ServiceFault, ServiceFault, string> Failures => new()
    {
        { "error answer", ServiceFault.Fail, ServiceFault.None, "500" },
        { "garbage answer", ServiceFault.Garbage, ServiceFault.None, "not JSON" },
        { "wrong fields", ServiceFault.WrongShape, ServiceFault.None, "field \"country\"" },
        { "huge answer", ServiceFault.Huge, ServiceFault.None, "Answer too large" },
        { "redirect elsewhere", ServiceFault.Redirect, ServiceFault.None, "302" },
        { "answer never comes", ServiceFault.Hang, ServiceFault.None, null },
        { "logo error", ServiceFault.None, ServiceFault.Fail, "500" },
        { "logo garbage", ServiceFault.None, ServiceFault.Garbage, "is not a PNG" },
        { "logo is a JPEG", ServiceFault.None, ServiceFault.WrongShape, "is not a PNG" },
        { "huge logo", ServiceFault.None, ServiceFault.Huge, "Answer too large" },
        { "logo redirect", ServiceFault.None, ServiceFault.Redirect, "302" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ABrokenServiceEndsInThePlainSplashOnTime(string what, ServiceFault answer, ServiceFault logo, string logged)
    {
        // The faults are set on the server before the splash starts, since its first request goes
        // out during the run.
        using var services = new LocalServices();
        services.Server.LocalizationFault = answer;
        services.Server.ImageFault = logo;
        var splash = Run(services.Url, 4f);
        Assert.True(splash.chosenEnding == "plain", what + ": " + splash.chosenEnding);
        Assert.Equal("Title", requested);
        // The plain ending is chosen at 1.5 seconds and lasts 2, so the title is asked for at 3.5
        // even when an answer never comes.
        Assert.InRange(Started(splash), 3.5f, 3.55f);
        if (logged != null) Assert.Contains(Errors, e => e.Contains(logged));
        // Nothing of a bad answer reaches the console as a control character.
        Assert.DoesNotContain(log.Texts, t => t.Any(c => char.IsControl(c) && c is not ('\n' or '\r' or '\t')));
        Assert.All(services.Requests, r => Assert.True(r is "/localize/auto/" or "/station-images/apps/PIKO.png", r));
        // Once the answer was read the call letters are kept, even when the logo failed.
        Assert.Equal(logo != ServiceFault.None ? "PIKO" : "", SaveManager.KivoLocalizationStation);
    }

    /// <summary>
    /// One bad field refuses the whole answer: with a wrong zipcode the good PIKO beside it is
    /// neither fetched nor saved. The last two rows are valid answers that name no station, so they
    /// end plainly without an error.
    /// </summary>
    [Theory]
    [InlineData("{\"stations\":[[\"../../secret\"]]}", "field \"stations[0][0]\": expected call letters")]
    [InlineData("{\"stations\":[[\"AB?CD\"]]}", "field \"stations[0][0]\"")]
    [InlineData("{\"stations\":[[7]]}", "field \"stations[0][0]\"")]
    [InlineData("{\"stations\":[\"PIKO\"]}", "field \"stations[0]\": expected a list")]
    [InlineData("{\"zipcode\":{},\"stations\":[[\"PIKO\"]]}", "field \"zipcode\"")]
    [InlineData("[[\"PIKO\"]]", "expected an object")]
    [InlineData("{\"stations\":[[]]}", null)]
    [InlineData("{}", null)]
    public void AnAnswerWithABadFieldIsRefusedNamingItAndNoLogoIsAskedFor(string answer, string logged)
    {
        using var services = new LocalServices(answer);
        var splash = Run(services.Url, 4f);
        Assert.Equal("plain", splash.chosenEnding);
        Assert.Equal(new[] { "/localize/auto/" }, services.Requests);
        if (logged != null) Assert.Contains(Errors, e => e.StartsWith("Localization answer: ") && e.Contains(logged));
        else Assert.Empty(Errors);
        Assert.Equal("", SaveManager.KivoLocalizationStation);
        Assert.InRange(Started(splash), 3.5f, 3.55f);
    }

    [Fact]
    public void NoServerOrNoAddressIsThePlainSplashSaidInTheLog()
    {
        // Nothing is expected to listen on port 1, so this request fails on connecting. That is
        // logged as an error, while having no address at all is only required to leave a line in
        // the log.
        var splash = Run("http://127.0.0.1:1/", 4f);
        Assert.Equal("plain", splash.chosenEnding);
        Assert.Contains(Errors, e => e.StartsWith("Localization request http://127.0.0.1:1/localize/auto/ failed"));
        Assert.InRange(Started(splash), 3.5f, 3.55f);

        // Cleared so that the check at the end sees the second run's request and not the one left
        // from the first.
        requested = null;
        var offline = Run(null, 4f);
        Assert.Equal("plain", offline.chosenEnding);
        Assert.True(log.Contains("no services address is set"));
        Assert.Equal("Title", requested);
    }

    /// <summary>
    /// Nine seconds are well past both usual moments, 3.5 and 5.5, yet no title may be asked for.
    /// Once the signal turns true the title follows 2 seconds later, at 11, for either ending.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTitleWaitsForTheSpeechSetUpHoweverLongItTakes(bool localized)
    {
        using var services = localized ? new LocalServices() : null;
        bool speechReady = false;
        SpeechSetupSignal.Register(() => speechReady);
        var splash = StartSplash(services?.Url);
        startedAt = Time.Elapsed;
        RunFor(splash, 9f);
        Assert.Equal(localized ? "localized" : "plain", splash.chosenEnding);
        Assert.Null(requested);
        speechReady = true;
        RunFor(splash, 2.1f);
        Assert.Equal("Title", requested);
        Assert.InRange(Started(splash), 11f, 11.05f);
    }

    /// <summary>
    /// In landscape the logos end side by side, in portrait one above the other. The portrait
    /// scales are the landscape ones times 720 / 1280 = 0.5625: 0.889 becomes 0.5 and 0.756 becomes
    /// 0.425.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, -455.1f, 0f, 455.1f, 0f, 1f, 0.889f, 0.756f)]
    [InlineData(720, 1280, 0f, 175f, 0f, -256f, 0.5625f, 0.5f, 0.425f)]
    public void TheLogosAreLaidOutForTheScreensShape(int width, int height, float kx, float ky, float sx, float sy,
        float kivoStartScale, float kivoScale, float stationScale)
    {
        var splash = StartSplash(null, width, height);
        host.Frame();
        Assert.Equal(new Vector3(kivoStartScale), splash.kivoLogo.Transform.LocalScale);
        Assert.Equal(new Vector3(0.25f), splash.stationLogo.Transform.LocalScale);
        Assert.Equal(kx, splash.kivoLogoTarget.X, 1);
        Assert.Equal(ky, splash.kivoLogoTarget.Y, 1);
        Assert.Equal(sx, splash.stationLogoTarget.X, 1);
        Assert.Equal(sy, splash.stationLogoTarget.Y, 1);
        Assert.Equal(kivoScale, splash.kivoTargetScale.X, 3);
        Assert.Equal(stationScale, splash.stationTargetScale.Z, 3);

        // The publisher's logo fades in over half a second.
        var material = splash.kivoLogo.Find(SplashScreen.QuadName).GetComponent<SpriteRenderer>().Material;
        // Only one frame has run, so the logo must still be nearly invisible.
        Assert.InRange(material.Color.A, 0f, 0.2f);
        host.Seconds(0.55f);
        Assert.Equal(1f, material.Color.A);
    }

    [Fact]
    public void AChildCanPokeThePublishersLogo()
    {
        var splash = StartSplash(null);
        host.Frame();
        // This is the middle of the default 1280 by 720 window, where the publisher's logo stands
        // before the logos move apart.
        host.Tap(new Vector2(640, 360));
        Assert.Equal(1, splash.kivoLogo.GetComponent<SplashLogoButton>().presses);
    }
}
