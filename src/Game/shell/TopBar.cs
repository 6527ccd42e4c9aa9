using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;

namespace Kivo.Trellan;

public enum TopBarButtonType
{
    SuperVision_Circle = 0, Parents_Bar = 1, Parents_Circle = 2, Settings_Bar = 3, Settings_Circle = 4, Custom_Bar = 7, Custom_Circle = 8,
}

/// <summary>How each kind of top bar button looks: a pill with a label, or a round icon.</summary>
public sealed class TopBarButtonSettings
{
    public enum Icon { Supervision = 0, Info = 1, Gear = 2, Plus = 3 }

    public TopBarButtonType type;
    public bool isCircle;
    public string barText;
    public float width;
    public Icon icon;

    private static Dictionary<TopBarButtonType, TopBarButtonSettings> dictionary;

    public static Dictionary<TopBarButtonType, TopBarButtonSettings> settingsDictionary => dictionary ??= new()
    {
        [TopBarButtonType.SuperVision_Circle] = new() { type = TopBarButtonType.SuperVision_Circle, isCircle = true, width = 1, icon = Icon.Supervision },
        [TopBarButtonType.Parents_Bar] = new() { type = TopBarButtonType.Parents_Bar, isCircle = false, width = 4.625f, barText = "Grownups", icon = Icon.Info },
        [TopBarButtonType.Parents_Circle] = new() { type = TopBarButtonType.Parents_Circle, isCircle = true, width = 0, icon = Icon.Info },
        [TopBarButtonType.Settings_Bar] = new() { type = TopBarButtonType.Settings_Bar, isCircle = false, width = 4.1f, barText = "Settings", icon = Icon.Gear },
        [TopBarButtonType.Settings_Circle] = new() { type = TopBarButtonType.Settings_Circle, isCircle = true, width = 0, icon = Icon.Gear },
        [TopBarButtonType.Custom_Bar] = new() { type = TopBarButtonType.Custom_Bar, isCircle = false, width = 0, icon = Icon.Supervision },
        [TopBarButtonType.Custom_Circle] = new() { type = TopBarButtonType.Custom_Circle, isCircle = false, width = 0, icon = Icon.Supervision },
    };
}

/// <summary>
/// The top bar's own band along the top edge of the shell view. It shows while a grown-ups' view is up,
/// so the views hang below it and its buttons stay readable over them.
/// </summary>
public sealed class TopBar : Behaviour
{
    public SceneObject backgroundObject;
    public Camera shellCamera;

    private int fittedWidth, fittedHeight;
    private float fittedSize, fittedBar;

    protected override void Start()
    {
        Fit();
        backgroundObject?.SetActive(false);
    }

    // The window can change size (full screen, a dragged edge), and the camera and bar with it: the band follows.
    protected override void Update()
    {
        if (Screen.Width != fittedWidth || Screen.Height != fittedHeight || OrthoSize != fittedSize || TopBarButtonController.TopBarHeight != fittedBar) Fit();
    }

    private float OrthoSize => shellCamera != null ? shellCamera.OrthographicSize : TopBarButtonController.DefaultOrthographicSize;

    private void Fit()
    {
        (fittedWidth, fittedHeight, fittedSize, fittedBar) = (Screen.Width, Screen.Height, OrthoSize, TopBarButtonController.TopBarHeight);
        float s = fittedSize;
        float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9f;
        Transform.Position = new Vector3(shellCamera?.Transform.Position.X ?? 0, s, 0);
        if (backgroundObject == null) return;
        backgroundObject.Transform.LocalPosition = new Vector3(0, -0.5f * TopBarButtonController.TopBarHeight, 7);
        backgroundObject.Transform.LocalScale = new Vector3(2f * s * aspect + 0.2f, TopBarButtonController.TopBarHeight, 1);
    }

    public void ShowBand(bool shown) => backgroundObject?.SetActive(shown);
}

