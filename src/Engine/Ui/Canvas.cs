using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

public enum RenderMode
{
    /// <summary>Drawn over every camera, in window pixels divided by the scale factor.</summary>
    ScreenSpaceOverlay,
    /// <summary>Fills the view of <see cref="Canvas.WorldCamera"/> at <see cref="Canvas.PlaneDistance"/>, drawn by it.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle placed in the world by its own transform, drawn by every camera that sees its layer.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen-space canvas sizes and places its own rectangle every frame so
/// that one canvas unit is <see cref="ScaleFactor"/> window pixels. Graphics under it draw in
/// hierarchy order (later ones on top), with the canvas's sorting layer and order. A nested canvas
/// with <see cref="OverrideSorting"/> sorts its subtree by its own layer and order.
/// </summary>
public sealed class Canvas : Behaviour, ICanvasDrawable
{
    internal static readonly List<Canvas> enabled = new();
    private string sortingLayerName = "Default";
    private float scaleFactor = 1f;

    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera worldCamera;
    private float planeDistance = 100f;

    // A canvas lays itself out when its own settings change; the window and its camera are followed
    // once per frame, in the layout phase.
    public RenderMode RenderMode { get => renderMode; set { renderMode = value; Relayout(); } }
    public Camera WorldCamera { get => worldCamera; set { worldCamera = value; Relayout(); } }
    public float PlaneDistance { get => planeDistance; set { planeDistance = value; Relayout(); } }
    public string SortingLayerName { get => sortingLayerName; set => sortingLayerName = value ?? "Default"; }
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    /// <summary>Pixels of a sprite that make one canvas unit at native size (with a sprite of 100 pixels per unit, 1:1).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Window pixels per canvas unit: the scaler's value when there is one.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled && RenderMode != RenderMode.WorldSpace ? scaler.ComputeScaleFactor(this) : scaleFactor;
        }
        set => scaleFactor = value > 0 ? value : 1f;
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) root = c;
            }
            return root;
        }
    }

    public bool IsRootCanvas => RootCanvas == this;

    internal int SortingLayerValue => SortingLayer.GetLayerValueFromName(sortingLayerName);

    /// <summary>The camera that sees this canvas and turns screen points into it; null for an overlay.</summary>
    public Camera EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.WorldCamera,
                _ => root.WorldCamera != null ? root.WorldCamera : Camera.Main,
            };
        }
    }

    /// <summary>The canvas in window pixels (screen-space canvases: their camera's viewport or the whole window).</summary>
    public Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            if (root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera != null) return root.WorldCamera.PixelRect;
            if (root.RenderMode == RenderMode.WorldSpace && RectTransform != null)
            {
                var cam = root.EventCamera;
                var corners = new Vector3[4];
                RectTransform.GetWorldCorners(corners);
                if (cam == null) return new Rect(corners[0].XY(), corners[2].XY() - corners[0].XY());
                var a = cam.WorldToScreenPoint(corners[0]).XY();
                var b = cam.WorldToScreenPoint(corners[2]).XY();
                return Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
            }
            return new Rect(0, 0, Screen.Width, Screen.Height);
        }
    }

    protected override void Awake() => UpdateLayout();
    protected override void OnEnable()
    {
        if (!enabled.Contains(this)) enabled.Add(this);
        RenderPipeline.AddCanvas(this);
        UpdateLayout();
    }
    protected override void OnDisable() { enabled.Remove(this); RenderPipeline.RemoveCanvas(this); }
    protected override void OnDestroy() { enabled.Remove(this); RenderPipeline.RemoveCanvas(this); }

    internal override byte Holding => (byte)(base.Holding | SceneObject.HoldsDrawables);

    bool ICanvasDrawable.IsDrawnBy(Camera camera) => Enabled && IsRootCanvas && DrawnBy(camera);
    bool ICanvasDrawable.IsWindowOverlay => IsActiveAndEnabled && IsRootCanvas && IsOverlay;
    void ICanvasDrawable.Emit(DrawList list, float depth) => CanvasDraw.Emit(this, list, depth);

    internal static void ResetAll() => enabled.Clear();

    /// <summary>Sizes and places every enabled root screen-space canvas for the current window.</summary>
    public static void UpdateAllLayouts()
    {
        for (int i = 0; i < enabled.Count; i++)
            if (enabled[i].IsActiveAndEnabled) enabled[i].UpdateLayout();
    }

    private void Relayout()
    {
        if (SceneObject != null && IsActiveAndEnabled) UpdateLayout();
    }

    /// <summary>Places a screen-space root canvas over its camera's view or the window.</summary>
    public void UpdateLayout()
    {
        var rt = RectTransform;
        if (rt == null || SceneObject == null || !IsRootCanvas) return;
        if (RenderMode == RenderMode.WorldSpace) return;
        float s = ScaleFactor;
        var cam = RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        if (cam == null)
        {
            float w = Screen.Width, h = Screen.Height;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(w / s, h / s);
            rt.Position = new Vector3(w / 2f, h / 2f, 0f);
            rt.Rotation = Quaternion.Identity;
            rt.LocalScale = new Vector3(s, s, s);
            return;
        }
        var pr = cam.PixelRect;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // As wide as the camera sees: a camera given an aspect of its own stretches its view over the viewport.
        rt.SizeDelta = new Vector2(pr.Height * cam.Aspect / s, pr.Height / s);
        rt.Position = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, PlaneDistance));
        rt.Rotation = cam.Transform.Rotation;
        float unit = pr.Height > 0 ? 2f * cam.OrthographicSize / pr.Height * s : s;
        rt.LocalScale = new Vector3(unit, unit, unit);
    }

    /// <summary>Whether this root canvas is drawn by the camera (overlays are drawn by no camera).</summary>
    internal bool DrawnBy(Camera camera)
    {
        switch (RenderMode)
        {
            case RenderMode.ScreenSpaceOverlay: return false;
            case RenderMode.ScreenSpaceCamera:
                if (WorldCamera == null) return false;
                return WorldCamera == camera && LayerMask.Contains(camera.CullingMask, SceneObject.Layer);
            default:
                return LayerMask.Contains(camera.CullingMask, SceneObject.Layer);
        }
    }

    /// <summary>An overlay canvas, or a camera canvas that has no camera yet and so is drawn over the window.</summary>
    internal bool IsOverlay => RenderMode == RenderMode.ScreenSpaceOverlay ||
                               (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera == null);
}
