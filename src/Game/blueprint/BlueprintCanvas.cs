/*
 * Runs the choice of a tool and a slot for one obstacle, from opening the screen to handing the
 * pair to the robot's build animation. ShowCanvas fills the tray and slots through Rebuild, and
 * presses then arrive through button listeners that record what was pressed, while Update tells
 * taps from drags and moves the dragged copy. Both ways of placing end in AddBlueprintItem, which
 * sets currentItem and currentSlot, and CheckItem then brings out Next. Closing keeps that pair,
 * because a returning ShowCanvas reads it in Scaffold to rule out choices before Rebuild clears
 * it. Scene objects are matched by name throughout, so a tray tool, its floating copy and its
 * drawing must share one tool id.
 */
using Zibworks.Engine.Follow;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The blueprint screen: at an obstacle that needs a tool, a tray slides in with the tools the
/// obstacle offers and slot frames sit over the robot's mounting points. A tool is dragged onto a slot
/// (or tapped, then the slot tapped); Next closes the screen and the Zibs build it. After a failed try
/// the screen comes back narrowed: a wrong tool or slot is gone, a right one stays as the only choice.
/// One per level scene, in <see cref="instance"/>.
/// </summary>
public partial class BlueprintCanvas : Behaviour, IBlueprintScreen
{
    public const string GameSet = "Game";
    /// <summary>The set every scene loads: the click, grab and place sounds live there.</summary>
    public const string SharedSet = "All";
    /// <summary>
    /// Rebuild spares slot children with the first two names when it empties a slot, and
    /// SetHighlightAlpha finds the glow by the first, so the scene's objects must carry these exact
    /// names.
    /// </summary>
    public const string HighlightName = "Highlight", BorderName = "Border", TrayHighlightName = "Tray Highlight";
    /// <summary>
    /// AddBlueprintItem strips this from a sprite's name to find its tool: "hammer_blueprint"
    /// serves the id "hammer".
    /// </summary>
    public const string BlueprintSuffix = "_blueprint";
    /// <summary>Screen pixels a press must travel, along either axis, to become a drag.</summary>
    public const float DragStartPixels = 30f;
    /// <summary>
    /// Anchored X positions of the tray; Start puts it at the hidden one, and ShowCanvas and
    /// HideCanvas tween between the two.
    /// </summary>
    public const float TrayHidden = -500f, TrayShown = 375f;
    /// <summary>The first of these that still needs showing starts when the screen first fades in.</summary>
    public static readonly string[] OpeningTutorials = { "controls-3", "obstacle-1", "obstacle-2", "pin-1" };
    /// <summary>
    /// The order is fixed by PlaceSlots, which pairs index 0 with TopSlot, 1 with LeftSlot and 2
    /// with RightSlot.
    /// </summary>
    private static readonly string[] RobotMounts = { "cork-top", "cork-left", "cork-right" };

    public static BlueprintCanvas instance;

    public SceneObject TrayHighlightTemplate;
    public Sprite[] ToolSprites = Array.Empty<Sprite>();
    public Sprite[] BlueprintSprites = Array.Empty<Sprite>();
    public ButtonReveal NextButton;
    public ButtonItem BackgroundButton;
    public CanvasGroup Group;
    public RectTransform Tray;
    public RectTransform Content;
    /// <summary>The part of the screen the tray keeps to (clear of notches).</summary>
    public RectTransform SafeArea;
    /// <summary>Canvas units between the tray's tools, top to bottom.</summary>
    public float TraySpacing = 136f;
    public RectTransform[] Slots = Array.Empty<RectTransform>();
    public RectTransform TopSlot, LeftSlot, RightSlot;
    public bool isShowing;
    public Camera UICam;
    /// <summary>
    /// The copy floating at the finger. Non-null means a drag is under way: new presses are ignored
    /// and the frames show at full strength.
    /// </summary>
    public RectTransform dragItem;
    /// <summary>
    /// World units when the canvas has a camera; DragOffsetWorld multiplies it by 60 and the canvas
    /// scale on an overlay.
    /// </summary>
    public Vector3 dragOffset = new(0f, 1f, 0f);
    /// <summary>
    /// The frame under the copy at the last check, kept so that the hover sound plays on entering a
    /// frame and not on every frame of the game.
    /// </summary>
    public RectTransform currOverlap;
    /// <summary>
    /// The drawing now placed. It is set and cleared together with currentSlot, and both outlive
    /// HideCanvas so that Scaffold can judge the try.
    /// </summary>
    public RectTransform currentItem;
    public RectTransform currentSlot;
    public ObstacleData currObstacle;
    /// <summary>
    /// Tool ids ruled out at this obstacle by earlier tries; emptied by an opening that is neither
    /// a return nor help.
    /// </summary>
    public List<string> prevTools = new();
    /// <summary>
    /// Slot names ruled out, in lower case, because Rebuild compares them with lowered names.
    /// </summary>
    public List<string> prevSlots = new();
    /// <summary>
    /// True from a press until it turns out to be a tap or a drag. During the drag itself it is
    /// false again and dragItem carries the state.
    /// </summary>
    public bool isDragging;
    /// <summary>
    /// Tells whether the pressed item is a placed drawing or a tray tool, which decides what a tap
    /// or a drag does with it.
    /// </summary>
    public bool isDraggingBlueprint;
    public Vector2 startDrag;
    public RectTransform dragRT;
    /// <summary>
    /// The item chosen by a tap and waiting for a slot press: a tray tool, or the placed drawing
    /// when it is to be moved.
    /// </summary>
    public RectTransform selectedRT;
    public SceneObject trayHighlightObj;
    /// <summary>The touch caster of the screen's canvas: on while the screen catches touches.</summary>
    public TouchCaster caster;

