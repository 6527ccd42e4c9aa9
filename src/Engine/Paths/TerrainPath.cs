using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Paths;

/// <summary>
/// The outline of a piece of ground, authored as a few 2D points in the object's local coordinates and
/// smoothed into a dense ordered vertex list. <see cref="SplitDistance"/> is the longest step allowed
/// between two vertices of the smoothed outline.
/// </summary>
public sealed class TerrainPath : Component
{
    public List<Vector2> Points = new();
    public float SplitDistance = 1f;
    /// <summary>Off: the outline is the authored points joined by straight lines.</summary>
    public bool Smooth = true;

    public IReadOnlyList<Vector2> GetFinalVertices() => TerrainOutline.Smooth(Points, Smooth ? SplitDistance : 0f);
}

/// <summary>Outline smoothing shared by the terrain component and the level tools.</summary>
public static class TerrainOutline
{
    /// <summary>
    /// A Catmull-Rom curve through every authored point, cut into steps no longer than
    /// <paramref name="splitDistance"/>. The authored points are kept as vertices, in order, so the
    /// first and last vertex are the first and last authored point. A split distance of 0 or less keeps
    /// the points as they are.
    /// </summary>
    public static List<Vector2> Smooth(IReadOnlyList<Vector2> points, float splitDistance)
    {
        var result = new List<Vector2>();
        if (points == null || points.Count == 0) return result;
        if (points.Count < 3 || splitDistance <= 0f)
        {
            // Two points make a straight line; splitting it only adds vertices on it.
            result.Add(points[0]);
            for (int i = 1; i < points.Count; i++)
            {
                if (splitDistance > 0f) AddStraight(result, points[i - 1], points[i], splitDistance);
                result.Add(points[i]);
            }
            return result;
        }
        var spline = Spline.FromPoints2D(points, closed: false);
        // Sample each span between two authored points separately so they stay on the outline.
        result.Add(points[0]);
        for (int i = 1; i < points.Count; i++)
        {
            float chord = Vector2.Distance(points[i - 1], points[i]);
            int steps = Math.Max(1, (int)MathF.Ceiling(chord * 1.25f / splitDistance));
            for (int s = 1; s < steps; s++)
            {
                var p = SpanPoint(points, i - 1, (float)s / steps);
                result.Add(p);
            }
            result.Add(points[i]);
        }
        return result;
    }

    private static void AddStraight(List<Vector2> result, Vector2 a, Vector2 b, float split)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / split));
        for (int s = 1; s < steps; s++) result.Add(Vector2.Lerp(a, b, (float)s / steps));
    }

    // Uniform Catmull-Rom between points[i] and points[i+1], ends mirrored.
    private static Vector2 SpanPoint(IReadOnlyList<Vector2> pts, int i, float u)
    {
        int n = pts.Count;
        Vector2 P(int k) => k < 0 ? pts[0] * 2f - pts[1] : k >= n ? pts[n - 1] * 2f - pts[n - 2] : pts[k];
        Vector2 p0 = P(i - 1), p1 = P(i), p2 = P(i + 1), p3 = P(i + 2);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
