using Zibworks.Services;

namespace Zibworks.Game.Tests.shell;

/// <summary>
/// The local services server on a free port of 127.0.0.1, answering from a temporary copy of
/// content/services (optionally with another localization answer) and the built station logos.
/// </summary>
internal sealed class LocalServices : IDisposable
{
    public ServicesServer Server { get; }
    public string Url => Server.BaseUrl;
    private readonly DirectoryInfo content;

    /// <param name="catalogues">More catalogues by name (moreapps/NAME.json), for the server's <see cref="ServicesServer.CatalogueName"/>.</param>
    public LocalServices(string autoAnswer = null, IReadOnlyDictionary<string, string> catalogues = null)
    {
        var (shippedContent, images) = ServicesServer.DefaultRoots(Tools.Program.RepoRoot);
        content = Directory.CreateTempSubdirectory("zibworks-services-");
        foreach (var file in Directory.GetFiles(shippedContent, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content.FullName, Path.GetRelativePath(shippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        if (autoAnswer != null) File.WriteAllText(Path.Combine(content.FullName, "localize", "auto.json"), autoAnswer);
        foreach (var (name, text) in catalogues ?? new Dictionary<string, string>())
            File.WriteAllText(Path.Combine(content.FullName, "moreapps", name + ".json"), text);
        Server = ServicesServer.StartAsync(content.FullName, images).GetAwaiter().GetResult();
    }

    /// <summary>The paths the server was asked for, in order.</summary>
    public string[] Requests => Server.Requests.ToArray();

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { content.Delete(true); } catch (IOException) { }
    }
}
