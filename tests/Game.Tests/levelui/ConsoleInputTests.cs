/*
 * Checks the robot's console in loaded levels: keys, pad, stick, taps and a single switch have to
 * work the same buttons under the same rules, the progress bar has to follow the route, and the
 * enabled buttons have to fit the moment. LoadLevel brings up a scene, and the tests then work
 * through the static GameCanvas.instance and Player.instance. Short tests send an input and look
 * at the robot; long ones let the autopilot play a level. LaunchOptions, the prefs and the data
 * folder are shared as well, so what one test sets there can reach the next.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.levelui;

public class ConsoleInputTests
{
    /// <summary>
    /// LaunchOptions is assigned on each call, also when autoplay is false, so that a setting left
    /// by an earlier test does not drive the robot. Scenes are registered before one is loaded by
    /// name, and the frame at the end lets the level start before its instances are used.
    /// </summary>
    private static HeadlessHost LoadLevel(string scene = "0-0", bool autoplay = false)
    {
        var host = new HeadlessHost();
        LaunchOptions.Current = new LaunchOptions { Autoplay = autoplay };
        GameStartup.RegisterScenes();
        host.LoadScene(scene);
        host.Frame();
        return host;
    }

    private static Vector2 At(string b) => GameCanvas.instance.FindButton(b).Position.XY();

    /// <summary>
    /// The text is both the name of the case and the label that the switch in the test looks for. A
    /// row without a matching label would press nothing, so each new row needs its own case.
    /// </summary>
    public static TheoryData<string, bool, bool> Presses => new()
    {
        // what is pressed, does the robot drive off, does it boost
        { "quick tap on right", true, false },
        { "right key", true, false },
        { "space", true, true },
        { "d-pad right", true, false },
        { "stick right", true, false },
        { "shoulder", true, true },
        { "left key (off at the start)", false, false },
        { "right key with touches off", false, false },
        { "right key in the voice mode", false, false },
    };

    /// <summary>
    /// Blocking touches or changing to the voice mode has to silence the keys as well, not just the
    /// pointer. The left key is refused for a third reason: its button is off at the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void KeysPadAndQuickTapsPressTheSameButtonsUnderTheSameRules(string press, bool drives, bool boosts)
    {
        var host = LoadLevel();
        var robot = Player.instance;
        float x = robot.Transform.Position.X;
        switch (press)
        {
            case "quick tap on right": host.QuickTap(At(GameButtons.Right)); break;
            case "right key": host.PressKey(Key.Right); break;
            case "space": host.PressKey(Key.Space); break;
            case "d-pad right": host.PressPad(PadButton.DPadRight); break;
            // The stick is held out for one frame and back at rest for another, so that the input
            // sees both states and takes them as a single push.
            case "stick right": host.PadStick(new Vector2(0.9f, 0.1f)); host.Frame(); host.PadStick(Vector2.Zero); host.Frame(); break;
            case "shoulder": host.PressPad(PadButton.RightShoulder); break;
            case "left key (off at the start)": host.PressKey(Key.Left); break;
            case "right key with touches off": GameCanvas.instance.UpdateBlockRaycast(false); host.PressKey(Key.Right); break;
            case "right key in the voice mode":
                GameCanvas.instance.ToggleConsoleVoice();
                host.Seconds(1.2f);
                host.PressKey(Key.Right);
                break;
        }
        // Read before the second of driving, so the result does not depend on how long a boost
        // lasts.
        bool boosted = robot.isSpeedBoost;
        host.Seconds(1f);
        // More than 2 units in one second counts as driving off. The rows that expect the robot to
        // stay are checked by the same comparison.
        Assert.Equal(drives, robot.Transform.Position.X > x + 2f);
        Assert.Equal(boosts, boosted);
    }

    /// <summary>
    /// The stick presses and releases at different deflections: 0.9 presses, 0.5 neither releases
    /// nor presses again, and 0 releases. A stick trembling around one limit therefore does not
    /// press over and over.
    /// </summary>
    [Fact]
    public void AStickHeldOverManyFramesPressesOnceUntilItComesBack()
    {
        var host = LoadLevel();
        var canvas = GameCanvas.instance;
        int downs = 0;
        // Presses are counted at the button itself, since a robot that is already driving would
        // not show a second one.
        canvas.FindItem(GameButtons.Right).OnDown.AddListener(_ => downs++);
        host.PadStick(new Vector2(0.9f, 0f));
        host.Frame(10);
        host.PadStick(new Vector2(0.5f, 0f));   // between the lines: still held
        host.Frame(3);
        Assert.Equal(1, downs);
        // This frame at rest is needed: going from 0.5 straight to 0.9 would still be the same
        // push.
        host.PadStick(Vector2.Zero);
        host.Frame();
        host.PadStick(new Vector2(0.9f, 0f));
        host.Frame();
        Assert.Equal(2, downs);
    }

    [Fact]
    public void TheFocusRingMarksTheButtonAKeyPressed()
    {
        var host = LoadLevel();
        var input = GameCanvas.instance.GetComponent<ConsoleInput>();
        host.PressKey(Key.Right);
        Assert.Same(GameCanvas.instance.FindItem(GameButtons.Right), input.FocusTarget);
        var ring = GameCanvas.instance.Transform.Find("FocusRing");
        Assert.Equal(At(GameButtons.Right), ring.Position.XY());
    }

    /// <summary>
    /// Each press of the switch moves the highlight on, from Boost round to Right again, and Space,
    /// pad A and Enter all serve as the switch. A button is pressed only when the highlight has
    /// rested on it for DwellSeconds, and that also clears the highlight.
    /// </summary>
    [Fact]
    public void OneSwitchStepsThroughTheEnabledButtonsAndPressesTheOneItRestsOn()
    {
        // The prefs are sent to a temporary folder, so that turning the switch on does not end up
        // in the settings of whoever runs the tests.
        string folder = Directory.CreateTempSubdirectory("zibworks-prefs-").FullName;
        string before = Folders.PersistentData;
        try
        {
            var host = LoadLevel();
            Folders.PersistentData = folder;
            // Set after the level has loaded and run a frame, so the console has to notice the
            // setting while it is running.
            Prefs.SetInt(ConsoleInput.OneSwitchPref, 1);
            var canvas = GameCanvas.instance;
            var input = canvas.GetComponent<ConsoleInput>();
            var robot = Player.instance;
            // At the start: forward and boost (the voice button waits in the voice mode).
            Assert.Equal(new[] { GameButtons.Right, GameButtons.Boost }, input.SwitchChoices().Select(b => b.SceneObject.Name));
            host.PressKey(Key.Space);
            Assert.Equal(GameButtons.Right, input.Highlighted.SceneObject.Name);
            Assert.False(robot.isSpeedBoost || robot.isMovingForward);   // the switch is not boost now
            host.PressPad(PadButton.A);
            Assert.Equal(GameButtons.Boost, input.Highlighted.SceneObject.Name);
            host.PressKey(Key.Enter);
            Assert.Equal(GameButtons.Right, input.Highlighted.SceneObject.Name);   // round again
            // The two waits add up to 1.2 times the dwell time: at 0.8 the robot must still stand,
            // at 1.2 it must drive.
            host.Seconds(input.DwellSeconds * 0.8f);
            Assert.False(robot.isMovingForward);
            host.Seconds(input.DwellSeconds * 0.4f);
            Assert.True(robot.isMovingForward);
            Assert.Null(input.Highlighted);
        }
        finally
        {
            // The key is deleted while the temporary folder is still in use. Then the former
            // folder is restored, and only after that is the temporary one removed.
            Prefs.DeleteKey(ConsoleInput.OneSwitchPref);
            Folders.PersistentData = before;
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Dots and obstacles are matched by index, so ObstaclesOnPaths must list the machines in the
    /// order of the dots. The checkmarks exist from the start but are inactive, and after the
    /// finish all of them have to be active.
    /// </summary>
    [Fact]
    public void TheProgressBarHasADotPerMachineTickedAsEachIsSolvedAndTheGearsTurnWithIt()
    {
        using var log = Log.Capture();
        var host = LoadLevel("0-3", autoplay: true);
        var canvas = GameCanvas.instance;
        var obstacles = GameCanvas.ObstaclesOnPaths().ToList();
        Assert.NotEmpty(obstacles);
        Assert.Equal(obstacles.Count, canvas.Dots.Count);
        for (int i = 0; i < obstacles.Count; i++)
        {
            var check = obstacles[i].ProgressCheckmark;
            Assert.NotNull(check);
            Assert.Same(canvas.Dots[i], check.Parent);
            Assert.False(check.ActiveSelf);
            // Dots sit along the bar where their machines are along the route.
            float along = PathUtils.CalculateCurrentLength(canvas.totalPath, obstacles[i].Transform.Position.XY()) / canvas.totalLength;
            // The share of the route becomes a distance along the bar: a machine a quarter of the
            // way along gets 0.25 times the container's width.
            Assert.Equal(along * canvas.DotContainer.Rect.Width, canvas.Dots[i].RectTransform.AnchoredPosition.X, 1);
        }
        Assert.InRange(canvas.ProgressSlider.Value, 0f, 0.05f);

        bool done = host.RunUntil(() => Player.instance.IsFinished, 60 * 240);
        Assert.True(done, "the autopilot finishes the level; log: " + string.Join(" | ", log.Texts.TakeLast(6)));
        host.Seconds(1f);
        Assert.All(obstacles, o => Assert.True(o.ProgressCheckmark.ActiveSelf));
        float v = canvas.ProgressSlider.Value;
        Assert.True(v > 0.9f, "progress " + v);
        // The gears make ten turns over the full bar, in opposite directions. DeltaAngle brings
        // both sides into the same turn before comparing: at v = 0.925 the product is 3330
        // degrees, nine turns and 90 degrees, so Gear1 shows -90 and Gear2 shows 90.
        Assert.Equal(Mathf.DeltaAngle(0f, v * -3600f), Mathf.DeltaAngle(0f, canvas.Gear1.LocalEulerAngles.Z), 1);
        Assert.Equal(Mathf.DeltaAngle(0f, v * 3600f), Mathf.DeltaAngle(0f, canvas.Gear2.LocalEulerAngles.Z), 1);
    }

    /// <summary>
    /// Without a level the route has no length to measure progress against. The bar must then rest
    /// at exactly 0, which a result of dividing zero by zero would not meet.
    /// </summary>
    [Fact]
    public void AConsoleWithoutARouteHasNoDotsAndItsBarAndGearsStayAtZero()
    {
        var host = new HeadlessHost();
        var canvas = GameCanvasBuilder.Create();
        host.Seconds(1f);
        Assert.Empty(canvas.Dots);
        Assert.Equal(0f, canvas.ProgressSlider.Value);
        Assert.Equal(0f, canvas.Gear1.LocalEulerAngles.Z, 3);
    }
}

public class ConsoleButtonTableTests
{
    /// <summary>
    /// Samples the enabled buttons while the autopilot plays and compares them afterwards, moment
    /// by moment. Standing, machine and finish must match exactly; for the junction it is enough
    /// that a way out is on and the action is off.
    /// </summary>
    [Fact]
    public void ThroughAWholeLevelTheConsoleOffersExactlyTheButtonsOfEachMoment()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        LaunchOptions.Current = new LaunchOptions { Autoplay = true };
        GameStartup.RegisterScenes();
        host.LoadScene("0-2");   // a machine and a junction
        host.Frame();
        var canvas = GameCanvas.instance;
        var seen = new Dictionary<string, HashSet<string>>();
        // The order counts: the finish is asked first, then the junction, then the machine. A
        // robot waiting at a machine whose action button is still off, or one that is driving,
        // gives null and is not sampled.
        string Moment(Player r) => r.IsFinished ? "finish" : r.isWaitingDecision ? "junction"
            : r.isWaitingObstacle && canvas.CheckInteractable(GameButtons.Action) ? "machine, tool built"
            : r.isWaitingObstacle ? null : r.isMovingForward ? null : "standing";
        bool done = host.RunUntil(() =>
        {
            var robot = Player.instance;
            var m = Moment(robot);
            // Keeps the first sample of each moment; later ones do not overwrite it.
            if (m != null && !seen.ContainsKey(m))
                seen[m] = GameButtons.All.Where(canvas.CheckInteractable).ToHashSet();
            return robot.IsFinished;
        }, 60 * 300);
        // Reset before the assertions, so that a run which does not reach the finish leaves no
        // autopilot behind for other tests.
        LaunchOptions.Current = new LaunchOptions();
        Assert.True(done, "the level ends; log: " + string.Join(" | ", log.Texts.TakeLast(6)));
        host.Frame();
        // Replaces the sample the loop took as soon as it saw the finish; the set expected below
        // is that of one frame later.
        seen["finish"] = GameButtons.All.Where(canvas.CheckInteractable).ToHashSet();

        var expected = new Dictionary<string, string[]>
        {
            ["standing"] = new[] { GameButtons.Right, GameButtons.Boost, GameButtons.Toggle, GameButtons.Voice, GameButtons.Home },
            ["machine, tool built"] = new[] { GameButtons.Action, GameButtons.Toggle, GameButtons.Voice, GameButtons.Home },
            // The balloons take over at the finish: even the home arm folds away.
            ["finish"] = Array.Empty<string>(),
        };
        // SetEquals fails on missing and surplus buttons alike. Looking up a moment that was not
        // sampled throws, so the level has to pass through each of the three.
        foreach (var (moment, buttons) in expected)
            Assert.True(buttons.ToHashSet().SetEquals(seen[moment]), moment + ": " + string.Join(", ", seen[moment]));
        // At the junction the ways out are offered and the action is not.
        Assert.True(seen["junction"].Overlaps(new[] { GameButtons.Up, GameButtons.Down, GameButtons.Right }), string.Join(", ", seen["junction"]));
        Assert.DoesNotContain(GameButtons.Action, seen["junction"]);
    }
}
