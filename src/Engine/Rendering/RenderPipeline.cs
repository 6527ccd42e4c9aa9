using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// Builds the frame's draw lists: one per enabled camera in depth order (those with a render target
/// first), then one for the screen-space overlay canvases. The window's backend draws them; headless tests inspect them.
/// </summary>
public static class RenderPipeline
{
    private static readonly List<DrawList> pool = new();
    private static readonly List<DrawList> frame = new();
    private static readonly DrawList overlay = new();
    private static readonly List<ICanvasDrawable> canvases = new();
    private static readonly List<ICanvasDrawable> overlayCanvases = new();
    private static readonly List<Camera> frameCameras = new();

    /// <summary>The lists of the last <see cref="BuildFrame"/>, in drawing order.</summary>
    public static IReadOnlyList<DrawList> LastFrame => frame;

    /// <summary>Background of the window where no camera clears it.</summary>
    public static Color WindowBackground { get; set; } = Color.Black;

    /// <summary>A canvas takes part in drawing while enabled; overlays are drawn in the order they joined.</summary>
    public static void AddCanvas(ICanvasDrawable canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    public static void RemoveCanvas(ICanvasDrawable canvas) => canvases.Remove(canvas);

    public static IReadOnlyList<DrawList> BuildFrame()
    {
        frame.Clear();
        // Cameras that draw into targets go first, so the window's cameras can show what they drew this frame.
        var cameras = frameCameras;
        Camera.CollectDrawingOrder(cameras);
        for (int i = 0; i < cameras.Count; i++)
        {
            if (pool.Count <= i) pool.Add(new DrawList());
            var list = pool[i];
            BuildCamera(cameras[i], list);
            frame.Add(list);
        }
        BuildOverlay(overlay);
        frame.Add(overlay);
        return frame;
    }

    /// <summary>The list of the last frame drawn by that camera (null: the overlay).</summary>
    public static DrawList ListOf(Camera camera) => frame.FirstOrDefault(l => l.Camera == camera);

    /// <summary>
    /// While set, only this object and what lies under it are drawn (a picture of one figure without
    /// what stands behind it); canvases above it still lay it out but draw none of their own graphics.
    /// </summary>
    internal static Transform Only { get; private set; }

    /// <summary>Builds the camera's list with only <paramref name="only"/> and its descendants in it.</summary>
    public static void BuildCamera(Camera cam, DrawList list, Transform only)
    {
        Only = only;
        try { BuildCamera(cam, list); }
        finally { Only = null; }
    }

    public static void BuildCamera(Camera cam, DrawList list)
    {
        list.Clear();
        list.Camera = cam;
        list.Target = cam.TargetTexture;
        list.Viewport = cam.PixelRect;
        list.ViewProjection = cam.ViewProjection;
        list.ClearColor = cam.ClearFlags == CameraClearFlags.SolidColor;
        list.ClearStencil = cam.ClearFlags != CameraClearFlags.Nothing;
        list.Background = cam.BackgroundColor;
        var view = cam.WorldToCameraMatrix;
        CullView = ViewBox(cam);
        try
        {
            for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
            {
                var roots = SceneManager.LoadedSceneAt(s).Roots;
                for (int i = 0; i < roots.Count; i++) Walk(roots[i], cam, list, view, Only == null);
            }
        }
        finally
        {
            CullView = null;
        }
        list.Sort();
    }

    /// <summary>
    /// The world box the camera being built sees (x, y), for renderers to leave out what lies outside;
    /// null when it cannot be told (a camera turned out of the picture plane) and everything is drawn.
    /// </summary>
    internal static Rect? CullView { get; private set; }

    /// <summary>Whether culling by camera bounds is on (off only to compare with it, in tests and the bench).</summary>
    public static bool Culling { get; set; } = true;

    /// <summary>How many renderers and graphics the last camera built left out, seen by nothing of it.</summary>
    public static int LastCulled { get; private set; }

    internal static void CountCulled() => LastCulled++;

    private static Rect? ViewBox(Camera cam)
    {
        LastCulled = 0;
        if (!Culling) return null;
        // Orthographic along the camera's forward: with forward along z, what is seen does not depend on depth.
        var f = cam.Transform.Forward;
        if (MathF.Abs(f.Z) < 0.9999f) return null;
        var a = cam.ViewportToWorldPoint(new Vector3(0f, 0f, 0f));
        var b = cam.ViewportToWorldPoint(new Vector3(1f, 0f, 0f));
        var c = cam.ViewportToWorldPoint(new Vector3(0f, 1f, 0f));
        var d = cam.ViewportToWorldPoint(new Vector3(1f, 1f, 0f));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        if (!float.IsFinite(x0) || !float.IsFinite(x1) || !float.IsFinite(y0) || !float.IsFinite(y1)) return null;
        // A little room around the view: a box touching its edge is drawn.
        float m = 0.01f * Math.Max(x1 - x0, y1 - y0) + 0.01f;
        return Rect.MinMax(x0 - m, y0 - m, x1 + m, y1 + m);
    }

    private static void Walk(SceneObject o, Camera cam, DrawList list, in Matrix4x4 view, bool drawn)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        drawn |= ReferenceEquals(o.Transform, Only);
        bool seen = LayerMask.Contains(cam.CullingMask, o.Layer);
        int firstItem = list.Items.Count;
        var comps = o.components;
        var transform = o.Transform;
        byte holds = o.Holds;
        int own = (holds & SceneObject.HoldsDrawables) != 0 ? comps.Count : 0;
        for (int i = 0; i < own && i < comps.Count; i++)
        {
            var c = comps[i];
            if (ReferenceEquals(c, transform)) continue;
            if (c is Renderer r)
            {
                if (!seen || !r.Enabled || !drawn) continue;
                if (CullView is { } v && r.CullBounds(out var box) && !box.Overlaps(v)) { LastCulled++; continue; }
                float depth = Vector3.Transform(o.Transform.Position, view).Z;
                if (depth < cam.NearClipPlane || depth > cam.FarClipPlane) continue;
                list.CurrentLayer = r.SortingLayerValue;
                list.CurrentOrder = r.SortingOrder;
                list.CurrentDepth = depth;
                list.CurrentStencil = 0;
                list.CurrentSpriteMask = false;
                try { r.Emit(list, cam); }
                catch (Exception e) { Platform.Log.Exception(e, "Drawing " + o.Path); }
            }
            else if (c is ICanvasDrawable canvas && canvas.IsDrawnBy(cam))
            {
                float depth = Vector3.Transform(o.Transform.Position, view).Z;
                list.CurrentSpriteMask = false;
                canvas.Emit(list, depth);
            }
        }
        if (cam.TextureSwap != null && list.Items.Count > firstItem && LayerMask.Contains(cam.TextureSwapMask, o.Layer))
            list.SwapTextures(firstItem, cam.TextureSwap);
        if ((holds & SceneObject.HoldsDrawablesBelow) == 0) return;
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, cam, list, view, drawn);
    }

    private static void BuildOverlay(DrawList list)
    {
        list.Clear();
        list.Camera = null;
        list.Viewport = new Rect(0, 0, Screen.Width, Screen.Height);
        list.ViewProjection = Matrix4x4.CreateOrthographicOffCenter(0, Math.Max(1, Screen.Width), 0, Math.Max(1, Screen.Height), -1e6f, 1e6f);
        list.ClearColor = false;
        list.ClearStencil = true;
        overlayCanvases.Clear();
        foreach (var c in canvases)
            if (c.IsWindowOverlay) overlayCanvases.Add(c);
        foreach (var c in overlayCanvases) c.Emit(list, 0f);
        list.Sort();
    }

    internal static void Reset()
    {
        canvases.Clear();
        frame.Clear();
        overlay.Clear();
    }
}
