// The engine keeps its state in statics (scenes, time, routines), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zibworks.Game.Tests
{
    internal static class GameTestsSetup
    {
        // The game's composition root wires the level to the save and the sound manager; tests that
        // build a robot without loading a scene get the same wiring the game has.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void WireTheGame()
        {
            LevelWiring.Install();
            // Whatever saves (a finished level does) writes into a folder of this run, never the user's.
            Zibworks.Engine.Platform.Folders.PersistentData = System.IO.Directory.CreateTempSubdirectory("zibworks-tests-").FullName;
        }
    }
}
