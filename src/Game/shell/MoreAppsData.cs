using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// The publisher's catalogue of its other apps as read from the more-apps service: the colours and the
/// button's pictures from "settings", and the blocks of the view in document order. Once read, the
/// header and background objects are kept in the catalogue's colours.
/// </summary>
public sealed class MoreAppsData : Behaviour
{
    public bool hasFinishedPopulatingData;
    public bool hasFinishedGeneratingView;
    public bool hasFinishedPopulatingMoreAppsButtonTexture;
    public Color headerColor = DefaultHeaderColor, backgroundColor = DefaultBackgroundColor, panelTitleColor = DefaultPanelTitleColor;
    public SceneObject headerObject, backgroundObject;
    public string moreAppsButtonImageURL, moreAppsButtonBadgeURL;
    public MoreAppsButton moreAppsButton;
    public List<MoreAppsViewBlock> viewBlocks = new();

    // Used where the catalogue gives no colour, or one that is not a colour: a calm lilac header on cream.
    public static Color DefaultHeaderColor => Zibworks.Game.Palette.Get("slider_track");
    public static Color DefaultBackgroundColor => Zibworks.Game.Palette.Get("cream_soft");
    public static Color DefaultPanelTitleColor => Zibworks.Game.Palette.Outline;

    private Renderer[] headerRenderers, backgroundRenderers;

    protected override void Update()
    {
        if (!hasFinishedPopulatingData) return;
        headerRenderers ??= Renderers(headerObject);
        backgroundRenderers ??= Renderers(backgroundObject);
        Tint(headerRenderers, headerColor);
        Tint(backgroundRenderers, backgroundColor);
    }

    private static Renderer[] Renderers(SceneObject o) => o == null ? Array.Empty<Renderer>() : o.GetComponentsInChildren<Renderer>(includeInactive: true);

    private static void Tint(Renderer[] renderers, Color c)
    {
        foreach (var r in renderers)
        {
            if (r == null) continue;
            r.Material ??= new Material(r.SceneObject.Name);
            r.Material.Color = c;
        }
    }

    /// <summary>How many pictures the catalogue asks for (the button's and every block's).</summary>
    public int PictureCount()
    {
        int n = (string.IsNullOrEmpty(moreAppsButtonImageURL) ? 0 : 1) + (string.IsNullOrEmpty(moreAppsButtonBadgeURL) ? 0 : 1);
        foreach (var b in viewBlocks)
        {
            switch (b.type)
            {
                case MoreAppsViewBlock.Type.LargeFeature: n++; break;
                case MoreAppsViewBlock.Type.SplitFeature: n += 2; break;
                default:
                    foreach (var a in b.appList) n += 1 + (string.IsNullOrEmpty(a.badgeURL) ? 0 : 1);
                    break;
            }
        }
        return n;
    }
}

/// <summary>One block of the more-apps view: a large feature banner, a pair of half banners, or a panel of app icons.</summary>
public sealed class MoreAppsViewBlock
{
    public enum Type
    {
        None = 0,
        LargeFeature = 1,
        SplitFeature = 2,
        PanelSingleRow = 3,
        PanelPreferTwoRows = 4,
        PanelLargeIcons = 5,
    }

    public sealed class AppListItemInfo
    {
        public string name = "", description = "", iconURL = "";
        public Texture icon;
        public string linkURL = "";
        public AppIconView appIconView;
        public string badgeURL = "";
    }

    public Type type;
    public int index;
    public string headerText = "", descriptionText = "";
    public LargeFeatureView largeFeatureView;
    public string featureImageURL = "";
    public Texture featureImage;
    public string featureButtonText = "";
    public Color featureButtonColor = Color.White;
    public string featureLinkURL = "";
    public bool featureIsMovie;
    public SplitFeatureView splitFeatureView;
    public string splitLeftImageURL = "", splitLeftLinkURL = "", splitRightImageURL = "", splitRightLinkURL = "";
    public List<AppListItemInfo> appList = new();
    public PanelView panelView;
    public Color panelTitleColor = MoreAppsData.DefaultPanelTitleColor;

    public static Type TypeFromString(string theString) => theString switch
    {
        "feature_large" => Type.LargeFeature,
        "split_feature" => Type.SplitFeature,
        "panel_single_row" => Type.PanelSingleRow,
        "panel_prefer_two_rows" => Type.PanelPreferTwoRows,
        "panel_large_icons" => Type.PanelLargeIcons,
        _ => Type.None,
    };

    public void SetTypeFromString(string theString) => type = TypeFromString(theString);

    public bool IsPanel => type is Type.PanelSingleRow or Type.PanelPreferTwoRows or Type.PanelLargeIcons;
}
