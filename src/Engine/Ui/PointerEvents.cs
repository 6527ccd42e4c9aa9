using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>What a pointer handler learns about the pointer. Positions are window pixels from the bottom-left.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The front-most object under the pointer now (null over nothing).</summary>
    public SceneObject PointerCurrentRaycast { get; internal set; }
    /// <summary>The object under the pointer when it went down.</summary>
    public SceneObject PointerPressRaycast { get; internal set; }
    /// <summary>The object that took the press (its down or click handler); null once a drag took over.</summary>
    public SceneObject PointerPress { get; internal set; }
    /// <summary>The object that received the drag events.</summary>
    public SceneObject PointerDrag { get; internal set; }
    /// <summary>The object the pointer is over (enter/exit).</summary>
    public SceneObject PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>The camera of the canvas that was hit (null for an overlay canvas).</summary>
    public Camera PressEventCamera { get; internal set; }
    public Camera EnterEventCamera { get; internal set; }
    /// <summary>Set by a handler to keep the event from going further (drag hand-off uses it).</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }

/// <summary>Delivers pointer events to components, and finds which object up a hierarchy handles one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on every enabled component of the object that implements it; true if any did.
    /// An object hidden meanwhile (a button that hid itself when pressed) gets nothing.</summary>
    public static bool Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || c is Behaviour { Enabled: false } || c.IsDestroyed) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Platform.Log.Exception(e, "Pointer event " + typeof(T).Name + " on " + target.Path); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of that kind.</summary>
    public static SceneObject GetEventHandler<T>(SceneObject start) where T : class, IEventSystemHandler
    {
        for (var o = start; o != null; o = o.Parent)
            if (CanHandle<T>(o)) return o;
        return null;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T && c is not Behaviour { Enabled: false } && !c.IsDestroyed && o.ActiveInHierarchy) return true;
        }
        return false;
    }

    /// <summary>Sends the event to the first handler up the hierarchy; returns the object that took it.</summary>
    public static SceneObject ExecuteHierarchy<T>(SceneObject start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = (h, e) => h.OnPointerClick(e);
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = (h, e) => h.OnPointerExit(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> Drop = (h, e) => h.OnDrop(e);
}
