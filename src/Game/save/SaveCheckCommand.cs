using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// "zibworks savecheck": prints the saved progress record as JSON text, for support and for tests.
/// It only reads: a missing or unreadable save is reported and left exactly as it is.
/// </summary>
public static class SaveCheckCommand
{
    [CliCommand("savecheck", "Prints the saved progress record (read only). Options: --data-dir DIR, --compact")]
    public static int Run(string[] args)
    {
        bool compact = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--compact": compact = true; break;
                case "--data-dir" when i + 1 < args.Length: Folders.PersistentData = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine("usage: zibworks savecheck [--data-dir DIR] [--compact]");
                    return 2;
            }
        }
        string path = SaveManager.SavePath;
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("No save file at " + path + " (the game would start a new one).");
            return 1;
        }
        JsonNode record;
        try
        {
            record = JsonNode.FromBytes(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonFormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(path + ": " + e.Message);
            return 1;
        }
        if (!record.IsObject)
        {
            Console.Error.WriteLine(path + ": the root is not an object but " + record.Kind);
            return 1;
        }
        Console.WriteLine(record.ToString(indented: !compact));
        return 0;
    }
}
