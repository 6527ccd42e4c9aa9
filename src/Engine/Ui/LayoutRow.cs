using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>
/// Lines up the active children of its rectangle in a row (or a column), every frame before
/// drawing: each child keeps its own size (times its scale) and is placed after the previous one
/// with <see cref="Spacing"/> between them (negative spacing overlaps them). The row as a whole is
/// placed in the rectangle by <see cref="ChildAlignment"/>.
/// </summary>
public class HorizontalLayoutGroup : Behaviour
{
    public float Spacing { get; set; }
    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Scale of the children counts toward their size in the row.</summary>
    public bool ChildScaleWidth { get; set; } = true;
    /// <summary>Grows or shrinks the row's own length to its children (the content of a scroll view).</summary>
    public bool ResizeToContent { get; set; }
    protected virtual bool Vertical => false;

    protected override void LateUpdate() => Arrange();

    private readonly List<RectTransform> kids = new();
    private readonly List<Vector2> sizes = new();

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var rt = RectTransform;
        if (rt == null) return;
        // Kept lists: the row is placed every frame.
        var kids = this.kids;
        var sizes = this.sizes;
        kids.Clear();
        sizes.Clear();
        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform k && k.SceneObject.ActiveSelf) kids.Add(k);
        if (kids.Count == 0) return;
        int axis = Vertical ? 1 : 0;
        double sum = 0; // summed in double, as before, so the row lands on the same pixels
        foreach (var k in kids)
        {
            var size = k.Size * (ChildScaleWidth ? new Vector2(Math.Abs(k.LocalScale.X), Math.Abs(k.LocalScale.Y)) : Vector2.One);
            sizes.Add(size);
            sum += axis == 0 ? size.X : size.Y;
        }
        float total = (float)sum + Spacing * (kids.Count - 1);
        if (ResizeToContent)
            rt.SetSizeWithCurrentAnchors(axis == 0, Math.Max(0, total + (axis == 0 ? Padding.X + Padding.Z : Padding.Y + Padding.W)));
        var r = rt.Rect;
        var inner = Rect.MinMax(r.XMin + Padding.X, r.YMin + Padding.Y, r.XMax - Padding.Z, r.YMax - Padding.W);
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        float along = axis == 0
            ? (h == 0 ? inner.XMin : h == 1 ? inner.Center.X - total / 2f : inner.XMax - total)
            : (v == 0 ? inner.YMax : v == 1 ? inner.Center.Y + total / 2f : inner.YMin + total);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var s = sizes[i];
            var centre = new Vector2();
            if (axis == 0)
            {
                centre.X = along + s.X / 2f;
                centre.Y = v == 0 ? inner.YMax - s.Y / 2f : v == 1 ? inner.Center.Y : inner.YMin + s.Y / 2f;
                along += s.X + Spacing;
            }
            else
            {
                centre.Y = along - s.Y / 2f;
                centre.X = h == 0 ? inner.XMin + s.X / 2f : h == 1 ? inner.Center.X : inner.XMax - s.X / 2f;
                along -= s.Y + Spacing;
            }
            // Anchors at the parent's centre; the pivot sits where the child's own pivot is.
            var half = new Vector2(0.5f);
            var size = k.Size;
            k.AnchorMin = k.AnchorMax = half;
            k.SizeDelta = size;
            var scale = ChildScaleWidth ? new Vector2(k.LocalScale.X, k.LocalScale.Y) : Vector2.One;
            var pivotOffset = (k.Pivot - half) * size * scale;
            k.AnchoredPosition = centre - r.Center + pivotOffset + (r.Center - (r.Min + r.Size * half));
        }
    }
}

/// <summary>The same as <see cref="HorizontalLayoutGroup"/>, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalLayoutGroup
{
    protected override bool Vertical => true;
}
