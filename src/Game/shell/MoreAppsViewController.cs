using System.Collections;
using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;

namespace Kivo.Trellan;

/// <summary>
/// Moves the whole more-apps view between off screen below (pulled) and on screen (pushed). While it is
/// not pulled the title's play button and the top bar's views wait; its list scrolls only while pushed.
/// The Back key pulls it.
/// </summary>
public sealed class MoreAppsViewController : Behaviour
{
    public const float PushSeconds = 0.5f, PullSeconds = 0.75f;

    public enum State
    {
        Pushed = 0,
        Pulled = 1,
        BeingPushed = 2,
        BeingPulled = 3,
    }

    public static MoreAppsViewController instance;

    public SceneObject verticalScrollObject;
    public VerticalScroll verticalScroll;
    public State state = State.Pulled;
    public Vector3 pushedPosition, pulledPosition;
    public Camera shellCamera;

    /// <summary>Half the width the view's blocks need (18-unit cards and a margin), in view units.</summary>
    public const float HalfContentWidth = 9.6f;

    /// <summary>The view's scale: 1, or less on a window too narrow for its cards.</summary>
    public static float FitScale(Camera cam) =>
        cam == null ? 1f : Math.Clamp(cam.Aspect * cam.OrthographicSize / HalfContentWidth, 0.2f, 1f);

    /// <summary>Whether the view is off screen; true when there is no view at all.</summary>
    public static bool IsPulled => instance == null || instance.state == State.Pulled;

    private float OrthographicSize => shellCamera != null ? shellCamera.OrthographicSize : ScreenSettings.currentSettings?.orthographicSize ?? 6.5f;

    protected override void Awake()
    {
        instance = this;
        if (verticalScroll != null) verticalScroll.state = VerticalScroll.State.Disabled;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        float s = OrthographicSize;
        float x = shellCamera?.Transform.Position.X ?? 0f;
        pushedPosition = new Vector3(x, s, pushedPosition.Z);
        pulledPosition = new Vector3(x, -1f - s, pulledPosition.Z);
        if (verticalScrollObject != null)
        {
            float k = FitScale(shellCamera);
            verticalScrollObject.Transform.LocalScale = new Vector3(k, k, 1f);
            verticalScrollObject.Transform.Position = pulledPosition;
        }
        if (verticalScroll != null) verticalScroll.minPosition = pushedPosition.Y;
        state = State.Pulled;
    }

    public void Push()
    {
        if (state != State.Pulled || verticalScrollObject == null) return;
        state = State.BeingPushed;
        Analytics.LogMoreAppsPushed();
        TableTween.MoveTo(verticalScrollObject, TableTween.Hash("position", pushedPosition, "time", PushSeconds, "easetype", "easeoutback",
            "ignoretimescale", true, "oncomplete", (Action)PushAnimationFinished));
    }

    /// <summary>Whether there is a catalogue to show (its view is built).</summary>
    public static bool Ready => instance != null && instance.moreAppsData is { hasFinishedGeneratingView: true };

    /// <summary>The catalogue this view shows.</summary>
    public MoreAppsData moreAppsData;

    /// <summary>
    /// Opens the catalogue from inside a top-bar view (a "more apps" entry there): that view slides away
    /// first, as its own pull button would do it, and the catalogue comes up once it is gone.
    /// </summary>
    public void PushFromTopBar(TopBarButtonController bar)
    {
        if (state != State.Pulled || !Ready) return;
        if (bar == null || bar.state == TopBarButtonController.State.AllPulled)
        {
            Push();
            return;
        }
        var view = bar.state switch
        {
            TopBarButtonController.State.ParentsPushed => bar.verticalScrollObjectParents,
            TopBarButtonController.State.SettingsPushed => bar.verticalScrollObjectSettings,
            _ => null,
        };
        if (view == null) return;
        var pulling = bar.state == TopBarButtonController.State.ParentsPushed ? TopBarButtonController.State.ParentsBeingPulled : TopBarButtonController.State.SettingsBeingPulled;
        bar.ViewWasPulled();
        bar.state = pulling;
        bar.topBarPull(view);
        StartRoutine(PushWhenClear(bar));
    }

    private IEnumerator PushWhenClear(TopBarButtonController bar)
    {
        while (bar != null && bar.state != TopBarButtonController.State.AllPulled) yield return null;
        Push();
    }

    public void PushAnimationFinished()
    {
        state = State.Pushed;
        if (verticalScroll != null) verticalScroll.state = VerticalScroll.State.None;
    }