/// <summary>
/// The buttons along the top of the shell view and the views they pull down: in this build the
/// grown-ups' button and the parents' view, which rises from below the screen and goes back down.
/// The settings and supervision buttons exist too; this build's constants leave them off the bar.
/// </summary>
public sealed class TopBarButtonController : Behaviour
{
    public const string ObjectName = "Top Bar Button Controller";
    public const float PushSeconds = 0.5f, PullSeconds = 0.75f;
    /// <summary>The camera's half-height and the bar's height before the screen is classified.</summary>
    public const float DefaultOrthographicSize = 6.5f, DefaultTopBarHeight = ScreenSettings.phoneLandscapeTopBarHeight;

    /// <summary>The bar's height for this screen, from the screen-settings record the shell camera chose.</summary>
    public static float TopBarHeight => ScreenSettings.currentSettings?.topBarHeight ?? DefaultTopBarHeight;

    public enum State { AllPulled = 0, SupervisionPushed = 1, SupervisionBeingPulled = 2, SettingsPushed = 3, SettingsBeingPulled = 4, ParentsPushed = 5, ParentsBeingPulled = 6 }

    /// <summary>What the bar's button views hold; this build fills none.</summary>
    public sealed class ButtonView
    {
        public SceneObject buttonObject;
        public BarButtonBackground buttonBackground;
        public TextMesh textMesh;
    }

    public SceneObject verticalScrollObjectSettings, verticalScrollObjectParents;
    public VerticalScroll verticalScrollSettings, verticalScrollParents;
    public Vector3 pushedPosition, pulledPosition;
    public Camera shellCamera;
    public TopBar topBar;
    public State state;
    public float currentXPosition;
    public readonly List<ButtonView> buttonViews = new();
    public readonly List<TopBarButton> buttons = new();
    /// <summary>Whether the more-apps view is off screen; every push needs it.</summary>
    public static Func<bool> MoreAppsPulled = () => true;

    public static event Action onSettingsPushed, onSupervisionPushed, onParentsPushed;

    static TopBarButtonController()
    {
        Runtime.Resetting += () => { onSettingsPushed = onSupervisionPushed = onParentsPushed = null; MoreAppsPulled = () => true; };
    }

    private float OrthoSize => shellCamera != null ? shellCamera.OrthographicSize : DefaultOrthographicSize;

    protected override void Awake()
    {
        if (verticalScrollParents != null) verticalScrollParents.state = VerticalScroll.State.Disabled;
        if (verticalScrollSettings != null) verticalScrollSettings.state = VerticalScroll.State.Disabled;
    }

    protected override void Start()
    {
        // The builder sets the scroll lists after the component was made: they start disabled all the same.
        Awake();
        LayOutButtons();
    }

    private int laidOutWidth, laidOutHeight;
    private float laidOutSize, laidOutBar;

