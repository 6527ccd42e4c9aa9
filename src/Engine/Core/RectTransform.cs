using System.Numerics;

namespace Zibworks.Engine.Core;

/// <summary>
/// A UI rectangle. Its size follows the parent rectangle between the anchors plus
/// <see cref="SizeDelta"/>; <see cref="AnchoredPosition"/> places the pivot relative to the anchor
/// reference point (the point between the anchors chosen by the pivot). A rectangle whose parent is
/// no rectangle (a canvas root) is sized by <see cref="SizeDelta"/> alone.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private float z;

    // Every setter marks the world matrices below as stale: the children are laid out from this rectangle.
    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; anchorMin = value; Invalidate(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; anchorMax = value; Invalidate(); } }
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; pivot = value; Invalidate(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition == value) return; anchoredPosition = value; Invalidate(); } }
    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition.X, anchoredPosition.Y, z);
        set { anchoredPosition = new Vector2(value.X, value.Y); z = value.Z; Invalidate(); }
    }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta == value) return; sizeDelta = value; Invalidate(); } }

    private RectTransform ParentRect => parent as RectTransform;

    private Rect ParentRectOrZero => ParentRect?.Rect ?? default;

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var pr = ParentRect;
            if (pr == null) return sizeDelta;
            var ps = pr.Size;
            return ps * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    private Vector2 AnchorReference()
    {
        var pr = ParentRect;
        if (pr == null) return Vector2.Zero;
        var r = pr.Rect;
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return r.Position + r.Size * a;
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference() + anchoredPosition;
            return new Vector3(p.X, p.Y, z);
        }
        set
        {
            var p = new Vector2(value.X, value.Y) - AnchorReference();
            anchoredPosition = p;
            z = value.Z;
            Invalidate();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
            Invalidate();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
            Invalidate();
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var s = sizeDelta;
        if (horizontal) s.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else s.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        sizeDelta = s;
        Invalidate();
    }

    /// <summary>Stretches over the whole parent with no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
        Invalidate();
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in world units.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    internal override void CopyFrom(Transform src)
    {
        base.CopyFrom(src);
        if (src is RectTransform r)
        {
            anchorMin = r.anchorMin; anchorMax = r.anchorMax; pivot = r.pivot;
            anchoredPosition = r.anchoredPosition; sizeDelta = r.sizeDelta; z = r.z;
            InvalidateMoved();
        }
    }
}
