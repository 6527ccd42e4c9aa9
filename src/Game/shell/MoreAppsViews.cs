/*
 * Builds the visible pieces of a more-apps view: wide feature banners, half-width pairs, and paged
 * panels of app icons. Banners and icons show a default picture on Awake unless a real one is
 * already set, and swap it when a setter receives a texture. A panel is built by Generate, which
 * lays out the card first, because the icon step reads the height and flags left by that step,
 * then clones an icon per app under the carousel. Each clone is also stored on its app entry, so
 * the view can be reached from the data. Afterwards the carousel's PanelChanged event decides
 * which icons take presses. Layout runs downwards from an object's top, so heights turn into
 * negative y values.
 */
using System.Numerics;
using System.Text;
using Zibworks.Engine.Core;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>Drawing order of the more-apps view's parts: above the top bar, below the parents' gate.</summary>
public static class MoreAppsOrder
{
    public const int Button = 42, ButtonBadge = 43;
    public const int Background = 44, Card = 45, Picture = 46, Shadow = 46, Icon = 47, Label = 48, Badge = 48;
    /// <summary>
    /// Blocker must stay above everything on the card (44 to 48) to cover the icons of neighbouring
    /// pages, and below Indicator and Header, which would otherwise be covered as well.
    /// </summary>
    public const int Blocker = 50, Indicator = 51, Header = 53, HeaderParts = 54;
}

/// <summary>Text sizes: the layout tables' character sizes are in the units of their own templates.</summary>
public static class MoreAppsText
{
    /// <summary>
    /// Shared by every text made here; texts differ in size only through CharacterSize, so changing
    /// this value rescales them all together.
    /// </summary>
    public const float FontSize = 32f;
    /// <summary>World height of a line per unit of a panel header's character size.</summary>
    public const float HeaderScale = 0.33f;
    /// <summary>The same for descriptions, icon names and icon descriptions.</summary>
    public const float BodyScale = 0.1f;

    /// <summary>
    /// Creates the text on a new child object, which takes the parent's layer so that it is treated
    /// like the rest of the view it belongs to. The position is local to the parent.
    /// </summary>
    public static TextMesh Make(Transform parent, string name, Vector3 at, float characterSize, TextAnchor anchor, Color color, int order, FontStyle style = FontStyle.Normal)
    {
        var o = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        o.Transform.LocalPosition = at;
        var t = o.AddComponent<TextMesh>();
        t.FontSize = FontSize;
        t.CharacterSize = characterSize;
        t.Anchor = anchor;
        t.Color = color;
        t.SortingOrder = order;
        t.FontStyle = style;
        return t;
    }
}

/// <summary>A large feature banner: one wide picture and a coloured button; the whole banner is a link behind the gate.</summary>
public sealed class LargeFeatureView : Behaviour
{
    public const float Width = 18f, Height = 6f, Gap = 0.5f;

    public SceneObject imageObject, buttonObject;
    public TextMesh buttonTextMesh;
    public Transform nextPosition;
    public Texture defaultTexture;
    /// <summary>
    /// Stays null while only the default picture is showing; Awake relies on this to tell whether a
    /// real picture has already been set.
    /// </summary>
    public Texture shownTexture;

    protected override void Awake()
    {
        // A picture set before Awake runs is kept, because the default is used only while
        // shownTexture is null.
        if (shownTexture == null) ShowPicture(defaultTexture);
    }

    public void SetFeatureTexture(Texture texture)
    {
        // A null texture is ignored, so a picture that did not load leaves the current one in
        // place.
        if (texture == null) return;
        shownTexture = texture;
        ShowPicture(texture);
    }

    private void ShowPicture(Texture t)
    {
        var r = imageObject?.GetComponent<SpriteRenderer>();
        if (r != null && t != null) r.Sprite = MoreAppsPictures.Fit(t, Width, Height, new Vector2(0.5f, 1f));
    }

