/*
 * Checks how sign posts follow the junction they belong to: they stand lowered, rise when the
 * robot arrives, can be tapped while raised and sink once a way is chosen. Sign builds a post,
 * Junction hands it to one of the ways of a junction at 0.5 of the test path, and SetupPath drops
 * the robot there without the drive. Further tests cover the spoken prompts on repeated visits and
 * the badge of a collectible. The last test plays a whole level with the autopilot, so it changes
 * static settings and has to put them back in its finally block.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using static Zibworks.Game.Tests.level.MovementTests;

namespace Zibworks.Game.Tests.level;

/// <summary>Junctions with their sign posts: rising and sinking, badges, taps, prompts, and levels played on each way.</summary>
public class SignPostTests
{
    /// <summary>
    /// The object is placed before MakeSign builds the post, because the tests rely on startPos
    /// being that place, the raised position. Signs of one type share a name, so tests keep the
    /// returned objects instead of looking them up.
    /// </summary>
    private static SignPost Sign(SignPost.SignType type, Vector3 at, SignPost.SignExtra extra = SignPost.SignExtra.None)
    {
        var o = new SceneObject("sign-" + type);
        o.Transform.Position = at;
        return LevelArt.MakeSign(o, new ObjectEntry { id = o.Name, type = ObjectEntry.Sign, signType = type, signExtra = extra }, WorldStyle.For(0));
    }

    /// <summary>
    /// The tap test needs a camera to turn the place of a sign into screen coordinates. It passes x
    /// = 30, where the junction lies, so the signs at 27 and 34 stand to either side of the middle.
    /// </summary>
    private static Camera CameraAt(float x)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(x, 0f, -10f);
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        return camera;
    }

    /// <summary>A junction at the middle of the test path: forward stays, up leads to a path climbing from x = 30.</summary>
    private static (PathNode other, DecisionData junction) Junction(Fixture f, DecisionOption.SignOptions upSign, params SignPost[][] signs)
    {
        var otherObject = new SceneObject("other") { Tag = PathNode.PathTag };
        var other = otherObject.AddComponent<PathNode>();
        for (int y = 0; y <= 20; y += 5) other.pathVec3.Add(new Vector3(30, y, 0));
        other.decisionData.Add(new DecisionData { percentage = 0f });
        var ways = new List<DecisionOption>
        {
            new() { pathOption = DecisionOption.PathOptions.Forward, moveDirection = DecisionOption.MoveOptions.Forward, signOption = DecisionOption.SignOptions.Always },
            new() { pathOption = DecisionOption.PathOptions.Up, connectedPath = other, connectedDecision = 0,
                moveDirection = DecisionOption.MoveOptions.Forward, signOption = upSign },
            new() { pathOption = DecisionOption.PathOptions.Down, moveDirection = DecisionOption.MoveOptions.None, signOption = DecisionOption.SignOptions.Always },
        };
        // The sets are matched to the ways by index: Forward, Up, Down. Ways past the end of the
        // argument list get an empty array, so AssociatedSigns is set on all of them.
        for (int i = 0; i < ways.Count; i++) ways[i].AssociatedSigns = i < signs.Length ? signs[i] : Array.Empty<SignPost>();
        // The number of sets also decides the number of ways. With three sets Down stays; with
        // fewer it is dropped, so a test that passes no signs gets a junction with just Forward
        // and Up.
        if (signs.Length < 3) ways.RemoveAt(2);
        var junction = new DecisionData { percentage = 0.5f, Options = ways.ToArray() };
        f.Path.decisionData.Add(junction);
        other.decisionData[0].Options = new[] { new DecisionOption { pathOption = DecisionOption.PathOptions.Down, connectedPath = f.Path, connectedDecision = 0 } };
        return (other, junction);
    }

    /// <summary>
    /// Gives the part of the way covered after the share u of the time: 0.5 gives 1 - 0.5 cubed =
    /// 0.875. The clamp holds a sign whose delay has not run out at 0 and a finished one at 1.
    /// </summary>
    private static float OutCubic(float u) => 1f - MathF.Pow(1f - Math.Clamp(u, 0f, 1f), 3f);

    /// <summary>
    /// Rise and sink each last 0.5 s. On the rise every sign starts 0.05 s after the one before it,
    /// in the order of the ways and then of the signs within a way; the sink has no such delay.
    /// </summary>
    [Fact]
    public void SignsRiseOneAfterAnotherWithAnOutCubicEaseAndSinkOnceAWayIsChosen()
    {
        var f = Make((0f, PointData.PointOptions.Start));
        // A hundredth of a second per frame makes frame counts readable as time: Frame(25) is 0.25
        // s.
        f.Host.Step = 0.01f;
        var a = Sign(SignPost.SignType.Right, new Vector3(33f, 2f, 0.5f));
        var b1 = Sign(SignPost.SignType.Up, new Vector3(29f, 4f, 0.5f));
        var b2 = Sign(SignPost.SignType.Up, new Vector3(31f, 4f, 0.5f));
        var c = Sign(SignPost.SignType.Down, new Vector3(30f, -1f, 0.5f));
        // The order must match that of the sets given to Junction, as the index k below stands for
        // a sign's place in the queue.
        var signs = new[] { a, b1, b2, c };
        Junction(f, DecisionOption.SignOptions.Always, new[] { a }, new[] { b1, b2 }, new[] { c });
        f.Host.Frame();
        foreach (var s in signs)
        {
            Assert.False(s.isShowing);
            Assert.Equal(s.startPos.Y + s.hideHeight, s.Transform.Position.Y, 3);   // lowered from the start
        }

        f.Player.SetupPath(f.Path, 0.5f);
        f.Host.Frame();                                               // arrives: the rise starts
        Assert.True(f.Player.isWaitingDecision);
        Assert.All(signs, s => Assert.True(s.isShowing));
        f.Host.Frame(25);                                             // 0.25 s after the arrival
        for (int k = 0; k < signs.Length; k++)
        {
            // hideHeight is negative, hence the minus sign: the result runs from 0 for lowered to
            // 1 for raised. At 0.25 s sign 0 is half through its time and should stand at 0.875,
            // while sign 3 has had 0.1 s, a fifth of its time, and should stand at 1 - 0.8 cubed =
            // 0.488.
            float risen = (signs[k].Transform.Position.Y - (signs[k].startPos.Y + signs[k].hideHeight)) / -signs[k].hideHeight;
            Assert.InRange(risen, OutCubic((0.25f - k * 0.05f) / 0.5f) - 0.03f, OutCubic((0.25f - k * 0.05f) / 0.5f) + 0.03f);
        }
        // Brings the time to 0.75 s after the arrival. The last sign starts at 0.15 s and is up at
        // 0.65 s.
        f.Host.Frame(50);
        foreach (var s in signs) Assert.Equal(s.startPos.Y, s.Transform.Position.Y, 3);

        f.Player.GoForward();
        // isShowing turns false within the call, while the posts themselves still need half a
        // second to go down.
        Assert.All(signs, s => Assert.False(s.isShowing));
        f.Host.Frame(25);
        Assert.InRange((a.startPos.Y - a.Transform.Position.Y) / -a.hideHeight, OutCubic(0.5f) - 0.03f, OutCubic(0.5f) + 0.03f);
        // At 0.55 s after the choice all four must be down. With the delays of the rise the last
        // one would need 0.65 s.
        f.Host.Frame(30);
        foreach (var s in signs) Assert.Equal(s.startPos.Y + s.hideHeight, s.Transform.Position.Y, 3);
    }

    /// <summary>
    /// A tap has to meet two conditions: the sign is raised and the button of its way is enabled.
    /// Three taps cover a lowered sign, a raised one whose arrow is off, and a raised one whose
    /// arrow is on.
    /// </summary>
    [Fact]
    public void TappingARaisedSignChoosesItsWayAsItsArrowDoesAndOnlyWhenThatArrowIsOn()
    {
        var f = Make((0f, PointData.PointOptions.Start));
        var camera = CameraAt(30f);
        var right = Sign(SignPost.SignType.Right, new Vector3(34f, 2f, 0.5f));
        var up = Sign(SignPost.SignType.Up, new Vector3(27f, 4f, 0.5f));
        var (other, _) = Junction(f, DecisionOption.SignOptions.Always, new[] { right }, new[] { up });
        f.Host.Frame();
        // Aims one unit above startPos and not above the present position, so the first tap lands
        // where the sign would be if it were raised.
        Vector2 Screen(SignPost s) { var p = camera.WorldToScreenPoint(s.startPos + new Vector3(0f, 1f, 0f)); return new Vector2(p.X, p.Y); }

        f.Host.Tap(Screen(up));                                       // lowered: nothing happens
        Assert.Same(f.Path, f.Player.currPath);

        f.Player.SetupPath(f.Path, 0.5f);
        f.Host.Frame();
        // Longer than the 0.55 s after which the second of the two signs is fully up.
        f.Host.Seconds(0.7f);
        f.Console.ActivateButtons(new List<string> { GameButtons.Up });   // the right arrow is off now
        f.Host.Tap(Screen(right));
        Assert.True(f.Player.isWaitingDecision);
        Assert.False(f.Player.isMovingForward);

        f.Host.Tap(Screen(up));                                       // the same as the up arrow
        Assert.False(f.Player.isWaitingDecision);
        Assert.Same(other, f.Player.currPath);
        Assert.True(f.Player.isMovingForward);
        Assert.False(up.isShowing);
    }

    /// <summary>
    /// The second line depends on the ways still visible, not on the count of visits alone. Forward
    /// is marked Always, so taking it uses nothing up and two ways remain; taking the dynamic Up
    /// leaves only the right one, and the line names it.
    /// </summary>
    [Theory]
    [InlineData("Forward", "decision-return")]     // both ways are still offered the second time
    [InlineData("Up", "decision-right")]           // the dynamic way once taken is gone: one way left
    public void TheFirstArrivalPromptsAndALaterOneNamesWhatIsLeft(string firstChoice, string secondLine)
    {
        var f = Make((0f, PointData.PointOptions.Start));
        var sound = new RecordingSound();
        LevelServices.Sound = sound;
        var (_, junction) = Junction(f, DecisionOption.SignOptions.Dynamic);
        f.Host.Frame();
        f.Player.SetupPath(f.Path, 0.5f);
        f.Host.Frame();
        Assert.Equal(new[] { "Game/decision-first" }, sound.Played.Where(p => p.Contains("decision")));
        Assert.Equal(1, junction.TimesVisited);
        if (firstChoice == "Up") f.Player.GoUp(); else f.Player.GoForward();

        f.Player.SetupPath(f.Path, 0.2f);                             // away, so the junction is armed again
        f.Host.Frame();
        f.Player.SetupPath(f.Path, 0.5f);
        f.Host.Frame();
        // The full list is compared in order, so a repeated decision-first or a prompt spoken
        // while leaving would fail too.
        Assert.Equal(new[] { "Game/decision-first", "Game/" + secondLine }, sound.Played.Where(p => p.Contains("decision")));
        Assert.Equal(2, junction.TimesVisited);
    }

    /// <summary>
    /// An exception to the rule that a dynamic way goes once it is taken: while its sign carries
    /// the Collectible extra and the level's item is not yet collected, the way stays on offer.
    /// Collecting the item ends this at once, with no frame in between.
    /// </summary>
    [Fact]
    public void ACollectibleWayStaysOfferedUntilTheCollectibleIsFound()
    {
        var f = Make((0f, PointData.PointOptions.Start));
        var badge = Sign(SignPost.SignType.Up, new Vector3(29f, 4f, 0.5f), SignPost.SignExtra.Collectible);
        var (_, junction) = Junction(f, DecisionOption.SignOptions.Dynamic, Array.Empty<SignPost>(), new[] { badge });
        var item = new SceneObject("collectible").AddComponent<CollectibleItem>();
        LevelServices.LevelCollectible = item;
        f.Host.Frame();
        f.Player.decisionPoint = junction;
        junction.OptionsSeen.Add(junction.Options[1]);
        Assert.True(f.Player.CheckSignVisible(junction.Options[1], true));
        item.CollectItem();
        Assert.False(f.Player.CheckSignVisible(junction.Options[1], true));
        Assert.NotNull(badge.Transform.Find(SignPost.BadgeName));
    }

    /// <summary>
    /// The sticker is already unlocked when the sign is built, yet the post first shows the
    /// collectible badge. The first frame turns it into a dead end: the extra changes and the badge
    /// shows the other sprite.
    /// </summary>
    [Fact]
    public void ACollectibleSignInALevelWhoseCollectibleWasFoundBeforeShowsTheDeadEndBadge()
    {
        var host = new HeadlessHost();
        var before = LevelServices.Collectibles;
        try
        {
            // The sign starts before the item has read the save: it asks the save itself.
            LevelServices.Collectibles = new FixedCatalogue("sticker_ladybug");
            LevelServices.Collectibles.Unlock("sticker_ladybug");
            LevelServices.LevelCollectible = new SceneObject("collectible").AddComponent<CollectibleItem>();
            var sign = Sign(SignPost.SignType.Up, Vector3.Zero, SignPost.SignExtra.Collectible);
            Assert.Same(sign.CollectibleSprite, sign.Transform.Find(SignPost.BadgeName).GetComponent<SpriteRenderer>().Sprite);
            host.Frame();
            Assert.Equal(SignPost.SignExtra.Deadend, sign._SignExtra);
            // Children are counted by name, because Find returns a single match and would hide a
            // second badge left behind by the change.
            var badges = sign.Transform.Children.Where(c => c.Name == SignPost.BadgeName).ToList();
            Assert.Single(badges);
            Assert.Same(sign.DeadendSprite, badges[0].GetComponent<SpriteRenderer>().Sprite);
            Assert.Equal(new Vector3(0f, 1.5f, 0.001f), badges[0].LocalPosition);
        }
        finally { LevelServices.Collectibles = before; }
    }

    /// <summary>
    /// Keeps the unlocked names in memory. The level passed to NameFor is ignored, a null name
    /// counts as locked, and unlocking a name twice changes nothing.
    /// </summary>
    private sealed class FixedCatalogue : ILevelCollectibles
    {
        private readonly string name;
        private readonly HashSet<string> owned = new();
        public FixedCatalogue(string name) { this.name = name; }
        public string NameFor(LevelData level) => name;
        public bool IsUnlocked(string n) => n != null && owned.Contains(n);
        public void Unlock(string n) => owned.Add(n);
        public Color RobotColour => Color.White;
    }

    /// <summary>
    /// Plays level 0-4 to its finish on the autopilot, whose seed picks the ways, and judges the
    /// run by its log. Seed 0 must go right at every junction; for seed 1 only the first choice is
    /// fixed, because the robot still has to come back down from the hill.
    /// </summary>
    [Theory]
    [InlineData(0)]   // straight on at both junctions: the collectible on the hill is missed
    [InlineData(1)]   // up onto the hill, the collectible, back down and on
    public void ALevelWithAJunctionIsFinishedOnEachOfItsWays(int seed)
    {
        Log.Console = false;
        using var log = Log.Capture();
        int before = Autopilot.Seed;
        try
        {
            Autopilot.Seed = seed;
            // Coarse steps need fewer frames: the limit of 30 * 240 = 7200 frames below is 240 s
            // of level time.
            var host = new HeadlessHost { Step = 1f / 30f };
            SaveManager.CollectibleJSON = Engine.Json.JsonNode.Parse(Assets.Load<TextAsset>(SaveManager.CollectiblesResource).Text);
            LaunchOptions.Current = new LaunchOptions { Autoplay = true };
            GameStartup.RegisterScenes();
            host.LoadScene("0-4");
            Assert.True(host.RunUntil(() => Player.instance != null && Player.instance.IsFinished, 30 * 240));
            var ways = log.Texts.Where(t => t.StartsWith("Autoplay takes")).ToList();
            if (seed == 0)
            {
                Assert.All(ways, w => Assert.StartsWith("Autoplay takes RightButton", w));
                Assert.DoesNotContain(log.Texts, t => t.StartsWith("Collectible found"));
            }
            else
            {
                Assert.StartsWith("Autoplay takes UpButton", ways[0]);
                Assert.Contains("Collectible found: pattern_checks", log.Texts);
                Assert.True(SaveManager.CheckCustomizeUnlock("pattern_checks"));
            }
            Assert.Contains(log.Texts, t => t.StartsWith("Autoplay taps the sign"));
            // One choice per arrival: a tapped sign took the robot on as its arrow would have.
            Assert.Equal(log.Texts.Count(t => t.StartsWith("Decision Point Reached")), ways.Count);
            Assert.DoesNotContain(log.Lines, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // These settings are static, so without the reset later tests would inherit the
            // autopilot, its seed and the silent console.
            Autopilot.Seed = before;
            Log.Console = true;
            LaunchOptions.Current = new LaunchOptions();
        }
    }
}
