using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// A component that puts triangles into the world: sprites, meshes, particles. Drawn by every
/// camera whose culling mask has the object's layer, sorted by sorting layer, then
/// <see cref="SortingOrder"/>, then distance from the camera.
/// </summary>
public abstract class Renderer : Behaviour
{
    internal override byte Holding => (byte)(base.Holding | SceneObject.HoldsDrawables);

    private string sortingLayerName = "Default";
    private int sortingLayerValue;

    public string SortingLayerName
    {
        get => sortingLayerName;
        set { sortingLayerName = value ?? "Default"; sortingLayerValue = SortingLayer.GetLayerValueFromName(sortingLayerName); }
    }

    public int SortingOrder { get; set; }
    /// <summary>Shared material; its colour tints and its texture (if any) replaces the renderer's.</summary>
    public Material Material { get; set; }

    internal int SortingLayerValue => sortingLayerValue;

    /// <summary>Emits this renderer's triangles in world units; sorting state is already set on the list.</summary>
    protected internal abstract void Emit(DrawList list, Camera camera);

    /// <summary>The world rectangle covered (x and y), for culling and layout.</summary>
    public abstract Rect Bounds { get; }

    /// <summary>
    /// The world box (x, y) that holds everything this renderer draws, for skipping it when a camera
    /// cannot see it; false when it cannot say, and then it is always drawn.
    /// </summary>
    internal virtual bool CullBounds(out Rect bounds)
    {
        bounds = default;
        return false;
    }

    /// <summary>The box around four points of this object's space, in world units.</summary>
    internal static Rect WorldBox(in Matrix4x4 m, Vector2 min, Vector2 max)
    {
        var a = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m);
        var b = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
        var c = Vector3.Transform(new Vector3(max.X, max.Y, 0f), m);
        var d = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    protected Color Tint(Color c) => Material == null ? c : c * Material.Color;
    protected Texture TextureOr(Texture t) => Material?.MainTexture ?? t;
}