    public void SetButtonText(string text)
    {
        if (buttonTextMesh != null) buttonTextMesh.Text = text ?? "";
        // Empty or null text hides the whole button object, not only its label, so no blank
        // coloured shape remains.
        if (buttonObject != null) buttonObject.SetActive(!string.IsNullOrEmpty(text));
    }

    public void SetButtonColor(Color color)
    {
        var r = buttonObject?.GetComponent<Renderer>();
        if (r == null) return;
        // A material is created only when the renderer has none, since the colour needs one to be
        // written to; later calls just recolour it.
        r.Material ??= new Material("Feature Button");
        r.Material.Color = color;
    }
}

/// <summary>Two half-width banners side by side, each its own link behind the gate.</summary>
public sealed class SplitFeatureView : Behaviour
{
    public const float HalfWidth = 8.8f, Height = 5.5f;

    public SceneObject leftImageObject, rightImageObject;
    public URLButton leftButton, rightButton;
    public Texture defaultTexture;
    public Texture leftTexture, rightTexture;

    protected override void Awake()
    {
        // The halves are checked separately, so one that already has its picture keeps it while
        // the other gets the default.
        if (leftTexture == null) Show(leftImageObject, defaultTexture);
        if (rightTexture == null) Show(rightImageObject, defaultTexture);
    }

    public void SetLeftTexture(Texture t) { if (t == null) return; leftTexture = t; Show(leftImageObject, t); }
    public void SetRightTexture(Texture t) { if (t == null) return; rightTexture = t; Show(rightImageObject, t); }

    private static void Show(SceneObject o, Texture t)
    {
        var r = o?.GetComponent<SpriteRenderer>();
        if (r != null && t != null) r.Sprite = MoreAppsPictures.Fit(t, HalfWidth, Height, new Vector2(0.5f, 1f));
    }
}

/// <summary>
/// One app in a panel: its icon (a placeholder until the picture arrives) with a soft shadow, an
/// optional corner badge, and its name below (or a bold name and a description beside it in the large
/// layouts). The object carries a box collider and the app's <see cref="URLButton"/>.
/// </summary>
public sealed class AppIconView : Behaviour
{
    public SceneObject iconObject, shadowObject, badgeObject;
    public TextMesh nameTextMesh, boldNameTextMesh, descriptionTextMesh;
    public bool useDescription;
    /// <summary>
    /// Read by SetIconSize when it places the texts, so both must be assigned before that call;
    /// changing them later moves nothing until SetIconSize runs again.
    /// </summary>
    public float nameXPosition, descriptionYPosition;
    public Texture defaultTexture;
    public Texture iconTexture, badgeTexture;
    public float iconSize = 3f;

    protected override void Awake()
    {
        // Hides the badge unless SetBadgeTexture has already supplied a picture, so an early badge
        // survives Awake.
        if (badgeObject != null && badgeTexture == null) badgeObject.SetActive(false);
        if (iconTexture == null) ShowIcon(defaultTexture);
    }

    public void SetIconTexture(Texture t)
    {
        if (t == null) return;
        iconTexture = t;
        ShowIcon(t);
    }

    private void ShowIcon(Texture t)
    {
        var r = iconObject?.GetComponent<SpriteRenderer>();
        if (r != null && t != null) r.Sprite = MoreAppsPictures.Fit(t, 1f, 1f, new Vector2(0.5f, 1f));
    }

    /// <summary>The badge shows only once it has a picture.</summary>
    public void SetBadgeTexture(Texture t)
    {
        if (t == null || badgeObject == null) return;
        badgeTexture = t;
        MoreAppsPictures.ShowBadge(badgeObject, t);
    }

    public void SetName(string name)
    {
        if (nameTextMesh != null) nameTextMesh.Text = name ?? "";
    }

