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
    /// <summary>Position in drawing order within its canvas; higher is in front.</summary>
    public int DrawIndex;
    internal int SortingLayer, SortingOrder;
    internal float CameraDepth;
    internal bool Overlay;
}

/// <summary>
/// Finds the graphics of its canvas under a screen point. Disabling it stops the whole canvas from
/// taking touches. Graphics below a canvas group that does not block touches, outside a mask, or
/// with <see cref="Graphic.RaycastTarget"/> off are not hit.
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
    public void Raycast(Vector2 screen, List<TouchHit> hits)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var root = canvas.RootCanvas;
        var cam = canvas.EventCamera;
        if (cam != null && !cam.ContainsScreenPoint(screen)) return;
        int index = 0;
        bool overlay = root.IsOverlay;
        float depth = cam == null ? 0f : Vector3.Transform(canvas.Transform.Position, cam.WorldToCameraMatrix).Z;
        Collect(canvas.SceneObject, canvas, screen, cam, hits, ref index, overlay, depth, root.SortingLayerValue, root.SortingOrder, true);
    }

    private void Collect(SceneObject o, Canvas canvas, Vector2 screen, Camera cam, List<TouchHit> hits, ref int index,
        bool overlay, float depth, int layer, int order, bool isRoot)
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
                if (own != null && own != this) return;
                if (nested.OverrideSorting) { layer = nested.SortingLayerValue; order = nested.SortingOrder; }
            }
        }
        var g = o.GetComponent<Graphic>();
        if (g != null && g.Enabled)
        {
            index++;
            if (g.RaycastTarget && g.Raycast(screen, cam) && CanvasGroup.AllowsRaycasts(o.Transform) && Mask.PassesMasks(o.Transform, screen, cam))
                hits.Add(new TouchHit
                {
                    Graphic = g, Caster = this, EventCamera = cam, DrawIndex = index,
                    SortingLayer = layer, SortingOrder = order, CameraDepth = cam?.Depth ?? float.MaxValue, Overlay = overlay,
                });
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i].SceneObject, canvas, screen, cam, hits, ref index, overlay, depth, layer, order, false);
    }

    /// <summary>Front first: overlays over camera canvases, later cameras over earlier, then sorting, then drawing order.</summary>
    internal static int FrontFirst(TouchHit a, TouchHit b)
    {
        int c = b.Overlay.CompareTo(a.Overlay);
        if (c != 0) return c;
        c = b.CameraDepth.CompareTo(a.CameraDepth);
        if (c != 0) return c;
        c = b.SortingLayer.CompareTo(a.SortingLayer);
        if (c != 0) return c;
        c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c != 0) return c;
        if (!ReferenceEquals(a.Caster, b.Caster)) return 0;
        return b.DrawIndex.CompareTo(a.DrawIndex);
    }
}
