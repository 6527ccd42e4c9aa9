/*
 * Assembles the more-apps screen from scene objects and joins its components by assigning their
 * fields. The catalogue data comes first, then the view with its header, the controller, the block
 * builder and the corner button, since later pieces take references to earlier ones. The template
 * methods make prototypes that MoreAppsViewBuilder clones once the data is flagged as read; the
 * button springs in after that. From then on the corner button calls Push on the controller and
 * the header's pull button calls Pull. The controller's static state also feeds two delegates that
 * the title and the top bar consult.
 */
using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// Puts the more-apps catalogue into a shell scene: the downloader, reader and picture queue, the view
/// (hidden below the screen) with its header and block templates, and the corner button that opens it.
/// The title's play button and the top bar's views wait while the view is not pulled away.
/// </summary>
public static class MoreAppsBuilder
{
    public const string RootName = "More Apps";
    public const string ViewName = "More Apps View";
    public const string ButtonName = "More Apps Button";
    public const string Title = "More apps for little ones";
    /// <summary>
    /// These fix the touch box and the background, while the scroll's limit comes from the height
    /// of the blocks built. A catalogue taller than 1200 units would scroll past both.
    /// </summary>
    public const float ViewWidth = 80f, ViewHeight = 1200f;

    public sealed record Built(MoreAppsData Data, DataDownloader Downloader, TextureDownloader Pictures, MoreAppsViewBuilder Builder,
        MoreAppsViewController Controller, MoreAppsButton Button, VerticalScroll Scroll, SceneObject View);

    /// <summary>
    /// Creates three separate scene roots: the data root, the view and the button's anchor.
    /// Removing the screen means removing all three. A null topBar is allowed, because
    /// MoreAppsButton then looks the bar up by name in its Update.
    /// </summary>
    public static Built Build(int layer, Camera shellCamera, TopBarButtonController topBar, ParentsGate gate)
    {
        var root = new SceneObject(RootName) { Layer = layer };
        var data = root.AddComponent<MoreAppsData>();
        var reader = root.AddComponent<JSONToData>();
        reader.moreAppsData = data;

        var templates = new SceneObject("More Apps Templates", root.Transform) { Layer = layer };
        // The inactive parent keeps the prototypes out of the scene. A clone is placed under
        // Blocks instead, outside this parent, so it can show.
        templates.SetActive(false);
        var placeholder = MoreAppsPictures.Shell("moreapps-placeholder");

        // The view: a tall list whose top sits at the screen's top edge when pushed.
        var view = new SceneObject(ViewName) { Layer = layer };
        // A parking place far below the screen. The controller's Start replaces it with the real
        // pulled position, which for a camera size of 6.5 is y = -7.5, against 6.5 when pushed.
        view.Transform.Position = new Vector3(0, -1000, 3);
        var viewBox = view.AddComponent<BoxCollider>();
        viewBox.Size = new Vector3(ViewWidth, ViewHeight, 0.1f);
        // The view's origin is its top edge, so the box hangs from it: a centre at -600 covers y
        // from 0 down to -1200.
        viewBox.Center = new Vector3(0, -ViewHeight / 2f, 0);
        var scroll = view.AddComponent<VerticalScroll>();
        // The list must not scroll while hidden or moving. PushAnimationFinished sets the state to
        // None, and Pull disables it again before the slide starts.
        scroll.state = VerticalScroll.State.Disabled;
        var background = new SceneObject("Background", view.Transform) { Layer = layer };
        background.Transform.LocalPosition = new Vector3(0, 0, 1f);
        MoreAppsPictures.PlainRect(background, ViewWidth, ViewHeight, new Vector2(0.5f, 1f), Color.White, MoreAppsOrder.Background);
        // MoreAppsData tints every renderer it finds under this object, so a picture parented here
        // before the catalogue arrives takes the background colour too.
        data.backgroundObject = background;
        var blocks = new SceneObject("Blocks", view.Transform) { Layer = layer };

        var header = BuildHeader(view, layer, shellCamera);
        // Only the bar is handed over, not the whole header. The logo, title and pull button are
        // its siblings, so the catalogue's header colour does not tint them.
        data.headerObject = header.headerBar;

        var controllerObj = new SceneObject("More Apps View Controller", root.Transform) { Layer = layer };
        // The object stays inactive while its fields are filled, so that Awake, which registers
        // the static instance and disables the scroll, finds verticalScroll already set.
        controllerObj.SetActive(false);
        var controller = controllerObj.AddComponent<MoreAppsViewController>();
        controller.verticalScrollObject = view;
        controller.verticalScroll = scroll;
        controller.shellCamera = shellCamera;
        controller.moreAppsData = data;
        // Only the Z of these lasts, as Start works out X and Y from the camera. It matches the
        // view's own Z of 3, so the slide stays in one plane.
        controller.pushedPosition = controller.pulledPosition = new Vector3(0, 0, 3);
        controllerObj.SetActive(true);
        // This link is made here because the header, with its pull button, is built before the
        // controller exists.
        header.pullButton.GetComponent<MoreAppsPullButton>().moreAppsViewController = controller;

        var builder = root.AddComponent<MoreAppsViewBuilder>();
        builder.moreAppsData = data;
        builder.verticalScrollParentObject = blocks;
        builder.verticalScroll = scroll;
        builder.shellCamera = shellCamera;
        builder.largeFeatureTemplate = LargeFeatureTemplate(templates.Transform, layer, placeholder);
        builder.splitFeatureTemplate = SplitFeatureTemplate(templates.Transform, layer, placeholder);
        // The icon and indicator prototypes are made first, as arguments, because the panel and
        // its carousel store references to them.
        builder.panelTemplate = PanelTemplate(templates.Transform, layer, IconTemplate(templates.Transform, layer, placeholder), IndicatorTemplate(templates.Transform, layer));

        var button = BuildButton(layer, shellCamera);
        // The button watches this data for hasFinishedGeneratingView before springing in; without
        // it, the button would stay below the corner.
        button.moreAppsData = data;
        button.moreAppsViewController = controller;
        button.topBarButtonController = topBar;
        data.moreAppsButton = button;

        var pictures = root.AddComponent<TextureDownloader>();
        pictures.moreAppsData = data;
        var downloader = root.AddComponent<DataDownloader>();
        downloader.jsonToData = reader;

        // While the view is anywhere but off screen, the title's buttons and the top bar's views wait.
        TopBarButtonController.MoreAppsPulled = () => MoreAppsViewController.IsPulled;
        // Both delegates read the state at each call. IsPulled is true when no controller exists,
        // so the title and top bar are not held up after the view is destroyed. A view still
        // sliding counts as not pulled.
        Zibworks.Game.TitleCanvas.MoreAppsHidden = () => MoreAppsViewController.IsPulled;
        return new Built(data, downloader, pictures, builder, controller, button, scroll, view);
    }

