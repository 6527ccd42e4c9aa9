/*
 * Drives a headless host with a simulated pointer and checks which colliders under the shell
 * camera get touch events, and when those events amount to a button press. A test builds the
 * camera and touch handler with Shell, places objects with Box and runs one frame before any
 * input. It then turns world points into pixels with ScreenOf and taps or moves the pointer.
 * Pointer changes take effect in the Frame call that follows them, so the sequence of frames
 * decides which events are seen.
 */
using Kivo.Trellan;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.shell;

public class TouchInputTests
{
    private sealed class CountingButton : Kivo.Trellan.Button
    {
        public int presses;
        public override void Pressed() => presses++;
    }

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Nothing here calls the three private handlers below: touch events reach them by method
        /// name, so renaming one leaves its entries out of this list.
        /// </summary>
        public readonly List<string> events = new();
        private void TrellanTouchDown(TouchInputHandler.TouchInfo t) => events.Add("down " + t.touchNumber);
        private void TrellanTouchDrag(TouchInputHandler.TouchInfo t) => events.Add("drag " + t.touchNumber);
        /// <summary>
        /// The position is in world units, not pixels; one decimal hides the small error of going
        /// to pixels and back.
        /// </summary>
        private void TrellanTouchUp(TouchInputHandler.TouchInfo t) => events.Add("up " + t.touchNumber + " at " + t.position.X.ToString("0.0") + "," + t.position.Y.ToString("0.0"));
    }

    private sealed class MovingList : IShellScrollList
    {
        public bool IsMoving { get; set; }
    }

    // A 1280 x 720 window over a shell camera of half-height 6.5: 1 world unit is about 55 pixels.
    private static (HeadlessHost Host, Camera Camera, TouchInputHandler Touch) Shell()
    {
        var host = new HeadlessHost();
        var camObj = new SceneObject("Trellan Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        camObj.AddComponent<UICamera>();
        var touch = camObj.AddComponent<TouchInputHandler>();
        touch.uiCamera = cam;
        return (host, cam, touch);
    }

    private static T Box<T>(string name, Vector3 at) where T : Behaviour, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        // The collider reaches one unit from the centre in x and y, so a box at x = -4 covers -5
        // to -3.
        o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 1);
        return o.AddComponent<T>();
    }

    private static Vector2 ScreenOf(Camera cam, Vector3 world) => cam.WorldToScreenPoint(world).XY();

    [Fact]
    public void ADownAndAnUpOnTheSameButtonIsOnePress()
    {
        var (host, cam, touch) = Shell();
        var a = Box<CountingButton>("A", new Vector3(-4, 0, 0));
        host.Frame();
        host.Tap(ScreenOf(cam, new Vector3(-4, 0.5f, 0)));
        Assert.Equal(1, a.presses);
        Assert.Equal(1, touch.currentTouchNumber);
        // The touch number still rises to 2, because touches are counted whether or not they hit
        // an object.
        host.Tap(ScreenOf(cam, new Vector3(0, 3, 0))); // on nothing
        Assert.Equal(1, a.presses);
        Assert.Equal(2, touch.currentTouchNumber);
    }

    [Fact]
    public void EveryObjectAlongTheRayGetsTheEventsWithTheLatestTouchNumber()
    {
        var (host, cam, _) = Shell();
        var front = Box<Recorder>("Front", new Vector3(1, 1, 0));
        var back = Box<Recorder>("Back", new Vector3(1, 1, 5));
        host.Frame();
        // Both boxes span x from 0 to 2, so 1.5 lies inside each; the one at z = 5 is behind the
        // other as seen from z = -10.
        var at = ScreenOf(cam, new Vector3(1.5f, 1, 0));
        host.PointerDown(at); host.Frame();
        // The pointer is held still for this frame and a drag is still expected, while the release
        // frame adds only an up.
        host.Frame();
        host.PointerUp(); host.Frame();
        Assert.Equal(new[] { "down 1", "drag 1", "up 1 at 1.5,1.0" }, front.events);
        Assert.Equal(new[] { "down 1", "drag 1", "up 1 at 1.5,1.0" }, back.events);
    }

    [Fact]
    public void SlidingOffAButtonIsNoPressOfEither()
    {
        var (host, cam, _) = Shell();
        var a = Box<CountingButton>("A", new Vector3(-4, 0, 0));
        var b = Box<CountingButton>("B", new Vector3(4, 0, 0));
        host.Frame();
        host.PointerDown(ScreenOf(cam, new Vector3(-4, 0, 0))); host.Frame();
        // At x = 0 the pointer is over neither box, since A ends at -3 and B starts at 3. The
        // release then happens over B, where the touch did not begin.
        host.PointerMove(ScreenOf(cam, new Vector3(0, 0, 0))); host.Frame();
        host.PointerMove(ScreenOf(cam, new Vector3(4, 0, 0))); host.Frame();
        host.PointerUp(); host.Frame();
        Assert.Equal((0, 0), (a.presses, b.presses));
    }

    /// <summary>
    /// Each string must match a case in the switch below; an unmatched one would block nothing, and
    /// the tap would count as a press.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "disabled", "carousel snapping", "list sliding", "gate shown" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void NoPressWhileTheButtonIsDisabledItsListMovesOrTheGateIsUp(string blocker)
    {
        var (host, cam, _) = Shell();
        var a = Box<CountingButton>("A", Vector3.Zero);
        var carousel = new MovingList();
        var list = new MovingList();
        a.horizontalCarousel = carousel;
        a.verticalScroll = list;
        bool gate = false;
        // The lambda captures the variable rather than its value, so setting gate in the switch
        // below is seen when the button asks.
        Kivo.Trellan.Button.ParentGateIsPushed = () => gate;
        switch (blocker)
        {
            case "disabled": a.state = Kivo.Trellan.Button.State.Disabled; break;
            case "carousel snapping": carousel.IsMoving = true; break;
            case "list sliding": list.IsMoving = true; break;
            case "gate shown": gate = true; break;
        }
        host.Frame();
        var at = ScreenOf(cam, Vector3.Zero);
        host.Tap(at);
        Assert.Equal(0, a.presses);
        if (blocker == "gate shown")
        {
            // The gate stays up for the second tap, so the one press counted comes from this flag
            // alone.
            a.ignoreParentGate = true; // a button of the gate itself
            host.Tap(at);
            Assert.Equal(1, a.presses);
        }
    }
}
