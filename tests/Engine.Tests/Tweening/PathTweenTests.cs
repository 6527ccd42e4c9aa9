/*
 * Checks tweens that carry a transform along a path of waypoints at a constant speed. Setup gives
 * most tests an L-shaped path and a headless host; a test then steps the host by frames and
 * compares the tween's elapsed fraction with the robot's place. Since that path is 40 units long,
 * a fraction of 0.25 is 10 units, and the corner lies at 0.75.
 */
using Zibworks.Engine.Tweening;

namespace Zibworks.Engine.Tests.Tweening;

public class PathTweenTests
{
    /// <summary>
    /// A power of two, exact in a float, so sixteen frames add up to one second without rounding
    /// drift; the frame counts below depend on it.
    /// </summary>
    private const float Step = 1f / 16f;

    // An L: 30 units right, then 10 up; 40 units long.
    private static readonly Vector3[] L = { new(0, 0, 0), new(30, 0, 0), new(30, 10, 0) };

    private static (HeadlessHost, Transform, PathTween) Setup(float speed = 10f)
    {
        var host = new HeadlessHost { Step = Step };
        var robot = new SceneObject("Robot").Transform;
        var tw = robot.PathTo(L, speed).SetOrientation2D();
        return (host, robot, tw);
    }

    /// <summary>
    /// 0.875 of 40 is 35: 30 to the corner and 5 up. Fractions outside 0 to 1 are held at the ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 10f, 0f)]
    [InlineData(0.75f, 30f, 0f)]
    [InlineData(0.875f, 30f, 5f)]
    [InlineData(1f, 30f, 10f)]
    [InlineData(1.5f, 30f, 10f)]
    [InlineData(-1f, 0f, 0f)]
    public void PointAtFractionOfLength(float f, float x, float y)
    {
        var (_, _, tw) = Setup();
        Assert.Equal(40f, tw.PathLength, 4);
        var p = tw.PointAtPercentage(f);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Fact]
    public void SpeedBasedDurationAndElapsedFraction()
    {
        var (host, robot, tw) = Setup(speed: 10f);
        Assert.Equal(4f, tw.Duration, 4);
        host.Frame(16); // 1 s at 10 units/s
        Assert.Equal(0.25f, tw.ElapsedPercentage, 4);
        Assert.Equal(10f, robot.Position.X, 3);
        Assert.Equal(0f, robot.EulerAngles.Z, 2);
    }

    [Fact]
    public void StaysAliveAtBothEndsAndPlaysBackward()
    {
        var (host, robot, tw) = Setup(speed: 20f);
        int completes = 0, rewinds = 0;
        tw.OnComplete(() => completes++).OnRewind(() => rewinds++);
        // At 20 units/s the path takes 2 s, so this runs past the end; the tween stops there but
        // stays active, which the PlayBackward below needs.
        host.Seconds(3f);
        Assert.Equal(1f, tw.ElapsedPercentage);
        Assert.Equal(1, completes);
        Assert.True(tw.IsActive);
        Assert.False(tw.IsPlaying);
        Assert.Equal(90f, robot.EulerAngles.Z, 2); // facing up the last segment

        tw.PlayBackward();
        host.Frame(16); // 1 s back: 20 units
        Assert.Equal(0.5f, tw.ElapsedPercentage, 4);
        Assert.Equal(20f, robot.Position.X, 3);
        host.Seconds(3f);
        Assert.Equal(0f, tw.ElapsedPercentage);
        Assert.Equal(1, rewinds);
        Assert.True(tw.IsActive);

        tw.PlayForward();
        // Half a second covers 10 units, so the end is not reached again and completes stays at 1.
        host.Frame(8);
        Assert.Equal(0.25f, tw.ElapsedPercentage, 4);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void GotoWithoutPlayingThenTimeScaleFromZero()
    {
        var (host, robot, tw) = Setup(speed: 10f);
        tw.Pause();
        // Goto takes seconds, not a fraction: half of the 4 s duration is 20 units along.
        tw.Goto(tw.Duration * 0.5f);
        host.Frame(10);
        Assert.Equal(20f, tw.PointAtPercentage(tw.ElapsedPercentage).X, 3);
        Assert.Equal(20f, robot.Position.X, 3); // placed there, and it stays while paused
        tw.PlayForward();
        tw.TimeScale = 0f;
        host.Frame(8);
        Assert.Equal(0.5f, tw.ElapsedPercentage, 4);
        tw.TimeScale = 1f;
        host.Frame(16);
        Assert.Equal(0.75f, tw.ElapsedPercentage, 4);
    }

    [Fact]
    public void FacesLeftWithoutTurningUpsideDown()
    {
        var host = new HeadlessHost { Step = Step };
        var robot = new SceneObject("Robot").Transform;
        var tw = robot.PathTo(new[] { new Vector3(0, 0, 0), new Vector3(-10, 10, 0) }, 5f).SetOrientation2D();
        host.Frame(4);
        // The path heads up and left at 135 degrees. A plain turn about Z by that angle would give
        // an Up.Y of about -0.71, so the robot has to be flipped as well.
        Assert.True(robot.Right.X < -0.5f);
        Assert.True(robot.Up.Y > 0.5f);
    }

    [Fact]
    public void WaypointChangesAreReported()
    {
        var (host, _, tw) = Setup(speed: 20f);
        var seen = new List<int>();
        tw.OnWaypointChange(seen.Add);
        host.Seconds(3f);
        // The start counts as waypoint 0, then come the corner and the end.
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void RunsOnGameTimeAndDiesWithItsTargetOrAKill()
    {
        var (host, robot, tw) = Setup();
        Time.Scale = 0f;
        host.Frame(8);
        Assert.Equal(0f, tw.ElapsedPercentage);
        Time.Scale = 1f;
        Assert.Equal(1, Tweens.Kill(robot));
        Assert.False(tw.IsActive);

        var other = new SceneObject("Other").Transform;
        var t2 = other.PathTo(L, 10f);
        SceneObject.Destroy(other.SceneObject);
        host.Frame(2);
        Assert.False(t2.IsActive);
    }
}
