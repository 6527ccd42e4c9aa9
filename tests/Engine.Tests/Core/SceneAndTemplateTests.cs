/*
 * Checks copying of object trees, caching of registered templates, and the replacement of one
 * scene by another. Linker carries the kinds of field a copy has to treat differently: references
 * into its own tree, references outside it, lists, arrays, a nested object and an event. The scene
 * test registers builders by name in SceneCatalogue, loads through SceneManager, and steps the
 * host until the load handle is done. Comparisons with null are used to tell whether an object was
 * destroyed, while the variable itself keeps its reference.
 */
using System.Collections;

namespace Zibworks.Engine.Tests.Core;

public class SceneAndTemplateTests
{
    [Serializable]
    public class Record
    {
        /// <summary>
        /// Nested data rather than a component. A copied Linker must get its own Record, with
        /// Target pointing into the copied tree.
        /// </summary>
        public int Value;
        public SceneObject Target;
    }

    private sealed class Linker : Behaviour
    {
        public SceneObject Child;
        public Linker Self;
        public SceneObject Outside;
        public List<Transform> Points = new();
        public Record Data = new();
        public int[] Numbers = { 1, 2 };
        public event Action Fired;
        public bool AwakeSawChild;
        /// <summary>
        /// Tests the parent as well as the reference. If Child still pointed at the template's
        /// child, its parent would be the template and the result false, so true means the field
        /// was remapped before Awake.
        /// </summary>
        protected override void Awake() => AwakeSawChild = Child != null && Child.Parent == SceneObject;
        public bool HasSubscribers => Fired != null;
    }

    [Fact]
    public void InstantiateRemapsReferencesInsideTheCopy()
    {
        new HeadlessHost();
        var outside = new SceneObject("Outside");
        var template = Assets.NewTemplateRoot("Robot");
        var child = new SceneObject("Wheel", template.Transform);
        var linker = template.AddComponent<Linker>();
        linker.Child = child;
        linker.Self = linker;
        linker.Outside = outside;
        linker.Points.Add(child.Transform);
        linker.Data.Target = child;
        linker.Fired += () => { };
        Assert.False(linker.AwakeSawChild); // templates never wake

        var copy = SceneObject.Instantiate(template);
        var cl = copy.GetComponent<Linker>();
        var copiedChild = copy.Find("Wheel");
        Assert.NotSame(linker, cl);
        Assert.Same(copiedChild, cl.Child);
        Assert.Same(cl, cl.Self);
        // Outside is not part of the template's tree, so there is no copy to point to and the
        // reference is kept as it is.
        Assert.Same(outside, cl.Outside);
        Assert.Same(copiedChild.Transform, Assert.Single(cl.Points));
        Assert.NotSame(linker.Points, cl.Points);
        Assert.NotSame(linker.Data, cl.Data);
        Assert.Same(copiedChild, cl.Data.Target);
        Assert.NotSame(linker.Numbers, cl.Numbers);
        // The lambda subscribed on the original must not be carried over, or firing the copy's
        // event would call handlers registered for another object.
        Assert.False(cl.HasSubscribers);
        Assert.True(cl.AwakeSawChild); // fields are in place before Awake
        Assert.Same(child, linker.Child); // the template is untouched
    }

    [Fact]
    public void TemplatesAreBuiltOnceAndCached()
    {
        new HeadlessHost();
        int builds = 0;
        Assets.RegisterTemplate("Prefabs/Test", () => { builds++; return Assets.NewTemplateRoot("Test"); });
        var a = Assets.Load<SceneObject>("Prefabs/Test");
        var b = Assets.Load<SceneObject>("Prefabs/Test");
        Assert.Same(a, b);
        Assert.Equal(1, builds);
        Assert.True(a.IsTemplate);
        Assert.False(a.ActiveInHierarchy);
    }

    /// <summary>
    /// Static because SlowBuild is static. The test sets it to zero before loading and uses it to
    /// see how far the builder got.
    /// </summary>
    private static int builderSteps;

    [Fact]
    public void AsyncLoadReplacesSceneAndKeepsSurvivors()
    {
        var host = new HeadlessHost();
        SceneCatalogue.Register("First", s => { new SceneObject("FirstThing"); });
        SceneCatalogue.Register("Second", SlowBuild);
        SceneManager.LoadScene("First");
        Assert.Equal("First", SceneManager.ActiveSceneName);
        var keeper = new SceneObject("Keeper");
        SceneObject.DontDestroyOnLoad(keeper);
        var first = SceneObject.FindByName("FirstThing");

        builderSteps = 0;
        var load = SceneManager.LoadSceneAsync("Second");
        // SlowBuild yields twice, so one frame leaves it unfinished. The old scene must remain the
        // active one until the builder is done.
        host.Frame();
        Assert.False(load.IsDone);
        Assert.Equal("First", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.FindByName("FirstThing"));
        Assert.Null(SceneObject.FindByName("SecondThing")); // not live before the switch
        Assert.True(host.RunUntil(() => load.IsDone, 10));
        Assert.Equal("Second", SceneManager.ActiveSceneName);
        Assert.True(first == null);
        Assert.NotNull(SceneObject.FindByName("SecondThing"));
        Assert.False(keeper == null);
        // The three parts of the builder each ran once, so the build was neither repeated nor cut
        // short.
        Assert.Equal(3, builderSteps);
    }

    private static IEnumerator SlowBuild(Scene s)
    {
        builderSteps++;
        new SceneObject("SecondThing");
        yield return null;
        builderSteps++;
        yield return null;
        builderSteps++;
    }

    [Fact]
    public void UnknownSceneFailsWithoutSwitching()
    {
        new HeadlessHost();
        Zibworks.Engine.Platform.Log.Console = false;
        var load = SceneManager.LoadSceneAsync("Nowhere");
        Zibworks.Engine.Platform.Log.Console = true;
        // An unknown name is settled within the call itself; no frame is needed for the handle to
        // be done.
        Assert.True(load.IsDone);
        Assert.True(load.Failed);
    }
}
