using System.Text.RegularExpressions;

namespace Zibworks.Architecture.Tests;

/// <summary>
/// Which source folder declares each type of a project. The game keeps one namespace for all its
/// folders, so its subsystems are told apart by folder, read from the sources.
/// </summary>
public sealed class SourceFolders
{
    private static readonly Regex Namespace = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline);
    private static readonly Regex Declaration = new(@"^(?:[\w\s]*\s)?(?:class|struct|interface|enum|record|delegate\s+[\w<>\[\],.? ]+)\s+(\w+)", RegexOptions.Multiline);

    private readonly Dictionary<string, string> folderOf = new(StringComparer.Ordinal);

    /// <param name="root">The project folder; types in files directly in it belong to the folder ".".</param>
    public SourceFolders(string root)
    {
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("bin/") || relative.StartsWith("obj/")) continue;
            var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            if (folder.Length == 0) folder = ".";
            var text = File.ReadAllText(file);
            var ns = Namespace.Match(text);
            if (!ns.Success) continue;
            foreach (Match m in Declaration.Matches(text))
                folderOf.TryAdd(ns.Groups[1].Value + "." + m.Groups[1].Value, folder);
        }
    }

    /// <summary>The folder of a type by its full name (nested and generated types go with their outermost type); null when not from these sources.</summary>
    public string Of(string fullName)
    {
        var outer = fullName.Split('+')[0];
        int tick = outer.IndexOf('`');
        if (tick >= 0) outer = outer[..tick];
        return folderOf.GetValueOrDefault(outer);
    }

    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zibworks.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Zibworks.slnx not found above " + AppContext.BaseDirectory);
    }
}
