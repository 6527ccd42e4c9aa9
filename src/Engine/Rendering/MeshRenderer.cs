using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>Triangles with per-vertex positions (object space), texture coordinates and colours.</summary>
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

    protected internal override void Emit(DrawList list, Camera camera)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return;
        var tint = Tint(Color);
        var m = Transform.LocalToWorldMatrix;
        var verts = mesh.Vertices;
        var uvScale = Material?.TextureScale ?? Vector2.One;
        var uvOffset = Material?.TextureOffset ?? Vector2.Zero;
        list.BeginMesh(verts.Length, mesh.Triangles.Length);
        for (int i = 0; i < verts.Length; i++)
        {
            var uv = (i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero) * uvScale + uvOffset;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] * tint : tint;
            list.AddVertex(new DrawVertex(Vector3.Transform(verts[i], m), uv, c));
        }
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            list.AddTriangle(a, b, c);
        }
        list.EndMesh(TextureOr(Texture), this, blend: Material?.Blend ?? BlendMode.Alpha);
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
