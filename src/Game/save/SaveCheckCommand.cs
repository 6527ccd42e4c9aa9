using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// "zibworks savecheck": prints the saved progress record as JSON text, for support and for tests.
/// It only reads: a missing or unreadable save is reported and left exactly as it is; where the game
/// would carry on from the backup, the backup is shown.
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
        // Saves this process asked for are read as they land, not half way.
        SaveManager.WaitForSaves();
        string path = SaveManager.SavePath, backup = SaveFile.BackupOf(path);
        if (!File.Exists(path))
        {
            // The game carries on from a backup that reads, so that is the record to show.
            if (File.Exists(backup) && Read(backup, out var fromBackup, out _))
            {
                Console.Error.WriteLine("No save file at " + path + "; the game would carry on from the backup " + backup + ":");
                Console.WriteLine(fromBackup.ToString(indented: !compact));
                return 0;
            }
            Console.Error.WriteLine("No save file at " + path + " (the game would start a new one).");
            return 1;
        }
        if (!Read(path, out var record, out string error))
        {
            Console.Error.WriteLine(path + ": " + error);
            if (File.Exists(backup) && Read(backup, out var fromBackup, out _))
            {
                Console.Error.WriteLine("The game would set it aside and carry on from the backup " + backup + ":");
                Console.WriteLine(fromBackup.ToString(indented: !compact));
            }
            return 1;
        }
        Console.WriteLine(record.ToString(indented: !compact));
        return 0;
    }

    /// <summary>The record in a save file, or false with the reason it cannot be read.</summary>
    private static bool Read(string file, out JsonNode record, out string error)
    {
        error = null;
        try
        {
            record = JsonNode.FromBytes(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is JsonFormatException or IOException or UnauthorizedAccessException)
        {
            record = null;
            error = e.Message;
            return false;
        }
        if (record.IsObject) return true;
        error = "the root is not an object but " + record.Kind;
        return false;
    }
}
