/*
 * Gives a 2D and a 3D box a scale of zero on one or both axes, checks that point and ray queries
 * find neither, then grows the 2D one back and expects it to be found.
 */
using Zibworks.Engine.Physics2D;
using P2 = Zibworks.Engine.Physics2D.Physics2D;

namespace Zibworks.Engine.Tests.Physics2D;

/// <summary>Buttons and props pop in from scale 0: while flat they must catch nothing.</summary>
public class ZeroScaleTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void FlattenedCollidersCatchNoPointAndNoRay(float sx, float sy)
    {
        new HeadlessHost();
        var o = new SceneObject("PoppingButton");
        o.Transform.Position = new Vector3(5, 5, 0);
        o.Transform.LocalScale = new Vector3(sx, sy, 1);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var box3 = new SceneObject("PoppingPanel");
        // The product is 0 in all three rows, so the 3D box is flat in depth as well.
        box3.Transform.LocalScale = new Vector3(sx, sy, sx * sy);
        box3.AddComponent<BoxCollider>();

        // Points far away are the telling ones: a zero scale has no inverse, and if the result
        // were zeros, every point would land on the box's own centre and count as inside.
        Assert.Null(P2.OverlapPoint(new Vector2(-300, 40)));
        Assert.Null(P2.OverlapPoint(new Vector2(5, 5 + 50)));
        Assert.False(P2.Raycast(new Vector2(-300, 40), new Vector2(0, 1)));
        Assert.Empty(P2.GetRayIntersectionAll(new Ray(new Vector3(-300, 40, -10), Vector3.UnitZ)));
        Assert.False(Physics3D.Raycast(new Ray(new Vector3(-300, 40, -10), Vector3.UnitZ), out _));

        // Only the scale changes, so being flat must not have dropped the collider for good. It
        // now spans 4 to 6 on both axes.
        o.Transform.LocalScale = Vector3.One; // grown in: found again
        Assert.NotNull(P2.OverlapPoint(new Vector2(5.5f, 5.5f)));
    }
}
