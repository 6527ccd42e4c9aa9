using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Engine.Tests.Ui;

/// <summary>Builds small UI scenes: an overlay canvas at 1280×720 with a touch caster and an event system.</summary>
internal static class UiFixture
{
    public static Canvas OverlayCanvas(string name = "Canvas", int order = 0)
    {
        var o = new SceneObject(name, null, rect: true);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        o.AddComponent<TouchCaster>();
        return c;
    }

    public static EventSystem Events(int threshold = 10)
    {
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        es.DragThreshold = threshold;
        return es;
    }

    public static T Box<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : Graphic, new()
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform.AnchoredPosition = pos;
        o.RectTransform.SizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>Screen point of a canvas position (canvas centre is the screen centre at scale 1).</summary>
    public static Vector2 Screen(Vector2 canvasPos) => canvasPos + new Vector2(640, 360);
}

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public PointerEventData Last;
    public void OnPointerDown(PointerEventData e) { Events.Add("down"); Last = e; }
    public void OnPointerUp(PointerEventData e) { Events.Add("up"); Last = e; }
    public void OnPointerClick(PointerEventData e) { Events.Add("click"); Last = e; }
    public void OnBeginDrag(PointerEventData e) { Events.Add("begin"); Last = e; }
    public void OnDrag(PointerEventData e) { Events.Add("drag"); Last = e; }
    public void OnEndDrag(PointerEventData e) { Events.Add("end"); Last = e; }
}
