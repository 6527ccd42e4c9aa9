/*
 * Takes over the process-wide state a game test touches (console logging, log capture, launch
 * options, data folder) when constructed and gives it up in Dispose. The state is static, so a
 * second live fixture would overwrite the first one's settings.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests;

/// <summary>A headless host, the log captured and a data folder of the test's own, deleted afterwards.</summary>
internal sealed class HostFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly string Folder;
    private readonly string folderBefore;

    public HostFixture(string prefix)
    {
        Host = new HeadlessHost();
        Zibworks.Engine.Platform.Log.Console = false;
        Log = Zibworks.Engine.Platform.Log.Capture();
        LaunchOptions.Current = new LaunchOptions();
        // Must be read before the setter below, because Dispose puts this value back.
        folderBefore = Folders.PersistentData;
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
        Folders.PersistentData = Folder;
    }

    public void Dispose()
    {
        Log.Dispose();
        Runtime.Reset();
        LaunchOptions.Current = new LaunchOptions();
        AnalyticsManager.Reset();
        Folders.PersistentData = folderBefore;
        // A file still held open raises IOException; the folder then stays behind and the test's
        // result is unaffected.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        Zibworks.Engine.Platform.Log.Console = true;
    }
}
