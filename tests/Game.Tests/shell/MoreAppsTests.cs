using Kivo.Trellan;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Services;

namespace Zibworks.Game.Tests.shell;

/// <summary>
/// The more-apps catalogue in the real shell (top bar, gate, view, corner button) against the local
/// services server over real HTTP: the documents read into blocks, the picture queue, the views and
/// their links. Each wait for the network gives up after a generous real time; nothing is timed.
/// </summary>
public sealed class MoreAppsTests : IDisposable
{
    private readonly LaunchOptions previousOptions = LaunchOptions.Current;
    private readonly LogCapture log;
    private readonly HeadlessHost host;
    private readonly FakeOpener opener = new();
    private readonly AnalyticsRecorder analytics = new();

    public MoreAppsTests()
    {
        host = new HeadlessHost(width: 1280, height: 720);
        log = Log.Capture();
        Log.Console = false;
        AnalyticsManager.Client = analytics;
        AnalyticsManager.Load();
    }

    public void Dispose()
    {
        Log.Console = true;
        log.Dispose();
        LaunchOptions.Current = previousOptions;
        Runtime.Reset();
        Config.ReloadSettings();
    }

    private sealed record Shell(MoreAppsData Data, DataDownloader Downloader, TextureDownloader Pictures, MoreAppsViewController View,
        MoreAppsButton Button, TopBarButtonController Bar, Camera Camera);

    private Shell Start(string services)
    {
        LaunchOptions.Current = new LaunchOptions { Services = services };
        Config.ReloadSettings();
        var bar = ParentsAreaBuilder.Build();
        ParentsGate.opener = opener;
        host.Frame();
        return new Shell(SceneObject.FindObjectOfType<MoreAppsData>(), SceneObject.FindObjectOfType<DataDownloader>(),
            SceneObject.FindObjectOfType<TextureDownloader>(), MoreAppsViewController.instance, SceneObject.FindObjectOfType<MoreAppsButton>(),
            bar, SceneObject.FindByName("Trellan Camera").GetComponent<Camera>());
    }

    /// <summary>Frames until the condition holds; false when the network has not answered in 20 real seconds.</summary>
    private bool Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    private bool CatalogueDone(Shell s) => s.Downloader.request != null && s.Downloader.request.IsDone;
    private bool PicturesDone(Shell s) => s.Data.hasFinishedGeneratingView && s.Pictures.textureQueue.Count == 0 && s.Pictures.numberOfCurrentTextureDownloads == 0;

    private static string Summary(MoreAppsData d) => string.Join(" ", d.viewBlocks.Select(b => (int)b.type + ":" + b.appList.Count));
    private IEnumerable<string> Errors => log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    private static Vector2 ScreenOf(Shell s, Transform t, float dx = 0f, float dy = 0f) => s.Camera.WorldToScreenPoint(t.Position + new Vector3(dx, dy, 0)).XY();

