using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>What scenery records refer to outside themselves: the pictures of the world's atlas and the level's paths.</summary>
public sealed class SceneryContext
{
    private readonly SceneryAtlas atlas;
    private readonly ICollection<string> pathIds;
    private readonly IReadOnlyDictionary<string, PathNode> paths;

    /// <param name="atlas">Pictures by name; null checks only the records' shape (a file read on its own).</param>
    /// <param name="pathIds">Ids of the level's paths.</param>
    /// <param name="paths">The built paths, when building the scene; null when only checking.</param>
    public SceneryContext(SceneryAtlas atlas, ICollection<string> pathIds, IReadOnlyDictionary<string, PathNode> paths = null)
    {
        this.atlas = atlas; this.pathIds = pathIds; this.paths = paths;
    }

    public Sprite Picture(string name, string file, string field, List<string> errors)
    {
        if (atlas == null) return null;
        var s = atlas.Get(name);
        if (s == null) errors.Add(file + ": " + field + ": expected the name of a picture in " + atlas.Name + ", found \"" + name + "\" (unknown)");
        return s;
    }

    /// <summary>The atlas's plain white picture, for colour bands that batch with the pictures.</summary>
    public Sprite White => atlas?.Get(SceneryAtlas.WhiteName);

    public bool HasPath(string id) => pathIds != null && pathIds.Contains(id);

    public PathNode Path(string id) => paths != null && paths.TryGetValue(id, out var p) ? p : null;

    public string PathId(PathNode p)
    {
        if (paths != null) foreach (var kv in paths) if (kv.Value == p) return kv.Key;
        return null;
    }
}
