/*
 * Checks level obstacles at three depths: their animation documents through ObstacleValidator, a
 * lone Obstacle in a HeadlessHost, and full scenes in which the Player walks up and tries tools.
 * Private helpers set up each depth: Document and LevelWith feed the validator, Machine builds a
 * single Push obstacle, and Load starts a scene. Many tests put recording doubles into the static
 * LevelServices, step the host through simulated time, then assert on what the doubles collected.
 * LevelServices and LaunchOptions.Current outlive a test, so the tests that use Load put default
 * launch options back in a finally block.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.level;

/// <summary>The machines, their slots and follow modes, and the robot's right and wrong tools at them.</summary>
public class ObstacleTests
{
    /// <summary>
    /// Taken from the gallery's list, so a machine added there gets its own theory case without a
    /// change here.
    /// </summary>
    public static TheoryData<Obstacle._ToolType> Kinds => new(ObstacleGallery.Machines.Select(m => m.kind));

    /// <summary>
    /// Asserts on the asset before parsing, so that a missing document fails with the kind's name
    /// and not with a null reference.
    /// </summary>
    private static ObstacleValidator.Document Document(Obstacle._ToolType kind)
    {
        var text = Assets.Load<TextAsset>(MirelAnimations.Folder + "/" + Obstacle.DocumentName(kind));
        Assert.True(text != null, "no document for " + kind);
        return ObstacleValidator.Document.Parse(text.Text);
    }

    /// <summary>
    /// Wraps the entry as the only object of a level, which fixes how the validator's messages
    /// start: "1-2.json: objects[0]." The tests that match on that prefix depend on this file name
    /// and on the entry staying at index 0.
    /// </summary>
    private static LevelFile LevelWith(ObstacleEntry entry)
    {
        var level = new LevelFile { FileName = "1-2.json" };
        level.objects.Add(new ObjectEntry { id = "machine", type = ObjectEntry.Obstacle, obstacle = entry });
        return level;
    }

    /// <summary>
    /// Validates each machine with the tool and slots the gallery lists for it, then builds the
    /// same machine in a scene to check which layers show before and after SetupAction.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryMachineHasTheSequencesAndLayersItsObstaclePlays(Obstacle._ToolType kind)
    {
        var host = new HeadlessHost();
        // Single throws if the gallery lists a kind twice, so one kind can't have two competing
        // tool and slot sets.
        var (_, tool, slots) = ObstacleGallery.Machines.Single(m => m.kind == kind);
        var doc = Document(kind);
        var errors = new List<string>();
        ObstacleValidator.Check(LevelWith(new ObstacleEntry { ToolType = kind, CorrectTool = tool, CorrectSlots = slots, IdleAfterDefault = "idle", IdleAfterEnter = "idle" }),
            _ => doc, errors);
        Assert.Empty(errors);
        // The robot is taken in on the left and let go on the right, back on the ground.
        Assert.True(doc.EnterBody.Value.X < 0f && doc.ExitBody.Value.X > 0f, kind + ": enter at " + doc.EnterBody + ", exit at " + doc.ExitBody);
        // Compared at one decimal, so a tiny offset from the ground left by the animation is
        // accepted.
        Assert.Equal(0f, doc.ExitBody.Value.Y, 1);

        // In a scene the robot's and the tool's layers are placeholders, hidden until the action shows the tool.
        var machine = new SceneObject(kind.ToString());
        Assert.NotNull(LevelArt.WorldAnimation(Obstacle.DocumentName(kind), machine.Transform, 6, "mirel"));
        var obstacle = machine.AddComponent<Obstacle>();
        host.Frame();
        var hidden = obstacle.LayerNamesContaining(Obstacle.ToolLayerPrefix).Concat(obstacle.LayerNamesContaining(Obstacle.RobotLayerPrefix)).ToList();
        // Assert.All passes on an empty list. These two Contains checks make sure the robot's body
        // and the machine's own tool layer are really in it before their visibility is tested.
        Assert.Contains(Obstacle.RobotBodyLayer, hidden);
        Assert.Contains(Obstacle.ToolLayerPrefix + ToolItem.Split(tool).type, hidden);
        Assert.All(hidden, n => Assert.False(obstacle.mirelAnim.GetLayerVisibility(n), n + " shows"));
        Assert.All(hidden, n => Assert.True(obstacle.mirelAnim.GetLayerPlaceholder(n), n + " is no placeholder"));
        // SetupAction needs only the slot's name. It must reveal the tool's layer while the
        // robot's body layer stays hidden.
        obstacle.SetupAction(slots[0].ToString());
        Assert.True(obstacle.mirelAnim.GetLayerVisibility(Obstacle.ToolLayerPrefix + ToolItem.Split(tool).type));
        Assert.False(obstacle.mirelAnim.GetLayerVisibility(Obstacle.RobotBodyLayer));
    }

    /// <summary>
    /// Each case breaks one field. Push gets a tool it can't show. Bubble gets two accepted slots,
    /// and with more than one slot the action is looked up per slot, so LeftSlot asks for
    /// "actionLeft" where a single slot would need just "action".
    /// </summary>
    [Theory]
    [InlineData(Obstacle._ToolType.Push, ObstacleData.ToolOptions.Drill, new[] { ObstacleData.SlotOptions.RightSlot }, "objects[0].CorrectTool: expected a tool the machine can show (glove")]
    [InlineData(Obstacle._ToolType.Bubble, ObstacleData.ToolOptions.Cannon_Cactus, new[] { ObstacleData.SlotOptions.LeftSlot, ObstacleData.SlotOptions.TopSlot },
        "objects[0].CorrectSlots: expected a sequence \"actionLeft\" in \"obstacle-bubble\"")]
    public void TheValidatorNamesTheFieldAMachineCannotPlay(Obstacle._ToolType kind, ObstacleData.ToolOptions tool, ObstacleData.SlotOptions[] slots, string message)
    {
        new HeadlessHost();
        var doc = Document(kind);
        var errors = new List<string>();
        ObstacleValidator.Check(LevelWith(new ObstacleEntry { ToolType = kind, CorrectTool = tool, CorrectSlots = slots }), _ => doc, errors);
        // A prefix match: the first expected text stops inside the bracket after "glove", so
        // whatever the message lists after it may change without breaking the test.
        Assert.Contains(errors, e => e.StartsWith("1-2.json: " + message));
        // Cleared so that the next assertion can't be met by a message from the first check. The
        // second lookup returns null, which stands for a machine that has no animation document.
        errors.Clear();
        ObstacleValidator.Check(LevelWith(new ObstacleEntry { ToolType = kind, CorrectTool = tool, CorrectSlots = slots }), _ => null, errors);
        Assert.Contains(errors, e => e.Contains("objects[0].ToolType: expected a machine with an animation"));
    }

    /// <summary>
    /// Loads each world and level pair as "w-l" and requires all of them to exist, while counting
    /// obstacles and collecting their kinds. The totals are tied to the shipped content: adding or
    /// removing an obstacle in a level means changing the expected count.
    /// </summary>
    [Fact]
    public void EveryShippedLevelsObstaclesAreMachinesTheirDocumentsCanPlay()
    {
        new HeadlessHost();
        int obstacles = 0;
        var kinds = new HashSet<Obstacle._ToolType>();
        for (int w = 0; w < LevelData.Worlds; w++)
            for (int l = 0; l < LevelData.LevelsPerWorld; l++)
            {
                var level = LevelScenes.Load(w + "-" + l);
                Assert.NotNull(level);
                foreach (var o in level.objects.Where(o => o.type == ObjectEntry.Obstacle))
                {
                    obstacles++;
                    kinds.Add(o.obstacle.ToolType);
                }
            }
        Assert.Equal(83, obstacles);   // three switchbacks add a machine each
        // Checks one picture per kind found, not per obstacle, since the set has already dropped
        // the repeats.
        Assert.All(kinds, k => Assert.True(Assets.Load<Engine.Rendering.Sprite>(Obstacle.BlueprintPicture(k)) != null, k + " has no blueprint picture"));
        Assert.Equal(Enum.GetValues<Obstacle._ToolType>().Length - 1, kinds.Count);   // every kind but None stands somewhere
    }

    /// <summary>
    /// An X scale of -1 swaps left and right but leaves top alone. With LeftSlot and TopSlot
    /// authored on a mirrored machine, the robot's RightSlot is accepted and maps back to
    /// "actionLeft". With one authored slot the action is plain "action", whatever slot is asked
    /// for, and an empty slot name is refused and also gives "action".
    /// </summary>
    [Theory]
    // mirrored, accepted slots as authored, slot on the robot, accepted, action played
    [InlineData(true, new[] { ObstacleData.SlotOptions.LeftSlot }, "RightSlot", true, "action")]
    [InlineData(true, new[] { ObstacleData.SlotOptions.LeftSlot }, "LeftSlot", false, "action")]
    [InlineData(true, new[] { ObstacleData.SlotOptions.LeftSlot, ObstacleData.SlotOptions.TopSlot }, "RightSlot", true, "actionLeft")]
    [InlineData(true, new[] { ObstacleData.SlotOptions.LeftSlot, ObstacleData.SlotOptions.TopSlot }, "TopSlot", true, "actionTop")]
    [InlineData(false, new[] { ObstacleData.SlotOptions.LeftSlot, ObstacleData.SlotOptions.TopSlot }, "LeftSlot", true, "actionLeft")]
    [InlineData(false, new[] { ObstacleData.SlotOptions.RightSlot }, "TopSlot", false, "action")]
    [InlineData(false, new[] { ObstacleData.SlotOptions.TopSlot, ObstacleData.SlotOptions.RightSlot }, "", false, "action")]
    public void MirroringSwapsLeftAndRightInSlotsAndActions(bool mirrored, ObstacleData.SlotOptions[] slots, string slot, bool accepted, string action)
    {
        new HeadlessHost();
        var obstacle = new SceneObject("machine").AddComponent<Obstacle>();
        if (mirrored) obstacle.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        obstacle.CorrectSlots = slots;
        // The slot goes in lower case here and as written in the next call, so CheckCorrectSlot
        // has to match names without regard to case.
        Assert.Equal(accepted, obstacle.CheckCorrectSlot(slot.ToLowerInvariant()));
        Assert.Equal(action, obstacle.ActionSequence(slot));
        Assert.Equal(slots.Length, obstacle.GetCorrectSlotCount());
    }

    /// <summary>
    /// Reads the turn in degrees from a quaternion that rotates about Z only, where Z is sin(a/2)
    /// and W is cos(a/2). For 20 degrees, Z is about 0.174 and W about 0.985; Atan2 gives 10
    /// degrees and doubling gives 20. With any X or Y rotation the result would mean nothing.
    /// </summary>
    private static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg;

    /// <summary>
    /// The order of the modes matters: None leaves the robot at the origin, and the Lerp step is
    /// then measured from there. Running Instant first would put the robot on its target and leave
    /// Lerp nothing to show.
    /// </summary>
    [Fact]
    public void TheRobotFollowsTheBodyLayerInstantlyByLerpOrNotAtAll()
    {
        var host = new HeadlessHost { Step = 1f / 60f };
        var machine = new SceneObject("seesaw");
        // Away from the origin, so that a local position mistaken for a world position would give
        // a different result.
        machine.Transform.Position = new Vector3(10f, 2f, -1f);
        LevelArt.WorldAnimation(Obstacle.DocumentName(Obstacle._ToolType.Scale), machine.Transform, 6, "mirel");
        var obstacle = machine.AddComponent<Obstacle>();
        var robot = new SceneObject("robot").Transform;
        host.Frame();
        obstacle.playerBody = robot;
        // The end of "enter": the robot sits on the see-saw's low end, tilted back by 20 degrees.
        obstacle.mirelAnim.SetSequencePercent("enter", 1f);
        // Read once, before the machine is flipped; all the later expectations are worked out from
        // this one position.
        var body = obstacle.mirelAnim.GetLayerMirelSprite(Obstacle.RobotBodyLayer).Transform.Position;

        obstacle.followSettings = Obstacle.FollowSetting.None;
        obstacle.FollowRobot();
        Assert.Equal(Vector3.Zero, robot.Position);

        obstacle.followSettings = Obstacle.FollowSetting.Lerp;
        obstacle.FollowRobot();
        // At a step of 1/60 this is about 0.167, so one call moves the robot a sixth of the way in
        // X and Y and turns it about 3.3 of the 20 degrees. Z isn't blended: it takes the body's
        // depth at once.
        float k = Time.Delta * 10f;
        Assert.Equal(body.X * k, robot.Position.X, 3);
        Assert.Equal(body.Y * k, robot.Position.Y, 3);
        Assert.Equal(body.Z, robot.Position.Z, 3);
        Assert.InRange(AngleZ(robot.Rotation), 20f * k - 0.5f, 20f * k + 0.5f);

        obstacle.followSettings = Obstacle.FollowSetting.Instant;
        obstacle.FollowRobot();
        Assert.True(Vector3.Distance(body, robot.Position) < 1e-3f);
        Assert.Equal(20f, AngleZ(robot.Rotation), 1);
        // Following copies position and turn but must leave the robot at its own scale.
        Assert.True(Vector3.Distance(Vector3.One, robot.LocalScale) < 1e-4f, "scale " + robot.LocalScale);

        // Facing left, the machine turns the robot the other way.
        machine.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        obstacle.FollowRobot();
        Assert.Equal(-20f, AngleZ(robot.Rotation), 1);
        // The flip mirrors the body about the machine's X of 10. A body at 9 before the flip would
        // be at 10 - (9 - 10) = 11 after it.
        Assert.Equal(10f - (body.X - 10f), robot.Position.X, 3);
    }

    /// <summary>
    /// A tutorial under the test's control: it agrees to show at once and counts as over only when
    /// the test sets Over, so with Over false a skip is the way out of it. Hidden records that the
    /// obstacle put it away.
    /// </summary>
    private sealed class Tutorial : IToolTutorial
    {
        public bool Over, Hidden;
        public void LoadAnimation(Obstacle._ToolType type) { }
        public bool ShowTutorial(Obstacle._ToolType type, bool forceWatch) => true;
        public void HideTutorial() => Hidden = true;
        public bool IsTutorialOver => Over;
    }

    /// <summary>
    /// Builds a Push machine without a level around it. The played list is filled from
    /// AnimationCompleted, so it holds sequences in the order they end, not start, and the handler
    /// is attached only after a first frame has run. The caller triggers the obstacle with the
    /// returned record, whose isToolRequired decides which path it takes.
    /// </summary>
    private static (HeadlessHost host, Obstacle obstacle, ObstacleData record, List<string> played) Machine(bool toolRequired)
    {
        var host = new HeadlessHost { Step = 1f / 30f };
        var machine = new SceneObject("boulder");
        LevelArt.WorldAnimation(Obstacle.DocumentName(Obstacle._ToolType.Push), machine.Transform, 6, "mirel");
        var obstacle = machine.AddComponent<Obstacle>();
        obstacle.ToolType = Obstacle._ToolType.Push;
        var played = new List<string>();
        host.Frame();
        obstacle.mirelAnim.AnimationCompleted += (_, s) => played.Add(s.name);
        var record = new ObstacleData { obstacle = obstacle, isToolRequired = toolRequired };
        return (host, obstacle, record, played);
    }

    /// <summary>
    /// Without a required tool the machine runs through by itself. Exact equality on both lists
    /// carries the test: each sequence ends once despite the double trigger, and the rumble is the
    /// only sound, which rules out a voice line.
    /// </summary>
    [Fact]
    public void AnObstacleWithoutAToolPlaysEnterActionAndExitWithoutAVoiceLine()
    {
        var (host, obstacle, record, played) = Machine(toolRequired: false);
        var sounds = new RecordingSound();
        LevelServices.Sound = sounds;
        obstacle.ObstacleSFX = "obstacle-rumble";
        obstacle.TriggerObstacle(record);
        obstacle.TriggerObstacle(record);   // a second trigger is ignored
        // The limit is in frames: at 1/30 per step, 30 * 10 allows ten simulated seconds. The
        // other RunUntil limits are written the same way.
        Assert.True(host.RunUntil(() => played.Contains("exit"), 30 * 10));
        Assert.Equal(new[] { "enter", "action", "exit" }, played);
        Assert.True(record.isComplete && obstacle.isComplete);
        Assert.Equal(new[] { "Obstacles/obstacle-rumble" }, sounds.Played);
        Assert.Equal(Obstacle.FollowSetting.None, obstacle.followSettings);
    }

    /// <summary>
    /// The tutorial double never reports itself over, so only a touch can lead to the blueprint.
    /// The same touch is made twice, first inside the opening second and then after it.
    /// </summary>
    [Fact]
    public void ATouchSkipsTheToolTutorialOnlyAfterItsFirstSecond()
    {
        var (host, obstacle, record, _) = Machine(toolRequired: true);
        var tutorial = new Tutorial();
        var blueprint = new Blueprint();
        LevelServices.ToolTutorial = tutorial;
        LevelServices.Blueprint = blueprint;
        obstacle.TriggerObstacle(record);
        // The tutorial's first second is timed from about here, so the waits below are counted
        // from this point.
        Assert.True(host.RunUntil(() => obstacle.isAnimating, 30 * 5));
        host.Seconds(0.5f);
        host.PointerDown(new Vector2(640, 360));
        host.Frame();
        host.PointerUp(new Vector2(640, 360));
        host.Frame();
        Assert.Empty(blueprint.Returning);
        Assert.False(tutorial.Hidden);
        // Half a second, two frames for the first touch and 0.7 seconds add up to about 1.27
        // seconds, just past the limit.
        host.Seconds(0.7f);
        host.PointerDown(new Vector2(640, 360));
        host.Frame();
        host.PointerUp(new Vector2(640, 360));
        Assert.Single(blueprint.Returning);
        Assert.True(tutorial.Hidden);
        Assert.False(obstacle.isAnimating || obstacle.canSkip);
    }

    /// <summary>
    /// Records isHelp for each opening and counts the closings, where Blueprint records isReturning
    /// and ignores closings.
    /// </summary>
    private sealed class HelpBlueprint : IBlueprintScreen
    {
        public readonly List<bool> Help = new();
        public int Hidden;
        public void ShowCanvas(ObstacleData data, bool isReturning, bool isHelp) => Help.Add(isHelp);
        public void HideCanvas() => Hidden++;
    }

    /// <summary>
    /// Opens the blueprint the normal way first, since help starts from an open blueprint. Help
    /// then hides it, waits a second, replays the tutorial and zoom with isAnimating and isHelp
    /// set, and opens it again with isHelp true, clearing both flags.
    /// </summary>
    [Fact]
    public void TheHelpPinReplaysTheTutorialAndZoomThenReopensTheBlueprintForHelp()
    {
        var (host, obstacle, record, _) = Machine(toolRequired: true);
        // A player past the first machine's tutorial: the zoom plays a line and goes on.
        SaveManager.CurrentLevelData = new LevelData(0, 0);
        SaveManager.AddTutorial("controls-2");
        // Already over, so neither the first run nor the replay waits for the tutorial and no
        // touch is needed.
        var tutorial = new Tutorial { Over = true };
        var blueprint = new HelpBlueprint();
        LevelServices.ToolTutorial = tutorial;
        LevelServices.Blueprint = blueprint;
        obstacle.zoomTime = 0.5f;
        obstacle.TriggerObstacle(record);
        Assert.True(host.RunUntil(() => blueprint.Help.Count == 1, 30 * 10));
        Assert.False(blueprint.Help[0]);

        obstacle.StartBlueprintHelp();
        host.Frame();
        Assert.Equal(1, blueprint.Hidden);
        Assert.False(obstacle.isAnimating);               // the first second only hides the blueprint
        // Slightly more than the one-second wait, so the check falls just after the replay has
        // begun.
        host.Seconds(1.1f);
        Assert.True(obstacle.isAnimating && obstacle.isHelp);
        Assert.True(host.RunUntil(() => blueprint.Help.Count == 2, 30 * 10));
        Assert.True(blueprint.Help[1], "reopened in help mode");
        Assert.False(obstacle.isAnimating || obstacle.isHelp);
    }

    // -- the robot at a real level's obstacle ----------------------------------------------------

    private sealed class Events : ILevelAnalytics
    {
        public readonly List<(string name, (string Name, string Value)[] parameters)> Logged = new();
        public void LogEvent(string name, params (string Name, string Value)[] parameters) => Logged.Add((name, parameters));
        public IEnumerable<string> Successes => Logged.Select(e => e.parameters.Single(p => p.Name == "SUCCESS").Value);
    }

    /// <summary>
    /// Records isReturning for each opening: false the first time at an obstacle, true when a wrong
    /// tool brings the blueprint back.
    /// </summary>
    private sealed class Blueprint : IBlueprintScreen
    {
        public readonly List<bool> Returning = new();
        public void ShowCanvas(ObstacleData data, bool isReturning, bool isHelp) => Returning.Add(isReturning);
        public void HideCanvas() { }
    }

    /// <summary>
    /// The distinct keys must number one per kind without None, so the test fails both when two
    /// machines share a loop and when the gallery leaves a kind out. Each key must then load as a
    /// clip of suitable length.
    /// </summary>
    [Fact]
    public void EveryMachineKindHasItsOwnLoopInTheShippedEffects()
    {
        new HeadlessHost();
        QuirraSound.Load();
        var keys = ObstacleGallery.Machines.Select(m => MachineAmbience.KeyFor(m.kind)).ToList();
        Assert.Equal(Enum.GetValues<Obstacle._ToolType>().Length - 1, keys.Distinct().Count());
        QuirraSound.instance.LoadSFXClips(keys, QuirraSoundSFX.Obstacles);
        var loaded = QuirraSound.instance.StoredSFXSets["Obstacles"];
        foreach (var key in keys)
        {
            Assert.True(loaded.TryGetValue(key, out var clip), key + " is not in the effects bundle");
            Assert.InRange(clip.Length, 1.5f, 4f);
        }
    }

    /// <summary>
    /// Follows one loop through four states: out of view, in view, paused and stopped. The first
    /// and third only lower the volume and leave the source playing; a stop is final. The volume
    /// takes time to settle, so 1.5 seconds pass before each reading.
    /// </summary>
    [Fact]
    public void AMachineHumsItsLoopThroughTheEffectsWhileItMovesInViewAndStaysStoppedOnceStopped()
    {
        var host = new HeadlessHost { Step = 1f / 30f };
        QuirraSound.Load();
        LaunchOptions.Current = new LaunchOptions();
        GameStartup.RegisterScenes();
        host.LoadScene("0-1");
        host.Frame(2);
        // Single also requires that scene 0-1 has exactly one obstacle.
        var machine = SceneObject.FindObjectsOfType<Obstacle>().Single();
        var source = machine.ambientAudio;
        Assert.NotNull(source);
        Assert.Equal(MachineAmbience.ObjectName, source.SceneObject.Name);
        Assert.Equal(MachineAmbience.KeyFor(machine.ToolType), source.Clip?.Name);
        Assert.True(source.Loop && source.IsPlaying);
        Assert.Equal("SFX", source.OutputAudioMixerGroup?.Name);

        // Far beyond the view (the robot waits at the start): silent.
        host.Seconds(1.5f);
        Assert.True(source.Volume < 0.02f, "heard from afar: " + source.Volume);
        // The view over the machine: it hums.
        var cam = Camera.Main;
        // Switched off first, or the follow camera could pull the view back to the robot and away
        // from the machine.
        Player.instance.FollowCamera.Enabled = false;
        cam.Transform.Position = new Vector3(machine.Transform.Position.X, cam.Transform.Position.Y, cam.Transform.Position.Z);
        host.Seconds(1.5f);
        Assert.True(source.Volume > 0.5f, "too quiet in view: " + source.Volume);
        // Standing still, it falls silent without stopping.
        machine.mirelAnim.Pause();
        host.Seconds(1.5f);
        Assert.True(source.Volume < 0.02f && source.IsPlaying);
        // Stopped (an action that ends its sound), it is not started again.
        machine.mirelAnim.Resume();
        // The machine is moving and in view again, so silence after this point can come only from
        // the stop and not from the pause.
        source.Stop();
        host.Seconds(1f);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Options and scene registration come before LoadScene, which needs both in place. No frame
    /// has run on return, so callers step the host before using Player.instance, and they must
    /// restore LaunchOptions.Current themselves.
    /// </summary>
    private static HeadlessHost Load(string scene, bool autoplay)
    {
        var host = new HeadlessHost { Step = 1f / 30f };
        LaunchOptions.Current = new LaunchOptions { Autoplay = autoplay };
        GameStartup.RegisterScenes();
        host.LoadScene(scene);
        return host;
    }

    /// <summary>
    /// Takes one obstacle through a wrong try and then the right one. The slot is correct both
    /// times, so only the tool decides the outcome. The failure has two parts, the robot's
    /// animation and the spoken line, and the tool may vanish only when both are over.
    /// </summary>
    [Fact]
    public void AWrongToolPuffsAwayOnceItsShowAndLineAreOverAndTheRightOneSolvesTheObstacle()
    {
        var host = Load("0-2", autoplay: false);
        try
        {
            var sounds = new RecordingSound();
            var events = new Events();
            var blueprint = new Blueprint();
            LevelServices.Sound = sounds;
            LevelServices.Analytics = events;
            LevelServices.Blueprint = blueprint;
            host.Frame();
            var robot = Player.instance;
            // The condition also drives the robot: each time it is checked, a robot that is
            // neither moving nor waiting is sent forward again, until it stops at the obstacle.
            Assert.True(host.RunUntil(() =>
            {
                if (!robot.isMovingForward && !robot.isWaitingObstacle) robot.GoForward(true);
                return robot.isWaitingObstacle;
            }, 30 * 60));
            var record = robot.obstaclePoint;
            var obstacle = record.obstacle;
            Assert.True(host.RunUntil(() => blueprint.Returning.Count == 1, 30 * 10), "the blueprint never opened");
            Assert.False(blueprint.Returning[0]);

            var slot = obstacle.GetCorrectSlots()[0].ToString();
            // The first tool on offer that isn't the correct one, so the test doesn't depend on
            // which tools this level lists.
            var wrong = ToolItem.Split(record.toolOptions.First(t => t != obstacle.CorrectTool));
            robot.PlayBuildAnim(wrong.type, wrong.variant, slot);
            // The action button becomes usable only when the build is done, so GoAction has to
            // wait for it.
            Assert.True(host.RunUntil(() => LevelServices.Console.CheckInteractable(GameButtons.Action), 30 * 10), "the Zibs never finished");
            robot.GoAction();
            // No frame runs after GoAction, so the event has to be logged within the call itself.
            // Scene "0-2" gives world 0 and round "2".
            var first = Assert.Single(events.Logged);
            Assert.Equal("OBSTACLE_COMPLETE", first.name);
            Assert.Equal(new[] { ("LEVEL_NAME", SaveManager.FindWorldName(0)), ("ROUND_NUMBER", "2"), ("OBSTACLE_NAME", obstacle.Name), ("SUCCESS", "0") },
                first.parameters);
            Assert.Contains("Game/tool-try-again", sounds.Played);
            Assert.Contains("Tools/" + wrong.type + "-fail", sounds.Played);
            Assert.True(robot.GetIsAnimating());

            // The failure animation ends first: the tool stays until the line ends too.
            Assert.True(host.RunUntil(() => !robot.isToolFailAnim, 30 * 5));
            // Ten more frames with the animation over but the line still open: the tool's anchor
            // must still be there and the blueprint must not have come back.
            host.Frame(10);
            Assert.NotNull(robot.Transform.Find(Player.ToolAnchorName));
            Assert.Single(blueprint.Returning);
            // Ends the line by hand, since the recorder has left it open until now. The poof has
            // to follow within this call, before another frame runs.
            sounds.Finish("tool-try-again");
            Assert.Contains("Game/tool-fail-poof", sounds.Played);
            Assert.True(host.RunUntil(() => blueprint.Returning.Count == 2, 30 * 2));
            Assert.True(blueprint.Returning[1], "the blueprint comes back returning");
            Assert.False(record.isComplete);

            var right = ToolItem.Split(obstacle.CorrectTool);
            robot.PlayBuildAnim(right.type, right.variant, slot);
            Assert.True(host.RunUntil(() => LevelServices.Console.CheckInteractable(GameButtons.Action), 30 * 10));
            robot.GoAction();
            // The failed try stays in the log, so the two results together show that each GoAction
            // logged exactly one event.
            Assert.Equal(new[] { "0", "1" }, events.Successes);
            Assert.True(record.isComplete && obstacle.isComplete);
            Assert.True(host.RunUntil(() => !robot.isWaitingObstacle, 30 * 10), "the machine never let the robot go");
            Assert.Contains("Tools/" + obstacle.CorrectVO, sounds.Played);

            // Once solved, the machine never triggers again in this level.
            obstacle.TriggerObstacle(record);
            Assert.False(obstacle.mirelAnim.IsPlayingSequence("enter"));
            Assert.Equal(Obstacle.FollowSetting.None, obstacle.followSettings);
        }
        finally { LaunchOptions.Current = new LaunchOptions(); }
    }

    /// <summary>
    /// The side slots set the holder's scale by themselves: left gives 1, and right gives -1
    /// whether or not the machine is mirrored. The top slot has no side of its own and takes the
    /// machine's direction, 1 as authored and -1 when mirrored.
    /// </summary>
    [Theory]
    // slot, obstacle mirrored, holder's x scale
    [InlineData("LeftSlot", false, 1f)]
    [InlineData("RightSlot", false, -1f)]
    [InlineData("TopSlot", false, 1f)]
    [InlineData("TopSlot", true, -1f)]
    [InlineData("RightSlot", true, -1f)]
    public void TheToolShowsOnItsSlotWithOnlyItsBall(string slot, bool mirrored, float scaleX)
    {
        var host = Load("0-2", autoplay: false);
        try
        {
            host.Frame();
            var robot = Player.instance;
            // Set by hand in place of walking there. The obstacle must be known, and mirrored if
            // the case asks for it, before SwapTool works out the holder's scale.
            robot.obstaclePoint = robot.currPath.obstacleData[0];
            if (mirrored) robot.obstaclePoint.obstacle.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            robot.currSlot = slot;
            robot.currTool = "cannon";
            robot.currVariant = "bowling";
            // Counted beforehand so that the check at the end measures only what SwapTool adds,
            // exactly one cloud.
            int poofs = SceneObject.FindObjectsOfType<PoofCloud>().Length;
            robot.SwapTool();
            var tools = robot.mirelAnimTools;
            Assert.Equal(slot == "TopSlot" ? "cannonTop" : "cannonSide", tools.currentSequence.name);
            Assert.True(tools.GetLayerVisibility("bowling_ball"));
            Assert.False(tools.GetLayerVisibility("cactus_ball") || tools.GetLayerVisibility("ball_ball"));
            Assert.Equal(scaleX, robot.mirelTools.LocalScale.X);
            var anchor = robot.Transform.Find(Player.ToolAnchorName);
            Assert.Same(anchor, robot.mirelTools.Parent);
            Assert.Equal(robot.Transform.Find(slot switch { "TopSlot" => "cork-top", "LeftSlot" => "cork-left", _ => "cork-right" }).LocalPosition, anchor.LocalPosition);
            Assert.Equal(poofs + 1, SceneObject.FindObjectsOfType<PoofCloud>().Length);
        }
        finally { LaunchOptions.Current = new LaunchOptions(); }
    }

    /// <summary>
    /// Log capture starts before the scene loads, so a sequence missing from the first machine, at
    /// any point up to the second one's arrival, shows up in the final check.
    /// </summary>
    [Fact]
    public void TheGalleryWalksEachMachineThroughItsSequencesAndOnToTheNext()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost { Step = 1f / 30f };
        GameStartup.RegisterScenes();
        host.LoadScene(ObstacleGallery.SceneName);
        var first = SceneObject.FindObjectOfType<Obstacle>();
        Assert.Equal(ObstacleGallery.Machines[0].kind.ToString(), first.Name);
        Assert.True(host.RunUntil(() => first.mirelAnim.IsPlayingSequence("action"), 30 * 10), "no action");
        // The null-conditional covers a frame in which no machine stands in the scene during the
        // change from one to the next.
        Assert.True(host.RunUntil(() => SceneObject.FindObjectOfType<Obstacle>()?.Name == ObstacleGallery.Machines[1].kind.ToString(), 30 * 20));
        Assert.DoesNotContain(log.Texts, t => t.Contains("Sequence Does Not Exist"));
    }

    /// <summary>
    /// The tube moves and turns only for the top slot. An empty slot uses the same place as
    /// LeftSlot, but the container is flipped to -1 where LeftSlot has 1.
    /// </summary>
    [Theory]
    // slot, tube's local position, its turn, the container's x scale
    [InlineData("TopSlot", 1.51f, 2.38f, -36f, -1f)]
    [InlineData("LeftSlot", 1.72f, 3.81f, 0f, 1f)]
    [InlineData("", 1.72f, 3.81f, 0f, -1f)]
    public void TheListeningTubeSitsClearOfTheToolAndPulses(string slot, float x, float y, float turn, float flip)
    {
        var host = Load("0-2", autoplay: false);
        try
        {
            host.Frame();
            var robot = Player.instance;
            robot.currSlot = slot;
            robot.ShowListening();
            host.Seconds(0.5f);
            var tube = robot.listeningTube;
            Assert.Equal(new Vector2(x, y), new Vector2(tube.LocalPosition.X, tube.LocalPosition.Y));
            Assert.Equal(turn, AngleZ(tube.LocalRotation), 1);
            Assert.Equal(flip, robot.listeningContainer.LocalScale.X);
            // The tube has grown to about double size by now and keeps pulsing, so the scale is
            // checked against a range. The later range starts higher, at 2.0, because the growing
            // must be finished by then.
            Assert.InRange(tube.LocalScale.X, 1.95f, 2.1f);
            host.Seconds(0.3f);
            Assert.InRange(tube.LocalScale.X, 2.0f, 2.1f);
            robot.HideListening();
            host.Seconds(0.6f);
            Assert.Equal(0f, tube.LocalScale.X, 3);
        }
        finally { LaunchOptions.Current = new LaunchOptions(); }
    }

    /// <summary>
    /// Autoplay makes one wrong try in the whole level, not one per obstacle. Comparing sorted name
    /// lists shows that each of the three obstacles was solved exactly once, as a repeat or a gap
    /// would make the lists differ.
    /// </summary>
    [Fact]
    public void AutoplaySolvesEveryObstacleOfALevelAfterOneWrongTry()
    {
        var host = Load("1-7", autoplay: true);
        try
        {
            var events = new Events();
            LevelServices.Analytics = events;
            // Player.instance may still be null in the first frames, as Load runs none, so the
            // condition checks for it before reading IsFinished.
            Assert.True(host.RunUntil(() => Player.instance != null && Player.instance.IsFinished, 30 * 300), "autoplay never finished");
            var names = SceneObject.FindObjectsOfType<Obstacle>().Select(o => o.Name).OrderBy(n => n).ToList();
            Assert.Equal(3, names.Count);
            var solved = events.Logged.Where(e => e.parameters.Any(p => p == ("SUCCESS", "1")))
                .Select(e => e.parameters.Single(p => p.Name == "OBSTACLE_NAME").Value).OrderBy(n => n).ToList();
            Assert.Equal(names, solved);
            Assert.Single(events.Logged, e => e.parameters.Any(p => p == ("SUCCESS", "0")));
            // Reads the parameter by position, so it also fixes ROUND_NUMBER as the second one
            // logged. The "7" comes from scene "1-7".
            Assert.All(events.Logged, e => Assert.Equal(("ROUND_NUMBER", "7"), e.parameters[1]));
        }
        finally { LaunchOptions.Current = new LaunchOptions(); }
    }
}
