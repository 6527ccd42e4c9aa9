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

    protected Color Tint(Color c) => Material == null ? c : c * Material.Color;
    protected Texture TextureOr(Texture t) => Material?.MainTexture ?? t;
}
