using Zibworks.Engine.Core;
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// The game's single store of progress and settings, all static: the progress record (one JSON
/// object of lists) with its check-and-add operations, the save file, the run-time values that carry
/// requests across scene changes, the read-only catalogues and the build constants.
/// <para>Checks only read; adds change memory only and are idempotent; <see cref="SaveGame"/> writes the file
/// (on a worker: the main thread only takes a copy of the record).</para>
/// </summary>
public static partial class SaveManager
{
    public const string Version = "1.0.6";
    public const string Build = "rc.33";
    public const BuildPlatform Platform = BuildPlatform.android;
    public const e_DeviceGroup DeviceGroup = e_DeviceGroup.Release;
    public const int MaxLevelsPerWorld = 10;
    public const bool IsUnlockedBuild = false;
    public const bool DebugLogging = false;

    // Speech model constants; the same values stand in the speech set-up.
    public const bool IsSplitAPK = false;
    public const int SonriBundleVersion = 1;
    public const string SonriBundle = "sonriB2sQT-nnet3chain-en-us";
    public const string SonriBundleLite = "sonriB2sQT-nnet3chain-en-us";

    public const int Worlds = 4;
    public const string SaveFolderName = "localuser";
    public const string SaveFileName = "SaveGame.json";
    public const string CollectiblesResource = "Data/collectibles";
    public const string VoicesResource = "Data/voices";

    /// <summary>The engine settings chosen by <see cref="Load"/>.</summary>
    public static int TargetFrameRate { get; private set; } = 60;
    public static bool MultiTouchEnabled { get; private set; }
    public static int QualityLevel { get; private set; } = 2;

    /// <summary>Call letters of the viewer's local station.</summary>
    public static string KivoLocalizationStation = "";
    /// <summary>The progress record.</summary>
    public static JsonNode SaveJSON = JsonNode.NewObject();
    /// <summary>The level being played or last chosen.</summary>
    public static LevelData CurrentLevelData = new(0, 0);
    /// <summary>One-shot requests: the screen the main scene opens next. The screen that honours one clears it.</summary>
    public static bool OpenWorldSelect, OpenLevelSelect, OpenCustomize;
    /// <summary>Tab the customization screen opens with: "sticker" or "pattern".</summary>
    public static string CustomizeTray = "sticker";
    public static JsonNode CollectibleJSON = JsonNode.NewObject();
    public static JsonNode VoiceJSON = JsonNode.NewObject();
    public static Dictionary<string, List<string>> ParsedVoices = new();

    /// <summary>
    /// Whether the microphone can be used (the voice listener's permission check). Voice tutorials are
    /// skipped while it says no; until the voice module sets it, there is no microphone. It is wiring,
    /// not state, so <see cref="Reset"/> leaves it alone.
    /// </summary>
    public static Func<bool> CheckPermissions = () => false;

    static SaveManager()
    {
        Runtime.Resetting += Reset;
    }

    /// <summary>Whether this run read (or began) the save: only then may it be written without losing the one on disk.</summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>The "localuser" folder: the save file and the robot picture live there.</summary>
    public static string SaveFolder => Path.Combine(Folders.PersistentData, SaveFolderName);

    public static string SavePath => Path.Combine(SaveFolder, SaveFileName);

    /// <summary>Back to the values of a fresh start (the engine calls this when it resets).</summary>
    public static void Reset()
    {
        // The writes of the run before land in its own folder before anything is forgotten.
        SaveWriter.Flush();
        IsLoaded = false;
        KivoLocalizationStation = "";
        SaveJSON = JsonNode.NewObject();
        CurrentLevelData = new LevelData(0, 0);
        OpenWorldSelect = OpenLevelSelect = OpenCustomize = false;
        CustomizeTray = "sticker";
        CollectibleJSON = JsonNode.NewObject();
        VoiceJSON = JsonNode.NewObject();
        ParsedVoices = new Dictionary<string, List<string>>();
        TargetFrameRate = 60;
        MultiTouchEnabled = false;
        QualityLevel = 2;
        SaveFile.BeforeReplace = null;
        lock (keptInPlace) keptInPlace.Clear();
    }