    private ButtonItem nextItem;
    /// <summary>
    /// Keeps Start from adding the button listeners twice, which would handle one press two times.
    /// </summary>
    private bool subscribed;

    static BlueprintCanvas()
    {
        // A static outlives the scene, so a runtime reset has to drop the reference to the old
        // screen.
        Runtime.Resetting += () => instance = null;
    }

    /// <summary>The tool id of a tool option: "hammer", "cannon_cactus"; empty for none.</summary>
    public static string ToolId(ObstacleData.ToolOptions tool)
    {
        // Callers rely on the empty id: Rebuild makes no tray item for it and AddOnce does not
        // record it.
        if (tool == ObstacleData.ToolOptions.None) return "";
        var (type, variant) = ToolItem.Split(tool);
        return variant.Length > 0 ? type + "_" + variant : type;
    }

    private static ILevelSound Sound => LevelServices.Sound;
    private static ILevelTutorials Tutorials => LevelServices.Tutorials;

    /// <summary>
    /// Registers the screen in both places it is reached by; OnDestroy undoes both.
    /// </summary>
    protected override void Awake()
    {
        instance = this;
        LevelServices.Blueprint = this;
    }

    protected override void Start()
    {
        var canvas = GetComponent<Canvas>();
        CanvasUtils.SetupSafeArea(canvas, SafeArea);
        if (!subscribed)
        {
            subscribed = true;
            foreach (var slot in Slots)
            {
                var item = slot.SceneObject.GetComponent<ButtonItem>();
                var s = slot;
                item?.OnDown.AddListener(_ => HandleSlotDown(s));
            }
            nextItem = NextButton?.SceneObject.GetComponentInChildren<ButtonItem>(true);
            nextItem?.OnClick.AddListener(_ => HandleNextClick());
            BackgroundButton?.OnDown.AddListener(_ => HandleBackgroundDown());
        }
        // Null stands for a screen overlay canvas, where screen pixels serve as world units; the
        // drag conversions branch on this.
        UICam = canvas?.EventCamera;
        caster ??= GetComponent<TouchCaster>();
        if (Tray != null) QuirraUtilities.SetAnchorPosX(Tray, TrayHidden);
        foreach (var slot in Slots) SetHighlightAlpha(slot, 0f);
        // ShowCanvas may already have run, so a screen that is showing keeps its alpha, and the
        // next line keeps it catching touches.
        if (Group != null && !isShowing) Group.Alpha = 0f;
        SetCatching(isShowing);
    }

    protected override void OnDestroy()
    {
        // Both checks leave a newer screen's registration alone if this one is destroyed after it
        // was replaced.
        if (instance == this) instance = null;
        if (ReferenceEquals(LevelServices.Blueprint, this)) LevelServices.Blueprint = new MissingBlueprint();
    }

    public bool GetIsShowing() => isShowing;

    // -- opening and closing ----------------------------------------------------------------------

    public void ShowCanvas(ObstacleData data, bool isReturning, bool isHelp)
    {
        // A second call while open is ignored, so it can neither narrow the choice again nor
        // restart the tweens.
        if (isShowing) return;
        isShowing = true;
        Log.Info("Blueprint opened at " + (data?.obstacle?.SceneObject?.Name ?? "an obstacle") + (isReturning ? " (returning)" : "") + (isHelp ? " (help)" : ""));
        // A fresh obstacle starts with every option open; returning and help keep what earlier
        // tries ruled out.
        if (!isReturning && !isHelp)
        {
            prevTools.Clear();
            prevSlots.Clear();
        }
        // Has to come before Rebuild, which destroys the placed drawing and clears the slot that
        // this reads.
        if (isReturning) Scaffold(data);

        var console = LevelServices.Console;
        if (console != null && console.IsRecognizerListening) console.StopRecognizer();
        console?.UpdateVoiceButton();
        LevelServices.Face.PlayFaceAnimation("default", 0, -1f, false);
        SetRobotCameraOffset(new Vector2(0f, 3f));
        // The tray fills the left of the screen: the view leads left so the robot and its slots stand on
        // the right, however far the camera had got (a skipped show opens this before the zoom is over).
        Player.instance?.FollowCamera?.ForwardFocus.Hold(-1f);
        currObstacle = data;

        // Help reopens the same state, so the tray and the placed drawing are left as they were.
        if (!isHelp) Rebuild(data);
        // After Rebuild nothing is placed and Next goes in; after help a drawing may still be
        // placed, and Next, hidden on closing, comes out again.
        CheckItem();
        BlueprintTransition.instance?.ShowBlueprint();

        if (Tray != null)
        {
            // The closing slide may still be running and would pull the same X position the other
            // way.
            Tray.KillTweens();
            Tray.AnchorPosXTo(TrayShown, 0.5f).SetDelay(1f).SetEase(Ease.OutBack)
                .OnStart(() => Sound.PlaySound(GameSet, "tool-tray-slide-in"))
                .OnComplete(LogPlaces);
        }
        if (Group != null)
        {
            Tweens.Kill(Group);
            // The fade runs from 0.5 to 1 second after opening, and the tray starts sliding just
            // as it ends.
            var fade = Group.FadeTo(1f, 0.5f).SetDelay(0.5f).SetEase(Ease.OutCubic);
            if (!isReturning && !isHelp) fade.OnComplete(StartOpeningTutorial);
        }
        SetCatching(true);
        // No ring shows until the first key press picks a target, and a position from the last
        // opening cannot carry over to a different list.
        keyFocus = -1;
    }

