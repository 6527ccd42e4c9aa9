using System.Collections.Concurrent;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The blueprint screen's pictures, built from content/ui/blueprint into Resources/Blueprint: the
/// tray, slot frame, highlight ring, next button, the wipe's edge, and per tool its tray icon (the
/// tool id) and its line drawing (id + "_blueprint"). Drawn at twice their size on screen.
/// </summary>
public static class BlueprintArt
{
    public const string Folder = "Blueprint/";
    public const float PixelsPerUnit = 200f;

    private static readonly ConcurrentDictionary<string, Sprite> cache = new();
    private static readonly ConcurrentDictionary<string, bool> missing = new();

    static BlueprintArt()
    {
        Runtime.Resetting += () => missing.Clear();
    }

    /// <summary>Every tool id a record can name, in the order of the tool options.</summary>
    public static IEnumerable<string> ToolIds =>
        Enum.GetValues<ObstacleData.ToolOptions>().Select(BlueprintCanvas.ToolId).Where(id => id.Length > 0);

    public static Sprite[] ToolSprites() => ToolIds.Select(id => Picture(id)).Where(s => s != null).ToArray();
    public static Sprite[] BlueprintSprites() => ToolIds.Select(id => Picture(id + BlueprintCanvas.BlueprintSuffix)).Where(s => s != null).ToArray();

    /// <summary>The picture named <paramref name="name"/> (the sprite's name too), or null, reported once, when it was not built.</summary>
    public static Sprite Picture(string name)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        var file = Assets.ResourceFile(Folder + name, ".png");
        if (!File.Exists(file))
        {
            if (missing.TryAdd(name, true)) Log.Error("Blueprint picture missing: " + file + " (run the tools: zibworks-tools ui-art)");
            return null;
        }
        Texture t;
        try { t = Texture.LoadFile(file); }
        catch (Exception e)
        {
            if (missing.TryAdd(name, true)) Log.Error("Blueprint picture unreadable: " + file + ": " + e.Message);
            return null;
        }
        t.Name = "blueprint " + name;
        s = new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit) { Name = name };
        return cache.GetOrAdd(name, s);
    }

    /// <summary>Loads every picture on the calling thread, so a worker can do it ahead of a level.</summary>
    public static void Preload()
    {
        foreach (var n in new[] { "tray", "slot", "slot-highlight", "slot-border", "highlight", "next", "next-off", "wipe-edge", "key-focus" }) Picture(n);
        ToolSprites();
        BlueprintSprites();
    }
}
