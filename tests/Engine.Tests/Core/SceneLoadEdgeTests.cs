/*
 * Covers scene loads that overlap, redirect, throw, or change objects during the switch. Builders
 * are registered by name in SceneCatalogue, SceneManager runs them, and frames or FinishLoading
 * push the load forward. Objects made by a builder stay asleep until the scene becomes active,
 * then they wake, and the frame gives them Start and Update. Probe writes its hooks to a shared
 * static list, which the constructor empties after resetting the runtime, so that hooks run by the
 * reset do not reach a test.
 */
using System.Collections;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tests.Core;

public class SceneLoadEdgeTests
{
    private sealed class Probe : Behaviour
    {
        public static readonly List<string> Calls = new();
        public Action OnAwake;
        /// <summary>
        /// Records the active scene's name to show that the switch came before the wake-up. The
        /// entry is written before OnAwake is invoked, so anything spawned there is listed after
        /// its spawner.
        /// </summary>
        protected override void Awake() { Calls.Add(Name + ".Awake " + SceneManager.ActiveSceneName); OnAwake?.Invoke(); }
        protected override void Start() => Calls.Add(Name + ".Start");
        protected override void Update() => Calls.Add(Name + ".Update");
        protected override void OnDestroy() => Calls.Add(Name + ".OnDestroy");
    }

    public SceneLoadEdgeTests()
    {
        Runtime.Reset();
        Probe.Calls.Clear();
    }

    /// <summary>
    /// An iterator, so nothing is created until the loader takes the first step. The object is then
    /// made at once, and the yields only keep the load unfinished for the given number of steps.
    /// </summary>
    private static IEnumerator Slow(string thing, int steps)
    {
        new SceneObject(thing).AddComponent<Probe>();
        for (int i = 0; i < steps; i++) yield return null;
    }

    [Fact]
    public void LoadStartedDuringALoadReplacesItAndTheFirstHandleStillFinishes()
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("A", s => Slow("AThing", 5));
        SceneCatalogue.Register("B", s => Slow("BThing", 1));
        var a = SceneManager.LoadSceneAsync("A");
        // Two frames into a builder with five yields, AThing already exists but the load is not
        // finished, which is the state the second load has to replace.
        host.Frame(2);
        Log.Console = false;
        var b = SceneManager.LoadSceneAsync("B");
        Assert.True(host.RunUntil(() => b.IsDone, 20));
        Log.Console = true;
        Assert.True(a.IsDone); // a routine waiting on the first load is not left hanging
        Assert.True(a.Failed);
        Assert.False(b.Failed);
        Assert.Equal("B", SceneManager.ActiveSceneName);
        // BThing alone remains. The half-built AThing was removed without ever having been awake.
        Assert.Single(SceneManager.Active.Roots);
        Assert.DoesNotContain(Probe.Calls, c => c.StartsWith("AThing.Awake"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void FinishingALoadBeforeTheFirstFrameWakesTheSceneAndLeavesItsStartsToTheFrame(int steps)
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("A", s => Slow("AThing", steps));
        var load = SceneManager.LoadSceneAsync("A");
        // Drives the builder to its end without a frame, whether it yields once or six times.
        SceneManager.FinishLoading();
        Assert.True(load.IsDone);
        Assert.False(SceneManager.IsLoading);
        // Waking is part of finishing the load, but Start and Update are left out until a frame
        // runs.
        Assert.Equal(new[] { "AThing.Awake A" }, Probe.Calls);
        host.Frame();
        Assert.Equal(new[] { "AThing.Awake A", "AThing.Start", "AThing.Update" }, Probe.Calls);
    }

    [Fact]
    public void FinishingALoadThatNeverEndsStopsAndTheFramesCarryOn()
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("Again", Again);
        Log.Console = false;
        SceneManager.LoadSceneAsync("Again");
        // A build of this scene asks for the same scene again, so there is one more load waiting
        // each time. The step limit is what lets the call return.
        SceneManager.FinishLoading(maxSteps: 50);
        Assert.True(SceneManager.IsLoading);
        // No assertion follows: the test passes if the frame returns normally while a load is
        // still pending.
        host.Frame();
        Log.Console = true;
    }

    private static IEnumerator Again(Scene s)
    {
        SceneManager.LoadSceneAsync("Again");
        yield break;
    }