    public void Pull()
    {
        if (state != State.Pushed || verticalScrollObject == null) return;
        state = State.BeingPulled;
        Analytics.LogMoreAppsPulled();
        if (verticalScroll != null) verticalScroll.state = VerticalScroll.State.Disabled;
        // It may have been scrolled: it goes down from where it is.
        TableTween.MoveTo(verticalScrollObject, TableTween.Hash("position", pulledPosition, "time", PullSeconds, "easetype", "easeinoutcubic",
            "ignoretimescale", true, "oncomplete", (Action)PullAnimationFinished));
    }

    public void PullAnimationFinished() => state = State.Pulled;

    protected override void Update()
    {
        // Back closes the view, unless the gate above it has the key.
        if (state == State.Pushed && !Button.ParentGateIsPushed() && (Input.GetKeyDown(Key.Back) || Input.GetPadButtonDown(PadButton.B) || Input.GetPadButtonDown(PadButton.Back)))
            Pull();
    }
}

/// <summary>
/// Builds the more-apps view once the catalogue has been read: its blocks top to bottom under the
/// header, each from its template, then tells the scroll how far it may go.
/// </summary>
public sealed class MoreAppsViewBuilder : Behaviour
{
    public const float SplitFeatureHeight = 6.5f;

    public MoreAppsData moreAppsData;
    public SceneObject verticalScrollParentObject;
    public VerticalScroll verticalScroll;
    public SceneObject largeFeatureTemplate, splitFeatureTemplate, panelTemplate;
    public float currentYPosition;
    public bool hasGenerated;
    public Camera shellCamera;

    protected override void Update()
    {
        if (hasGenerated || moreAppsData == null || !moreAppsData.hasFinishedPopulatingData) return;
        hasGenerated = true;
        BuildView();
    }

    /// <summary>The shell's screen settings, chosen for this screen if nobody has yet.</summary>
    public static ScreenSettings Settings
    {
        get
        {
            if (ScreenSettings.currentSettings != null) return ScreenSettings.currentSettings;
            ScreenSettings.Initialize();
            ScreenSettings.SetCurrentSettings(UICamera.ClassifyAspectRatio(Screen.Width / (float)Math.Max(1, Screen.Height)),
                UICamera.ClassifyScreenType(Screen.Width, Screen.Height, Screen.Dpi));
            return ScreenSettings.currentSettings ?? new ScreenSettings();
        }
    }

    public void BuildView()
    {
        var settings = Settings;
        currentYPosition -= settings.moreAppsHeaderHeight + 0.5f;
        if (verticalScroll != null) verticalScroll.childCarousels = new List<HorizontalCarousel>();
        foreach (var block in moreAppsData.viewBlocks)
        {
            try
            {
                switch (block.type)
                {
                    case MoreAppsViewBlock.Type.LargeFeature: AddLargeFeatureBlock(block); break;
                    case MoreAppsViewBlock.Type.SplitFeature: AddSplitFeatureBlock(block); break;
                    case MoreAppsViewBlock.Type.PanelSingleRow or MoreAppsViewBlock.Type.PanelPreferTwoRows or MoreAppsViewBlock.Type.PanelLargeIcons:
                        AddPanelBlock(block, settings);
                        break;
                }
            }
            catch (Exception e)
            {
                // One block that cannot be built leaves the others standing.
                Log.Exception(e, "More apps: block " + block.index + " (" + block.type + ") could not be built");
            }
        }
        float s = shellCamera?.OrthographicSize ?? settings.orthographicSize;
        if (verticalScroll != null) verticalScroll.maxPosition = -currentYPosition * MoreAppsViewController.FitScale(shellCamera) - s;
        moreAppsData.hasFinishedGeneratingView = true;
        Log.Info("More apps: the view is built (" + moreAppsData.viewBlocks.Count + " blocks, " + (-currentYPosition).ToString("0.#") + " units tall)");
    }

    private SceneObject Place(SceneObject template, string name)
    {
        if (template == null || verticalScrollParentObject == null) return null;
        var o = SceneObject.Instantiate(template, verticalScrollParentObject.Transform);
        o.Name = name;
        o.SetActive(true);
        o.Transform.LocalPosition = new Vector3(0f, currentYPosition, 0f);
        return o;
    }

    public void AddLargeFeatureBlock(MoreAppsViewBlock block)
    {
        var o = Place(largeFeatureTemplate, "Large Feature " + block.index);
        var view = o?.GetComponent<LargeFeatureView>();
        if (view == null) return;
        view.SetButtonText(block.featureButtonText);
        view.SetButtonColor(block.featureButtonColor);
        block.largeFeatureView = view;
        var link = o.GetComponent<URLButton>();
        if (link != null)
        {
            link.url = block.featureLinkURL;
            link.analyticsType = URLButton.AnalyticsType.LargeFeature;
            link.verticalScroll = verticalScroll;
            link.blockIndex = block.index;
            if (string.IsNullOrEmpty(block.featureLinkURL)) link.state = Button.State.Disabled;
        }
        currentYPosition += view.nextPosition != null ? view.nextPosition.LocalPosition.Y : -(LargeFeatureView.Height + LargeFeatureView.Gap);
    }

