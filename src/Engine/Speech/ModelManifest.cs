using Zibworks.Engine.Json;

namespace Zibworks.Engine.Speech;

/// <summary>
/// The list of a model bundle's files that is shipped as a text resource: Base64 of the tagged byte
/// form of {"data": [{"file": "replaceWithDestPath/BUNDLE/relative/path"}, …]}. The installer swaps
/// the placeholder for the source and destination folders.
/// </summary>
public static class ModelManifest
{
    public const string Placeholder = "replaceWithDestPath";

    /// <summary>The manifest text for every file under <paramref name="bundleFolder"/>, in a stable order.</summary>
    public static string Build(string bundleFolder)
    {
        string bundleName = Path.GetFileName(Path.TrimEndingDirectorySeparator(bundleFolder));
        var data = JsonNode.NewArray();
        foreach (var file in Directory.EnumerateFiles(bundleFolder, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(bundleFolder, f).Replace('\\', '/'))
                     .OrderBy(f => f, StringComparer.Ordinal))
        {
            var entry = JsonNode.NewObject();
            entry["file"] = Placeholder + "/" + bundleName + "/" + file;
            data.Add(entry);
        }
        var root = JsonNode.NewObject();
        root["data"] = data;
        return JsonBinary.ToBase64(root);
    }

    /// <summary>The file paths (with the placeholder) that a manifest text lists.</summary>
    public static List<string> Files(string manifestText)
    {
        var root = JsonBinary.FromBase64(manifestText.Trim());
        return root["data"].Select(e => e["file"].AsString).Where(f => f != null).ToList();
    }
}