    /// <summary>Where the tools and frames are on the screen (window pixels from the top left), for the log.</summary>
    private void LogPlaces()
    {
        string Place(RectTransform r)
        {
            var c = Centre(r);
            // Screen Y counts from the bottom, so it is flipped for the log: on a window 1080
            // high, 300 becomes 780.
            return r.SceneObject.Name + " " + (int)c.X + "," + (int)(Screen.Height - c.Y);
        }
        Log.Debug("Blueprint places: " + string.Join("; ", TrayTools.Concat(ShownSlots).Select(Place)));
    }

    /// <summary>
    /// Starts at most one tutorial: if CheckTutorial is true for "controls-3" and "obstacle-1" but
    /// not for "obstacle-2", that third one starts.
    /// </summary>
    private void StartOpeningTutorial()
    {
        var name = OpeningTutorials.FirstOrDefault(t => !Tutorials.CheckTutorial(t));
        if (name != null) Tutorials.StartTutorial(name);
    }

    /// <summary>
    /// Empties the slots and tray and fills them again from the obstacle's options minus the
    /// ruled-out ones. Null data gives an empty tray and no slots.
    /// </summary>
    private void Rebuild(ObstacleData data)
    {
        currentItem = null;
        currentSlot = null;
        // Option names and slot object names are both lowered before comparing, so they may differ
        // in case but not in spelling.
        var offered = (data?.availableSlots ?? Array.Empty<ObstacleData.SlotOptions>()).Select(s => s.ToString().ToLowerInvariant()).ToHashSet();
        foreach (var slot in Slots)
        {
            // Walks a copied list, since destroying a child changes the slot's own one. The glow
            // and border belong to the frame and stay.
            foreach (var child in slot.Children.ToList())
                if (child.SceneObject.Name != HighlightName && child.SceneObject.Name != BorderName)
                    SceneObject.DestroyImmediate(child.SceneObject);
            string name = slot.SceneObject.Name.ToLowerInvariant();
            slot.SceneObject.SetActive(!prevSlots.Contains(name) && offered.Contains(name));
        }
        if (Content != null)
        {
            // Destroyed at once and not at the end of the frame, because LayOutTray below counts
            // the children that remain.
            foreach (var child in Content.Children.ToList())
                if (child.SceneObject.GetComponent<Image>() != null) SceneObject.DestroyImmediate(child.SceneObject);
            foreach (var tool in data?.toolOptions ?? Array.Empty<ObstacleData.ToolOptions>())
            {
                string id = ToolId(tool);
                if (id.Length == 0 || prevTools.Contains(id)) continue;
                MakeTrayItem(tool, id);
            }
            LayOutTray();
        }
    }

    /// <summary>The tools in a column down the tray's middle, centred on it.</summary>
    private void LayOutTray()
    {
        var items = Content.Children.OfType<RectTransform>().Where(c => c.SceneObject.GetComponent<ToolItem>() != null).ToList();
        // Half the column's height, so that it is centred: three tools at a spacing of 136 stand
        // at 136, 0 and -136, and a single tool at 0.
        float top = (items.Count - 1) * TraySpacing / 2f;
        for (int i = 0; i < items.Count; i++)
        {
            var rt = items[i];
            // Anchors and pivot in the middle make the position below count from Content's centre.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(0f, top - i * TraySpacing);
        }
    }

    /// <summary>
    /// The object is named by its tool id, which is how sprites, drawings and the tray lookup find
    /// it later.
    /// </summary>
    private void MakeTrayItem(ObstacleData.ToolOptions tool, string id)
    {
        var o = SceneObject.CreateUI(id, Content);
        o.Transform.LocalScale = Vector3.One;
        QuirraUtilities.SetLocalPosZ(o.Transform, 0f);
        var image = o.AddComponent<Image>();
        image.Sprite = ToolSprites.FirstOrDefault(s => s != null && s.Name.ToLowerInvariant() == id);
        // A tool without a picture still gets a 120 unit square, so it has an area in the column.
        if (image.Sprite != null) image.SetNativeSize();
        else o.RectTransform.SizeDelta = new Vector2(120f, 120f);
        var button = o.AddComponent<ButtonItem>();
        var rt = o.RectTransform;
        button.OnDown.AddListener(_ => HandleDownTool(rt));
        var item = o.AddComponent<ToolItem>();
        (item.toolType, item.toolVariant) = ToolItem.Split(tool);
    }

