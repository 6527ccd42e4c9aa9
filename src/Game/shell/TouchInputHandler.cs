using System.Numerics;
using System.Reflection;
using Zibworks.Engine.Core;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// Turns the pointer into the shell's three touch events and delivers each, by name, to every component
/// of every object whose box collider the touch ray passes through (all hits along the ray, not only the
/// nearest): "TrellanTouchDown", "TrellanTouchDrag" and "TrellanTouchUp", each with a <see cref="TouchInfo"/>.
/// A component takes an event by having a method of that name with one <see cref="TouchInfo"/> parameter.
/// Only the first touch is followed, so several fingers never make parallel presses.
/// </summary>
public sealed class TouchInputHandler : Behaviour
{
    public enum InputMode
    {
        Mouse = 0,
        Touch = 1,
    }

    /// <summary>What every touch event carries.</summary>
    public sealed class TouchInfo
    {
        /// <summary>The number of the latest touch down, so a receiver can match an up to its own down.</summary>
        public int touchNumber;
        /// <summary>Where the touch ray meets the receiving object, in world units.</summary>
        public Vector3 position;
        /// <summary>Screen pixels from the bottom-left corner; z is 0.</summary>
        public Vector3 screenPosition;
    }

    public const string TouchDown = "TrellanTouchDown";
    public const string TouchDrag = "TrellanTouchDrag";
    public const string TouchUp = "TrellanTouchUp";

    /// <summary>The shell camera the touch rays start from.</summary>
    public Camera uiCamera;
    public int currentTouchNumber;
    public InputMode inputMode = InputMode.Touch;

    private static readonly Dictionary<(Type, string), MethodInfo> handlers = new();

    protected override void Update()
    {
        // On this platform a finger and the mouse arrive as the one pointer; both modes read it, the
        // touch mode as the first touch (began, moved or stationary, ended). A quick tap can press and
        // release within one frame: the frame's downs and ups are delivered in their order.
        var events = Input.PointerEvents;
        if (events.Count > 0)
        {
            foreach (var e in events) Dispatch(e.Down ? TouchDown : TouchUp, e.Position);
            return;
        }
        if (Input.PointerHeld) Dispatch(TouchDrag, Input.PointerPosition);
    }

    /// <summary>Sends one touch event at a screen position, as a touch of the pointer would.</summary>
    public void Dispatch(string message, Vector2 screen)
    {
        if (message == TouchDown) currentTouchNumber++;
        var cam = uiCamera ?? GetComponent<Camera>();
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var hits = Physics3D.RaycastAll(cam.ScreenPointToRay(screen), float.PositiveInfinity, cam.CullingMask);
        foreach (var hit in hits)
        {
            var info = new TouchInfo { touchNumber = currentTouchNumber, position = hit.Point, screenPosition = new Vector3(screen, 0f) };
            Deliver(hit.SceneObject, message, info);
        }
    }

    /// <summary>Calls the handler of that name on every enabled component of the object.</summary>
    public static void Deliver(SceneObject target, string message, TouchInfo info)
    {
        if (target == null || target.IsDestroyed) return;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            var m = Handler(c.GetType(), message);
            if (m == null) continue;
            try { m.Invoke(c, new object[] { info }); }
            catch (TargetInvocationException e)
            {
                Zibworks.Engine.Platform.Log.Exception(e.InnerException ?? e, message + " of " + c.GetType().Name + " on " + target.Path);
            }
        }
    }

    private static MethodInfo Handler(Type type, string message)
    {
        lock (handlers)
        {
            if (handlers.TryGetValue((type, message), out var m)) return m;
            m = type.GetMethod(message, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { typeof(TouchInfo) }, null);
            handlers[(type, message)] = m;
            return m;
        }
    }
}
