using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>A list a shell button can sit in; while it moves, touches on its buttons are drags, not presses.</summary>
public interface IShellScrollList
{
    /// <summary>A carousel that is scrolling or snapping to a panel; a vertical list that is scrolling or sliding.</summary>
    bool IsMoving { get; }
}

/// <summary>
/// The common press logic of every shell button: a press is a touch down and a touch up with the same
/// touch number on this button while it is enabled, no list it sits in is moving, and the parents' gate
/// is not showing (unless the button belongs to the gate). Drags are ignored. Concrete buttons override
/// <see cref="Pressed"/>. The object needs a box collider for the touches to find it.
/// </summary>
public class Button : Behaviour
{
    public enum ButtonLayer
    {
        None = 0,
        TopBar = 1,
        MoreApps = 2,
        ParentGate = 3,
    }

    public enum State
    {
        Enabled = 0,
        Disabled = 1,
    }

    public static ButtonLayer activeButtonLayer;
    public ButtonLayer buttonLayer;
    /// <summary>The vertical scroll list the button sits in, or null.</summary>
    public IShellScrollList verticalScroll;
    /// <summary>The carousel the button sits in, or null.</summary>
    public IShellScrollList horizontalCarousel;
    public State state = State.Enabled;
    public bool ignoreParentGate;
    public int currentTouchNumber;

    /// <summary>Whether the parents' gate is shown; the gate sets this when it exists.</summary>
    public static Func<bool> ParentGateIsPushed = () => false;

    static Button()
    {
        Runtime.Resetting += () =>
        {
            activeButtonLayer = ButtonLayer.None;
            ParentGateIsPushed = () => false;
        };
    }

    public virtual void Pressed() { }

    protected virtual void TrellanTouchDown(TouchInputHandler.TouchInfo info) => currentTouchNumber = info.touchNumber;

    protected virtual void TrellanTouchUp(TouchInputHandler.TouchInfo info)
    {
        if (info.touchNumber != currentTouchNumber) return;
        if (state == State.Disabled) return;
        if (horizontalCarousel != null && horizontalCarousel.IsMoving) return;
        if (verticalScroll != null && verticalScroll.IsMoving) return;
        if (!ignoreParentGate && ParentGateIsPushed()) return;
        Pressed();
    }
}
