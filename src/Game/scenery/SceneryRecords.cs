/*
 * Checks, builds and writes the object tree of a level's scenery. Check and Build both go through
 * Walk, which tests the top node and hands "root" to Node; Node calls itself for the children and
 * lets each component read its own record through SceneryFields. Build walks twice, first only
 * checking, so that no object is made from records that gave messages. Write goes the other way,
 * with WriteNode producing the layout that Node reads, so a change to one has to be matched in the
 * other.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// A level's scenery as stored in its file under "scenery": the name of the world's atlas and a tree of
/// objects ("root"). Each object has a name, a local position, a rotation about z, a scale, optionally a
/// picture with its sorting order, the records of its scenery components by class name, and children.
/// The same walk checks a file (no objects made) and builds the scene.
/// </summary>
public static class SceneryRecords
{
    public const string Key = "scenery";

    /// <summary>The components a scenery record may name, by class name.</summary>
    public static readonly IReadOnlyDictionary<string, Type> Kinds = new[]
    {
        typeof(HillManager), typeof(ObjectManager), typeof(CloudManager), typeof(TerrainDecorator), typeof(ParallaxManager),
        typeof(WaterController), typeof(WaterSurface), typeof(SwapImagePlatform), typeof(ConstantRotation), typeof(SceneryBand),
        typeof(SnowFall),
    }.ToDictionary(t => t.Name);

    /// <summary>Checks the records of a level file; the node itself when sound, null (with messages) when not or absent.</summary>
    public static JsonNode Check(string file, JsonNode scenery, ICollection<string> pathIds, List<string> errors, SceneryAtlas atlas = null)
    {
        if (!scenery.Exists) return null;
        // The caller's list may already hold messages about other parts of the level, so soundness
        // is judged by whether the count grew, not by the list being empty.
        int before = errors.Count;
        Walk(file, scenery, new SceneryContext(atlas, pathIds), null, errors, build: false);
        return errors.Count == before ? scenery : null;
    }

    /// <summary>Makes the scenery's objects under <paramref name="parent"/>; the root object, or null when the records are unsound.</summary>
    public static SceneObject Build(string file, JsonNode scenery, SceneryAtlas atlas, IReadOnlyDictionary<string, PathNode> paths,
        Transform parent, List<string> errors)
    {
        // The paths must be built before the scenery, as components receive the PathNode objects
        // themselves.
        var context = new SceneryContext(atlas, paths.Keys.ToList(), paths);
        int before = errors.Count;
        // This pass has no parent and makes no scene objects. Stopping here on any new message
        // spares the caller from removing a half-built tree.
        Walk(file, scenery, context, null, errors, build: false);
        if (errors.Count != before) return null;
        return Walk(file, scenery, context, parent, errors, build: true);
    }

    /// <summary>The atlas a level's scenery names.</summary>
    public static string AtlasName(JsonNode scenery) => scenery["atlas"].AsString;

    private static SceneObject Walk(string file, JsonNode scenery, SceneryContext context, Transform parent, List<string> errors, bool build)
    {
        if (!scenery.IsObject) { errors.Add(file + ": " + Key + ": expected an object, found " + JsonFound.Describe(scenery)); return null; }
        var top = SceneryFields.Reader(scenery, file, Key, errors, null, 0, context);
        // Read only to test that the name is there; the pictures come from the atlas held by the
        // context.
        string atlas = null;
        top.Text("atlas", ref atlas);
        return Node(file, scenery["root"], Key + ".root", context, parent, errors, build);
    }

    private static SceneObject Node(string file, JsonNode n, string path, SceneryContext context, Transform parent, List<string> errors, bool build)
    {
        if (!n.IsObject) { errors.Add(file + ": " + path + ": expected an object, found " + JsonFound.Describe(n)); return null; }
        // The node's own fields refer to no children, so this reader gets none; the components
        // below get readers that know them.
        var f = SceneryFields.Reader(n, file, path, errors, null, 0, context);
        string name = null;
        var position = Vector3.Zero;
        float rotation = 0f;
        var scale = Vector2.One;
        f.Text("name", ref name);
        f.Vec3("position", ref position);
        f.Float("rotation", ref rotation, -360f, 360f);
        f.Vec2("scale", ref scale);
        // Stays null throughout a checking pass, so every use of it below depends on build.
        SceneObject o = null;
        if (build)
        {
            o = new SceneObject(name ?? "Scenery", parent);
            o.Transform.LocalPosition = position;
            if (rotation != 0f) o.Transform.LocalEulerAngles = new Vector3(0f, 0f, rotation);
            // Only x and y of the scale are stored; z is set to 1.
            o.Transform.LocalScale = new Vector3(scale, 1f);
        }
        // The picture is optional, but once "sprite" is present "order" is required with it.
        if (n["sprite"].Exists)
        {
            Sprite sprite = null;
            int order = 0;
            f.Sprite("sprite", ref sprite);
            f.Int("order", ref order, -1000, 1000);
            if (build && sprite != null)
            {
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.SortingOrder = order;
            }
        }

        var children = new List<SceneObject>();
        var kids = n["children"];
        int childCount = 0;
        if (kids.Exists)
        {
            if (!kids.IsArray) errors.Add(file + ": " + path + ".children: expected a list, found " + JsonFound.Describe(kids));
            else
            {
                // Counts the entries as listed, sound or not, so that a bad child does not also
                // cause messages about indices that point past it.
                childCount = kids.Count;
                for (int i = 0; i < kids.Count; i++)
                {
                    // Children are made before this object's components, whose records may refer
                    // to them by index; building the components first would leave nothing to look
                    // up.
                    var child = Node(file, kids[i], path + ".children[" + i + "]", context, o?.Transform, errors, build);
                    // Added in file order, so position i in this list is the child that index i in
                    // a record means.
                    if (build) children.Add(child);
                }
            }
        }

        var components = n["components"];
        if (components.Exists)
        {
            if (!components.IsObject) errors.Add(file + ": " + path + ".components: expected an object, found " + JsonFound.Describe(components));
            else
                foreach (var (key, record) in components.Members)
                {
                    string at = path + ".components." + key;
                    // The keys are class names, so renaming a class in Kinds changes which files
                    // can be read.
                    if (!Kinds.TryGetValue(key, out var type))
                    {
                        errors.Add(file + ": " + at + ": expected one of " + string.Join(", ", Kinds.Keys) + ", found \"" + key + "\"");
                        continue;
                    }
                    if (!record.IsObject) { errors.Add(file + ": " + at + ": expected an object, found " + JsonFound.Describe(record)); continue; }
                    // When checking, a loose instance is made just so that its Fields method can
                    // test the record; it is attached to nothing and dropped. A class listed in
                    // Kinds therefore needs a constructor without parameters, must be a Component
                    // and must implement ISceneryRecord, or the casts throw.
                    var c = build ? o.AddComponent(type) : (Component)Activator.CreateInstance(type);
                    ((ISceneryRecord)c).Fields(SceneryFields.Reader(record, file, at, errors, build ? children : null, childCount, context));
                    if (!build) continue;
                    // Their meshes are made once, here, rather than rebuilt while the level plays.
                    (c as SceneryBand)?.Build(context.White);
                    (c as WaterSurface)?.Build();
                }
        }
        return o;
    }

    /// <summary>The records of a scenery tree made by the level tool.</summary>
    public static JsonNode Write(SceneObject root, string atlasName, IReadOnlyDictionary<string, PathNode> paths)
    {
        // No atlas is needed for writing, as pictures are stored by the name each sprite carries;
        // the paths serve to turn PathNode objects back into ids.
        var context = new SceneryContext(null, paths.Keys.ToList(), paths);
        return new JsonNode(JsonKind.Object) { ["atlas"] = atlasName, ["root"] = WriteNode(root, context) };
    }

    private static double Round(float f) => Math.Round(f, 4);

    private static JsonNode WriteNode(SceneObject o, SceneryContext context)
    {
        var t = o.Transform;
        var n = JsonNode.NewObject();
        n["name"] = o.Name;
        var p = t.LocalPosition;
        n["position"] = new JsonNode(JsonKind.Array) { Round(p.X), Round(p.Y), Round(p.Z) };
        float rz = t.LocalEulerAngles.Z;
        // Turns the upper half of the circle into negative angles, so 350 is stored as -10 while
        // 90 stays 90.
        if (rz > 180f) rz -= 360f;
        n["rotation"] = Round(rz);
        n["scale"] = new JsonNode(JsonKind.Array) { Round(t.LocalScale.X), Round(t.LocalScale.Y) };
        var sr = o.GetComponent<SpriteRenderer>();
        if (sr?.Sprite != null)
        {
            n["sprite"] = sr.Sprite.Name;
            n["order"] = sr.SortingOrder;
        }
        var children = new List<SceneObject>();
        // Gathered before the components are written, because their records store indices into
        // this list; the same order is used for "children" below.
        for (int i = 0; i < t.ChildCount; i++) children.Add(t.GetChild(i).SceneObject);
        var records = JsonNode.NewObject();
        foreach (var c in o.GetComponents<Component>())
            if (c is ISceneryRecord r)
            {
                var record = JsonNode.NewObject();
                // The same Fields method that reads the record fills the empty node here.
                r.Fields(SceneryFields.Writer(record, children, context));
                records[c.GetType().Name] = record;
            }
        // Empty "components" and "children" are left out, which Node reads as having none.
        if (records.Count > 0) n["components"] = records;
        if (children.Count > 0)
        {
            var list = JsonNode.NewArray();
            foreach (var c in children) list.Add(WriteNode(c, context));
            n["children"] = list;
        }
        return n;
    }
}