    /// <summary>
    /// Lays out all parts from the icon's top centre, so the texts, shadow, badge and press area
    /// follow one size. With a size of 3 the name sits at y = -3.2, the shadow at y = -1.5, and the
    /// badge has scale 1.35 at (-1.25, -0.25), near the top left corner. Parts that are missing or
    /// were removed by the layout choice are skipped.
    /// </summary>
    public void SetIconSize(float theSize)
    {
        float s = theSize;
        iconSize = s;
        if (iconObject != null) iconObject.Transform.LocalScale = new Vector3(s, s, s);
        var namePosition = new Vector3(nameXPosition, -0.2f - s, 0f);
        if (nameTextMesh != null) nameTextMesh.Transform.LocalPosition = namePosition;
        if (boldNameTextMesh != null) boldNameTextMesh.Transform.LocalPosition = namePosition;
        if (descriptionTextMesh != null) descriptionTextMesh.Transform.LocalPosition = new Vector3(nameXPosition, descriptionYPosition - s, 0f);
        if (shadowObject != null)
        {
            shadowObject.Transform.LocalPosition = new Vector3(0f, -s / 2f, 1f);
            shadowObject.Transform.LocalScale = new Vector3(s, s, s);
        }
        if (badgeObject != null)
        {
            badgeObject.Transform.LocalScale = new Vector3(0.45f * s, 0.45f * s, 0.45f * s);
            badgeObject.Transform.LocalPosition = new Vector3(-s / 2f + s / 12f, -s / 12f, -1f);
        }
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            // The press area becomes a square over the icon alone, without the name below it; the
            // collider's depth and its x and z centre are kept from the template.
            box.Size = new Vector3(s, s, box.Size.Z);
            box.Center = new Vector3(box.Center.X, -s / 2f, box.Center.Z);
        }
    }

    public void SetNameTextSize(float size)
    {
        if (nameTextMesh != null) nameTextMesh.CharacterSize = size * MoreAppsText.BodyScale;
        if (boldNameTextMesh != null) boldNameTextMesh.CharacterSize = size * MoreAppsText.BodyScale;
    }

    public void SetDescriptionTextSize(float size)
    {
        if (descriptionTextMesh != null) descriptionTextMesh.CharacterSize = size * MoreAppsText.BodyScale;
    }

    /// <summary>Large layouts: a bold name and a description, no plain name.</summary>
    public void AddDescription(string boldName, string description)
    {
        useDescription = true;
        // The field is cleared along with the object, so the later size and position setters skip
        // the text. The removal cannot be undone on this view, which is why GenerateIcons calls
        // just one of AddDescription and RemoveDescription per clone.
        if (nameTextMesh != null) { SceneObject.Destroy(nameTextMesh.SceneObject); nameTextMesh = null; }
        if (boldNameTextMesh != null) boldNameTextMesh.Text = boldName ?? "";
        if (descriptionTextMesh != null) descriptionTextMesh.Text = description ?? "";
    }

    /// <summary>Plain layouts: only the name under the icon.</summary>
    public void RemoveDescription()
    {
        useDescription = false;
        if (boldNameTextMesh != null) { SceneObject.Destroy(boldNameTextMesh.SceneObject); boldNameTextMesh = null; }
        if (descriptionTextMesh != null) { SceneObject.Destroy(descriptionTextMesh.SceneObject); descriptionTextMesh = null; }
    }
}

/// <summary>
/// A panel of app icons: a header, an optional description, and the icons in rows and columns on pages
/// 20 units apart inside a <see cref="HorizontalCarousel"/>, with a dot per page when there is more than one.
/// Blockers in the view's colour hide the neighbouring pages; icons on other pages do not take presses.
/// </summary>
public sealed class PanelView : Behaviour
{
    /// <summary>
    /// These widths work together. Pages lie 20 apart and a row is 16 wide, so the next page's row
    /// spans x = 12 to 28; a blocker spans x = 9 to 39, starting at the card's edge and covering
    /// that row. Changing one value means checking the others.
    /// </summary>
    public const float RowWidth = 16f, PageDistance = 20f, BackgroundWidth = 18f, BlockerWidth = 30f;

