using StbImageSharp;
using StbImageWriteSharp;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// A picture in memory: RGBA bytes, top row first, straight (not premultiplied) alpha. Texture
/// coordinates run from (0, 0) at the bottom-left to (1, 1) at the top-right. A backend uploads
/// the pixels when it first draws the texture and again whenever <see cref="Version"/> changes.
/// </summary>
public class Texture
{
    private static Texture white;

    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    /// <summary>RGBA bytes, <c>Width * Height * 4</c>, top row first.</summary>
    public byte[] Pixels { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;
    /// <summary>Raised by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }
    /// <summary>The backend's own object for this texture (a GPU texture); engine code leaves it alone.</summary>
    public object BackendHandle { get; set; }
    /// <summary>The <see cref="Version"/> the backend last uploaded; −1 before the first upload.</summary>
    public int BackendVersion { get; set; } = -1;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width} x {height}");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width} x {height}");
        if (rgba == null || rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture data must hold {width * height * 4} bytes");
        // The pixels given are the picture's own: no empty buffer of the same size is made first.
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>One white pixel: what untextured quads (fills, text-less graphics) are drawn with.</summary>
    public static Texture White => white ??= MakeWhite();

    private static Texture MakeWhite()
    {
        var t = new Texture(1, 1) { Name = "white", FilterMode = FilterMode.Point };
        t.Pixels[0] = t.Pixels[1] = t.Pixels[2] = t.Pixels[3] = 255;
        return t;
    }

    /// <summary>Marks the pixels as changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width} x {height}");
        Width = width; Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>The colour at (x, y), with y counted from the bottom row.</summary>
    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = ((Height - 1 - y) * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets the colour at (x, y), y from the bottom; call <see cref="Apply"/> afterwards.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = ((Height - 1 - y) * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public void Fill(Color32 c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
    }

    /// <summary>
    /// Copies a rectangle (pixels, from the bottom-left) of the active render target into this
    /// texture at (destX, destY); call <see cref="Apply"/> afterwards to show the change.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var src = RenderTarget.Active;
        if (src == null) throw new InvalidOperationException("No render target is active to read pixels from");
        RenderBackend.Current.ReadPixels(src);
        for (int y = 0; y < (int)source.Height; y++)
            for (int x = 0; x < (int)source.Width; x++)
                SetPixel(destX + x, destY + y, src.GetPixel((int)source.X + x, (int)source.Y + y));
    }

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes.</summary>
    public static Texture FromImageBytes(byte[] data, string name = "")
    {
        if (data == null || data.Length == 0) throw new InvalidDataException("Image " + name + " is empty");
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException("Image " + name + " cannot be decoded: " + e.Message, e); }
        return new Texture(img.Width, img.Height, img.Data) { Name = name };
    }

    /// <summary>Replaces size and pixels with a decoded image, as a downloaded picture arrives.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var t = FromImageBytes(data, Name);
            Width = t.Width; Height = t.Height; Pixels = t.Pixels;
            Version++;
            return true;
        }
        catch (InvalidDataException) { return false; }
    }

    public static Texture LoadFile(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (ImagePrefetch.Take(Path.GetFullPath(path)) is { } ahead) return ahead;
        return FromImageBytes(File.ReadAllBytes(path), name);
    }

    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodeToPng());
    }

    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}
