using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>Puts a level's stored scenery into the scene being built, with the pictures of its world's atlas.</summary>
public static class LevelScenery
{
    /// <summary>Starts decoding the level's atlas and its blueprint twin on workers; null when the level has no scenery.</summary>
    public static Task Prefetch(LevelFile level)
    {
        if (level?.scenery == null) return null;
        string atlas = SceneryRecords.AtlasName(level.scenery);
        return Task.WhenAll(SceneryAtlas.Prefetch(atlas), SceneryAtlas.Prefetch(atlas, blueprint: true));
    }

    /// <summary>The scenery's root object; null when the level has none or its records cannot be built (logged).</summary>
    /// <param name="parent">Where to put it; null for the scene's top.</param>
    /// <param name="blueprint">
    /// A blueprint copy: the same objects, moving the same way, drawn from the world's blueprint atlas
    /// (line art) with every colour band and the water in blueprint blue, for the blueprint camera to show.
    /// </param>
    public static SceneObject Build(LevelFile level, IReadOnlyDictionary<string, PathNode> paths, Transform parent = null, bool blueprint = false)
    {
        if (level.scenery == null) return null;
        var atlas = SceneryAtlas.Load(SceneryRecords.AtlasName(level.scenery), blueprint);
        if (atlas == null) return null;
        var errors = new List<string>();
        var root = SceneryRecords.Build(level.FileName, level.scenery, atlas, paths, parent, errors);
        foreach (var e in errors) Log.Error(e);
        if (root == null) Log.Error("Scenery not built: " + level.FileName + " (" + errors.Count + " problems in its records)");
        else if (blueprint) AsBlueprint(root);
        else ClearToTheHorizon(root);
        return root;
    }

    /// <summary>
    /// The camera clears to the colour at the foot of the sky, the band farthest back, so that band needs to
    /// cover only the upper part of the view: below it the clear shows the same colour, and every frame
    /// blends a screenful less.
    /// </summary>
    private static void ClearToTheHorizon(SceneObject root)
    {
        var camera = Engine.Rendering.Camera.Main;
        SceneryBand sky = null;
        foreach (var band in root.GetComponentsInChildren<SceneryBand>(true))
            if (sky == null || band.SortingOrder < sky.SortingOrder) sky = band;
        if (camera != null && sky != null) camera.BackgroundColor = sky.Bottom;
    }

    private static void AsBlueprint(SceneObject root)
    {
        root.Name += " Blueprint";
        var blue = Palette.Get("blueprint");
        foreach (var band in root.GetComponentsInChildren<SceneryBand>(true)) band.Recolour(blue, blue);
        foreach (var water in root.GetComponentsInChildren<WaterSurface>(true)) water.UseBlueprint();
    }
}
