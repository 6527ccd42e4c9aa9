/*
 * Loads menu pictures by name on first request and hands out the cached sprite afterwards; a
 * failure gives null, logged once per name until the runtime resets.
 */
using System.Collections.Concurrent;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>The world and level selection pictures, built from content/ui/menu into "Menu/".</summary>
public static class MenuArt
{
    public const string Folder = "Menu/";
    public const float PixelsPerUnit = 100f;

    private static readonly ConcurrentDictionary<string, Sprite> cache = new();
    private static readonly ConcurrentDictionary<string, bool> missing = new();

    static MenuArt()
    {
        // Loaded sprites outlive a reset; a picture that still fails is logged again.
        Runtime.Resetting += () => missing.Clear();
    }

    /// <summary>The picture, or null (reported once) when it was not built.</summary>
    public static Sprite Picture(string name)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        var file = Assets.ResourceFile(Folder + name, ".png");
        if (!File.Exists(file))
        {
            // TryAdd gates only the log, not the lookup: later calls check the disk again, so a
            // file added meanwhile is found.
            if (missing.TryAdd(name, true)) Log.Error("Menu picture missing: " + file + " (run the tools: zibworks-tools ui-art)");
            return null;
        }
        Texture t;
        try { t = Texture.LoadFile(file); }
        catch (Exception e)
        {
            if (missing.TryAdd(name, true)) Log.Error("Menu picture unreadable: " + file + ": " + e.Message);
            return null;
        }
        t.Name = "menu " + name;
        s = new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit) { Name = t.Name };
        // When two threads load the same name at once, both return whichever sprite was stored
        // first.
        return cache.GetOrAdd(name, s);
    }
}
