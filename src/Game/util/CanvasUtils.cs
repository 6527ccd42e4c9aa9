using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>Fits full-screen content into the part of the screen free of notches and rounded corners.</summary>
public static class CanvasUtils
{
    /// <summary>Moves the viewport's left and right edges in to the safe area; its vertical offsets become 0.</summary>
    public static void SetupSafeArea(Canvas canvas, RectTransform viewport)
    {
        if (canvas == null || viewport == null) return;
        var safe = Screen.SafeArea;
        var canvasRect = canvas.PixelRect;
        float scale = canvas.ScaleFactor;
        if (scale <= 0) scale = 1f;
        float left = MathF.Abs(safe.X - canvasRect.X) / scale;
        float right = MathF.Abs(safe.XMax - canvasRect.XMax) / scale;
        viewport.OffsetMin = new Vector2(left, 0);
        viewport.OffsetMax = new Vector2(-right, 0);
    }
}
