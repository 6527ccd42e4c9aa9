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

    public Material(string name = "material") { Name = name; }

    public Material(Material other)
    {
        Name = other.Name; Color = other.Color; MainTexture = other.MainTexture; Blend = other.Blend;
    }
}

public enum BlendMode { Alpha, Additive }
