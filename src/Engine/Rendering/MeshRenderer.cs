using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions (object space), texture coordinates and colours. To change a mesh,
/// give it new arrays: a renderer keeps the mesh's world-space copy until an array or its transform changes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    /// <summary>Texture coordinates, one per vertex; missing ones read as (0, 0).</summary>
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    /// <summary>Vertex colours; missing ones read as white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();

    public void Clear()
    {
        Vertices = Array.Empty<Vector3>(); Uv = Array.Empty<Vector2>();
        Colors = Array.Empty<Color>(); Triangles = Array.Empty<int>();
    }

    public Rect Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var v in Vertices) { min = Vector2.Min(min, v.XY()); max = Vector2.Max(max, v.XY()); }
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }
}

/// <summary>Draws a mesh (terrain strips and fills) with a texture, tinted by <see cref="Color"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh Mesh { get; set; }
    public Texture Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    // The mesh in world space as last emitted, and what it was made from: a terrain that does not move
    // is copied into the draw list each frame instead of being transformed vertex by vertex again.
    private DrawVertex[] worldVertices = Array.Empty<DrawVertex>();
    private int[] validTriangles = Array.Empty<int>();
    private int worldCount, triangleCount;
    private Vector3[] madeFromVertices;
    private Vector2[] madeFromUv;
    private Color[] madeFromColors;
    private int[] madeFromTriangles;
    private Matrix4x4 madeWith;
    private Color madeTint;
    private Vector2 madeUvScale, madeUvOffset;

    /// <summary>How often the world-space copy was made again (for tests: a mesh standing still is made once).</summary>
    internal int Rebuilds { get; private set; }

    protected internal override void Emit(DrawList list, Camera camera)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return;
        var tint = Tint(Color);
        var m = Transform.LocalToWorldMatrix;
        var uvScale = Material?.TextureScale ?? Vector2.One;
        var uvOffset = Material?.TextureOffset ?? Vector2.Zero;
        if (!ReferenceEquals(madeFromVertices, mesh.Vertices) || !ReferenceEquals(madeFromUv, mesh.Uv) ||
            !ReferenceEquals(madeFromColors, mesh.Colors) || !ReferenceEquals(madeFromTriangles, mesh.Triangles) ||
            madeWith != m || madeTint != tint || madeUvScale != uvScale || madeUvOffset != uvOffset)
            MakeWorldCopy(mesh, m, tint, uvScale, uvOffset);
        list.BeginMesh(worldCount, triangleCount);
        worldVertices.AsSpan(0, worldCount).CopyTo(list.AppendVertices(worldCount));
        list.AppendTriangles(validTriangles.AsSpan(0, triangleCount));
        list.EndMesh(TextureOr(Texture), this, blend: Material?.Blend ?? BlendMode.Alpha);
    }

    private void MakeWorldCopy(Mesh mesh, in Matrix4x4 m, Color tint, Vector2 uvScale, Vector2 uvOffset)
    {
        Rebuilds++;
        var verts = mesh.Vertices;
        if (worldVertices.Length < verts.Length) worldVertices = new DrawVertex[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var uv = (i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero) * uvScale + uvOffset;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] * tint : tint;
            worldVertices[i] = new DrawVertex(Vector3.Transform(verts[i], m), uv, c);
        }
        worldCount = verts.Length;
        var tris = mesh.Triangles;
        if (validTriangles.Length < tris.Length) validTriangles = new int[tris.Length];
        int n = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            validTriangles[n++] = a; validTriangles[n++] = b; validTriangles[n++] = c;
        }
        triangleCount = n;
        madeFromVertices = verts; madeFromUv = mesh.Uv; madeFromColors = mesh.Colors; madeFromTriangles = tris;
        madeWith = m; madeTint = tint; madeUvScale = uvScale; madeUvOffset = uvOffset;
    }

    public override Rect Bounds
    {
        get
        {
            if (Mesh == null || Mesh.Vertices.Length == 0) return new Rect(Transform.Position.XY(), Vector2.Zero);
            var m = Transform.LocalToWorldMatrix;
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var v in Mesh.Vertices)
            {
                var p = Vector3.Transform(v, m).XY();
                min = Vector2.Min(min, p); max = Vector2.Max(max, p);
            }
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }
}
