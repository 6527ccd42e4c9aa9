/*
 * Carries one component's stored fields to or from a JSON node, so that a component names its
 * fields once for both directions. An instance is made by Reader or Writer, and each method takes
 * a key with the field itself: writing stores the value in the node, reading tests the node before
 * assigning. A failed test adds a message to the caller's error list instead of throwing, so one
 * pass gathers the messages of a whole record and the caller must look at the list afterwards.
 * Records opens nested instances for lists of small records.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>A scenery component whose fields are stored with the level.</summary>
public interface ISceneryRecord
{
    /// <summary>Reads or writes every stored field through <paramref name="f"/>, in one place for both directions.</summary>
    void Fields(SceneryFields f);
}

/// <summary>
/// One component record of a level's scenery, read or written field by field. Reading checks each value
/// and reports a message naming the file, the field's path and what was expected; references to children
/// are their indices in the object's "children", references to paths are path ids.
/// </summary>
public sealed class SceneryFields
{
    private readonly bool writing;
    private readonly JsonNode node;
    private readonly string file, path;
    private readonly List<string> errors;
    private readonly IReadOnlyList<SceneObject> children;
    /// <summary>
    /// Kept apart from children because a pass that only checks has no child objects, yet must
    /// still test indices against how many the file lists.
    /// </summary>
    private readonly int childCount;
    private readonly SceneryContext context;

    private SceneryFields(bool writing, JsonNode node, string file, string path, List<string> errors,
        IReadOnlyList<SceneObject> children, int childCount, SceneryContext context)
    {
        this.writing = writing; this.node = node; this.file = file; this.path = path; this.errors = errors;
        this.children = children; this.childCount = childCount; this.context = context;
    }

    /// <summary>
    /// Pass null for children when only checking; childCount then still bounds the indices, and
    /// child references are left null or out of the lists.
    /// </summary>
    public static SceneryFields Reader(JsonNode node, string file, string path, List<string> errors,
        IReadOnlyList<SceneObject> children, int childCount, SceneryContext context) =>
        new(false, node, file, path, errors, children, childCount, context);

    /// <summary>
    /// Needs no file, path or error list, since writing tests nothing and so reports nothing.
    /// </summary>
    public static SceneryFields Writer(JsonNode into, IReadOnlyList<SceneObject> children, SceneryContext context) =>
        new(true, into, null, null, null, children, children.Count, context);

    public bool Writing => writing;

    /// <summary>
    /// Keys may already hold an index, so "K[2]" under path "a.b" is reported as "a.b.K[2]".
    /// </summary>
    private string At(string key) => path + "." + key;

    private void Fail(string key, string expected, JsonNode found) =>
        errors.Add(file + ": " + At(key) + ": expected " + expected + ", found " + JsonFound.Describe(found));

    /// <summary>
    /// Four decimals are kept: 1.23456 is stored as 1.2346.
    /// </summary>
    private static double Round(float f) => Math.Round(f, 4);
    /// <summary>
    /// NaN fails as well, because a comparison with NaN is false.
    /// </summary>
    private static bool Finite(JsonNode n) => n.IsNumber && MathF.Abs(n.AsFloat) <= LevelFileReader.MaxCoordinate;

    public void Int(string key, ref int v, int min = int.MinValue, int max = int.MaxValue)
    {
        if (writing) { node[key] = v; return; }
        var n = node[key];
        // The range is tested on the long value before it is narrowed, so 3000000000 is reported
        // rather than wrapped into an int. A missing key is not an integer either, which makes the
        // field required.
        if (n.Kind != JsonKind.Integer || n.AsLong < min || n.AsLong > max) { Fail(key, "a whole number from " + min + " to " + max, n); return; }
        v = n.AsInt;
    }

    public void Float(string key, ref float v, float min = -LevelFileReader.MaxCoordinate, float max = LevelFileReader.MaxCoordinate)
    {
        if (writing) { node[key] = Round(v); return; }
        var n = node[key];
        // NaN needs its own test here: it is neither below min nor above max, so the two range
        // tests alone would let it through.
        if (!n.IsNumber || float.IsNaN(n.AsFloat) || n.AsFloat < min || n.AsFloat > max) { Fail(key, "a number from " + min + " to " + max, n); return; }
        v = n.AsFloat;
    }

    public void Vec2(string key, ref Vector2 v)
    {
        if (writing) { node[key] = new JsonNode(JsonKind.Array) { Round(v.X), Round(v.Y) }; return; }
        var n = node[key];
        // The count is tested before the elements are looked at, so a list of the wrong length is
        // reported as a whole, not per coordinate.
        if (!n.IsArray || n.Count != 2 || !Finite(n[0]) || !Finite(n[1])) { Fail(key, "a point [x, y] within ±" + LevelFileReader.MaxCoordinate, n); return; }
        v = new Vector2(n[0].AsFloat, n[1].AsFloat);
    }

    public void Vec3(string key, ref Vector3 v)
    {
        if (writing) { node[key] = new JsonNode(JsonKind.Array) { Round(v.X), Round(v.Y), Round(v.Z) }; return; }
        var n = node[key];
        if (!n.IsArray || n.Count != 3 || !Finite(n[0]) || !Finite(n[1]) || !Finite(n[2]))
        {
            Fail(key, "a point [x, y, z] within ±" + LevelFileReader.MaxCoordinate, n);
            return;
        }
        v = new Vector3(n[0].AsFloat, n[1].AsFloat, n[2].AsFloat);
    }

    /// <summary>A rectangle as [x, y, width, height], width and height not negative.</summary>
    public void Rect(string key, ref Rect v)
    {
        if (writing) { node[key] = new JsonNode(JsonKind.Array) { Round(v.X), Round(v.Y), Round(v.Width), Round(v.Height) }; return; }
        var n = node[key];
        // Width and height may be zero, but a negative one is refused, which keeps XMin at or
        // below XMax for code that uses the area.
        if (!n.IsArray || n.Count != 4 || !Finite(n[0]) || !Finite(n[1]) || !Finite(n[2]) || !Finite(n[3]) || n[2].AsFloat < 0f || n[3].AsFloat < 0f)
        {
            Fail(key, "a rectangle [x, y, width, height] within ±" + LevelFileReader.MaxCoordinate + ", size not negative", n);
            return;
        }
        v = new Rect(n[0].AsFloat, n[1].AsFloat, n[2].AsFloat, n[3].AsFloat);
    }

    public void Text(string key, ref string v)
    {
        if (writing) { node[key] = v; return; }
        var n = node[key];
        // An empty text is refused like a missing one, so a text that was read without a message
        // has at least one character.
        if (n.Kind != JsonKind.String || n.AsString.Length == 0) { Fail(key, "a text", n); return; }
        v = n.AsString;
    }

    /// <summary>A colour as "#rrggbb" or "#rrggbbaa".</summary>
    public void Color(string key, ref Color v)
    {
        if (writing) { node[key] = SceneryColor.ToHex(v); return; }
        var n = node[key];
        if (n.Kind != JsonKind.String || !SceneryColor.TryParse(n.AsString, out var c)) { Fail(key, "a colour \"#rrggbb\"", n); return; }
        v = c;
    }

    public void Sprite(string key, ref Sprite v)
    {
        if (writing) { node[key] = v?.Name; return; }
        var n = node[key];
        if (n.Kind != JsonKind.String || n.AsString.Length == 0) { Fail(key, "the name of a picture", n); return; }
        // A name the atlas lacks is reported by Picture itself and leaves the field null; without
        // an atlas the field is null too, but with no message.
        v = context.Picture(n.AsString, file, At(key), errors);
    }

    public void Sprites(string key, ref Sprite[] v)
    {
        if (writing)
        {
            var list = JsonNode.NewArray();
            foreach (var s in v) list.Add(s?.Name);
            node[key] = list;
            return;
        }
        var n = node[key];
        if (!n.IsArray) { Fail(key, "a list of picture names", n); return; }
        var result = new Sprite[n.Count];
        for (int i = 0; i < n.Count; i++)
        {
            // A bad entry is reported and its slot stays null, so the later pictures keep their
            // positions in the array.
            if (n[i].Kind != JsonKind.String || n[i].AsString.Length == 0) { Fail(key + "[" + i + "]", "the name of a picture", n[i]); continue; }
            result[i] = context.Picture(n[i].AsString, file, At(key + "[" + i + "]"), errors);
        }
        v = result;
    }

    /// <summary>One child of the object, by its index.</summary>
    public void Child(string key, ref Transform v)
    {
        if (writing)
        {
            // A transform that is not among the children, null included, is written as -1.
            int index = -1;
            for (int i = 0; i < children.Count; i++) if (children[i].Transform == v) index = i;
            node[key] = index;
            return;
        }
        var n = node[key];
        if (n.Kind != JsonKind.Integer || n.AsLong < 0 || n.AsLong >= childCount)
        {
            Fail(key, childCount == 0 ? "the index of a child (the object has none)" : "the index of a child, 0 to " + (childCount - 1), n);
            return;
        }
        // With no child objects at hand the index has been tested and the field becomes null.
        v = children?[n.AsInt].Transform;
    }

    public void Children(string key, List<SceneObject> v)
    {
        if (writing)
        {
            var list = JsonNode.NewArray();
            foreach (var o in v) list.Add(IndexOf(o));
            node[key] = list;
            return;
        }
        var n = node[key];
        if (!n.IsArray) { Fail(key, "a list of child indices", n); return; }
        // The component's own list is refilled, not replaced, so entries it held before reading do
        // not mix with the stored ones. A node that is not a list is refused above and leaves them
        // alone.
        v.Clear();
        for (int i = 0; i < n.Count; i++)
        {
            var k = n[i];
            if (k.Kind != JsonKind.Integer || k.AsLong < 0 || k.AsLong >= childCount)
            {
                Fail(key + "[" + i + "]", childCount == 0 ? "the index of a child (the object has none)" : "the index of a child, 0 to " + (childCount - 1), k);
                continue;
            }
            if (children != null) v.Add(children[k.AsInt]);
        }
    }

    private int IndexOf(SceneObject o)
    {
        // Indices follow the order of the children list given to Writer, which has to be the order
        // in which the children themselves are stored.
        for (int i = 0; i < children.Count; i++) if (children[i] == o) return i;
        return -1;
    }

    /// <summary>Paths of the level, by id.</summary>
    public void Paths(string key, ref PathNode[] v)
    {
        if (writing)
        {
            var list = JsonNode.NewArray();
            // The id under which the level knows the path is preferred; a path the context does
            // not list is written by its object's name.
            foreach (var p in v) list.Add(context?.PathId(p) ?? p?.SceneObject?.Name);
            node[key] = list;
            return;
        }
        var n = node[key];
        if (!n.IsArray) { Fail(key, "a list of path ids", n); return; }
        var result = new List<PathNode>();
        for (int i = 0; i < n.Count; i++)
        {
            if (n[i].Kind != JsonKind.String || !context.HasPath(n[i].AsString)) { Fail(key + "[" + i + "]", "the id of a path of the level", n[i]); continue; }
            var p = context.Path(n[i].AsString);
            // HasPath has already accepted the id; when only checking there are no built paths, so
            // Path gives null and the array ends up empty without a message.
            if (p != null) result.Add(p);
        }
        v = result.ToArray();
    }

    /// <summary>A list of small records (cloud data, layer data), each read or written by <paramref name="fields"/>.</summary>
    public void Records<T>(string key, List<T> v, Action<SceneryFields, T> fields) where T : class, new()
    {
        if (writing)
        {
            var list = JsonNode.NewArray();
            foreach (var item in v)
            {
                var o = JsonNode.NewObject();
                // The nested record shares this object's children and context, so a child index
                // inside it still counts among the children of the object that holds the
                // component.
                fields(new SceneryFields(true, o, null, null, null, children, childCount, context), item);
                list.Add(o);
            }
            node[key] = list;
            return;
        }
        var n = node[key];
        if (!n.IsArray) { Fail(key, "a list", n); return; }
        v.Clear();
        for (int i = 0; i < n.Count; i++)
        {
            if (!n[i].IsObject) { Fail(key + "[" + i + "]", "an object", n[i]); continue; }
            var item = new T();
            // The item is added even if some of its fields failed; the messages, not the list's
            // length, tell whether the record is sound.
            fields(new SceneryFields(false, n[i], file, At(key + "[" + i + "]"), errors, children, childCount, context), item);
            v.Add(item);
        }
    }
}
