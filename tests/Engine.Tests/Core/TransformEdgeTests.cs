/*
 * Tests the corner cases of transforms: Euler angles near the vertical, parents scaled to zero,
 * moves between active, inactive and template parents, rectangle offsets, and world matrices kept
 * between reads. Each test checks its result against hand-worked numbers or against a second
 * derivation, such as a matrix multiplied up the parent chain. Engine state is shared, so tests
 * that create scene objects begin with a HeadlessHost or Runtime.Reset.
 */
namespace Zibworks.Engine.Tests.Core;

public class TransformEdgeTests
{
    /// <summary>
    /// Compares by distance so that rounding is tolerated. For the unit axes turned below, 1e-3 is
    /// an error of about 0.06 degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The angles are not compared with the inputs, because several triples can name one turn, as
    /// 270 and -90 do. What must survive is where the three axes end up; that fixes the whole
    /// rotation and, unlike comparing quaternions, does not care whether q or -q comes back.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 0, 30)]
    [InlineData(-90, 10, 20)]
    [InlineData(270, 0, 45)]
    [InlineData(89.9f, 10, 20)]
    [InlineData(89.5f, -40, 70)]
    [InlineData(-89.95f, 120, -30)]
    [InlineData(89.99f, 25, 35)]
    [InlineData(89.999f, 25, 35)]
    [InlineData(90.01f, -25, 5)]
    [InlineData(180, 0, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 45, 45)]
    [InlineData(-30, -60, -90)]
    [InlineData(0, 0, 359.99f)]
    public void EulerAnglesGiveTheSameTurnBackEvenNearTheVertical(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var e = EulerMath.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        var back = EulerMath.FromEuler(e);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(v, q), Vector3.Transform(v, back));
    }
}

public class TransformDegenerateTests
{
    [Fact]
    public void ChildPlacedUnderAParentScaledToZeroKeepsAFinitePose()
    {
        new HeadlessHost();
        var panel = new SceneObject("Panel");
        panel.Transform.Position = new Vector3(10, 0, 0);
        var star = new SceneObject("Star", panel.Transform);
        star.Transform.LocalPosition = new Vector3(1, 2, 0);
        panel.Transform.LocalScale = Vector3.Zero; // popping in

        // No local position can reach this point while the parent's scale is zero, since that
        // scale cannot be divided out. The local (1, 2, 0) must be left alone, which shows below
        // as 10 + 1 = 11.
        star.Transform.Position = new Vector3(50, 50, 0);
        var elsewhere = new SceneObject("Elsewhere");
        elsewhere.Transform.Position = new Vector3(3, 3, 3);
        // Keeping the world pose also needs the inverse of a zero scale; the check below asks only
        // that X stays finite.
        elsewhere.Transform.SetParent(panel.Transform, keepWorldPose: true);
        // A default Quaternion is all zeros, which describes no rotation, so it must read back as
        // Identity.
        elsewhere.Transform.LocalRotation = default;

        panel.Transform.LocalScale = Vector3.One;
        Assert.Equal(new Vector3(11, 2, 0), star.Transform.Position);
        Assert.True(float.IsFinite(elsewhere.Transform.Position.X), elsewhere.Transform.Position.ToString());
        Assert.Equal(Quaternion.Identity, elsewhere.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, elsewhere.Transform.EulerAngles);
    }
}

