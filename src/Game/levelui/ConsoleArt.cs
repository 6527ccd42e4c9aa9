using System.Collections.Concurrent;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The console's pictures, "Console/NAME.png" under the resources (built from content/ui/console by
/// the tools). Read once per run and kept; a worker may read them ahead of a level, so this reads the
/// files itself rather than through the main thread's asset cache.
/// </summary>
public static class ConsoleArt
{
    public const string Folder = "Console/";
    /// <summary>The pictures are drawn at twice their size on screen.</summary>
    public const float PixelsPerUnit = 200f;

    private static readonly ConcurrentDictionary<string, Sprite> cache = new();
    private static readonly ConcurrentDictionary<string, bool> missing = new();

    static ConsoleArt()
    {
        Runtime.Resetting += () => { missing.Clear(); };
    }

    /// <summary>The picture, or null (reported once) when it was not built.</summary>
    public static Sprite Picture(string name)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        var file = Assets.ResourceFile(Folder + name, ".png");
        if (!File.Exists(file))
        {
            if (missing.TryAdd(name, true)) Log.Error("Console picture missing: " + file + " (run the tools: zibworks-tools ui-art)");
            return null;
        }
        Texture t;
        try { t = Texture.LoadFile(file); }
        catch (Exception e)
        {
            if (missing.TryAdd(name, true)) Log.Error("Console picture unreadable: " + file + ": " + e.Message);
            return null;
        }
        t.Name = "console " + name;
        s = new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit) { Name = t.Name };
        return cache.GetOrAdd(name, s);
    }
}
