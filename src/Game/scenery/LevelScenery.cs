using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>Puts a level's stored scenery into the scene being built, with the pictures of its world's atlas.</summary>
public static class LevelScenery
{
    /// <summary>The scenery's root object; null when the level has none or its records cannot be built (logged).</summary>
    public static SceneObject Build(LevelFile level, IReadOnlyDictionary<string, PathNode> paths)
    {
        if (level.scenery == null) return null;
        var atlas = SceneryAtlas.Load(SceneryRecords.AtlasName(level.scenery));
        if (atlas == null) return null;
        var errors = new List<string>();
        var root = SceneryRecords.Build(level.FileName, level.scenery, atlas, paths, null, errors);
        foreach (var e in errors) Log.Error(e);
        if (root == null) Log.Error("Scenery not built: " + level.FileName + " (" + errors.Count + " problems in its records)");
        return root;
    }
}
