/*
 * Checks what SceneObject.Instantiate and the template store do with references, poses and hooks.
 * The first class fills a Holder with references in many shapes, copies its tree and expects each
 * to point into the copy, with Awake running only once pose and fields are set. The second counts
 * hook calls through static counters while templates are built, also in the middle of a scene
 * load. Each test starts with its own HeadlessHost.
 */
namespace Zibworks.Engine.Tests.Core;

/// <summary>Copies of trees whose components hold references in the shapes the game uses.</summary>
public class InstantiateEdgeTests
{
    /// <summary>A positional record: it has no parameterless constructor.</summary>
    [Serializable]
    public record Link(SceneObject Target, int Weight);

    [Serializable]
    public class Node
    {
        public Transform At;
        public Node Next;
    }

    [Serializable]
    public struct Slot
    {
        public Transform At;
        public float Weight;
    }

    /// <summary>
    /// Has one field per shape the copier must handle, and its Awake records what was already in
    /// place at that moment, as later checks could not tell when a value arrived.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public List<List<Transform>> Rows = new();
        public Transform[][] Jagged;
        public Slot[] Slots;
        public Link Link;
        public Node Ring;
        public Dictionary<string, SceneObject> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<Transform> Set = new();
        public Vector3[] Points;
        public int[,] Grid;
        public Vector3 AwakePosition;
        public bool AwakeSawChild;
        public Transform Child;
        // Declared types that do not say what they hold: each is looked at by what it holds.
        public object Boxed;
        public IList<Transform> Listed;
        public Slot? Maybe;
        public Action Callback;
        public string Label;
        public Vector3 Offset;
        protected override void Awake()
        {
            AwakePosition = Transform.Position;
            // Needs the child reference to point below this very object: a reference still aimed
            // at the template's child gives false, just as a missing one does.
            AwakeSawChild = Child != null && Child.IsChildOf(Transform);
        }
    }

    [Fact]
    public void ReferencesInsideNestedShapesPointIntoTheCopy()
    {
        new HeadlessHost();
        var t = Assets.NewTemplateRoot("Machine");
        var arm = new SceneObject("Arm", t.Transform);
        var h = t.AddComponent<Holder>();
        h.Rows.Add(new List<Transform> { arm.Transform, t.Transform });
        h.Jagged = new[] { new[] { arm.Transform } };
        h.Slots = new[] { new Slot { At = arm.Transform, Weight = 2f } };
        h.Link = new Link(arm, 3);
        h.Ring = new Node { At = arm.Transform };
        // The copier has to remember the nodes it has already copied; following Next blindly would
        // go round this ring without end.
        h.Ring.Next = new Node { At = t.Transform, Next = h.Ring }; // a cycle
        h.ByName["arm"] = arm;
        h.Set.Add(arm.Transform);
        h.Points = new[] { new Vector3(1, 2, 3) };
        h.Grid = new int[2, 2];
        h.Grid[1, 1] = 7;
        h.Boxed = new List<Transform> { arm.Transform };
        h.Listed = new List<Transform> { arm.Transform };
        h.Maybe = new Slot { At = arm.Transform, Weight = 5f };
        h.Callback = () => { };
        // Strings and plain vectors hold no scene references and come over by value.
        h.Label = "label";
        h.Offset = new Vector3(7, 8, 9);

        var copy = SceneObject.Instantiate(t);
        var c = copy.GetComponent<Holder>();
        var carm = copy.Find("Arm");
        // Rows mixes a child and the root itself, so both must be mapped to their counterparts, in
        // the same order.
        Assert.Equal(new[] { carm.Transform, copy.Transform }, Assert.Single(c.Rows));
        Assert.Same(carm.Transform, c.Jagged[0][0]);
        Assert.Same(carm.Transform, c.Slots[0].At);
        Assert.Equal(2f, c.Slots[0].Weight);
        // The record is a new one whose target is swapped for the copied arm, while its plain
        // number stays 3.
        Assert.NotSame(h.Link, c.Link);
        Assert.Same(carm, c.Link.Target);
        Assert.Equal(3, c.Link.Weight);
        Assert.Same(carm.Transform, c.Ring.At);
        Assert.Same(copy.Transform, c.Ring.Next.At);
        Assert.Same(c.Ring, c.Ring.Next.Next);
        Assert.NotSame(h.ByName, c.ByName);
        Assert.Same(carm, c.ByName["ARM"]); // the comparer comes along
        Assert.NotSame(h.Set, c.Set);
        Assert.Same(carm.Transform, Assert.Single(c.Set));
        // Arrays without any reference are copied too; a shared one would let a change to the copy
        // reach the template.
        Assert.NotSame(h.Points, c.Points);
        Assert.Equal(h.Points, c.Points);
        Assert.NotSame(h.Grid, c.Grid);
        Assert.Equal(7, c.Grid[1, 1]);
        Assert.Same(carm.Transform, Assert.Single((List<Transform>)c.Boxed));
        Assert.NotSame(h.Listed, c.Listed);
        Assert.Same(carm.Transform, Assert.Single(c.Listed));
        Assert.Same(carm.Transform, c.Maybe.Value.At);
        Assert.Equal(5f, c.Maybe.Value.Weight);
        // Delegates are not carried over, so a copy starts with no callback and has to be given
        // its own.
        Assert.Null(c.Callback);
        Assert.Equal(("label", new Vector3(7, 8, 9)), (c.Label, c.Offset));

        // The copies share nothing: changing one leaves the template alone.
        c.ByName.Clear();
        c.Set.Clear();
        Assert.Single(h.ByName);
        Assert.Single(h.Set);
        Assert.Same(arm, h.Link.Target);
    }

    [Fact]
    public void PoseGivenToInstantiateIsInPlaceBeforeAwake()
    {
        new HeadlessHost();
        var t = Assets.NewTemplateRoot("Spark");
        t.AddComponent<Holder>();
        var at = new Vector3(4, 5, 6);
        var copy = SceneObject.Instantiate(t, at, EulerMath.FromEuler(0, 0, 90));
        // The template stands at the origin, so a pose applied after Awake would have been
        // recorded as zero here.
        Assert.Equal(at, copy.GetComponent<Holder>().AwakePosition);

        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var live = new SceneObject("Live");
        live.Transform.LocalScale = new Vector3(3, 3, 3);
        var kept = SceneObject.Instantiate(live, parent.Transform, keepWorldPose: true);
        // Under a parent of scale 2 the local scale has to become 1.5 to keep 3 in the world; a
        // copy that kept its local 3 would show 6.
        Assert.Equal(new Vector3(3, 3, 3), kept.Transform.LossyScale);
    }

    [Fact]
    public void ComponentsOnInactiveCopiesWakeWithFieldsInPlaceWhenShown()
    {
        new HeadlessHost();
        var t = Assets.NewTemplateRoot("Panel");
        var hidden = new SceneObject("Hidden", t.Transform);
        var inner = new SceneObject("Inner", hidden.Transform);
        // Hidden before the component is added, so Awake has not run on the template or on the
        // copy when the first checks are made.
        hidden.SetActive(false);
        var h = hidden.AddComponent<Holder>();
        h.Child = inner.Transform;

        var copy = SceneObject.Instantiate(t);
        var ch = copy.Find("Hidden").GetComponent<Holder>();
        Assert.False(ch.AwakeSawChild);
        Assert.False(copy.Find("Hidden").ActiveSelf);
        copy.Find("Hidden").SetActive(true);
        Assert.True(ch.AwakeSawChild);
        // The reference leads to the inner object of the copy, not to the one in the template.
        Assert.Same(copy.Find("Hidden/Inner").Transform, ch.Child);
    }
}

