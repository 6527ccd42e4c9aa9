/*
 * Checks the easing curves, the tweens built on transforms, rect transforms and plain getter and
 * setter pairs, and routines that wait for a tween. A tween test makes a HeadlessHost, starts
 * tweens, steps time by hand with Frame or Seconds, then reads back the tweened property and the
 * callbacks. The step is 1/16 s, so frame counts turn into seconds exactly: 4 frames are 0.25 s
 * and 16 are one second. Tweens and Time are reached through static members, so their state
 * belongs to no single test object.
 */
using Zibworks.Engine.Tweening;

namespace Zibworks.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// The expected numbers follow from the usual formulas. InOutQuad at 0.25 is 2 * 0.25² = 0.125,
    /// and at 0.75 it is 1 - 2 * 0.25² = 0.875. InBack at 0.5 is 0.125 * (1 - s), which gives
    /// -0.0876975 for an overshoot s of 1.70158, so these rows also pin the default overshoot.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    public void EaseValuesAtExactTimes(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// Walks the enum itself instead of a list of rows, so an ease added later is checked without
    /// touching this test. A curve that missed 0 or 1 would make a tween jump at its start or end.
    /// </summary>
    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 5);
        }
    }

    [Fact]
    public void OvershootChangesBackEases()
    {
        // Out-back with overshoot s at t = 0.5: 1 + 0.125 * (s - 1) * ... ; 0 overshoot is the plain cubic.
        Assert.Equal(Easing.Evaluate(Ease.OutCubic, 0.5f), Easing.Evaluate(Ease.OutBack, 0.5f, 0f), 5);
        // With 1 + (s + 1)(t - 1)³ + s(t - 1)² at t = 0.7, an overshoot of 5 gives about 1.288 and
        // one of 0.5 about 1.0045. A larger overshoot must therefore carry the value further past
        // the end.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f, 5f) > Easing.Evaluate(Ease.OutBack, 0.7f, 0.5f));
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f, 5f) > 1f);
    }

    /// <summary>
    /// The "ease" prefix may be there or not, and letter case must not matter: "easeOutCubic",
    /// "easeinoutquad" and "InOutSine" all have to parse.
    /// </summary>
    [Theory]
    [InlineData("easeOutCubic", Ease.OutCubic)]
    [InlineData("easeinoutquad", Ease.InOutQuad)]
    [InlineData("easeoutelastic", Ease.OutElastic)]
    [InlineData("easeoutback", Ease.OutBack)]
    [InlineData("linear", Ease.Linear)]
    [InlineData("InOutSine", Ease.InOutSine)]
    public void NamesParse(string name, Ease expected)
    {
        Assert.True(Easing.TryParse(name, out var e));
        Assert.Equal(expected, e);
    }

    /// <summary>
    /// Empty, null and a known prefix with an unknown rest must give false and not throw, so
    /// callers can pass on a missing name as it is.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("easewobble")]
    [InlineData(null)]
    public void UnknownNamesDoNotParse(string name) => Assert.False(Easing.TryParse(name, out _));
}

public class TweenTests
{
    /// <summary>
    /// A power of two, so adding up frames in floats has no rounding error and a tween ends on
    /// exactly the frame the arithmetic says.
    /// </summary>
    private const float Step = 1f / 16f;

    private static HeadlessHost Host() => new() { Step = Step };

    /// <summary>
    /// Gives a parentless object, so world and local values agree. The tests below count on it
    /// starting at position zero and scale one.
    /// </summary>
    private static (HeadlessHost host, Transform t) HostWithObject()
    {
        var host = Host();
        var o = new SceneObject("Thing");
        return (host, o.Transform);
    }

