using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.level;

/// <summary>What a level frame costs while the robot drives itself: the same picture with culling and kept meshes, and no garbage.</summary>
public class LevelFrameTests
{
    private static HeadlessHost PlayLevel(string scene)
    {
        var host = new HeadlessHost();
        host.Render = () => RenderPipeline.BuildFrame();
        LaunchOptions.Current = new LaunchOptions { Autoplay = true };
        GameStartup.RegisterScenes();
        host.LoadScene(scene);
        Rng.Seed(33); // the idles and blinks come at the same frames in every run
        host.Frame();
        return host;
    }

    private static bool Driving() =>
        Player.instance is { } p && (p.isMovingForward || p.isMovingBackward) && !p.isWaitingObstacle && !p.isWaitingDecision && !p.isCollecting &&
        !p.IsFinished && LevelServices.Blueprint?.GetIsShowing() != true;

    [Theory]
    [InlineData("0-9")]
    [InlineData("3-9")]
    public void CullingLeavesOutOnlyWhatNoCameraShows(string scene)
    {
        var host = PlayLevel(scene);
        try
        {
            int culledSomewhere = 0;
            // Along the way: standing at the start, driving, at the first machine.
            foreach (int frames in new[] { 60, 240, 420 })
            {
                host.Frame(frames);
                // The reference: nothing left out and every graphic's mesh built afresh.
                RenderPipeline.Culling = false;
                Zibworks.Engine.Ui.Graphic.KeepMeshes = false;
                var everything = SoftwareBackend.DrawFrame(RenderPipeline.BuildFrame(), Screen.Width, Screen.Height, Color.Black);
                RenderPipeline.Culling = true;
                Zibworks.Engine.Ui.Graphic.KeepMeshes = true;
                var lists = RenderPipeline.BuildFrame();
                var culled = SoftwareBackend.DrawFrame(lists, Screen.Width, Screen.Height, Color.Black);
                culledSomewhere += RenderPipeline.LastCulled;
                int differing = 0;
                for (int y = 0; y < Screen.Height; y++)
                    for (int x = 0; x < Screen.Width; x++)
                        if (!everything.GetPixel(x, y).Equals(culled.GetPixel(x, y))) differing++;
                Assert.True(differing == 0, $"{scene} after {frames} more frames: {differing} pixels differ with culling");
            }
            Assert.True(culledSomewhere > 0, "nothing of a long level was left out");
        }
        finally
        {
            RenderPipeline.Culling = true;
            Zibworks.Engine.Ui.Graphic.KeepMeshes = true;
            LaunchOptions.Current = new LaunchOptions();
        }
    }

    [Theory]
    [InlineData("0-9")]
    [InlineData("2-9")]
    public void DrivingFramesAllocateNothing(string scene)
    {
        var host = PlayLevel(scene);
        try
        {
            // Played until the robot has been on its way for a while (what a first drive caches is cached), then
            // counted over steady frames: driving before and after, and nothing happening that the game logs
            // (a record reached or re-armed, a pick-up); such a frame may allocate and is not counted.
            int warm = 0, logged = 0;
            Assert.True(host.RunUntil(() => Driving() && ++warm > 90, 6000), "the robot never drove for long");
            void Count(LogLevel level, string message) => logged++;
            Log.Written += Count;
            int counted = 0, frames = 0;
            var allocating = new List<string>();
            while (counted < 120 && frames++ < 6000)
            {
                bool before = Driving();
                logged = 0;
                long start = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                if (!before || !Driving() || logged > 0) continue;
                if (bytes != 0) allocating.Add($"frame {Time.FrameCount}: {bytes} B");
                counted++;
            }
            Log.Written -= Count;
            Assert.Equal(120, counted);
            Assert.True(allocating.Count == 0, $"{scene}: driving frames allocated: " + string.Join(", ", allocating));
        }
        finally
        {
            LaunchOptions.Current = new LaunchOptions();
        }
    }
}
