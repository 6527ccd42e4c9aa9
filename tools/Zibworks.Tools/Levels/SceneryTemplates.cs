/*
 * Gives the level tool one shared SceneryAuthoring, built on first use around two lookups: world
 * number to template JSON, and atlas name to atlas. Both read from disk only when asked and keep
 * what they loaded in dictionaries the closures hold. The first call's root serves the whole
 * process; a later call with another root gets the same object.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Rendering;
using Zibworks.Game;

namespace Zibworks.Tools.Levels;

/// <summary>The scenery templates (content/scenery/world-N.json) and the built atlases the level tool fills levels from.</summary>
public static class SceneryTemplates
{
    private static SceneryAuthoring authoring;

    public static SceneryAuthoring Authoring(string root)
    {
        if (authoring != null) return authoring;
        var templates = new Dictionary<int, JsonNode>();
        var atlases = new Dictionary<string, SceneryAtlas>();
        authoring = new SceneryAuthoring(world =>
        {
            // A world without a file is stored as null, so its absence is remembered too.
            if (templates.TryGetValue(world, out var t)) return t;
            string file = Path.Combine(root, "content", "scenery", "world-" + world + ".json");
            return templates[world] = File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file)) : null;
        }, name =>
        {
            if (name == null) return null;
            if (atlases.TryGetValue(name, out var a)) return a;
            string dir = Path.Combine(root, "assets", "Resources", "Scenery");
            string index = Path.Combine(dir, name + ".json"), png = Path.Combine(dir, name + ".png");
            // Unlike a missing template, a missing atlas is not remembered, so one built later in
            // the run is found.
            if (!File.Exists(index) || !File.Exists(png)) return null;
            var errors = new List<string>();
            a = SceneryAtlas.FromIndex(name, File.ReadAllText(index), Texture.LoadFile(png), errors);
            foreach (var e in errors) Console.Error.WriteLine(e);
            return atlases[name] = a;
        });
        return authoring;
    }
}
