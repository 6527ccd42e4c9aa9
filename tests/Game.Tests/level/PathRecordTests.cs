/*
 * Drives a headless robot along a straight path and checks what the records on that path do to it:
 * machines that stop it, junctions that offer ways out, collectibles picked up in passing. Tests
 * build a fixture with Make, add records to f.Path or swap the static LevelServices, and then run
 * the first frame. After that f.Host advances time while the test presses the robot's controls,
 * and the player's flags, the records and the captured log lines are compared. Log lines end in
 * the index of a record in its list, so the order in which records are added matters.
 */
using Zibworks.Engine.Platform;
using static Zibworks.Game.Tests.level.MovementTests;

namespace Zibworks.Game.Tests.level;

/// <summary>Obstacles, junctions, collectibles and the tread loop, on the straight test path.</summary>
public class PathRecordTests
{
    /// <summary>
    /// Both positions are fractions of the path: the robot stops at the first, and the second is
    /// where the finished machine lets it out. The record is returned so that a test can look for
    /// the same instance later or switch it off before the first frame.
    /// </summary>
    private static ObstacleData AddObstacle(Fixture f, float at, float exit, ObstacleData.AutoMoveOptions move)
    {
        var obstacle = new SceneObject("rock").AddComponent<Obstacle>();
        obstacle.CorrectTool = ObstacleData.ToolOptions.Gear;
        obstacle.CorrectSlots = new[] { ObstacleData.SlotOptions.TopSlot };
        // Kept short because the test of a whole machine waits at most 120 frames for the zoom to
        // end and the blueprint to be asked for.
        obstacle.zoomTime = 0.1f;
        var record = new ObstacleData { percentage = at, connectedPercentage = exit, obstacle = obstacle, autoMove = move, isToolRequired = true };
        f.Path.obstacleData.Add(record);
        return record;
    }

    /// <summary>
    /// Takes the place of the screen on which a player solves the machine. It only notes each
    /// request, so the robot stays waiting until the test itself calls PlayBuildAnim.
    /// </summary>
    private sealed class Blueprint : IBlueprintScreen
    {
        public readonly List<(ObstacleData data, bool returning)> Opened = new();
        public void ShowCanvas(ObstacleData data, bool isReturning, bool isHelp) => Opened.Add((data, isReturning));
        public void HideCanvas() { }
    }

    /// <summary>
    /// Takes one machine through its cycle: stop at 0.5, zoom, blueprint, built tool, action, exit
    /// at 0.6. Completion and departure are a frame apart: GoAction marks the record complete
    /// within the call, while the drive begins in the next frame.
    /// </summary>
    [Fact]
    public void ObstacleStopsTheRobotAndItsExitDrivesOnByItselfOneFrameLater()
    {
        using var log = Log.Capture();
        var f = Make((0f, PointData.PointOptions.Start));
        var blueprint = new Blueprint();
        LevelServices.Blueprint = blueprint;
        // A player who has seen every tutorial: the zoom plays a line instead of waiting for one.
        LevelServices.Tutorials = new PendingTutorial(null);
        var record = AddObstacle(f, 0.5f, 0.6f, ObstacleData.AutoMoveOptions.Forwards);
        f.Host.Frame();
        f.Player.GoForward();
        Assert.True(f.Host.RunUntil(() => f.Player.isWaitingObstacle, 600));
        Assert.Contains("Obstacle Point Reached: 0", log.Texts);
        Assert.Same(record, f.Player.obstaclePoint);
        f.Player.GoForward(true);                    // waiting at an obstacle: forward does nothing
        Assert.False(f.Player.isMovingForward);

        // A machine without an animation goes straight to its zoom, then asks for the blueprint.
        Assert.True(f.Host.RunUntil(() => blueprint.Opened.Count == 1, 120));
        Assert.Same(record, blueprint.Opened[0].data);
        // Plays the part of the solved blueprint. Tool and slot match the CorrectTool and
        // CorrectSlots set in AddObstacle, and the buttons change within the call, as no frame
        // runs before they are compared.
        f.Player.PlayBuildAnim("gear", "", "TopSlot");
        Assert.Equal(new[] { "ActionButton", "ToggleButton", "VoiceButton" }.ToHashSet(), f.Enabled.ToHashSet());
        f.Player.GoAction();
        Assert.True(record.isComplete);
        Assert.Equal(0.6f, f.P, 3);
        Assert.False(f.Player.isMovingForward);
        f.Host.Frame();
        Assert.True(f.Player.isMovingForward);       // RightButton is not even enabled: the exit ignores it

        // Driving back over a complete obstacle does nothing.
        f.Player.SetupPath(f.Path, 0.5f);
        f.Host.Frame(3);
        Assert.False(f.Player.isWaitingObstacle);
        Assert.DoesNotContain("Obstacle Point Activated: 0", log.Texts);
    }

