/*
 * Turns the shell's touches into a sideways drag of the carousel's Transform, then eases it onto
 * one page. A touch down records the start point, drags move the pages once a delay and a distance
 * are passed, and LetGo picks the page; from then on Update does the moving, frame by frame. The
 * state field links these steps, and both the snap target and the dots follow currentPanel. The
 * linked VerticalScroll has priority: while it scrolls, touches here are ignored, as they are
 * while the parents' gate shows.
 */
using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// A row of pages that a finger swipes sideways, one page per swipe, settling on a page when let go
/// (or when the list around it is flung). Pages are <see cref="panelDistance"/> apart; a dot per page
/// shows where it is. Touches count only inside the band between the two markers. The object needs a
/// box collider wide enough for all its pages, so the shell's touches reach it wherever it has moved.
/// </summary>
public sealed class HorizontalCarousel : Behaviour, IShellScrollList
{
    /// <summary>
    /// A swipe runs None, WaitingForDrag, Scrolling, SnappingTowardsPanel and back to None; a mere
    /// tap returns from WaitingForDrag to None. The methods here test Disabled but never assign it.
    /// </summary>
    public enum State
    {
        None = 0,
        WaitingForDrag = 1,
        Scrolling = 2,
        SnappingTowardsPanel = 3,
        Disabled = 4,
    }

    public int numberOfPanels = 1;
    public float panelDistance = 20f;
    public State state = State.None;
    public VerticalScroll verticalScroll;
    public Transform topTouchDownPoint, bottomTouchDownPoint;
    public SceneObject indicatorTemplate;
    public Transform indicatorParent;
    /// <summary>
    /// Zero-based; page n is centred when the local x is -panelDistance * n.
    /// </summary>
    public int currentPanel;
    public float startScrollPosition, currentScrollPosition;
    public Vector3 startLocalPosition;
    public float touchDownTime;
    public float scrollDelay = 0.05f;
    public float minChangeInPositionToStart = 0.75f;
    public float minChangeInPositionToChangePanels = 2f;
    public int currentTouchNumber = -1;
    public bool waitingForTouchUp;
    public List<CarouselIndicator> indicators = new();
    public VerticalScroll.State lastVerticalScrollState;
    public Vector3 targetPosition;

    /// <summary>Called with the page the carousel settles toward, after every change of page.</summary>
    public event Action<int> PanelChanged;

    public const float SnapRate = 5f, SnapDone = 0.05f;

    /// <summary>
    /// Buttons linked to this carousel refuse presses while this is true. WaitingForDrag is left
    /// out so that a plain tap on a page's button still counts.
    /// </summary>
    public bool IsMoving => state is State.Scrolling or State.SnappingTowardsPanel;

    private bool VerticalScrolling => verticalScroll != null && verticalScroll.state == VerticalScroll.State.Scrolling;

    protected override void Start()
    {
        // In portrait this replaces whatever threshold was set before Start.
        if (UICamera.aspectRatioRaw < 1f) minChangeInPositionToStart = 1f;
    }

    /// <summary>
    /// Removes the old dots first, so it can be called again after numberOfPanels changes.
    /// </summary>
    public void CreateIndicators()
    {
        foreach (var i in indicators)
            if (i != null) SceneObject.Destroy(i.SceneObject);
        indicators.Clear();
        if (indicatorTemplate == null || indicatorParent == null) return;
        for (int i = 0; i < numberOfPanels; i++)
        {
            var o = SceneObject.Instantiate(indicatorTemplate, indicatorParent);
            o.Name = "Indicator " + i;
            o.SetActive(true);
            // Dots are 0.5 apart and centred on the parent: three pages give x = -0.5, 0 and 0.5.
            o.Transform.LocalPosition = new Vector3(0.5f * i - 0.25f * (numberOfPanels - 1), 0f, 0f);
            var indicator = o.GetComponent<CarouselIndicator>();
            if (indicator != null) indicators.Add(indicator);
        }
        UpdateIndicators();
    }

    public void UpdateIndicators()
    {
        for (int i = 0; i < indicators.Count; i++) indicators[i].SetOn(i == currentPanel);
    }

    /// <summary>
    /// A missing marker leaves its side of the band open.
    /// </summary>
    private bool InBand(TouchInputHandler.TouchInfo info)
    {
        float y = info.position.Y;
        if (topTouchDownPoint != null && y > topTouchDownPoint.Position.Y) return false;
        if (bottomTouchDownPoint != null && y < bottomTouchDownPoint.Position.Y) return false;
        return true;
    }

    private void TrellanTouchDown(TouchInputHandler.TouchInfo info)
    {
        if (state == State.Disabled || VerticalScrolling || Button.ParentGateIsPushed() || !InBand(info)) return;
        touchDownTime = Time.RealElapsed;
        startScrollPosition = currentScrollPosition = info.position.X;
        startLocalPosition = Transform.LocalPosition;
        state = State.WaitingForDrag;
        currentTouchNumber = info.touchNumber;
        waitingForTouchUp = true;
    }

