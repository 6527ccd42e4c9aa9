using System.Numerics;

namespace Zibworks.Engine.Paths;

/// <summary>Triangles in an object's local coordinates: positions, texture coordinates and indices.</summary>
public sealed class MeshData
{
    public List<Vector3> Positions = new();
    public List<Vector2> Uvs = new();
    public List<int> Indices = new();

    public int TriangleCount => Indices.Count / 3;
}

/// <summary>
/// Turns a terrain outline into a filled ground below it and an edge strip along it (grass, sand,
/// snow). Outlines run in either direction; the ground is always below.
/// </summary>
public static class TerrainMesh
{
    /// <summary>
    /// The ground between the outline and the line y = <paramref name="bottom"/>. UVs are world-like:
    /// one texture repeat per <paramref name="uvScale"/> units.
    /// </summary>
    public static MeshData BuildFill(IReadOnlyList<Vector2> outline, float bottom, float uvScale = 8f)
    {
        var mesh = new MeshData();
        if (outline == null || outline.Count < 2) return mesh;
        for (int i = 0; i < outline.Count; i++)
        {
            var top = outline[i];
            var low = new Vector2(top.X, Math.Min(bottom, top.Y));
            mesh.Positions.Add(new Vector3(top, 0f));
            mesh.Positions.Add(new Vector3(low, 0f));
            mesh.Uvs.Add(top / uvScale);
            mesh.Uvs.Add(low / uvScale);
            if (i == 0) continue;
            int a = (i - 1) * 2, b = a + 1, c = i * 2, d = c + 1;
            mesh.Indices.AddRange(new[] { a, c, b, b, c, d });
        }
        return mesh;
    }

    /// <summary>
    /// A strip following the outline: <paramref name="above"/> units over it and <paramref name="below"/>
    /// units under it, measured along the outline's normal. V runs 0 at the top to 1 at the bottom; U
    /// counts length along the outline divided by <paramref name="uvLength"/>.
    /// </summary>
    public static MeshData BuildEdge(IReadOnlyList<Vector2> outline, float above, float below, float uvLength = 4f)
    {
        var mesh = new MeshData();
        if (outline == null || outline.Count < 2) return mesh;
        // Outlines may be authored right-to-left; the up side of the normal must still point up.
        bool leftToRight = outline[^1].X >= outline[0].X;
        float u = 0f;
        for (int i = 0; i < outline.Count; i++)
        {
            var prev = outline[Math.Max(0, i - 1)];
            var next = outline[Math.Min(outline.Count - 1, i + 1)];
            var dir = next - prev;
            if (dir.LengthSquared() < 1e-12f) dir = Vector2.UnitX;
            dir = Vector2.Normalize(dir);
            var normal = new Vector2(-dir.Y, dir.X);
            if (!leftToRight) normal = -normal;
            if (i > 0) u += Vector2.Distance(outline[i], outline[i - 1]) / uvLength;
            mesh.Positions.Add(new Vector3(outline[i] + normal * above, 0f));
            mesh.Positions.Add(new Vector3(outline[i] - normal * below, 0f));
            mesh.Uvs.Add(new Vector2(u, 0f));
            mesh.Uvs.Add(new Vector2(u, 1f));
            if (i == 0) continue;
            int a = (i - 1) * 2, b = a + 1, c = i * 2, d = c + 1;
            mesh.Indices.AddRange(new[] { a, c, b, b, c, d });
        }
        return mesh;
    }
}