    public void AddSplitFeatureBlock(MoreAppsViewBlock block)
    {
        var o = Place(splitFeatureTemplate, "Split Feature " + block.index);
        var view = o?.GetComponent<SplitFeatureView>();
        if (view == null) return;
        block.splitFeatureView = view;
        foreach (var (button, url, panel) in new[] { (view.leftButton, block.splitLeftLinkURL, 0), (view.rightButton, block.splitRightLinkURL, 1) })
        {
            if (button == null) continue;
            button.url = url;
            button.verticalScroll = verticalScroll;
            button.analyticsType = URLButton.AnalyticsType.SplitFeature;
            button.blockIndex = block.index;
            button.panelIndex = panel;
            if (string.IsNullOrEmpty(url)) button.state = Button.State.Disabled;
        }
        currentYPosition -= SplitFeatureHeight;
    }

    /// <summary>The layout a panel block uses on this screen; two-row layouts fall back to one row when the apps fit.</summary>
    public static PanelType LayoutFor(MoreAppsViewBlock block, ScreenSettings settings)
    {
        var type = block.type switch
        {
            MoreAppsViewBlock.Type.PanelSingleRow => settings.singleRowPanelType,
            MoreAppsViewBlock.Type.PanelPreferTwoRows => settings.preferDoubleRowPanelType,
            _ => settings.largeIconsPanelType,
        };
        int apps = block.appList.Count;
        return type switch
        {
            PanelType.ThreeColumn_TwoRows when apps <= 3 => PanelType.ThreeColumn_OneRow,
            PanelType.FiveColumn_TwoRows when apps <= 5 => PanelType.FiveColumn_OneRow,
            PanelType.SevenColumn_TwoRows when apps <= 7 => PanelType.SevenColumn_OneRow,
            PanelType.Large_FourColumns_TwoRows when apps <= 4 => PanelType.Large_FourColumns_OneRow,
            PanelType.Large_FiveColumns_TwoRows when apps <= 5 => PanelType.Large_FiveColumns_OneRow,
            _ => type,
        };
    }

    public void AddPanelBlock(MoreAppsViewBlock block, ScreenSettings settings)
    {
        var o = Place(panelTemplate, "Panel " + block.index);
        var view = o?.GetComponent<PanelView>();
        if (view == null) return;
        block.panelView = view;
        view.verticalScroll = verticalScroll;
        view.blockerColor = moreAppsData.backgroundColor;
        view.panelSettings = PanelSettings.GetSettingsForType(LayoutFor(block, settings));
        view.Generate(block);
        if (view.carousel != null)
        {
            view.carousel.verticalScroll = verticalScroll;
            verticalScroll?.childCarousels.Add(view.carousel);
        }
        currentYPosition += view.nextPosition != null ? view.nextPosition.LocalPosition.Y : -view.backgroundHeight - 0.5f;
    }
}

/// <summary>
/// The small button in the screen's corner that opens the more-apps view. It springs into view once the
/// view is built, and works only while no top-bar view is up.
/// </summary>
public sealed class MoreAppsButton : Button
{
    public const float SpringDelay = 0.4f, SpringSeconds = 1.25f;

    public enum PushState
    {
        Pulled = 0,
        BeingPushed = 1,
        Pushed = 2,
    }

    public MoreAppsData moreAppsData;
    public MoreAppsViewController moreAppsViewController;
    public SceneObject iconObject, badgeObject;
    public TopBarButtonController topBarButtonController;
    public PushState pushState = PushState.Pulled;
    public float startTime;
    public Texture iconTexture, badgeTexture;

    private float Size => MoreAppsViewBuilder.Settings.moreAppsButtonSize;

    protected override void Start()
    {
        float size = Size;
        Transform.LocalScale = new Vector3(size, size, size);
        Transform.LocalPosition = new Vector3(-1f, size * 0.5f + 0.5f, 6f);
        Transform.LocalRotation = EulerMath.FromEuler(0, 0, 20);
        startTime = Time.RealElapsed;
        if (badgeObject != null) badgeObject.SetActive(false);
    }

