using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.save;

/// <summary>A clean engine and save manager with a data folder of its own, deleted afterwards.</summary>
internal sealed class SaveFixture : IDisposable
{
    private readonly string previousData;
    private readonly Func<bool> previousMicrophone = SaveManager.CheckPermissions;
    public readonly string Folder;
    public readonly LogCapture Log;

    public SaveFixture()
    {
        _ = new HeadlessHost();
        SaveManager.Reset();
        previousData = Folders.PersistentData;
        Folder = Directory.CreateTempSubdirectory("zibworks-save-").FullName;
        Folders.PersistentData = Folder;
        Zibworks.Engine.Platform.Log.Console = false;
        Log = Zibworks.Engine.Platform.Log.Capture();
    }

    public string SavePath => SaveManager.SavePath;
    public string BackupPath => SaveManager.SavePath + ".bak";

    /// <summary>Files set aside as unreadable.</summary>
    public string[] Aside()
    {
        SaveManager.WaitForSaves();
        return Directory.GetFiles(SaveManager.SaveFolder, "*.unreadable-*");
    }

    /// <summary>The record in a file, once the saves asked for are written.</summary>
    public static JsonNode ReadFile(string path)
    {
        SaveManager.WaitForSaves();
        return JsonNode.FromBytes(File.ReadAllBytes(path));
    }

    public void Dispose()
    {
        Log.Dispose();
        Zibworks.Engine.Platform.Log.Console = true;
        SaveManager.Reset();
        SaveManager.CheckPermissions = previousMicrophone;
        Folders.PersistentData = previousData;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
