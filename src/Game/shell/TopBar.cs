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
/// The buttons along the top of the shell view and the views they pull down: in this build the
/// grown-ups' button and the parents' view, which rises from below the screen and goes back down.
/// </summary>
public sealed class TopBarButtonController : Behaviour
{
    public const string ObjectName = "Top Bar Button Controller";
    public const float PushSeconds = 0.5f, PullSeconds = 0.75f;
    public const float TopBarHeight = 1.5f;

    public enum State { AllPulled = 0, SupervisionPushed = 1, SupervisionBeingPulled = 2, SettingsPushed = 3, SettingsBeingPulled = 4, ParentsPushed = 5, ParentsBeingPulled = 6 }

    public SceneObject verticalScrollObjectSettings, verticalScrollObjectParents;
    public Vector3 pushedPosition, pulledPosition;
    public Camera shellCamera;
    public State state;
    public float currentXPosition;
    public readonly List<TopBarButton> buttons = new();
    /// <summary>Whether the more-apps view is off screen; every push needs it.</summary>
    public static Func<bool> MoreAppsPulled = () => true;

    public static event Action onSettingsPushed, onSupervisionPushed, onParentsPushed;

    static TopBarButtonController()
    {
        Runtime.Resetting += () => { onSettingsPushed = onSupervisionPushed = onParentsPushed = null; MoreAppsPulled = () => true; };
    }

    private float OrthoSize => shellCamera != null ? shellCamera.OrthographicSize : 6.5f;

    protected override void Start()
    {
        float s = OrthoSize;
        pushedPosition = new Vector3(0, 0, 0);
        pulledPosition = new Vector3(0, -1 - 2 * s, 0);
        // The controller sits on the top edge, half a bar down.
        Transform.Position = new Vector3(shellCamera?.Transform.Position.X ?? 0, s - 0.5f * TopBarHeight, 6);
        if (verticalScrollObjectParents != null) verticalScrollObjectParents.Transform.Position = pulledPosition;
        bool portrait = Screen.Width / (float)Math.Max(1, Screen.Height) < 1f;
        currentXPosition = (shellCamera?.Aspect ?? 16f / 9f) * s - 0.3f;
        if (Config.USE_PARENTS_BUTTON) AddButton(portrait ? TopBarButtonType.Parents_Circle : TopBarButtonType.Parents_Bar);
    }

    public TopBarButton AddButton(TopBarButtonType theType)
    {
        var settings = TopBarButtonSettings.settingsDictionary[theType];
        float h = TopBarHeight * 0.7f;
        currentXPosition -= h * 0.5f + (settings.isCircle ? h : h * settings.width);
        var o = new SceneObject(theType + " Button", Transform) { Layer = SceneObject.Layer };
        o.Transform.LocalPosition = new Vector3(currentXPosition, 0, 0);
        var b = o.AddComponent<TopBarButton>();
        b.type = theType; b.buttonController = this;
        b.Build(settings, h);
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
        ParentsCanvas.instance?.AnimateIn(0.75f);
        TableTween.MoveTo(view, TableTween.Hash("position", pushedPosition, "time", PushSeconds, "easetype", "easeoutcubic"));
    }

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
        if (view == null) { PullAnimationFinished(); return; }
        TableTween.MoveTo(view, TableTween.Hash("position", pulledPosition, "time", PullSeconds, "easetype", "easeoutcubic", "oncomplete", (Action)PullAnimationFinished));
    }

    public void PullAnimationFinished() => state = State.AllPulled;
}

/// <summary>A button on the top bar: a labelled pill in landscape, a round icon in portrait.</summary>
public sealed class TopBarButton : Button
{
    public TopBarButtonController buttonController;
    public TopBarButtonType type;
    public TextMesh textMesh;

    public void Build(TopBarButtonSettings settings, float h)
    {
        buttonLayer = ButtonLayer.TopBar;
        var box = SceneObject.AddComponent<Zibworks.Engine.Physics2D.BoxCollider>();
        var look = new SceneObject("Look", Transform) { Layer = SceneObject.Layer };
        var r = look.AddComponent<SpriteRenderer>();
        r.SortingOrder = 40;
        if (settings.isCircle)
        {
            r.Sprite = ShellPictures.Sprite("topbar-circle", h);
            look.Transform.LocalPosition = new Vector3(h / 2, 0, 0);
            box.Size = new Vector3(h + 0.4f, h * 1.5f, 0.1f);
            box.Center = new Vector3(h / 2, 0, 0);
            return;
        }
        float w = h * settings.width;
        r.Sprite = ShellPictures.Sprite("topbar-pill", w);
        look.Transform.LocalPosition = new Vector3(w / 2, 0, 0);
        box.Size = new Vector3(w + 0.4f, h * 1.5f, 0.1f);
        box.Center = new Vector3(w / 2, 0, 0);
        var label = new SceneObject("Text", Transform) { Layer = SceneObject.Layer };
        label.Transform.LocalPosition = new Vector3(h * 0.6f + (w - h * 0.6f) / 2, 0, -0.1f);
        textMesh = label.AddComponent<TextMesh>();
        textMesh.Text = settings.barText;
        textMesh.CharacterSize = 0.016f * h; textMesh.FontSize = 32; textMesh.Color = Zibworks.Game.Palette.Get("off_outline");
        textMesh.SortingOrder = 41;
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

/// <summary>The parents' content area inside the view: it opens out as the view rises and closes from the top.</summary>
public sealed class ParentsCanvas : Behaviour
{
    public static ParentsCanvas instance;
    public TextMesh BuildText;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        if (BuildText != null) BuildText.Text = "desktop 1.0.6 rc.33";
        Transform.LocalScale = new Vector3(1, 0.01f, 1);
    }

    public void AnimateIn(float animTime) =>
        TableTween.ScaleTo(SceneObject, TableTween.Hash("scale", new Vector3(1, 1, 1), "time", animTime, "easetype", "easeoutcubic"));

    public void AnimateOut(float animTime) =>
        TableTween.ScaleTo(SceneObject, TableTween.Hash("scale", new Vector3(1, 0.01f, 1), "time", animTime, "easetype", "easeoutcubic"));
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