    public static TheoryData<string, string, bool, string> Documents => new()
    {
        // name, blocks (type:apps), broken, logged
        { ServicesServer.DefaultCatalogue, "1:0 3:9 4:9 1:0 5:6", false, null },
        { "broken-missing-keys", "1:0 3:3", false, "has no list of apps and is dropped" },
        { "broken-wrong-types", "3:1", true, JSONToData.BrokenMessage + ": \"moreApps/blocks[2]/apps[4]/title\"" },
        { "broken-unknown-blocks", "1:0 3:2", false, "of type \"split_feature\" is not shown" },
        { ServicesServer.ManyCatalogue, "3:" + JSONToData.MaxAppsPerPanel, false, "lists 5000 apps; the first 60 are shown" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void EachDocumentIsShownAsFarAsItIsSound(string name, string blocks, bool broken, string logged)
    {
        using var services = new LocalServices();
        services.Server.CatalogueName = name;
        var s = Start(services.Url);
        Assert.True(Until(() => CatalogueDone(s) && s.Data.hasFinishedGeneratingView), "the catalogue was read and its view built");
        Assert.Equal(blocks, Summary(s.Data));
        Assert.Equal(Enumerable.Range(0, s.Data.viewBlocks.Count), s.Data.viewBlocks.Select(b => b.index));
        Assert.True(s.Data.hasFinishedPopulatingData);
        Assert.Equal(broken, SceneObject.FindObjectOfType<JSONToData>().moreAppsDataIsBroken);
        if (logged != null) Assert.True(log.Contains(logged), "logged: " + logged);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && !l.Text.Contains(" : ") && !l.Text.Contains("Picture"));

        // The request: the group and this build's platform, made new for every cache on the way.
        var request = services.Requests.First();
        Assert.Matches("^/api/trellan/v2/moreapps/default/android\\?cachebust=[0-9]{1,7}$", request);
        // The corner button springs into the corner once the view is built.
        host.Seconds(2f);
        Assert.Equal(MoreAppsButton.PushState.Pushed, s.Button.pushState);
        Assert.Equal(Vector3.Zero, s.Button.Transform.LocalPosition with { Z = 0 });
    }

    [Fact]
    public void TheSoundCataloguesSettingsAndBlocksAreReadExactly()
    {
        using var services = new LocalServices();
        var s = Start(services.Url);
        Assert.True(Until(() => s.Data.hasFinishedGeneratingView));
        var d = s.Data;
        Assert.Equal(services.Url + "moreapps-images/moreapps-button.png", d.moreAppsButtonImageURL);
        Assert.Equal(services.Url + "moreapps-images/badge-new.png", d.moreAppsButtonBadgeURL);
        Assert.Equal(HexToColor.ColorFromHexString("#e9e2f5"), d.headerColor);
        Assert.Equal(HexToColor.ColorFromHexString("#fff8e7"), d.backgroundColor);
        host.Frame();
        Assert.Equal(d.headerColor, d.headerObject.GetComponent<SpriteRenderer>().Material.Color);
        Assert.Equal(d.backgroundColor, d.backgroundObject.GetComponent<SpriteRenderer>().Material.Color);
        var feature = d.viewBlocks[0];
        Assert.Equal(MoreAppsViewBlock.Type.LargeFeature, feature.type);
        Assert.Equal(services.Url + "moreapps-images/banner-pebble-garden.png", feature.featureImageURL);
        Assert.Equal("https://www.example.com/apps/pebble-garden", feature.featureLinkURL);
        Assert.Equal("Meet Pebble Garden", feature.featureButtonText);
        Assert.Equal(HexToColor.ColorFromHexString("#8ee05a"), feature.featureButtonColor);
        var panel = d.viewBlocks[1];
        Assert.Equal(("Quiet time", "Gentle apps for winding down, with no timers and no scores."), (panel.headerText, panel.descriptionText));
        var app = panel.appList[0];
        Assert.Equal(("Moonlit Choir", "", "https://www.example.com/apps/moonlit-choir", ""), (app.name, app.description, app.linkURL, app.badgeURL));
        Assert.Equal(d.panelTitleColor, panel.panelTitleColor);
        Assert.Equal(services.Url + "moreapps-images/badge-new.png", d.viewBlocks[4].appList[0].badgeURL);

        // The title built again in the same run reads the same answer without asking again.
        var again = MoreAppsBuilder.Build(ParentsAreaBuilder.ShellLayer, s.Camera, s.Bar, null);
        Assert.True(Until(() => again.Data.hasFinishedGeneratingView));
        Assert.Equal(Summary(d), Summary(again.Data));
        Assert.Single(services.Requests, r => r.StartsWith("/api/"));
    }

    [Fact]
    public void ABrokenAppOrSettingIsLeftOutAndTheRestStays()
    {
        using var services = new LocalServices();
        services.Server.CatalogueName = "broken-wrong-types";
        var s = Start(services.Url);
        Assert.True(Until(() => s.Data.hasFinishedGeneratingView));
        // Colours that are not colours fall back to the calm defaults; the button's icon that is no text is no address.
        Assert.Equal(MoreAppsData.DefaultHeaderColor, s.Data.headerColor);
        Assert.Equal(MoreAppsData.DefaultPanelTitleColor, s.Data.panelTitleColor);
        Assert.Equal("", s.Data.moreAppsButtonImageURL);
        var app = Assert.Single(s.Data.viewBlocks[0].appList);
        Assert.Equal("Snail Mail", app.name);
        foreach (var path in new[] { "settings/trellanIcon", "settings/headerColor", "moreApps/blocks[0]/buttonText", "moreApps/blocks[1]/headerText",
                     "moreApps/blocks[2]/apps[0]", "moreApps/blocks[3]" })
            Assert.True(log.Contains(JSONToData.BrokenMessage + ": \"" + path + "\""), path);
    }

    public static TheoryData<ServiceFault, string> Faults => new()
    {
        { ServiceFault.Fail, "500" },
        { ServiceFault.Garbage, "String is not JSON" },
        { ServiceFault.WrongShape, "has no list \"moreApps\"/\"blocks\"" },
        { ServiceFault.Huge, "Answer too large" },
        { ServiceFault.Redirect, "302" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABrokenServiceShowsNothingAndTheShellCarriesOn(ServiceFault fault, string logged)
    {
        using var services = new LocalServices();
        services.Server.CatalogueFault = fault;
        var s = Start(services.Url);
        Assert.True(Until(() => CatalogueDone(s)));
        host.Seconds(1.5f);
        Assert.True(log.Contains(logged), logged);
        Assert.Empty(s.Data.viewBlocks);
        Assert.False(s.Data.hasFinishedGeneratingView);
        Assert.Equal(MoreAppsButton.PushState.Pulled, s.Button.pushState); // never shows
        Assert.Single(services.Requests); // no pictures, and no redirect followed
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Exception"));
        // The rest of the shell works: the grown-ups' view still opens.
        s.Bar.PushParentsView();
        Assert.Equal(TopBarButtonController.State.ParentsPushed, s.Bar.state);
        Assert.True(TitleCanvas.MoreAppsHidden());
    }

    [Fact]
    public void WithoutAServerNothingIsAskedForOrShown()
    {
        var s = Start(null);
        host.Seconds(1f);
        Assert.Null(s.Downloader.request);
        Assert.True(log.Contains("More apps are not requested: no services address is set"));
        Assert.False(s.Data.hasFinishedGeneratingView);
        Assert.Equal(MoreAppsButton.PushState.Pulled, s.Button.pushState);
        var row = SceneObject.FindObjectOfType<MoreAppsRow>();
        Assert.Equal((MoreAppsRow.WaitingText, Button.State.Disabled), (row.valueText.Text, row.button.state));

        Runtime.Reset();
        var closed = Start("http://127.0.0.1:1/");
        Assert.True(Until(() => CatalogueDone(closed)));
        Assert.Contains(Errors, e => e.StartsWith("More apps request http://127.0.0.1:1/api/trellan/v2/moreapps/default/android?cachebust="));
        Assert.Empty(closed.Data.viewBlocks);
    }

    [Fact]
    public void PicturesArriveInQueueOrderTwoAtATimeAndEachReachesItsView()
    {
        using var services = new LocalServices();
        services.Server.ImageFault = ServiceFault.Slow;
        services.Server.SlowDelay = TimeSpan.FromSeconds(0.15);
        var s = Start(services.Url);
        Assert.True(Until(() => s.Data.hasFinishedGeneratingView));
        bool sawTwoWaiting = false;
        Assert.True(Until(() =>
        {
            int running = s.Pictures.started.Count - s.Pictures.finished.Count;
            Assert.InRange(running, 0, 2);
            if (running == 2 && s.Pictures.textureQueue.Count > 0) sawTwoWaiting = true;
            return PicturesDone(s);
        }));
        Assert.True(sawTwoWaiting, "two pictures were fetched at once while the others waited");

        string P(string name) => services.Url + "moreapps-images/" + name + ".png";
        var expected = new List<string> { P("moreapps-button"), P("badge-new"), P("banner-pebble-garden") };
        foreach (var block in s.Data.viewBlocks.Where(b => b.IsPanel || b.type == MoreAppsViewBlock.Type.LargeFeature).Skip(1))
        {
            if (block.type == MoreAppsViewBlock.Type.LargeFeature) { expected.Add(block.featureImageURL); continue; }
            foreach (var app in block.appList)
            {
                expected.Add(app.iconURL);
                if (app.badgeURL != "") expected.Add(app.badgeURL);
            }
        }
        Assert.Equal(expected, s.Pictures.started);
        Assert.Equal(s.Data.PictureCount(), expected.Count);
        Assert.All(s.Pictures.finished, f => Assert.True(f.Shown, f.Info.imageURL));
        var pictures = services.Requests.Where(r => r.StartsWith(ServicesServer.MoreAppsImagesPath)).ToList();
        Assert.Equal(expected.Select(u => new Uri(u).AbsolutePath).Order(), pictures.Order());

        // Every view has its own picture: icons, the three badges, the banners and the button's.
        var icons = s.Data.viewBlocks.Where(b => b.IsPanel).SelectMany(b => b.appList).ToList();
        Assert.All(icons, a => Assert.Equal(256, a.appIconView.iconTexture.Width));
        Assert.Equal(3, icons.Count(a => a.appIconView.badgeObject.ActiveSelf));
        Assert.Equal(1200, s.Data.viewBlocks[0].largeFeatureView.shownTexture.Width);
        Assert.NotNull(s.Button.iconTexture);
        Assert.True(s.Button.badgeObject.ActiveSelf);
        Assert.True(s.Data.hasFinishedPopulatingMoreAppsButtonTexture);
        Assert.Equal(FilterMode.Bilinear, s.Button.iconTexture.FilterMode);
    }

    [Fact]
    public void PicturesThatFailAreLoggedWithTheirAddressAndTheQueueGoesOn()
    {
        using var services = new LocalServices();
        services.Server.CatalogueName = "broken-pictures";
        var s = Start(services.Url);
        Assert.True(Until(() => PicturesDone(s)));
        string B(string kind) => services.Url + "moreapps-broken/" + kind + ".png";
        var expected = new (string Error, string Url)[]
        {
            ("Not a PNG or JPEG picture", B("text")),
            ("100000 x 100000 pixels", B("giant")),
            ("Not a PNG or JPEG picture", B("text")),
            ("cannot be decoded", B("truncated")),
            ("Not a PNG or JPEG picture (0 bytes)", B("empty")),
            ("Answer too large", B("huge")),
            ("404", services.Url + "moreapps-images/no-such-icon.png"),
            ("not on the services host", "http://elsewhere.invalid/icon.png"),
            ("only http(s)", "file:///etc/passwd"),
        };
        foreach (var (error, url) in expected)
            Assert.Contains(Errors, e => e.Contains(error) && e.EndsWith(" : " + url));
        var apps = s.Data.viewBlocks[1].appList;
        Assert.All(apps.Take(6), a => Assert.Null(a.appIconView.iconTexture)); // placeholders stay
        Assert.NotNull(apps[6].appIconView.iconTexture);
        Assert.False(apps[1].appIconView.badgeObject.ActiveSelf);
        Assert.Null(s.Data.viewBlocks[0].largeFeatureView.shownTexture);
        Assert.DoesNotContain(services.Requests, r => r.Contains("elsewhere") || r.Contains("passwd"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Exception"));
    }

    [Fact]
    public void LinksGoThroughTheGateAndAreCountedAndTheViewSlidesAwayAgain()
    {
        using var services = new LocalServices();
        var s = Start(services.Url);
        Assert.True(Until(() => s.Data.hasFinishedGeneratingView));
        host.Seconds(2f);

        // While a top-bar view is up the corner button does nothing.
        s.Bar.PushParentsView();
        host.Seconds(0.6f);
        host.Tap(ScreenOf(s, s.Button.Transform, -1.2f, 1.2f));
        Assert.Equal(MoreAppsViewController.State.Pulled, s.View.state);
        Assert.False(s.Button.iconObject.ActiveSelf); // and it is out of sight meanwhile
        // The "More apps" row inside the grown-ups' view opens it: that view slides away first.
        Assert.True(MoreAppsViewController.Ready);
        var row = SceneObject.FindObjectOfType<MoreAppsRow>();
        Assert.Equal(MoreAppsRow.ReadyText, row.valueText.Text);
        host.Tap(ScreenOf(s, row.button.Transform));
        Assert.Equal(TopBarButtonController.State.ParentsBeingPulled, s.Bar.state);
        Assert.Equal(MoreAppsViewController.State.Pulled, s.View.state);
        Assert.True(Until(() => s.View.state == MoreAppsViewController.State.BeingPushed));
        Assert.Equal(TopBarButtonController.State.AllPulled, s.Bar.state);
        Assert.True(Until(() => s.View.state == MoreAppsViewController.State.Pushed));
        s.View.Pull();
        Assert.True(Until(() => s.View.state == MoreAppsViewController.State.Pulled));
        Assert.True(s.Button.iconObject.ActiveSelf);

        // A quick finger: down and up within one frame.
        host.QuickTap(ScreenOf(s, s.Button.Transform, -1.2f, 1.2f));
        Assert.Equal(MoreAppsViewController.State.BeingPushed, s.View.state);
        Assert.False(TitleCanvas.MoreAppsHidden());
        host.Seconds(0.6f);
        Assert.Equal(MoreAppsViewController.State.Pushed, s.View.state);
        Assert.Contains("TRELLAN_MORE_APPS_PUSHED", analytics.Events);
        // Pushes of the top bar wait while the catalogue is up.
        s.Bar.PushParentsView();
        Assert.True(log.Contains("moreAppsViewController Conflict"));

        // An app icon: the gate first, the store page only after it.
        var first = s.Data.viewBlocks[1].appList[0].appIconView;
        host.Tap(ScreenOf(s, first.Transform, 0f, -0.8f));
        Assert.Equal(ParentsGate.State.Pushed, ParentsGate.state);
        Assert.Empty(opener.Opened);
        Assert.Contains("TRELLAN_APP_ICON_CLICKED APP_NAME=Moonlit Choir URL=https://www.example.com/apps/moonlit-choir BLOCK_INDEX=1 PANEL_INDEX=0 APP_INDEX=0", analytics.Events);
        SceneObject.FindObjectOfType<ParentsGate>().Success();
        Assert.Equal(new[] { "https://www.example.com/apps/moonlit-choir" }, opener.Opened);
        host.Seconds(1f);

        // The feature banner likewise.
        var banner = s.Data.viewBlocks[0].largeFeatureView;
        host.Tap(ScreenOf(s, banner.Transform, 0f, -2f));
        Assert.Equal(ParentsGate.State.Pushed, ParentsGate.state);
        Assert.Contains("TRELLAN_LARGE_FEATURE_CLICKED URL=https://www.example.com/apps/pebble-garden BLOCK_INDEX=0", analytics.Events);
        SceneObject.FindObjectOfType<ParentsGate>().Success();
        Assert.Equal("https://www.example.com/apps/pebble-garden", opener.Opened.Last());
        host.Seconds(1f);

        // Only the page shown takes presses.
        var panel = s.Data.viewBlocks[1].panelView;
        panel.carousel.GoToPanel(1);
        var buttons = panel.appIconViews.Select(v => v.GetComponent<URLButton>()).ToList();
        Assert.All(buttons, b => Assert.Equal(b.panelIndex == 1 ? Button.State.Enabled : Button.State.Disabled, b.state));

        // The pull button slides it down; then the title's buttons work again.
        host.Tap(ScreenOf(s, SceneObject.FindByName("More Apps Pull Button").Transform));
        Assert.Equal(MoreAppsViewController.State.BeingPulled, s.View.state);
        host.Seconds(0.8f);
        Assert.Equal(MoreAppsViewController.State.Pulled, s.View.state);
        Assert.Contains("TRELLAN_MORE_APPS_PULLED", analytics.Events);
        Assert.True(TitleCanvas.MoreAppsHidden());
    }
}
