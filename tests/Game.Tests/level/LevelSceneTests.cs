/*
 * Loads real level scenes into a headless host and checks what the player would meet there: camera
 * framing, stop points, the console's route, drawing order, keyboard driving and the turning
 * treads. Other tests let the autopilot drive to the finish, through the host or through the
 * program's own Main. Load does the common setup, and the tests then advance time with Frame,
 * Seconds or RunUntil. LaunchOptions.Current, Log.Console, Player.instance and LevelServices are
 * static, so tests that switch autoplay on or silence the console put those settings back in a
 * finally block.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.level;

public class LevelSceneTests
{
    /// <summary>
    /// The launch options are set before the scene loads, so that the level starts with the wanted
    /// autoplay setting. No frame is asked for here: a test that needs the first stop point handled
    /// must call Frame itself.
    /// </summary>
    private static HeadlessHost Load(string scene, bool autoplay)
    {
        var host = new HeadlessHost();
        LaunchOptions.Current = new LaunchOptions { Autoplay = autoplay };
        GameStartup.RegisterScenes();
        host.LoadScene(scene);
        return host;
    }

    /// <summary>
    /// A junction widens the view to frame its signs; once a way is chosen the view frames as it did
    /// before the junction (a machine after it is not shown smaller than one before it).
    /// </summary>
    [Fact]
    public void AfterAJunctionTheViewFramesAsTheLevelStartedAndAtOneItWidens()
    {
        Load("1-4", autoplay: false);
        var robot = Player.instance;
        var zoom = robot.FollowCamera.ZoomToFit;
        // Copied into a tuple of values, because the zoom object itself is changed by the calls
        // below.
        var start = (zoom.ZoomOutBorder, zoom.ZoomInBorder, zoom.MaxZoomInAmount, zoom.MaxZoomOutAmount);
        const float far = 6f;   // a target this far out of the centre
        // GoalSize is asked directly with the same two arguments each time, so the three results
        // differ only through the zoom settings and no frames have to pass for the camera to
        // settle.
        float before = zoom.GoalSize(5f, far);

        robot.ChangeCameraZoom(0.3f, 0.3f, 1f, 2f);   // at a junction
        Assert.True(zoom.GoalSize(5f, far) > before, "the junction's view is no wider than the driving view");
        robot.ChangeCameraZoom(0.6f, 0.4f, 2f, 4f);   // the way is chosen
        Assert.Equal(start.ZoomOutBorder, zoom.ZoomOutBorder, 4);
        Assert.Equal(start.ZoomInBorder, zoom.ZoomInBorder, 4);
        Assert.Equal((start.MaxZoomInAmount, start.MaxZoomOutAmount), (zoom.MaxZoomInAmount, zoom.MaxZoomOutAmount));
        Assert.Equal(before, zoom.GoalSize(5f, far), 3);
    }

    [Fact]
    public void LevelZeroLoadsItsPathsAndRecordsAndStandsTheRobotOnTheStart()
    {
        using var log = Log.Capture();
        var host = Load("0-0", autoplay: false);
        try
        {
            var paths = SceneObject.FindAllWithTag("path");
            Assert.Single(paths);
            var node = paths[0].GetComponent<PathNode>();
            // The order matters: log messages name a point by its index in this list, so the
            // finish of 0-0 is point 3.
            Assert.Equal(new[] { PointData.PointOptions.Start, PointData.PointOptions.PreventLeft, PointData.PointOptions.None, PointData.PointOptions.Finish },
                node.pointData.Select(p => p.pointOption));
            Assert.NotNull(node.collectibleData[0].item);
            var robot = Player.instance;
            Assert.NotNull(robot);
            foreach (var child in new[] { "wheelL", "wheelR", "tread", "zibs", "tools/mirel", "hearts", "listen/listen-tube", "cork-top" })
                Assert.NotNull(robot.Transform.Find(child));
            host.Frame();
            // The start point is handled in a frame, not by loading. Only after that frame are its
            // log line and the button states there to check.
            Assert.Contains("Point Reached: 0", log.Texts);
            Assert.True(LevelServices.Console.CheckInteractable("RightButton"));
            Assert.False(LevelServices.Console.CheckInteractable("LeftButton"));
            Assert.Equal(node.pointData[0].percentage, robot.currPathTween.ElapsedPercentage, 3);
        }
        finally { LaunchOptions.Current = new LaunchOptions(); }
    }

    [Theory]
    [InlineData("0-0", new[] { "main" })]
    [InlineData("0-1", new[] { "main", "far" })]      // the obstacle's exit carries the route on to the far path
    [InlineData("0-2", new[] { "main" })]             // the hill is a side way through junctions
    public void TheConsolesRouteFollowsObstacleExits(string scene, string[] route)
    {
        Load(scene, autoplay: false);
        // Path objects are named "path-" plus their id, so "main" is expected as "path-main". The
        // sequence must match in order and length.
        Assert.Equal(route.Select(id => "path-" + id), LevelServices.Console.MainPath.Select(p => p.SceneObject.Name));
    }

    [Fact]
    public void RaisedSignsStandInFrontOfLedgesAndLoweredOnesHideBehindTheGround()
    {
        // In 3-7 the forward sign stands where the hill's ledge climbs away from the junction.
        Load("3-7", autoplay: false);
        var paths = SceneObject.FindAllWithTag("path");
        // Folds the sorting orders of all renderers under one path into a single number: Math.Max
        // gives its frontmost, Math.Min its rearmost. Single throws unless exactly one path has
        // that name.
        int Orders(string path, Func<int, int, int> pick) => paths.Single(p => p.Name == path)
            .GetComponentsInChildren<Engine.Rendering.Renderer>().Select(r => r.SortingOrder).Aggregate(pick);
        int signBack = SceneObject.FindByName("sign-a-right").GetComponentsInChildren<Engine.Rendering.Renderer>().Min(r => r.SortingOrder);
        int signFront = SceneObject.FindByName("sign-a-right").GetComponentsInChildren<Engine.Rendering.Renderer>().Max(r => r.SortingOrder);
        // A higher order draws in front. The sign's whole range must fit between the two paths:
        // its rearmost part above the hill's frontmost, and its frontmost part below the rearmost
        // part of the main path.
        Assert.True(Orders("path-hill", Math.Max) < signBack, "the ledge draws behind the sign");
        Assert.True(signFront < Orders("path-main", Math.Min), "the ground draws over the sign");
    }

    [Fact]
    public void KeyboardDrivesTheRobot()
    {
        var host = Load("0-0", autoplay: false);
        host.Frame();
        float x = Player.instance.Transform.Position.X;
        host.PressKey(Key.Right);
        host.Seconds(1f);
        // The key is pressed once and not released here. Five units leave room for the robot to
        // pick up speed during that second.
        Assert.True(Player.instance.Transform.Position.X > x + 5f);
    }

    [Fact]
    public void TreadLinksRollWithTheWheels()
    {
        // Driving right, the wheels turn clockwise: the links under the robot run back (left) and those on top forward.
        var host = Load("3-0", autoplay: false);
        host.Frame();
        Player.instance.GoForward(true);
        // Gives the robot time to get well under way, so that one frame moves the links
        // measurably.
        host.Seconds(1.5f);
        var treads = Player.instance.tankTreads;
        Assert.True(Player.instance.wheelL.LocalEulerAngles.Z != 0f);
        // The lowest and highest links are picked once and the same two are measured again one
        // frame later. Over a longer time a link could travel round the end of the tread and
        // change direction.
        var bottom = treads.pips.OrderBy(p => p.pip.LocalPosition.Y).First().pip;
        var top = treads.pips.OrderBy(p => p.pip.LocalPosition.Y).Last().pip;
        float bottomX = bottom.LocalPosition.X, topX = top.LocalPosition.X;
        host.Frame();
        Assert.True(bottom.LocalPosition.X < bottomX, "the bottom link runs back");
        Assert.True(top.LocalPosition.X > topX, "the top link runs forward");
    }

    [Theory]
    [InlineData("0-0")]
    [InlineData("0-1")]
    public void AutoplayReachesTheFinish(string scene)
    {
        using var log = Log.Capture();
        var host = Load(scene, autoplay: true);
        try
        {
            // At most 60 × 120 = 7200 frames. RunUntil returning false means that the robot got
            // stuck or was too slow.
            Assert.True(host.RunUntil(() => Player.instance != null && Player.instance.IsFinished, 60 * 120));
            Assert.Contains(log.Texts, t => t.StartsWith("Level complete"));
        }
        finally { LaunchOptions.Current = new LaunchOptions(); }
    }

    [Fact]
    public void TheExecutablesAutoplayRunOfTheFirstLevelReachesTheFinish()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-test-");
        // Console output is switched off for the run, while the capture below still collects the
        // messages to check.
        Log.Console = false;
        using var log = Log.Capture();
        try
        {
            new HeadlessHost();
            int rc = Zibworks.Program.Main(new[] { "--headless", "--autoplay", "--frames", "900", "--scene", "0-0", "--data-dir", dir.FullName });
            Assert.Equal(0, rc);
            // Point 3 is the finish of 0-0, since its four points are counted from 0. The 900
            // frames given to Main must be enough to get there.
            Assert.Contains("Point Reached: 3", log.Texts);
            Assert.Contains(log.Texts, t => t.StartsWith("Level complete: 0-0"));
        }
        finally
        {
            Log.Console = true;
            LaunchOptions.Current = new LaunchOptions();
            dir.Delete(true);
        }
    }

    [Fact]
    public void EveryLevelLoadsAndCanBeDrivenToItsFinish()
    {
        Log.Console = false;
        // Levels that do not finish are gathered and asserted after the loop, so one run names all
        // of them with the robot's last position. An error in the log, by contrast, ends the test
        // at that level.
        var stuck = new List<string>();
        try
        {
            for (int w = 0; w < 4; w++)
                for (int l = 0; l < 10; l++)
                {
                    string scene = w + "-" + l;
                    using var log = Log.Capture();
                    var host = Load(scene, autoplay: true);
                    // Steps of a thirtieth of a second halve the frames needed compared with
                    // sixtieths. The limit of 30 × 200 = 6000 frames is then 200 seconds of game
                    // time per level.
                    host.Step = 1f / 30f;
                    if (!host.RunUntil(() => Player.instance != null && Player.instance.IsFinished, 30 * 200))
                        stuck.Add(scene + " at " + Player.instance?.Transform.Position);
                    Assert.DoesNotContain(log.Lines, e => e.Level == LogLevel.Error);
                }
        }
        finally
        {
            Log.Console = true;
            LaunchOptions.Current = new LaunchOptions();
        }
        Assert.Empty(stuck);
    }
}
