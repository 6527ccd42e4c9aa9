using Zibworks.Engine.Paths;

namespace Zibworks.Game.Tests.level;

public class PathUtilsTests
{
    // An L: 10 units right, then 10 units up.
    private static readonly Vector3[] L = { new(0, 0, 0), new(10, 0, 0), new(10, 10, 0) };

    [Fact]
    public void LengthIsMeasuredInXAndYOnly()
    {
        Assert.Equal(20f, PathUtils.CalculateLength(L), 4);
        Assert.Equal(0f, PathUtils.CalculateLength(new[] { new Vector3(3, 4, 0) }));
        Assert.Equal(0f, PathUtils.CalculateLength(new[] { new Vector3(3, 4, 0), new Vector3(3, 4, 9) }));
        Assert.Equal(0f, PathUtils.CalculateLength(Array.Empty<Vector3>()));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]        // on p[0]
    [InlineData(-5f, 0f, 0f)]       // before the start
    [InlineData(4f, 1f, 4f)]        // beside segment 1, where the path turns: not counted twice
    [InlineData(11f, 5f, 15f)]      // beside segment 2: first segment plus 5
    [InlineData(10f, 30f, 20f)]     // beyond the last point
    [InlineData(12f, -2f, 10f)]     // past the corner, nearest the corner
    public void CurrentLengthFollowsTheNearestSegment(float x, float y, float expected) =>
        Assert.Equal(expected, PathUtils.CalculateCurrentLength(L, new Vector2(x, y)), 3);

    [Fact]
    public void EquidistantPointIsMeasuredOnTheEarlierSegment()
    {
        // A U: along the bottom, up, back along the top. (5, 5) is 5 from the bottom and from the top.
        var u = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0) };
        Assert.Equal(5f, PathUtils.CalculateCurrentLength(u, new Vector2(5, 5)), 3);
        Assert.Equal(0f, PathUtils.CalculateCurrentLength(Array.Empty<Vector3>(), Vector2.One));
    }

    [Fact]
    public void PercentageConvertsFromThePathObjectsLocalCoordinates()
    {
        new HeadlessHost();
        var o = new SceneObject("path");
        o.Transform.Position = new Vector3(100, 50, -2);
        var world = L.Select(p => p + new Vector3(100, 50, 0)).ToArray();
        Assert.Equal(0.25f, PathUtils.CalculateCurrentPercentage(o.Transform, world, new Vector2(5, -1)), 3);
        Assert.Equal(1f, PathUtils.CalculateCurrentPercentage(o.Transform, world, new Vector2(10, 99)), 3);
        Assert.Equal(0f, PathUtils.CalculateCurrentPercentage(o.Transform, world, new Vector2(-9, 0)), 3);
        // A path without length puts everything at 0 rather than dividing by zero.
        Assert.Equal(0f, PathUtils.CalculateCurrentPercentage(o.Transform, new[] { Vector3.Zero }, Vector2.One));
    }

    [Fact]
    public void GeneratePathReversesTheOutlineAndMarksTheOriginOnce()
    {
        new HeadlessHost();
        var o = new SceneObject("path");
        o.Transform.Position = new Vector3(3, 1, 0);
        var terrain = o.AddComponent<TerrainPath>();
        terrain.Points = new List<Vector2> { new(20, 0), new(10, 2), new(0, 0) };
        var path = o.AddComponent<PathNode>();
        path.Terrain = terrain;
        path.GeneratePath();
        path.GeneratePath();

        Assert.Equal("path", o.Tag);
        Assert.Equal(-2f, o.Transform.Position.Z);
        Assert.Equal(0.5f, terrain.SplitDistance);
        var outline = terrain.GetFinalVertices();
        var lastWorld = o.Transform.TransformPoint(new Vector3(outline[^1], 0));
        Assert.Equal(lastWorld, path.pathVec3[0]);
        Assert.Equal(new Vector3(3, 1, -2), path.pathVec3[0]);
        Assert.Equal(new Vector3(23, 1, -2), path.pathVec3[^1]);
        Assert.True(path.pathVec3.Count > 20);   // smoothed and split
        Assert.Single(o.Transform.Children, c => c.Name == "origin");
        Assert.Equal(path.pathVec3[0], o.Find("origin").Transform.Position);
    }
}