public class ReparentTests
{
    private sealed class Counter : Behaviour
    {
        public int Awakes, Enables, Disables, Updates;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void MovingBetweenShownHiddenAndTemplateParentsFiresTheMatchingHooks()
    {
        var host = new HeadlessHost();
        var shown = new SceneObject("Shown");
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var template = Assets.NewTemplateRoot("Template");
        var item = new SceneObject("Item", template.Transform);
        var c = item.AddComponent<Counter>();
        Assert.Equal(0, c.Awakes);

        // The item leaves the template here, but its new parent is inactive, so Awake still has to
        // wait.
        item.Transform.SetParent(hidden.Transform);
        Assert.Equal((0, 0), (c.Awakes, c.Enables));
        // Now active in the hierarchy for the first time: both hooks run inside SetParent, before
        // any frame has passed.
        item.Transform.SetParent(shown.Transform);
        Assert.Equal((1, 1, 0), (c.Awakes, c.Enables, c.Disables));
        host.Frame();
        item.Transform.SetParent(hidden.Transform);
        Assert.Equal((1, 1), (c.Enables, c.Disables));
        host.Frame();
        Assert.Equal(1, c.Updates);
        hidden.SetActive(true);
        Assert.Equal(2, c.Enables);
        item.Transform.SetParent(template.Transform);
        Assert.Equal(2, c.Disables);
        Assert.True(item.IsTemplate);
    }

    [Fact]
    public void KeepingTheWorldPoseUnderATurnedScaledParent()
    {
        new HeadlessHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(3, -2, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.Position = new Vector3(5, 7, 1);
        child.Transform.EulerAngles = new Vector3(0, 0, 30);
        child.Transform.LocalScale = new Vector3(4, 4, 4);

        // The local pose is solved again under the parent: the offset (2, 9, 1) turned back by 90
        // is (9, -2, 1), then halved to (4.5, -1, 0.5), and the scale is 4 / 2 = 2. Since the
        // parent's scale is uniform, the turn adds no shear and the pose can be kept.
        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Assert.True(Vector3.Distance(new Vector3(5, 7, 1), child.Transform.Position) < 1e-4f);
        Assert.Equal(30f, child.Transform.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Equal(300f, child.Transform.LocalEulerAngles.Z, 3); // 30 - 90

        child.Transform.SetParent(null, keepWorldPose: true);
        Assert.True(Vector3.Distance(new Vector3(5, 7, 1), child.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector3(4, 4, 4), child.Transform.LocalScale);
    }
}

public class RectTransformMathTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.2f, 0.1f, 0.7f, 0.9f, 0.25f, 0.8f)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 1f)]
    public void OffsetsAreTheCornersMeasuredFromTheirAnchors(float minX, float minY, float maxX, float maxY, float px, float py)
    {
        new HeadlessHost();
        var canvas = SceneObject.CreateUI("Canvas", null).RectTransform;
        canvas.SizeDelta = new Vector2(800, 600);
        canvas.Pivot = new Vector2(0.3f, 0.6f); // the parent's own pivot moves its rectangle, not the maths
        var r = SceneObject.CreateUI("Panel", canvas.Transform).RectTransform;
        r.AnchorMin = new Vector2(minX, minY);
        r.AnchorMax = new Vector2(maxX, maxY);
        r.Pivot = new Vector2(px, py);
        // SizeDelta is added to the span between the anchors: in the first row 800 + 40 = 840 wide
        // and 600 - 30 = 570 high.
        r.SizeDelta = new Vector2(40, -30);
        r.AnchoredPosition = new Vector2(12, -7);

        // Finds both corners in the canvas's space in two ways: from the anchor point plus the
        // offset, and from LocalPosition plus the local corner. Plain addition is enough because
        // the panel is neither turned nor scaled.
        void Check()
        {
            var pr = canvas.Rect;
            Vector2 anchorMin = pr.Position + pr.Size * r.AnchorMin, anchorMax = pr.Position + pr.Size * r.AnchorMax;
            var corners = new Vector3[4];
            r.GetLocalCorners(corners);
            var lp = r.LocalPosition;
            Vector2 lowerLeft = new Vector2(lp.X, lp.Y) + new Vector2(corners[0].X, corners[0].Y);
            Vector2 upperRight = new Vector2(lp.X, lp.Y) + new Vector2(corners[2].X, corners[2].Y);
            Assert.True(Vector2.Distance(anchorMin + r.OffsetMin, lowerLeft) < 1e-3f, $"{anchorMin + r.OffsetMin} vs {lowerLeft}");
            Assert.True(Vector2.Distance(anchorMax + r.OffsetMax, upperRight) < 1e-3f, $"{anchorMax + r.OffsetMax} vs {upperRight}");
        }
        Check();
        var keepMax = r.OffsetMax;
        // An offset moves its own corner alone, so the opposite one must survive although size and
        // position both change.
        r.OffsetMin = new Vector2(-15, 25);
        Assert.Equal(new Vector2(-15, 25), r.OffsetMin);
        Assert.True(Vector2.Distance(keepMax, r.OffsetMax) < 1e-3f);
        Check();
        r.OffsetMax = new Vector2(33, -44);
        Assert.True(Vector2.Distance(new Vector2(-15, 25), r.OffsetMin) < 1e-3f);
        Check();
        // The anchors stay put, so SizeDelta has to absorb their span: 123 - 800 = -677 in the
        // first row.
        r.SetSizeWithCurrentAnchors(horizontal: true, 123f);
        Assert.Equal(123f, r.Rect.Width, 3);
        Check();
    }
    /// <summary>The world matrix composed afresh from the local poses, the way it is defined.</summary>
    private static Matrix4x4 Composed(Transform t) => t.Parent == null ? t.LocalMatrix : t.LocalMatrix * Composed(t.Parent);

