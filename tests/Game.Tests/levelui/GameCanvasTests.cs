/*
 * Checks which console buttons act and when, how the hand pointer and the action button follow the
 * enabled set, and that a level can be played by taps alone. LoadLevel gives a whole level with
 * its robot, while Bare gives only the canvas. ActivateButtons sets the enabled set and
 * CheckInteractable reads it back; presses go through the host at the position FindButton gives,
 * so they meet the same blocks a finger would. Both ways leave the canvas in GameCanvas.instance,
 * which ScreenOf reads.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.levelui;

public class GameCanvasTests
{
    /// <summary>
    /// The launch options are replaced so that none set by another test carry over, and the scenes
    /// must be registered before one can be loaded by name.
    /// </summary>
    private static HeadlessHost LoadLevel()
    {
        var host = new HeadlessHost();
        LaunchOptions.Current = new LaunchOptions();
        GameStartup.RegisterScenes();
        host.LoadScene("0-0");
        host.Frame();
        return host;
    }

    /// <summary>A console on its own, without a level or robot.</summary>
    private static (HeadlessHost host, GameCanvas canvas) Bare()
    {
        var host = new HeadlessHost();
        ConsoleServices.Voice = new ConsoleServices.ShowingListener();   // voice offered, whatever this computer can hear
        var canvas = GameCanvasBuilder.Create();
        host.Frame();
        return (host, canvas);
    }

    /// <summary>
    /// Reads the current static instance, so it serves a canvas from LoadLevel and one from Bare
    /// alike, but only after one of them has run.
    /// </summary>
    private static Vector2 ScreenOf(string button) => GameCanvas.instance.FindButton(button).Position.XY();

    [Fact]
    public void TheLevelsConsoleIsTheGameCanvasWithAllNineButtons()
    {
        LoadLevel();
        Assert.Same(GameCanvas.instance, LevelServices.Console);
        foreach (var name in GameButtons.All)
        {
            var b = GameCanvas.instance.FindButton(name);
            Assert.NotNull(b);
            Assert.NotNull(b.GetComponent<ButtonItem>());
            Assert.True(((RectTransform)b).Rect.Width >= 96f, name + " is big enough for a small finger");
        }
        // Path objects are named with a prefix, so "path-main" is compared as "main"; this level
        // has that one path.
        Assert.Equal(new[] { "main" }, GameCanvas.instance.MainPath.Select(p => p.SceneObject.Name.Replace("path-", "")));
    }

    [Fact]
    public void TappingTheRightArrowDrivesTheRobotForward()
    {
        var host = LoadLevel();
        float x = Player.instance.Transform.Position.X;
        host.Tap(ScreenOf(GameButtons.Right));
        // A single tap is enough to keep the robot driving: it must cover more than 5 units in the
        // second that follows, with nothing held down.
        host.Seconds(1f);
        Assert.True(Player.instance.Transform.Position.X > x + 5f);
    }

    /// <summary>
    /// Each case closes a different gate: the button's own state, the group around the console, or
    /// touches as a whole. The last two press Right, which does drive the robot when nothing blocks
    /// it.
    /// </summary>
    [Theory]
    [InlineData("disabled button")]
    [InlineData("console group not interactable")]
    [InlineData("touches off")]
    public void ABlockedButtonDoesNothing(string how)
    {
        var host = LoadLevel();
        float x = Player.instance.Transform.Position.X;
        string button = GameButtons.Right;
        switch (how)
        {
            // Asserts first that Left is off at the level's start; if it were on, the case would
            // not test a disabled button.
            case "disabled button": button = GameButtons.Left; Assert.False(GameCanvas.instance.CheckInteractable(button)); break;
            case "console group not interactable": GameCanvas.instance.Group.Interactable = false; break;
            case "touches off": GameCanvas.instance.UpdateBlockRaycast(false); break;
        }
        host.Tap(ScreenOf(button));
        host.Seconds(1f);
        // The flags catch a robot that has been set moving, and the position catches one that
        // moved and stopped again within the second.
        Assert.False(Player.instance.isMovingForward || Player.instance.isMovingBackward);
        Assert.Equal(x, Player.instance.Transform.Position.X, 3);
    }

    [Fact]
    public void ActivatingOneButtonAlsoEnablesToggleAndVoiceAndGrowsTheCallersList()
    {
        var (_, canvas) = Bare();
        var list = new List<string> { GameButtons.Right };
        canvas.ActivateButtons(list);
        // ActivateButtons adds Toggle and Voice to the list it is given, so one entry becomes
        // three. A caller that reuses its list gets the longer one back. Home is on without being
        // listed.
        Assert.Equal(3, list.Count);
        foreach (var name in GameButtons.All)
        {
            bool expected = name is GameButtons.Right or GameButtons.Toggle or GameButtons.Voice or GameButtons.Home;
            Assert.True(expected == canvas.CheckInteractable(name), name);
        }
        // An unknown name answers false and does not throw.
        Assert.False(canvas.CheckInteractable("NoSuchButton"));
        // Toggle, Voice and Home are interactable here, yet they are left out of the active
        // buttons; only what the caller asked for is reported.
        Assert.Equal(new[] { GameButtons.Right }, canvas.CheckActiveButtons().Select(b => b.SceneObject.Name));
    }

    [Fact]
    public void AnEmptyListDisablesEverythingButHome()
    {
        var (_, canvas) = Bare();
        // Turns some buttons on first, so that the empty list has something to switch off. Toggle
        // and Voice are not added to an empty list, which leaves Home alone.
        canvas.ActivateButtons(new List<string> { GameButtons.Right, GameButtons.Boost });
        canvas.ActivateButtons(new List<string>());
        Assert.Equal(new[] { GameButtons.Home }, GameButtons.All.Where(canvas.CheckInteractable));
    }

    [Theory]
    [InlineData(false, new[] { "RightButton" }, true)]                 // the same set in a new list keeps the hand
    [InlineData(false, new[] { "LeftButton" }, false)]                 // a change removes it
    [InlineData(true, new[] { "LeftButton" }, true)]                   // unless it was asked to stay
    public void TheHandGoesOnlyWhenTheEnabledSetChanges(bool ignoreBtns, string[] next, bool handStays)
    {
        var (host, canvas) = Bare();
        canvas.ActivateButtons(new List<string> { GameButtons.Right });
        // Only one hand can be up. The second call is refused and leaves the target on Right.
        Assert.True(canvas.TryShowHandReminder(canvas.FindButton(GameButtons.Right), 1f, ignoreBtns));
        Assert.False(canvas.TryShowHandReminder(canvas.FindButton(GameButtons.Left), 1f, false));
        Assert.Same(canvas.FindButton(GameButtons.Right), canvas.handReminderTarget);
        // ActivateButtons adds to the list it receives, which a fixed array could not take, hence
        // the copy. In the first case both lists grow in the same way, so the sets compare equal
        // and the hand stays.
        canvas.ActivateButtons(next.ToList());
        host.Frame();
        Assert.Equal(handStays, canvas.isHandReminder);
    }

    [Theory]
    [InlineData("tap toggle", false)]
    [InlineData("right key", false)]
    [InlineData("left key", true)]      // a key whose button is off presses nothing
    public void PressingAnyButtonRemovesTheHand(string press, bool handStays)
    {
        var (host, canvas) = Bare();
        canvas.ActivateButtons(new List<string> { GameButtons.Right });
        canvas.ShowHandReminder(canvas.FindButton(GameButtons.Right), 1f, true);
        host.Seconds(0.6f);
        if (press == "tap toggle") host.Tap(ScreenOf(GameButtons.Toggle));
        else host.PressKey(press == "right key" ? Key.Right : Key.Left);
        // Toggle is on although only Right was listed, so tapping it counts as a press and removes
        // the hand even though the hand points elsewhere.
        Assert.Equal(handStays, canvas.isHandReminder);
    }

    [Fact]
    public void TheActionButtonFoldsOutOnlyWhileEnabled()
    {
        var (host, canvas) = Bare();
        var holder = canvas.ActionButton.Transform.Parent;
        // The button starts folded in at -135 degrees, before anything has been activated; 0 is
        // folded out.
        Assert.Equal(-135f, Mathf.DeltaAngle(0f, holder.LocalEulerAngles.Z), 1);
        canvas.ActivateButtons(new List<string> { GameButtons.Action });
        host.Seconds(0.6f);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, holder.LocalEulerAngles.Z), 1);
        Assert.InRange(canvas.ActionButton.Transform.LocalScale.X, 0.9f, 1f);   // it breathes while out
        canvas.ActivateButtons(new List<string> { GameButtons.Right });
        host.Seconds(0.8f);
        Assert.Equal(-135f, Mathf.DeltaAngle(0f, holder.LocalEulerAngles.Z), 1);
        // The breathing must end at full size, or the button would keep whatever scale it had when
        // it folded in.
        Assert.Equal(1f, canvas.ActionButton.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheConsoleStateAloneDecidesWhetherAButtonIsOn()
    {
        var (host, canvas) = Bare();
        var left = canvas.FindButton(GameButtons.Left).GetComponent<ButtonItem>();
        var seen = new List<string>();
        left.OnDown.AddListener(_ => seen.Add("down"));
        // Setting the flag has no lasting effect: the getter answers from the console's state, so
        // the next line reads false.
        left.interactable = true;   // the button's own flag is only its look
        Assert.False(left.interactable);
        Assert.False(canvas.CheckInteractable(GameButtons.Left));
        host.Tap(ScreenOf(GameButtons.Left));
        Assert.Empty(seen);

        canvas.ActivateButtons(new List<string> { GameButtons.Left });
        Assert.True(left.interactable);
        host.Tap(ScreenOf(GameButtons.Left));
        // Exactly one press, so the earlier tap on the disabled button was dropped and not kept
        // for later.
        Assert.Equal(new[] { "down" }, seen);
    }

    [Fact]
    public void AButtonItemRaisesDownUpAndClickOnlyWhileEveryGroupAllowsIt()
    {
        var (host, canvas) = Bare();
        // Home is used because it takes presses without any ActivateButtons call.
        var item = canvas.FindButton(GameButtons.Home).GetComponent<ButtonItem>();
        var seen = new List<string>();
        item.OnDown.AddListener(_ => seen.Add("down"));
        item.OnUp.AddListener(_ => seen.Add("up"));
        item.OnClick.AddListener(r => { Assert.Same(item.rectTransform, r); seen.Add("click"); });
        host.Tap(ScreenOf(GameButtons.Home));
        // A tap raises the three in this order, so code that reacts to a click can count on the
        // release having been handled.
        Assert.Equal(new[] { "down", "up", "click" }, seen);

        seen.Clear();
        // The new group sits on the button's parent, below the console's own group, which still
        // allows presses. One closed group anywhere above the button is enough to block it.
        var inner = item.Transform.Parent.SceneObject.AddComponent<CanvasGroup>();
        inner.Interactable = false;
        host.Frame();
        host.Tap(ScreenOf(GameButtons.Home));
        Assert.Empty(seen);
    }
}

/// <summary>
/// Plays a whole level through the console, to show that the buttons enabled along the way are
/// enough to reach the finish.
/// </summary>
public class GameCanvasPlayTests
{
    [Fact]
    public void AChildTappingTheArrowsDrivesLevelZeroFromStartToFinish()
    {
        // Collects the log for the point check at the end and for the failure message, which shows
        // the last eight lines when the robot gets stuck.
        using var log = Log.Capture();
        var host = new HeadlessHost();
        LaunchOptions.Current = new LaunchOptions();
        GameStartup.RegisterScenes();
        host.LoadScene("0-0");
        host.Frame();
        var canvas = GameCanvas.instance;
        Vector2 At(string b) => canvas.FindButton(b).Position.XY();
        // Tap whatever makes progress, a few times a second, as a child would.
        bool done = host.RunUntil(() =>
        {
            var robot = Player.instance;
            if (robot.IsFinished) return true;
            // Taps only while the robot is not driving forward, so a running move is left to
            // finish.
            if (!robot.isMovingForward)
            {
                // Action goes first: where both buttons are on, the machine is worked before the
                // robot is sent onward.
                if (canvas.CheckInteractable(GameButtons.Action)) host.Tap(At(GameButtons.Action));
                else if (canvas.CheckInteractable(GameButtons.Right)) host.Tap(At(GameButtons.Right));
            }
            // The condition does the playing itself: each call taps at most one button and then
            // lets 0.3 seconds pass before it looks again.
            host.Seconds(0.3f);
            return robot.IsFinished;
        }, maxFrames: 400);
        Assert.True(done, "the robot reaches the finish; log: " + string.Join(" | ", log.Texts.TakeLast(8)));
        Assert.Contains("Point Reached: 3", log.Texts);
    }
}
