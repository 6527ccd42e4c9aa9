/*
 * Tests how the robot drives along a path, on a small stage built by hand instead of a level
 * scene. Make lays a straight path with chosen stop points, sets up a console and adds the player;
 * a test then presses buttons through the player's Go methods and advances the host in steps of a
 * sixtieth of a second. Results are read from the player's flags, its path tween, the enabled
 * buttons and the log. Player.instance and LevelServices.Console are static, so each Make replaces
 * the console that the last one set.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.level;

public class MovementTests
{
    internal sealed class Fixture
    {
        public HeadlessHost Host;
        public Player Player;
        public PathNode Path;
        public ConsoleState Console;

        public IReadOnlyCollection<string> Enabled => Console.Enabled;
        /// <summary>
        /// How far along the path the robot is, from 0 to 1, or -1 when there is no tween. A
        /// condition such as P &gt; 0.4 is therefore false without a tween.
        /// </summary>
        public float P => Player.currPathTween?.ElapsedPercentage ?? -1f;
    }

    /// <summary>A straight 60-unit path along y = 0 with the given stop points; the robot starts at the first Start.</summary>
    internal static Fixture Make(params (float at, PointData.PointOptions option)[] points)
    {
        // The fixed step ties frame counts to time: 600 frames are 10 seconds.
        var f = new Fixture { Host = new HeadlessHost { Step = 1f / 60f } };
        f.Console = new ConsoleState();
        LevelServices.Console = f.Console;
        var pathObject = new SceneObject("path") { Tag = PathNode.PathTag };
        f.Path = pathObject.AddComponent<PathNode>();
        // Thirteen points from x = 0 to x = 60, so a stop point's fraction times 60 is its x: 0.25
        // lies at 15.
        for (int x = 0; x <= 60; x += 5) f.Path.pathVec3.Add(new Vector3(x, 0, 0));
        foreach (var (at, option) in points) f.Path.pointData.Add(new PointData { percentage = at, pointOption = option });
        var robot = new SceneObject("robot");
        new SceneObject("wheelL", robot.Transform).Transform.LocalPosition = new Vector3(-1, 0, 0);
        new SceneObject("wheelR", robot.Transform).Transform.LocalPosition = new Vector3(1, 0, 0);
        var hearts = new SceneObject("hearts", robot.Transform).AddComponent<Engine.Rendering.ParticleSystem>();
        hearts.PlayOnAwake = false;
        // The player is added last. The robot already stands on its start point when Make returns,
        // before any frame, so the path, its points, the console and the robot's child objects
        // must exist by now.
        f.Player = robot.AddComponent<Player>();
        return f;
    }

    /// <summary>
    /// Sets are compared, so the order in which buttons were enabled plays no part.
    /// </summary>
    private static HashSet<string> Set(params string[] names) => new(names);

    [Fact]
    public void RobotStandsOnTheStartAndFirstCheckStopsIt()
    {
        using var log = Log.Capture();
        var f = Make((0.25f, PointData.PointOptions.Start), (1f, PointData.PointOptions.Finish));
        Assert.Same(f.Player, Player.instance);
        Assert.Equal(15f, f.Player.Transform.Position.X, 3);
        f.Host.Frame();
        Assert.Contains("Point Reached: 0", log.Texts);
        // The start is a stop point like the others: the first frame reaches it and leaves the
        // robot waiting.
        Assert.True(f.Player.isWaitingPoint);
        Assert.Equal(Set("RightButton", "BoostButton", "ToggleButton", "VoiceButton"), f.Enabled.ToHashSet());
    }

    [Fact]
    public void DrivesAtFifteenUnitsPerSecondAfterRampingUpFromZero()
    {
        var f = Make((0f, PointData.PointOptions.Start));
        f.Host.Frame();
        Assert.Equal(4f, f.Player.currPathTween.Duration, 3);   // 60 units at 15 per second
        f.Player.GoForward();
        // Pressing only sets the direction. The time scale stays at 0 until the next frame begins
        // the ramp.
        Assert.Equal(0f, f.Player.currPathTween.TimeScale);
        f.Host.Frame();
        Assert.InRange(f.Player.currPathTween.TimeScale, 0.05f, 0.1f);   // eases up, 1/12 of the way per frame
        f.Host.Seconds(1.5f);
        // After 90 frames that each close a twelfth of the gap, less than a thousandth of it is
        // left.
        Assert.InRange(f.Player.currPathTween.TimeScale, 0.99f, 1f);
        float x0 = f.Player.Transform.Position.X;
        f.Host.Seconds(1f);
        Assert.InRange(f.Player.Transform.Position.X - x0, 14.8f, 15.01f);
        Assert.Equal(Set("LeftButton", "RightButton", "BoostButton", "ToggleButton", "VoiceButton"), f.Enabled.ToHashSet());
    }

    [Fact]
    public void PressDelayIgnoresASecondPressButAllowsAReversalAfterIt()
    {
        var f = Make((0.5f, PointData.PointOptions.Start));
        f.Host.Frame();
        f.Player.GoForward();
        f.Host.Seconds(0.1f);
        Assert.True(f.Player.moveDelay > 0f);
        // Both directions are enabled by hand, so a refused press can only come from the delay and
        // not from a disabled button.
        f.Console.ActivateButtons(new List<string> { "LeftButton", "RightButton" });
        f.Player.GoBackward();                       // inside the 0.25 s: ignored
        Assert.True(f.Player.isMovingForward);
        // Now 0.3 seconds after the first press, beyond the 0.25 second delay. The speed has
        // passed half by then, which makes the drop to 0 on reversal visible.
        f.Host.Seconds(0.2f);
        float ts = f.Player.currPathTween.TimeScale;
        Assert.True(ts > 0.5f);
        float before = f.P;
        f.Player.GoBackward();
        Assert.True(f.Player.isMovingBackward);
        Assert.False(f.Player.isMovingForward);
        Assert.Equal(0f, f.Player.currPathTween.TimeScale);   // speed ramps from 0 again
        f.Host.Seconds(0.5f);
        Assert.True(f.P < before);
    }

    [Fact]
    public void DisabledButtonsAndTheDirectionAlreadyDrivenAreIgnored()
    {
        var f = Make((0f, PointData.PointOptions.Start));
        f.Host.Frame();
        f.Player.GoBackward();                       // LeftButton is off at the start
        Assert.False(f.Player.isMovingBackward);
        // The flag skips the check of the button, so the same call that was refused above now
        // takes effect.
        f.Player.GoBackward(ignoreInteractable: true);
        Assert.True(f.Player.isMovingBackward);
    }

    [Fact]
    public void DefaultButtonsDependOnWhereAlongThePathTheRobotIs()
    {
        var f = Make();                              // no start point: set up by hand
        // SetupPath puts the robot at a fraction of the path without a start point. The frame
        // after it updates the buttons: no left at 0, no right at 1, both in between.
        f.Player.SetupPath(f.Path, 0f);
        f.Host.Frame();
        Assert.Equal(Set("RightButton", "BoostButton", "ToggleButton", "VoiceButton"), f.Enabled.ToHashSet());
        f.Player.SetupPath(f.Path, 1f);
        f.Host.Frame();
        Assert.Equal(Set("LeftButton", "BoostButton", "ToggleButton", "VoiceButton"), f.Enabled.ToHashSet());
        f.Player.SetupPath(f.Path, 0.4f);
        f.Host.Frame();
        Assert.Equal(Set("LeftButton", "RightButton", "BoostButton", "ToggleButton", "VoiceButton"), f.Enabled.ToHashSet());
    }

    [Fact]
    public void TheConsoleHearsOnlyRealChangesOfItsButtons()
    {
        var f = Make((0f, PointData.PointOptions.Start));
        int changes = 0;
        // Subscribed after Make, so changes during the setup are not counted.
        f.Console.Changed += () => changes++;
        f.Host.Frame();                              // the start point: right and boost
        f.Player.GoForward();
        f.Host.Seconds(1f);                          // driving: left, right and boost, asked for every frame
        // One change for the start point and one for setting off. The other frames of that second
        // ask for the same set and must raise nothing.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void BoostHeadsForTwiceTheSpeedForHalfASecondThenBack()
    {
        var f = Make((0f, PointData.PointOptions.Start));
        f.Host.Frame();
        f.Player.GoForward();
        f.Host.Seconds(1.5f);
        f.Player.GoBoost();
        Assert.Equal(2f, f.Player.maxSpeedMultiplier);
        Assert.Equal(-0.5235988f, f.Player.heartParticles.RotationOverLifetime);
        Assert.True(f.Player.heartParticles.IsPlaying);
        // Still inside the half second. The speed eases towards 2 rather than jumping, and has
        // passed 1.5 by now.
        f.Host.Seconds(0.45f);
        Assert.True(f.Player.isSpeedBoost);
        Assert.True(f.Player.currPathTween.TimeScale > 1.5f);
        // 0.55 seconds in total, just past the end of the boost.
        f.Host.Seconds(0.1f);
        Assert.False(f.Player.isSpeedBoost);
        Assert.Equal(1f, f.Player.maxSpeedMultiplier);
        f.Host.Seconds(1f);
        // The speed eases back down as well, so it comes to rest from above and may still be
        // slightly over 1.
        Assert.InRange(f.Player.currPathTween.TimeScale, 1f, 1.02f);
    }

    [Theory]
    [InlineData(false, 1.2f, false)]   // outside 1 unit: not reached
    [InlineData(true, 1.2f, true)]     // during a boost the reach is 2 units
    public void NearDistanceGrowsDuringABoost(bool boost, float offset, bool reached)
    {
        using var log = Log.Capture();
        var f = Make((0.5f, PointData.PointOptions.None));
        // An offset of 1.2 units is 1.2 / 60 = 0.02 of the path: the robot stands at 0.48, x =
        // 28.8, with the point at x = 30.
        f.Player.SetupPath(f.Path, 0.5f - offset / 60f);
        f.Player.maxSpeedMultiplier = boost ? 2f : 1f;
        // Called directly instead of running a frame, so the check uses the multiplier set by
        // hand. That multiplier alone decides the reach here; GoBoost is not involved.
        f.Player.HandlePath();
        Assert.Equal(reached, log.Contains("Point Reached: 0"));
    }

    [Theory]
    [InlineData(PointData.PointOptions.PreventRight, new[] { "LeftButton", "BoostButton" })]
    [InlineData(PointData.PointOptions.PreventLeft, new[] { "RightButton", "BoostButton" })]
    [InlineData(PointData.PointOptions.Start_Tutorial, new[] { "RightButton", "BoostButton" })]
    [InlineData(PointData.PointOptions.None, new[] { "LeftButton", "RightButton", "BoostButton" })]
    public void StopPointsStopTheRobotAndSetTheButtons(PointData.PointOptions option, string[] buttons)
    {
        var f = Make((0f, PointData.PointOptions.Start), (0.5f, option));
        f.Host.Frame();
        f.Player.GoForward();
        // The start point had set isWaitingPoint too. GoForward has to clear it, or the wait would
        // end at the start and the range check below would fail.
        Assert.True(f.Host.RunUntil(() => f.Player.isWaitingPoint, 600));
        Assert.InRange(f.Player.Transform.Position.X, 29f, 31f);
        Assert.False(f.Player.isMovingForward);
        var expected = buttons.Concat(new[] { "ToggleButton", "VoiceButton" }).ToHashSet();
        Assert.Equal(expected, f.Enabled.ToHashSet());
        // Still standing there a second later: the point does not fire again while the robot stays near.
        float x = f.Player.Transform.Position.X;
        f.Host.Seconds(1f);
        Assert.Equal(x, f.Player.Transform.Position.X);
    }

    [Fact]
    public void APointIsReArmedOnlyOnceTheRobotIsAwayFromIt()
    {
        using var log = Log.Capture();
        var f = Make((0f, PointData.PointOptions.Start), (0.5f, PointData.PointOptions.None));
        f.Host.Frame();
        f.Player.GoForward();
        // The start point also sets isWaitingPoint, so P > 0.4 makes sure that the stop at the
        // middle is meant.
        f.Host.RunUntil(() => f.Player.isWaitingPoint && f.P > 0.4f, 600);
        f.Player.GoForward();
        // Three frames from standstill cover only a small part of a unit, too little to leave the
        // point's reach. The half second after that carries the robot several units on.
        f.Host.Seconds(0.05f);
        Assert.DoesNotContain("Point Activated: 1", log.Texts);   // still within 1 unit
        f.Host.Seconds(0.5f);
        Assert.Contains("Point Activated: 1", log.Texts);
        Assert.True(f.Path.pointData[1].isActive);
    }

    [Fact]
    public void APointPassedAtFullBoostIsStillCaught()
    {
        // At 30 units per second a frame moves 0.5 units; the 2-unit reach cannot be skipped over.
        var f = Make((0f, PointData.PointOptions.Start), (0.9f, PointData.PointOptions.None));
        f.Host.Frame();
        f.Player.GoForward();
        f.Host.Seconds(1.5f);
        f.Player.GoBoost();
        Assert.True(f.Host.RunUntil(() => f.Player.isWaitingPoint, 300));
        // The point lies at 0.9 × 60 = 54, so 52 is the earliest place where a 2-unit reach can
        // stop the robot.
        Assert.InRange(f.Player.Transform.Position.X, 52f, 54.5f);
    }

    [Fact]
    public void TheFinishEndsTheLevel()
    {
        using var log = Log.Capture();
        var f = Make((0f, PointData.PointOptions.Start), (1f, PointData.PointOptions.Finish));
        f.Host.Frame();
        f.Player.GoForward();
        Assert.True(f.Host.RunUntil(() => f.Player.IsFinished, 600));
        Assert.Contains("Point Reached: 1", log.Texts);
        // Finishing drops the tween and disables all buttons, including the toggle and voice
        // buttons that stay on at other stop points.
        Assert.Null(f.Player.currPathTween);
        Assert.Empty(f.Enabled);
        f.Player.GoForward(true);                    // no tween: nothing happens, nothing breaks
        f.Host.Frame();
    }

    /// <summary>
    /// GoDynamic picks the direction itself: forward from the path's beginning, backward from its
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void GoDynamicDrivesAwayFromTheEnd(float at, bool forward)
    {
        var f = Make();
        f.Player.SetupPath(f.Path, at);
        f.Host.Frame();
        f.Player.GoDynamic();
        Assert.Equal(forward, f.Player.isMovingForward);
        Assert.Equal(!forward, f.Player.isMovingBackward);
    }

    [Fact]
    public void WithoutAStartPointThereIsNoTweenAndNothingMoves()
    {
        // A stop point of another kind does not place the robot. Without a Start or a call to
        // SetupPath there is no tween, and both Go calls must return without setting a direction.
        var f = Make((0.5f, PointData.PointOptions.None));
        f.Host.Frame();
        Assert.Null(f.Player.currPathTween);
        f.Player.GoForward(true);
        f.Player.GoDynamic();
        f.Host.Frame();
        Assert.False(f.Player.isMovingForward);
    }
}
