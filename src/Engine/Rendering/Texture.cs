using StbImageSharp;
using StbImageWriteSharp;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// A picture in memory: RGBA bytes, top row first, straight (not premultiplied) alpha. Texture
/// coordinates run from (0, 0) at the bottom-left to (1, 1) at the top-right. A backend uploads
/// the pixels when it first draws the texture and again whenever <see cref="Version"/> changes.
/// A picture read from a file keeps the file's name: its pixels may be let go (the GPU backend does
/// once they are uploaded) and are decoded from the file again the next time they are read.
/// </summary>
public class Texture
{
    private static Texture white;

    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    private byte[] pixels;
    // The file the pixels can be decoded from again; null once they are the only copy (made or changed here).
    private string sourceFile;
    private readonly object decodeGate = new();

    /// <summary>RGBA bytes, <c>Width * Height * 4</c>, top row first (decoded again from the file if they were let go).</summary>
    public byte[] Pixels
    {
        get => pixels ?? Redecode();
        protected set => pixels = value;
    }

    /// <summary>
    /// When set (a host that draws nothing each frame: headless runs and tests), a picture file loaded
    /// is only measured; its pixels are decoded the first time something reads them.
    /// </summary>
    public static bool DecodeWhenRead { get; set; }

    /// <summary>Whether the pixels are in memory now (false: let go, or not yet decoded from the file).</summary>
    public bool PixelsInMemory => pixels != null;

    /// <summary>Whether the pixels can be let go: they are still those of the file they were read from.</summary>
    public bool CanReleasePixels => sourceFile != null;

    /// <summary>Lets the pixels go if the file can give them again; true when they were let go.</summary>
    public bool ReleasePixels()
    {
        lock (decodeGate)
        {
            if (sourceFile == null) return false;
            pixels = null;
            return true;
        }
    }

    private byte[] Redecode()
    {
        lock (decodeGate)
        {
            if (pixels != null) return pixels;
            byte[] decoded = null;
            try
            {
                var img = ImageResult.FromMemory(File.ReadAllBytes(sourceFile), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                if (img.Width == Width && img.Height == Height) decoded = img.Data;
                else Log.Error($"Picture {sourceFile} changed size since it was loaded ({Width}x{Height}, now {img.Width}x{img.Height}); it is shown empty");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException or ArgumentException)
            {
                Log.Error("Picture " + sourceFile + " cannot be read again: " + e.Message + "; it is shown empty");
            }
            // What is shown from here on is this buffer, whatever the file holds later.
            if (decoded == null) sourceFile = null;
            pixels = decoded ?? new byte[Width * Height * 4];
            return pixels;
        }
    }

    private void Changed() => sourceFile = null;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;
    /// <summary>Raised by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }
    /// <summary>The backend's own object for this texture (a GPU texture); engine code leaves it alone.</summary>
    public object BackendHandle { get; set; }
    /// <summary>The <see cref="Version"/> the backend last uploaded; −1 before the first upload.</summary>
    public int BackendVersion { get; set; } = -1;
    /// <summary>The backend's count of the scene it last drew this texture in (to free what scenes stop drawing).</summary>
    public int BackendScene { get; set; }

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
    public void Apply()
    {
        if (pixels != null) Changed();
        Version++;
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive: {width} x {height}");
        Width = width; Height = height;
        Pixels = new byte[width * height * 4];
        Changed();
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
        var px = Pixels;
        Changed();
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
    }

    public void Fill(Color32 c)
    {
        var px = Pixels;
        Changed();
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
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
            Changed();
            Version++;
            return true;
        }
        catch (InvalidDataException) { return false; }
    }

    public static Texture LoadFile(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var full = Path.GetFullPath(path);
        if (ImagePrefetch.Take(full) is { } ahead) { ahead.sourceFile = full; return ahead; }
        if (DecodeWhenRead && PngSize(full) is var (w, h) && w > 0 && h > 0)
            return new Texture(full, w, h) { Name = name };
        var t = FromImageBytes(File.ReadAllBytes(path), name);
        t.sourceFile = full;
        return t;
    }

    // A picture file measured but not decoded yet.
    private Texture(string file, int width, int height)
    {
        Width = width;
        Height = height;
        sourceFile = file;
    }

    /// <summary>A PNG file's size from its header, without decoding it; null when the file is no PNG.</summary>
    public static (int Width, int Height)? PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var f = File.OpenRead(path);
            if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // Signature, then the IHDR chunk: length, "IHDR", width and height big-endian.
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R') return null;
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        return (w, h);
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