    /// <summary>Narrows the choice after a failed try, from the drawing and slot still placed.</summary>
    private void Scaffold(ObstacleData data)
    {
        var obstacle = data?.obstacle;
        string id = currentItem?.SceneObject.Name ?? "";
        string s = currentSlot?.SceneObject.Name.ToLowerInvariant() ?? "";
        // With no obstacle to judge by, both lists stay as they are.
        if (obstacle == null) return;
        bool toolOK = obstacle.CorrectTool.ToString().ToLowerInvariant() == id;
        bool slotOK = obstacle.CheckCorrectSlot(s);
        // The placement line is for a right tool in a wrong slot; a wrong tool gets the obstacle's
        // own line even if its slot was right.
        if (toolOK && !slotOK) Sound.PlayVO(GameSet, "tool-wrong-placement");
        else if (!toolOK) obstacle.PlayWrongVO();
        if (slotOK)
        {
            // A right slot rules out all the others, so it alone is offered again. A wrong one
            // rules out just itself, in the branch below.
            foreach (var other in Slots)
                AddOnce(prevSlots, other.SceneObject.Name.ToLowerInvariant(), except: s);
        }
        else if (s.Length > 0) AddOnce(prevSlots, s);
        if (toolOK)
        {
            // The same for tools: if "hammer" was right, the obstacle's other options are added
            // and the tray comes back with the hammer alone.
            foreach (var tool in data.toolOptions) AddOnce(prevTools, ToolId(tool), except: id);
        }
        else if (id.Length > 0) AddOnce(prevTools, id);
    }

    /// <summary>
    /// Keeps the lists free of empty names and duplicates over several tries; a value equal to
    /// except is the right choice and must stay available.
    /// </summary>
    private static void AddOnce(List<string> list, string value, string except = null)
    {
        if (value.Length == 0 || value == except || list.Contains(value)) return;
        list.Add(value);
    }

    /// <summary>Closes without a tool for help; the robot's calls go through <see cref="HideCanvas(bool)"/>.</summary>
    public void HideCanvas() => HideCanvas(false);

    /// <summary>
    /// With isTool true the placed tool goes on to be built; with false the screen just closes. The
    /// placed pair is kept in both cases.
    /// </summary>
    public void HideCanvas(bool isTool)
    {
        if (!isShowing) return;
        isShowing = false;
        SetRobotCameraOffset(new Vector2(0f, 1f));
        Player.instance?.FollowCamera?.ForwardFocus.Release();
        NextButton?.HideButton();
        if (Tray != null)
        {
            Tray.KillTweens();
            Tray.AnchorPosXTo(TrayHidden, 0.5f).SetEase(Ease.OutBack);
        }
        HideComplete(isTool);
    }

    /// <summary>
    /// Called directly by HideCanvas, so it starts the fade and the build while the tray is still
    /// sliding out.
    /// </summary>
    public void HideComplete(bool isTool)
    {
        if (isTool) LevelServices.Console?.ShowCanvas();
        BlueprintTransition.instance?.HideBlueprint();
        if (Group != null)
        {
            Tweens.Kill(Group);
            Group.FadeTo(0f, 0.5f).SetEase(Ease.OutCubic);
        }
        SetCatching(false);
        // The robot gets the tool's type, variant and slot name. With nothing placed the screen
        // closes without a build.
        if (isTool && currentItem != null && currentSlot != null)
        {
            var tool = currentItem.SceneObject.GetComponent<ToolItem>();
            Log.Info("Blueprint closed with " + currentItem.SceneObject.Name + " on " + currentSlot.SceneObject.Name);
            Player.instance?.PlayBuildAnim(tool?.toolType ?? "", tool?.toolVariant ?? "", currentSlot.SceneObject.Name);
        }
    }

    public void HandleNextClick()
    {
        if (!isShowing) return;
        // Cuts off touches and keys first, before the tutorial and console calls below.
        SetCatching(false);
        Sound.PlaySound(SharedSet, "misc-click-1");
        if (Tutorials.CheckCurrentTutorial("controls-3", 2)) Tutorials.NextTutorial();
        // Read after the call above, which may have changed the running tutorial.
        string running = Tutorials.RunningTutorial;
        if (running is "obstacle-1" or "obstacle-2" or "obstacle-3") Tutorials.NextTutorial();
        LevelServices.Console?.ActivateButtons(new List<string>());
        // Forgets any press or tap choice; HideCanvas does not, and a leftover selectedRT would
        // light the frames again from UpdateDragging.
        isDragging = false;
        isDraggingBlueprint = false;
        dragRT = null;
        selectedRT = null;
        RemoveTrayHighlight();
        ClearHighlights();
        HideCanvas(true);
    }

    /// <summary>
    /// Brings Next in line with currentItem, so it must be called after each change to that field.
    /// </summary>
    public void CheckItem()
    {
        if (NextButton == null) return;
        if (currentItem != null)
        {
            NextButton.SceneObject.SetActive(true);
            NextButton.ShowButton(0f, false);
        }
        else if (NextButton.isShowing) NextButton.HideButton();
    }

    /// <summary>The help pin: the obstacle's tool tutorial closes and reopens the screen as it was.</summary>
    public void ShowHelp()
    {
        if (!isShowing) return;
        currObstacle?.obstacle?.StartBlueprintHelp();
    }

