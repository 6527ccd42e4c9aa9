using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>
/// The shell's layout values for one screen shape on one kind of device: the shell camera's size, the
/// bar and header heights and the more-apps panel layouts. <see cref="Initialize"/> builds a phone and a
/// tablet table with one record per <see cref="AspectRatio"/>; <see cref="currentSettings"/> is the
/// record <see cref="UICamera"/> chose for this screen.
/// </summary>
public sealed class ScreenSettings
{
    public float orthographicSize = 1f;
    public PanelType singleRowPanelType = PanelType.FourColumn_OneRow;
    public PanelType preferDoubleRowPanelType = PanelType.FourColumn_OneRow;
    public PanelType largeIconsPanelType = PanelType.Large_ThreeColumns_OneRow;
    public float moreAppsHeaderHeight = 1.25f;
    public float settingsHeaderHeight = 1.25f;
    public float moreAppsButtonSize = 5f;
    public float topBarHeight = 1.5f;

    public const float phoneLandscapeTopBarHeight = 1.5f;
    public const float phonePortraitTopBarHeight = 2.1f;
    public const float tabletLandscapeTopBarHeight = 1.25f;
    public const float tabletPortraitTopBarHeight = 1.55f;
    public const float moreAppsButtonSizeLandscapePhone = 5.75f;
    public const float moreAppsButtonSizeLandscapeTablet = 5.0f;
    public const float moreAppsButtonSizePortraitPhone = 9.0f;
    public const float moreAppsButtonSizePortraitTablet = 7.0f;

    public static ScreenSettings currentSettings;
    public static Dictionary<AspectRatio, ScreenSettings> phoneSettings = new();
    public static Dictionary<AspectRatio, ScreenSettings> tabletSettings = new();

    // Camera half-heights by aspect ratio, in enumeration order.
    private static readonly float[] phoneSizes = { 5.5f, 5.5f, 5.85f, 6.25f, 7f, 9.5f, 12.5f, 14f, 15f, 16.5f, 18.5f };
    private static readonly float[] tabletSizes = { 6.5f, 6.5f, 6.75f, 6.75f, 7.5f, 9.5f, 12.5f, 14f, 15f, 16.5f, 18.5f };

    static ScreenSettings()
    {
        Runtime.Resetting += () =>
        {
            currentSettings = null;
            phoneSettings = new();
            tabletSettings = new();
        };
    }

    public static bool IsPortrait(AspectRatio ratio) => ratio >= AspectRatio.Three_Four;

    public static void Initialize()
    {
        phoneSettings = new Dictionary<AspectRatio, ScreenSettings>();
        tabletSettings = new Dictionary<AspectRatio, ScreenSettings>();
        foreach (var ratio in Enum.GetValues<AspectRatio>())
        {
            bool portrait = IsPortrait(ratio);
            phoneSettings[ratio] = Record(phoneSizes[(int)ratio],
                portrait ? PanelType.ThreeColumn_OneRow : PanelType.FourColumn_OneRow,
                portrait ? PanelType.ThreeColumn_TwoRows : PanelType.FourColumn_OneRow,
                portrait ? PanelType.Large_TwoColumns_TwoRows : PanelType.Large_ThreeColumns_OneRow,
                portrait ? moreAppsButtonSizePortraitPhone : moreAppsButtonSizeLandscapePhone,
                portrait ? phonePortraitTopBarHeight : phoneLandscapeTopBarHeight);
            tabletSettings[ratio] = Record(tabletSizes[(int)ratio],
                portrait ? PanelType.FiveColumn_OneRow : PanelType.SevenColumn_OneRow,
                portrait ? PanelType.FiveColumn_TwoRows : PanelType.SevenColumn_TwoRows,
                portrait ? PanelType.Large_FourColumns_TwoRows : PanelType.Large_FiveColumns_TwoRows,
                portrait ? moreAppsButtonSizePortraitTablet : moreAppsButtonSizeLandscapeTablet,
                portrait ? tabletPortraitTopBarHeight : tabletLandscapeTopBarHeight);
        }
    }

    private static ScreenSettings Record(float size, PanelType single, PanelType twoRows, PanelType large, float button, float bar) => new()
    {
        orthographicSize = size,
        singleRowPanelType = single,
        preferDoubleRowPanelType = twoRows,
        largeIconsPanelType = large,
        moreAppsButtonSize = button,
        topBarHeight = bar,
        moreAppsHeaderHeight = bar,
        settingsHeaderHeight = bar,
    };

    /// <summary>Selects the record for the shape and device kind; any other kind of screen leaves the choice as it was.</summary>
    public static void SetCurrentSettings(AspectRatio theApsectRatio, ScreenType theScreenType)
    {
        var table = theScreenType switch
        {
            ScreenType.Phone => phoneSettings,
            ScreenType.Tablet => tabletSettings,
            _ => null,
        };
        if (table != null && table.TryGetValue(theApsectRatio, out var record)) currentSettings = record;
    }
}