    /// <summary>
    /// Both records ask for Forwards, but with controls-5 still to come the first frame rewrites
    /// autoMove of the first one to None, which takes away its self-driven exit. The second record
    /// at 0.6 shows that a later machine is left alone.
    /// </summary>
    [Fact]
    public void PendingBoostTutorialKeepsTheFirstToolObstacleFromDrivingOn()
    {
        var f = Make((0f, PointData.PointOptions.Start));
        var first = AddObstacle(f, 0.3f, 0.4f, ObstacleData.AutoMoveOptions.Forwards);
        var second = AddObstacle(f, 0.6f, 0.7f, ObstacleData.AutoMoveOptions.Forwards);
        f.Console.MainPath = new[] { f.Path };
        LevelServices.Tutorials = new PendingTutorial("controls-5");
        f.Host.Frame();
        Assert.Equal(ObstacleData.AutoMoveOptions.None, first.autoMove);
        Assert.Equal(ObstacleData.AutoMoveOptions.Forwards, second.autoMove);
    }

    /// <summary>
    /// Answers true, meaning already seen, for every name but the pending one. With null all real
    /// names count as seen; with controls-5 that one alone is open. The other calls do nothing, so
    /// the answers stay the same however often the level adds or starts a tutorial.
    /// </summary>
    private sealed class PendingTutorial : ILevelTutorials
    {
        private readonly string pending;
        public PendingTutorial(string pending) { this.pending = pending; }
        public bool CheckTutorial(string name) => name != pending;
        public void AddTutorial(string name) { }
        public void StartTutorial(string name) { }
        public bool CheckCurrentTutorial(string name, int step) => false;
        public void NextTutorial() { }
    }

    /// <summary>
    /// Puts a junction at 0.5 of the test path. Forward has no connectedPath and stays on the path;
    /// Up leads to a second path that climbs from y = 0 to 20 at x = 30, where the junction lies.
    /// </summary>
    private static (PathNode other, DecisionData junction) AddJunction(Fixture f)
    {
        var otherObject = new SceneObject("other") { Tag = PathNode.PathTag };
        var other = otherObject.AddComponent<PathNode>();
        for (int x = 0; x <= 20; x += 5) other.pathVec3.Add(new Vector3(30, x, 0));
        var arrival = new DecisionData { percentage = 0f };
        other.decisionData.Add(arrival);
        var junction = new DecisionData
        {
            percentage = 0.5f,
            Options = new[]
            {
                new DecisionOption { pathOption = DecisionOption.PathOptions.Forward, moveDirection = DecisionOption.MoveOptions.Forward, signOption = DecisionOption.SignOptions.Always },
                new DecisionOption { pathOption = DecisionOption.PathOptions.Up, connectedPath = other, connectedDecision = 0,
                    moveDirection = DecisionOption.MoveOptions.Forward, signOption = DecisionOption.SignOptions.Dynamic },
            },
        };
        // Ways name their target by path and by index in its decisionData. The way back from the
        // other path uses index 0, so this junction has to be the first decision added to f.Path.
        f.Path.decisionData.Add(junction);
        arrival.Options = new[] { new DecisionOption { pathOption = DecisionOption.PathOptions.Down, connectedPath = f.Path, connectedDecision = 0 } };
        return (other, junction);
    }