    /// <summary>
    /// Switches the caster and the canvas group together. UpdateKeys reads the caster's state too,
    /// so keyboard play stops and starts with touches.
    /// </summary>
    private void SetCatching(bool on)
    {
        if (caster != null) caster.Enabled = on;
        if (Group != null)
        {
            Group.Interactable = on;
            Group.BlocksRaycasts = on;
        }
    }

    private void SetRobotCameraOffset(Vector2 offset)
    {
        var robot = Player.instance;
        var follow = robot?.FollowCamera;
        if (follow == null) return;
        // Changes the target that follows the robot and leaves other camera targets as they are.
        foreach (var t in follow.CameraTargets)
            if (t.TargetTransform == robot.Transform) t.TargetOffset = offset;
    }

    // -- every frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        // The order matters: the copy is moved and the frames are placed before UpdateRelease
        // tests their overlap, so a drop is judged by this frame's positions. Keys come after the
        // pointer work.
        FadeSlots();
        UpdateDragging();
        PlaceSlots();
        UpdateRelease();
        UpdateKeys();
        LogNextOut();
    }

    /// <summary>
    /// Last frame's answer, so that the log line appears on the change and not on every frame Next
    /// is out.
    /// </summary>
    private bool nextOut;

    /// <summary>Says once where Next stands when its arm has swung out (window pixels from the top left), for the log.</summary>
    private void LogNextOut()
    {
        bool now = isShowing && NextButton != null && nextItem != null && NextButton.isShowing && !NextButton.isAnimating;
        if (now && !nextOut)
        {
            var c = Centre(nextItem.RectTransform);
            Log.Debug("Blueprint Next is out at " + (int)c.X + "," + (int)(Screen.Height - c.Y));
        }
        nextOut = now;
    }

    private void FadeSlots()
    {
        // Frames stand out fully while something is dragged and are half faded otherwise.
        float alpha = dragItem != null ? 1f : 0.5f;
        foreach (var slot in Slots)
        {
            var image = slot.SceneObject.GetComponent<Image>();
            if (image != null) image.Color = Color.White.WithAlpha(alpha);
        }
    }

    private static Vector2 Touch => SaveManager.GetTouchInput().XY();

    /// <summary>
    /// Settles an open press as a tap or a drag, then moves the copy if there is one. A press let
    /// go before it has travelled far enough is a tap.
    /// </summary>
    private void UpdateDragging()
    {
        if (isDragging && dragRT != null)
        {
            var touch = Touch;
            // The pointer must be up now as well: a release followed by a new press within one
            // frame does not count as a tap.
            if (Input.PointerReleased && !Input.PointerHeld)
            {
                Sound.PlaySound(SharedSet, "object-grab");
                isDragging = false;
                // A tapped drawing stays in its slot until another slot is pressed. A tapped tray
                // tool first sends the placed one back, as one tool can be placed at a time.
                if (isDraggingBlueprint)
                {
                    selectedRT = dragRT;
                    ShowTrayHighlight(dragRT, Transform, false);
                }
                else
                {
                    AdvanceToolTutorials();
                    RemoveCurrentItem();
                    selectedRT = dragRT;
                    ShowTrayHighlight(dragRT, Content, true);
                }
            }
            // The axes are measured apart: 25 pixels right and 25 up is still a press, 30 right
            // alone is a drag. isDragging is tested again because the tap branch above clears it.
            if (isDragging && (MathF.Abs(touch.X - startDrag.X) >= DragStartPixels || MathF.Abs(touch.Y - startDrag.Y) >= DragStartPixels))
            {
                isDragging = false;
                if (isDraggingBlueprint)
                {
                    // The copy takes its name, position and tool from the drawing, so it has to be
                    // made before the drawing is destroyed.
                    MakeFloatingCopy(dragRT);
                    SceneObject.DestroyImmediate(dragRT.SceneObject);
                    currentItem = null;
                    currentSlot = null;
                    CheckItem();
                }
                else
                {
                    AdvanceToolTutorials();
                    RemoveCurrentItem();
                    MakeFloatingCopy(dragRT);
                    // The tray tool stays in Content as an invisible gap, so the column keeps its
                    // shape and FindTrayItem can bring the tool back.
                    SetGap(dragRT, true);
                }
            }
        }
        if (dragItem != null)
        {
            var world = ScreenToCanvasWorld(Touch);
            // X and Y follow the finger plus the offset, while the copy keeps its own depth.
            dragItem.Position = new Vector3(world.X, world.Y, dragItem.Position.Z) + DragOffsetWorld;
            UpdateHighlights();
        }
        else if (selectedRT != null) UpdateHighlights();
    }

    /// <summary>The finger's offset in canvas world units: on a screen overlay a world unit is a pixel, so it is scaled up.</summary>
    private Vector3 DragOffsetWorld => UICam != null ? dragOffset : dragOffset * 60f * (GetComponent<Canvas>()?.ScaleFactor ?? 1f);

    /// <summary>How far above the finger the floating copy sits, in screen pixels.</summary>
    public Vector2 FingerOffsetPixels => UICam != null
        ? UICam.WorldToScreenPoint(dragOffset).XY() - UICam.WorldToScreenPoint(Vector3.Zero).XY()
        : DragOffsetWorld.XY();

    private Vector3 ScreenToCanvasWorld(Vector2 screen)
    {
        if (UICam == null) return new Vector3(screen.X, screen.Y, 0f);
        return UICam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
    }

    /// <summary>
    /// Moves on at most one tutorial, and just when it is at step 0, the taking of a tool.
    /// </summary>
    private void AdvanceToolTutorials()
    {
        foreach (var name in new[] { "controls-3", "obstacle-1", "obstacle-2" })
            if (Tutorials.CheckCurrentTutorial(name, 0)) { Tutorials.NextTutorial(); break; }
    }

    /// <summary>
    /// Makes a new upright object with the tray icon, even from a placed drawing, so the drawing's
    /// turn and mirroring are not carried along.
    /// </summary>
    private void MakeFloatingCopy(RectTransform r)
    {
        Sound.PlaySound(SharedSet, "object-grab");
        r.KillTweens();
        var copy = SceneObject.CreateUI(r.SceneObject.Name, Transform).RectTransform;
        copy.Position = r.Position;
        copy.LocalRotation = Quaternion.Identity;
        copy.LocalScale = Vector3.One;
        var image = copy.SceneObject.AddComponent<Image>();
        // The copy hangs near the finger and must not take pointer hits itself; drops are found by
        // overlap instead.
        image.RaycastTarget = false;
        image.Sprite = ToolSprites.FirstOrDefault(s => s != null && s.Name.ToLowerInvariant() == r.SceneObject.Name);
        if (image.Sprite != null) image.SetNativeSize();
        else copy.SizeDelta = new Vector2(120f, 120f);
        var tool = r.SceneObject.GetComponent<ToolItem>();
        var copiedTool = copy.SceneObject.AddComponent<ToolItem>();
        // Drop hands this copy to AddBlueprintItem, which reads the type and variant from it for
        // the build.
        copiedTool.toolType = tool?.toolType ?? "";
        copiedTool.toolVariant = tool?.toolVariant ?? "";
        dragItem = copy;
    }

    /// <summary>
    /// A gap is fully transparent and its button is off, so it can be neither seen nor pressed and
    /// TrayTools leaves it out.
    /// </summary>
    private static void SetGap(RectTransform trayItem, bool gap)
    {
        var image = trayItem.SceneObject.GetComponent<Image>();
        if (image != null) image.Color = gap ? Color.White.WithAlpha(0f) : Color.White;
        var button = trayItem.SceneObject.GetComponent<ButtonItem>();
        if (button != null) button.Enabled = !gap;
    }

    /// <summary>
    /// Runs each frame because both the robot and the camera may move. Without a robot, camera or
    /// canvas rectangle the frames stay where they were.
    /// </summary>
    private void PlaceSlots()
    {
        var robot = Player.instance;
        var cam = Camera.Main;
        var parent = RectTransform;
        if (robot == null || cam == null || parent == null) return;
        var size = parent.Rect.Size;
        // Frames shrink as the camera zooms out: an orthographic size of 10 gives scale 1, 5 gives
        // 1.25 and 20 gives 0.5.
        float scale = 1.5f - cam.OrthographicSize / 20f;
        for (int i = 0; i < RobotMounts.Length; i++)
        {
            var slot = i switch { 0 => TopSlot, 1 => LeftSlot, _ => RightSlot };
            var mount = robot.Transform.Find(RobotMounts[i]);
            if (slot == null || mount == null) continue;
            // The viewport runs from 0 to 1, so the middle of a canvas 1920 by 1080 is (960, 540),
            // counted from the bottom left. The slots' anchors must match that corner.
            var v = cam.WorldToViewportPoint(mount.Position);
            slot.AnchoredPosition = new Vector2(v.X * size.X, v.Y * size.Y);
            slot.Rotation = mount.Rotation;
            slot.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    private void UpdateRelease()
    {
        if (!Input.PointerReleased || dragItem == null) return;
        Sound.PlaySound(SharedSet, "object-place");
        ClearHighlights();
        var copy = dragItem;
        // Cleared before the drop is handled, so that new presses are accepted again while the
        // copy shrinks away.
        dragItem = null;
        Drop(copy);
    }

    // Apart from the check above, which runs every frame: a closure over the copy would be made on every call.
    private void Drop(RectTransform copy)
    {
        // Takes the first shown slot in Slots order that the copy touches, the same rule as
        // UpdateHighlights, so the brighter frame is the one that receives it.
        var target = Slots.FirstOrDefault(s => s.SceneObject.ActiveInHierarchy && s.Overlaps(copy));
        if (target != null && AddBlueprintItem(copy, target))
        {
            copy.KillTweens();
            // The drawing in the slot is a separate object, so the copy can shrink for a quarter
            // second before it is destroyed.
            copy.ScaleTo(0f, 0.25f).SetEase(Ease.OutCubic).OnComplete(() => SceneObject.Destroy(copy.SceneObject));
            if (Tutorials.CheckCurrentTutorial("controls-3", 1)) Tutorials.NextTutorial();
        }
        else ReturnItem(copy);
    }

    // -- presses --------------------------------------------------------------------------------

    public void HandleDownTool(RectTransform r) => HandleDown(r, false);
    public void HandleDownBlueprint(RectTransform r) => HandleDown(r, true);

    /// <summary>
    /// A press on the chosen item drops the choice; a press on another one opens a tap or drag for
    /// UpdateDragging to settle. An older choice ends in both cases.
    /// </summary>
    private void HandleDown(RectTransform r, bool blueprint)
    {
        if (!isShowing || dragItem != null) return;
        if (selectedRT == r)
        {
            Sound.PlaySound(SharedSet, "object-place");
            ClearHighlights();
        }
        else
        {
            isDragging = true;
            isDraggingBlueprint = blueprint;
            startDrag = Touch;
            dragRT = r;
        }
        selectedRT = null;
        RemoveTrayHighlight();
    }

    public void HandleSlotDown(RectTransform slot)
    {
        if (selectedRT == null || !isShowing) return;
        Sound.PlaySound(SharedSet, "object-place");
        ClearHighlights();
        var chosen = selectedRT;
        // Tray tools sit directly in Content and a placed drawing sits in a slot, so the parent
        // tells them apart.
        bool wasDrawing = chosen.Parent != Content;
        if (AddBlueprintItem(chosen, slot))
        {
            // AddBlueprintItem leaves a drawing that is its own chosen item in place, so the old
            // one is removed here once the new one exists.
            if (wasDrawing) SceneObject.DestroyImmediate(chosen.SceneObject);
            else
            {
                SetGap(chosen, true);
                if (Tutorials.CheckCurrentTutorial("controls-3", 1)) Tutorials.NextTutorial();
            }
        }
        // The choice ends even if nothing could be placed, and must be picked again.
        selectedRT = null;
        RemoveTrayHighlight();
    }

    /// <summary>
    /// Also reached from HandleBackKey, where it drops a choice made by keys.
    /// </summary>
    public void HandleBackgroundDown()
    {
        if (selectedRT == null) return;
        Sound.PlaySound(SharedSet, "object-place");
        ClearHighlights();
        selectedRT = null;
        RemoveTrayHighlight();
    }

    // -- placing and taking back ----------------------------------------------------------------

    /// <summary>Puts the item's drawing into the slot; false when the tool has no drawing.</summary>
    public bool AddBlueprintItem(RectTransform chosenItem, RectTransform chosenRect)
    {
        // The name is the tool id for a tray tool, a floating copy and a drawing alike, so all
        // three can be passed in.
        string id = chosenItem.SceneObject.Name;
        var drawing = BlueprintSprites.FirstOrDefault(s => s != null && s.Name.Replace(BlueprintSuffix, "") == id);
        // Leaves before anything is changed, so a tool placed earlier keeps its slot.
        if (drawing == null) return false;
        // A drawing moved between slots is its own chosen item: the slot's old one goes first.
        if (currentItem != null && currentItem != chosenItem) RemoveCurrentItem();
        var o = SceneObject.CreateUI(id, chosenRect);
        var rt = o.RectTransform;
        rt.LocalScale = Vector3.One;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        bool cannon = id.Contains("cannon", StringComparison.Ordinal);
        bool mirrored = currObstacle?.obstacle != null && currObstacle.obstacle.IsMirrored;
        // Turns and flips the drawing to suit the side. A hammer on LeftSlot is flipped in X
        // without a turn, a cannon there is turned 90 degrees without a flip, and mirroring
        // matters on TopSlot alone. These names are case sensitive, and any other gets no turn.
        var (degrees, flipX, flipY) = chosenRect.SceneObject.Name switch
        {
            "TopSlot" => cannon ? (0f, mirrored, false) : (90f, false, mirrored),
            "LeftSlot" => cannon ? (90f, false, false) : (0f, true, false),
            "RightSlot" => cannon ? (-90f, true, false) : (0f, false, false),
            _ => (0f, false, false),
        };
        rt.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        rt.LocalScale = new Vector3(flipX ? -1f : 1f, flipY ? -1f : 1f, 1f);
        var image = o.AddComponent<Image>();
        image.Sprite = drawing;
        image.SetNativeSize();
        var button = o.AddComponent<ButtonItem>();
        // Makes the placed drawing pressable, so it can be dragged off or tapped and moved to
        // another slot.
        button.OnDown.AddListener(_ => HandleDownBlueprint(rt));
        var from = chosenItem.SceneObject.GetComponent<ToolItem>();
        var tool = o.AddComponent<ToolItem>();
        tool.toolType = from?.toolType ?? "";
        tool.toolVariant = from?.toolVariant ?? "";
        // The pair is recorded together, and CheckItem after it, since that looks at currentItem
        // to show Next.
        currentItem = rt;
        currentSlot = chosenRect;
        CheckItem();
        return true;
    }

    /// <summary>
    /// Takes the placed drawing away and lets its tool grow back in the tray; does nothing when no
    /// tool is placed.
    /// </summary>
    public void RemoveCurrentItem()
    {
        if (currentItem == null) return;
        if (!Tutorials.CheckTutorial("obstacle-3")) Tutorials.StartTutorial("obstacle-3");
        // Looked up first, because the name comes from the drawing that the next line destroys.
        var trayItem = FindTrayItem(currentItem.SceneObject.Name);
        SceneObject.DestroyImmediate(currentItem.SceneObject);
        if (trayItem != null) GrowBack(trayItem);
        currentItem = null;
        currentSlot = null;
        CheckItem();
    }

    /// <summary>
    /// For a copy dropped where it cannot be placed: it shrinks for 0.25 seconds and then its tray
    /// tool grows for another 0.25.
    /// </summary>
    public void ReturnItem(RectTransform chosenItem)
    {
        var trayItem = FindTrayItem(chosenItem.SceneObject.Name);
        chosenItem.KillTweens();
        chosenItem.ScaleTo(0f, 0.25f).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            SceneObject.Destroy(chosenItem.SceneObject);
            // The tray may have been rebuilt while the copy shrank, so the tool found earlier can
            // be gone by now.
            if (trayItem != null && !trayItem.SceneObject.IsDestroyed) GrowBack(trayItem);
        });
    }

    private static void GrowBack(RectTransform trayItem)
    {
        trayItem.KillTweens();
        var image = trayItem.SceneObject.GetComponent<Image>();
        // Undoes the gap's transparency while the scale is still to start from zero, so the tool
        // grows into view.
        if (image != null) image.Color = Color.White;
        trayItem.LocalScale = Vector3.Zero;
        trayItem.ScaleTo(1f, 0.25f).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            // Pressable again once fully grown; until then TrayTools and the key targets leave it
            // out.
            var button = trayItem.SceneObject.GetComponent<ButtonItem>();
            if (button != null) button.Enabled = true;
        });
    }

    /// <summary>
    /// Finds gaps too, unlike TrayTools, since a tool coming back is a gap at that moment.
    /// </summary>
    private RectTransform FindTrayItem(string id) =>
        Content?.Children.Select(c => c as RectTransform).FirstOrDefault(c => c != null && c.SceneObject.Name == id && !c.SceneObject.IsDestroyed);

    /// <summary>The tray's tools a child can take now (gaps left out).</summary>
    public IEnumerable<RectTransform> TrayTools =>
        Content == null ? Enumerable.Empty<RectTransform>() :
        Content.Children.OfType<RectTransform>().Where(IsTrayTool);

    private static bool IsTrayTool(RectTransform c) =>
        !c.SceneObject.IsDestroyed && c.SceneObject.GetComponent<ToolItem>() is not null && c.SceneObject.GetComponent<ButtonItem>() is { Enabled: true };

    /// <summary>The world centre of a rectangle (a slot's pivot is on its edge).</summary>
    public static Vector3 Centre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their midpoint is the centre even of a turned frame:
        // (0, 0) and (4, 2) give (2, 1).
        return (corners[0] + corners[2]) * 0.5f;
    }

    /// <summary>The slot frames shown now, in <see cref="Slots"/> order.</summary>
    public IEnumerable<RectTransform> ShownSlots => Slots.Where(s => s.SceneObject.ActiveInHierarchy);

    // -- highlights -----------------------------------------------------------------------------

    private void UpdateHighlights()
    {
        // Lights the first frame the copy touches at 0.5 and the other shown ones at 0.25. With a
        // tap choice and no copy, all shown frames get 0.25.
        RectTransform overlap = null;
        foreach (var slot in Slots)
        {
            if (!slot.SceneObject.ActiveInHierarchy) continue;
            bool hit = overlap == null && dragItem != null && slot.Overlaps(dragItem);
            if (hit) overlap = slot;
            SetHighlightAlpha(slot, hit ? 0.5f : 0.25f);
        }
        // Plays the sound on entering a different frame. Leaving all frames resets currOverlap, so
        // coming back to the same one sounds again.
        if (overlap != null && overlap != currOverlap)
        {
            currOverlap = overlap;
            Sound.PlaySound(GameSet, "object-hover");
        }
        else if (overlap == null) currOverlap = null;
    }

    public void ClearHighlights()
    {
        foreach (var slot in Slots) SetHighlightAlpha(slot, 0f);
        currOverlap = null;
    }

    private static void SetHighlightAlpha(RectTransform slot, float alpha)
    {
        var image = slot.Find(HighlightName)?.SceneObject.GetComponent<Image>();
        if (image != null) image.Color = Color.White.WithAlpha(alpha);
    }

    /// <summary>
    /// Puts a ring at the chosen item, replacing an earlier one, so one ring exists at a time.
    /// </summary>
    private void ShowTrayHighlight(RectTransform at, Transform parent, bool behind)
    {
        RemoveTrayHighlight();
        if (TrayHighlightTemplate == null || at == null) return;
        var ring = SceneObject.Instantiate(TrayHighlightTemplate, parent);
        ring.Name = TrayHighlightName;
        ring.SetActive(true);
        // First among its siblings it is drawn behind the tray's tools; a ring for a placed
        // drawing stays on top.
        if (behind) ring.Transform.SetSiblingIndex(0);
        ring.Transform.LocalScale = Vector3.One;
        var p = at.Position;
        ring.Transform.Position = new Vector3(p.X, p.Y, 0f);
        ring.Transform.Rotation = at.Rotation;
        trayHighlightObj = ring;
    }

    private void RemoveTrayHighlight()
    {
        // Destroyed at once, so an old ring is gone before ShowTrayHighlight makes the next.
        if (trayHighlightObj != null) SceneObject.DestroyImmediate(trayHighlightObj);
        trayHighlightObj = null;
    }
}
