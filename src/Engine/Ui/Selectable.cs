using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>A list of no-argument listeners, as UI controls raise them.</summary>
public sealed class UiEvent : IFreshCopy
{
    // A copy of a button starts with no listeners of its own, never with its template's.
    object IFreshCopy.NewForCopy() => new UiEvent();

    private readonly List<Action> listeners = new();
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Platform.Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A list of one-argument listeners.</summary>
public sealed class UiEvent<T> : IFreshCopy
{
    object IFreshCopy.NewForCopy() => new UiEvent<T>();

    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Platform.Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>
/// A control that reacts to the pointer: it shows normal, highlighted, pressed and disabled looks on
/// its target graphic (tinting it, or swapping its sprite), and counts as interactable only while
/// it and every canvas group above it are.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum TransitionType { None, ColorTint, SpriteSwap }
    public enum NavigationMode { None, Automatic }

    private bool interactable = true;
    protected bool isPointerDown, isPointerInside;
    private bool shownDisabled;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyLook(); }
    }

    public TransitionType Transition { get; set; } = TransitionType.ColorTint;
    private Graphic targetGraphic;

    /// <summary>The graphic that shows the state; the graphic on the same object unless set.</summary>
    public Graphic TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Graphic>();
        set => targetGraphic = value;
    }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public Sprite HighlightedSprite { get; set; }
    public Sprite PressedSprite { get; set; }
    public Sprite DisabledSprite { get; set; }
    /// <summary>Keyboard and controller navigation; the game turns it off.</summary>
    public NavigationMode Navigation { get; set; } = NavigationMode.None;

    /// <summary>The colour multiplied into the target graphic by the tint transition.</summary>
    public Color CurrentTint { get; private set; } = Color.White;

    /// <summary>Whether presses count now: interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public bool IsPressed => isPointerDown;

    protected override void OnEnable() => ApplyLook();

    /// <summary>Keeps the look in step with canvas groups above, which may turn interaction off or on at any time.</summary>
    protected override void LateUpdate()
    {
        if (shownDisabled != !IsInteractable()) ApplyLook();
    }

    protected override void OnDisable()
    {
        isPointerDown = isPointerInside = false;
        ApplyLook();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        isPointerDown = false;
        ApplyLook();
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyLook(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyLook(); }

    /// <summary>Shows the look of the current state on the target graphic.</summary>
    protected void ApplyLook()
    {
        var g = TargetGraphic;
        bool disabled = !IsInteractable();
        shownDisabled = disabled;
        var state = disabled ? 3 : isPointerDown ? 2 : isPointerInside ? 1 : 0;
        if (Transition == TransitionType.ColorTint && g != null)
        {
            var tint = state switch { 3 => DisabledColor, 2 => PressedColor, 1 => HighlightedColor, _ => NormalColor };
            CurrentTint = tint;
            g.StateTint = tint;
        }
        else if (Transition == TransitionType.SpriteSwap && g is Image img)
        {
            img.OverrideSprite = state switch { 3 => DisabledSprite, 2 => PressedSprite, 1 => HighlightedSprite, _ => null };
        }
    }
}

/// <summary>A pressable control: a click (down and up on it while interactable) raises <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Raises the click as if pressed (tutorials and keys use it).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