public class TemplateBuildTests
{
    /// <summary>
    /// The counters are static and add up over all instances, so a test resets them or compares
    /// with an earlier reading.
    /// </summary>
    private sealed class Noisy : Behaviour
    {
        public static int Awakes, Enables, Disables;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    [Fact]
    public void TemplateBuiltWithPlainObjectsNeverWakesEvenDuringASceneBuild()
    {
        var host = new HeadlessHost();
        Noisy.Awakes = Noisy.Enables = Noisy.Disables = 0;
        Assets.RegisterTemplate("Prefabs/Plain", () =>
        {
            var root = new SceneObject("Plain");
            new SceneObject("Part", root.Transform).AddComponent<Noisy>();
            return root;
        });
        // The template is first loaded while the scene is being built, when new objects would
        // normally join that scene and wake.
        SceneCatalogue.Register("Uses", s => SceneObject.Instantiate(Assets.Load<SceneObject>("Prefabs/Plain")));
        SceneManager.LoadScene("Uses");
        var template = Assets.Load<SceneObject>("Prefabs/Plain");
        Assert.True(template.IsTemplate);
        Assert.Equal(1, Noisy.Awakes); // the copy only
        // The copy is the only root; a template left among the roots would make two.
        Assert.Single(SceneManager.Active.Roots);

        var live = new SceneObject("Live");
        // Earlier steps may have raised the counter, so only the difference from this reading is
        // checked.
        int disables = Noisy.Disables;
        Assets.RegisterTemplate("Prefabs/UnderLive", () =>
        {
            var o = new SceneObject("Moved", live.Transform);
            o.AddComponent<Noisy>();
            return o;
        });
        Assert.True(Assets.Load<SceneObject>("Prefabs/UnderLive").IsTemplate);
        Assert.Equal(disables + 1, Noisy.Disables); // built under a live parent it woke; moved out, it hears OnDisable
    }
}
