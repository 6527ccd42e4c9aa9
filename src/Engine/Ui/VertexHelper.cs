using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Ui;

public struct UIVertex
{
    /// <summary>In the graphic's local units (around its pivot).</summary>
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv) { Position = position; Color = color; Uv = uv; }
}

/// <summary>The mesh a graphic builds: vertices in its local units and triangles over them.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;
    public int CurrentIndexCount => indices.Count;
    public IReadOnlyList<UIVertex> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;
    internal ReadOnlySpan<UIVertex> VertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
    internal ReadOnlySpan<int> IndexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices);

    public void Clear() { vertices.Clear(); indices.Clear(); }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => vertices.Add(new UIVertex(position, color, uv));
    public void AddVert(UIVertex v) => vertices.Add(v);

    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    /// <summary>Adds four corners (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex bl, UIVertex tl, UIVertex tr, UIVertex br)
    {
        int s = vertices.Count;
        vertices.Add(bl); vertices.Add(tl); vertices.Add(tr); vertices.Add(br);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with a texture rectangle (min u, min v, max u, max v).</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector4 uv, Color32 color)
    {
        AddUIVertexQuad(
            new UIVertex(new Vector3(min.X, min.Y, 0), color, new Vector2(uv.X, uv.Y)),
            new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uv.X, uv.W)),
            new UIVertex(new Vector3(max.X, max.Y, 0), color, new Vector2(uv.Z, uv.W)),
            new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uv.Z, uv.Y)));
    }

    public UIVertex GetVertex(int i) => vertices[i];
    public void SetVertex(int i, UIVertex v) => vertices[i] = v;
}
