/*
 * Compiles each animation description into a JSON document that sits beside its image folder in
 * the art output root. Run walks the descriptions and writes what Build returns for each. Build
 * parses one description, borrows sequences from another if asked, measures the symbols of its art
 * library and hands both to AnimationBuilder. The art is read from the SVG sources, so the PNG
 * images need not be built first.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Json;

namespace Zibworks.Tools.Art;

/// <summary>Builds assets/Resources/Animations/NAME.json from content/animations/NAME.json and the art of content/art/NAME.</summary>
public static class AnimationsCommand
{
    public static string DescriptionRoot => Path.Combine(Program.RepoRoot, "content", "animations");

    [CliCommand("animations", "Builds the animation documents from the descriptions in content/animations")]
    public static int Run(string[] args)
    {
        int count = 0;
        // Ordinal order makes the processing order, and so which error is met first, independent
        // of the machine's culture.
        foreach (var file in Directory.GetFiles(DescriptionRoot, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            try
            {
                string output = Path.Combine(ArtCommand.OutputRoot, name + ".json");
                Directory.CreateDirectory(Path.GetDirectoryName(output)!);
                File.WriteAllText(output, Build(file));
                count++;
            }
            catch (Exception e) when (e is InvalidDataException or JsonFormatException or DirectoryNotFoundException)
            {
                // The first bad description ends the run with exit code 1; documents written
                // before it stay on disk.
                Console.Error.WriteLine("animations: " + Path.GetFileName(file) + ": " + e.Message);
                return 1;
            }
        }
        Console.WriteLine($"animations: {count} documents");
        return 0;
    }

    /// <summary>The text of the animation document that a description (content/animations/NAME.json) builds.</summary>
    public static string Build(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        var description = JsonNode.Parse(File.ReadAllText(file));
        string art = description["art"].AsString ?? name;
        // "like": the sequences of another description, drawn with this one's art (blueprint faces).
        if (description["like"].Exists)
        {
            string like = Path.Combine(DescriptionRoot, description["like"].AsString + ".json");
            if (!File.Exists(like)) throw new InvalidDataException(Path.GetFileName(file) + ": \"like\" names no description: " + description["like"].AsString);
            var other = JsonNode.Parse(File.ReadAllText(like));
            // Borrowing goes one level deep. This also rejects a description that names itself,
            // since it has a "like" of its own.
            if (other["like"].Exists) throw new InvalidDataException(Path.GetFileName(file) + ": \"like\" must name a description with its own sequences");
            description["sequences"] = other["sequences"].Clone();
            // The description's own fps wins; the borrowed one fills in when it has none.
            if (!description["fps"].Exists && other["fps"].Exists) description["fps"] = other["fps"].Clone();
        }
        var library = new ArtLibrary(Path.Combine(ArtCommand.ArtRoot, art));
        var symbols = library.Symbols.Select(s =>
        {
            // Rendered for its offsets alone: the pixels are released at once, and the first
            // frame's offset stands for the whole symbol.
            var rasters = SvgRaster.RenderSymbol(s.Frames);
            foreach (var r in rasters) r.Dispose();
            return (s.Name, s.Frames.Count, rasters[0].OffsetX, rasters[0].OffsetY);
        }).ToList();
        var doc = new AnimationBuilder(Path.GetFileName(file), symbols).Build(description);
        return doc.ToString(indented: false) + "\n";
    }
}
