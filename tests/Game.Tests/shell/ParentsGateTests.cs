/*
 * Plays the parents' gate with simulated taps and drags: a link asks for a named shape to be
 * dropped in a named corner before its address opens. Make builds a camera, a gate and recorders
 * for opened addresses and analytics; Link adds a button, and Drag moves a shape over several
 * frames. The gate keeps its state, opener and random source in static members, so Make must
 * install the last two before a link is pressed. Most checks read the opener's list, the gate's
 * state and the logged events. The last test exercises the browser starter alone, without a gate.
 */
using System.Diagnostics;
using Kivo.Trellan;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.shell;

public class ParentsGateTests
{
    /// <summary>
    /// Keeps together what Make built, so that a test can send input through the host and then read
    /// the gate and both recorders.
    /// </summary>
    private sealed record Shell(HeadlessHost Host, Camera Camera, ParentsGate Gate, FakeOpener Opener, AnalyticsRecorder Analytics);

    // A 1920 x 1080 window: corner squares are 240 pixels.
    private static Shell Make(int seed = 1)
    {
        // The window size fixes the numbers used throughout: 1920 / 8 gives the 240-pixel corner
        // squares, and the drop points in CornerPoint are chosen to fall inside them.
        var host = new HeadlessHost(width: 1920, height: 1080);
        var analytics = new AnalyticsRecorder();
        // The recorder goes in before Load and before the gate exists, so the events of the whole
        // test land in it.
        AnalyticsManager.Client = analytics;
        AnalyticsManager.Load();
        var camObj = new SceneObject("Trellan Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        camObj.AddComponent<UICamera>();
        camObj.AddComponent<TouchInputHandler>().uiCamera = cam;
        var gate = ParentsGateBuilder.Build(0, cam);
        var opener = new FakeOpener();
        ParentsGate.opener = opener;
        // A fixed seed makes the questions and the order of the shapes repeat from run to run.
        // Tests still read the target and direction from the gate rather than rely on what a seed
        // yields.
        ParentsGate.random = new Random(seed);
        host.Frame();
        return new Shell(host, cam, gate, opener, analytics);
    }

    /// <summary>
    /// The collider lets the link be hit by a simulated tap; tests that call Pressed skip the
    /// pointer. Block index 2 and the large-feature type reappear in the click event the tests
    /// expect.
    /// </summary>
    private static URLButton Link(string url, bool gate = true)
    {
        var o = new SceneObject("Link");
        o.Transform.Position = new Vector3(0, -5, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 0.1f);
        var b = o.AddComponent<URLButton>();
        b.url = url; b.requireParentsGate = gate; b.analyticsType = URLButton.AnalyticsType.LargeFeature; b.blockIndex = 2;
        return b;
    }

    private static Vector2 ScreenOf(Shell s, Vector3 world) => s.Camera.WorldToScreenPoint(world).XY();

    /// <summary>
    /// Screen y grows upwards, so the top corners have the large y. Each point lies well inside its
    /// square: 1820 is past 1920 - 240 = 1680, and 1000 is past 1080 - 240 = 840.
    /// </summary>
    private static Vector2 CornerPoint(ParentsGate.Direction d) => d switch
    {
        ParentsGate.Direction.TopLeft => new Vector2(100, 1000),
        ParentsGate.Direction.TopRight => new Vector2(1820, 1000),
        ParentsGate.Direction.BottomLeft => new Vector2(100, 80),
        _ => new Vector2(1820, 80),
    };

    /// <summary>
    /// Looks the shape up by type, because its place among left, centre and right changes between
    /// questions. Single throws unless exactly one shape has that type.
    /// </summary>
    private static ParentsGateToken TokenOf(ParentsGate g, ParentsGateToken.TokenType type) =>
        new[] { g.leftToken, g.centerToken, g.rightToken }.Single(t => t.tokenType == type);

    /// <summary>Takes a shape with the pointer and drops it at a screen point, over a few frames.</summary>
    private static void Drag(Shell s, ParentsGateToken token, Vector2 to)
    {
        // The start is read before the press, from where the shape stands now, so this needs a
        // shape that is on the screen.
        var from = ScreenOf(s, token.Transform.Position);
        // Each pointer step gets its own frame, so that the input code sees press, move and
        // release one after another and not just the final state.
        s.Host.PointerDown(from); s.Host.Frame();
        s.Host.PointerMove((from + to) / 2); s.Host.Frame();
        s.Host.PointerMove(to); s.Host.Frame();
        s.Host.PointerUp(to); s.Host.Frame();
    }

    [Fact]
    public void ALinkNeedingTheGateOpensOnlyWhenTheNamedShapeIsDroppedInTheNamedCorner()
    {
        var s = Make();
        var link = Link("https://example.org/parents");
        s.Host.Tap(ScreenOf(s, link.Transform.Position));
        Assert.Equal(ParentsGate.State.Pushed, ParentsGate.state);
        Assert.Empty(s.Opener.Opened);
        Assert.Equal(new Vector3(0, 0, 0), s.Gate.displayParent.Transform.Position);

        // A second link while the gate is shown does nothing.
        var other = Link("https://example.org/other");
        // Calls Pressed directly, since the gate now covers the screen. The gate must keep the
        // address it was opened with.
        other.Pressed();
        Assert.Equal("https://example.org/parents", s.Gate.url);

        // The shapes are always one of each.
        Assert.Equal(3, new[] { s.Gate.leftToken, s.Gate.centerToken, s.Gate.rightToken }.Select(t => t.tokenType).Distinct().Count());

        // The target and corner are read from the gate, so the drop is right whichever question
        // the seed gave.
        Drag(s, TokenOf(s.Gate, s.Gate.targetTokenType), CornerPoint(s.Gate.direction));
        Assert.Equal(new[] { "https://example.org/parents" }, s.Opener.Opened);
        Assert.Equal(ParentsGate.State.Pulled, ParentsGate.state);
        Assert.Equal(-1000, s.Gate.displayParent.Transform.Position.Y);
        // The whole list is compared, so order counts: the click is logged when the link is
        // pressed, before the gate comes up. It also shows that the second link, pressed while the
        // gate was up, logged no click.
        Assert.Equal(new[]
        {
            "TRELLAN_LARGE_FEATURE_CLICKED URL=https://example.org/parents BLOCK_INDEX=2",
            "TRELLAN_PARENT_GATE_PUSHED", "TRELLAN_PARENT_GATE_SUCCESS", "TRELLAN_PARENT_GATE_PULLED",
        }, s.Analytics.Events);
    }

    /// <summary>
    /// Pairs of right shape and right corner. Both true is left out, as that is the drop that opens
    /// the link.
    /// </summary>
    public static TheoryData<bool, bool> WrongDrops => new() { { true, false }, { false, true }, { false, false } };

    [Theory]
    [MemberData(nameof(WrongDrops))]
    public void AWrongShapeOrAWrongCornerPutsTheShapesBackAndAsksAgain(bool rightShape, bool rightCorner)
    {
        var s = Make(seed: 7);
        Link("https://example.org/").Pressed();
        var g = s.Gate;
        var shape = rightShape ? g.targetTokenType : (ParentsGateToken.TokenType)(((int)g.targetTokenType + 1) % 3);
        var corner = rightCorner ? g.direction : (ParentsGate.Direction)(((int)g.direction + 1) % 4);
        // Where the shapes stand while the gate is up, noted before any drag so the end positions
        // can be compared with them.
        var homes = new[] { g.leftToken, g.centerToken, g.rightToken }.Select(t => t.pushedPosition).ToArray();
        const int tries = ParentsGate.WrongDropsBeforeRest - 1; // the next wrong drop sends the shapes to rest
        int changed = 0;
        for (int i = 0; i < tries; i++)
        {
            // Joins the question and the left-to-right order of the shapes into one string; a
            // difference in either counts as a new question.
            string before = g.Instruction() + string.Concat(new[] { g.leftToken, g.centerToken, g.rightToken }.Select(t => t.tokenType));
            // Chosen afresh on each pass because the last drop changed the question. Adding 1 and
            // wrapping at the number of shapes or corners gives a value that is sure to differ:
            // with 3 shapes, 2 becomes 0.
            shape = rightShape ? g.targetTokenType : (ParentsGateToken.TokenType)(((int)g.targetTokenType + 1) % 3);
            corner = rightCorner ? g.direction : (ParentsGate.Direction)(((int)g.direction + 1) % 4);
            Drag(s, TokenOf(g, shape), CornerPoint(corner));
            string after = g.Instruction() + string.Concat(new[] { g.leftToken, g.centerToken, g.rightToken }.Select(t => t.tokenType));
            if (after != before) changed++;
        }
        Assert.Empty(s.Opener.Opened);
        Assert.Equal(ParentsGate.State.Pushed, ParentsGate.state);
        Assert.Equal(ParentsGate.LockState.WaitingForTouchDown, g.lockState);
        Assert.Equal(homes, new[] { g.leftToken, g.centerToken, g.rightToken }.Select(t => t.Transform.Position));
        Assert.Equal(tries, changed); // a new question each time
        Assert.Equal(tries, s.Analytics.Events.Count(e => e == "TRELLAN_PARENT_GATE_FAILURE"));
    }

    /// <summary>
    /// Follows a rest from start to end: the third wrong drop hides the shapes, reopening the gate
    /// does not shorten the wait, and the message counts down until the shapes return.
    /// </summary>
    [Fact]
    public void AfterThreeWrongDropsInARowTheShapesRestAndComeBackWithANewQuestion()
    {
        var s = Make(seed: 5);
        Link("https://example.org/").Pressed();
        var g = s.Gate;
        // The right shape goes to the corner after the named one. Shape and direction are read on
        // each pass, as a wrong drop changes both the question and the layout.
        for (int i = 0; i < ParentsGate.WrongDropsBeforeRest; i++)
            Drag(s, TokenOf(g, g.targetTokenType), CornerPoint((ParentsGate.Direction)(((int)g.direction + 1) % 4)));
        Assert.True(ParentsGate.IsResting);
        Assert.Equal("Too many tries.\nPlease try again\nin 2 minutes", g.instructionText.Text);
        Assert.All(new[] { g.leftToken, g.centerToken, g.rightToken }, t => Assert.Equal(-1000, t.Transform.Position.Y));

        // Closing and opening the gate again does not end the rest.
        g.Pull(); Link("https://example.org/").Pressed();
        Assert.True(ParentsGate.IsResting);
        // Taking a shape by code must be refused during the rest, so the lock stays at waiting for
        // a touch.
        g.SetActiveToken(ParentsGateToken.TokenPosition.Left, g.leftToken.tokenType);
        Assert.Equal(ParentsGate.LockState.WaitingForTouchDown, g.lockState);

        // The minutes left are rounded up: after 61 of 120 seconds some 59 remain, shown as 1
        // minute. Another 60 seconds bring the total to 121, just past the end.
        s.Host.Seconds(61f);
        Assert.EndsWith("in 1 minute", g.instructionText.Text);
        s.Host.Seconds(60f);
        Assert.False(ParentsGate.IsResting);
        Assert.StartsWith("Drag the ", g.instructionText.Text);
        Drag(s, TokenOf(g, g.targetTokenType), CornerPoint(g.direction));
        Assert.Equal(new[] { "https://example.org/" }, s.Opener.Opened);

        // A right drop starts the count afresh, so the next rest is the first again.
        Assert.Equal(0, ParentsGate.rests);
    }


    /// <summary>
    /// The squares run from 0 to 240 and from 1680 to 1920 across, and from 0 to 240 and 840 to
    /// 1080 up. Points on a bound are outside, such as x = 240, x = 0 or y = 840, while 841 is
    /// inside. The side comes from the width in both directions: y = 239.9 counts, though an eighth
    /// of the height would be only 135.
    /// </summary>
    [Theory]
    [InlineData(ParentsGate.Direction.TopLeft, 100, 1000, true)]
    [InlineData(ParentsGate.Direction.TopLeft, 240, 1000, false)]
    [InlineData(ParentsGate.Direction.TopLeft, 0, 1000, false)]
    [InlineData(ParentsGate.Direction.TopLeft, 100, 840, false)]
    [InlineData(ParentsGate.Direction.TopLeft, 100, 841, true)]
    [InlineData(ParentsGate.Direction.TopRight, 1681, 1079, true)]
    [InlineData(ParentsGate.Direction.TopRight, 1680, 1000, false)]
    [InlineData(ParentsGate.Direction.BottomLeft, 239.9f, 239.9f, true)]
    [InlineData(ParentsGate.Direction.BottomLeft, 100, 0, false)]
    [InlineData(ParentsGate.Direction.BottomRight, 1900, 10, true)]
    [InlineData(ParentsGate.Direction.BottomRight, 1900, 1000, false)]
    public void CornerSquaresAreAnEighthOfTheWidthWithStrictBounds(ParentsGate.Direction d, float x, float y, bool inside)
    {
        var s = Make();
        s.Gate.direction = d;
        Assert.Equal(inside, s.Gate.PositionIsInCorrectCorner(new Vector3(x, y, 0)));
    }

    /// <summary>
    /// The button names the language it would switch to, not the one in use, so it reads "En
    /// Español" while the instruction is English.
    /// </summary>
    [Fact]
    public void TheLanguageButtonSwitchesTheInstructionForTheRestOfTheRun()
    {
        var s = Make();
        var g = s.Gate;
        Assert.Equal("En Español", g.languageText.Text);
        // Sets a known question in place of the random one; the shown text changes only when
        // SetInstructionText is called.
        g.direction = ParentsGate.Direction.BottomRight; g.targetTokenType = ParentsGateToken.TokenType.Triangle;
        g.SetInstructionText();
        Assert.Equal("Drag the triangle to the\nbottom right corner\nof the screen", g.instructionText.Text);
        Link("https://example.org/").Pressed();
        // The language button works while the gate is up (it ignores the gate), by a real tap.
        var lang = SceneObject.FindByName("Language Button");
        s.Host.Tap(ScreenOf(s, lang.Transform.Position));
        Assert.True(ParentsGate.useSpanish);
        Assert.Equal("In English", g.languageText.Text);
        g.direction = ParentsGate.Direction.TopLeft; g.targetTokenType = ParentsGateToken.TokenType.Triangle;
        g.SetInstructionText();
        Assert.Equal("Coloca la figura el triángulo\nen el lugar indicado: \narriba a la izquierda", g.instructionText.Text);
        // ToggleLanguage rewrites the label and the instruction itself, so no call to
        // SetInstructionText is needed after it.
        g.ToggleLanguage();
        Assert.Equal("En Español", g.languageText.Text);
        Assert.StartsWith("Drag the triangle", g.instructionText.Text);
    }

    [Fact]
    public void TheCloseButtonAndTheSpaceKeyPullTheGateAndNothingOpens()
    {
        var s = Make();
        Link("https://example.org/").Pressed();
        var close = SceneObject.FindByName("Close Button");
        s.Host.Tap(ScreenOf(s, close.Transform.Position));
        s.Host.Seconds(0.1f);
        Assert.Equal(ParentsGate.State.Pulled, ParentsGate.state);
        // Brought up again so that the space key has a gate to pull.
        Link("https://example.org/").Pressed();
        s.Host.PressKey(Key.Space);
        Assert.Equal(ParentsGate.State.Pulled, ParentsGate.state);
        Assert.Empty(s.Opener.Opened);
    }

    [Fact]
    public void ASecondShapeCannotBeTakenWhileOneIsHeld()
    {
        var s = Make();
        Link("https://example.org/").Pressed();
        var g = s.Gate;
        // Taken by code in place of a pointer. The second call must leave the first shape active
        // until it is let go.
        g.SetActiveToken(ParentsGateToken.TokenPosition.Left, g.leftToken.tokenType);
        g.SetActiveToken(ParentsGateToken.TokenPosition.Right, g.rightToken.tokenType);
        Assert.Equal(ParentsGateToken.TokenPosition.Left, g.activeTokenPosition);
    }

    /// <summary>
    /// The click is logged whether or not a gate stands in front of the address; here the gate's
    /// state stays Pulled throughout.
    /// </summary>
    [Fact]
    public void ALinkWithoutTheGateOpensAtOnceAndStillLogsItsClick()
    {
        var s = Make();
        Link("https://example.org/free", gate: false).Pressed();
        Assert.Equal(new[] { "https://example.org/free" }, s.Opener.Opened);
        Assert.Equal(ParentsGate.State.Pulled, ParentsGate.state);
        Assert.Contains("TRELLAN_LARGE_FEATURE_CLICKED URL=https://example.org/free BLOCK_INDEX=2", s.Analytics.Events);
    }

    [Fact]
    public void AThousandRandomDragsDoNotGetThrough()
    {
        var s = Make(seed: 3);
        var link = Link("https://example.org/");
        link.Pressed();
        // A separate seeded source for the drags, so they do not use up the gate's own random
        // numbers and the run repeats exactly.
        var rng = new Random(20240530);
        var tokens = new[] { s.Gate.leftToken, s.Gate.centerToken, s.Gate.rightToken };
        for (int i = 0; i < 1000; i++)
        {
            // A child grabs a shape where it stands and lets go anywhere on the screen; when the gate
            // has gone (a tap on its close button) the child finds the link again.
            if (ParentsGate.state == ParentsGate.State.Pulled) { s.Host.Tap(ScreenOf(s, link.Transform.Position)); continue; }
            // Uses the shape's place in the raised gate, not its present one, since during a rest
            // the shapes are far below the screen.
            var from = ScreenOf(s, tokens[rng.Next(3)].pushedPosition);
            // A corner square covers 240 * 240 of 1920 * 1080 pixels, or 1 in 36; with the right
            // shape 1 time in 3, a random drop succeeds about 1 time in 108.
            var to = new Vector2(rng.Next(1, 1920), rng.Next(1, 1080));
            s.Host.PointerDown(from); s.Host.Frame();
            s.Host.PointerMove((from + to) / 2); s.Host.Frame();
            s.Host.PointerMove(to); s.Host.Frame();
            s.Host.PointerUp(to); s.Host.Frame();
        }
        Assert.Empty(s.Opener.Opened);
        // A lucky drop is about one in a hundred; the rest after three wrong ones keeps the child to a
        // handful of judged drops in the minute these thousand drags take.
        Assert.Equal(ParentsGate.WrongDropsBeforeRest, s.Analytics.Events.Count(e => e == "TRELLAN_PARENT_GATE_FAILURE"));
        // The first rest lasts two minutes, longer than the drags take, so it is still running at
        // the end.
        Assert.True(ParentsGate.IsResting);
    }

    /// <summary>
    /// Each address with whether it may open. Only absolute http and https addresses do; the one
    /// with a line break inside is refused although it begins like a good one.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://example.org/a?b=c", true },
        { "http://example.org", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://example.org/", false },
        { "example.org", false },
        { "", false },
        { "https://example.org/\n; rm -rf ~", false },
        { "--help", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void TheBrowserIsStartedWithTheAddressAsOneArgumentAndOnlyForHttp(string url, bool opens)
    {
        _ = new HeadlessHost();
        var started = new List<ProcessStartInfo>();
        // The start step is replaced by one that notes the request and reports success, so no real
        // browser is launched.
        var browser = new SystemBrowser { start = info => { started.Add(info); return true; } };
        Assert.Equal(opens, browser.Open(url));
        if (!opens) { Assert.Empty(started); return; }
        var p = Assert.Single(started);
        Assert.False(p.UseShellExecute);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(p.ArgumentList));
    }
}
