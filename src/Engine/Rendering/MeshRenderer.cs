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

    // A long mesh (a terrain strip the length of a level) is cut into runs of triangles, each with the
    // world box around its vertices, so a camera takes only the runs it can see.
    internal const int ChunkTriangles = 64;
    private struct Chunk
    {
        public int FirstIndex, IndexCount, FirstVertex, LastVertex;
        public Rect Box;
    }
    private Chunk[] chunks = Array.Empty<Chunk>();
    private int chunkCount;
    private Rect worldBox;

    /// <summary>How many of the mesh's vertices the last emit put into the draw list (for tests).</summary>
    internal int LastEmittedVertices { get; private set; }

    private bool EnsureWorldCopy()
    {
        var mesh = Mesh;
        if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return false;
        var tint = Tint(Color);
        var m = Transform.LocalToWorldMatrix;
        var uvScale = Material?.TextureScale ?? Vector2.One;
        var uvOffset = Material?.TextureOffset ?? Vector2.Zero;
        if (!ReferenceEquals(madeFromVertices, mesh.Vertices) || !ReferenceEquals(madeFromUv, mesh.Uv) ||
            !ReferenceEquals(madeFromColors, mesh.Colors) || !ReferenceEquals(madeFromTriangles, mesh.Triangles) ||
            madeWith != m || madeTint != tint || madeUvScale != uvScale || madeUvOffset != uvOffset)
            MakeWorldCopy(mesh, m, tint, uvScale, uvOffset);
        return triangleCount > 0;
    }

    internal override bool CullBounds(out Rect bounds)
    {
        bool any = EnsureWorldCopy();
        bounds = worldBox;
        return any;
    }

    protected internal override void Emit(DrawList list, Camera camera)
    {
        LastEmittedVertices = 0;
        if (!EnsureWorldCopy()) return;
        var texture = TextureOr(Texture);
        var blend = Material?.Blend ?? BlendMode.Alpha;
        var view = RenderPipeline.CullView;
        if (view is not { } v || chunkCount <= 1)
        {
            EmitRun(list, 0, chunkCount - 1, texture, blend);
            return;
        }
        // Neighbouring runs the camera sees go out as one piece; draw order within the mesh is kept.
        int first = -1;
        for (int i = 0; i < chunkCount; i++)
        {
            bool seen = chunks[i].Box.Overlaps(v);
            if (seen && first < 0) first = i;
            if (!seen && first >= 0) { EmitRun(list, first, i - 1, texture, blend); first = -1; }
        }
        if (first >= 0) EmitRun(list, first, chunkCount - 1, texture, blend);
    }

    private void EmitRun(DrawList list, int from, int to, Texture texture, BlendMode blend)
    {
        int v0 = int.MaxValue, v1 = -1;
        for (int i = from; i <= to; i++) { v0 = Math.Min(v0, chunks[i].FirstVertex); v1 = Math.Max(v1, chunks[i].LastVertex); }
        int vertexCount = v1 - v0 + 1;
        int i0 = chunks[from].FirstIndex, i1 = chunks[to].FirstIndex + chunks[to].IndexCount;
        list.BeginMesh(vertexCount, i1 - i0);
        worldVertices.AsSpan(v0, vertexCount).CopyTo(list.AppendVertices(vertexCount));
        list.AppendTriangles(validTriangles.AsSpan(i0, i1 - i0), -v0);
        list.EndMesh(texture, this, blend: blend);
        LastEmittedVertices += vertexCount;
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
        MakeChunks();
        madeFromVertices = verts; madeFromUv = mesh.Uv; madeFromColors = mesh.Colors; madeFromTriangles = tris;
        madeWith = m; madeTint = tint; madeUvScale = uvScale; madeUvOffset = uvOffset;
    }

    private void MakeChunks()
    {
        int per = ChunkTriangles * 3;
        int count = (triangleCount + per - 1) / per;
        if (chunks.Length < count) chunks = new Chunk[count];
        chunkCount = count;
        float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
        for (int k = 0; k < count; k++)
        {
            int start = k * per, end = Math.Min(triangleCount, start + per);
            int v0 = int.MaxValue, v1 = -1;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = start; i < end; i++)
            {
                int vi = validTriangles[i];
                if (vi < v0) v0 = vi;
                if (vi > v1) v1 = vi;
                var p = worldVertices[vi].Position;
                if (p.X < x0) x0 = p.X;
                if (p.X > x1) x1 = p.X;
                if (p.Y < y0) y0 = p.Y;
                if (p.Y > y1) y1 = p.Y;
            }
            chunks[k] = new Chunk { FirstIndex = start, IndexCount = end - start, FirstVertex = v0, LastVertex = v1, Box = Rect.MinMax(x0, y0, x1, y1) };
            bx0 = Math.Min(bx0, x0); by0 = Math.Min(by0, y0); bx1 = Math.Max(bx1, x1); by1 = Math.Max(by1, y1);
        }
        worldBox = count > 0 ? Rect.MinMax(bx0, by0, bx1, by1) : default;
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
