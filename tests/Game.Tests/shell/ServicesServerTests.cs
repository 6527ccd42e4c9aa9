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
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        async Task<HttpStatusCode> Get(string path) => (await http.GetAsync(services.Url.TrimEnd('/') + path)).StatusCode;

        Assert.Equal(HttpStatusCode.OK, await Get("/localize/auto/"));
        Assert.Equal(HttpStatusCode.OK, await Get("/localize/zip/12345"));
        Assert.Equal(HttpStatusCode.OK, await Get("/station-images/apps/ZUMO.png"));
        foreach (var path in new[]
                 {
                     "/station-images/apps/..%2F..%2FResources%2FShell%2Fkivo-logo.png",
                     "/station-images/apps/%2E%2E%2Fapps%2FZUMO.png",
                     "/localize/zip/..%2Fauto",
                     "/localize/zip/99999",
                     "/moreapps-images/..%2F..%2Ffonts%2FOFL.txt",
                     "/content/services/localize/auto.json",
                 })
            Assert.True(await Get(path) == HttpStatusCode.NotFound, path);
    }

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
