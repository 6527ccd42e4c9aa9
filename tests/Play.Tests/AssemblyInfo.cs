// The engine keeps its state in statics (scenes, time, routines), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zibworks.Play.Tests
{
    internal static class PlayTestsSetup
    {
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void WireTheGame()
        {
            Zibworks.Game.LevelWiring.Install();
            // A finished level saves: into a folder of this run, never the user's.
            Zibworks.Engine.Platform.Folders.PersistentData = System.IO.Directory.CreateTempSubdirectory("zibworks-play-").FullName;
        }
    }
}
