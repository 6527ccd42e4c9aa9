using System.Numerics;

namespace Zibworks.Engine.Physics2D;

/// <summary>A half-line in world space; the direction is kept normalised.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Takes a camera's (origin, direction) pair as a ray.</summary>
    public static implicit operator Ray((Vector3 Origin, Vector3 Direction) r) => new(r.Origin, r.Direction);

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