    public Transform nextPosition;
    public TextMesh headerTextMesh, descriptionTextMesh;
    public SceneObject iconTemplate;
    public VerticalScroll verticalScroll;
    public HorizontalCarousel carousel;
    public SceneObject backgroundObject;
    public List<AppIconView> appIconViews = new();
    public PanelSettings panelSettings;
    public SceneObject leftBlocker, rightBlocker;
    public int numberOfColumns = 4, numberOfRows = 1;
    public bool useIndicators = true;
    public bool useTwoLineDescription;
    public float backgroundHeight;

    /// <summary>The colour the blockers take (the view's background).</summary>
    public Color blockerColor = MoreAppsData.DefaultBackgroundColor;
    public MoreAppsViewBlock block;

    /// <summary>
    /// Meant to run once per panel, after the template, carousel and text fields are assigned: each
    /// call appends another set of icons and subscribes EnablePage again. GeneratePanel has to
    /// precede GenerateIcons because it sets backgroundHeight, useTwoLineDescription and
    /// useIndicators.
    /// </summary>
    public void Generate(MoreAppsViewBlock theBlock)
    {
        block = theBlock;
        panelSettings ??= PanelSettings.GetSettingsForType(PanelType.FourColumn_OneRow);
        // Rows and columns are held at 1 or more because GenerateIcons divides by the column count
        // and by their product.
        numberOfColumns = Math.Max(1, panelSettings.columns);
        numberOfRows = Math.Max(1, panelSettings.rows);
        GeneratePanel();
        GenerateIcons();
        if (headerTextMesh != null) headerTextMesh.Color = block.panelTitleColor;
        if (carousel != null) carousel.PanelChanged += EnablePage;
        // Sets the starting button states directly, without waiting for the first page change;
        // page 0 is assumed when there is no carousel.
        EnablePage(carousel?.currentPanel ?? 0);
    }

    public void GeneratePanel()
    {
        var s = panelSettings;
        if (headerTextMesh != null)
        {
            headerTextMesh.Text = block.headerText ?? "";
            headerTextMesh.CharacterSize = s.headerTextSize * MoreAppsText.HeaderScale;
        }
        if (s.useDescription && !string.IsNullOrEmpty(block.descriptionText) && descriptionTextMesh != null)
        {
            string wrapped = WrappedText(block.descriptionText, s.descriptionMaxCharactersPerLine);
            // Any line break counts, including the leading one WrappedText writes before an
            // overlong first word. The flag moves the icons down and makes the card taller.
            if (wrapped.Contains('\n')) useTwoLineDescription = true;
            descriptionTextMesh.Text = wrapped;
            descriptionTextMesh.CharacterSize = s.descriptionTextSize * MoreAppsText.BodyScale;
            var p = descriptionTextMesh.Transform.LocalPosition;
            descriptionTextMesh.Transform.LocalPosition = new Vector3(p.X, s.descriptionTextTopMargin, p.Z);
        }
        else if (descriptionTextMesh != null)
        {
            SceneObject.Destroy(descriptionTextMesh.SceneObject);
            descriptionTextMesh = null;
        }

        // The card grows by the distance between the two icon margins, so the room below the icons
        // stays the same when the description wraps.
        backgroundHeight = s.backgroundHeight + (useTwoLineDescription ? MathF.Abs(s.iconTopMarginTwoDescriptionLines - s.iconTopMargin) : 0f);
        float shownHeight = backgroundHeight;
        float next = -0.5f - backgroundHeight;
        useIndicators = true;
        // With a background height of 6, several pages give a card 6 high and the next position at
        // -6.5; a single page gives 5.5 and -6, so the gap below the card is 0.5 either way. The
        // field backgroundHeight keeps its full value, and the blockers, touch point and collider
        // use that.
        if (numberOfRows * numberOfColumns >= block.appList.Count)
        {
            // One page: no dots, and the card is half a unit shorter.
            shownHeight -= 0.5f;
            next += 0.5f;
            useIndicators = false;
        }
        if (backgroundObject != null)
        {
            var card = MoreAppsPictures.Shell("moreapps-card");
            var r = backgroundObject.GetComponent<SpriteRenderer>() ?? backgroundObject.AddComponent<SpriteRenderer>();
            r.Sprite = MoreAppsPictures.Sliced(card, BackgroundWidth, shownHeight, 64f, 1.2f, new Vector2(0.5f, 1f));
            r.SortingOrder = MoreAppsOrder.Card;
        }
        if (nextPosition != null) nextPosition.LocalPosition = new Vector3(0f, next, 0f);
        if (carousel?.bottomTouchDownPoint != null) carousel.bottomTouchDownPoint.LocalPosition = new Vector3(0f, -backgroundHeight, 0f);
        foreach (var (blocker, side) in new[] { (leftBlocker, -1f), (rightBlocker, 1f) })
        {
            if (blocker == null) continue;
            // The centre lies at 9 + 15 = 24 on either side, which puts the blocker's inner edge
            // exactly on the card's edge. It starts half a unit higher than the card and is one
            // unit taller than backgroundHeight.
            blocker.Transform.LocalPosition = new Vector3(side * (BackgroundWidth / 2f + BlockerWidth / 2f), 0.5f, 0f);
            MoreAppsPictures.PlainRect(blocker, BlockerWidth, backgroundHeight + 1f, new Vector2(0.5f, 1f), blockerColor, MoreAppsOrder.Blocker);
        }
    }

