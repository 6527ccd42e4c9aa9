using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// Turns presses on a UI button into down, up and click events that carry the button's rectangle,
/// raised only while the button and every canvas group above it accept input.
/// </summary>
public class ButtonItem : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent<RectTransform> OnDown { get; } = new();
    public UiEvent<RectTransform> OnUp { get; } = new();
    public UiEvent<RectTransform> OnClick { get; } = new();

    public RectTransform rectTransform { get; private set; }
    public Button button { get; private set; }
    public List<CanvasGroup> groups { get; private set; } = new();
    /// <summary>The face shown while presses do not pass; none keeps the button's own look.</summary>
    public Sprite DisabledFace { get; set; }
    private Image face;

    /// <summary>
    /// Who decides whether the button is on (the console's state, for its buttons); without one the
    /// button's own flag does.
    /// </summary>
    public Func<bool> IsOn { get; set; }

    /// <summary>Whether the button is on (canvas groups above are not part of it). Setting it sets the button's own flag, its look.</summary>
    public bool interactable
    {
        get => IsOn?.Invoke() ?? Find().button?.Interactable ?? true;
        set { var b = Find().button; if (b != null) b.Interactable = value; }
    }

    protected override void Awake() => Find();

    protected override void Start()
    {
        Find();
        groups = new List<CanvasGroup>();
        for (var t = Transform; t != null; t = t.Parent) groups.AddRange(t.SceneObject.GetComponents<CanvasGroup>());
    }

    private ButtonItem Find()
    {
        rectTransform ??= Transform as RectTransform;
        if (button == null)
        {
            button = GetComponent<Button>();
            if (button != null) button.Navigation = Selectable.NavigationMode.None;
        }
        return this;
    }

    /// <summary>Whether a press counts now: the button is on and no canvas group above forbids it.</summary>
    public bool InputPasses()
    {
        if (IsOn != null)
        {
            if (!IsOn() || (button != null && !button.IsActiveAndEnabled) || !CanvasGroup.AllowsInteraction(Transform)) return false;
        }
        else if (button != null && !button.IsInteractable()) return false;
        foreach (var g in groups)
            if (g != null && !g.IsDestroyed && g.IsActiveAndEnabled && !g.Interactable) return false;
        return true;
    }

    /// <summary>Keeps the face in step with whether presses pass, which canvas groups above may change at any time.</summary>
    protected override void LateUpdate()
    {
        if (DisabledFace == null) return;
        face ??= GetComponent<Image>();
        if (face == null) return;
        // The pressed face of a sprite-swapping button is the button's own business.
        if (InputPasses()) { if (face.OverrideSprite == DisabledFace) face.OverrideSprite = null; }
        else if (face.OverrideSprite != DisabledFace) face.OverrideSprite = DisabledFace;
    }

    /// <summary>
    /// A press that did not come from the pointer (a key, a gamepad button, the switch): down, up and
    /// click at once, under the same rules as a touch. False when the button is off or hidden.
    /// </summary>
    public bool Press()
    {
        if (!SceneObject.ActiveInHierarchy || !InputPasses()) return false;
        OnDown.Invoke(rectTransform);
        OnUp.Invoke(rectTransform);
        OnClick.Invoke(rectTransform);
        return true;
    }

    public void OnPointerDown(PointerEventData e) { if (InputPasses()) OnDown.Invoke(rectTransform); }
    public void OnPointerUp(PointerEventData e) { if (InputPasses()) OnUp.Invoke(rectTransform); }
    public void OnPointerClick(PointerEventData e) { if (InputPasses()) OnClick.Invoke(rectTransform); }
}
