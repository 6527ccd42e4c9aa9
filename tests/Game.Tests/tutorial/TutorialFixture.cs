/*
 * Gives a test a headless host, a log capture and an empty temporary folder for persistent data,
 * so saves stay out of the folder used before. Dispose restores that folder after the runtime
 * reset and then deletes the temporary one, so writing there must have finished by then.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.tutorial;

/// <summary>A headless host, the log captured and a data folder of the test's own, deleted afterwards.</summary>
internal sealed class TutorialFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly string Folder;
    private readonly string folderBefore;

    public TutorialFixture()
    {
        Host = new HeadlessHost();
        Zibworks.Engine.Platform.Log.Console = false;
        Log = Zibworks.Engine.Platform.Log.Capture();
        LaunchOptions.Current = new LaunchOptions();
        folderBefore = Folders.PersistentData;
        Folder = Directory.CreateTempSubdirectory("zibworks-tutorial-").FullName;
        Folders.PersistentData = Folder;
    }

    public void Dispose()
    {
        Log.Dispose();
        Runtime.Reset();
        Folders.PersistentData = folderBefore;
        Directory.Delete(Folder, true);
        Zibworks.Engine.Platform.Log.Console = true;
    }
}
