using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// An orthographic camera looking along its object's forward axis (+z at no rotation), showing
/// <see cref="OrthographicSize"/> world units above and below its centre. Cameras draw in order of
/// <see cref="Depth"/> into the window or into <see cref="TargetTexture"/>. Screen points are pixels
/// from the bottom-left of the window (or target); viewport points run 0..1 over the camera's
/// <see cref="Rect"/>; the z of a screen or viewport point is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    internal static readonly List<Camera> enabled = new();
    private float? aspect;

    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = LayerMask.Everything;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    public RenderTarget TargetTexture { get; set; }
    /// <summary>Part of the window (or target) drawn into, 0..1 from the bottom-left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>
    /// Pictures of the layers in <see cref="TextureSwapMask"/> are drawn through this swap (a camera that
    /// shows the same things drawn another way); null draws every picture as it is.
    /// </summary>
    public Func<Texture, Texture> TextureSwap { get; set; }
    public int TextureSwapMask { get; set; }
    public float NearClipPlane { get; set; } = -1000f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Width over height; follows the viewport unless set.</summary>
    public float Aspect
    {
        get => aspect ?? (PixelHeight > 0 ? PixelWidth / PixelHeight : 1f);
        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera Main
    {
        get
        {
            foreach (var c in enabled)
                if (c.Tag == MainCameraTag && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order (by depth).</summary>
    public static IReadOnlyList<Camera> AllCameras => enabled.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();

    /// <summary>Place of a camera in <see cref="AllCameras"/> (-1 when not there), found without building the list.</summary>
    internal static int RankByDepth(Camera cam)
    {
        int at = enabled.IndexOf(cam);
        if (at < 0 || !cam.IsActiveAndEnabled) return -1;
        int rank = 0;
        for (int i = 0; i < enabled.Count; i++)
        {
            var c = enabled[i];
            if (i == at || !c.IsActiveAndEnabled) continue;
            if (c.Depth < cam.Depth || (c.Depth == cam.Depth && i < at)) rank++;
        }
        return rank;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the enabled cameras in the order the frame draws them: those that
    /// draw into a target first, then by depth, ties in enabling order. Sorted by insertion, so a frame allocates nothing.
    /// </summary>
    internal static void CollectDrawingOrder(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < enabled.Count; i++)
        {
            var c = enabled[i];
            if (!c.IsActiveAndEnabled) continue;
            int j = into.Count;
            while (j > 0 && DrawsAfter(into[j - 1], c)) j--;
            into.Insert(j, c);
        }
    }

    private static bool DrawsAfter(Camera a, Camera b)
    {
        int ra = a.TargetTexture == null ? 1 : 0, rb = b.TargetTexture == null ? 1 : 0;
        return ra != rb ? ra > rb : a.Depth.CompareTo(b.Depth) > 0;
    }

    protected override void OnEnable() { if (!enabled.Contains(this)) enabled.Add(this); }
    protected override void OnDisable() => enabled.Remove(this);
    protected override void OnDestroy() => enabled.Remove(this);

    internal static void ResetAll() => enabled.Clear();

    private float TargetWidth => TargetTexture?.Width ?? Screen.Width;
    private float TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The viewport in target pixels.</summary>
    public Rect PixelRect => new(Rect.X * TargetWidth, Rect.Y * TargetHeight, Rect.Width * TargetWidth, Rect.Height * TargetHeight);
    public float PixelWidth => Rect.Width * TargetWidth;
    public float PixelHeight => Rect.Height * TargetHeight;

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space: x and y to −1..1, depth (near..far) to 0..1.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float h = Math.Max(OrthographicSize, 1e-6f), w = h * Aspect;
            float range = FarClipPlane - NearClipPlane;
            if (range <= 0) range = 1;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 1f / range, 0,
                0, 0, -NearClipPlane / range, 1);
        }
    }

    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float h = OrthographicSize, w = h * Aspect;
        return new Vector3(c.X / (2 * w) + 0.5f, c.Y / (2 * h) + 0.5f, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float h = OrthographicSize, w = h * Aspect;
        var c = new Vector3((viewport.X - 0.5f) * 2 * w, (viewport.Y - 0.5f) * 2 * h, viewport.Z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (s.X - r.X) / r.Width, r.Height == 0 ? 0 : (s.Y - r.Y) / r.Height, s.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the screen point into the scene, along the camera's forward axis.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        return (origin, Vector3.Normalize(Transform.Forward));
    }

    /// <summary>Whether a screen point lies inside the camera's viewport.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => PixelRect.Contains(screen);

    /// <summary>Draws this camera now (into its target, or the window's next frame).</summary>
    public void Render()
    {
        // One list for every draw on demand: the backend draws it at once.
        var list = onDemand ??= new DrawList();
        RenderPipeline.BuildCamera(this, list);
        RenderBackend.Current.RenderNow(list);
    }

    /// <summary>Draws only that object and what lies under it, now (a figure's picture without its surroundings).</summary>
    public void Render(Transform only)
    {
        var list = onDemand ??= new DrawList();
        RenderPipeline.BuildCamera(this, list, only);
        RenderBackend.Current.RenderNow(list);
    }

    private static DrawList onDemand;
}
