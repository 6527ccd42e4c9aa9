using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Physics2D;

/// <summary>What a ray cast met. A hit that met nothing converts to false.</summary>
public readonly struct RaycastHit2D
{
    public readonly Collider2D Collider;
    public readonly Vector2 Point;
    public readonly Vector2 Normal;
    public readonly float Distance;

    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public SceneObject SceneObject => Collider?.SceneObject;
    public Transform Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}

/// <summary>
/// Ray casts and point tests against the enabled 2D colliders of active objects. A layer mask has bit n
/// set for render layer n; <see cref="AllLayers"/> lets every layer through.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    private static readonly List<Collider2D> colliders = new();
    private static bool hooked;

    internal static void Register(Collider2D c)
    {
        if (!hooked)
        {
            hooked = true;
            Runtime.Resetting += () => colliders.Clear();
        }
        if (!colliders.Contains(c)) colliders.Add(c);
    }

    internal static void Unregister(Collider2D c) => colliders.Remove(c);

    private static bool Usable(Collider2D c, int layerMask) =>
        c.IsActiveAndEnabled && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0;

    /// <summary>The nearest collider along the ray, or a hit that converts to false.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        RaycastHit2D best = default;
        if (direction.LengthSquared() <= 0f) return best;
        direction = Vector2.Normalize(direction);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Usable(c, layerMask)) continue;
            if (c.Raycast(origin, direction, distance, out float d, out var n) && (best.Collider is null || d < best.Distance))
                best = new RaycastHit2D(c, origin + direction * d, n, d);
        }
        return best;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RaycastHit2D>();
        if (direction.LengthSquared() <= 0f) return hits.ToArray();
        direction = Vector2.Normalize(direction);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Usable(c, layerMask)) continue;
            if (c.Raycast(origin, direction, distance, out float d, out var n))
                hits.Add(new RaycastHit2D(c, origin + direction * d, n, d));
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>A collider holding the point (the most recently enabled one when several do), or null.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (Usable(c, layerMask) && c.OverlapPoint(point)) return c;
        }
        return null;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var found = new List<Collider2D>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Usable(c, layerMask) && c.OverlapPoint(point)) found.Add(c);
        }
        return found.ToArray();
    }

    /// <summary>
    /// Every 2D collider a 3D ray (a camera's ray through a touch) passes through, nearest first: the ray
    /// meets each collider in the flat plane at its object's world depth.
    /// </summary>
    public static RaycastHit2D[] GetRayIntersectionAll(Ray ray, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RaycastHit2D>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Usable(c, layerMask)) continue;
            float z = c.Transform.Position.Z;
            float t;
            if (MathF.Abs(ray.Direction.Z) < 1e-9f)
            {
                if (MathF.Abs(ray.Origin.Z - z) > 1e-5f) continue;
                t = 0f;
            }
            else t = (z - ray.Origin.Z) / ray.Direction.Z;
            if (t < 0f || t > distance) continue;
            var p = ray.GetPoint(t).XY();
            if (c.OverlapPoint(p)) hits.Add(new RaycastHit2D(c, p, -ray.Direction.XY(), t));
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>The nearest 2D collider a 3D ray passes through.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var all = GetRayIntersectionAll(ray, distance, layerMask);
        return all.Length > 0 ? all[0] : default;
    }
}
