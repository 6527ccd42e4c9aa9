using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>
/// Turns the pointer into UI events, once per frame in the input phase. A press goes to the
/// front-most graphic under the pointer of all enabled touch casters; its nearest down handler (or
/// click handler) takes the press. Once the pointer has moved <see cref="DragThreshold"/> pixels
/// from where it went down, the nearest drag handler gets begin-drag, drag and end-drag; if that is
/// another object, the pressed one gets its up at once and no click follows. A release over the
/// object that took the press is a click. The host's downs and ups are taken in their order, so a
/// press and release between two frames is a click too.
/// </summary>
public sealed class EventSystem : Behaviour
{
    // Enabled systems, the current one last: when it goes, the one enabled before it takes over.
    private static readonly List<EventSystem> enabledSystems = new();
    private readonly List<TouchHit> hits = new();
    private readonly PointerEventData data = new();
    private bool wasHeld, located;

    /// <summary>The enabled event system (the last one enabled or made current).</summary>
    public static EventSystem Current
    {
        get
        {
            for (int i = enabledSystems.Count - 1; i >= 0; i--)
                if (enabledSystems[i].IsActiveAndEnabled) return enabledSystems[i];
            return null;
        }
        set
        {
            if (value == null) return;
            enabledSystems.Remove(value);
            enabledSystems.Add(value);
        }
    }

    /// <summary>Pixels a pointer must move from its press before it counts as a drag.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>The pointer's event data (valid while a pointer is down or hovering).</summary>
    public PointerEventData Pointer => data;

    protected override void OnEnable()
    {
        enabledSystems.Remove(this);
        enabledSystems.Add(this);
    }

    protected override void OnDisable() => enabledSystems.Remove(this);
    protected override void OnDestroy() => enabledSystems.Remove(this);

    internal static void ResetAll() => enabledSystems.Clear();

    /// <summary>The frame's input work; registered with the frame loop once.</summary>
    internal static void Dispatch()
    {
        var es = Current;
        if (es == null) return;
        es.Process();
    }

    /// <summary>Whether the pointer is over a UI graphic that takes touches.</summary>
    public bool IsPointerOverGameObject() => data.PointerEnter != null;

    /// <summary>Every graphic under the point, front first.</summary>
    public List<TouchHit> RaycastAll(Vector2 screen)
    {
        var list = new List<TouchHit>();
        RaycastInto(screen, list);
        return list;
    }

    // Kept between frames: a raycast makes no garbage.
    private readonly List<TouchCaster> casters = new();
    private readonly List<Canvas> roots = new();
    private readonly List<int> ranks = new();
    private static readonly Comparison<TouchHit> frontFirst = TouchCaster.FrontFirst;

    private void RaycastInto(Vector2 screen, List<TouchHit> into)
    {
        into.Clear();
        casters.Clear();
        roots.Clear();
        foreach (var c in TouchCaster.enabled)
            if (c.IsActiveAndEnabled && c.Canvas != null && c.Canvas.IsActiveAndEnabled)
            {
                casters.Add(c);
                var root = c.Canvas.RootCanvas;
                if (!roots.Contains(root)) roots.Add(root);
            }
        TouchCaster.RankRoots(roots, ranks);
        foreach (var caster in casters) caster.Raycast(screen, into, ranks[roots.IndexOf(caster.Canvas.RootCanvas)]);
        // Emptied at once: a standing pointer casts no more, and these would keep a left scene's canvases alive.
        casters.Clear();
        roots.Clear();
        // The order is total (a graphic's place in its root canvas is unique), so an unstable sort is exact.
        into.Sort(frontFirst);
    }

    private void Process()
    {
        // The frame's downs and ups in the order they came: a press and release between two frames is
        // still a press, an up and a click, each raised where the pointer was at that moment.
        bool pressedNow = false;
        var events = Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Down == wasHeld) continue;
            var at = Locate(e.Position);
            if (e.Down) { wasHeld = pressedNow = true; Press(at); }
            else { wasHeld = false; Release(); }
        }
        // A pointer that stands still meets what it met: no raycast until it moves or presses.
        if (events.Count > 0 || Input.PointerPosition != data.Position || !located) Locate(Input.PointerPosition);
        else { data.Reset(); data.Delta = Vector2.Zero; }
        wasHeld = Input.PointerHeld;
        if (wasHeld && !pressedNow) Move();
    }

    /// <summary>Moves the pointer to a point: what is under it, and enter and exit as it changes.</summary>
    private TouchHit Locate(Vector2 pos)
    {
        data.Reset();
        data.Delta = pos - data.Position;
        data.Position = pos;
        located = true;
        RaycastInto(pos, hits);
        var hit = hits.Count > 0 ? hits[0] : default;
        data.PointerCurrentRaycast = hit.Object;
        UpdateHover(hit);
        return hit;
    }

    private void UpdateHover(TouchHit hit)
    {
        var now = hit.Object;
        if (now == data.PointerEnter) return;
        // Exit the old chain up to the common ancestor, then enter the new chain.
        var common = CommonAncestor(data.PointerEnter, now);
        for (var o = data.PointerEnter; o != null && o != common; o = o.Parent)
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerExit);
        data.PointerEnter = now;
        data.EnterEventCamera = hit.EventCamera;
        for (var o = now; o != null && o != common; o = o.Parent)
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerEnter);
    }

    private static SceneObject CommonAncestor(SceneObject a, SceneObject b)
    {
        if (a == null || b == null) return null;
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    private void Press(TouchHit hit)
    {
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.PointerPressRaycast = hit.Object;
        data.PressEventCamera = hit.EventCamera;
        var target = hit.Object;
        if (target == null)
        {
            data.PointerPress = null;
            data.PointerDrag = null;
            return;
        }
        var press = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerDown);
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        data.PointerPress = press;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Move()
    {
        if (data.PointerDrag == null) return;
        if (!data.Dragging)
        {
            if ((data.Position - data.PressPosition).Length() < Math.Max(0, DragThreshold)) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
            if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
            {
                // The drag takes over: the pressed object is released without a click.
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
                data.PointerPress = null;
            }
            data.EligibleForClick = false;
        }
        if (data.Dragging && data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private void Release()
    {
        var over = data.PointerCurrentRaycast;
        if (data.PointerPress != null)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            var clickHandler = over == null ? null : ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.EligibleForClick && clickHandler != null && clickHandler == data.PointerPress)
            {
                data.ClickCount++;
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
            }
        }
        if (data.Dragging)
        {
            if (over != null) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);
            if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        }
        data.PointerPress = null;
        data.PointerDrag = null;
        data.PointerPressRaycast = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }
}