    private static SceneObject Child(Transform parent, string name, Vector3 at, int layer)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// The sprite may be null. The renderer is still added, because code that fills in a picture
    /// later, such as ShowBadge, looks for an existing one and skips the picture if there is none.
    /// </summary>
    private static SpriteRenderer Picture(SceneObject o, Sprite sprite, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Makes the whole picture size units wide and lets the height follow its shape: 200 × 100
    /// pixels at size 1 gives 200 pixels per unit, so 1 × 0.5 units. A missing texture gives a null
    /// sprite.
    /// </summary>
    private static Sprite Whole(Texture t, float size, Vector2 pivot) =>
        t == null ? null : Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), pivot, t.Width / size);

    /// <summary>
    /// Sizes and positions here are mostly provisional. MoreAppsHeader.Start redraws the bar at the
    /// height from the screen settings and places the logo, title and pull button from the camera's
    /// width.
    /// </summary>
    private static MoreAppsHeader BuildHeader(SceneObject view, int layer, Camera cam)
    {
        var o = Child(view.Transform, "Header", Vector3.Zero, layer);
        var header = o.AddComponent<MoreAppsHeader>();
        header.view = view.Transform;
        header.shellCamera = cam;
        header.headerBar = Child(o.Transform, "Header Bar", new Vector3(0, 0, -0.2f), layer);
        MoreAppsPictures.PlainRect(header.headerBar, 50f, 1.25f, new Vector2(0.5f, 1f), Color.White, MoreAppsOrder.Header);
        // The bar collects its own touches, so a press on it does not scroll the list below.
        header.kivoLogo = Child(o.Transform, "Kivo Logo", Vector3.Zero, layer);
        // The logo is one unit wide so that Start can scale it by the header height: at 1.25 it
        // becomes 1.25 units wide.
        Picture(header.kivoLogo, Whole(MoreAppsPictures.Shell("kivo-logo"), 1f, new Vector2(0.5f, 0.5f)), MoreAppsOrder.HeaderParts);
        header.textObject = Child(o.Transform, "Title", Vector3.Zero, layer);
        header.textMesh = header.textObject.AddComponent<TextMesh>();
        header.textMesh.Text = Title;
        header.textMesh.FontSize = MoreAppsText.FontSize;
        header.textMesh.Anchor = TextAnchor.MiddleLeft;
        header.textMesh.Color = Zibworks.Game.Palette.Outline;
        header.textMesh.SortingOrder = MoreAppsOrder.HeaderParts;
        header.pullButton = Child(o.Transform, "More Apps Pull Button", Vector3.Zero, layer);
        Picture(header.pullButton, Whole(MoreAppsPictures.Shell("moreapps-pull"), 1f, new Vector2(0.5f, 0.5f)), MoreAppsOrder.HeaderParts);
        // The touch box is larger than the one-unit picture. Start scales both by 0.8 of the
        // header height, so at 1.25 the picture is 1 unit wide and the box 1.4.
        header.pullButton.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 1.4f, 0.1f);
        header.pullButton.AddComponent<MoreAppsPullButton>().buttonLayer = Button.ButtonLayer.MoreApps;
        return header;
    }

    private static MoreAppsButton BuildButton(int layer, Camera cam)
    {
        // The anchor sits on the bottom-right corner, turned half round so the button's start (up and to
        // the left in its own terms) lies below the screen and it springs up into the corner.
        var anchor = new SceneObject("More Apps Button Anchor") { Layer = layer };
        // The half turn negates local X and Y. With a button size of 1, the start at (-1, 1) lands
        // one unit right of the corner and one below it.
        anchor.Transform.LocalRotation = EulerMath.FromEuler(0, 0, 180);
        anchor.AddComponent<CornerAnchor>().shellCamera = cam;
        var o = new SceneObject(ButtonName, anchor.Transform) { Layer = layer };
        var box = o.AddComponent<BoxCollider>();
        // At rest the box is centred on the corner, so only its upper-left quarter is on screen:
        // at a button size of 2, a 1 × 1 unit area.
        box.Size = new Vector3(1f, 1f, 0.1f);
        var button = o.AddComponent<MoreAppsButton>();
        button.buttonLayer = Button.ButtonLayer.MoreApps;
        button.iconObject = Child(o.Transform, "Icon", Vector3.Zero, layer);
        // Cancels the anchor's half turn, so the picture stands upright once the button has
        // settled at zero rotation.
        button.iconObject.Transform.LocalRotation = EulerMath.FromEuler(0, 0, 180);
        Picture(button.iconObject, Whole(MoreAppsPictures.Shell("moreapps-button"), 1f, new Vector2(0.5f, 0.5f)), MoreAppsOrder.Button);
        // The badge sits on the part of the plate that shows (up and to the left of the corner on screen).
        button.badgeObject = Child(o.Transform, "Badge", new Vector3(0.37f, -0.37f, -0.1f), layer);
        // The badge picture is fitted to one unit, so this makes it 0.22 of the button's size: at
        // size 2, 0.44 units wide.
        button.badgeObject.Transform.LocalScale = new Vector3(0.22f, 0.22f, 1f);
        button.badgeObject.Transform.LocalRotation = EulerMath.FromEuler(0, 0, 180);
        Picture(button.badgeObject, null, MoreAppsOrder.ButtonBadge);
        return button;
    }

    private static SceneObject LargeFeatureTemplate(Transform parent, int layer, Texture placeholder)
    {
        var o = Child(parent, "Large Feature", Vector3.Zero, layer);
        var view = o.AddComponent<LargeFeatureView>();
        view.defaultTexture = placeholder;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(LargeFeatureView.Width, LargeFeatureView.Height, 0.1f);
        // The origin is the top edge, because the builder places each clone by its top and works
        // downwards.
        box.Center = new Vector3(0, -LargeFeatureView.Height / 2f, 0);
        // The link sits on the template's root, where AddLargeFeatureBlock looks for it with
        // GetComponent.
        o.AddComponent<URLButton>().buttonLayer = Button.ButtonLayer.MoreApps;
        view.imageObject = Child(o.Transform, "Image", Vector3.Zero, layer);
        Picture(view.imageObject, null, MoreAppsOrder.Picture);
        view.buttonObject = Child(o.Transform, "Button", new Vector3(5.4f, -5.05f, -0.1f), layer);
        // Sliced caps the border at half the shorter side, here 0.65, so 0.62 is kept and the ends
        // stay nearly round, with 0.06 units of straight edge between the corners.
        Picture(view.buttonObject, MoreAppsPictures.Sliced(MoreAppsPictures.Shell("moreapps-pill"), 6f, 1.3f, 46f, 0.62f, new Vector2(0.5f, 0.5f)), MoreAppsOrder.Icon);
        view.buttonTextMesh = MoreAppsText.Make(view.buttonObject.Transform, "Text", new Vector3(0, 0.02f, -0.1f), 0.0165f, TextAnchor.MiddleCenter,
            Zibworks.Game.Palette.Outline, MoreAppsOrder.Label);
        // The builder adds this marker's local Y to its running position, so it must be negative;
        // it sets the gap before the next block.
        view.nextPosition = Child(o.Transform, "Next Position", new Vector3(0, -(LargeFeatureView.Height + LargeFeatureView.Gap), 0), layer).Transform;
        return o;
    }

    /// <summary>
    /// There is no next-position marker here. The builder steps down by the fixed
    /// SplitFeatureHeight of 6.5 units, so a change to the halves' height must be matched there.
    /// </summary>
    private static SceneObject SplitFeatureTemplate(Transform parent, int layer, Texture placeholder)
    {
        var o = Child(parent, "Split Feature", Vector3.Zero, layer);
        var view = o.AddComponent<SplitFeatureView>();
        view.defaultTexture = placeholder;
        SceneObject Half(string name, float x, out URLButton link)
        {
            var h = Child(o.Transform, name, new Vector3(x, 0, 0), layer);
            Picture(h, null, MoreAppsOrder.Picture);
            var box = h.AddComponent<BoxCollider>();
            box.Size = new Vector3(SplitFeatureView.HalfWidth, SplitFeatureView.Height, 0.1f);
            box.Center = new Vector3(0, -SplitFeatureView.Height / 2f, 0);
            link = h.AddComponent<URLButton>();
            link.buttonLayer = Button.ButtonLayer.MoreApps;
            return h;
        }
        // Each half is shifted 0.2 outwards, leaving a 0.4 unit gap in the middle.
        view.leftImageObject = Half("Left", -SplitFeatureView.HalfWidth / 2f - 0.2f, out view.leftButton);
        view.rightImageObject = Half("Right", SplitFeatureView.HalfWidth / 2f + 0.2f, out view.rightButton);
        return o;
    }

    /// <summary>
    /// All parts start at the origin, so the layout is not decided here. Only the shadow gets its
    /// picture now; the icon and badge renderers start empty.
    /// </summary>
    private static SceneObject IconTemplate(Transform parent, int layer, Texture placeholder)
    {
        var o = Child(parent, "App Icon", Vector3.Zero, layer);
        var view = o.AddComponent<AppIconView>();
        view.defaultTexture = placeholder;
        o.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.1f);
        o.AddComponent<URLButton>().buttonLayer = Button.ButtonLayer.MoreApps;
        view.iconObject = Child(o.Transform, "Icon", Vector3.Zero, layer);
        Picture(view.iconObject, null, MoreAppsOrder.Icon);
        view.shadowObject = Child(o.Transform, "Shadow", Vector3.Zero, layer);
        Picture(view.shadowObject, Whole(MoreAppsPictures.Shell("moreapps-shadow"), 1f, new Vector2(0.5f, 0.5f)), MoreAppsOrder.Shadow);
        view.badgeObject = Child(o.Transform, "Badge", Vector3.Zero, layer);
        Picture(view.badgeObject, null, MoreAppsOrder.Badge);
        var ink = Zibworks.Game.Palette.Outline;
        view.nameTextMesh = MoreAppsText.Make(o.Transform, "Name", Vector3.Zero, 0.012f, TextAnchor.UpperCenter, ink, MoreAppsOrder.Label);
        view.boldNameTextMesh = MoreAppsText.Make(o.Transform, "Bold Name", Vector3.Zero, 0.012f, TextAnchor.UpperLeft, ink, MoreAppsOrder.Label, FontStyle.Bold);
        view.descriptionTextMesh = MoreAppsText.Make(o.Transform, "Description", Vector3.Zero, 0.01f, TextAnchor.UpperLeft,
            Zibworks.Game.Palette.Get("off_outline"), MoreAppsOrder.Label);
        return o;
    }

    private static SceneObject IndicatorTemplate(Transform parent, int layer)
    {
        var o = Child(parent, "Indicator", Vector3.Zero, layer);
        // The 0.34 unit width is built into the sprite, so the object's scale stays at 1.
        Picture(o, Whole(MoreAppsPictures.Shell("moreapps-dot"), 0.34f, new Vector2(0.5f, 0.5f)), MoreAppsOrder.Indicator);
        var indicator = o.AddComponent<CarouselIndicator>();
        indicator.onMaterial = new Material("Page Dot On") { Color = Zibworks.Game.Palette.Get("off_outline") };
        indicator.offMaterial = new Material("Page Dot Off") { Color = Zibworks.Game.Palette.Get("off_symbol") };
        return o;
    }

    private static SceneObject PanelTemplate(Transform parent, int layer, SceneObject iconTemplate, SceneObject indicatorTemplate)
    {
        var o = Child(parent, "Panel", Vector3.Zero, layer);
        var view = o.AddComponent<PanelView>();
        view.iconTemplate = iconTemplate;
        view.backgroundObject = Child(o.Transform, "Background", new Vector3(0, 0, 0.5f), layer);
        var ink = Zibworks.Game.Palette.Outline;
        // Header and description share x = -8.2 to line up on the left, inside the 9.6 half width
        // that FitScale keeps on screen.
        view.headerTextMesh = MoreAppsText.Make(o.Transform, "Header", new Vector3(-8.2f, -0.45f, -0.1f), 0.02f, TextAnchor.UpperLeft, ink, MoreAppsOrder.Label, FontStyle.Bold);
        view.descriptionTextMesh = MoreAppsText.Make(o.Transform, "Description", new Vector3(-8.2f, -1.2f, -0.1f), 0.012f, TextAnchor.UpperLeft,
            Zibworks.Game.Palette.Get("off_outline"), MoreAppsOrder.Label);
        var carouselObj = Child(o.Transform, "Carousel", Vector3.Zero, layer);
        carouselObj.AddComponent<BoxCollider>();
        var carousel = carouselObj.AddComponent<HorizontalCarousel>();
        carousel.topTouchDownPoint = Child(o.Transform, "Top Touch", Vector3.Zero, layer).Transform;
        carousel.bottomTouchDownPoint = Child(o.Transform, "Bottom Touch", new Vector3(0, -8, 0), layer).Transform;
        carousel.indicatorTemplate = indicatorTemplate;
        carousel.indicatorParent = Child(o.Transform, "Indicators", Vector3.Zero, layer).Transform;
        view.carousel = carousel;
        view.leftBlocker = Child(o.Transform, "Left Blocker", Vector3.Zero, layer);
        view.rightBlocker = Child(o.Transform, "Right Blocker", Vector3.Zero, layer);
        // Read only after PanelView.Generate has run, so 8.5 units is the step to the next block
        // unless Generate moves this marker.
        view.nextPosition = Child(o.Transform, "Next Position", new Vector3(0, -8.5f, 0), layer).Transform;
        return o;
    }
}

/// <summary>Keeps its object on the shell camera's bottom-right corner, whatever the window's shape.</summary>
public sealed class CornerAnchor : Behaviour
{
    public Camera shellCamera;

    /// <summary>
    /// Repeated each frame so the corner follows a resized window or a moved camera.
    /// </summary>
    protected override void LateUpdate() => Place();
    protected override void Start() => Place();

    private void Place()
    {
        if (shellCamera == null) return;
        float s = shellCamera.OrthographicSize;
        var c = shellCamera.Transform.Position;
        var p = Transform.Position;
        // OrthographicSize is half the visible height, and times the aspect it is half the width.
        // A camera at the origin with size 6.5 and aspect 2 gives (13, -6.5). The object keeps its
        // own Z.
        Transform.Position = new Vector3(c.X + shellCamera.Aspect * s, c.Y - s, p.Z);
    }
}