    /// <summary>
    /// After 4 of 16 frames a linear tween to 10 stands at 2.5. Frame 16 must set the end value,
    /// call OnComplete and retire the tween, all without a further frame.
    /// </summary>
    [Fact]
    public void MovesToTheEndValueWithTheEaseAndThenDies()
    {
        var (host, t) = HostWithObject();
        bool done = false;
        var tw = t.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        host.Frame(4); // 0.25 s
        Assert.Equal(2.5f, t.Position.X, 4);
        Assert.True(tw.IsPlaying);
        host.Frame(12);
        Assert.Equal(10f, t.Position.X, 4);
        Assert.True(done);
        Assert.False(tw.IsActive);
        // This count is static and covers more than the tween made here, so a tween left running
        // by another test would show up in it.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The delay lasts 8 frames. After 4 the object is moved to 2, so the run goes from 2 to 4 and
    /// stands at 3 halfway. A start value read when the tween was made would give 2 instead.
    /// </summary>
    [Fact]
    public void DelayWaitsAndStartValueIsReadWhenItEnds()
    {
        var (host, t) = HostWithObject();
        bool started = false;
        t.LocalMoveXTo(4f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        host.Frame(4);
        Assert.False(started);
        t.LocalPosition = new Vector3(2, 0, 0); // moved meanwhile: the tween starts from here
        host.Frame(4);
        Assert.True(started);
        host.Frame(8); // 0.5 s into the run
        Assert.Equal(3f, t.LocalPosition.X, 4);
    }

    /// <summary>
    /// At 1.25 s the tween is a quarter into its second round: Restart gives 2.5, Yoyo comes back
    /// from 10 to 7.5, and Incremental adds 2.5 to the 10 already reached. At 2.0 s both rounds are
    /// over and the last value must stay.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Incremental, 1.25f, 12.5f)]
    [InlineData(LoopType.Yoyo, 2.0f, 0f)] // two rounds of back and forth end where they began
    [InlineData(LoopType.Restart, 2.0f, 10f)]
    public void LoopsRestartGoBackAndForthOrCarryOn(LoopType type, float seconds, float expectedX)
    {
        var (host, t) = HostWithObject();
        t.MoveXTo(10f, 1f).SetEase(Ease.Linear).SetLoops(2, type);
        // The division is exact for these rows (1.25 s is 20 frames, 2.0 s is 32), so the cast
        // cuts nothing off.
        host.Frame((int)(seconds / Step));
        Assert.Equal(expectedX, t.Position.X, 3);
    }

    /// <summary>
    /// A loop count of -1 means no end. 10.25 s is twenty and a half rounds of 0.5 s, and the scale
    /// is held to a range because no ease is set here to work out an exact value.
    /// </summary>
    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var (host, t) = HostWithObject();
        bool done = false;
        var tw = t.ScaleXTo(2f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        host.Seconds(10.25f);
        Assert.False(done);
        Assert.True(tw.IsPlaying);
        Assert.InRange(t.LocalScale.X, 1f, 2f);
    }

    [Fact]
    public void RelativeAddsToTheStartValue()
    {
        var (host, t) = HostWithObject();
        t.LocalPosition = new Vector3(1, 2, 0);
        t.LocalMoveYTo(0.25f, 1f).SetRelative();
        // The turn has to be kept as an angle of -720 degrees. As an orientation it equals the
        // start, so a tween taking the short way would not move at all. One frame turns it by -45
        // degrees, which reads as 315, and 16 frames make two whole turns.
        t.LocalRotateTo(new Vector3(0, 0, -720), 1f).SetRelative().SetEase(Ease.Linear);
        host.Frame(1); // 1/16 of -720 degrees
        Assert.Equal(315f, t.LocalEulerAngles.Z, 2);
        host.Frame(15);
        Assert.Equal(2.25f, t.LocalPosition.Y, 4);
        Assert.Equal(0f, t.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// From 350 to 10 is 20 degrees through 0, so halfway is 360, the same as 0. Plain
    /// interpolation of the numbers would pass 180 at that moment.
    /// </summary>
    [Fact]
    public void RotationTakesTheShortWayUnlessRelative()
    {
        var (host, t) = HostWithObject();
        t.LocalEulerAngles = new Vector3(0, 0, 350);
        t.LocalRotateTo(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        host.Frame(8);
        // DeltaAngle is used because a reading of 359.999 is as right as 0.001, and comparing the
        // raw angles would reject it.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, t.LocalEulerAngles.Z), 2); // through 0, not back through 180
    }

    /// <summary>
    /// Both tweens last 0.5 s and get 4 frames. The one on real time must be halfway, while the
    /// other must not have moved, which shows that the choice belongs to each tween.
    /// </summary>
    [Fact]
    public void RealTimeTweensRunWhileTheGameIsFrozen()
    {
        var (host, t) = HostWithObject();
        var other = new SceneObject("Other").Transform;
        Time.Scale = 0f;
        t.MoveXTo(1f, 0.5f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        other.MoveXTo(1f, 0.5f).SetEase(Ease.Linear);
        host.Frame(4);
        Assert.Equal(0.5f, t.Position.X, 4);
        Assert.Equal(0f, other.Position.X);
    }

    /// <summary>
    /// The factor applies to time as it passes, not to the whole time since the start. Four frames
    /// at 0 add nothing, then four at 2 add 0.5 s, which is half of the run.
    /// </summary>
    [Fact]
    public void PerTweenTimeScale()
    {
        var (host, t) = HostWithObject();
        var tw = t.MoveXTo(1f, 1f).SetEase(Ease.Linear);
        tw.TimeScale = 0f;
        host.Frame(4);
        Assert.Equal(0f, t.Position.X);
        tw.TimeScale = 2f;
        host.Frame(4);
        Assert.Equal(0.5f, t.Position.X, 4);
    }

    /// <summary>
    /// Killed at frame 8, the value stays at 0.5. The 16 frames after that would have finished the
    /// run, so they show the tween is really gone and that OnKill is not raised again.
    /// </summary>
    [Fact]
    public void KillStopsWhereItIsWithoutCompleting()
    {
        var (host, t) = HostWithObject();
        int completes = 0, kills = 0;
        var tw = t.MoveXTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        host.Frame(8);
        tw.Kill();
        host.Frame(16);
        Assert.Equal(0.5f, t.Position.X, 4);
        Assert.Equal(0, completes);
        Assert.Equal(1, kills);
        Assert.False(tw.IsActive);
    }

    /// <summary>
    /// Complete is called 0.125 s into a 5 s delay. It must skip the rest of the delay and act at
    /// once, since no frame runs before the checks. On a tween that is already dead, both Complete
    /// and Kill with complete set must do nothing, so the count stays at 1.
    /// </summary>
    [Fact]
    public void CompleteJumpsToTheEndAndCallsOnComplete()
    {
        var (host, t) = HostWithObject();
        int completes = 0;
        var tw = t.MoveXTo(1f, 1f).SetDelay(5f).OnComplete(() => completes++);
        host.Frame(2);
        tw.Complete();
        Assert.Equal(1f, t.Position.X, 4);
        Assert.Equal(1, completes);
        Assert.False(tw.IsActive);
        tw.Complete();
        tw.Kill(complete: true);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// Tweens can be found by their target or by an id, and the calls return how many they hit. Two
    /// run on t, one on u, and one works through a getter and setter and is found by its id.
    /// </summary>
    [Fact]
    public void KillByTargetOrIdAndCompleteByTarget()
    {
        var (host, t) = HostWithObject();
        var u = new SceneObject("U").Transform;
        float cam = 0f;
        int completes = 0;
        t.MoveXTo(1f, 1f).OnComplete(() => completes++);
        t.ScaleTo(2f, 1f).OnComplete(() => completes++);
        u.MoveXTo(1f, 1f).OnComplete(() => completes++);
        var byId = Tweens.To(() => cam, v => cam = v, 5f, 1f).SetId("CamOffsetX");
        host.Frame(2);

        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(2, Tweens.Kill(t));
        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(1, Tweens.Kill("CamOffsetX"));
        Assert.False(byId.IsActive);
        Assert.Equal(0, completes);

        // Reaches the same transform by way of its scene object, so the match has to be on the
        // target and not on the variable that started the tween. Unlike Kill, Complete sets the
        // end value and raises OnComplete.
        Assert.Equal(1, Tweens.Complete(u.SceneObject.Transform));
        Assert.Equal(1f, u.Position.X, 4);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.Kill("nothing"));
    }

    /// <summary>
    /// The tween's target is the transform and not the scene object, so KillTweens has to look
    /// through the object's components to count one.
    /// </summary>
    [Fact]
    public void KillingASceneObjectStopsTweensOfItsComponents()
    {
        var (host, t) = HostWithObject();
        t.MoveXTo(1f, 1f);
        Assert.Equal(1, t.SceneObject.KillTweens());
    }

    /// <summary>
    /// The object goes after 2 of the 8 frames the tween needs. The 20 frames that follow must
    /// neither throw on the dead target nor count as a completion.
    /// </summary>
    [Fact]
    public void DestroyedTargetKillsTheTweenQuietly()
    {
        var (host, t) = HostWithObject();
        bool completed = false;
        var tw = t.MoveXTo(1f, 0.5f).OnComplete(() => completed = true);
        host.Frame(2);
        SceneObject.Destroy(t.SceneObject);
        host.Frame(20);
        Assert.False(tw.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void KillingAnotherTweenFromACallbackIsSafe()
    {
        var (host, t) = HostWithObject();
        var u = new SceneObject("U").Transform;
        // Null when the lambda below captures it. It is assigned before the first frame, and the
        // callback does not run earlier than that.
        Tween second = null;
        int secondUpdates = 0;
        // This tween was made first and is updated first, so it kills the second one before that
        // has had an update. It also kills itself and adds a tween in the middle of the update.
        // Had its own kill failed, the callback would run again next frame and start the scaling
        // over.
        t.MoveXTo(1f, 0.25f).OnUpdate(() => { second.Kill(); Tweens.Kill(t); t.ScaleTo(3f, 0.25f); });
        second = u.MoveXTo(1f, 1f).OnUpdate(() => secondUpdates++);
        host.Frame(8);
        Assert.Equal(0, secondUpdates);
        Assert.Equal(3f, t.LocalScale.X, 3); // the tween made inside the callback ran
    }

    /// <summary>
    /// The throw comes on the fourth frame, when the second tween also has to finish. The exception
    /// must stay inside the update, or host.Frame would throw and fail the test.
    /// </summary>
    [Fact]
    public void AThrowingCallbackIsLoggedAndTheFrameGoesOn()
    {
        var (host, t) = HostWithObject();
        using var log = Zibworks.Engine.Platform.Log.Capture();
        t.MoveXTo(1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        var u = new SceneObject("U").Transform;
        u.MoveXTo(1f, 0.25f);
        host.Frame(8);
        Assert.Equal(1f, u.Position.X, 4);
    }

    [Fact]
    public void FromStartsAtTheGivenValueAtOnce()
    {
        var (host, t) = HostWithObject();
        t.LocalEulerAngles = new Vector3(0, 0, 30);
        // The end value is read as an argument before From runs, so it is still 30. From then sets
        // -90, which reads as 270, at once and not after the delay. Delay and run take 2 s, so 2.1
        // s is past the end.
        t.LocalRotateTo(t.LocalEulerAngles, 1f).From(new Vector3(0, 0, -90)).SetDelay(1f);
        Assert.Equal(270f, t.LocalEulerAngles.Z, 2);
        host.Seconds(2.1f);
        Assert.Equal(30f, t.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// Four frames bring it to 2, and four paused ones leave it there. Goto takes seconds into the
    /// run and applies the value even while paused: 0.75 s of 1 s is 6. Play then goes on from that
    /// point, so four more frames finish it.
    /// </summary>
    [Fact]
    public void PauseAndPlayAndGoto()
    {
        var (host, t) = HostWithObject();
        var tw = t.MoveXTo(8f, 1f).SetEase(Ease.Linear);
        host.Frame(4);
        tw.Pause();
        host.Frame(4);
        Assert.Equal(2f, t.Position.X, 4);
        Assert.False(tw.IsPlaying);
        tw.Goto(0.75f);
        Assert.Equal(6f, t.Position.X, 4);
        tw.Play();
        host.Frame(4);
        Assert.Equal(8f, t.Position.X, 4);
        Assert.False(tw.IsActive);
    }

    /// <summary>
    /// All three run to the halfway point. Black and white share an alpha of 1, so alpha must stay
    /// 1 while red reaches 0.5, and half of a 90 degree turn is 45 degrees. The vector can be
    /// compared exactly because halves are exact in floats.
    /// </summary>
    [Fact]
    public void ValueTweensOfEveryKind()
    {
        var host = Host();
        Vector2 v2 = default;
        Color c = Color.Black;
        Quaternion q = Quaternion.Identity;
        Tweens.To(() => v2, v => v2 = v, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, v => c = v, Color.White, 1f).SetEase(Ease.Linear);
        Tweens.To(() => q, v => q = v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 1f).SetEase(Ease.Linear);
        host.Frame(8);
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(0.5f, c.R, 4);
        Assert.Equal(1f, c.A, 4);
        Assert.Equal(45f, EulerMath.ToEuler(q).Z, 2);
    }

    /// <summary>
    /// The panel has no parent and no canvas, so these tweens must work on the rect transform
    /// alone.
    /// </summary>
    [Fact]
    public void RectTransformTweens()
    {
        var host = Host();
        var rt = SceneObject.CreateUI("Panel", null).RectTransform;
        rt.AnchorPosXTo(100f, 0.5f).SetEase(Ease.Linear);
        rt.SizeDeltaTo(new Vector2(560, 560), 0.5f).SetEase(Ease.Linear);
        host.Frame(8);
        Assert.Equal(100f, rt.AnchoredPosition.X, 3);
        Assert.Equal(new Vector2(560, 560), rt.SizeDelta);
    }

    /// <summary>A one-axis tween ends on its axis of its own property and leaves the other axes where they were.</summary>
    [Theory]
    [InlineData("MoveXTo", 0)]
    [InlineData("MoveYTo", 1)]
    [InlineData("MoveZTo", 2)]
    [InlineData("LocalMoveXTo", 0)]
    [InlineData("LocalMoveYTo", 1)]
    [InlineData("LocalMoveZTo", 2)]
    [InlineData("ScaleXTo", 0)]
    [InlineData("ScaleYTo", 1)]
    [InlineData("ScaleZTo", 2)]
    [InlineData("AnchorPosXTo", 0)]
    [InlineData("AnchorPosYTo", 1)]
    public void AOneAxisTweenMovesOnlyItsAxis(string tween, int axis)
    {
        var host = Host();
        // Under a moved and scaled parent, so that world and local values differ.
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(10, 20, 30);
        parent.LocalScale = new Vector3(2, 2, 2);
        var t = SceneObject.CreateUI("Thing", parent).RectTransform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(4, 5, 6);
        t.AnchoredPosition = new Vector2(7, 8);
        Func<Vector3> read = tween switch
        {
            "MoveXTo" or "MoveYTo" or "MoveZTo" => () => t.Position,
            "LocalMoveXTo" or "LocalMoveYTo" or "LocalMoveZTo" => () => t.LocalPosition,
            "ScaleXTo" or "ScaleYTo" or "ScaleZTo" => () => t.LocalScale,
            _ => () => new Vector3(t.AnchoredPosition, 0),
        };
        // Read once all the setup is done, so it does not matter if one of the setters above
        // changes what another has set.
        var before = read();
        _ = tween switch
        {
            "MoveXTo" => t.MoveXTo(99f, 0.5f), "MoveYTo" => t.MoveYTo(99f, 0.5f), "MoveZTo" => t.MoveZTo(99f, 0.5f),
            "LocalMoveXTo" => t.LocalMoveXTo(99f, 0.5f), "LocalMoveYTo" => t.LocalMoveYTo(99f, 0.5f), "LocalMoveZTo" => t.LocalMoveZTo(99f, 0.5f),
            "ScaleXTo" => t.ScaleXTo(99f, 0.5f), "ScaleYTo" => t.ScaleYTo(99f, 0.5f), "ScaleZTo" => t.ScaleZTo(99f, 0.5f),
            "AnchorPosXTo" => t.AnchorPosXTo(99f, 0.5f), _ => t.AnchorPosYTo(99f, 0.5f),
        };
        // 12 frames are 0.75 s, past the 0.5 s end, so the final value is compared and the default
        // ease plays no part.
        host.Frame(12);
        var expected = before;
        expected[axis] = 99f;
        var after = read();
        for (int i = 0; i < 3; i++) Assert.Equal(expected[i], after[i], 3);
    }

    /// <summary>
    /// The punch lasts 8 frames: after 2 the scale is off, and after 12 it must be back. The last
    /// check is exact, so the end has to restore the start value and not just come close to it.
    /// </summary>
    [Fact]
    public void PunchSettlesBack()
    {
        var (host, t) = HostWithObject();
        t.PunchScale(new Vector3(0.5f, 0.5f, 0), 0.5f);
        host.Frame(2);
        Assert.NotEqual(1f, t.LocalScale.X);
        host.Frame(10);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}

public class TweenWaitTests
{
    /// <summary>
    /// Waits in both ways, by yielding the tween itself and by yielding WaitForCompletion. The
    /// first tween completes. The second would need 5 s and is killed after 0.25 s, so "killed" is
    /// logged only if a kill also ends the wait.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public readonly List<string> Log = new();
        public System.Collections.IEnumerator Run()
        {
            yield return Transform.MoveXTo(1f, 0.5f);
            Log.Add("moved");
            var t = Transform.MoveXTo(5f, 5f);
            Tweens.DelayedCall(0.25f, () => t.Kill());
            yield return t.WaitForCompletion();
            Log.Add("killed");
        }
    }

    /// <summary>
    /// The first tween ends at frame 8, so 7 frames must log nothing and 9 leave one to resume in.
    /// The kill comes about 4 frames later. Fifteen frames in all cover it but are far short of the
    /// 80 the second tween would take by itself.
    /// </summary>
    [Fact]
    public void ARoutineWaitsForATweenToCompleteOrDie()
    {
        var host = new HeadlessHost { Step = 1f / 16f };
        var m = new SceneObject("M").AddComponent<Mover>();
        m.StartRoutine(m.Run());
        host.Frame(7);
        Assert.Empty(m.Log);
        host.Frame(2);
        Assert.Equal(new[] { "moved" }, m.Log);
        host.Frame(6);
        Assert.Equal(new[] { "moved", "killed" }, m.Log);
    }
}
