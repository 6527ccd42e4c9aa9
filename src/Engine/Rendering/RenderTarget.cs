namespace Zibworks.Engine.Rendering;

/// <summary>
/// A texture that cameras draw into. Its <see cref="Texture.Pixels"/> hold the last picture read
/// back with <see cref="ReadPixels"/>; drawing it as a sprite shows what the camera drew.
/// </summary>
public sealed class RenderTarget : Texture
{
    /// <summary>The target that <see cref="Texture.ReadPixels"/> copies from (null: none).</summary>
    public static RenderTarget Active { get; set; }

    /// <summary>Bits of the depth buffer; 24 gives a stencil buffer too, which masks need.</summary>
    public int DepthBits { get; }

    public RenderTarget(int width, int height, int depthBits = 24) : base(width, height)
    {
        DepthBits = depthBits;
        Name = $"render target {width}x{height}";
    }

    /// <summary>Copies what was drawn into <see cref="Texture.Pixels"/> (top row first).</summary>
    public void ReadPixels() => RenderBackend.Current.ReadPixels(this);

    /// <summary>A plain texture with a copy of the pixels last read back.</summary>
    public Texture ToTexture()
    {
        ReadPixels();
        return new Texture(Width, Height, (byte[])Pixels.Clone()) { Name = Name };
    }

    /// <summary>Frees the backend's buffers; the target can no longer be drawn into.</summary>
    public void Release()
    {
        RenderBackend.Current.Release(this);
        Released = true;
    }

    /// <summary>Backend surface: a released target is skipped by the backends.</summary>
    public bool Released { get; private set; }
}