    /// <summary>
    /// Up is taken within the GoUp call: path, flags and movement are checked before another frame
    /// runs. The visit is counted on arrival, before a way is chosen.
    /// </summary>
    [Fact]
    public void JunctionOffersItsWaysAndUpMovesOntoTheConnectedPath()
    {
        using var log = Log.Capture();
        var f = Make((0f, PointData.PointOptions.Start));
        var (other, junction) = AddJunction(f);
        f.Host.Frame();
        f.Player.GoForward();
        Assert.True(f.Host.RunUntil(() => f.Player.isWaitingDecision, 600));
        Assert.Contains("Decision Point Reached: 0", log.Texts);
        // Right and up are on because the junction has those two ways; none leads down, so a down
        // button here would fail the test. Sets are compared, which leaves the order of the
        // buttons open.
        Assert.Equal(new[] { "RightButton", "UpButton", "ToggleButton", "VoiceButton" }.ToHashSet(), f.Enabled.ToHashSet());
        Assert.Equal(1, junction.TimesVisited);

        f.Player.GoUp();
        Assert.False(f.Player.isWaitingDecision);
        Assert.Same(other, f.Player.currPath);
        Assert.True(junction.isActive);              // the junction left behind is armed again
        // The robot lands right on this record, at 0 of the other path. Were it still armed it
        // could stop the robot at once, so it has to be off for the drive to go on.
        Assert.False(other.decisionData[0].isActive);
        Assert.True(f.Player.isMovingForward);
        // The way taken is remembered in OptionsSeen, from which CheckSignVisible later tells that
        // a dynamic way is used up.
        Assert.Contains(junction.Options[1], junction.OptionsSeen);
        f.Host.Seconds(0.5f);
        Assert.True(f.Player.Transform.Position.Y > 3f);   // up the other path
    }

    /// <summary>
    /// A boosted robot is caught by the junction before it reaches 0.5. When the boost is gone and
    /// forward is chosen, the junction still lies ahead on the stretch to be driven, and it must
    /// not catch the robot again.
    /// </summary>
    [Fact]
    public void ARobotThatBoostedIntoAJunctionDrivesOnPastItOnceAWayIsChosen()
    {
        using var log = Log.Capture();
        var f = Make((0f, PointData.PointOptions.Start));
        var (_, junction) = AddJunction(f);
        f.Host.Step = 1f / 30f;
        f.Host.Frame();
        f.Player.GoForward();
        // The boost a moment before the junction (at x 30): it widens the reach of the records.
        Assert.True(f.Host.RunUntil(() => f.Player.Transform.Position.X > 26f, 600));
        f.Player.GoBoost();
        Assert.True(f.Host.RunUntil(() => f.Player.isWaitingDecision, 600));
        // Boosted, it stopped short of the junction; the boost wears off while it waits.
        f.Host.Seconds(f.Player.speedBoostTime + 1f);
        Assert.Equal(1f, f.Player.maxSpeedMultiplier);
        f.Player.GoForward();
        // Ends on either outcome, the drive going on or a second stop, so that the next line can
        // tell them apart and report the stop with its own message. At 1/30 s a frame, 600 frames
        // are 20 s.
        Assert.True(f.Host.RunUntil(() => f.P > 0.6f || f.Player.isWaitingDecision, 600));
        Assert.False(f.Player.isWaitingDecision, "the junction stopped the robot a second time");
        Assert.Single(log.Texts, t => t == "Decision Point Reached: 0");
        Assert.Equal(1, junction.TimesVisited);
    }

