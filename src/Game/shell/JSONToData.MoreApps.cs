using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;

namespace Kivo.Trellan;

/// <summary>
/// The more-apps catalogue reader. The document comes from outside, so it is read as far as it is
/// sound: a field of the wrong kind is "More Apps is Broken" in the log, naming the field, and only
/// the part it belongs to is left out (a colour falls back to the default, an app or a block is
/// dropped); everything else is still shown. Counts are capped, so a document with thousands of
/// entries shows the first ones.
/// </summary>
public sealed partial class JSONToData
{
    public const int MaxDocumentCharacters = 1024 * 1024;
    public const int MaxBlocks = 40;
    public const int MaxAppsPerPanel = 60;
    public const int MaxTitleLength = 80;
    public const int MaxDescriptionLength = 400;
    public const int MaxAddressLength = 2000;
    public const string BrokenMessage = "More Apps is Broken";

    public MoreAppsData moreAppsData;
    public bool moreAppsDataIsBroken;

    /// <summary>Fills <see cref="moreAppsData"/> from a catalogue document (see the class comment).</summary>
    public void CreateMoreAppsDataFromJSONString(string theJSONString)
    {
        var data = moreAppsData;
        if (data == null)
        {
            Log.Error("More apps: no catalogue to fill");
            return;
        }
        data.viewBlocks = new List<MoreAppsViewBlock>();
        moreAppsDataIsBroken = false;
        problems = 0;
        if (theJSONString == null || theJSONString.Length > MaxDocumentCharacters)
        {
            Log.Error("String is not JSON: " + (theJSONString == null ? "no text" : "the document is longer than " + MaxDocumentCharacters + " characters"));
            return;
        }
        if (!JsonNode.TryParse(theJSONString, out var root, out var error))
        {
            Log.Error("String is not JSON: " + error);
            return;
        }
        if (!root.IsObject)
        {
            Log.Error("String is not JSON: the catalogue must be an object, not " + WebAnswerReader.Describe(root));
            return;
        }

        var settings = root["settings"];
        if (settings.Exists && !settings.IsObject) Broken("settings", "an object", settings);
        data.moreAppsButtonImageURL = AttributeFromJSON(settings, "trellanIcon", "settings/trellanIcon", MaxAddressLength) ?? "";
        data.moreAppsButtonBadgeURL = AttributeFromJSON(settings, "trellanBadge", "settings/trellanBadge", MaxAddressLength) ?? "";
        data.headerColor = ColourFromJSON(settings, "headerColor", "settings/headerColor", MoreAppsData.DefaultHeaderColor);
        data.backgroundColor = ColourFromJSON(settings, "backgroundColor", "settings/backgroundColor", MoreAppsData.DefaultBackgroundColor);
        data.panelTitleColor = ColourFromJSON(settings, "panelTitleColor", "settings/panelTitleColor", MoreAppsData.DefaultPanelTitleColor);

        var moreApps = root["moreApps"];
        if (moreApps.Exists && !moreApps.IsObject) Broken("moreApps", "an object", moreApps);
        var blocks = ArrayAttributeFromJSON(moreApps, "blocks", "moreApps/blocks");
        if (blocks == null)
        {
            Log.Warning("More apps: the catalogue has no list \"moreApps\"/\"blocks\"; nothing is shown");
            return;
        }
        if (blocks.Count > MaxBlocks) Log.Warning("More apps: " + blocks.Count + " blocks; the first " + MaxBlocks + " are read, the rest skipped");
        for (int i = 0; i < Math.Min(blocks.Count, MaxBlocks); i++)
        {
            string path = "moreApps/blocks[" + i + "]";
            var node = blocks[i];
            if (!node.IsObject)
            {
                Broken(path, "an object", node);
                continue;
            }
            var block = new MoreAppsViewBlock();
            string typeText = AttributeFromJSON(node, "type", path + "/type", MaxTitleLength);
            block.SetTypeFromString(typeText);
            int problemsBefore = problems;
            switch (block.type)
            {
                case MoreAppsViewBlock.Type.LargeFeature:
                    ParseMoreAppsFeatureBlock(node, block, path);
                    break;
                case MoreAppsViewBlock.Type.PanelSingleRow or MoreAppsViewBlock.Type.PanelPreferTwoRows or MoreAppsViewBlock.Type.PanelLargeIcons:
                    if (!ParseMoreAppsListBlock(node, block, path, data.panelTitleColor)) continue;
                    break;
                default:
                    // The reader keeps no split features; other kinds are not ours to show.
                    Log.Info("More apps: " + path + " of type " + (typeText == null ? "(none)" : "\"" + Printable(typeText) + "\"") + " is not shown");
                    continue;
            }
            if (problems != problemsBefore)
            {
                Log.Warning("More apps: " + path + " is left out (see the lines above)");
                continue;
            }
            data.viewBlocks.Add(block);
        }
        for (int i = 0; i < data.viewBlocks.Count; i++) data.viewBlocks[i].index = i;
        data.hasFinishedPopulatingData = true;
        Log.Info("More apps: " + data.viewBlocks.Count + " blocks read" + (moreAppsDataIsBroken ? ", with broken parts left out" : ""));
    }