    /// <summary>Start-up: engine settings, the catalogues, then the save.</summary>
    public static void Load()
    {
        TargetFrameRate = 60;
        MultiTouchEnabled = false;

        long memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        QualityLevel = memory <= 1024 ? 0 : memory <= 2048 ? 1 : 2;
        Log.Info("Quality: " + QualityLevel + " / System Memory: " + memory);

        // A level scene started straight from the command line plays as that level.
        if (LevelData.TryParse(LaunchOptions.Current?.Scene, out var fromScene)) CurrentLevelData = fromScene;

        CollectibleJSON = ReadCatalogue(CollectiblesResource);
        VoiceJSON = ReadCatalogue(VoicesResource);
        ParsedVoices = new Dictionary<string, List<string>>();
        foreach (var member in VoiceJSON.Members)
        {
            var lines = new List<string>();
            foreach (var line in member.Value)
                if (line.AsString != null) lines.Add(line.AsString);
            ParsedVoices[member.Key] = lines;
        }

        LoadGame();
    }

    private static JsonNode ReadCatalogue(string resource)
    {
        var text = Assets.Load<TextAsset>(resource);
        if (text == null) return JsonNode.NewObject();
        if (!JsonNode.TryParse(text.Text, out var node, out string error))
        {
            Log.Error("Catalogue " + resource + " is not valid JSON: " + error);
            return JsonNode.NewObject();
        }
        if (!node.IsObject)
        {
            Log.Error("Catalogue " + resource + " must be a JSON object, not " + node.Kind);
            return JsonNode.NewObject();
        }
        return node;
    }

    /// <summary>
    /// Reads the save file, or starts and saves a new game when there is none. A file that cannot be
    /// read is logged and renamed aside; the backup of the previous save is used when it reads, else
    /// the game runs on a new-game record in memory (not written until the game next saves).
    /// </summary>
    public static void LoadGame()
    {
        // The saves still being written are the files this reads.
        SaveWriter.Flush();
        IsLoaded = true;
        EnsureFolder();
        string path = SavePath, backup = SaveFile.BackupOf(path);
        if (File.Exists(path))
        {
            var record = ReadRecord(path);
            if (record != null) SaveJSON = record;
            else
            {
                SetAside(path, "save");
                var fromBackup = File.Exists(backup) ? ReadRecord(backup) : null;
                if (fromBackup != null)
                {
                    Log.Warning("Carrying on from the backup save " + backup);
                    SaveJSON = fromBackup;
                    SaveGame();
                }
                else
                {
                    if (File.Exists(backup)) SetAside(backup, "backup save");
                    // An empty record would unlock no level at all, and the first save would make that
                    // permanent; a new game in memory keeps the game playable while the bad files stay aside.
                    SaveJSON = NewGameRecord();
                }
            }
        }
        else if (File.Exists(backup) && ReadRecord(backup) is { } fromBackup)
        {
            // The save is gone but the backup of it reads: nothing the child won is lost.
            Log.Warning("No save file, carrying on from the backup save " + backup);
            SaveJSON = fromBackup;
            SaveGame();
        }
        else
        {
            // A backup that does not read is kept aside too; the second save would replace it.
            if (File.Exists(backup)) SetAside(backup, "backup save");
            SaveJSON = NewGameRecord();
            SaveGame();
        }
        // The whole record is for the log file; printed on every start it buries the console.
        Log.Debug("LOADED: " + SaveJSON);
    }

    // Unreadable files that could not be renamed aside (a read-only folder): a save would write over them.
    private static readonly List<string> keptInPlace = new();

    /// <summary>Renames an unreadable file aside, saying where it went, or that it could not be and stays untouched.</summary>
    private static bool SetAside(string file, string what)
    {
        string aside = SaveFile.MoveAside(file, out string reason);
        if (aside != null)
        {
            Log.Warning("The unreadable " + what + " was kept as " + aside);
            lock (keptInPlace) keptInPlace.Remove(file);
            return true;
        }
        Log.Error("The unreadable " + what + " " + file + " could not be set aside (" + reason + "); it is left as it is and the game does not save over it");
        lock (keptInPlace)
            if (!keptInPlace.Contains(file)) keptInPlace.Add(file);
        return false;
    }

    /// <summary>
    /// Writes the whole record as it is now. The main thread only copies it; the file work (the write
    /// beside the save, the backup, the rename) runs on the save worker after the saves before it. The
    /// task answers false (with an error in the log) when the file could not be written; the game carries
    /// on with the record in memory, the earlier save stays as it was, and the next save writes it all.
    /// Nothing in the game waits for it; tests and tools that read the file do (<see cref="WaitForSaves"/>).
    /// </summary>
    public static Task<bool> SaveGame()
    {
        string path = SavePath, folder = SaveFolder;
        byte[] record = SaveJSON.ToBytes();
        return SaveWriter.Enqueue(() => Write(path, folder, record));
    }

    /// <summary>Saves and waits for the write: for tools and tests, never for the game's frames.</summary>
    public static bool SaveGameAndWait()
    {
        var save = SaveGame();
        WaitForSaves();
        return save.IsCompletedSuccessfully && save.Result;
    }

