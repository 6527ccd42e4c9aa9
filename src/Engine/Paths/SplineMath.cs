using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Paths;

/// <summary>
/// A curve set on a scene object, in the object's local coordinates. Position and tangent are asked
/// for by fraction of the curve's length.
/// </summary>
public sealed class SplineMath : Component
{
    private Spline spline;
    private List<Vector3> points = new();
    private bool closed = true;

    public List<Vector3> Points
    {
        get => points;
        set { points = value ?? new List<Vector3>(); spline = null; }
    }

    public bool Closed
    {
        get => closed;
        set { closed = value; spline = null; }
    }

    public Spline Curve => spline ??= new Spline(points, closed);
    public float Length => Curve.Length;

    /// <summary>Call after changing <see cref="Points"/> in place.</summary>
    public void Rebuild() => spline = null;

    public Vector3 GetPosition(float fraction) => Curve.GetPosition(fraction);
    public Vector3 GetTangent(float fraction) => Curve.GetTangent(fraction);
}