    /// <summary>
    /// The junction's only way is GoToDecision, which the next frame takes without a button. In
    /// that frame the robot goes from 0.5 of the first path to 0 of the far one. A check still
    /// holding the old 0.5 would match the far path's point at 0.5 and stop the robot there, which
    /// the last two assertions rule out.
    /// </summary>
    [Fact]
    public void AfterAJunctionTakenAtOnceTheSameChecksMeasureOnTheNewPath()
    {
        using var log = Log.Capture();
        var f = Make();
        // The far path's stop point at 0.5 lies where the robot stood on the first path's 0.5.
        var farObject = new SceneObject("far") { Tag = PathNode.PathTag };
        var far = farObject.AddComponent<PathNode>();
        for (int x = 100; x <= 160; x += 5) far.pathVec3.Add(new Vector3(x, 10, 0));
        far.decisionData.Add(new DecisionData { percentage = 0f, Options = Array.Empty<DecisionOption>() });
        far.pointData.Add(new PointData { percentage = 0.5f, pointOption = PointData.PointOptions.PreventRight });
        f.Path.decisionData.Add(new DecisionData
        {
            percentage = 0.5f,
            Options = new[] { new DecisionOption { pathOption = DecisionOption.PathOptions.GoToDecision, connectedPath = far, connectedDecision = 0 } },
        });
        f.Player.SetupPath(f.Path, 0.5f);
        f.Host.Frame();                              // stops at the junction
        Assert.True(f.Player.isWaitingDecision);
        f.Host.Frame();                              // jumps to the far path
        Assert.Same(far, f.Player.currPath);
        Assert.Equal(100f, f.Player.Transform.Position.X, 3);
        // Compares whole lines, so a line such as Decision Point Reached: 0 does not count as a
        // hit.
        Assert.DoesNotContain("Point Reached: 0", log.Texts);
        Assert.False(f.Player.isWaitingPoint);
    }

    /// <summary>
    /// Nothing is driven here: the current junction and its seen ways are written by hand. Option 0
    /// is marked Always and stays visible; option 1 is Dynamic and goes once it is in OptionsSeen.
    /// </summary>
    [Fact]
    public void ADynamicWayOnceTakenIsNotOfferedAgain()
    {
        var f = Make((0f, PointData.PointOptions.Start));
        var (_, junction) = AddJunction(f);
        f.Host.Frame();
        f.Player.decisionPoint = junction;
        junction.OptionsSeen.Add(junction.Options[1]);
        Assert.True(f.Player.CheckSignVisible(junction.Options[0], true));
        Assert.False(f.Player.CheckSignVisible(junction.Options[1], true));
    }

    /// <summary>
    /// Each kind puts one disabled record at 0.5 and expects the drive to pass it without a trace.
    /// The item is made for all three kinds so that the last assertion can run for each, though it
    /// lies on the path only for collectible.
    /// </summary>
    [Theory]
    [InlineData("point")]
    [InlineData("obstacle")]
    [InlineData("collectible")]
    public void DisabledRecordsAreDrivenPast(string kind)
    {
        using var log = Log.Capture();
        var f = Make((0f, PointData.PointOptions.Start), (1f, PointData.PointOptions.Finish));
        var item = new SceneObject("star").AddComponent<CollectibleItem>();
        // Inserted between start and finish to keep the points in order of position. The finish
        // thereby moves from index 1 to 2, which is why its number is worked out from the count
        // below.
        if (kind == "point") f.Path.pointData.Insert(1, new PointData { percentage = 0.5f, isDisabled = true });
        if (kind == "obstacle") AddObstacle(f, 0.5f, 0.6f, ObstacleData.AutoMoveOptions.None).isDisabled = true;
        if (kind == "collectible") f.Path.collectibleData.Add(new CollectibleData { percentage = 0.5f, item = item, isDisabled = true });
        f.Host.Frame();
        f.Player.GoForward();
        Assert.True(f.Host.RunUntil(() => f.Player.IsFinished, 600));
        int finish = f.Path.pointData.Count - 1;
        // The filter lets through the lines of points, obstacles and collectibles alike, since
        // they all contain Reached. One hit on the disabled record would add a third entry.
        Assert.Equal(new[] { "Point Reached: 0", "Point Reached: " + finish }, log.Texts.Where(t => t.Contains("Reached")));
        Assert.False(item.IsCollected);
    }

