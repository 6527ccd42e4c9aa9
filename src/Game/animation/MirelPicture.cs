namespace Zibworks.Game;

/// <summary>
/// One image of an animator's library: a named region of a texture ("arm-0001"), its pixel size,
/// pivot and pixels per unit. The texture itself is whatever the renderer loaded for it.
/// </summary>
[Serializable]
public sealed class MirelPicture
{
    public string name;
    public object texture;
    /// <summary>Region of the texture in pixels (x, y from the top-left, width, height).</summary>
    public Rect textureRect;
    public Vector2 textureSize;
    /// <summary>Pivot as a fraction of the size, from the bottom-left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;

    public Vector2 size => new(textureRect.Width, textureRect.Height);

    /// <summary>"name-0001" for frame 0: the symbol name, "-", the 1-based frame in at least four digits.</summary>
    public static string FrameName(string symbol, int frameIndex) =>
        symbol + "-" + (frameIndex + 1).ToString("0000", System.Globalization.CultureInfo.InvariantCulture);
}
