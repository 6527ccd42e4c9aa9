/*
 * Resolves animation keyframes against their predecessors and evaluates the ease curves between
 * them. AnimationKey.Read starts from the previous keyframe and overwrites the members its JSON
 * node names, so keyframes must be read in order, each fed the result of the one before. Its ease
 * member goes through Eases.Read, which yields four y values or null for a held keyframe.
 * Eases.Value then turns such a curve and a position into a blend factor. Malformed loop, tint and
 * ease values raise InvalidDataException prefixed with the caller's location text.
 */
using Zibworks.Engine.Json;

namespace Zibworks.Tools.Art;

/// <summary>
/// One keyframe of an animation description with every property resolved (carried over from the
/// keyframe before it). Symbol null is a blank keyframe.
/// </summary>
public sealed record AnimationKey
{
    public int Frame;
    public string Symbol;
    public string Loop = "single";
    public int FirstFrame;
    public float Alpha = 1f;
    public bool Visible = true;
    public float X, Y;
    public float ScaleX = 1f, ScaleY = 1f;
    public float SkewX, SkewY;
    /// <summary>Bézier y values of the ease toward the next keyframe; null holds the keyframe.</summary>
    public float[] Ease = Eases.Named["inOut"];
    public string Tint;
    public float TintPercent = 1f;

    /// <summary>A copy of <paramref name="previous"/> with the members present in <paramref name="node"/> applied.</summary>
    public static AnimationKey Read(JsonNode node, AnimationKey previous, string where)
    {
        // The copy keeps the previous keyframe unchanged, but it is shallow: the Ease array is
        // shared between both, so replace it and don't write into its elements.
        var k = previous with { };
        if (node["frame"].Exists) k.Frame = node["frame"].AsInt;
        // An absent symbol keeps the previous one, while "none" or an empty string blanks the
        // keyframe.
        if (node["symbol"].Exists) k.Symbol = node["symbol"].AsString is "none" or "" ? null : node["symbol"].AsString;
        if (node["loop"].Exists)
        {
            k.Loop = node["loop"].AsString;
            if (k.Loop is not ("single" or "once" or "loop"))
                throw new InvalidDataException(where + ": \"loop\" must be single, once or loop, not '" + k.Loop + "'");
        }
        if (node["firstFrame"].Exists) k.FirstFrame = node["firstFrame"].AsInt;
        if (node["alpha"].Exists) k.Alpha = node["alpha"].AsFloat;
        if (node["visible"].Exists) k.Visible = node["visible"].AsBool;
        if (node["x"].Exists) k.X = node["x"].AsFloat;
        if (node["y"].Exists) k.Y = node["y"].AsFloat;
        // The shared value goes first so that a single axis can override it: {"scale": 0.5,
        // "scaleX": 1} gives ScaleX 1 and ScaleY 0.5.
        if (node["scale"].Exists) k.ScaleX = k.ScaleY = node["scale"].AsFloat;
        if (node["scaleX"].Exists) k.ScaleX = node["scaleX"].AsFloat;
        if (node["scaleY"].Exists) k.ScaleY = node["scaleY"].AsFloat;
        // A rotation is stored as equal skews on both axes; skewX and skewY come later so they can
        // override it.
        if (node["rotation"].Exists) k.SkewX = k.SkewY = node["rotation"].AsFloat;
        if (node["skewX"].Exists) k.SkewX = node["skewX"].AsFloat;
        if (node["skewY"].Exists) k.SkewY = node["skewY"].AsFloat;
        if (node["ease"].Exists) k.Ease = Eases.Read(node["ease"], where);
        if (node["tint"].Exists)
        {
            var t = node["tint"].AsString;
            if (t is null or "none") k.Tint = null;
            else
            {
                // Stored without '#' and in upper case, so "#ff8800" becomes "FF8800".
                t = t.TrimStart('#').ToUpperInvariant();
                if (t.Length != 6 || !t.All(Uri.IsHexDigit))
                    throw new InvalidDataException(where + ": \"tint\" must be six hex digits RRGGBB, not '" + node["tint"].AsString + "'");
                k.Tint = t;
            }
        }
        if (node["tintPercent"].Exists) k.TintPercent = node["tintPercent"].AsFloat;
        return k;
    }
}

/// <summary>Named eases as the y values of the tween curve (the curve's x runs evenly 0, ⅓, ⅔, 1).</summary>
public static class Eases
{
    public static readonly IReadOnlyDictionary<string, float[]> Named = new Dictionary<string, float[]>
    {
        ["linear"] = new[] { 0f, 1f / 3f, 2f / 3f, 1f },
        ["in"] = new[] { 0f, 0f, 0.25f, 1f },
        ["out"] = new[] { 0f, 0.75f, 1f, 1f },
        ["inOut"] = new[] { 0f, 0f, 1f, 1f },
        ["outBack"] = new[] { 0f, 1.2f, 1.25f, 1f },
        ["inBack"] = new[] { 0f, -0.25f, -0.2f, 1f },
    };

    public static float[] Read(JsonNode node, string where)
    {
        if (node.IsArray)
        {
            if (node.Count != 4) throw new InvalidDataException(where + ": an \"ease\" curve needs four y values");
            return Enumerable.Range(0, 4).Select(i => node[i].AsFloat).ToArray();
        }
        string name = node.AsString;
        if (name == "none") return null;
        // Returns the shared array from the table, not a copy; changing its elements would alter
        // that ease for all its users.
        if (name != null && Named.TryGetValue(name, out var curve)) return curve;
        throw new InvalidDataException(where + ": unknown \"ease\" '" + name + "' (none, " + string.Join(", ", Named.Keys) + " or four numbers)");
    }

    /// <summary>
    /// Evaluates the cubic Bézier in y. Because x runs evenly, t is also the fraction of time
    /// elapsed. For "inOut" at t = 0.25 the result is 3 · 0.0625 · 0.75 + 0.015625 = 0.15625.
    /// Results may leave 0..1: "outBack" gives about 1.04 at t = 0.5. A null curve must be handled
    /// before calling.
    /// </summary>
    public static float Value(float[] y, float t)
    {
        float s = 1f - t;
        return s * s * s * y[0] + 3f * t * s * s * y[1] + 3f * t * t * s * y[2] + t * t * t * y[3];
    }
}
