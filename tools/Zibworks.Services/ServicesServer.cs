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
    /// <summary>Pictures broken on purpose, by kind (<see cref="BrokenPictureKinds"/>).</summary>
    public const string BrokenPicturesPath = "/moreapps-broken/";
    /// <summary>In a catalogue file, stands for this server's address (its port is only known once it listens).</summary>
    public const string BasePlaceholder = "{base}";
    public const string DefaultCatalogue = "catalogue";
    /// <summary>The catalogue made on the fly with thousands of apps.</summary>
    public const string ManyCatalogue = "many";
    public static readonly string[] BrokenPictureKinds = { "text", "truncated", "giant", "huge", "empty" };
    public const int HugeBytes = 8 * 1024 * 1024;

    private readonly WebApplication app;
    private readonly string contentRoot;
    private readonly string imagesRoot;

    public string BaseUrl { get; private set; }
    public ServiceFault LocalizationFault { get; set; }
    public ServiceFault ImageFault { get; set; }
    public ServiceFault CatalogueFault { get; set; }
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>Which catalogue the more-apps service answers with: the name of a file in moreapps/ (without
    /// ".json") or <see cref="ManyCatalogue"/>.</summary>
    public string CatalogueName { get; set; } = DefaultCatalogue;
    /// <summary>Every request's path and query, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    [GeneratedRegex("^[0-9]{3,10}$")] private static partial Regex ZipPattern();
    [GeneratedRegex("^[A-Z0-9-]{1,16}\\.png$")] private static partial Regex StationFilePattern();
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.(png|jpg)$")] private static partial Regex PictureFilePattern();
    [GeneratedRegex("^[a-z0-9-]{1,32}$")] private static partial Regex SegmentPattern();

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
        app.MapGet(MoreAppsPath, ctx => AnswerCatalogue(ctx));
        // "/api/trellan/v2/moreapps/default/android": the group and platform only have to be plain names.
        app.MapGet(MoreAppsPath + "{group}/{platform}", (HttpContext ctx, string group, string platform) =>
            SegmentPattern().IsMatch(group) && SegmentPattern().IsMatch(platform) ? AnswerCatalogue(ctx) : Answer(ctx, CatalogueFault, Json, null));
        app.MapGet(BrokenPicturesPath + "{kind}", (HttpContext ctx, string kind) => AnswerBrokenPicture(ctx, kind));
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
        // Choosing the catalogue while the game runs: POST /_control/catalogue/broken-types.
        app.MapPost("/_control/catalogue/{name}", (string name) =>
        {
            if (!IsCatalogue(name)) return Results.BadRequest("unknown catalogue: " + name);
            CatalogueName = name;
            return Results.Text("catalogue " + name + "\n");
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

    /// <summary>Whether a catalogue of that name can be served.</summary>
    public bool IsCatalogue(string name) =>
        name == ManyCatalogue || (name != null && SegmentPattern().IsMatch(name) && File(contentRoot, "moreapps", name + ".json") != null);

    /// <summary>The chosen catalogue with this server's address in place of <see cref="BasePlaceholder"/>.</summary>
    private async Task AnswerCatalogue(HttpContext ctx)
    {
        var fault = CatalogueFault;
        if (fault == ServiceFault.Slow)
        {
            try { await Task.Delay(SlowDelay, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        else if (fault != ServiceFault.None)
        {
            await Answer(ctx, fault, Json, null);
            return;
        }
        string text = CatalogueName == ManyCatalogue ? ManyAppsCatalogue(5000)
            : IsCatalogue(CatalogueName) ? System.IO.File.ReadAllText(File(contentRoot, "moreapps", CatalogueName + ".json")) : null;
        if (text == null)
        {
            await Answer(ctx, ServiceFault.None, Json, null);
            return;
        }
        ctx.Response.ContentType = Json;
        try { await ctx.Response.WriteAsync(text.Replace(BasePlaceholder, BaseUrl.TrimEnd('/')), ctx.RequestAborted); }
        catch (OperationCanceledException) { }
    }

    /// <summary>A catalogue of one panel with <paramref name="apps"/> apps, all showing the same icon.</summary>
    public string ManyAppsCatalogue(int apps)
    {
        var b = new StringBuilder();
        b.Append("{\"settings\":{\"trellanIcon\":\"{base}/moreapps-images/moreapps-button.png\",\"trellanBadge\":\"\",");
        b.Append("\"headerColor\":\"#e9e2f5\",\"backgroundColor\":\"#fff8e7\",\"panelTitleColor\":\"#2b2440\"},");
        b.Append("\"moreApps\":{\"blocks\":[{\"type\":\"panel_single_row\",\"headerText\":\"So many apps\",\"description\":\"\",\"apps\":[");
        for (int i = 0; i < apps; i++)
        {
            if (i > 0) b.Append(',');
            b.Append("{\"title\":\"App ").Append(i).Append("\",\"appIcon\":\"{base}/moreapps-images/icon-pebble-garden.png\",");
            b.Append("\"storeUrl\":\"https://www.example.com/apps/").Append(i).Append("\",\"badge\":\"\"}");
        }
        b.Append("]}]}}");
        return b.ToString().Replace(BasePlaceholder, BaseUrl.TrimEnd('/'));
    }

    /// <summary>Pictures that are not what they claim: text, a cut-off PNG, a PNG claiming 100000 pixels a side,
    /// one of many megabytes, an empty answer.</summary>
    private async Task AnswerBrokenPicture(HttpContext ctx, string kind)
    {
        var aborted = ctx.RequestAborted;
        kind = kind.EndsWith(".png", StringComparison.Ordinal) ? kind[..^4] : kind;
        if (!BrokenPictureKinds.Contains(kind))
        {
            ctx.Response.StatusCode = 404;
            await ctx.Response.WriteAsync("not found\n", aborted);
            return;
        }
        ctx.Response.ContentType = Png;
        try
        {
            switch (kind)
            {
                case "text":
                    await ctx.Response.WriteAsync("this is not a picture", aborted);
                    break;
                case "truncated":
                    await ctx.Response.Body.WriteAsync(PngHeader(64, 64).Concat(new byte[] { 0, 0, 0, 40, (byte)'I', (byte)'D', (byte)'A', (byte)'T', 1, 2, 3 }).ToArray(), aborted);
                    break;
                case "giant":
                    await ctx.Response.Body.WriteAsync(PngHeader(100000, 100000), aborted);
                    break;
                case "huge":
                    var chunk = new byte[64 * 1024];
                    await ctx.Response.Body.WriteAsync(PngHeader(64, 64), aborted);
                    for (int sent = 0; sent < HugeBytes; sent += chunk.Length) await ctx.Response.Body.WriteAsync(chunk, aborted);
                    break;
                case "empty":
                    break;
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>A PNG signature and a header chunk for a picture of that size (the checksum is not checked by the reader's size test).</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        b.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(width)));
        b.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(height)));
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return b.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync(TimeSpan.FromSeconds(2));
        await app.DisposeAsync();
    }
}
