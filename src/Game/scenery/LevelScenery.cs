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
        else ClearToTheHorizon(root, atlas);
        return root;
    }

    /// <summary>How far the sky's top colour goes on above the sky, in world units.</summary>
    public const float HighSky = 24f;

    /// <summary>
    /// The camera clears to the colour at the foot of the sky, the band farthest back, so that band needs to
    /// cover only the upper part of the view: below it the clear shows the same colour, and every frame
    /// blends a screenful less.
    /// </summary>
    /// <remarks>
    /// Zoomed out (at a machine, on a climb) the view can reach above the sky's top, where the clear's
    /// horizon colour would show as a pale strip; a band of the sky's top colour goes on above it.
    /// </remarks>
    private static void ClearToTheHorizon(SceneObject root, SceneryAtlas atlas)
    {
        var camera = Engine.Rendering.Camera.Main;
        SceneryBand sky = null;
        foreach (var band in root.GetComponentsInChildren<SceneryBand>(true))
            if (sky == null || band.SortingOrder < sky.SortingOrder) sky = band;
        if (sky == null) return;
        if (camera != null) camera.BackgroundColor = sky.Bottom;

        var o = new SceneObject("High Sky", sky.Transform.Parent);
        o.Transform.LocalPosition = sky.Transform.LocalPosition;
        o.Transform.LocalRotation = sky.Transform.LocalRotation;
        o.Transform.LocalScale = sky.Transform.LocalScale;
        var high = o.AddComponent<SceneryBand>();
        // A hair of overlap, so no seam of clear colour shows between the two.
        high.Area = Rect.MinMax(sky.Area.XMin, sky.Area.YMax - 0.02f, sky.Area.XMax, sky.Area.YMax + HighSky);
        high.Top = high.Bottom = sky.Top;
        high.SortingOrder = sky.SortingOrder;
        high.Build(atlas.Get(SceneryAtlas.WhiteName));
    }

    private static void AsBlueprint(SceneObject root)
    {
        root.Name += " Blueprint";
        var blue = Palette.Get("blueprint");
        foreach (var band in root.GetComponentsInChildren<SceneryBand>(true)) band.Recolour(blue, blue);
        foreach (var water in root.GetComponentsInChildren<WaterSurface>(true)) water.UseBlueprint();
    }
}