    protected override void Update()
    {
        // Out of sight while a top-bar view is up: it would lie over it and cannot be pressed then.
        topBarButtonController ??= SceneObject.FindByName(TopBarButtonController.ObjectName)?.GetComponent<TopBarButtonController>();
        bool show = topBarButtonController == null || topBarButtonController.state == TopBarButtonController.State.AllPulled;
        if (iconObject != null && iconObject.ActiveSelf != show) iconObject.SetActive(show);
        if (badgeObject != null && badgeObject.ActiveSelf != (show && badgeTexture != null)) badgeObject.SetActive(show && badgeTexture != null);
        if (pushState != PushState.Pulled || Time.RealElapsed - startTime <= 0.1f) return;
        if (moreAppsData == null || !moreAppsData.hasFinishedGeneratingView) return;
        pushState = PushState.BeingPushed;
        StartRoutine(SpringIn());
    }

    private IEnumerator SpringIn()
    {
        yield return new WaitRealSeconds(SpringDelay);
        TableTween.MoveTo(SceneObject, TableTween.Hash("position", new Vector3(0, 0, 6), "islocal", true, "time", SpringSeconds,
            "easetype", "easeoutelastic", "ignoretimescale", true, "oncomplete", (Action)(() => pushState = PushState.Pushed)));
        TableTween.RotateTo(SceneObject, TableTween.Hash("rotation", Vector3.Zero, "islocal", true, "time", SpringSeconds,
            "easetype", "easeoutelastic", "ignoretimescale", true));
    }

    public override void Pressed()
    {
        if (pushState != PushState.Pushed) return;
        if (topBarButtonController != null && topBarButtonController.state != TopBarButtonController.State.AllPulled) return;
        moreAppsViewController?.Push();
    }

    public void SetIconTexture(Texture t)
    {
        if (t == null) return;
        iconTexture = t;
        var r = iconObject?.GetComponent<SpriteRenderer>();
        if (r != null) r.Sprite = MoreAppsPictures.Fit(t, 1f, 1f, new Vector2(0.5f, 0.5f));
    }

    public void SetBadgeTexture(Texture t)
    {
        if (t == null || badgeObject == null) return;
        badgeTexture = t;
        MoreAppsPictures.ShowBadge(badgeObject, t);
    }
}

/// <summary>The bar along the top of the more-apps view: the publisher's logo, a title and the pull button.</summary>
public sealed class MoreAppsHeader : Behaviour
{
    public SceneObject headerBar, kivoLogo, pullButton, textObject;
    public TextMesh textMesh;
    public float headerHeight;
    /// <summary>The view the header rides on; it stays at the top of the screen while the list scrolls under it.</summary>
    public Transform view;
    public Camera shellCamera;

    /// <summary>World height of the title per unit of its character size.</summary>
    public const float TitleScale = 0.14f;

    protected override void Start()
    {
        float h = headerHeight = MoreAppsViewBuilder.Settings.moreAppsHeaderHeight;
        if (headerBar != null)
        {
            headerBar.Transform.LocalScale = new Vector3(1f, 1f, 1f);
            var r = headerBar.GetComponent<SpriteRenderer>();
            MoreAppsPictures.PlainRect(headerBar, 50f, h, new Vector2(0.5f, 1f), r?.Color ?? Color.White, MoreAppsOrder.Header);
        }
        float left = -(shellCamera?.Aspect ?? 16f / 9f) * (shellCamera?.OrthographicSize ?? 6.5f) / MoreAppsViewController.FitScale(shellCamera);
        if (kivoLogo != null)
        {
            kivoLogo.Transform.LocalScale = new Vector3(h, h, h);
            kivoLogo.Transform.LocalPosition = new Vector3(left + h / 2f + 0.1f, -h / 2f, -0.5f);
        }
        if (textObject != null) textObject.Transform.LocalPosition = new Vector3(left + h + 0.2f, -h / 2f, -0.5f);
        if (textMesh != null) textMesh.CharacterSize = h * 0.1f * TitleScale;
        if (pullButton != null)
        {
            pullButton.Transform.LocalScale = new Vector3(0.8f * h, 0.8f * h, 0.8f * h);
            pullButton.Transform.LocalPosition = new Vector3(-left - h / 2f, -h / 2f, -0.5f);
        }
    }

    protected override void LateUpdate()
    {
        if (view == null || shellCamera == null) return;
        // Pinned under the top edge once the list has scrolled up; rides with the view while it moves in or out.
        float top = shellCamera.Transform.Position.Y + shellCamera.OrthographicSize;
        var p = Transform.LocalPosition;
        float k = MathF.Max(0.01f, view.LossyScale.Y);
        Transform.LocalPosition = new Vector3(p.X, MathF.Min(0f, (top - view.Position.Y) / k), p.Z);
    }
}

/// <summary>Slides the more-apps view away again.</summary>
public sealed class MoreAppsPullButton : Button
{
    public MoreAppsViewController moreAppsViewController;

    public override void Pressed() => moreAppsViewController?.Pull();
}
