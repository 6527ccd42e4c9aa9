/*
 * Checks the order and number of hook calls when hooks themselves hide, show, move or destroy
 * objects. Components write each call to a static list, and the tests compare that list with the
 * expected sequence after activity changes and host frames. The lists outlive a test, so they are
 * cleared before use, and often again after a first frame to drop the start-up calls.
 */
namespace Zibworks.Engine.Tests.Core;

/// <summary>Hooks that change the tree they run in: activity flipped inside hooks, objects moved during updates.</summary>
public class LifecycleEdgeTests
{
    /// <summary>
    /// Each hook logs its call before it runs the test's action, so calls caused by that action
    /// come after it in the list.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Id = "p";
        public Action<Probe> OnAwake, OnEnabled, OnDisabled, OnUpdate;
        protected override void Awake() { Calls.Add(Id + ".Awake"); OnAwake?.Invoke(this); }
        protected override void OnEnable() { Calls.Add(Id + ".OnEnable"); OnEnabled?.Invoke(this); }
        protected override void Start() => Calls.Add(Id + ".Start");
        protected override void Update() { Calls.Add(Id + ".Update"); OnUpdate?.Invoke(this); }
        protected override void OnDisable() { Calls.Add(Id + ".OnDisable"); OnDisabled?.Invoke(this); }
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one and clears both the
    /// runtime and the shared list.
    /// </summary>
    public LifecycleEdgeTests()
    {
        Runtime.Reset();
        Probe.Calls.Clear();
    }

    [Fact]
    public void AwakeThatHidesItsObjectStartsAndUpdatesOnceShown()
    {
        var host = new HeadlessHost();
        var popup = new SceneObject("Popup");
        // Hidden before the component is added, which leaves time to set OnAwake before Awake
        // runs.
        popup.SetActive(false);
        var p = popup.AddComponent<Probe>();
        p.OnAwake = x => x.SceneObject.SetActive(false);
        popup.SetActive(true); // Awake hides it again at once
        Assert.False(popup.ActiveSelf);
        Assert.Equal(new[] { "p.Awake" }, Probe.Calls); // no OnEnable while hidden
        host.Frame();
        Assert.Equal(new[] { "p.Awake" }, Probe.Calls);

        // Awake runs once in a component's life, so its action does not hide the object a second
        // time.
        popup.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update" }, Probe.Calls);
    }

    [Fact]
    public void ActivityFlippedInsideAHookLeavesEveryComponentAgreeing()
    {
        var host = new HeadlessHost();
        // OnEnable of the first hides the object: the second never sees OnEnable.
        var a = new SceneObject("A");
        a.SetActive(false);
        var a1 = a.AddComponent<Probe>(); a1.Id = "a1";
        var a2 = a.AddComponent<Probe>(); a2.Id = "a2";
        a1.OnEnabled = x => x.SceneObject.SetActive(false);
        a.SetActive(true);
        Assert.False(a.ActiveInHierarchy);
        // Each component gets Awake and OnEnable before the next one's turn, so a2 is not even
        // awakened once a1 has hidden the object.
        Assert.Equal(new[] { "a1.Awake", "a1.OnEnable", "a1.OnDisable" }, Probe.Calls);

        // OnDisable of the first shows the object again: the second is not left disabled.
        Probe.Calls.Clear();
        var b = new SceneObject("B");
        var b1 = b.AddComponent<Probe>(); b1.Id = "b1";
        var b2 = b.AddComponent<Probe>(); b2.Id = "b2";
        bool once = false;
        // The flag lets only the first OnDisable show the object again, so a later one could not
        // set off another round.
        b1.OnDisabled = x => { if (!once) { once = true; x.SceneObject.SetActive(true); } };
        host.Frame();
        Probe.Calls.Clear();
        b.SetActive(false);
        Assert.True(b.ActiveInHierarchy);
        host.Frame();
        Assert.Contains("b1.Update", Probe.Calls);
        Assert.Contains("b2.Update", Probe.Calls);
        // The list was cleared before hiding, so b2 may have seen neither hook or one of each; an
        // uneven count would mean it ended in the wrong state.
        Assert.Equal(Probe.Calls.Count(c => c == "b2.OnDisable"), Probe.Calls.Count(c => c == "b2.OnEnable"));
    }

    [Fact]
    public void NoUpdateAfterOnDisableWhenAnEarlierUpdateHidesTheParent()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var first = new SceneObject("First", root.Transform).AddComponent<Probe>();
        first.Id = "first";
        var second = new SceneObject("Second", root.Transform).AddComponent<Probe>();
        second.Id = "second";
        var other = new SceneObject("Other").AddComponent<Probe>();
        other.Id = "other";
        host.Frame();
        first.OnUpdate = x => x.SceneObject.Parent.SetActive(false);
        Probe.Calls.Clear();
        host.Frame();
        // Hiding the parent reaches both children at once, inside the first one's Update, so the
        // second gets OnDisable and no Update, while the unrelated object still has its turn.
        Assert.Equal(new[] { "first.Update", "first.OnDisable", "second.OnDisable", "other.Update" }, Probe.Calls);
    }

    [Fact]
    public void ObjectMovedLaterInTheTreeDuringUpdateUpdatesOncePerFrame()
    {
        var host = new HeadlessHost();
        var early = new SceneObject("Early");
        var late = new SceneObject("Late");
        var mover = new SceneObject("Mover", early.Transform).AddComponent<Probe>();
        mover.Id = "mover";
        host.Frame();
        // Goes from early to late in one frame and back in the next. Late comes after Early in the
        // tree, so a walk over the live tree would meet the mover twice in the first frame.
        mover.OnUpdate = x => x.Transform.SetParent(x.Transform.Parent == early.Transform ? late.Transform : early.Transform);
        Probe.Calls.Clear();
        host.Frame(2);
        Assert.Equal(new[] { "mover.Update", "mover.Update" }, Probe.Calls);
    }
}

public class DestroyOrderTests
{
    private sealed class Part : Behaviour
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// The search includes the component itself, hence the minus one: Robot finds itself and
        /// Wheel and reports 1, which shows that the child is still attached.
        /// </summary>
        protected override void OnDisable() =>
            Calls.Add(Name + ".OnDisable sees " + (GetComponentsInChildren<Part>().Length - 1) + " below");
        protected override void OnDestroy() => Calls.Add(Name + ".OnDestroy");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TreeHearsOnDisableWhileItStandsThenGoesChildrenFirst(bool immediate)
    {
        var host = new HeadlessHost();
        Part.Calls.Clear();
        var robot = new SceneObject("Robot");
        robot.AddComponent<Part>();
        new SceneObject("Wheel", robot.Transform).AddComponent<Part>();
        host.Frame();
        // The immediate form has to finish inside the call, the other within the next frame; both
        // must give the same order, OnDisable from the parent down and OnDestroy from the child
        // up.
        if (immediate) SceneObject.DestroyImmediate(robot);
        else { SceneObject.Destroy(robot); host.Frame(); }
        Assert.Equal(new[] { "Robot.OnDisable sees 1 below", "Wheel.OnDisable sees 0 below", "Wheel.OnDestroy", "Robot.OnDestroy" },
            Part.Calls);
    }
}