    public void GenerateIcons()
    {
        var s = panelSettings;
        float top = useTwoLineDescription ? s.iconTopMarginTwoDescriptionLines : s.iconTopMargin;
        int n = numberOfRows * numberOfColumns;
        int count = block.appList.Count;
        for (int i = 0; i < count; i++)
        {
            var app = block.appList[i];
            if (iconTemplate == null || carousel == null) break;
            // Clones are children of the carousel, so they move with it while the card and
            // blockers are placed separately.
            var o = SceneObject.Instantiate(iconTemplate, carousel.Transform);
            o.Name = "App " + i;
            o.SetActive(true);
            var view = o.GetComponent<AppIconView>();
            appIconViews.Add(view);
            app.appIconView = view;
            view.nameXPosition = s.iconNameXPosition;
            // The leading break that WrappedText puts before an overlong first word is trimmed, so
            // the number of breaks below matches the rows of text drawn.
            string name = WrappedText(app.name ?? "", s.iconNameMaxCharactersPerLine).TrimStart('\n');
            int breaks = name.Count(c => c == '\n');
            // Longer names need a lower description. With a limit of 10, "Space Puzzle Quest"
            // wraps into three lines, giving two breaks and the three-row position; further breaks
            // use that position too.
            view.descriptionYPosition = breaks == 0 ? s.iconDescriptionYPosition : breaks == 1 ? s.iconDescriptionYPositionTwoNameRows : s.iconDescriptionYPositionThreeNameRows;
            if (s.useIconDescription)
            {
                view.AddDescription(name, WrappedText(app.description ?? "", s.iconDescriptionMaxCharactersPerLine).TrimStart('\n'));
                foreach (var t in new[] { view.boldNameTextMesh, view.descriptionTextMesh }) if (t != null) t.Anchor = TextAnchor.UpperLeft;
            }
            else
            {
                view.RemoveDescription();
                view.SetName(name);
            }
            // Must follow the assignments of nameXPosition and descriptionYPosition, which it
            // reads to place the texts.
            view.SetIconSize(s.iconSize);
            view.SetNameTextSize(s.iconNameTextSize);
            view.SetDescriptionTextSize(s.iconDescriptionTextSize);

            // Apps fill a page row by row before the next page starts. With 4 columns and 2 rows,
            // app 13 gives page 1 and k = 5, so column 1 of row 1; its x is 4 * 1 - 6 + 20 * 1 =
            // 18.
            int page = i / n, k = i % n;
            var button = o.GetComponent<URLButton>();
            if (button != null)
            {
                button.horizontalCarousel = carousel;
                button.verticalScroll = verticalScroll;
                button.url = app.linkURL;
                button.analyticsType = URLButton.AnalyticsType.AppIcon;
                button.appIndex = i;
                button.blockIndex = block.index;
                // EnablePage compares this with the current page, so it must hold the same
                // zero-based page number that positions the icon.
                button.panelIndex = page;
                button.appName = app.name;
            }
            float column = RowWidth / numberOfColumns;
            o.Transform.LocalPosition = new Vector3(column * (k % numberOfColumns) - (RowWidth - column) / 2f + PageDistance * page,
                top + s.iconRowOffset * (k / numberOfColumns), -0.5f);
        }
        if (carousel == null) return;
        // Rounds up to whole pages: 9 apps at 4 per page give (9 + 3) / 4 = 3. An empty list would
        // give 0 and is raised to 1.
        carousel.numberOfPanels = Math.Max(1, (count + n - 1) / n);
        carousel.panelDistance = PageDistance;
        if (carousel.indicatorParent != null) carousel.indicatorParent.LocalPosition = new Vector3(0f, 0.5f - backgroundHeight, -2f);
        if (useIndicators) carousel.CreateIndicators();
        // The carousel's collider spans every page, wherever the carousel has moved.
        var box = carousel.GetComponent<BoxCollider>();
        if (box != null)
        {
            // For 3 pages the box is 78 wide and centred at x = 20, so it runs from -19 to 59 and
            // reaches 10 units past the first and last cards.
            box.Size = new Vector3(PageDistance * carousel.numberOfPanels + BackgroundWidth, backgroundHeight, 0.1f);
            box.Center = new Vector3(PageDistance * (carousel.numberOfPanels - 1) / 2f, -backgroundHeight / 2f, 0f);
        }
    }

