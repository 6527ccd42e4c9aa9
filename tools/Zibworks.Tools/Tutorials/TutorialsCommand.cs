/*
 * Run parses the source manifest, lists the voice lines found in the built en_vo bundle, and lets
 * TutorialManifestValidator check one against the other. The accepted result is written only when
 * there are no errors, so the voice bundle has to be built by SoundsCommand first.
 */
using Zibworks.Engine.Platform;
using System.IO.Compression;
using Zibworks.Engine.Json;
using Zibworks.Game;

namespace Zibworks.Tools.Tutorials;

/// <summary>
/// Checks content/tutorials/manifest.json against the built voice bundle and the screens' object
/// names and writes it to assets/Resources/Data/manifest.json; a refused tutorial stops the build.
/// </summary>
public static class TutorialsCommand
{
    public static string Source => Path.Combine(Program.RepoRoot, "content", "tutorials", "manifest.json");
    public static string Output => Path.Combine(Program.RepoRoot, "assets", "Resources", "Data", "manifest.json");
    public static string VoiceBundle => Path.Combine(Program.RepoRoot, "assets", "StreamingAssets", "AssetBundles", "1", "Desktop", "en_vo");

    [CliCommand("tutorials", "Builds the tutorial manifest (Data/manifest) from content/tutorials, checked against the voice bundle")]
    public static int Run(string[] args)
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Source));
        var lines = TutorialManifestValidator.VoiceLines(ReadVoiceManifest());
        var errors = new List<string>();
        // Voice lines are looked up as "SET/KEY", the same joining SoundsCommand uses in the
        // bundle, there followed by ".ogg".
        var accepted = TutorialManifestValidator.Check(manifest, (set, key) => lines.Contains(set + "/" + key), TutorialTargets.Known, errors);
        foreach (var e in errors) Console.Error.WriteLine(Source + ": " + e);
        // All errors are printed before giving up, and the previous output stays as it was.
        if (errors.Count > 0) return 1;
        Directory.CreateDirectory(Path.GetDirectoryName(Output)!);
        File.WriteAllText(Output, accepted.ToString(indented: true) + "\n");
        Console.WriteLine("tutorials: " + accepted.Count + " tutorials");
        return 0;
    }

    public static string[] ReadVoiceManifest()
    {
        using var zip = ZipFile.OpenRead(VoiceBundle);
        // The name comes from SoundsCommand.WriteBundle with category "vo". Run does not catch
        // this exception.
        var entry = zip.GetEntry("vo-manifest.txt") ?? throw new InvalidOperationException(VoiceBundle + " has no vo-manifest.txt");
        using var reader = new StreamReader(entry.Open());
        // Dropping empty pieces makes an empty manifest give an empty array, not one blank line.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
