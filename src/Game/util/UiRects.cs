namespace Zibworks.Game;

/// <summary>The screen builders' one way to make a UI rectangle: anchors, pivot, place and size in one call.</summary>
public static class UiRects
{
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }
}
