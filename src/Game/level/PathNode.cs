using Zibworks.Engine.Paths;

namespace Zibworks.Game;

/// <summary>
/// A path the robot drives along: a polyline in world coordinates, fraction 0 at its first point, and
/// the records of what happens where along it. The object carries the tag "path".
/// </summary>
public class PathNode : Component
{
    public const string PathTag = "path";
    public const string OriginName = "origin";
    public const float GenerateSplitDistance = 0.5f;

    public List<Vector3> pathVec3 = new();
    public float ZLayerOffset = -2f;
    /// <summary>The points run against the level's direction of travel. Only route-joining consumers care.</summary>
    public bool ReversedPath;
    /// <summary>Authoring only: the outline the polyline is made from.</summary>
    public TerrainPath Terrain;
    public List<PointData> pointData = new();
    public List<CollectibleData> collectibleData = new();
    public List<DecisionData> decisionData = new();
    public List<ObstacleData> obstacleData = new();

    /// <summary>
    /// Rebuilds <see cref="pathVec3"/> from the terrain outline. Authoring only: the outline's last
    /// vertex becomes fraction 0, and a child "origin" marks it.
    /// </summary>
    public void GeneratePath()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, ZLayerOffset);
        SceneObject.Tag = PathTag;
        if (Terrain == null)
        {
            Engine.Platform.Log.Warning("Path has no terrain to generate from: " + SceneObject.Path);
            return;
        }
        Terrain.SplitDistance = GenerateSplitDistance;
        var t = Terrain.Transform;
        var matrix = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) *
                     Matrix4x4.CreateTranslation(t.Position);
        pathVec3 = Terrain.GetFinalVertices().Select(v => Vector3.Transform(new Vector3(v, 0f), matrix)).ToList();
        pathVec3.Reverse();

        var old = SceneObject.Find(OriginName);
        if (old != null) SceneObject.DestroyImmediate(old);
        var origin = new SceneObject(OriginName, Transform);
        if (pathVec3.Count > 0) origin.Transform.Position = pathVec3[0];
    }

    /// <summary>The world position at a fraction of the path's length (straight segments between points).</summary>
    public Vector3 PointAtPercentage(float fraction)
    {
        if (pathVec3.Count == 0) return Transform.Position;
        float total = PathUtils.CalculateLength(pathVec3);
        float target = Math.Clamp(fraction, 0f, 1f) * total;
        for (int i = 1; i < pathVec3.Count; i++)
        {
            float seg = Vector2.Distance(pathVec3[i].XY(), pathVec3[i - 1].XY());
            if (target <= seg && seg > 0f) return Vector3.Lerp(pathVec3[i - 1], pathVec3[i], target / seg);
            target -= seg;
        }
        return pathVec3[^1];
    }
}
