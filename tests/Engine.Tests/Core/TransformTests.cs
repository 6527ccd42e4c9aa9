/*
 * Pins down the basic transform rules with small hand-worked poses. It covers how a world pose
 * follows from the parents, what SetParent does to it, the Euler round trip, and how a rectangle
 * is laid out from anchors, pivot and parent size. Most tests write on the local or world side and
 * read the other side back.
 */
namespace Zibworks.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("C", parent.Transform);
        // Scale, then turn, then move: (1, 0, 0) doubles to (2, 0, 0), turns by 90 to (0, 2, 0)
        // and lands at (10, 2, 0).
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);

        // The setter runs that chain backwards: (0, 4, 0) from the parent, turned back to (4, 0,
        // 0), halved to (2, 0, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void SetParentKeepsOrDropsWorldPose()
    {
        new HeadlessHost();
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(5, 5, 0);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(1, 2, 3);
        b.Transform.SetParent(a.Transform, true);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        Near(new Vector3(-4, -3, 3), b.Transform.LocalPosition);

        var c = new SceneObject("C");
        c.Transform.Position = new Vector3(1, 2, 3);
        // Without keeping the pose, (1, 2, 3) is reused as the local position, so the parent's (5,
        // 5, 0) is added to it.
        c.Transform.SetParent(a.Transform, false);
        Near(new Vector3(6, 7, 3), c.Transform.Position);
        Assert.DoesNotContain(c, SceneManager.Active.Roots);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(10, 20, 30)]
    [InlineData(90, 0, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // q and -q are the same turn, hence Abs. A dot product of 0.9999 allows about 1.6 degrees
        // of error.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void RectFollowsAnchorsPivotAndParentSize()
    {
        new HeadlessHost();
        var canvas = SceneObject.CreateUI("Canvas", null);
        canvas.RectTransform.SizeDelta = new Vector2(1000, 500);
        var panel = SceneObject.CreateUI("Panel", canvas.Transform).RectTransform;
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(1, 0);
        panel.Pivot = new Vector2(0.5f, 0);
        // X stretches with the parent, giving 1000 - 100 = 900; the anchors meet in Y, so the
        // height is the plain 80.
        panel.SizeDelta = new Vector2(-100, 80);
        panel.AnchoredPosition = new Vector2(0, 20);

        Assert.Equal(new Rect(-450, 0, 900, 80), panel.Rect);
        Near(new Vector3(0, -230, 0), panel.LocalPosition); // 20 up from the bottom edge at -250
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        Near(new Vector3(-450, -230, 0), corners[0]);
        Near(new Vector3(450, -150, 0), corners[2]);

        // SizeDelta follows as OffsetMax minus OffsetMin: (-10 - 10, 100 - 0).
        panel.OffsetMin = new Vector2(10, 0);
        panel.OffsetMax = new Vector2(-10, 100);
        Assert.Equal(new Vector2(-20, 100), panel.SizeDelta);
        Assert.Equal(new Vector2(10, 0), panel.OffsetMin);
        Assert.Equal(new Vector2(-10, 100), panel.OffsetMax);

        canvas.RectTransform.SizeDelta = new Vector2(2000, 500);
        Assert.Equal(1980, panel.Rect.Width); // stretch follows the parent
    }
}