    /// <summary>
    /// Where the views stand up and away, and the bar's buttons from the right edge leftwards; again
    /// whenever the window changes shape or the shell camera and the bar take new sizes for it.
    /// </summary>
    private void LayOutButtons()
    {
        (laidOutWidth, laidOutHeight, laidOutSize, laidOutBar) = (Screen.Width, Screen.Height, OrthoSize, TopBarHeight);
        float s = OrthoSize;
        // The views' origin is their centre and they hang below the bar.
        pushedPosition = new Vector3(0, -0.5f * TopBarHeight, 0);
        pulledPosition = new Vector3(0, -1 - 2 * s, 0);
        // The controller sits on the top edge, half a bar down.
        Transform.Position = new Vector3(shellCamera?.Transform.Position.X ?? 0, s - 0.5f * TopBarHeight, 6);
        // The views move to their new places; one on its way down is left to its tween.
        bool leaving = state is State.ParentsBeingPulled or State.SettingsBeingPulled or State.SupervisionBeingPulled;
        foreach (var view in new[] { verticalScrollObjectParents, verticalScrollObjectSettings })
        {
            if (view == null || leaving) continue;
            bool up = (view == verticalScrollObjectParents && state == State.ParentsPushed) || (view == verticalScrollObjectSettings && state == State.SettingsPushed);
            view.Transform.Position = up ? pushedPosition : pulledPosition;
        }
        if (verticalScrollParents != null) verticalScrollParents.minPosition = pushedPosition.Y;
        var kinds = buttons.Select(b => b.type).ToList();
        foreach (var b in buttons) SceneObject.Destroy(b.SceneObject);
        buttons.Clear();
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        bool portrait = aspect < 1f;
        currentXPosition = aspect * OrthoSize - 0.3f;
        if (kinds.Count == 0)
        {
            if (Config.USE_PARENTS_BUTTON) kinds.Add(TopBarButtonType.Parents_Bar);
            if (Config.USE_SETTINGS_BUTTON) kinds.Add(TopBarButtonType.Settings_Bar);
            if (Config.USE_SUPERVISION_BUTTON) kinds.Add(TopBarButtonType.SuperVision_Circle);
        }
        foreach (var kind in kinds)
            AddButton(kind switch
            {
                TopBarButtonType.Parents_Bar or TopBarButtonType.Parents_Circle => portrait ? TopBarButtonType.Parents_Circle : TopBarButtonType.Parents_Bar,
                TopBarButtonType.Settings_Bar or TopBarButtonType.Settings_Circle => portrait ? TopBarButtonType.Settings_Circle : TopBarButtonType.Settings_Bar,
                _ => kind,
            });
        Log.Debug("Top bar places: " + ShellPlaces.Of(shellCamera, buttons.Select(b => (b.type.ToString(), b.iconCircle.Transform.Position))));
    }

    protected override void Update()
    {
        if (Screen.Width != laidOutWidth || Screen.Height != laidOutHeight || OrthoSize != laidOutSize || TopBarHeight != laidOutBar) LayOutButtons();
    }

    public TopBarButton AddButton(TopBarButtonType theType)
    {
        var settings = TopBarButtonSettings.settingsDictionary[theType];
        float h = TopBarHeight * 0.7f;
        currentXPosition -= h * 0.5f + (settings.isCircle ? h : h * settings.width);
        var o = new SceneObject(theType + " Button", Transform) { Layer = SceneObject.Layer };
        o.Transform.LocalPosition = new Vector3(currentXPosition, 0, 0);
        var b = o.AddComponent<TopBarButton>();
        b.Make();
        b.SetIcon(settings.icon);
        b.type = theType; b.buttonController = this;
        if (settings.isCircle) b.SetSizeAsCircle(h);
        else
        {
            b.SetText(settings.barText);
            b.SetSizeAsBar(h, h * settings.width);
        }
        buttons.Add(b);
        return b;
    }

    public void PushParentsView()
    {
        if (!MoreAppsPulled()) { Log.Info("moreAppsViewController Conflict"); return; }
        state = State.ParentsPushed;
        onParentsPushed?.Invoke();
        Analytics.LogParentsPushed();
        AnimateViewPush(verticalScrollObjectParents);
    }

    public void PushSettingsView()
    {
        if (!MoreAppsPulled()) { Log.Info("moreAppsViewController Conflict"); return; }
        state = State.SettingsPushed;
        onSettingsPushed?.Invoke();
        Analytics.LogSettingsPushed();
        AnimateViewPush(verticalScrollObjectSettings);
    }

    public void PushSupervisionView()
    {
        if (!MoreAppsPulled()) return;
        state = State.SupervisionPushed;
        onSupervisionPushed?.Invoke();
        Analytics.LogSupervisionPushed();
    }

    public void AnimateViewPush(SceneObject view)
    {
        if (view == null) return;
        topBar?.ShowBand(true);
        if (view == verticalScrollObjectParents) ParentsCanvas.instance?.AnimateIn(0.75f);
        else view.GetComponentInChildren<ShellViewList>()?.ToTop();
        TableTween.MoveTo(view, TableTween.Hash("position", pushedPosition, "time", PushSeconds, "easetype", "easeoutcubic",
            "oncomplete", (Action)(() => PushAnimationFinished(view))));
    }

