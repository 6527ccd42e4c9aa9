/*
 * Checks the tween calls that take their options as a table of names and values. Hash packs the
 * pairs, MoveTo, ScaleTo and RotateTo read them, and a headless host is stepped until the motion
 * is done. Completion is reported in two ways: through an Action, or through a method name that is
 * looked up on the object's Receiver.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;

namespace Zibworks.Engine.Tests.Tweening;

public class TableTweenTests
{
    /// <summary>
    /// Its methods are called by the name given as "oncomplete", so no C# call refers to them and
    /// renaming one breaks the tests. One takes the "oncompleteparams" value, the other nothing.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public int Calls;
        public object Param;
        private void PushAnimationFinished(object view) { Calls++; Param = view; }
        private void Arrived() => Calls++;
    }

    [Fact]
    public void MovesWithNamedEaseAndCallsBack()
    {
        var host = new HeadlessHost { Step = 1f / 16f };
        var view = new SceneObject("View");
        bool done = false;
        TableTween.MoveTo(view, TableTween.Hash("position", new Vector3(0, 8, 0), "time", 0.5f,
            "easetype", "easeinoutquad", "oncomplete", (Action)(() => done = true)));
        host.Frame(4); // half way: in-out-quad is at one half
        Assert.Equal(4f, view.Transform.Position.Y, 3);
        Assert.False(done);
        host.Frame(4);
        Assert.Equal(8f, view.Transform.Position.Y, 3);
        Assert.True(done);
    }

    [Fact]
    public void ScaleLocalMoveRotateAndCallbackByName()
    {
        var host = new HeadlessHost { Step = 1f / 16f };
        var parent = new SceneObject("Parent");
        // The offset tells local from world: a world move to (0, 0, 6) would leave the local X at
        // -100.
        parent.Transform.Position = new Vector3(100, 0, 0);
        var button = new SceneObject("Button", parent.Transform);
        var r = button.AddComponent<Receiver>();
        // The time option comes as a double here and as a float and an int below, and all three
        // must be read.
        TableTween.ScaleTo(button, TableTween.Hash("scale", 2f, "time", 0.25, "easetype", "easeoutcubic"));
        TableTween.MoveTo(button, TableTween.Hash("position", new Vector3(0, 0, 6), "islocal", true, "time", 1.25f,
            "easetype", "easeoutelastic", "oncomplete", "PushAnimationFinished", "oncompleteparams", "view"));
        TableTween.RotateTo(button, TableTween.Hash("rotation", new Vector3(0, 0, 90), "islocal", true, "time", 1, "delay", 0.5f));
        // The rotation finishes last, after its 0.5 s delay plus 1 s.
        host.Seconds(2f);
        Assert.Equal(new Vector3(2, 2, 2), button.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 0, 6), button.Transform.LocalPosition);
        Assert.Equal(90f, button.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(1, r.Calls);
        Assert.Equal("view", r.Param);
    }

    [Fact]
    public void ANewMoveReplacesTheOldAndStopKillsWithoutCompleting()
    {
        var host = new HeadlessHost { Step = 1f / 16f };
        var o = new SceneObject("O");
        o.AddComponent<Receiver>();
        int first = 0;
        TableTween.MoveTo(o, TableTween.Hash("x", 10f, "time", 1f, "oncomplete", (Action)(() => first++)));
        TableTween.MoveTo(o, TableTween.Hash("x", -10f, "time", 0.5f, "easetype", "linear", "oncomplete", "Arrived"));
        // Long enough for the first move's 1 s as well, so first staying 0 shows that it was
        // replaced.
        host.Seconds(1.5f);
        Assert.Equal(0, first);
        Assert.Equal(-10f, o.Transform.Position.X, 3);
        Assert.Equal(1, o.GetComponent<Receiver>().Calls);

        TableTween.MoveTo(o, TableTween.Hash("x", 0f, "time", 1f, "oncomplete", "Arrived"));
        host.Frame(2);
        TableTween.Stop(o);
        host.Seconds(2f);
        Assert.Equal(1, o.GetComponent<Receiver>().Calls);
    }

    [Fact]
    public void BadOptionsAreLoggedNotThrown()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("O");
        using var log = Log.Capture();
        Assert.Null(TableTween.MoveTo(null, TableTween.Hash("x", 1f)));
        // Two options hold text where a vector and a number belong, and two hold unknown names.
        // The 1.5 s below give the tween time to finish before the log is read.
        TableTween.MoveTo(o, TableTween.Hash("position", "nowhere", "time", "soon", "easetype", "wobbly", "oncomplete", "Missing"));
        host.Seconds(1.5f);
        Assert.True(log.Contains("Missing"));
        Assert.True(log.Contains("wobbly"));
    }
}
