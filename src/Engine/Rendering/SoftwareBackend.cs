/*
 * Rasterises draw lists straight into a texture's pixel array. RenderNow draws one list into its
 * own target, while DrawFrame runs a frame's lists in the order given and sends those without a
 * target to a new screen texture; both end in Draw. Draw clears the viewport, then passes each
 * index triple to Triangle, which projects it with ToPixels, finds covered pixels with Edge, and
 * tests, samples and blends each one. Stencil values belong to the backend instance and last
 * between Draw calls until a list clears them or the target is released.
 */
using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// Draws draw lists on the CPU, without a GPU: cameras rendered into targets outside the window
/// (the robot's picture) still hold what they see, and headless runs can take screenshots. Nearest
/// texel sampling, straight-alpha blending and an 8-bit stencil, as the GPU backend does.
/// </summary>
public sealed class SoftwareBackend : IRenderBackend
{
    /// <summary>
    /// One byte per pixel, indexed y * w + x with y counted upwards, unlike the pixel array, whose
    /// top row comes first. An entry holds its texture until Release removes it.
    /// </summary>
    private readonly Dictionary<Texture, byte[]> stencils = new();

    /// <summary>
    /// A list without a target, such as the overlay's, draws nothing here; only DrawFrame gives it
    /// a texture.
    /// </summary>
    public void RenderNow(DrawList list)
    {
        if (list.Target == null || list.Target.Released) return;
        Draw(list, list.Target);
    }

    /// <summary>
    /// Nothing to copy, because Triangle writes into the target's Pixels directly.
    /// </summary>
    public void ReadPixels(RenderTarget target) { }
    public void Release(RenderTarget target) => stencils.Remove(target);

    /// <summary>Draws a whole frame into a new texture of the window's size (a screenshot without a window).</summary>
    public static Texture DrawFrame(IReadOnlyList<DrawList> lists, int width, int height, Color background)
    {
        var screen = new Texture(Math.Max(1, width), Math.Max(1, height)) { Name = "screen" };
        screen.Fill(background);
        var backend = new SoftwareBackend();
        foreach (var list in lists)
        {
            // List order matters: a target drawn earlier can be sampled by a later list in the
            // same frame.
            if (list.Target != null) { if (!list.Target.Released) backend.Draw(list, list.Target); }
            else backend.Draw(list, screen);
        }
        return screen;
    }