    /// <summary>The view is up: its own scroll stays still, the list inside it follows the finger.</summary>
    public void PushAnimationFinished(SceneObject view)
    {
        var scroll = ScrollOf(view);
        if (scroll != null) scroll.state = VerticalScroll.State.Disabled;
        view?.GetComponentInChildren<ShellViewList>()?.Arrived();
    }

    private VerticalScroll ScrollOf(SceneObject view) =>
        view == null ? null : view == verticalScrollObjectParents ? verticalScrollParents : view == verticalScrollObjectSettings ? verticalScrollSettings : null;

    public void ViewWasPulled()
    {
        switch (state)
        {
            case State.SupervisionPushed: Analytics.LogSupervisionPulled(); break;
            case State.SettingsPushed: Analytics.LogSettingsPulled(); break;
            case State.ParentsPushed: Analytics.LogParentsPulled(); break;
        }
        state = State.AllPulled;
    }

    public void topBarPull(SceneObject view)
    {
        ParentsCanvas.instance?.AnimateOut(0.5f);
        var scroll = ScrollOf(view);
        if (scroll != null) scroll.state = VerticalScroll.State.Disabled;
        view?.GetComponentInChildren<ShellViewList>()?.Leaving();
        if (view == null) { PullAnimationFinished(); return; }
        TableTween.MoveTo(view, TableTween.Hash("position", pulledPosition, "time", PullSeconds, "easetype", "easeoutcubic", "oncomplete", (Action)PullAnimationFinished));
    }

    public void PullAnimationFinished()
    {
        state = State.AllPulled;
        topBar?.ShowBand(false);
    }
}

/// <summary>
/// The scrolling list inside a grown-ups' view: still while the view moves, following the finger once
/// it is up when its rows are taller than the room they have.
/// </summary>
public sealed class ShellViewList : Behaviour
{
    public VerticalScroll scroll;
    /// <summary>The list's local y at its top, and how much taller the rows are than the room.</summary>
    public float topLocalY, overflow;

    public void ToTop()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, topLocalY, p.Z);
    }

    private bool arriving;

    /// <summary>The view is up; the list starts following the finger once its area has opened out fully.</summary>
    public void Arrived()
    {
        ToTop();
        arriving = true;
        Update();
    }

    protected override void Update()
    {
        if (!arriving) return;
        if ((Transform.Parent?.LocalScale.Y ?? 1f) < 0.999f) return;
        arriving = false;
        ToTop();
        var root = Transform.Root;
        var cam = root.SceneObject.GetComponent<ParentsViewLayout>()?.shellCamera;
        var buttons = root.SceneObject.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy);
        Log.Debug(root.SceneObject.Name + " places: " + ShellPlaces.Of(cam, buttons.Select(b =>
            (b.Transform.Parent.SceneObject.Name + "/" + b.SceneObject.Name, b.Transform.Position))));
        if (scroll == null) return;
        float top = Transform.Position.Y;
        scroll.minPosition = top;
        scroll.maxPosition = top + Math.Max(0f, overflow);
        scroll.velocity = 0f;
        scroll.state = overflow > 0f ? VerticalScroll.State.None : VerticalScroll.State.Disabled;
    }

    public void Leaving()
    {
        arriving = false;
        if (scroll != null) scroll.state = VerticalScroll.State.Disabled;
    }
}

/// <summary>A button on the top bar: a labelled pill in landscape, a round icon in portrait.</summary>
public sealed class TopBarButton : Button
{
    public TextMesh textMesh;
    public SpriteRenderer iconCircle, leftCircle, rightCircle, centerBox;
    public Sprite supervisionIcon, gearIcon, infoIcon, plusIcon;
    public TopBarButtonController buttonController;
    public TopBarButtonType type;
    private Zibworks.Engine.Physics2D.BoxCollider touchBox;
    public const float TextSize = 0.0075f;

