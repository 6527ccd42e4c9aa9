/*
 * Tests ray and point queries against 2D colliders and against 3D boxes. Each test creates a host,
 * places scene objects with colliders at round coordinates, and calls the static queries, whose
 * hits can be worked out by hand. The colliders are not passed to the scene-wide queries, which
 * find them by their active, enabled and layer state at the time of the call. The last test also
 * asks one box directly.
 */
using Zibworks.Engine.Physics2D;
using P2 = Zibworks.Engine.Physics2D.Physics2D;

namespace Zibworks.Engine.Tests.Physics2D;

public class Collider2DTests
{
    /// <summary>
    /// The position is the centre of the box and size is its full width and height, so an edge lies
    /// half a size away.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector3 at, Vector2 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = size;
        return b;
    }

    [Fact]
    public void RaycastFindsTheNearestWithPointAndDistance()
    {
        // Only the effect of the constructor is wanted here, so the host is not kept.
        new HeadlessHost();
        // Created before the nearer box, so a query that answered in order of creation would fail.
        var far = Box("Far", new Vector3(10, 0, 0), new Vector2(2, 2));
        var near = Box("Near", new Vector3(5, 0, 0), new Vector2(2, 2));
        var hit = P2.Raycast(Vector2.Zero, new Vector2(1, 0), 100f);
        Assert.True(hit);
        Assert.Same(near.SceneObject, hit.SceneObject);
        // The near box is centred at 5 and 2 wide, so its left edge is at 4. A ray of length 3.5
        // therefore stops short of it.
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector2(4, 0), hit.Point);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);

        Assert.False(P2.Raycast(Vector2.Zero, new Vector2(1, 0), 3.5f));
        Assert.False(P2.Raycast(Vector2.Zero, new Vector2(-1, 0)));
        var all = P2.RaycastAll(Vector2.Zero, new Vector2(1, 0));
        Assert.Equal(new[] { near, far }, all.Select(h => (BoxCollider2D)h.Collider));
    }

    [Fact]
    public void InactiveDisabledAndMaskedOutCollidersAreIgnored()
    {
        new HeadlessHost();
        var a = Box("A", new Vector3(5, 0, 0), Vector2.One);
        var b = Box("B", new Vector3(8, 0, 0), Vector2.One, layer: 5);
        a.SceneObject.SetActive(false);
        Assert.Same(b, P2.Raycast(Vector2.Zero, Vector2.UnitX).Collider);
        // The mask lets through the layers other than 5. A is inactive and B is on layer 5, so
        // nothing is left to hit.
        Assert.False(P2.Raycast(Vector2.Zero, Vector2.UnitX, layerMask: ~(1 << 5)));
        b.Enabled = false;
        Assert.False(P2.Raycast(Vector2.Zero, Vector2.UnitX));
        a.SceneObject.SetActive(true);
        Assert.Same(a, P2.Raycast(Vector2.Zero, Vector2.UnitX).Collider);
        SceneObject.DestroyImmediate(a.SceneObject);
        Assert.False(P2.Raycast(Vector2.Zero, Vector2.UnitX));
    }

    [Fact]
    public void PointTestsFollowRotationScaleAndOffset()
    {
        new HeadlessHost();
        var b = Box("Sign", new Vector3(0, 0, 0), new Vector2(4, 1));
        Assert.Same(b, P2.OverlapPoint(new Vector2(1.9f, 0.4f)));
        // The half sizes are 2 and 0.5. A quarter turn puts the long side along Y, so (1.9, 0.4)
        // falls outside and (0.4, 1.9) inside.
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.Null(P2.OverlapPoint(new Vector2(1.9f, 0.4f)));
        Assert.Same(b, P2.OverlapPoint(new Vector2(0.4f, 1.9f)));
        // Scale applies before rotation, so the doubled local X reaches 4 along world Y and takes
        // in 3.9. The negative sign must not turn the box inside out.
        b.Transform.LocalScale = new Vector3(-2, 1, 1); // mirrored and stretched
        Assert.Same(b, P2.OverlapPoint(new Vector2(0.4f, 3.9f)));

        var c = new SceneObject("Ball").AddComponent<CircleCollider2D>();
        c.Transform.Position = new Vector3(10, 0, 0);
        c.Offset = new Vector2(0, 1);
        c.Radius = 1f;
        // The offset puts the centre at (10, 1), so the circle spans Y from 0 to 2. The ray from Y
        // = 5 meets the top at 2, a distance of 3.
        Assert.Same(c, P2.OverlapPoint(new Vector2(10, 1.9f)));
        Assert.Null(P2.OverlapPoint(new Vector2(10, -0.1f)));
        var hit = P2.Raycast(new Vector2(10, 5), new Vector2(0, -1));
        Assert.Same(c, hit.Collider);
        Assert.Equal(3f, hit.Distance, 4);
        // One collider at each point; either query finding both or none would change the sum.
        Assert.Equal(2, P2.OverlapPointAll(new Vector2(10, 1)).Length + P2.OverlapPointAll(new Vector2(0, 0)).Length);
    }

    [Fact]
    public void ARayFromInsideHitsAtZero()
    {
        new HeadlessHost();
        var b = Box("B", Vector3.Zero, new Vector2(2, 2));
        var hit = P2.Raycast(Vector2.Zero, Vector2.UnitY);
        Assert.Same(b, hit.Collider);
        // The distance is 0 because the start is already inside, not 1, where the ray would leave
        // the box.
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void CameraRayMeetsCollidersInTheirPlane()
    {
        new HeadlessHost();
        var sign = Box("Sign", new Vector3(3, 2, 5), new Vector2(1, 1));
        var hits = P2.GetRayIntersectionAll(new Ray(new Vector3(3.2f, 2.1f, -10), Vector3.UnitZ));
        Assert.Single(hits);
        Assert.Same(sign, hits[0].Collider);
        // A 2D collider is flat and lies at its object's Z: from -10 to 5 is 15. The ray must also
        // pass within half a unit of (3, 2), which the next one at X = 5 does not.
        Assert.Equal(15f, hits[0].Distance, 4);
        Assert.False(P2.GetRayIntersection(new Ray(new Vector3(5, 2, -10), Vector3.UnitZ)));
    }
}

