namespace Zibworks.Game;

/// <summary>A keyframe: which symbol frame a layer shows from <c>frameIndex</c> on, where and how.</summary>
[Serializable]
public struct MirelFrameData
{
    /// <summary>Library id of the symbol; 0 is a blank keyframe that hides the layer.</summary>
    public int symbolID;
    public int frameIndex;
    public MirelFrameLoopType loop;
    public int firstFrame;
    public float alpha;
    public bool visible;
    public float x, y;
    public float scaleX, scaleY;
    /// <summary>Degrees; a plain rotation has skewX = skewY.</summary>
    public float skewX, skewY;
    public bool tint;
    public Color tintColor;
    public float tintPercent;
    public bool tween;
    /// <summary>Four Bézier control points when <c>tween</c> is set; only their y values shape the ease.</summary>
    public Vector2[] tweenCurve;
    // The curve's y values as read at import, so the draw need not reach the array of every keyframe;
    // used while tweenCurve is still the array they came from.
    internal Vector2[] easeOf;
    internal float ease0, ease1, ease2, ease3;
}
