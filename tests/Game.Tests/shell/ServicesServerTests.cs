/*
 * Starts a LocalServices server on the loopback address and checks over real HTTP which paths it
 * answers, how it fills its own address into the catalogue, and how a control request swaps that
 * catalogue. The last test skips HTTP and calls the file lookup, ServicesServer.File, directly.
 * Each HTTP test owns its server and client and disposes of them at its end.
 */
using System.Net;
using System.Net.Http;
using Zibworks.Services;

namespace Zibworks.Game.Tests.shell;

public class ServicesServerTests
{
    [Fact]
    public async Task ItListensOnLoopbackOnlyAndServesNothingOutsideItsFolders()
    {
        using var services = new LocalServices();
        Assert.StartsWith("http://127.0.0.1:", services.Url);
        // Redirects are not followed, so a redirect would show as its own status and not as that
        // of its target.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        async Task<HttpStatusCode> Get(string path) => (await http.GetAsync(services.Url.TrimEnd('/') + path)).StatusCode;

        Assert.Equal(HttpStatusCode.OK, await Get("/localize/auto/"));
        Assert.Equal(HttpStatusCode.OK, await Get("/localize/zip/12345"));
        Assert.Equal(HttpStatusCode.OK, await Get("/station-images/apps/ZUMO.png"));
        Assert.Equal(HttpStatusCode.OK, await Get("/api/trellan/v2/moreapps/default/android?cachebust=12"));
        Assert.Equal(HttpStatusCode.OK, await Get("/moreapps-images/icon-snail-mail.png"));
        // The slashes are escaped as %2F because the client would otherwise resolve the dots
        // itself and the server would never see them. The list also holds an unknown zip code, a
        // raw content path and a name in the wrong case, which must be refused too.
        foreach (var path in new[]
                 {
                     "/station-images/apps/..%2F..%2FResources%2FShell%2Fkivo-logo.png",
                     "/station-images/apps/%2E%2E%2Fapps%2FZUMO.png",
                     "/localize/zip/..%2Fauto",
                     "/localize/zip/99999",
                     "/moreapps-images/..%2F..%2Ffonts%2FOFL.txt",
                     "/content/services/localize/auto.json",
                     "/api/trellan/v2/moreapps/..%2F..%2Flocalize/auto",
                     "/api/trellan/v2/moreapps/DEFAULT/android",
                     "/moreapps-broken/..%2Fmoreapps-images%2Ficon-snail-mail.png",
                 })
            Assert.True(await Get(path) == HttpStatusCode.NotFound, path);
    }

    [Fact]
    public async Task TheCatalogueHasThisServersAddressAndCanBeSwitchedToABrokenOne()
    {
        using var services = new LocalServices();
        using var http = new HttpClient();
        string catalogue = await http.GetStringAsync(services.Url + "api/trellan/v2/moreapps/default/android");
        Assert.DoesNotContain(ServicesServer.BasePlaceholder, catalogue);
        // The address ends in a slash, so paths are joined to it without one. The placeholder must
        // be replaced by the address of this running server.
        Assert.Contains("\"" + services.Url + "moreapps-images/banner-pebble-garden.png\"", catalogue);

        // An unknown catalogue name is answered with 400. A known one changes what the same
        // catalogue address returns from then on, which the odd link in the last check proves.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(services.Url + "_control/catalogue/no-such-one", null)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(services.Url + "_control/catalogue/broken-wrong-types", null)).StatusCode);
        Assert.Contains("javascript:alert(1)", await http.GetStringAsync(services.Url + "api/trellan/v2/moreapps/default/android"));
    }

    /// <summary>
    /// Parts are joined below the folder, and a result outside it gives null. A rooted part counts
    /// as leaving too, since Path.Combine drops everything in front of it.
    /// </summary>
    [Theory]
    [InlineData("localize", "..", "README.md")]
    [InlineData("..", "..", "etc", "passwd")]
    [InlineData("/etc/passwd")]
    public void FilePartsThatLeaveTheFolderFindNothing(params string[] parts)
    {
        var (content, _) = ServicesServer.DefaultRoots(Tools.Program.RepoRoot);
        Assert.Null(ServicesServer.File(Path.Combine(content, "localize"), parts));
    }
}