    /// <summary>The pill's parts: two round ends, the middle, the icon and the label.</summary>
    public void Make()
    {
        buttonLayer = ButtonLayer.TopBar;
        touchBox = SceneObject.AddComponent<Zibworks.Engine.Physics2D.BoxCollider>();
        SpriteRenderer Part(string name, string picture, int order)
        {
            var o = new SceneObject(name, Transform) { Layer = SceneObject.Layer };
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = ShellPictures.Sprite(picture, 1f);
            r.SortingOrder = order;
            return r;
        }
        leftCircle = Part("Left Circle", "topbar-cap", 40);
        rightCircle = Part("Right Circle", "topbar-cap", 40);
        centerBox = Part("Center Box", "topbar-box", 41);
        iconCircle = Part("Icon Circle", "topbar-icon-info", 42);
        supervisionIcon = ShellPictures.Sprite("topbar-icon-supervision", 1f);
        infoIcon = iconCircle.Sprite;
        gearIcon = ShellPictures.Sprite("topbar-icon-gear", 1f);
        plusIcon = ShellPictures.Sprite("topbar-icon-plus", 1f);
        var label = new SceneObject("Text", Transform) { Layer = SceneObject.Layer };
        textMesh = label.AddComponent<TextMesh>();
        textMesh.FontSize = 32;
        textMesh.Color = Zibworks.Game.Palette.Get("off_outline");
        textMesh.SortingOrder = 43;
    }

    public void SetText(string text) { if (textMesh != null) textMesh.Text = text ?? ""; }

    public void SetIcon(TopBarButtonSettings.Icon theIcon)
    {
        if (iconCircle == null) return;
        iconCircle.Sprite = theIcon switch
        {
            TopBarButtonSettings.Icon.Supervision => supervisionIcon,
            TopBarButtonSettings.Icon.Info => infoIcon,
            TopBarButtonSettings.Icon.Gear => gearIcon,
            _ => plusIcon,
        };
    }

    /// <summary>A pill from x = 0 to x = w, h high (flat pictures, so the middle's depth scale is its height).</summary>
    public void SetSizeAsBar(float h, float w)
    {
        leftCircle.Transform.LocalScale = rightCircle.Transform.LocalScale = iconCircle.Transform.LocalScale = new Vector3(h, h, h);
        centerBox.Transform.LocalScale = new Vector3(w - h, h, 1);
        centerBox.Transform.LocalPosition = new Vector3(h / 2 + (w - h) / 2, 0, 0.1f);
        leftCircle.Transform.LocalPosition = new Vector3(h / 2, 0, 0);
        iconCircle.Transform.LocalPosition = new Vector3(h / 2, 0, -0.1f);
        rightCircle.Transform.LocalPosition = new Vector3(w - h / 2, 0, 0);
        // The label starts after the icon; centred in the room that is left, it reads calmer.
        textMesh.Transform.LocalPosition = new Vector3((h * 0.9f + w) / 2, 0, -0.1f);
        textMesh.CharacterSize = TextSize * 2 * h;
        touchBox.Size = new Vector3(w + 0.4f, h * 1.5f, 0.1f);
        touchBox.Center = new Vector3(w / 2, 0, 0);
    }

    public void SetSizeAsCircle(float h)
    {
        rightCircle.SceneObject.SetActive(false);
        centerBox.SceneObject.SetActive(false);
        textMesh.SceneObject.SetActive(false);
        leftCircle.Transform.LocalScale = iconCircle.Transform.LocalScale = new Vector3(h, h, h);
        leftCircle.Transform.LocalPosition = new Vector3(h / 2, 0, 0);
        iconCircle.Transform.LocalPosition = new Vector3(h / 2, 0, -0.1f);
        touchBox.Size = new Vector3(h + 0.4f, h * 1.5f, 0.1f);
        touchBox.Center = new Vector3(h / 2, 0, 0);
    }

