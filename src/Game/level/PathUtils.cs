namespace Zibworks.Game;

/// <summary>
/// Lengths along a polyline, measured in x and y only. Segment i runs from p[i−1] to p[i]; segment 0
/// is the zero-length segment at p[0], so a point nearest the first point measures 0.
/// </summary>
public static class PathUtils
{
    public static float CalculateLength(IReadOnlyList<Vector3> path)
    {
        if (path == null) return 0f;
        float sum = 0f;
        for (int i = 1; i < path.Count; i++) sum += Vector2.Distance(path[i].XY(), path[i - 1].XY());
        return sum;
    }

    /// <summary>Length from the first point to the point of the polyline nearest <paramref name="dataPoint"/> (world).</summary>
    public static float CalculateCurrentLength(IReadOnlyList<Vector3> path, Vector2 dataPoint)
    {
        if (path == null || path.Count <= 0) return 0f;
        return LengthTo(path, dataPoint);
    }

    /// <summary>
    /// The fraction of the path's length at the point nearest <paramref name="dataPoint"/>, given in the
    /// local coordinates of <paramref name="target"/> (the path object). This is what a record's percentage holds.
    /// </summary>
    public static float CalculateCurrentPercentage(Transform target, IReadOnlyList<Vector3> path, Vector2 dataPoint)
    {
        if (path == null || path.Count <= 0) return 0f;
        var world = target != null ? target.TransformPoint(dataPoint.ToVector3()).XY() : dataPoint;
        float total = CalculateLength(path);
        // A path of one point (or all points on one spot) has no length to divide by; it is all at 0.
        if (total <= 0f) return 0f;
        return LengthTo(path, world) / total;
    }

    private static float LengthTo(IReadOnlyList<Vector3> path, Vector2 q)
    {
        int n = path.Count;
        int a = 0;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var from = path[i == 0 ? 0 : i - 1].XY();
            float d = Vector2.Distance(q, QuirraUtilities.ProjectPointOnLineSegment(from, path[i].XY(), q));
            // Ties keep the earlier segment.
            if (d < best) { best = d; a = i; }
        }

        float sum = 0f;
        for (int j = 1; j < a; j++) sum += Vector2.Distance(path[j].XY(), path[j - 1].XY());
        bool atEnd = true;
        if (a > 0)
        {
            var start = path[a - 1].XY();
            var end = path[a].XY();
            var projected = QuirraUtilities.ProjectPointOnLineSegment(start, end, q);
            sum += Vector2.Distance(projected, start);
            atEnd = Vector2.DistanceSquared(projected, end) <= 1e-10f;
        }
        if (a < n - 1 && atEnd)
        {
            // A point past p[a] projects onto segment a's end; the next segment carries the rest. A point
            // beside segment a is already measured: adding the next segment too would count it twice
            // where the path turns.
            var end = path[a].XY();
            sum += Vector2.Distance(QuirraUtilities.ProjectPointOnLineSegment(end, path[a + 1].XY(), q), end);
        }
        return sum;
    }
}
