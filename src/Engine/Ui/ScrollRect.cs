/*
 * Turns pointer drags into movement of Content's anchored position and settles it frame by frame
 * after release. OnBeginDrag records where the press and the content were, and OnDrag places the
 * content from those records. LateUpdate measures velocity while the drag lasts, then glides with
 * it or springs the content back. Both paths get their edge correction from Offset, which works in
 * the view's local units. Dragging and settling do nothing while Content is null.
 */
using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Ui;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (usually a
/// masked rectangle); after release it glides with <see cref="Inertia"/> and, when elastic, springs
/// back inside its bounds. Normalised positions run 0..1 (0 left or bottom, 1 right or top).
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// pointerStartLocal is in the view's local units and contentStart is an anchored position;
    /// both stay fixed for a whole drag. prevPosition is what the next LateUpdate compares against
    /// to get a speed in units per second.
    /// </summary>
    private Vector2 velocity, pointerStartLocal, contentStart, prevPosition;
    private bool dragging;

    public RectTransform Content { get; set; }
    public RectTransform Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    private RectTransform ViewRect => Viewport ?? RectTransform;

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Content bounds and view bounds in the view's local units.</summary>
    private (Rect content, Rect view) Bounds()
    {
        var view = ViewRect.Rect;
        if (Content == null) return (view, view);
        var corners = new Vector3[4];
        Content.GetWorldCorners(corners);
        var m = ViewRect.WorldToLocalMatrix;
        var a = Vector3.Transform(corners[0], m).XY();
        var b = Vector3.Transform(corners[2], m).XY();
        // Min and max per axis keep the rectangle the right way round when a mirrored scale swaps
        // the two corners.
        return (Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y)), view);
    }

    /// <summary>How far the content must move to sit inside its bounds again.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var (c, v) = Bounds();
        // Shifting the measured bounds tests a move before it is made; LateUpdate passes zero to
        // test the content where it stands.
        c = new Rect(c.X + delta.X, c.Y + delta.Y, c.Width, c.Height);
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        if (Horizontal) offset.X = AxisOffset(c.XMin, c.XMax, v.XMin, v.XMax, true);
        if (Vertical) offset.Y = AxisOffset(c.YMin, c.YMax, v.YMin, v.YMax, false);
        return offset;
    }

    /// <summary>
    /// Signed move for one axis, 0 when the content covers the view. In a view of 0..100, content
    /// at 20..320 gives -20 and content at -250..50 gives 50.
    /// </summary>
    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, bool horizontal)
    {
        float cs = cMax - cMin, vs = vMax - vMin;
        if (cs <= vs)
            // Smaller content rests at the start: left for rows, top for columns.
            return horizontal ? vMin - cMin : vMax - cMax;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        // Content no wider than the view has no scroll range, so it reads 0 or 1 and the division
        // is avoided. Otherwise content at -50..250 in a view of 0..100 reads 50 / 200 = 0.25.
        get { var (c, v) = Bounds(); return c.Width <= v.Width ? (v.XMin > c.XMin ? 1 : 0) : (v.XMin - c.XMin) / (c.Width - v.Width); }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get { var (c, v) = Bounds(); return c.Height <= v.Height ? (v.YMin > c.YMin ? 1 : 0) : (v.YMin - c.YMin) / (c.Height - v.Height); }
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// Inverse of the getters: for content 300 long, a view of 0..100 and n = 0.25, the low edge
    /// goes to 0 - 0.25 * 200 = -50. n is not clamped, and the position is written directly, so
    /// OnValueChanged is not raised.
    /// </summary>
    private void SetNormalized(int axis, float n)
    {
        if (Content == null) return;
        var (c, v) = Bounds();
        float cs = axis == 0 ? c.Width : c.Height, vs = axis == 0 ? v.Width : v.Height;
        float cMin = axis == 0 ? c.XMin : c.YMin, vMin = axis == 0 ? v.XMin : v.YMin;
        float wanted = vMin - n * (cs - vs);
        float delta = wanted - cMin;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        // From where the finger went down, so the content stays under it once the drag starts.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.PressPosition, EventCamera, out pointerStartLocal)) return;
        contentStart = Content.AnchoredPosition;
        prevPosition = contentStart;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, EventCamera, out var local)) return;
        var delta = local - pointerStartLocal;
        // Worked out from the recorded start, not from the last position, so edge corrections do
        // not pile up from one event to the next.
        var pos = contentStart + delta;
        if (!Horizontal) pos.X = contentStart.X;
        if (!Vertical) pos.Y = contentStart.Y;
        // Bounds reads the content where it is now, so the proposed position goes in as a
        // difference from that. Adding the result puts the content exactly on its edge.
        var offset = Offset(pos - Content.AnchoredPosition);
        pos += offset;
        if (Movement == MovementType.Elastic)
        {
            // Past the bounds the content follows the finger less and less.
            var vs = ViewRect.Rect.Size;
            if (offset.X != 0) pos.X -= Rubber(offset.X, vs.X);
            if (offset.Y != 0) pos.Y -= Rubber(offset.Y, vs.Y);
        }
        SetContent(pos);
    }

    /// <summary>
    /// Turns the distance past the edge into the distance shown, keeping its sign and staying below
    /// viewSize. For 100 past the edge of a 200 view, 1 - 1 / 1.275 is about 0.216, so about 43 is
    /// shown.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretch) * 0.55f / Math.Max(viewSize, 1) + 1)) * viewSize * Math.Sign(overStretch);

    /// <summary>
    /// Velocity is kept, so the next LateUpdate can glide with it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    private Rendering.Camera EventCamera => GetComponentInParent<Canvas>()?.EventCamera;

    private void SetContent(Vector2 p)
    {
        if (Content.AnchoredPosition == p) return;
        Content.AnchoredPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDelta;
        // The velocity measurement below divides by dt.
        if (dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (Movement == MovementType.Elastic && off != 0)
                {
                    // Spring back to the bounds over about Elasticity seconds.
                    float target = p + off;
                    // The exponential makes the spring independent of frame rate: with Elasticity
                    // 0.1, a 0.016 second step covers about 33% of the remaining distance, and 0.1
                    // seconds about 92% in however many steps. The last half unit is jumped, since
                    // the curve itself never arrives.
                    float k = 1f - MathF.Exp(-dt / Math.Max(Elasticity, 1e-3f) * 2.5f);
                    p = Mathf.LerpUnclamped(p, target, k);
                    if (MathF.Abs(target - p) < 0.5f) p = target;
                    vel = 0;
                }
                else if (Inertia)
                {
                    // Scaled by dt as an exponent, so at the default rate 1000 units per second
                    // become 135 after one second at any frame rate.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { pos.X = p; velocity.X = vel; } else { pos.Y = p; velocity.Y = vel; }
            }
            if (Movement == MovementType.Clamped)
            {
                // Offset measures the content where it stands, so the glide must be written before
                // the correction is read.
                Content.AnchoredPosition = pos;
                pos += Offset(Vector2.Zero);
            }
            SetContent(pos);
        }
        if (dragging && Inertia)
        {
            var now = Content.AnchoredPosition;
            var v = (now - prevPosition) / dt;
            // Blends towards the latest speed, 16% for a 0.016 second frame, which evens out
            // jumps. Holding still before release lets the speed die away, so the content does not
            // fly off.
            velocity = Vector2.Lerp(velocity, v, Math.Min(1f, dt * 10f));
        }
        prevPosition = Content.AnchoredPosition;
    }
}