    private void TrellanTouchDrag(TouchInputHandler.TouchInfo info)
    {
        if (state == State.Disabled || VerticalScrolling || Button.ParentGateIsPushed()) return;
        if (info.touchNumber != currentTouchNumber) return;
        currentScrollPosition = info.position.X;
        switch (state)
        {
            case State.Scrolling:
                // The finger moves in world units; the carousel's parent may be scaled.
                float k = Transform.Parent != null ? MathF.Max(0.01f, MathF.Abs(Transform.Parent.LossyScale.X)) : 1f;
                // Measured from the touch-down position rather than added up per event, so errors
                // don't build up. With a parent scale of 2, a finger movement of 3 shifts the
                // pages by 1.5.
                Transform.LocalPosition = new Vector3(startLocalPosition.X + (currentScrollPosition - startScrollPosition) / k, startLocalPosition.Y, startLocalPosition.Z);
                break;
            case State.WaitingForDrag:
                // Both limits must be exceeded, which keeps short or shaky taps from becoming
                // swipes.
                if (Time.RealElapsed - touchDownTime > scrollDelay && MathF.Abs(currentScrollPosition - startScrollPosition) > minChangeInPositionToStart)
                    state = State.Scrolling;
                break;
        }
    }

    private void TrellanTouchUp(TouchInputHandler.TouchInfo info)
    {
        if (state == State.Disabled || Button.ParentGateIsPushed()) return;
        // The touch stays pending here; Update clears it once the pointer is up.
        if (verticalScroll != null && verticalScroll.state is VerticalScroll.State.Scrolling or VerticalScroll.State.Sliding) return;
        if (info.touchNumber != currentTouchNumber) return;
        // A touch up at the default position is taken as having none, and the last drag's x
        // stands.
        if (info.position != default) currentScrollPosition = info.position.X;
        LetGo();
    }

    private void LetGo()
    {
        waitingForTouchUp = false;
        if (state == State.WaitingForDrag)
        {
            state = State.None;
            return;
        }
        if (state != State.Scrolling) return;
        float moved = currentScrollPosition - startScrollPosition;
        // Moving left goes to the next page, right to the previous. From x = 3 to 0.5 is -2.5,
        // past the limit of 2, so page 1 becomes 2; a shorter swipe returns to the same page.
        if (MathF.Abs(moved) > minChangeInPositionToChangePanels)
            currentPanel = Math.Clamp(currentPanel + (moved > 0f ? -1 : 1), 0, Math.Max(0, numberOfPanels - 1));
        StartSnapping();
    }

    /// <summary>Settles on <paramref name="panel"/> (clamped to the pages there are).</summary>
    public void GoToPanel(int panel)
    {
        if (state == State.Disabled) return;
        currentPanel = Math.Clamp(panel, 0, Math.Max(0, numberOfPanels - 1));
        StartSnapping();
    }

    /// <summary>
    /// Also raises PanelChanged when the page stayed the same. Subscribers run before the state
    /// changes, so they still see the earlier one.
    /// </summary>
    private void StartSnapping()
    {
        UpdateIndicators();
        PanelChanged?.Invoke(currentPanel);
        state = State.SnappingTowardsPanel;
    }

    protected override void Update()
    {
        var vertical = verticalScroll?.state ?? VerticalScroll.State.None;
        // The list going from Scrolling to Sliding means it was flung, so the carousel settles
        // too. The comparison needs last frame's value, hence the update only afterwards.
        if (lastVerticalScrollState == VerticalScroll.State.Scrolling && vertical == VerticalScroll.State.Sliding && state != State.Disabled)
            StartSnapping();
        lastVerticalScrollState = vertical;
        if (state == State.Disabled) return;
        // A finger lifted outside the carousel's collider sends it no touch up.
        if (waitingForTouchUp && !Input.PointerHeld && !Input.PointerReleased) LetGo();
        // The gate opening in mid-swipe cancels it: the pages return to currentPanel without an
        // event.
        if (Button.ParentGateIsPushed() && state is State.Scrolling or State.WaitingForDrag)
        {
            waitingForTouchUp = false;
            state = State.SnappingTowardsPanel;
        }
        if (state != State.SnappingTowardsPanel) return;
        var p = Transform.LocalPosition;
        targetPosition = new Vector3(-panelDistance * currentPanel, p.Y, 0f);
        // Covers a share of the remaining distance each frame, about 1/12 at 60 frames a second,
        // so it slows near the page and needs SnapDone to finish. The clamp stops a long frame
        // from overshooting.
        var next = Vector3.Lerp(p, targetPosition, Math.Clamp(Time.UnscaledDelta * SnapRate, 0f, 1f));
        next.Z = 0f;
        if (Vector3.Distance(next, targetPosition) < SnapDone)
        {
            next = targetPosition;
            state = State.None;
        }
        Transform.LocalPosition = next;
    }
}

/// <summary>A page dot under a carousel: the "on" look for the page shown, the "off" look for the others.</summary>
public sealed class CarouselIndicator : Behaviour
{
    public SceneObject meshObject;
    public Material onMaterial, offMaterial;
    public bool isOn;

    /// <summary>
    /// Without a renderer only isOn changes.
    /// </summary>
    public void SetOn(bool on)
    {
        isOn = on;
        var r = (meshObject ?? SceneObject).GetComponentInChildren<Renderer>(includeInactive: true);
        if (r != null) r.Material = on ? onMaterial : offMaterial;
    }
}
