/*
 * Exercises the order in which a Behaviour's hooks run as objects are created, toggled, updated
 * and destroyed, and how scene objects are looked up. Recorder appends a line to a shared static
 * list from inside its hooks, and the tests compare that list with an exact expected sequence
 * after stepping a HeadlessHost. The constructor resets the runtime and then empties the list, so
 * a test starts from no objects and no recorded calls. Hooks that belong to creation or activation
 * show up without a frame, while Start, Update and LateUpdate need host.Frame().
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so Recorders on different objects write to one sequence and a test can read the
        /// order across objects. It outlives a single test, which is why the constructor clears it.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "r";
        protected override void Awake() => Calls.Add(Id + ".Awake");
        protected override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected override void Start() => Calls.Add(Id + ".Start");
        protected override void Update() => Calls.Add(Id + ".Update");
        protected override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    public LifecycleTests()
    {
        Runtime.Reset(); // objects left by an earlier test record their destruction here
        Recorder.Calls.Clear();
    }

    [Fact]
    public void HooksRunInDocumentedOrder()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("A");
        o.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);

        host.Frame();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // Toggling runs OnDisable and OnEnable inside SetActive itself. The frame in between adds
        // nothing because the object is inactive, and Destroy adds nothing yet, so two entries are
        // expected.
        o.SetActive(false);
        host.Frame();
        o.SetActive(true);
        SceneObject.Destroy(o);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable" }, Recorder.Calls);
        Assert.False(o == null); // still alive until the end of the frame

        host.Frame();
        // An object marked for destruction still gets a full Update and LateUpdate in its last
        // frame, then OnDisable before OnDestroy. Start is absent because it already ran before
        // the list was cleared.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
        // The variable still holds its reference, so this is true only through SceneObject's own
        // equality, which treats a destroyed object as null.
        Assert.True(o == null);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var host = new HeadlessHost();
        new SceneObject("A").AddComponent<AddsRecorderOnce>();
        host.Frame();
        // The Recorder is made in the middle of the first frame's updates. It wakes within
        // AddComponent, but neither Start nor that frame's LateUpdate reaches it.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        host.Frame();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Calls);
    }

    private sealed class AddsRecorderOnce : Behaviour
    {
        /// <summary>
        /// Limits the spawning to one. Without it the second frame would add another Recorder,
        /// whose Awake and OnEnable would break the expected list.
        /// </summary>
        private bool done;
        protected override void Update()
        {
            if (done) return;
            done = true;
            new SceneObject("B").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void InactiveParentDefersAwakeUntilActivated()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("P");
        // The parent must be inactive before the child gets its Recorder, otherwise Awake would
        // run inside AddComponent. The child's own active flag is left alone, so activating the
        // parent is enough to wake it.
        parent.SetActive(false);
        var child = new SceneObject("C", parent.Transform);
        child.AddComponent<Recorder>();
        host.Frame();
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void DisabledBehaviourNeitherStartsNorUpdates()
    {
        var host = new HeadlessHost();
        var r = new SceneObject("A").AddComponent<Recorder>();
        // Disabling before the first frame postpones Start rather than dropping it: it runs in the
        // first frame after Enabled is true again.
        r.Enabled = false;
        host.Frame(2);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, Recorder.Calls);
        r.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void ExceptionInOneUpdateIsLoggedAndFrameGoesOn()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("Root");
        // The throwing object is created ahead of the good one, so the good one's Update shows
        // that the exception did not cut the pass short.
        new SceneObject("Bad", root.Transform).AddComponent<Thrower>();
        new SceneObject("Good", root.Transform).AddComponent<Recorder>();
        using var log = Log.Capture();
        Log.Console = false;
        host.Frame();
        Log.Console = true;
        Assert.Contains("r.Update", Recorder.Calls);
        // Capture receives the message even with console output off, and the message names the
        // object by its path from the root.
        Assert.True(log.Contains("Root/Bad"));
    }

    [Fact]
    public void DestroyImmediateRemovesAtOnceAndChildrenGoToo()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform);
        child.AddComponent<Recorder>();
        SceneObject.DestroyImmediate(parent);
        Assert.True(child == null);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
        Assert.Empty(SceneManager.Active.Roots);
    }

    [Fact]
    public void FindByPathNameAndTag()
    {
        new HeadlessHost();
        var root = new SceneObject("Canvas");
        var mask = new SceneObject("Mask", root.Transform);
        var image = new SceneObject("Image", mask.Transform) { Tag = "path" };
        var hidden = new SceneObject("Hidden", root.Transform) { Tag = "path" };
        hidden.SetActive(false);

        Assert.Same(image, root.Find("Mask/Image"));
        Assert.Null(root.Find("Mask/Nope"));
        Assert.Same(image, SceneObject.FindByName("Image"));
        Assert.Same(image, SceneObject.FindByName("Canvas/Mask/Image"));
        Assert.Same(hidden, root.Find("Hidden")); // paths reach inactive objects
        // Lookup by name skips inactive objects, unlike Find with a path. The tag search below
        // skips them too, so only one of the two objects tagged "path" comes back.
        Assert.Null(SceneObject.FindByName("Hidden"));
        Assert.Equal(new[] { image }, SceneObject.FindAllWithTag("path"));
    }
}
