/*
 * Checks the curve and terrain helpers with shapes whose answers are known beforehand. The spline
 * tests use a unit circle or a short open curve and ask for positions and tangents at a fraction
 * of the length. The terrain tests smooth an outline and build the fill and edge meshes from one,
 * listing the points from right to left.
 */
using Zibworks.Engine.Paths;

namespace Zibworks.Engine.Tests.Paths;

public class SplineTests
{
    /// <summary>
    /// Points run counter-clockwise from (1, 0). The last one stops short of the first, because
    /// closed: true supplies the joining piece.
    /// </summary>
    private static Spline Circle(int n = 16)
    {
        var pts = Enumerable.Range(0, n).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n), 0));
        return new Spline(pts, closed: true);
    }

    [Fact]
    public void ClosedCurveIsMeasuredByLengthAndWraps()
    {
        var s = Circle();
        // A unit circle measures one Tau, about 6.28. A curve through 16 points only comes near
        // it, hence one decimal.
        Assert.Equal(MathF.Tau, s.Length, 1);
        Assert.Equal(1f, s.GetPosition(0f).X, 3);
        Assert.Equal(-1f, s.GetPosition(0.5f).X, 2);
        Assert.Equal(1f, s.GetPosition(0.25f).Y, 2);
        // On a closed curve 1.1 is one full turn plus 0.1, so both calls must meet at one place.
        Assert.True(Vector3.Distance(s.GetPosition(0.1f), s.GetPosition(1.1f)) < 1e-4f);
        // Equal fractions cover equal lengths even where control points bunch up.
        var a = s.GetPosition(0.1f); var b = s.GetPosition(0.2f); var c = s.GetPosition(0.3f);
        Assert.Equal(Vector3.Distance(a, b), Vector3.Distance(b, c), 2);
    }

    [Fact]
    public void TangentFollowsTheDirectionOfTravel()
    {
        var s = Circle();
        var t = s.GetTangent(0f);
        Assert.Equal(0f, t.X, 2);
        Assert.Equal(1f, t.Y, 2);                   // counter-clockwise: up at the right-hand side
        Assert.Equal(-1f, s.GetTangent(0.25f).X, 2);
        Assert.Equal(1f, t.Length(), 4);
    }

    [Fact]
    public void OpenCurvePassesThroughItsEndsAndClamps()
    {
        var s = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(5, 2, 0), new Vector3(10, 0, 0) }, closed: false);
        Assert.Equal(Vector3.Zero, s.GetPosition(0f));
        Assert.Equal(new Vector3(10, 0, 0), s.GetPosition(1f));
        // An open curve does not wrap: 3 is held at the end, 1.
        Assert.Equal(new Vector3(10, 0, 0), s.GetPosition(3f));
        Assert.Equal(5f, s.GetPosition(0.5f).X, 1);
        // A single point has no direction of travel, so the tangent falls back to the X axis
        // instead of a zero or NaN vector.
        Assert.Equal(Vector3.UnitX, new Spline(new[] { Vector3.One }, false).GetTangent(0.5f));
    }

    [Fact]
    public void OutlineSmoothingKeepsAuthoredPointsAndSplits()
    {
        var pts = new List<Vector2> { new(20, 0), new(10, 3), new(0, 0) };
        var v = TerrainOutline.Smooth(pts, 0.5f);
        Assert.Equal(pts[0], v[0]);
        Assert.Equal(pts[^1], v[^1]);
        Assert.Contains(pts[1], v);
        // The step is an upper bound on the gap between neighbours, not an exact spacing, because
        // the authored points must be kept as well.
        for (int i = 1; i < v.Count; i++) Assert.True(Vector2.Distance(v[i], v[i - 1]) <= 0.5f);
        // A step of 0 means no smoothing: the outline comes back point for point.
        Assert.Equal(pts, TerrainOutline.Smooth(pts, 0f));
        Assert.Empty(TerrainOutline.Smooth(new List<Vector2>(), 0.5f));
    }

    [Fact]
    public void GroundMeshFillsBelowTheOutlineAndTheEdgeStripHugsIt()
    {
        var outline = new List<Vector2> { new(10, 2), new(5, 3), new(0, 1) };   // right to left, as authored
        var fill = TerrainMesh.BuildFill(outline, -20f);
        // Three outline points make two spans of two triangles each. Vertices alternate between
        // outline and bottom, so the odd ones lie at -20.
        Assert.Equal(4, fill.TriangleCount);
        Assert.All(fill.Positions.Where((_, i) => i % 2 == 1), p => Assert.Equal(-20f, p.Y));
        var edge = TerrainMesh.BuildEdge(outline, 0.2f, 0.8f);
        Assert.Equal(4, edge.TriangleCount);
        // Up stays up even though the outline runs right to left.
        Assert.True(edge.Positions[0].Y > 2f && edge.Positions[1].Y < 2f);
        // 0.2 and 0.8 add up to a strip 1.0 thick; one decimal leaves room for the slight tilt of
        // the slope.
        Assert.Equal(1.0f, edge.Positions[0].Y - edge.Positions[1].Y, 1);
    }
}