    /// <summary>Only the icons on the page shown take presses.</summary>
    private void EnablePage(int page)
    {
        foreach (var v in appIconViews)
        {
            var b = v?.GetComponent<URLButton>();
            if (b == null) continue;
            // An icon without a link stays disabled even on the current page.
            b.state = b.panelIndex == page && !string.IsNullOrEmpty(b.url) ? Button.State.Enabled : Button.State.Disabled;
        }
    }

    protected override void OnDestroy()
    {
        // The event would otherwise keep a reference to this panel and go on calling EnablePage
        // after it is destroyed.
        if (carousel != null) carousel.PanelChanged -= EnablePage;
    }

    /// <summary>
    /// Splits at spaces into lines of at most <paramref name="theMaxCharactersPerLine"/> characters
    /// (a word longer than that stands on its own line; a first such word is preceded by a line break).
    /// </summary>
    public static string WrappedText(string theString, int theMaxCharactersPerLine)
    {
        var sb = new StringBuilder();
        int lineLength = 0;
        foreach (var word in (theString ?? "").Split(' '))
        {
            // Also true for a first word that is too long, when sb is still empty; that produces
            // the leading break callers trim from names and icon descriptions.
            if (lineLength + word.Length > theMaxCharactersPerLine)
            {
                sb.Append('\n').Append(word);
                lineLength = word.Length;
            }
            else if (sb.Length > 0)
            {
                sb.Append(' ').Append(word);
                lineLength += word.Length + 1;
            }
            else
            {
                sb.Append(word);
                lineLength = word.Length;
            }
        }
        return sb.ToString();
    }
}
