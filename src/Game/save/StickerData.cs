using System.Numerics;

namespace Zibworks.Game;

/// <summary>A sticker placed on the robot figure.</summary>
public struct StickerData
{
    /// <summary>Item name ("sticker_…").</summary>
    public string sticker;
    /// <summary>Position on the robot figure.</summary>
    public Vector2 pos;
    public Vector3 scale;
    /// <summary>Stacking position among the figure's stickers.</summary>
    public int index;

    public StickerData(string _sticker, Vector2 _pos, Vector3 _scale, int _index)
    {
        sticker = _sticker;
        pos = _pos;
        scale = _scale;
        index = _index;
    }
}
