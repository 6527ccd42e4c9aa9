/*
 * Compiles each level description into a level file and writes it only if it passes every check.
 * Run builds the level, serialises it, reads that text back and validates what was read,
 * collecting the errors of all steps in one list per level. A failing level does not stop the
 * others, but makes the exit code 1. The validators ask Machine for animation documents, which are
 * cached across levels, so the animations must be built beforehand.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Tools.Levels;

/// <summary>content/levels/W-L.json (descriptions) → assets/Resources/Levels/W-L.json (level files).</summary>
public static class LevelsCommand
{
    [CliCommand("levels", "Builds the level files from the level descriptions in content/levels")]
    public static int Run(string[] args)
    {
        string root = Program.RepoRoot;
        string source = Path.Combine(root, "content", "levels");
        string target = Path.Combine(root, "assets", "Resources", "Levels");
        Directory.CreateDirectory(target);
        // Arguments are level names without extension, such as "1-3"; with none, only stays null
        // and every description is built.
        var only = args.Length > 0 ? new HashSet<string>(args) : null;
        var catalogue = CatalogueSources.BuildCollectibles(Path.Combine(root, "content", "catalogues", "collectibles.tsv"));
        var known = new HashSet<string>();
        // Gathers the collectible names of all worlds and levels, so the check can tell an unknown
        // name from one that belongs to another level.
        foreach (var w in catalogue.Keys)
            foreach (var l in catalogue[w].Keys) known.Add(catalogue[w][l]["collectible"].AsString);
        string NameFor(LevelData d) => catalogue[d.world.ToString(System.Globalization.CultureInfo.InvariantCulture)][d.level.ToString(System.Globalization.CultureInfo.InvariantCulture)]["collectible"].AsString;
        int built = 0, failed = 0;
        foreach (var file in Directory.GetFiles(source, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (only != null && !only.Contains(name)) continue;
            var errors = new List<string>();
            if (!JsonNode.TryParse(File.ReadAllText(file), out var description, out var parseError))
                errors.Add(name + ": not JSON: " + parseError);
            else
            {
                var level = LevelAuthoring.Build(name, description, errors, SceneryTemplates.Authoring(root), Machine);
                string text = Compact(LevelFileWriter.Write(level).ToString(indented: true)) + "\n";
                // What the game will read must pass the game's own checks.
                var read = LevelFileReader.Read(name + ".json", text, errors);
                if (read != null) ObstacleValidator.Check(read, Machine, errors);
                if (read != null) CollectibleValidator.Check(read, NameFor, known.Contains, errors);
                // The list also holds errors from the build step, so any error at all leaves the
                // earlier output file untouched.
                if (errors.Count == 0) File.WriteAllText(Path.Combine(target, name + ".json"), text);
            }
            foreach (var e in errors) Console.Error.WriteLine(e);
            if (errors.Count > 0) failed++; else built++;
        }
        Console.WriteLine($"levels: {built} built, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Holds null for a machine without a file as well, so the disk is asked once per name.
    /// </summary>
    private static readonly Dictionary<string, ObstacleValidator.Document> machines = new();

    /// <summary>A machine's built document (the animations are built before the levels).</summary>
    private static ObstacleValidator.Document Machine(string name)
    {
        if (machines.TryGetValue(name, out var d)) return d;
        string path = Path.Combine(Program.RepoRoot, "assets", "Resources", "Animations", name + ".json");
        d = File.Exists(path) ? ObstacleValidator.Document.Parse(File.ReadAllText(path)) : null;
        machines[name] = d;
        return d;
    }

    /// <summary>
    /// Matches arrays of exactly two or three numbers, even spread over lines: "[", "1.5,", "2",
    /// "]" becomes "[1.5, 2]". Longer arrays do not match and keep their layout.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex NumberList =
        new(@"\[\s*(-?[0-9.eE+-]+)\s*,\s*(-?[0-9.eE+-]+)\s*(?:,\s*(-?[0-9.eE+-]+)\s*)?\]");

    // Points on one line each, so a level file stays readable in a diff.
    private static string Compact(string text) =>
        NumberList.Replace(text, m => "[" + m.Groups[1].Value + ", " + m.Groups[2].Value +
                                      (m.Groups[3].Success ? ", " + m.Groups[3].Value : "") + "]");
}
