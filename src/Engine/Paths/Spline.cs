using System.Numerics;

namespace Zibworks.Engine.Paths;

/// <summary>
/// A centripetal-free (uniform) Catmull-Rom curve through control points, open or closed, measured by
/// length: a fraction f means f of the way along the curve's length, not f of its parameter range.
/// </summary>
public sealed class Spline
{
    private const int SamplesPerSegment = 24;

    private readonly Vector3[] points;
    private float[] arc;        // cumulative length at each sample
    private float[] param;      // curve parameter at each sample, 0..segment count

    public bool Closed { get; }
    public IReadOnlyList<Vector3> Points => points;
    public float Length { get; private set; }
    public int SegmentCount => points.Length < 2 ? 0 : Closed ? points.Length : points.Length - 1;

    public Spline(IEnumerable<Vector3> controlPoints, bool closed)
    {
        points = controlPoints?.ToArray() ?? Array.Empty<Vector3>();
        Closed = closed && points.Length >= 3;
        BuildTable();
    }

    public static Spline FromPoints2D(IEnumerable<Vector2> controlPoints, bool closed) =>
        new(controlPoints.Select(p => new Vector3(p, 0f)), closed);

    /// <summary>The point at a fraction of the curve's length (0 start, 1 end; closed curves wrap).</summary>
    public Vector3 GetPosition(float fraction)
    {
        if (points.Length == 0) return Vector3.Zero;
        if (points.Length == 1) return points[0];
        return Evaluate(ParamAt(fraction));
    }

    /// <summary>The unit direction of travel at a fraction of the curve's length.</summary>
    public Vector3 GetTangent(float fraction)
    {
        if (points.Length < 2) return Vector3.UnitX;
        var d = Derivative(ParamAt(fraction));
        if (d.LengthSquared() < 1e-12f)
        {
            // A cusp: look a little ahead along the curve instead.
            float t = ParamAt(fraction);
            d = Evaluate(Math.Min(t + 1e-3f, SegmentCount)) - Evaluate(Math.Max(t - 1e-3f, 0f));
            if (d.LengthSquared() < 1e-12f) return Vector3.UnitX;
        }
        return Vector3.Normalize(d);
    }

    private float ParamAt(float fraction)
    {
        if (Closed) fraction -= MathF.Floor(fraction);
        else fraction = Math.Clamp(fraction, 0f, 1f);
        if (Length <= 0f) return fraction * SegmentCount;
        float target = fraction * Length;
        int lo = 0, hi = arc.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (arc[mid] <= target) lo = mid; else hi = mid;
        }
        float span = arc[hi] - arc[lo];
        float k = span <= 0f ? 0f : (target - arc[lo]) / span;
        return param[lo] + (param[hi] - param[lo]) * k;
    }

    private void BuildTable()
    {
        int segs = SegmentCount;
        int n = Math.Max(1, segs * SamplesPerSegment);
        arc = new float[n + 1];
        param = new float[n + 1];
        if (segs == 0) { Length = 0f; return; }
        var prev = Evaluate(0f);
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n * segs;
            var p = Evaluate(t);
            param[i] = t;
            arc[i] = arc[i - 1] + Vector3.Distance(p, prev);
            prev = p;
        }
        Length = arc[n];
    }

    private Vector3 Point(int i)
    {
        int n = points.Length;
        if (Closed) return points[((i % n) + n) % n];
        if (i < 0) return points[0] * 2f - points[1];           // mirrored end points keep the ends straight
        if (i >= n) return points[n - 1] * 2f - points[n - 2];
        return points[i];
    }

    private (Vector3, Vector3, Vector3, Vector3, float) Span(float t)
    {
        int segs = SegmentCount;
        int i = Math.Min((int)MathF.Floor(t), segs - 1);
        if (i < 0) i = 0;
        return (Point(i - 1), Point(i), Point(i + 1), Point(i + 2), t - i);
    }

    private Vector3 Evaluate(float t)
    {
        var (p0, p1, p2, p3, u) = Span(t);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    private Vector3 Derivative(float t)
    {
        var (p0, p1, p2, p3, u) = Span(t);
        float u2 = u * u;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * u + 3f * (3f * p1 - p0 - 3f * p2 + p3) * u2);
    }
}
