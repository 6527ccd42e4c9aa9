using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>
/// Lays the active children of its rectangle out in a grid of equal cells, row by row from the top
/// left, every frame before drawing. With <see cref="ConstraintCount"/> above 0 each row holds that
/// many cells; otherwise as many as fit the width. The grid as a whole is placed by
/// <see cref="ChildAlignment"/>. Children are sized to the cell.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int ConstraintCount { get; set; }

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var rt = RectTransform;
        if (rt == null) return;
        var kids = new List<RectTransform>();
        foreach (var c in rt.Children)
            if (c is RectTransform k && k.SceneObject.ActiveSelf) kids.Add(k);
        if (kids.Count == 0) return;
        var r = rt.Rect;
        var inner = Rect.MinMax(r.XMin + Padding.X, r.YMin + Padding.Y, r.XMax - Padding.Z, r.YMax - Padding.W);
        int columns = ConstraintCount > 0 ? ConstraintCount
            : Math.Max(1, (int)MathF.Floor((inner.Width + Spacing.X) / Math.Max(1e-3f, CellSize.X + Spacing.X)));
        columns = Math.Min(columns, kids.Count);
        int rows = (kids.Count + columns - 1) / columns;
        float width = columns * CellSize.X + (columns - 1) * Spacing.X;
        float height = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        float left = h == 0 ? inner.XMin : h == 1 ? inner.Center.X - width / 2f : inner.XMax - width;
        float top = v == 0 ? inner.YMax : v == 1 ? inner.Center.Y + height / 2f : inner.YMin + height;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            int col = i % columns, row = i / columns;
            var centre = new Vector2(left + col * (CellSize.X + Spacing.X) + CellSize.X / 2f,
                top - row * (CellSize.Y + Spacing.Y) - CellSize.Y / 2f);
            k.AnchorMin = k.AnchorMax = new Vector2(0.5f);
            k.SizeDelta = CellSize;
            k.AnchoredPosition = centre - r.Center + (k.Pivot - new Vector2(0.5f)) * CellSize;
        }
    }
}