    [Fact]
    public void KeptWorldMatricesFollowEveryKindOfChangeAbove()
    {
        Runtime.Reset();
        var root = new SceneObject("Root", null, rect: true).RectTransform;
        root.SizeDelta = new Vector2(400, 300);
        var panel = SceneObject.CreateUI("Panel", root).RectTransform;
        panel.AnchorMin = Vector2.Zero; panel.AnchorMax = Vector2.One; panel.SizeDelta = Vector2.Zero;
        var leaf = SceneObject.CreateUI("Leaf", panel).RectTransform;
        leaf.AnchorMin = leaf.AnchorMax = Vector2.One; // sits at the panel's top-right corner
        var other = new SceneObject("Other").Transform;
        other.LocalPosition = new Vector3(-7, 2, 0);
        // The equality is exact, with no tolerance, so the kept matrix must match the product
        // Composed builds, local before parent.
        void Check(string after) => Assert.True(Composed(leaf.Transform) == leaf.LocalToWorldMatrix, "stale world matrix after " + after);

        Check("building");
        // The steps build on one another, so their order matters: the panel goes under the other
        // object before that object moves. None sets the leaf itself; its matrix has to notice
        // changes in its ancestors, including their size.
        var changes = new (string What, Action Change)[]
        {
            ("moving the root", () => root.LocalPosition = new Vector3(10, 20, 0)),
            ("turning the root", () => root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f)),
            ("scaling the root", () => root.LocalScale = new Vector3(2, 2, 1)),
            ("resizing the root (the panel stretches)", () => root.SizeDelta = new Vector2(800, 100)),
            ("moving the root's pivot", () => root.Pivot = new Vector2(0, 1)),
            ("moving the panel's anchors", () => panel.AnchorMax = new Vector2(0.5f, 0.5f)),
            ("setting the panel's offsets", () => panel.OffsetMin = new Vector2(5, 5)),
            ("stretching the panel", () => panel.Stretch()),
            ("reparenting the panel", () => panel.SetParent(other, keepWorldPose: false)),
            ("moving the new parent", () => other.Position = new Vector3(3, 3, 3)),
            ("making the panel a root again", () => panel.SetParent(null)),
        };
        foreach (var (what, change) in changes)
        {
            // Reading first makes sure a matrix has been computed; without it the change might
            // have nothing to make stale.
            _ = leaf.LocalToWorldMatrix; // kept now
            change();
            Check(what);
        }
        // The leaf's matrix has been read by now, so its copy under a different parent must not
        // reuse that result.
        var copy = SceneObject.Instantiate(panel.SceneObject, other);
        var copiedLeaf = copy.Transform.GetChild(0);
        Assert.True(Composed(copiedLeaf) == copiedLeaf.LocalToWorldMatrix, "stale world matrix in a copy");
    }
}
