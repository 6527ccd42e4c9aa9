using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

public struct DrawVertex
{
    public Vector3 Position;
    /// <summary>Texture coordinate, (0, 0) at the texture's bottom-left.</summary>
    public Vector2 Uv;
    public Color32 Color;

    public DrawVertex(Vector3 position, Vector2 uv, Color32 color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>What an item does to the stencil buffer. Masks push before their children and pop after.</summary>
public enum StencilOp
{
    /// <summary>Leaves the stencil as it is.</summary>
    Keep,
    /// <summary>Where the stencil equals <see cref="DrawItem.StencilRef"/> − 1, raises it by one (a mask opens).</summary>
    Increment,
    /// <summary>Where the stencil equals <see cref="DrawItem.StencilRef"/>, lowers it by one (a mask closes).</summary>
    Decrement,
}

/// <summary>
/// One run of triangles with one texture and one state. A quad is four vertices (bottom-left,
/// top-left, top-right, bottom-right) and six indices, so skewed pictures need nothing special.
/// </summary>
public struct DrawItem
{
    public Texture Texture;
    public int FirstVertex, VertexCount, FirstIndex, IndexCount;
    public int SortingLayer, SortingOrder;
    /// <summary>Distance in front of the camera; farther items draw first when layer and order tie.</summary>
    public float Depth;
    /// <summary>Order of emission; the last tie-breaker, so UI draws in hierarchy order.</summary>
    public int Sequence;
    /// <summary>Mask depth the item is inside: with 0 it draws everywhere, with n only where n masks overlap.</summary>
    public int StencilRef;
    public StencilOp StencilOp;
    /// <summary>
    /// The item belongs to the sprite masks, which keep to their own bit of the stencil so that they and
    /// UI masks in the same camera do not disturb each other: an <see cref="StencilOp.Increment"/> item
    /// marks its shape, a <see cref="StencilOp.Keep"/> item with ref 1 draws only inside marked shapes.
    /// </summary>
    public bool SpriteMask;
    /// <summary>False for mask shapes that shape the stencil without showing.</summary>
    public bool ColorWrite;
    public BlendMode Blend;
    /// <summary>The component that emitted the item (for tests and debugging).</summary>
    public object Source;
}

/// <summary>
/// Everything one camera draws in one frame, sorted back to front: vertices, indices and items.
/// Built without a GPU so that tests can look at it; the backend batches consecutive items that
/// share texture and state into one draw call.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] vertices = new DrawVertex[4096];
    private int[] indices = new int[6144];
    // Room for a busy frame from the start: culling lets the count rise as a camera travels, and every growth allocates.
    private readonly List<DrawItem> items = new(512);
    private int vertexCount, indexCount, sequence;

    /// <summary>The camera this list was built for; null for the overlay of screen-space canvases.</summary>
    public Camera Camera { get; internal set; }
    /// <summary>World (or canvas pixel) to clip space, row vectors (v * M).</summary>
    public Matrix4x4 ViewProjection { get; set; } = Matrix4x4.Identity;
    /// <summary>Where to draw; null draws to the window.</summary>
    public RenderTarget Target { get; set; }
    /// <summary>Viewport in target pixels (x, y from the bottom-left).</summary>
    public Rect Viewport { get; set; }
    public bool ClearColor { get; set; }
    public Color Background { get; set; }
    /// <summary>Clears depth and stencil before drawing (every camera does; the overlay too).</summary>
    public bool ClearStencil { get; set; } = true;

    public DrawVertex[] Vertices => vertices;
    public int VertexCount => vertexCount;
    public int[] Indices => indices;
    public int IndexCount => indexCount;
    public IReadOnlyList<DrawItem> Items => items;

    // Current state applied to every item added.
    internal int CurrentLayer, CurrentOrder, CurrentStencil;
    internal bool CurrentSpriteMask;
    internal float CurrentDepth;

    public void Clear()
    {
        vertexCount = indexCount = sequence = 0;
        items.Clear();
        CurrentLayer = CurrentOrder = CurrentStencil = 0;
        CurrentSpriteMask = false;
        CurrentDepth = 0;
        Target = null;
        ClearColor = false;
        ClearStencil = true;
    }

    private void EnsureVertices(int n)
    {
        if (vertexCount + n <= vertices.Length) return;
        Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + n));
    }

    private void EnsureIndices(int n)
    {
        if (indexCount + n <= indices.Length) return;
        Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + n));
    }

    /// <summary>Adds a quad by its four corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Texture texture, in Vector3 bl, in Vector3 tl, in Vector3 tr, in Vector3 br,
        Vector4 uv, Color32 color, object source = null, StencilOp op = StencilOp.Keep, bool colorWrite = true,
        BlendMode blend = BlendMode.Alpha)
    {
        EnsureVertices(4);
        EnsureIndices(6);
        int v = vertexCount;
        vertices[v] = new DrawVertex(bl, new Vector2(uv.X, uv.Y), color);
        vertices[v + 1] = new DrawVertex(tl, new Vector2(uv.X, uv.W), color);
        vertices[v + 2] = new DrawVertex(tr, new Vector2(uv.Z, uv.W), color);
        vertices[v + 3] = new DrawVertex(br, new Vector2(uv.Z, uv.Y), color);
        vertexCount += 4;
        int i = indexCount;
        indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
        indices[i + 3] = v + 2; indices[i + 4] = v + 3; indices[i + 5] = v;
        indexCount += 6;
        Push(texture, v, 4, i, 6, source, op, colorWrite, blend);
    }

    /// <summary>Starts a mesh: returns the index of the first vertex, which triangle indices are relative to.</summary>
    public int BeginMesh(int vertexCapacity, int indexCapacity)
    {
        EnsureVertices(vertexCapacity);
        EnsureIndices(indexCapacity);
        meshFirstVertex = vertexCount;
        meshFirstIndex = indexCount;
        return vertexCount;
    }

    private int meshFirstVertex, meshFirstIndex;

    public void AddVertex(in DrawVertex v)
    {
        EnsureVertices(1);
        vertices[vertexCount++] = v;
    }

    /// <summary>Room for <paramref name="n"/> more vertices of the mesh, to be written in place.</summary>
    internal Span<DrawVertex> AppendVertices(int n)
    {
        EnsureVertices(n);
        var span = vertices.AsSpan(vertexCount, n);
        vertexCount += n;
        return span;
    }

    /// <summary>Adds triangles (three indices each) of vertices counted from the mesh's first vertex, each moved by <paramref name="shift"/>.</summary>
    internal void AppendTriangles(ReadOnlySpan<int> triangles, int shift = 0)
    {
        EnsureIndices(triangles.Length);
        var dst = indices.AsSpan(indexCount, triangles.Length);
        int first = meshFirstVertex + shift;
        for (int i = 0; i < triangles.Length; i++) dst[i] = first + triangles[i];
        indexCount += triangles.Length;
    }

    /// <summary>Adds a triangle of vertices counted from the mesh's first vertex.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        EnsureIndices(3);
        indices[indexCount++] = meshFirstVertex + a;
        indices[indexCount++] = meshFirstVertex + b;
        indices[indexCount++] = meshFirstVertex + c;
    }

    /// <summary>Ends the mesh begun with <see cref="BeginMesh"/> as one item.</summary>
    public void EndMesh(Texture texture, object source = null, StencilOp op = StencilOp.Keep, bool colorWrite = true,
        BlendMode blend = BlendMode.Alpha)
    {
        int vc = vertexCount - meshFirstVertex, ic = indexCount - meshFirstIndex;
        if (ic == 0) { vertexCount = meshFirstVertex; return; }
        Push(texture, meshFirstVertex, vc, meshFirstIndex, ic, source, op, colorWrite, blend);
    }

    private void Push(Texture texture, int fv, int vc, int fi, int ic, object source, StencilOp op, bool colorWrite, BlendMode blend)
    {
        items.Add(new DrawItem
        {
            Texture = texture ?? Texture.White,
            FirstVertex = fv, VertexCount = vc, FirstIndex = fi, IndexCount = ic,
            SortingLayer = CurrentLayer, SortingOrder = CurrentOrder, Depth = CurrentDepth,
            Sequence = sequence++, StencilRef = op == StencilOp.Increment ? CurrentStencil + 1 : CurrentStencil,
            StencilOp = op, SpriteMask = CurrentSpriteMask, ColorWrite = colorWrite, Blend = blend, Source = source,
        });
    }

    private SortKey[] keys = Array.Empty<SortKey>();
    private DrawItem[] scratch = Array.Empty<DrawItem>();
    private int[] order = Array.Empty<int>();

    private struct SortKey : IComparable<SortKey>
    {
        public int Layer, Order, Sequence;
        public float Depth;

        public int CompareTo(SortKey b)
        {
            int c = Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Depth.CompareTo(Depth);
            return c != 0 ? c : Sequence.CompareTo(b.Sequence);
        }
    }

    /// <summary>Sorts back to front: sorting layer, order in layer, farther first, then emission order.</summary>
    public void Sort()
    {
        int n = items.Count;
        bool sorted = true;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 1; i < n && sorted; i++) sorted = Compare(span[i - 1], span[i]) <= 0;
        if (sorted) return;
        // Sorting small keys and moving each item once is much cheaper than sorting the items themselves.
        if (keys.Length < n)
        {
            // Grown by doubling: a list whose length creeps up frame by frame would otherwise allocate every frame.
            int size = Math.Max(n, keys.Length * 2);
            keys = new SortKey[size]; scratch = new DrawItem[size]; order = new int[size];
        }
        var index = order;
        for (int i = 0; i < n; i++)
        {
            var it = items[i];
            keys[i] = new SortKey { Layer = it.SortingLayer, Order = it.SortingOrder, Depth = it.Depth, Sequence = it.Sequence };
            index[i] = i;
            scratch[i] = it;
        }
        Array.Sort(keys, index, 0, n);
        for (int i = 0; i < n; i++) items[i] = scratch[index[i]];
    }

    private static int Compare(in DrawItem a, in DrawItem b)
    {
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth);
        if (c != 0) return c;
        return a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>The four corners of a quad item (bottom-left, top-left, top-right, bottom-right).</summary>
    public Vector3[] Corners(int itemIndex)
    {
        var it = items[itemIndex];
        var c = new Vector3[Math.Min(4, it.VertexCount)];
        for (int i = 0; i < c.Length; i++) c[i] = vertices[it.FirstVertex + i].Position;
        return c;
    }

    public DrawVertex Vertex(int itemIndex, int corner) => vertices[items[itemIndex].FirstVertex + corner];

    /// <summary>Items emitted by a component, in draw order.</summary>
    /// <summary>Draws the items from <paramref name="from"/> on with swapped pictures.</summary>
    internal void SwapTextures(int from, Func<Texture, Texture> swap)
    {
        for (int i = from; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Texture == null) continue;
            item.Texture = swap(item.Texture) ?? item.Texture;
            items[i] = item;
        }
    }

    public IEnumerable<DrawItem> ItemsFrom(object source) => items.Where(i => ReferenceEquals(i.Source, source));

    /// <summary>How many draw calls the backend needs: runs of items that share texture and state.</summary>
    public int CountBatches()
    {
        int n = 0;
        for (int i = 0; i < items.Count; i++)
            if (i == 0 || !SameBatch(items[i - 1], items[i])) n++;
        return n;
    }

    /// <summary>Backend surface: whether two neighbouring items can go out in one draw call (same texture, stencil, blend and colour writes).</summary>
    public static bool SameBatch(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.Texture, b.Texture) && a.StencilRef == b.StencilRef && a.StencilOp == b.StencilOp && a.SpriteMask == b.SpriteMask &&
        a.ColorWrite == b.ColorWrite && a.Blend == b.Blend;
}
