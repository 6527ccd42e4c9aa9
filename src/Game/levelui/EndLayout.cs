using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// Fits the rewards screen to the window, whatever its shape, around what the console keeps on top
/// of it: the progress bar along the top edge and the home button in the top-left corner. The board
/// shrinks to the window's width and, where it would reach the home button, moves down below it;
/// Mazzo keeps to the bottom-left corner. The slide's anchored targets stay the same on every screen:
/// the pivots move the pictures instead, so the board and Mazzo rest where this puts them.
/// </summary>
public class EndLayout : Behaviour
{
    /// <summary>Where the slide ends (anchored y of the board and of Mazzo).</summary>
    public const float BoardRestY = 100f, MazzoRestY = -262f;
    /// <summary>Canvas units from the top edge that the progress bar and its gears take.</summary>
    public const float TopBand = 94f;
    /// <summary>The home button's corner: width from the left edge, depth from the top edge.</summary>
    public const float HomeWidth = 186f, HomeDepth = 172f;
    public const float SideMargin = 16f, BottomRoom = 60f;
    /// <summary>The board's pivot at 1280 × 720, which rests its top just under the progress bar.</summary>
    public const float BoardPivotY = 0.59f;
    /// <summary>Mazzo's middle above the bottom edge (his feet are below it).</summary>
    public const float MazzoAboveBottom = 98f, MazzoFromLeft = 190f;
    /// <summary>The corner Mazzo and his flag take: width from the left edge, height from the bottom edge.</summary>
    public const float MazzoWidth = 340f, MazzoHeight = 205f;

    public RectTransform Background, Mazzo;
    private Vector2 laidOutFor;

    protected override void LateUpdate() => Fit();

    /// <summary>Lays the screen out for its canvas's current size (nothing to do when it has not changed).</summary>
    public void Fit()
    {
        var rt = RectTransform;
        if (rt == null) return;
        var size = new Vector2(rt.Rect.Width, rt.Rect.Height);
        if (size.X <= 0 || size.Y <= 0 || size == laidOutFor) return;
        laidOutFor = size;
        if (Background != null)
        {
            var (scale, pivotY) = Board(size, Background.SizeDelta);
            Background.LocalScale = new Vector3(scale, scale, 1f);
            Background.Pivot = new Vector2(0.5f, pivotY);
        }
        if (Mazzo != null)
        {
            Mazzo.AnchorMin = Mazzo.AnchorMax = new Vector2(0f, 0.5f);
            Mazzo.AnchoredPosition = new Vector2(MazzoFromLeft, Mazzo.AnchoredPosition.Y);
            float wantedMiddle = -size.Y / 2f + MazzoAboveBottom;
            Mazzo.Pivot = new Vector2(0.5f, 0.5f - (wantedMiddle - MazzoRestY) / Mazzo.SizeDelta.Y);
        }
    }

    /// <summary>The board's scale and pivot for a canvas of this size (canvas units, origin in the middle).</summary>
    public static (float scale, float pivotY) Board(Vector2 canvas, Vector2 board)
    {
        float halfW = canvas.X / 2f, halfH = canvas.Y / 2f;
        float scale = MathF.Min(1f, (canvas.X - 2f * SideMargin) / board.X);
        float top = 0f, bottom = 0f;
        // The largest board that fits: a wide one must keep under the home button and over Mazzo.
        for (; scale > 0.2f; scale -= 0.01f)
        {
            float halfWidth = board.X * scale / 2f;
            top = halfWidth > halfW - HomeWidth ? halfH - HomeDepth : halfH - TopBand;
            bottom = halfWidth > halfW - MazzoWidth ? -halfH + MazzoHeight : -halfH + BottomRoom;
            if (board.Y * scale <= top - bottom) break;
        }
        float height = board.Y * scale;
        float lowest = 1f - (top - BoardRestY) / height, highest = (BoardRestY - bottom) / height;
        return (scale, Math.Clamp(BoardPivotY, lowest, MathF.Max(lowest, highest)));
    }
}
