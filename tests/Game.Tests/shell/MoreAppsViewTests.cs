/*
 * Checks how a list of content blocks becomes the cards, icons, page dots and scroll range of a
 * more-apps screen. Each test makes its blocks with Panel or by hand and passes them to Build,
 * which raises the shell, installs the test's layouts, fills the view data and runs two frames.
 * The views are written back onto the blocks, so the tests read positions, texts and page counts
 * from there. The chosen layouts are static state, so Build must set them after the shell is up
 * and before those frames run.
 */
using Kivo.Trellan;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.shell;

/// <summary>The more-apps views built from blocks (as the reader makes them), in the real shell, offline.</summary>
public sealed class MoreAppsViewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with its own
    /// window. The field is not readonly because the narrow-window test swaps in another host
    /// before it builds.
    /// </summary>
    private HeadlessHost host = new(width: 1280, height: 720);

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Apps are numbered from 0 in name and link, so a text such as "App 8" tells which list entry
    /// an icon came from. Leaving the description out gives a panel with no description object.
    /// </summary>
    private static MoreAppsViewBlock Panel(MoreAppsViewBlock.Type type, int apps, string description = "") => new()
    {
        type = type,
        headerText = "Panel",
        descriptionText = description,
        appList = Enumerable.Range(0, apps).Select(i => new MoreAppsViewBlock.AppListItemInfo
        {
            name = "App " + i, iconURL = "", linkURL = "https://www.example.com/apps/" + i,
        }).ToList(),
    };

    /// <summary>Builds the view of these blocks on a screen whose layouts are the given ones.</summary>
    private MoreAppsData Build(ScreenSettings settings, params MoreAppsViewBlock[] blocks)
    {
        ParentsAreaBuilder.Build();
        // After the shell camera chose this screen's record, so the view is built with these layouts.
        ScreenSettings.currentSettings = settings;
        var data = SceneObject.FindObjectOfType<MoreAppsData>();
        data.viewBlocks = blocks.ToList();
        // The index is the block's place in the list, and the link buttons report it as their
        // blockIndex: the buttons of the second block carry 1.
        for (int i = 0; i < blocks.Length; i++) blocks[i].index = i;
        // Raised last, when the blocks and their indices are complete; the views must then be
        // finished within the two frames below.
        data.hasFinishedPopulatingData = true;
        host.Frame(2);
        Assert.True(data.hasFinishedGeneratingView);
        return data;
    }

    /// <summary>
    /// Two rows of five hold ten apps. Five fit one row, so the two-row wish is dropped; six need
    /// the second row but still make one page; eleven spill onto a second page. Dots come only with
    /// more than one page, which is why one page expects 0 and two pages expect 2.
    /// </summary>
    [Theory]
    [InlineData(5, PanelType.FiveColumn_OneRow, 1, 0)]
    [InlineData(6, PanelType.FiveColumn_TwoRows, 1, 0)]
    [InlineData(11, PanelType.FiveColumn_TwoRows, 2, 2)]
    public void ATwoRowPanelFallsBackToOneRowWhenItsAppsFit(int apps, PanelType layout, int pages, int indicators)
    {
        var settings = new ScreenSettings { preferDoubleRowPanelType = PanelType.FiveColumn_TwoRows };
        var block = Panel(MoreAppsViewBlock.Type.PanelPreferTwoRows, apps);
        // The choice of layout is checked by itself first, then on the built view, so a failure
        // tells whether choosing or building went wrong.
        Assert.Equal(layout, MoreAppsViewBuilder.LayoutFor(block, settings));
        Build(settings, block);
        var view = block.panelView;
        Assert.Same(PanelSettings.GetSettingsForType(layout), view.panelSettings);
        Assert.Equal(pages, view.carousel.numberOfPanels);
        Assert.Equal(indicators, view.carousel.indicators.Count);
        Assert.Equal(indicators > 0, view.useIndicators);
    }

    /// <summary>
    /// Nine apps at four to a page fill two pages and leave one app on the third. The numbers below
    /// follow from columns 4 units apart and pages 20 units apart.
    /// </summary>
    [Fact]
    public void NineAppsInRowsOfFourMakeThreePagesWithADotEach()
    {
        var block = Panel(MoreAppsViewBlock.Type.PanelSingleRow, 9);
        Build(new ScreenSettings { singleRowPanelType = PanelType.FourColumn_OneRow }, block);
        var view = block.panelView;
        Assert.Equal(3, view.carousel.numberOfPanels);
        Assert.Equal(3, view.carousel.indicators.Count);
        Assert.Equal(new[] { true, false, false }, view.carousel.indicators.Select(i => i.isOn));
        // Columns of 4 units centred on 0; the first icon of the third page sits at 40 - 6.
        Assert.Equal(-6f, view.appIconViews[0].Transform.LocalPosition.X, 3);
        Assert.Equal(6f, view.appIconViews[3].Transform.LocalPosition.X, 3);
        // Icon 8 is the first on page 2, counted from 0, so it stands in the first column moved by
        // two pages: -6 + 2 * 20 = 34.
        Assert.Equal(34f, view.appIconViews[8].Transform.LocalPosition.X, 3);
        Assert.Equal(-2.25f, view.appIconViews[8].Transform.LocalPosition.Y, 3);
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1, 1, 2 }, view.appIconViews.Select(v => v.GetComponent<URLButton>().panelIndex));
        Assert.Equal("App 8", view.appIconViews[8].nameTextMesh.Text);
        // The card is 8 high, and with dots the next block starts another half unit below it.
        Assert.Equal(-0.5f - 8f, view.nextPosition.LocalPosition.Y, 3);
        // Dots: half a unit apart, centred, near the card's foot.
        Assert.Equal(new[] { -0.5f, 0f, 0.5f }, view.carousel.indicators.Select(i => MathF.Round(i.Transform.LocalPosition.X, 3)));
        Assert.Equal(0.5f - 8f, view.carousel.indicatorParent.LocalPosition.Y, 3);
        // Page 5 does not exist, so the carousel stops at its last page, 2, and the lit dot moves
        // with it.
        view.carousel.GoToPanel(5);
        Assert.Equal(2, view.carousel.currentPanel);
        Assert.Equal(new[] { false, false, true }, view.carousel.indicators.Select(i => i.isOn));
    }

    /// <summary>
    /// A description that needs a second line adds 0.75 to the card and pushes the icons down by
    /// the same amount, from -2.25 to -3. The three panels share one build, so one set of layouts
    /// serves the wrapped, the short and the missing description.
    /// </summary>
    [Fact]
    public void ALongDescriptionWrapsAtSpacesAndMakesThePanelTaller()
    {
        string longText = string.Join(" ", Enumerable.Repeat("gentle", 14)); // 97 characters
        var wrapped = Panel(MoreAppsViewBlock.Type.PanelSingleRow, 2, longText);
        var plain = Panel(MoreAppsViewBlock.Type.PanelSingleRow, 2, "Short and sweet.");
        var none = Panel(MoreAppsViewBlock.Type.PanelSingleRow, 2);
        Build(new ScreenSettings { singleRowPanelType = PanelType.FourColumn_OneRow }, wrapped, plain, none);
        Assert.True(wrapped.panelView.useTwoLineDescription);
        Assert.Equal(8f + 0.75f, wrapped.panelView.backgroundHeight, 3);
        Assert.Equal(-3f, wrapped.panelView.appIconViews[0].Transform.LocalPosition.Y, 3);
        Assert.Contains('\n', wrapped.panelView.descriptionTextMesh.Text);
        Assert.Equal(8f, plain.panelView.backgroundHeight, 3);
        Assert.Equal(-1.2f, plain.panelView.descriptionTextMesh.Transform.LocalPosition.Y, 3);
        Assert.Null(none.panelView.descriptionTextMesh); // no description: its object is gone
        // One page: the card is half a unit shorter and the next block comes half a unit sooner.
        Assert.Equal(-8f, plain.panelView.nextPosition.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The card's edges are compared with what the camera sees: half the visible width is the
    /// aspect, here 720 / 1280 = 0.5625, times the orthographic size.
    /// </summary>
    [Fact]
    public void OnANarrowWindowTheViewShrinksToFitItsCards()
    {
        // Must come before Build, which raises the shell and runs its frames on whatever host the
        // field holds.
        host = new HeadlessHost(width: 720, height: 1280);
        var block = Panel(MoreAppsViewBlock.Type.PanelSingleRow, 9);
        Build(new ScreenSettings { singleRowPanelType = PanelType.ThreeColumn_OneRow }, block);
        var cam = SceneObject.FindByName("Trellan Camera").GetComponent<Camera>();
        float halfWidth = cam.Aspect * cam.OrthographicSize;
        var controller = MoreAppsViewController.instance;
        controller.Push();
        // Positions are read only after the push has had 0.6 seconds of frames to bring the view
        // in.
        host.Seconds(0.6f);
        var card = block.panelView.backgroundObject.GetComponent<SpriteRenderer>().Bounds;
        Assert.InRange(card.XMin, -halfWidth, 0f);
        Assert.InRange(card.XMax, 0f, halfWidth);
        // The pull button has to stay in the right half and within 2 units of the top edge, so
        // that it can be reached on a narrow window too.
        var pull = SceneObject.FindByName("More Apps Pull Button").Transform.Position;
        Assert.InRange(pull.X, 0f, halfWidth);
        Assert.InRange(pull.Y, cam.OrthographicSize - 2f, cam.OrthographicSize);
    }

    /// <summary>
    /// A line may be exactly as long as the limit: "one two" has 7 characters and stays whole at 7.
    /// Words are not split, so one longer than the limit gets a line of its own, and as the break
    /// goes before it even at the start, "elephantine" at 5 yields a leading newline.
    /// </summary>
    [Theory]
    [InlineData("one two three", 7, "one two\nthree")]
    [InlineData("one two three", 100, "one two three")]
    [InlineData("elephantine tale", 5, "\nelephantine\ntale")]
    [InlineData("", 5, "")]
    public void WrappedTextBreaksBeforeTheWordThatWouldPassTheLimit(string text, int max, string expected) =>
        Assert.Equal(expected, PanelView.WrappedText(text, max));

    /// <summary>
    /// Follows one running y down the view: each block must start where the one before it ended,
    /// and the scroll range must come from the final value.
    /// </summary>
    [Fact]
    public void FeaturesAndPanelsStackDownTheViewAndTheScrollStopsAtTheLastOne()
    {
        var feature = new MoreAppsViewBlock
        {
            type = MoreAppsViewBlock.Type.LargeFeature, featureButtonText = "Come and see", featureButtonColor = new Color(0.2f, 0.8f, 0.4f, 1f),
            featureLinkURL = "https://www.example.com/apps/feature",
        };
        // The reader never makes split features, but the views take them.
        var split = new MoreAppsViewBlock
        {
            type = MoreAppsViewBlock.Type.SplitFeature, splitLeftLinkURL = "https://www.example.com/left", splitRightLinkURL = "https://www.example.com/right",
        };
        var panel = Panel(MoreAppsViewBlock.Type.PanelLargeIcons, 3);
        var unknown = new MoreAppsViewBlock { type = MoreAppsViewBlock.Type.None };
        var settings = new ScreenSettings { largeIconsPanelType = PanelType.Large_ThreeColumns_OneRow, moreAppsHeaderHeight = 1.25f };
        var data = Build(settings, feature, split, unknown, panel);

        // The first block starts below the header, 1.25 high here, and a gap of 0.5, so at -1.75.
        // Each feature then takes 6.5: the split one starts at -8.25 and the panel at -14.75.
        float y = -(1.25f + 0.5f);
        Assert.Equal(y, feature.largeFeatureView.Transform.LocalPosition.Y, 3);
        Assert.Equal("Come and see", feature.largeFeatureView.buttonTextMesh.Text);
        Assert.Equal(feature.featureButtonColor, feature.largeFeatureView.buttonObject.GetComponent<Renderer>().Material.Color);
        var link = feature.largeFeatureView.GetComponent<URLButton>();
        Assert.Equal(("https://www.example.com/apps/feature", URLButton.AnalyticsType.LargeFeature, 0), (link.url, link.analyticsType, link.blockIndex));
        y -= 6.5f;
        Assert.Equal(y, split.splitFeatureView.Transform.LocalPosition.Y, 3);
        // Both halves of a split feature share the block index, 1 here, and are told apart by
        // panelIndex: 0 for left, 1 for right.
        Assert.Equal(("https://www.example.com/left", 0, 1), (split.splitFeatureView.leftButton.url, split.splitFeatureView.leftButton.panelIndex, split.splitFeatureView.leftButton.blockIndex));
        Assert.Equal(("https://www.example.com/right", 1), (split.splitFeatureView.rightButton.url, split.splitFeatureView.rightButton.panelIndex));
        y -= 6.5f;
        Assert.Equal(y, panel.panelView.Transform.LocalPosition.Y, 3); // the unknown block took no room
        // The large layout: bold names beside the icon's left edge, no plain name.
        var icon = panel.panelView.appIconViews[0];
        Assert.Null(icon.nameTextMesh);
        Assert.Equal("App 0", icon.boldNameTextMesh.Text);
        // The icon is 3.5 wide and centred, so its left edge is at -3.5 / 2 = -1.75, where the
        // bold name starts.
        Assert.Equal(new Vector3(-1.75f, -0.2f - 3.5f, 0f), icon.boldNameTextMesh.Transform.LocalPosition);
        Assert.Equal(3.5f, icon.iconObject.Transform.LocalScale.X, 3);
        // nextPosition is local to the panel and negative, so adding it gives the bottom of the
        // whole stack in the view's own units.
        y += panel.panelView.nextPosition.LocalPosition.Y;
        var scroll = SceneObject.FindObjectOfType<MoreAppsViewController>().verticalScroll;
        Assert.Equal(-y - 6.5f, scroll.maxPosition, 3); // the camera's half-height is 6.5
        // The vertical scroll must know the carousel inside it, as both answer to drags over the
        // same panel.
        Assert.Contains(panel.panelView.carousel, scroll.childCarousels);
        Assert.Null(unknown.panelView);
        Assert.True(data.hasFinishedGeneratingView);
    }
}
