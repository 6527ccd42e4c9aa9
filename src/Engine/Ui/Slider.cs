/*
 * Keeps a number within a range and shows it by moving the anchors of the fill and the handle.
 * Pointer presses and drags go through SetFromPointer, which turns the position into a fraction
 * and assigns NormalizedValue. That, like Value and SetValueWithoutNotify, ends in Set, where the
 * value is limited, stored, drawn and then announced.
 */
using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Ui;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle
/// (stretched from the start to the value) and a handle (placed at the value). Dragging or pressing
/// on it sets the value while it is interactable.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float value;

    public RectTransform FillRect { get; set; }
    public RectTransform HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>
    /// Changing either limit neither limits the stored value again nor redraws; the next Set does
    /// both.
    /// </summary>
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // Here value is the stored field, while in the setter it is the incoming fraction. An
        // empty range reads 0, as it has no length to divide by.
        get => MaxValue == MinValue ? 0f : Mathf.InverseLerp(MinValue, MaxValue, value);
        set => Value = Mathf.Lerp(MinValue, MaxValue, value);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Ordering the limits lets MinValue be the larger one, where Math.Clamp would throw.
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        // Runs even for an unchanged value, so new limits or rectangles show up, and before the
        // event, so listeners find the visuals up to date.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill's anchors and the handle's anchors to the value.</summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // At t = 0.3 the fill spans 0..0.3 of its parent, or 0.7..1 when reversed; the other
            // axis stays fully stretched.
            if (Reversed) Set(ref min, axis, 1f - t); else Set(ref max, axis, t);
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = Reversed ? 1f - t : t;
            // Equal anchors along the axis pin the handle to one point.
            Set(ref min, axis, p); Set(ref max, axis, p);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // Checked on each event, so a slider disabled in mid-drag stops following the pointer.
        if (IsInteractable()) SetFromPointer(e);
    }

    private void SetFromPointer(PointerEventData e)
    {
        // Anchors are fractions of the parent, so measuring in the handle's parent puts the handle
        // under the pointer.
        var area = (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform) ?? RectTransform;
        if (area == null) return;
        var cam = GetComponentInParent<Canvas>()?.EventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, cam, out var local)) return;
        var r = area.Rect;
        // With r.X = -100 and a width of 200, local.X = -40 gives 60 / 200 = 0.3, or 0.7 once
        // reversed.
        float t = Horizontal ? (r.Width == 0 ? 0 : (local.X - r.X) / r.Width) : (r.Height == 0 ? 0 : (local.Y - r.Y) / r.Height);
        t = Mathf.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
