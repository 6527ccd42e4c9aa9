/*
 * Casts 3D rays against boxes that may be moved, turned and scaled with their objects. A collider
 * enters a shared static list when enabled and leaves it when disabled or destroyed, so a query
 * sees only registered boxes. Physics3D filters that list by active state and layer, asks each
 * remaining box for its own entry point, and sorts the results by world distance. The single-hit
 * query takes the first of that sorted result.
 */
using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Physics2D;

/// <summary>What a 3D ray cast met.</summary>
public readonly struct RaycastHit
{
    public readonly BoxCollider Collider;
    public readonly Vector3 Point;
    public readonly Vector3 Normal;
    public readonly float Distance;

    internal RaycastHit(BoxCollider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public SceneObject SceneObject => Collider?.SceneObject;
    public Transform Transform => Collider?.Transform;
    public static implicit operator bool(RaycastHit hit) => hit.Collider is not null;
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in its object's own space, for 3D ray casts (the app shell's touches).</summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    protected override void OnEnable() => Physics3D.Register(this);
    protected override void OnDisable() => Physics3D.Unregister(this);
    /// <summary>
    /// Unregistering twice is harmless, since removing an absent item from the list does nothing.
    /// </summary>
    protected override void OnDestroy() => Physics3D.Unregister(this);

    /// <summary>Where the ray enters the box, within <paramref name="maxDistance"/>; an origin inside hits at 0.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var toWorld = Transform.LocalToWorldMatrix;
        // Scaled to 0 on some axis (popping in): no inverse, and nothing to hit.
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        Vector3 o = Vector3.Transform(ray.Origin, toLocal);
        // Left unnormalised on purpose: t then means the same along the local and the world ray,
        // whatever the object's scale.
        Vector3 d = Vector3.TransformNormal(ray.Direction, toLocal);
        Vector3 min = Center - Size * 0.5f, max = Center + Size * 0.5f;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        // Narrows [tNear, tFar] to the stretch inside all three pairs of faces. For a unit box at
        // the origin and a ray from z = -5 along +z, the z axis gives 4.5 to 5.5, so the entry is
        // at 4.5 with sign -1.
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            // A ray parallel to these faces would divide by about zero; it can only hit if it
            // starts between them.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            float s = -1f;
            // Travelling towards negative, the ray enters by the max face, so the outward normal
            // is positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        // The whole box lies behind the origin.
        if (tFar < 0f) return false;
        float tl = Math.Max(tNear, 0f);
        Vector3 local = o + d * tl;
        Vector3 world = Vector3.Transform(local, toWorld);
        float dist = Vector3.Distance(ray.Origin, world);
        if (dist > maxDistance) return false;
        // Kept when the origin is inside, where no face was entered.
        Vector3 n = -ray.Direction;
        if (tNear >= 0f && axis >= 0)
        {
            var ln = Vector3.Zero;
            ln[axis] = sign;
            // The inverse transpose keeps the normal perpendicular to its face under uneven scale.
            var wn = Vector3.TransformNormal(ln, Matrix4x4.Transpose(toLocal));
            if (wn.LengthSquared() > 0f) n = Vector3.Normalize(wn);
        }
        hit = new RaycastHit(this, world, n, dist);
        return true;
    }
}

/// <summary>3D ray casts against the enabled box colliders of active objects (bit n of a mask is render layer n).</summary>
public static class Physics3D
{
    private static readonly List<BoxCollider> boxes = new();
    private static bool hooked;

    internal static void Register(BoxCollider b)
    {
        // Subscribes only once; the flag outlives a reset, so handlers don't pile up.
        if (!hooked)
        {
            hooked = true;
            Runtime.Resetting += () => boxes.Clear();
        }
        if (!boxes.Contains(b)) boxes.Add(b);
    }

    internal static void Unregister(BoxCollider b) => boxes.Remove(b);

    /// <summary>Every box along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics2D.AllLayers)
    {
        var hits = new List<RaycastHit>();
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            // The layer wraps at 32: layer 33 tests bit 1.
            if (!b.IsActiveAndEnabled || (layerMask & (1 << (b.SceneObject.Layer & 31))) == 0) continue;
            if (b.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        }
        // The sort is unstable, so boxes at equal distances come in no promised order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics2D.AllLayers)
    {
        var all = RaycastAll(ray, maxDistance, layerMask);
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }
}
