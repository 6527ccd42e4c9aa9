using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Physics2D;

/// <summary>
/// A flat shape on a scene object for ray casts and point tests. It lies in the object's own x-y plane
/// and follows its world position, rotation and scale. Only enabled colliders on active objects are
/// found, and only on the layers a query's mask lets through.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Shift of the shape's centre, in the object's own units.</summary>
    public Vector2 Offset;

    protected override void OnEnable() => Physics2D.Register(this);
    protected override void OnDisable() => Physics2D.Unregister(this);
    protected override void OnDestroy() => Physics2D.Unregister(this);

    /// <summary>Whether the world point (x, y) lies inside the shape (edges count).</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>
    /// The first crossing of the ray with the shape's outline within <paramref name="maxDistance"/>;
    /// an origin inside the shape hits at distance 0.
    /// </summary>
    public abstract bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal);

    /// <summary>World centre of the shape.</summary>
    public Vector2 WorldCenter => Transform.TransformPoint(new Vector3(Offset, 0f)).XY();
}

/// <summary>A rectangle of <see cref="Size"/> around the offset, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    /// <summary>The four world corners, anticlockwise from the lower left (before any mirroring).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var m = Transform.LocalToWorldMatrix;
        Vector2 h = Size * 0.5f;
        corners[0] = Vector3.Transform(new Vector3(Offset.X - h.X, Offset.Y - h.Y, 0f), m).XY();
        corners[1] = Vector3.Transform(new Vector3(Offset.X + h.X, Offset.Y - h.Y, 0f), m).XY();
        corners[2] = Vector3.Transform(new Vector3(Offset.X + h.X, Offset.Y + h.Y, 0f), m).XY();
        corners[3] = Vector3.Transform(new Vector3(Offset.X - h.X, Offset.Y + h.Y, 0f), m).XY();
    }

    public override bool OverlapPoint(Vector2 point)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        return !Shapes.IsFlat(c) && Shapes.InsideConvex(c, point);
    }

    public override bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        distance = 0f;
        normal = default;
        if (Shapes.IsFlat(c)) return false;
        if (Shapes.InsideConvex(c, origin))
        {
            distance = 0f;
            normal = -direction;
            return true;
        }
        return Shapes.RayPolygon(c, origin, direction, maxDistance, out distance, out normal);
    }
}

/// <summary>A circle of <see cref="Radius"/> around the offset; scaled by the larger of its object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        float r = WorldRadius;
        return Vector2.DistanceSquared(point, WorldCenter) <= r * r;
    }

    public override bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        Vector2 c = WorldCenter;
        float r = WorldRadius;
        Vector2 oc = origin - c;
        distance = 0f;
        normal = default;
        if (oc.LengthSquared() <= r * r)
        {
            normal = -direction;
            return true;
        }
        float b = Vector2.Dot(oc, direction);
        float disc = b * b - (oc.LengthSquared() - r * r);
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = Vector2.Normalize(origin + direction * t - c);
        return true;
    }
}

internal static class Shapes
{
    /// <summary>
    /// Whether a quad has (almost) no area, as when its object is scaled to 0 to pop in. Every edge of such
    /// a shape is degenerate or in line with the point, so the side test alone would take in the whole plane.
    /// </summary>
    internal static bool IsFlat(ReadOnlySpan<Vector2> quad)
    {
        Vector2 d1 = quad[2] - quad[0], d2 = quad[3] - quad[1];
        return MathF.Abs(d1.X * d2.Y - d1.Y * d2.X) <= 1e-12f;
    }

    internal static bool InsideConvex(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        // Inside when on the same side of every edge (either winding, since a mirrored object flips it).
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-7f) continue;
            int s = cross > 0f ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    internal static bool RayPolygon(ReadOnlySpan<Vector2> poly, Vector2 o, Vector2 d, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
            Vector2 e = b - a;
            float denom = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(denom) < 1e-9f) continue; // parallel to this edge
            Vector2 ao = a - o;
            float t = (ao.X * e.Y - ao.Y * e.X) / denom;
            float u = (ao.X * d.Y - ao.Y * d.X) / denom;
            if (t < 0f || u < 0f || u > 1f || t > maxDistance || t >= distance) continue;
            distance = t;
            var n = new Vector2(e.Y, -e.X);
            if (Vector2.Dot(n, d) > 0f) n = -n;
            normal = n.LengthSquared() > 0f ? Vector2.Normalize(n) : -d;
        }
        return !float.IsPositiveInfinity(distance);
    }
}
