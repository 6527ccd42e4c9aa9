using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zibworks.Services;

/// <summary>
/// A stand-in for the publisher's web services, for development and tests: answers the localization
/// requests, the station logos and the more-apps catalogue with its pictures from files, on 127.0.0.1
/// only, on a free port unless one is given. Request paths never name a file directly: each route
/// accepts only a name of a fixed pattern, and the file must lie inside its folder. Each service can
/// be told to misbehave (<see cref="ServiceFault"/>).
/// </summary>
public sealed partial class ServicesServer : IAsyncDisposable
{
    public const string AutoPath = "/localize/auto/";
    public const string ZipPath = "/localize/zip/";
    public const string StationImagesPath = "/station-images/apps/";
    public const string MoreAppsPath = "/api/trellan/v2/moreapps/";
    public const string MoreAppsImagesPath = "/moreapps-images/";
    public const int HugeBytes = 8 * 1024 * 1024;

    private readonly WebApplication app;
    private readonly string contentRoot;
    private readonly string imagesRoot;

    public string BaseUrl { get; private set; }
    public ServiceFault LocalizationFault { get; set; }
    public ServiceFault ImageFault { get; set; }
    public ServiceFault CatalogueFault { get; set; }
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>Every request's path and query, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    [GeneratedRegex("^[0-9]{3,10}$")] private static partial Regex ZipPattern();
    [GeneratedRegex("^[A-Z0-9-]{1,16}\\.png$")] private static partial Regex StationFilePattern();
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.(png|jpg)$")] private static partial Regex PictureFilePattern();

    private ServicesServer(WebApplication app, string contentRoot, string imagesRoot)
    {
        this.app = app;
        this.contentRoot = contentRoot;
        this.imagesRoot = imagesRoot;
    }

    /// <summary>The repository's folders: answers in content/services, pictures built into assets/Services.</summary>
    public static (string Content, string Images) DefaultRoots(string repoRoot) =>
        (Path.Combine(repoRoot, "content", "services"), Path.Combine(repoRoot, "assets", "Services"));

    public static async Task<ServicesServer> StartAsync(string contentRoot, string imagesRoot, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new ServicesServer(app, Path.GetFullPath(contentRoot), Path.GetFullPath(imagesRoot));
        server.MapRoutes();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/') + "/";
        return server;
    }

    private void MapRoutes()
    {
        app.Use(async (ctx, next) =>
        {
            Requests.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
            await next();
        });
        app.MapGet(AutoPath, ctx => Answer(ctx, LocalizationFault, Json, File(contentRoot, "localize", "auto.json")));
        app.MapGet(ZipPath + "{zip}", (HttpContext ctx, string zip) =>
            Answer(ctx, LocalizationFault, Json, ZipPattern().IsMatch(zip) ? File(contentRoot, "localize", "zip", zip + ".json") : null));
        app.MapGet(StationImagesPath + "{file}", (HttpContext ctx, string file) =>
            Answer(ctx, ImageFault, Png, StationFilePattern().IsMatch(file) ? File(imagesRoot, "station-images", "apps", file) : null));
        app.MapGet(MoreAppsPath, ctx => Answer(ctx, CatalogueFault, Json, File(contentRoot, "moreapps", "catalogue.json")));
        app.MapGet(MoreAppsImagesPath + "{file}", (HttpContext ctx, string file) =>
            Answer(ctx, ImageFault, file.EndsWith(".jpg", StringComparison.Ordinal) ? "image/jpeg" : Png,
                PictureFilePattern().IsMatch(file) ? File(imagesRoot, "moreapps-images", file) : null));
        // Switching a fault while the game runs: POST /_control/fault/localization/slow (loopback only, like everything here).
        app.MapPost("/_control/fault/{service}/{kind}", (string service, string kind) =>
        {
            if (!Enum.TryParse<ServiceFault>(kind, ignoreCase: true, out var fault)) return Results.BadRequest("unknown fault: " + kind);
            switch (service)
            {
                case "localization": LocalizationFault = fault; break;
                case "images": ImageFault = fault; break;
                case "catalogue": CatalogueFault = fault; break;
                default: return Results.BadRequest("unknown service: " + service);
            }
            return Results.Text(service + " " + fault + "\n");
        });
        app.MapFallback(ctx =>
        {
            ctx.Response.StatusCode = 404;
            return ctx.Response.WriteAsync("not found\n");
        });
    }

    private const string Json = "application/json";
    private const string Png = "image/png";

    /// <summary>A file inside <paramref name="root"/>, or null when the parts lead anywhere else or to nothing.</summary>
    public static string File(string root, params string[] parts)
    {
        string full = Path.GetFullPath(Path.Combine(new[] { root }.Concat(parts).ToArray()));
        string inside = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal)) return null;
        var info = new FileInfo(full);
        if (!info.Exists || info.LinkTarget != null) return null;
        return full;
    }

    private async Task Answer(HttpContext ctx, ServiceFault fault, string contentType, string file)
    {
        var aborted = ctx.RequestAborted;
        try
        {
            switch (fault)
            {
                case ServiceFault.Slow:
                    await Task.Delay(SlowDelay, aborted);
                    break;
                case ServiceFault.Hang:
                    await Task.Delay(Timeout.Infinite, aborted);
                    return;
                case ServiceFault.Fail:
                    ctx.Response.StatusCode = 500;
                    await ctx.Response.WriteAsync("the service is having a bad day\n", aborted);
                    return;
                case ServiceFault.Garbage:
                    ctx.Response.ContentType = contentType;
                    await ctx.Response.WriteAsync("<html><body>Oops! \u0000\u0001 this is not what you asked for</body></html>", aborted);
                    return;
                case ServiceFault.WrongShape:
                    ctx.Response.ContentType = contentType;
                    if (contentType == Json) await ctx.Response.WriteAsync("{\"country\":7,\"stations\":\"PIKO\"}", aborted);
                    else await ctx.Response.Body.WriteAsync(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0 }, aborted);
                    return;
                case ServiceFault.Huge:
                    ctx.Response.ContentType = contentType;
                    var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
                    for (int sent = 0; sent < HugeBytes; sent += chunk.Length) await ctx.Response.Body.WriteAsync(chunk, aborted);
                    return;
                case ServiceFault.Redirect:
                    ctx.Response.Redirect("http://elsewhere.invalid" + ctx.Request.Path);
                    return;
            }
            if (file == null)
            {
                ctx.Response.StatusCode = 404;
                await ctx.Response.WriteAsync("not found\n", aborted);
                return;
            }
            ctx.Response.ContentType = contentType;
            await ctx.Response.SendFileAsync(file, aborted);
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync(TimeSpan.FromSeconds(2));
        await app.DisposeAsync();
    }
}