    public override void Pressed()
    {
        if (buttonController == null || buttonController.state != TopBarButtonController.State.AllPulled) return;
        switch (type)
        {
            case TopBarButtonType.SuperVision_Circle: buttonController.PushSupervisionView(); break;
            case TopBarButtonType.Parents_Bar or TopBarButtonType.Parents_Circle: buttonController.PushParentsView(); break;
            case TopBarButtonType.Settings_Bar or TopBarButtonType.Settings_Circle: buttonController.PushSettingsView(); break;
        }
    }
}

/// <summary>A centred pill of two round ends and a middle, or a single circle, behind a label or an icon.</summary>
public sealed class BarButtonBackground : Behaviour
{
    public SpriteRenderer leftCircle, rightCircle, centerBox;

    /// <summary>Makes the three parts from a round end and a middle picture.</summary>
    public void Make(string cap, string box, int order)
    {
        SpriteRenderer Part(string name, string picture, int o)
        {
            var obj = new SceneObject(name, Transform) { Layer = SceneObject.Layer };
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = ShellPictures.Sprite(picture, 1f);
            r.SortingOrder = o;
            return r;
        }
        leftCircle = Part("Left Circle", cap, order);
        rightCircle = Part("Right Circle", cap, order);
        centerBox = Part("Center Box", box, order + 1);
    }

    public void SetSizeAsBar(float h, float w)
    {
        leftCircle.Transform.LocalScale = rightCircle.Transform.LocalScale = new Vector3(h, h, h);
        centerBox.Transform.LocalScale = new Vector3(Math.Max(0f, w - h), h, 1);
        leftCircle.Transform.LocalPosition = new Vector3(-(w - h) / 2, 0, 0);
        rightCircle.Transform.LocalPosition = new Vector3((w - h) / 2, 0, 0);
        centerBox.Transform.LocalPosition = Vector3.Zero;
        rightCircle.SceneObject.SetActive(true);
        centerBox.SceneObject.SetActive(true);
    }

    public void SetSizeAsCircle(float theRadius)
    {
        rightCircle.SceneObject.SetActive(false);
        centerBox.SceneObject.SetActive(false);
        leftCircle.Transform.LocalScale = new Vector3(theRadius, theRadius, theRadius);
        leftCircle.Transform.LocalPosition = Vector3.Zero;
    }
}

/// <summary>Slides the parents' view back down.</summary>
public sealed class ParentsPullButton : Button
{
    public TopBarButtonController topBarButtonController;
    public SceneObject ParentsView;

    public override void Pressed()
    {
        if (topBarButtonController == null || topBarButtonController.state != TopBarButtonController.State.ParentsPushed) return;
        Log.Info("Parents Pull Button Pressed");
        topBarButtonController.ViewWasPulled();
        topBarButtonController.state = TopBarButtonController.State.ParentsBeingPulled;
        topBarButtonController.topBarPull(ParentsView);
    }
}

/// <summary>Slides the settings view back down.</summary>
public sealed class SettingsPullButton : Button
{
    public TopBarButtonController topBarButtonController;
    public SceneObject SettingsView;

    public override void Pressed()
    {
        if (topBarButtonController == null || topBarButtonController.state != TopBarButtonController.State.SettingsPushed) return;
        Log.Info("Settings Pull Button Pressed");
        topBarButtonController.ViewWasPulled();
        topBarButtonController.state = TopBarButtonController.State.SettingsBeingPulled;
        topBarButtonController.topBarPull(SettingsView);
    }
}

/// <summary>
/// The shell's play button: once, while no view is up, it fades the screen to covered and shows its
/// pressed picture. What comes after the fade is the scene's to decide.
/// </summary>
public sealed class PlayButton : Button
{
    public ScreenFade screenFade;
    public TopBarButtonController topBarButtonController;
    public SpriteRenderer displayObject;
    public Sprite pressedTexture;
    public bool hasBeenPressed;
    public const float WaitSeconds = 2f;