    /// <summary>A large feature's picture, link, button text and colour.</summary>
    public void ParseMoreAppsFeatureBlock(JsonNode theNode, MoreAppsViewBlock block, string path = "block")
    {
        block.featureImageURL = AttributeFromJSON(theNode, "featureGraphic", path + "/featureGraphic", MaxAddressLength) ?? "";
        var apps = theNode["apps"];
        if (apps.Exists && !apps.IsObject) Broken(path + "/apps", "an object", apps);
        block.featureLinkURL = Link(AttributeFromJSON(apps, "link", path + "/apps/link", MaxAddressLength), path + "/apps/link");
        block.featureButtonText = AttributeFromJSON(theNode, "buttonText", path + "/buttonText", MaxTitleLength) ?? "";
        block.featureButtonColor = ColourFromJSON(theNode, "buttonColor", path + "/buttonColor", Zibworks.Game.Palette.Get("white"));
    }

    /// <summary>A panel's header, description and apps; false (the block is dropped) without a list of apps.</summary>
    public bool ParseMoreAppsListBlock(JsonNode theNode, MoreAppsViewBlock block, string path, Zibworks.Engine.Core.Color titleColor)
    {
        block.headerText = AttributeFromJSON(theNode, "headerText", path + "/headerText", MaxTitleLength) ?? "";
        block.descriptionText = AttributeFromJSON(theNode, "description", path + "/description", MaxDescriptionLength) ?? "";
        var apps = ArrayAttributeFromJSON(theNode, "apps", path + "/apps");
        if (apps == null)
        {
            Log.Warning("More apps: " + path + " has no list of apps and is dropped");
            return false;
        }
        if (apps.Count > MaxAppsPerPanel) Log.Warning("More apps: " + path + " lists " + apps.Count + " apps; the first " + MaxAppsPerPanel + " are shown");
        for (int i = 0; i < Math.Min(apps.Count, MaxAppsPerPanel); i++)
        {
            string appPath = path + "/apps[" + i + "]";
            var app = apps[i];
            int before = problems;
            if (!app.IsObject)
            {
                Broken(appPath, "an object", app);
                problems = before;
                continue;
            }
            var item = new MoreAppsViewBlock.AppListItemInfo
            {
                name = AttributeFromJSON(app, "title", appPath + "/title", MaxTitleLength) ?? "",
                iconURL = AttributeFromJSON(app, "appIcon", appPath + "/appIcon", MaxAddressLength) ?? "",
                linkURL = Link(AttributeFromJSON(app, "storeUrl", appPath + "/storeUrl", MaxAddressLength), appPath + "/storeUrl"),
                badgeURL = AttributeFromJSON(app, "badge", appPath + "/badge", MaxAddressLength) ?? "",
            };
            if (problems != before)
            {
                Log.Warning("More apps: " + appPath + " is left out");
                // The app's problem is its own: the panel keeps its other apps.
                problems = before;
                continue;
            }
            block.appList.Add(item);
        }
        if (block.appList.Count == 0 && apps.Count > 0)
        {
            Log.Warning("More apps: " + path + " has no sound app left and is dropped");
            return false;
        }
        block.panelTitleColor = titleColor;
        return true;
    }

    private int problems;

    /// <summary>
    /// The text of theNode[theAttribute]; null when it is missing. Anything but a single-line text of at
    /// most <paramref name="maxLength"/> characters is broken: logged, the data marked broken, "" returned.
    /// </summary>
    public string AttributeFromJSON(JsonNode theNode, string theAttribute, string path = null, int maxLength = MaxTitleLength)
    {
        if (theNode == null || !theNode.IsObject) return null;
        var value = theNode[theAttribute];
        if (value.IsAbsent) return null;
        if (value.Kind != JsonKind.String || value.AsString.Length > maxLength || value.AsString.Any(char.IsControl))
        {
            Broken(path ?? theAttribute, "a text of at most " + maxLength + " characters on one line", value);
            return "";
        }
        return value.AsString;
    }

    /// <summary>theNode[theAttribute] as a list; null when it is missing or not a list (then broken).</summary>
    public JsonNode ArrayAttributeFromJSON(JsonNode theNode, string theAttribute, string path = null)
    {
        if (theNode == null || !theNode.IsObject) return null;
        var value = theNode[theAttribute];
        if (value.IsAbsent) return null;
        if (!value.IsArray)
        {
            Broken(path ?? theAttribute, "a list", value);
            return null;
        }
        return value;
    }

    private Zibworks.Engine.Core.Color ColourFromJSON(JsonNode node, string key, string path, Zibworks.Engine.Core.Color fallback)
    {
        string text = AttributeFromJSON(node, key, path, 16);
        if (string.IsNullOrEmpty(text)) return fallback;
        try { return HexToColor.ColorFromHexString(text); }
        catch (FormatException)
        {
            Broken(path, "a colour \"#\" and six hexadecimal digits", JsonNode.From(text));
            return fallback;
        }
    }

    /// <summary>A link must be an absolute http(s) address: anything else is dropped (the app shows without a link).</summary>
    private static string Link(string url, string path)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (SystemBrowser.Check(url, out string problem) != null) return url;
        Log.Warning("More apps: " + path + " \"" + Printable(url) + "\" is not used as a link: " + problem);
        return "";
    }

    private void Broken(string path, string expected, JsonNode found)
    {
        moreAppsDataIsBroken = true;
        problems++;
        Log.Warning(BrokenMessage + ": \"" + path + "\" should be " + expected + ", found " + WebAnswerReader.Describe(found));
    }

    private static string Printable(string s) =>
        new string(s.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray()) + (s.Length > 80 ? "…" : "");
}
