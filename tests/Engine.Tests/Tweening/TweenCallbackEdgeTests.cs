/*
 * Checks two awkward cases for tweens: being completed from inside their own callback, and being
 * given an unusable time scale. Both step a headless host for a few frames and compare positions,
 * the first also the count of completions.
 */
using Zibworks.Engine.Tweening;

namespace Zibworks.Engine.Tests.Tweening;

public class TweenCallbackEdgeTests
{
    [Theory]
    [InlineData("start", false)]
    [InlineData("update", false)]
    [InlineData("start", true)]
    [InlineData("update", true)]
    [InlineData("path", false)]
    public void CompletingFromItsOwnCallbackCompletesOnce(string from, bool autoKill)
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Thing");
        int completes = 0;
        Tween t;
        // The path case does not use autoKill and has its own target, hence 10 and not 5 at the
        // end.
        if (from == "path")
        {
            var path = o.Transform.PathTo(new[] { Vector3.Zero, new Vector3(10, 0, 0) }, 1f);
            path.OnUpdate(() => path.Complete());
            t = path;
        }
        else
        {
            var move = o.Transform.MoveXTo(5f, 1f).SetAutoKill(autoKill);
            if (from == "start") move.OnStart(() => move.Complete());
            else move.OnUpdate(() => move.Complete());
            t = move;
        }
        t.OnComplete(() => completes++);
        // Later frames must not complete it a second time, also when autoKill is off.
        host.Frame(3);
        Assert.Equal(1, completes);
        Assert.True(t.IsComplete);
        Assert.Equal(from == "path" ? 10f : 5f, o.Transform.Position.X, 4);
    }
}

public class TweenTimeScaleEdgeTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void BadTimeScaleHoldsTweensStillUntilMended(float scale)
    {
        var host = new HeadlessHost { Step = 0.1f };
        var robot = new SceneObject("Robot").Transform;
        var path = robot.PathTo(new[] { Vector3.Zero, new Vector3(10, 0, 0) }, 10f);
        var box = new SceneObject("Box").Transform;
        var move = box.MoveXTo(10f, 1f).SetEase(Ease.Linear);
        // Both cover 10 units in 1 s, so a 0.1 s frame is 1 unit.
        host.Frame();
        path.TimeScale = scale;
        move.TimeScale = scale;
        host.Frame(3);
        Assert.Equal(1f, robot.Position.X, 4);
        Assert.Equal(1f, box.Position.X, 4);
        path.TimeScale = 1f;
        move.TimeScale = 1f;
        // One step on from 1 gives 2: the three held frames are not made up for.
        host.Frame();
        Assert.Equal(2f, robot.Position.X, 4);
        Assert.Equal(2f, box.Position.X, 4);
    }
}
