using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// How a renderer is drawn: a tint multiplied into every vertex colour and an optional texture
/// that replaces the renderer's own. Materials are shared by reference, so tinting one tints every
/// renderer that uses it.
/// </summary>
public sealed class Material
{
    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture MainTexture { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;
    /// <summary>How often the texture repeats across a mesh's texture coordinates (it needs <see cref="WrapMode.Repeat"/>).</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;
    /// <summary>Shift of a mesh's texture coordinates, in texture widths and heights.</summary>
    public System.Numerics.Vector2 TextureOffset { get; set; }

    public Material(string name = "material") { Name = name; }

    public Material(Material other)
    {
        Name = other.Name; Color = other.Color; MainTexture = other.MainTexture; Blend = other.Blend;
        TextureScale = other.TextureScale; TextureOffset = other.TextureOffset;
    }
}

public enum BlendMode { Alpha, Additive }