    /// <summary>Whether a save asked for is still being written.</summary>
    public static bool SavesPending => SaveWriter.Pending > 0;

    /// <summary>Waits until every save asked for is on disk (or has failed); false when <paramref name="timeout"/> ran out first.</summary>
    public static bool WaitForSaves(TimeSpan? timeout = null) => SaveWriter.Flush(timeout ?? Timeout.InfiniteTimeSpan);

    /// <summary>Copies the save file, as the saves before this call leave it, to <paramref name="copy"/>; false when there is none or it could not be copied.</summary>
    public static Task<bool> CopySave(string copy)
    {
        string path = SavePath;
        return SaveWriter.Enqueue(() =>
        {
            try
            {
                if (!File.Exists(path)) return false;
                File.Copy(path, copy, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not copy the save file " + path + " to " + copy + ": " + e.Message);
                return false;
            }
        });
    }

    /// <summary>The save worker's part of <see cref="SaveGame"/>.</summary>
    private static bool Write(string path, string folder, byte[] record)
    {
        string[] kept;
        lock (keptInPlace) kept = keptInPlace.ToArray();
        foreach (var file in kept)
        {
            if (!File.Exists(file)) { lock (keptInPlace) keptInPlace.Remove(file); continue; }
            if (!SetAside(file, file == path ? "save" : "backup save"))
            {
                Log.Error("Could not write the save file " + path + ": an unreadable file could not be set aside");
                return false;
            }
        }
        try
        {
            Directory.CreateDirectory(folder);
            SaveFile.Write(path, record);
        }
        catch (Exception e)
        {
            Log.Error("Could not write the save file " + path + ": " + (Folders.FileInTheWay(folder) ?? e.Message));
            return false;
        }
        Log.Debug("SAVED: " + JsonNode.FromBytes(record));
        return true;
    }

    /// <summary>Deletes the "localuser" folder with everything in it, then starts and saves a new game.</summary>
    public static void ClearGame()
    {
        SaveWriter.Flush();
        try
        {
            if (Directory.Exists(SaveFolder)) Directory.Delete(SaveFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not delete " + SaveFolder + ": " + e.Message);
        }
        LoadGame();
    }

    /// <summary>Every level of every world playable, with its unlock and collected celebrations shown; then saves.</summary>
    public static void UnlockGame()
    {
        for (int w = 0; w < Worlds; w++)
            for (int l = 0; l < MaxLevelsPerWorld; l++)
            {
                var data = new LevelData(w, l);
                AddLevelUnlock(data);
                AddLevelUnlockFanfare(data);
                AddLevelCollectedFanfare(data);
            }
        SaveGame();
    }

    /// <summary>The record of a new game: default look, the six starting items owned and celebrated, level 0 of each world playable.</summary>
    public static JsonNode NewGameRecord()
    {
        var previous = SaveJSON;
        SaveJSON = JsonNode.NewObject();
        UpdateCustomization("color", "gray");
        UpdateCustomization("pattern", "pattern_blank");
        UpdateCustomization("face", "happy");
        foreach (var item in StartingItems) AddCustomizeUnlock(item);
        foreach (var item in StartingItems) AddCustomizeFanfare(item);
        for (int w = 0; w < Worlds; w++)
        {
            AddLevelUnlock(new LevelData(w, 0));
            AddLevelUnlockFanfare(new LevelData(w, 0));
        }
        var record = SaveJSON;
        SaveJSON = previous;
        return record;
    }

    public static readonly IReadOnlyList<string> StartingItems = new[]
    {
        "sticker_clover", "sticker_bow_tie", "sticker_flower", "sticker_gear", "pattern_blank", "pattern_stripes",
    };

    private static void EnsureFolder()
    {
        try { Directory.CreateDirectory(SaveFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not create the save folder " + SaveFolder + ": " + (Folders.FileInTheWay(SaveFolder) ?? e.Message));
        }
    }

    /// <summary>The record in a save file, or null (with the error logged) when it cannot be read or its root is not an object.</summary>
    private static JsonNode ReadRecord(string path)
    {
        try
        {
            var node = JsonNode.FromBytes(File.ReadAllBytes(path));
            if (node.IsObject) return node;
            Log.Error("Error deserializing JSON. The root of " + path + " is not an object but " + node.Kind);
        }
        catch (JsonFormatException e)
        {
            Log.Error(e.Message + " (" + path + ")");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read the save file " + path + ": " + e.Message);
        }
        return null;
    }
}