    [Fact]
    public void LoadStartedFromInsideABuilderRunsAfterIt()
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("Redirect", Redirect);
        SceneCatalogue.Register("Target", s => { new SceneObject("TargetThing").AddComponent<Probe>(); });
        Log.Console = false;
        var first = SceneManager.LoadSceneAsync("Redirect");
        // Both conditions are needed, since the name alone could match before the load has been
        // closed. The result is not checked here because the assertions below would fail if the
        // limit of 20 frames ran out.
        host.RunUntil(() => SceneManager.ActiveSceneName == "Target" && !SceneManager.IsLoading, 20);
        Log.Console = true;
        Assert.Equal("Target", SceneManager.ActiveSceneName);
        Assert.True(first.IsDone);
        // An exact list of roots, so anything made by the redirecting builder that leaked into the
        // target scene would show.
        Assert.Equal(new[] { "TargetThing" }, SceneManager.Active.Roots.Select(r => r.Name));
    }

    private static IEnumerator Redirect(Scene s)
    {
        new SceneObject("RedirectThing");
        // Requested while this builder is still being run, so the loader has to cope with a new
        // load from inside its own step.
        SceneManager.LoadSceneAsync("Target");
        yield return null;
        new SceneObject("LateRedirectThing");
    }

    [Fact]
    public void ThrowingSceneLoadedHandlerIsLoggedAndTheLoadCompletes()
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("A", s => { new SceneObject("AThing"); });
        bool second = false, completed = false;
        SceneManager.SceneLoaded += _ => throw new InvalidOperationException("handler broke");
        // Subscribed after the throwing handler on purpose. Invoking the event as one delegate
        // would stop at the first exception and never reach this one, so the handlers have to be
        // called separately. The Completed pair below checks the same for the load handle.
        SceneManager.SceneLoaded += _ => second = true;
        var load = SceneManager.LoadSceneAsync("A");
        load.Completed += _ => throw new InvalidOperationException("completion broke");
        load.Completed += _ => completed = true;
        using var log = Log.Capture();
        Log.Console = false;
        // The builder has no yields, so a single frame builds the scene, switches to it and raises
        // both events.
        host.Frame();
        Log.Console = true;
        Assert.True(load.IsDone);
        Assert.True(second);
        Assert.True(completed);
        Assert.True(log.Contains("handler broke"));
        Assert.True(log.Contains("completion broke"));
        Assert.Equal("A", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void SceneLoadedHandlerMayStartTheNextLoad()
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("Splash", s => { new SceneObject("Logo"); });
        SceneCatalogue.Register("Title", s => { new SceneObject("TitleThing"); });
        var seen = new List<string>();
        SceneManager.SceneLoaded += s =>
        {
            seen.Add(s.Name);
            // Starts a load while the previous one is still being announced. The name test keeps
            // it to one: without it, Title would request itself again on its own announcement.
            if (s.Name == "Splash") SceneManager.LoadSceneAsync("Title");
        };
        SceneManager.LoadSceneAsync("Splash");
        host.Frame(3);
        Assert.Equal(new[] { "Splash", "Title" }, seen);
        Assert.Equal("Title", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void BuiltObjectsWakeInTheNewSceneAndWhatTheirAwakeMakesWakesToo()
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("Level", s =>
        {
            var spawner = new SceneObject("Spawner").AddComponent<Probe>();
            // Set after AddComponent has returned, which works only because objects made by a
            // builder are not woken at once. An immediate Awake would find OnAwake null and
            // nothing would be spawned.
            spawner.OnAwake = () => new SceneObject("Spawned").AddComponent<Probe>();
        });
        var load = SceneManager.LoadSceneAsync("Level");
        Assert.Empty(Probe.Calls);
        host.Frame();
        Assert.True(load.IsDone);
        Assert.Equal(new[] { "Spawner.Awake Level", "Spawned.Awake Level" }, Probe.Calls.Take(2));
        // The order of the two Start calls is left open by sorting them, while Awake before and
        // Update after are checked in exact order.
        Assert.Equal(new[] { "Spawned.Start", "Spawner.Start" }, Probe.Calls.Skip(2).Take(2).Order());
        // Skipping four entries and comparing the whole rest also shows that nothing ran beyond
        // one Update for each object.
        Assert.Equal(new[] { "Spawner.Update", "Spawned.Update" }, Probe.Calls.Skip(4));
        Assert.Contains(SceneObject.FindByName("Spawned"), SceneManager.Active.Roots);
    }

    private sealed class LeavesSomething : Behaviour
    {
        /// <summary>
        /// Static so that the test can still reach the new object after the behaviour that made it
        /// has been destroyed with its scene.
        /// </summary>
        public static SceneObject Left;
        protected override void OnDestroy() => Left = new SceneObject("Smoke");
    }

    [Fact]
    public void ObjectsMadeByOnDestroyDuringASwitchGoWithTheOldScene()
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("A", s => { new SceneObject("Chimney").AddComponent<LeavesSomething>(); });
        SceneCatalogue.Register("B", s => { new SceneObject("BThing"); });
        host.LoadScene("A");
        // Taken before the second load, because afterwards Active refers to the new scene and the
        // old one could no longer be inspected.
        var old = SceneManager.Active;
        host.LoadScene("B");
        Assert.True(LeavesSomething.Left == null);
        // An object created while the old scene is being torn down must go with it, rather than
        // stay in the old scene or slip into the new one.
        Assert.Empty(old.Roots);
        Assert.Equal(new[] { "BThing" }, SceneManager.Active.Roots.Select(r => r.Name));
    }

    [Fact]
    public void ChildMarkedToSurviveKeepsItsWholeTreeAndReparentedChildrenStayWithIt()
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("A", s => { });
        SceneCatalogue.Register("B", s => { });
        SceneManager.LoadScene("A");
        var root = new SceneObject("Service");
        var child = new SceneObject("Child", root.Transform);
        var grandchild = new SceneObject("Grandchild", child.Transform);
        SceneObject.DontDestroyOnLoad(child);
        // Marking the child moves its root, so parent and grandchild survive along with it instead
        // of the tree being split.
        Assert.Same(Scene.Persistent, root.Scene);

        // Detaching makes this a root of its own. It stays in the persistent scene and does not
        // drop into the active one, where the next load would destroy it.
        grandchild.Transform.SetParent(null); // a root again, still among the survivors
        Assert.Same(Scene.Persistent, grandchild.Scene);
        host.LoadScene("B");
        Assert.False(root == null);
        Assert.False(child == null);
        Assert.False(grandchild == null);
    }
    /// <summary>
    /// Runs whatever the test assigns to Hook from within OnDestroy, so a test can change the scene
    /// in the middle of its teardown. A null Hook does nothing.
    /// </summary>
    private sealed class OnTeardown : Behaviour
    {
        public Action Hook;
        protected override void OnDestroy() => Hook?.Invoke();
    }

    [Fact]
    public void HooksDuringASwitchMayDestroyOrRescueOtherRootsAndTheOldSceneEndsEmpty()
    {
        var host = new HeadlessHost();
        SceneObject rescued = null, doomed = null;
        SceneCatalogue.Register("A", s =>
        {
            var first = new SceneObject("First").AddComponent<OnTeardown>();
            // A long scene, as a level is: its roots all go at once.
            for (int i = 0; i < 500; i++) new SceneObject("Filler " + i);
            doomed = new SceneObject("Doomed");
            rescued = new SceneObject("Rescued");
            // While the old scene's roots are being destroyed this removes one, moves one to the
            // persistent scene and adds one. The teardown therefore cannot rely on the list of
            // roots staying as it was when it began.
            first.Hook = () =>
            {
                SceneObject.DestroyImmediate(doomed);
                SceneObject.DontDestroyOnLoad(rescued);
                new SceneObject("Made while leaving");
            };
        });
        SceneCatalogue.Register("B", s => { new SceneObject("BThing"); });
        host.LoadScene("A");
        var old = SceneManager.Active;
        host.LoadScene("B");

        Assert.Empty(old.Roots);
        Assert.True(doomed == null);
        Assert.False(rescued == null);
        Assert.Same(Scene.Persistent, rescued.Scene);
        // Compares by identity, not through SceneObject's own equality, and requires exactly one
        // match, so a rescued root that was listed twice would fail.
        Assert.Single(Scene.Persistent.Roots, r => ReferenceEquals(r, rescued));
        Assert.Equal(new[] { "BThing" }, SceneManager.Active.Roots.Select(r => r.Name));
    }
}
