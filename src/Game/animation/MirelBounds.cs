/*
 * Stores a box as center and size; corners are derived on each read, and growing it rebuilds both
 * fields from merged corners.
 */
namespace Zibworks.Game;

/// <summary>An axis-aligned 3D box in world space, as the animators report their extent.</summary>
public struct MirelBounds
{
    public Vector3 center;
    public Vector3 size;

    public MirelBounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }

    public Vector3 min => center - size * 0.5f;
    public Vector3 max => center + size * 0.5f;
    public Vector3 extents => size * 0.5f;

    /// <summary>
    /// Corners at 2 and 6 on an axis give center 4 and size 4.
    /// </summary>
    public static MirelBounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 point) => this = FromMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>
    /// A zero-size box still counts as a point, so seed with a real box first.
    /// </summary>
    public void Encapsulate(MirelBounds other) => this = FromMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));

    public override string ToString() => $"Center: {center}, Size: {size}";
}
