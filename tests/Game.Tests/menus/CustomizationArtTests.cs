/*
 * Guards the link between item names and picture files, so that an item added to the catalogue
 * without its art fails here by name. Items joins the starting items with the collectible of each
 * level in the catalogue, and the test loads a picture for every name. Patterns and three figure
 * parts must also match the RobotPicture size.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.menus;

public class CustomizationArtTests
{
    /// <summary>Every item a new game owns or a level's collectible gives, as the catalogue ships.</summary>
    public static IEnumerable<string> Items()
    {
        var catalogue = JsonNode.Parse(File.ReadAllText(Assets.ResourceFile("Data/collectibles", ".json")));
        var items = new List<string>(SaveManager.StartingItems);
        foreach (var world in catalogue.Members)
            foreach (var level in world.Value.Members)
                items.Add(level.Value["collectible"].AsString);
        return items;
    }

    [Fact]
    public void EveryStickerAndPatternTheGameNamesHasItsPicture()
    {
        new HeadlessHost();
        var items = Items().ToList();
        // The list is not deduplicated, so a repeated name would count twice. Adding a level or a
        // starting item changes this total.
        Assert.Equal(46, items.Count);
        foreach (var item in items)
        {
            bool sticker = item.StartsWith("sticker_", StringComparison.Ordinal);
            var icon = Assets.Load<Sprite>((sticker ? RobotArt.StickerFolder : RobotArt.PatternFolder) + item);
            Assert.True(icon != null, "no picture for " + item);
            // Stickers need only the tray picture, so the full-figure check below is for patterns.
            if (sticker) continue;
            // A pattern also covers the figure's whole body, in the frame of the body's picture.
            var full = Assets.Load<Sprite>(RobotArt.PatternFigureFolder + item);
            Assert.True(full != null, "no full-size pattern for " + item);
            Assert.Equal((RobotPicture.Width, RobotPicture.Height), ((int)full.Rect.Width, (int)full.Rect.Height));
        }
        foreach (var part in new[] { "body", "lines", "body-default" })
            Assert.Equal((RobotPicture.Width, RobotPicture.Height), ((int)RobotArt.Figure(part).Rect.Width, (int)RobotArt.Figure(part).Rect.Height));
    }
}
