using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>A graphic under the pointer, with what orders it against other hits.</summary>
public struct TouchHit
{
    public Graphic Graphic;
    public SceneObject Object => Graphic?.SceneObject;
    public TouchCaster Caster;
    public Camera EventCamera;
    /// <summary>Position in drawing order within its root canvas; higher is in front.</summary>
    public int DrawIndex;
    internal int SortingLayer, SortingOrder;
    /// <summary>Place of the camera in drawing order (later cameras draw over earlier ones).</summary>
    internal int CameraRank;
    /// <summary>Distance of the root canvas in front of its camera; nearer canvases draw later.</summary>
    internal float Distance;
    /// <summary>Place of the root canvas among canvases that otherwise draw at the same place.</summary>
    internal int RootRank;
    internal bool Overlay;
}

/// <summary>
/// Finds the graphics of its canvas under a screen point. Disabling it stops the whole canvas from
/// taking touches. Graphics below a canvas group that does not block touches, outside a mask, or
/// with <see cref="Graphic.RaycastTarget"/> off are not hit; neither is anything outside the window
/// or the camera's view, nor a canvas whose camera films into a texture.
/// </summary>
public sealed class TouchCaster : Behaviour
{
    internal static readonly List<TouchCaster> enabled = new();

    public Canvas Canvas => GetComponent<Canvas>();

    protected override void OnEnable() { if (!enabled.Contains(this)) enabled.Add(this); }
    protected override void OnDisable() => enabled.Remove(this);
    protected override void OnDestroy() => enabled.Remove(this);
    internal static void ResetAll() => enabled.Clear();

    /// <summary>Adds every graphic of this canvas under the point to <paramref name="hits"/>.</summary>
    public void Raycast(Vector2 screen, List<TouchHit> hits) => Raycast(screen, hits, 0);

    internal void Raycast(Vector2 screen, List<TouchHit> hits, int rootRank)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var root = canvas.RootCanvas;
        var cam = canvas.EventCamera;
        if (cam == null)
        {
            if (screen.X < 0 || screen.Y < 0 || screen.X >= Screen.Width || screen.Y >= Screen.Height) return;
        }
        else if (cam.TargetTexture != null || !cam.ContainsScreenPoint(screen)) return;
        var walk = new Walk
        {
            Screen = screen, Camera = cam, Hits = hits,
            Template = new TouchHit
            {
                Caster = this, EventCamera = cam, Overlay = root.IsOverlay, RootRank = rootRank,
                CameraRank = cam == null ? int.MaxValue : CameraRank(cam),
                Distance = cam == null ? 0f : Vector3.Transform(root.Transform.Position, cam.WorldToCameraMatrix).Z,
            },
        };
        // The whole root canvas is walked so that drawing order is counted across nested canvases;
        // only the part this caster answers for is tested.
        Collect(root.SceneObject, root.GetComponent<TouchCaster>(), root.SortingLayerValue, root.SortingOrder, true, ref walk);
    }

    private struct Walk
    {
        public Vector2 Screen;
        public Camera Camera;
        public List<TouchHit> Hits;
        public TouchHit Template;
        public int Index;
    }

    private static int CameraRank(Camera cam) => Camera.RankByDepth(cam);

    private void Collect(SceneObject o, TouchCaster owner, int layer, int order, bool isRoot, ref Walk w)
    {
        if (!o.ActiveSelf) return;
        if (!isRoot)
        {
            var nested = o.GetComponent<Canvas>();
            if (nested != null)
            {
                if (!nested.Enabled) return;
                // A nested canvas with its own caster answers for itself.
                var own = o.GetComponent<TouchCaster>();
                if (own != null) owner = own;
                if (nested.OverrideSorting) { layer = nested.SortingLayerValue; order = nested.SortingOrder; }
            }
        }
        var g = o.GetComponent<Graphic>();
        if (g != null && g.Enabled)
        {
            w.Index++;
            if (owner == this && g.RaycastTarget && g.Raycast(w.Screen, w.Camera) && CanvasGroup.AllowsRaycasts(o.Transform) &&
                Mask.PassesMasks(o.Transform, w.Screen, w.Camera))
            {
                var hit = w.Template;
                hit.Graphic = g;
                hit.DrawIndex = w.Index;
                hit.SortingLayer = layer;
                hit.SortingOrder = order;
                w.Hits.Add(hit);
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, owner, layer, order, false, ref w);
    }

    /// <summary>
    /// Front first, in the reverse of drawing order: overlays over camera canvases, later cameras over
    /// earlier, then sorting layer and order, then nearer canvases, then later canvases, then later graphics.
    /// </summary>
    internal static int FrontFirst(TouchHit a, TouchHit b)
    {
        int c = b.Overlay.CompareTo(a.Overlay);
        if (c != 0) return c;
        c = b.CameraRank.CompareTo(a.CameraRank);
        if (c != 0) return c;
        c = b.SortingLayer.CompareTo(a.SortingLayer);
        if (c != 0) return c;
        c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c != 0) return c;
        c = a.Distance.CompareTo(b.Distance);
        if (c != 0) return c;
        c = b.RootRank.CompareTo(a.RootRank);
        if (c != 0) return c;
        return b.DrawIndex.CompareTo(a.DrawIndex);
    }

    /// <summary>
    /// Numbers the root canvases in the order they draw when nothing else separates them: overlays in
    /// the order they were enabled, the others in hierarchy order. <paramref name="ranks"/>[i] is the
    /// rank of <paramref name="roots"/>[i] (the roots are distinct).
    /// </summary>
    internal static void RankRoots(List<Canvas> roots, List<int> ranks)
    {
        int n = roots.Count;
        while (keyPool.Count < n) keyPool.Add(new List<int>());
        for (int i = 0; i < n; i++) HierarchyKey(roots[i], keyPool[i]);
        ranks.Clear();
        // A handful of canvases: counting those that draw before each one needs no sorted copy.
        for (int i = 0; i < n; i++)
        {
            int rank = 0;
            for (int j = 0; j < n; j++)
                if (j != i && DrawsBefore(roots[j], keyPool[j], roots[i], keyPool[i])) rank++;
            ranks.Add(rank);
        }
    }

    private static readonly List<List<int>> keyPool = new();

    private static bool DrawsBefore(Canvas a, List<int> ka, Canvas b, List<int> kb)
    {
        bool oa = a.IsOverlay, ob = b.IsOverlay;
        if (oa != ob) return !oa;
        if (oa) return Canvas.enabled.IndexOf(a) < Canvas.enabled.IndexOf(b);
        for (int i = 0; i < Math.Min(ka.Count, kb.Count); i++)
            if (ka[i] != kb[i]) return ka[i] < kb[i];
        return ka.Count < kb.Count;
    }

    /// <summary>Scene, then sibling indices from the scene root down: the order the frame walks objects in.</summary>
    private static void HierarchyKey(Canvas c, List<int> key)
    {
        key.Clear();
        var t = c.Transform;
        for (; t.Parent != null; t = t.Parent) key.Add(IndexOf(t.Parent.Children, t));
        var top = t.SceneObject;
        int found = -1;
        for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
        {
            var scene = SceneManager.LoadedSceneAt(s);
            if (scene == top.Scene) { found = s; key.Add(IndexOf(scene.Roots, top)); break; }
        }
        if (found < 0) key.Add(0);
        key.Add(found);
        key.Reverse();
    }

    private static int IndexOf<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }
}