    public override void Pressed()
    {
        if (!TopBarButtonController.MoreAppsPulled()) return;
        if (topBarButtonController != null && topBarButtonController.state != TopBarButtonController.State.AllPulled) return;
        if (hasBeenPressed) return;
        hasBeenPressed = true;
        Analytics.LogPlayButtonPressed();
        if (screenFade != null) screenFade.fadeDirection = 1;
        if (displayObject != null && pressedTexture != null) displayObject.Sprite = pressedTexture;
        StartRoutine(Wait());
    }

    private System.Collections.IEnumerator Wait()
    {
        float until = Time.RealElapsed + WaitSeconds;
        while (Time.RealElapsed < until) yield return null;
    }
}

/// <summary>Listens to the top bar's pushes and does nothing with them, for scenes without views of their own.</summary>
public sealed class DummyTopBarButtonViews : Behaviour
{
    public TopBarButtonController topBarButtonController;

    protected override void OnEnable()
    {
        TopBarButtonController.onSettingsPushed += Nothing;
        TopBarButtonController.onSupervisionPushed += Nothing;
        TopBarButtonController.onParentsPushed += Nothing;
    }

    protected override void OnDisable()
    {
        TopBarButtonController.onSettingsPushed -= Nothing;
        TopBarButtonController.onSupervisionPushed -= Nothing;
        TopBarButtonController.onParentsPushed -= Nothing;
    }

    protected override void Start() =>
        topBarButtonController = SceneObject.FindByName(TopBarButtonController.ObjectName)?.GetComponent<TopBarButtonController>();

    private static void Nothing() { }
}

/// <summary>A marker on the shell's top bar; it carries no behaviour.</summary>
public sealed class TopBarEventManager : Behaviour { }

/// <summary>The parents' content area inside the view: it opens out as the view rises and closes from the top.</summary>
public sealed class ParentsCanvas : Behaviour
{
    public static ParentsCanvas instance;
    public TextMesh BuildText;
    /// <summary>The scrolling list of the area, put back at its top each time the area opens.</summary>
    public ShellViewList list;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        if (BuildText != null) BuildText.Text = "desktop 1.0.6 rc.33";
        Transform.LocalScale = new Vector3(1, 0.01f, 1);
    }

    public void AnimateIn(float animTime)
    {
        list?.ToTop();
        TableTween.ScaleTo(SceneObject, TableTween.Hash("scale", new Vector3(1, 1, 1), "time", animTime, "easetype", "easeoutcubic"));
    }

    public void AnimateOut(float animTime) =>
        TableTween.ScaleTo(SceneObject, TableTween.Hash("scale", new Vector3(1, 0.01f, 1), "time", animTime, "easetype", "easeoutcubic"));
}

/// <summary>Where shell objects are on the window, for the log: "name x,y" in pixels from the top-left.</summary>
public static class ShellPlaces
{
    public static string Of(Camera cam, IEnumerable<(string Name, Vector3 World)> places) =>
        cam == null ? "" : string.Join("; ", places.Select(p =>
        {
            var s = cam.WorldToScreenPoint(p.World);
            return p.Name + " " + (int)s.X + "," + (int)(Screen.Height - s.Y);
        }));
}

/// <summary>The shell's pictures (content/art/shell, built by the tools).</summary>
public static class ShellPictures
{
    private static readonly HashSet<string> warned = new();

    public static Sprite Sprite(string name, float width)
    {
        var t = Assets.Load<Texture>("Shell/" + name);
        if (t == null)
        {
            if (warned.Add(name)) Log.Warning("Shell picture missing: Shell/" + name + " (run the tools: zibworks-tools shell-art)");
            return null;
        }
        return Zibworks.Engine.Rendering.Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), t.Width / width);
    }
}