public class BoxColliderTests
{
    [Fact]
    public void RaycastAllReturnsEveryBoxNearestFirst()
    {
        new HeadlessHost();
        var front = new SceneObject("Front").AddComponent<BoxCollider>();
        front.Transform.Position = new Vector3(0, 0, 1);
        var back = new SceneObject("Back").AddComponent<BoxCollider>();
        back.Transform.Position = new Vector3(0, 0, 6);
        back.Size = new Vector3(2, 2, 2);
        var aside = new SceneObject("Aside").AddComponent<BoxCollider>();
        aside.Transform.Position = new Vector3(5, 0, 1);

        var ray = new Ray(new Vector3(0.2f, 0.2f, -10), Vector3.UnitZ);
        var hits = Physics3D.RaycastAll(ray);
        Assert.Equal(new[] { front, back }, hits.Select(h => h.Collider));
        // The front box keeps its default size and is met at Z = 0.5, half a unit before its
        // centre. The back box is 2 deep, so its face is at 5 and the distance 15.
        Assert.Equal(10.5f, hits[0].Distance, 4);
        Assert.Equal(new Vector3(0.2f, 0.2f, 0.5f), hits[0].Point);
        Assert.Equal(new Vector3(0, 0, -1), hits[0].Normal);
        Assert.Equal(15f, hits[1].Distance, 4);

        back.SceneObject.SetActive(false);
        Assert.Single(Physics3D.RaycastAll(ray));
        Assert.True(Physics3D.Raycast(ray, out var first));
        Assert.Same(front, first.Collider);
    }

    [Fact]
    public void SizeCentreAndScaleOfTheObjectCount()
    {
        new HeadlessHost();
        var icon = new SceneObject("Icon").AddComponent<BoxCollider>();
        icon.Transform.LocalScale = new Vector3(2, 2, 1);
        icon.Size = new Vector3(1, 1, 1);
        // The centre is scaled with the object: -0.5 becomes -1, and the box spans Y from -2 to 0.
        // That is why -1.9 hits and 0.1 misses.
        icon.Center = new Vector3(0, -0.5f, 0);
        Assert.True(icon.Raycast(new Ray(new Vector3(0.9f, -1.9f, -5), Vector3.UnitZ), out var hit));
        Assert.Equal(-0.5f, hit.Point.Z, 4);
        Assert.False(icon.Raycast(new Ray(new Vector3(0.9f, 0.1f, -5), Vector3.UnitZ), out _));
        // The face is 4.5 away from the start, beyond the allowed 2.
        Assert.False(icon.Raycast(new Ray(new Vector3(0, -1, -5), Vector3.UnitZ), out _, maxDistance: 2f));
    }
}