    /// <summary>
    /// Forward is pressed once, and the pickup at 0.5 happens on the way to the finish. It clears
    /// isActive on the record, and the single log line shows that it is counted once.
    /// </summary>
    [Fact]
    public void CollectiblesArePickedUpInPassingOnce()
    {
        using var log = Log.Capture();
        var f = Make((0f, PointData.PointOptions.Start), (1f, PointData.PointOptions.Finish));
        var item = new SceneObject("star").AddComponent<CollectibleItem>();
        f.Path.collectibleData.Add(new CollectibleData { percentage = 0.5f, item = item });
        f.Host.Frame();
        f.Player.GoForward();
        f.Host.RunUntil(() => f.Player.IsFinished, 600);
        Assert.True(item.IsCollected);
        Assert.Single(log.Texts, t => t == "Collectible Reached: 0");
        Assert.False(f.Path.collectibleData[0].isActive);
    }

    /// <summary>
    /// Twelve links are spread evenly over a loop of four spline points: link 3 starts at 3 / 12 =
    /// 0.25. Driving shifts the time of the links, and the range check demands that they wrap round
    /// the loop instead of growing past 1.
    /// </summary>
    [Fact]
    public void TreadLinksRunAroundTheLoopAsTheRobotDrives()
    {
        var f = Make((0f, PointData.PointOptions.Start));
        var tread = new SceneObject("tread", f.Player.Transform);
        var math = tread.AddComponent<Engine.Paths.SplineMath>();
        math.Points = new List<Vector3> { new(-1, 0, 0), new(0, -0.5f, 0), new(1, 0, 0), new(0, 0.5f, 0) };
        var treads = tread.AddComponent<TankTreads>();
        treads.math = math;
        f.Host.Frame();
        Assert.Equal(12, treads.pips.Count);
        Assert.All(treads.pips, p => Assert.Equal("pip", p.pip.Name));
        Assert.Equal(-0.001f, treads.pips[0].pip.LocalPosition.Z);
        Assert.Equal(0.25f, treads.pips[3].time, 4);
        float before = treads.pips[0].time;
        f.Player.GoForward();
        f.Host.Seconds(1f);
        Assert.True(treads.speed != 0f);
        Assert.NotEqual(before, treads.pips[0].time);
        Assert.All(treads.pips, p => Assert.InRange(p.time, 0f, 1f));
    }

    /// <summary>
    /// The world's line is saved as seen when it is played. A second robot in the same level
    /// therefore finds it done and goes on to the forward hint.
    /// </summary>
    [Fact]
    public void IntroductionPlaysTheWorldLineOnceThenTheForwardHint()
    {
        var sound = new RecordingSound(loops: true);
        var f = Make((0f, PointData.PointOptions.Start));
        LevelServices.CurrentLevel = new LevelData(2, 3);   // no control or voice tutorials in this level
        LevelServices.Sound = sound;
        var right = new SceneObject("RightButton").Transform;
        // Registered before the first frame, because the hand reminder set in that frame must
        // point at this very transform.
        f.Console.RegisterButton("RightButton", right);
        f.Host.Frame();
        // The sound double was made with loops on, so loop starts and stops are in the list too
        // and have to be sifted out before comparing.
        Assert.Equal(new[] { "Game/wheel-w3" }, sound.Played.Where(p => !p.StartsWith("loop") && !p.StartsWith("stop")));
        Assert.True(SaveManager.CheckTutorial("wheel-w3"));
        Assert.Same(right, f.Console.HandReminderTarget);

        var again = new SceneObject("robot2").AddComponent<Player>();
        f.Host.Frame();
        Assert.Contains("Help/help-control-forward", sound.Played);

        // Driving starts the motor loop; standing still stops it.
        f.Player.GoForward(true);
        f.Host.Seconds(0.5f);
        Assert.Contains("loop Game/move-loop", sound.Played);
    }
}
