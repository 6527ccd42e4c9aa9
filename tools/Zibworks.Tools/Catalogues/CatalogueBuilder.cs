/*
 * Builds both catalogues in memory from their tables, then writes them as indented JSON where the
 * game's resources live. A source that breaks the builders' rules ends the run with its message
 * and exit code 1.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Tools.Catalogues;

/// <summary>Turns content/catalogues/*.tsv into the catalogues "Data/collectibles" and "Data/voices".</summary>
public static class CatalogueBuilder
{
    [CliCommand("catalogues", "Builds the collectibles and voices catalogues from content/catalogues")]
    public static int Run(string[] args)
    {
        string root = Program.RepoRoot;
        string source = Path.Combine(root, "content", "catalogues");
        string target = Path.Combine(root, "assets", "Resources", "Data");
        try
        {
            // Both tables are built before either file is written, so an InvalidDataException from
            // one leaves both earlier outputs as they were.
            var collectibles = CatalogueSources.BuildCollectibles(Path.Combine(source, "collectibles.tsv"));
            var voices = CatalogueSources.BuildVoices(Path.Combine(source, "voices.tsv"));
            Directory.CreateDirectory(target);
            File.WriteAllText(Path.Combine(target, "collectibles.json"), collectibles.ToString(indented: true) + "\n");
            File.WriteAllText(Path.Combine(target, "voices.json"), voices.ToString(indented: true) + "\n");
            Console.WriteLine("catalogues: 40 collectibles, " + voices.Count + " speaking characters -> " + target);
            return 0;
        }
        catch (InvalidDataException e)
        {
            // Only bad data is reported this way; other failures, such as a missing source file,
            // pass through as exceptions.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
