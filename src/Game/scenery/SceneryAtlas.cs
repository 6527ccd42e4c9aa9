using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The scenery pictures of one world, packed into one texture so that a level's backdrop draws in few
/// batches. Its index ("Scenery/NAME", JSON) gives each picture's rectangle in the texture (pixels from
/// the top-left) and its registration point in the picture (pixels from its top-left).
/// </summary>
public sealed class SceneryAtlas
{
    public const string Folder = "Scenery/";
    public const string BlueprintSuffix = "-blueprint";
    /// <summary>A small plain white square every atlas holds, for flat colours drawn with its texture.</summary>
    public const string WhiteName = "white";

    private readonly Dictionary<string, Sprite> sprites = new();

    public string Name { get; }
    public Texture Texture { get; }
    public float PixelsPerUnit { get; }
    public IReadOnlyCollection<string> Names => sprites.Keys;

    private SceneryAtlas(string name, Texture texture, float ppu) { Name = name; Texture = texture; PixelsPerUnit = ppu; }

    public Sprite Get(string name) => name != null && sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>The atlas from its index text and texture; errors name the index and the entry.</summary>
    public static SceneryAtlas FromIndex(string name, string indexText, Texture texture, List<string> errors)
    {
        string file = Folder + name + ".json";
        if (!JsonNode.TryParse(indexText ?? "", out var root, out var parse)) { errors.Add(file + ": not JSON: " + parse); return null; }
        float ppu = root["pixelsPerUnit"].IsNumber ? root["pixelsPerUnit"].AsFloat : 0f;
        if (ppu <= 0f) { errors.Add(file + ": pixelsPerUnit: expected a number above 0, found " + JsonFound.Describe(root["pixelsPerUnit"])); return null; }
        var atlas = new SceneryAtlas(name, texture, ppu);
        var list = root["sprites"];
        if (!list.IsObject) { errors.Add(file + ": sprites: expected an object, found " + JsonFound.Describe(list)); return null; }
        foreach (var (key, e) in list.Members)
        {
            if (!e.IsArray || e.Count != 6 || e.Any(v => !v.IsNumber))
            {
                errors.Add(file + ": sprites." + key + ": expected [x, y, width, height, pivotX, pivotY], found " + JsonFound.Describe(e));
                continue;
            }
            float x = e[0].AsFloat, y = e[1].AsFloat, w = e[2].AsFloat, h = e[3].AsFloat;
            if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
            {
                errors.Add(file + ": sprites." + key + ": expected a rectangle inside the " + texture.Width + "×" + texture.Height + " texture, found [" + x + ", " + y + ", " + w + ", " + h + "]");
                continue;
            }
            // Index rows count from the top, sprite rectangles from the bottom.
            var rect = new Rect(x, texture.Height - y - h, w, h);
            var pivot = new Vector2(e[4].AsFloat / w, 1f - e[5].AsFloat / h);
            atlas.sprites[key] = new Sprite(texture, rect, pivot, ppu) { Name = key };
        }
        return atlas;
    }

    private static readonly Dictionary<string, SceneryAtlas> loaded = new();
    private static readonly Dictionary<string, Task<Texture>> decoding = new();

    /// <summary>
    /// Starts decoding the atlas's picture on a worker (a large PNG takes longer than a frame), so that
    /// <see cref="Load"/> a few frames later finds it ready; the returned task completes when it is.
    /// </summary>
    public static Task Prefetch(string name, bool blueprint = false)
    {
        string key = blueprint ? name + BlueprintSuffix : name;
        if (loaded.ContainsKey(key)) return Task.CompletedTask;
        if (decoding.TryGetValue(key, out var running)) return running;
        string file = Assets.ResourceFile(Folder + key, ".png");
        var task = Task.Run(() => File.Exists(file) ? Texture.LoadFile(file) : null);
        decoding[key] = task;
        return task;
    }

    /// <summary>
    /// The atlas "Scenery/NAME" from the resources, loaded once; null (logged) when missing or broken. The
    /// blueprint atlas has the same index and its own texture "NAME-blueprint": the same pictures in the same
    /// places, drawn as line art.
    /// </summary>
    public static SceneryAtlas Load(string name, bool blueprint = false)
    {
        string key = blueprint ? name + BlueprintSuffix : name;
        if (loaded.TryGetValue(key, out var hit)) return hit;
        var index = Assets.Load<TextAsset>(Folder + name);
        Texture texture = null;
        if (decoding.Remove(key, out var task))
        {
            try { texture = task.Result; }
            catch (AggregateException e) { Log.Exception(e.InnerException ?? e, "Decoding " + Folder + key); }
            if (texture != null)
            {
                texture.Name = key;
                Assets.Put(Folder + key, texture);
            }
        }
        texture ??= Assets.Load<Texture>(Folder + key);
        if (index == null || texture == null)
        {
            Log.Error("Scenery atlas not loaded: " + Folder + name + (index == null ? " (no index)" : " (no texture)"));
            return null;
        }
        var errors = new List<string>();
        var atlas = FromIndex(key, index.Text, texture, errors);
        foreach (var e in errors) Log.Error(e);
        if (atlas != null) loaded[key] = atlas;
        return atlas;
    }
}