    /// <summary>Draws one list into a texture's pixels.</summary>
    public void Draw(DrawList list, Texture target)
    {
        int w = target.Width, h = target.Height;
        // A missing buffer, or one whose length no longer fits the texture, is replaced by a
        // zeroed one.
        if (!stencils.TryGetValue(target, out var stencil) || stencil.Length != w * h) stencils[target] = stencil = new byte[w * h];
        var vp = list.Viewport;
        // Only the clip box is clamped, with x1 and y1 exclusive; the projection keeps the full
        // viewport, so a view hanging over the edge is cropped, not squeezed. X = -10 with width
        // 100 gives columns 0 to 89.
        int x0 = Math.Clamp((int)MathF.Round(vp.X), 0, w), y0 = Math.Clamp((int)MathF.Round(vp.Y), 0, h);
        int x1 = Math.Clamp((int)MathF.Round(vp.XMax), 0, w), y1 = Math.Clamp((int)MathF.Round(vp.YMax), 0, h);
        if (list.ClearColor || list.ClearStencil)
        {
            Color32 bg = list.Background;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    if (list.ClearColor) target.SetPixel(x, y, bg);
                    stencil[y * w + x] = 0;
                }
        }
        var m = list.ViewProjection;
        var verts = list.Vertices;
        var idx = list.Indices;
        // Items are painted in list order, with no depth test. An incomplete last triple is
        // dropped: 7 indices give two triangles.
        foreach (var it in list.Items)
            for (int k = it.FirstIndex; k + 2 < it.FirstIndex + it.IndexCount; k += 3)
                Triangle(target, stencil, it, verts[idx[k]], verts[idx[k + 1]], verts[idx[k + 2]], m, vp, x0, y0, x1, y1);
        target.Apply();
    }

    /// <summary>
    /// Maps clip space -1..1 onto the viewport with y upwards: with X = 0 and Width = 200, a
    /// divided x of 0.5 lands on 150. Depth is discarded.
    /// </summary>
    private static Vector2 ToPixels(in DrawVertex v, in Matrix4x4 m, Rect vp)
    {
        var c = Vector4.Transform(new Vector4(v.Position, 1), m);
        float iw = c.W == 0 ? 1 : 1 / c.W;
        return new Vector2(vp.X + (c.X * iw * 0.5f + 0.5f) * vp.Width, vp.Y + (c.Y * iw * 0.5f + 0.5f) * vp.Height);
    }

    private static void Triangle(Texture target, byte[] stencil, in DrawItem it, in DrawVertex a, in DrawVertex b, in DrawVertex c,
        in Matrix4x4 m, Rect vp, int cx0, int cy0, int cx1, int cy1)
    {
        var pa = ToPixels(a, m, vp); var pb = ToPixels(b, m, vp); var pc = ToPixels(c, m, vp);
        // Twice the signed area. Dividing the edge values by it makes inside weights positive for
        // either winding, so back faces are drawn too; near-zero areas are skipped to avoid that
        // division.
        float area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-8f) return;
        int minX = Math.Max(cx0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int maxX = Math.Min(cx1 - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int minY = Math.Max(cy0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int maxY = Math.Min(cy1 - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        var tex = it.Texture ?? Texture.White;
        int tw = tex.Width, th = tex.Height;
        var tp = tex.Pixels;
        var px = target.Pixels;
        int w = target.Width, h = target.Height;
        Color ca = a.Color, cb = b.Color, cc = c.Color;
        // An item with reference 0 and operation Keep ignores the stencil altogether.
        bool stencilTest = it.StencilRef > 0 || it.StencilOp != StencilOp.Keep;
        // UI masks count nesting in the low seven bits; sprite masks mark the top bit.
        int readMask = it.SpriteMask ? SpriteBit : UiBits;
        // A nested UI mask passes only where its parent level stands: reference 2 with Increment
        // needs a count of 1 and leaves 2. Ordinary items need the count to equal their own
        // reference.
        int reference = it.SpriteMask ? (it.StencilOp == StencilOp.Increment ? 0 : SpriteBit)
            : it.StencilOp == StencilOp.Increment ? it.StencilRef - 1 : it.StencilRef;
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                // Just off the pixel centre, so a pixel on the edge two triangles share is drawn once.
                var p = new Vector2(x + 0.5001f, y + 0.50013f);
                // Weights of corners a, b and c, each taken from the opposite edge; they sum to 1,
                // and a negative one means the point is outside.
                float w0 = Edge(pb, pc, p) / area, w1 = Edge(pc, pa, p) / area, w2 = Edge(pa, pb, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                int si = y * w + x;
                if (stencilTest && (stencil[si] & readMask) != reference && !(it.SpriteMask && it.StencilOp == StencilOp.Increment)) continue;
                float u = a.Uv.X * w0 + b.Uv.X * w1 + c.Uv.X * w2;
                float v = a.Uv.Y * w0 + b.Uv.Y * w1 + c.Uv.Y * w2;
                int tx = Wrap((int)MathF.Floor(u * tw), tw, tex.WrapMode);
                int ty = Wrap((int)MathF.Floor(v * th), th, tex.WrapMode);
                // v runs upwards but rows are stored top first, so ty = 0 reads the last row; each
                // pixel takes four bytes.
                int ti = ((th - 1 - ty) * tw + tx) * 4;
                float sr = tp[ti] / 255f * (ca.R * w0 + cb.R * w1 + cc.R * w2);
                float sg = tp[ti + 1] / 255f * (ca.G * w0 + cb.G * w1 + cc.G * w2);
                float sb = tp[ti + 2] / 255f * (ca.B * w0 + cb.B * w1 + cc.B * w2);
                float sa = tp[ti + 3] / 255f * (ca.A * w0 + cb.A * w1 + cc.A * w2);
                if (it.StencilOp != StencilOp.Keep)
                {
                    // Mask shapes count only where they are visible, as the GPU's alpha test does.
                    if (sa <= 8f / 255f) continue;
                    if (it.SpriteMask) stencil[si] |= SpriteBit;
                    else stencil[si] = (byte)((stencil[si] & SpriteBit) | ((stencil[si] + (it.StencilOp == StencilOp.Increment ? 1 : -1)) & UiBits));
                }
                // Comes after the stencil write, so a mask with ColorWrite off still marks its
                // shape.
                if (!it.ColorWrite || sa <= 0) continue;
                int di = ((h - 1 - y) * w + x) * 4;
                float dr = px[di] / 255f, dg = px[di + 1] / 255f, db = px[di + 2] / 255f, da = px[di + 3] / 255f;
                if (it.Blend == BlendMode.Additive)
                {
                    dr += sr * sa; dg += sg * sa; db += sb * sa; da += sa;
                }
                else
                {
                    dr = sr * sa + dr * (1 - sa); dg = sg * sa + dg * (1 - sa); db = sb * sa + db * (1 - sa);
                    da = sa + da * (1 - sa);
                }
                px[di] = ToByte(dr); px[di + 1] = ToByte(dg); px[di + 2] = ToByte(db); px[di + 3] = ToByte(da);
            }
    }

    private const int SpriteBit = 0x80, UiBits = 0x7F;

    /// <summary>
    /// The second modulo is needed because % keeps the sign: with n = 4, -1 repeats to 3, while
    /// clamping gives 0.
    /// </summary>
    private static int Wrap(int i, int n, WrapMode mode) =>
        mode == WrapMode.Repeat ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);

    /// <summary>
    /// Clamping here catches sums above 1 from additive blending.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>
    /// Cross product, positive when p lies left of the line from a to b: (0,0), (4,0), (0,4) gives
    /// 16.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
