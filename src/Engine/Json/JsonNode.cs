using System.Collections;
using System.Globalization;

namespace Zibworks.Engine.Json;

/// <summary>
/// One node of a JSON tree: an object (members keep their insertion order), an array, a string, an
/// integer, a float, a boolean or null. Reading a key or index that is not there gives the shared
/// <see cref="Absent"/> node, which reads as 0, false and a null string and answers every further
/// lookup with itself, so <c>doc["a"]["b"].AsInt</c> never throws.
/// <para>Typed accessors convert between kinds the way loosely typed data needs: a string "12" reads
/// as 12, the integer 12 reads as the string "12", booleans as "true"/"false".</para>
/// <para>Build trees with <see cref="NewObject"/>/<see cref="NewArray"/> (or <c>new JsonNode(JsonKind.Object)
/// { ["key"] = 1 }</c>) and the implicit conversions from string, numbers and bool.</para>
/// </summary>
public sealed class JsonNode : IEnumerable<JsonNode>
{
    /// <summary>The node for every missing key or index. Immutable.</summary>
    public static readonly JsonNode Absent = new(JsonKind.Absent);

    private const int IndexThreshold = 8;

    private readonly List<KeyValuePair<string, JsonNode>> members;
    private Dictionary<string, int> index;
    private readonly List<JsonNode> elements;
    private readonly string text;
    private readonly long integer;
    private readonly double number;
    private readonly bool flag;

    public JsonNode(JsonKind kind)
    {
        Kind = kind;
        if (kind == JsonKind.Object) members = new List<KeyValuePair<string, JsonNode>>();
        else if (kind == JsonKind.Array) elements = new List<JsonNode>();
        else if (kind is JsonKind.String) text = "";
    }

    private JsonNode(string value) { Kind = JsonKind.String; text = value; }
    private JsonNode(long value) { Kind = JsonKind.Integer; integer = value; }
    private JsonNode(double value) { Kind = JsonKind.Float; number = value; }
    private JsonNode(bool value) { Kind = JsonKind.Bool; flag = value; }

    public JsonKind Kind { get; }

    public static JsonNode NewObject() => new(JsonKind.Object);
    public static JsonNode NewArray() => new(JsonKind.Array);
    public static JsonNode NewNull() => new(JsonKind.Null);

    public static JsonNode From(string value) => value == null ? NewNull() : new JsonNode(value);
    public static JsonNode From(long value) => new(value);
    public static JsonNode From(double value) => new(value);
    public static JsonNode From(bool value) => new(value);

    public static implicit operator JsonNode(string value) => From(value);
    public static implicit operator JsonNode(int value) => new((long)value);
    public static implicit operator JsonNode(long value) => new(value);
    public static implicit operator JsonNode(float value) => new(FloatToDouble(value));
    public static implicit operator JsonNode(double value) => new(value);
    public static implicit operator JsonNode(bool value) => new(value);

    public bool IsAbsent => Kind == JsonKind.Absent;
    /// <summary>True for every node that is really there (anything but <see cref="Absent"/>).</summary>
    public bool Exists => Kind != JsonKind.Absent;
    public bool IsNull => Kind == JsonKind.Null;
    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsString => Kind == JsonKind.String;
    public bool IsNumber => Kind is JsonKind.Integer or JsonKind.Float;
    public bool IsBool => Kind == JsonKind.Bool;

    /// <summary>This node when it is an array, else null.</summary>
    public JsonNode AsArray => Kind == JsonKind.Array ? this : null;

    /// <summary>This node when it is an object, else null.</summary>
    public JsonNode AsObject => Kind == JsonKind.Object ? this : null;

    /// <summary>Members of an object, elements of an array, 0 for anything else.</summary>
    public int Count => Kind switch
    {
        JsonKind.Object => members.Count,
        JsonKind.Array => elements.Count,
        _ => 0,
    };

    /// <summary>An object's keys in order; empty for anything else.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            if (members == null) yield break;
            foreach (var m in members) yield return m.Key;
        }
    }

    /// <summary>An object's members in order; empty for anything else.</summary>
    public IEnumerable<KeyValuePair<string, JsonNode>> Members =>
        (IEnumerable<KeyValuePair<string, JsonNode>>)members ?? Array.Empty<KeyValuePair<string, JsonNode>>();

    /// <summary>An object's member by key; <see cref="Absent"/> when missing or when this is no object.
    /// Setting adds the member at the end or replaces its value in place.</summary>
    public JsonNode this[string key]
    {
        get
        {
            if (members == null || key == null) return Absent;
            int i = IndexOf(key);
            return i < 0 ? Absent : members[i].Value;
        }
        set
        {
            RequireKind(JsonKind.Object);
            ArgumentNullException.ThrowIfNull(key);
            value = Storable(value);
            int i = IndexOf(key);
            if (i >= 0) members[i] = new KeyValuePair<string, JsonNode>(key, value);
            else
            {
                members.Add(new KeyValuePair<string, JsonNode>(key, value));
                index?.Add(key, members.Count - 1);
                if (index == null && members.Count > IndexThreshold) BuildIndex();
            }
        }
    }

    /// <summary>An array's element (or an object's member value by position); <see cref="Absent"/> when out of range.</summary>
    public JsonNode this[int i]
    {
        get
        {
            if (elements != null) return (uint)i < (uint)elements.Count ? elements[i] : Absent;
            if (members != null) return (uint)i < (uint)members.Count ? members[i].Value : Absent;
            return Absent;
        }
        set
        {
            RequireKind(JsonKind.Array);
            if ((uint)i >= (uint)elements.Count) throw new ArgumentOutOfRangeException(nameof(i));
            elements[i] = Storable(value);
        }
    }

    public bool ContainsKey(string key) => members != null && key != null && IndexOf(key) >= 0;

    /// <summary>Appends to an array. Returns this node, so calls chain.</summary>
    public JsonNode Add(JsonNode value)
    {
        RequireKind(JsonKind.Array);
        elements.Add(Storable(value));
        return this;
    }

    /// <summary>Sets an object's member (same as the key indexer). Returns this node, so calls chain.</summary>
    public JsonNode Add(string key, JsonNode value)
    {
        this[key] = value;
        return this;
    }

    /// <summary>Removes an object's member; false when it was not there.</summary>
    public bool Remove(string key)
    {
        if (members == null || key == null) return false;
        int i = IndexOf(key);
        if (i < 0) return false;
        members.RemoveAt(i);
        index = null;
        if (members.Count > IndexThreshold) BuildIndex();
        return true;
    }

    /// <summary>Removes an array element (or an object member) by position.</summary>
    public void RemoveAt(int i)
    {
        if (elements != null) elements.RemoveAt(i);
        else if (members != null)
        {
            members.RemoveAt(i);
            index = null;
            if (members.Count > IndexThreshold) BuildIndex();
        }
        else throw new InvalidOperationException("RemoveAt needs an array or an object, not " + Kind);
    }

    public void Clear()
    {
        elements?.Clear();
        members?.Clear();
        index = null;
    }

    /// <summary>Array elements, or object member values, in order.</summary>
    public IEnumerator<JsonNode> GetEnumerator()
    {
        if (elements != null) return elements.GetEnumerator();
        if (members != null) return members.Select(m => m.Value).GetEnumerator();
        return Enumerable.Empty<JsonNode>().GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The value as text: strings as they are, numbers and booleans in their standard text
    /// ("12", "0.5", "true"); null for null, absent, objects and arrays.</summary>
    public string AsString => Kind switch
    {
        JsonKind.String => text,
        JsonKind.Integer => integer.ToString(CultureInfo.InvariantCulture),
        JsonKind.Float => number.ToString("R", CultureInfo.InvariantCulture),
        JsonKind.Bool => flag ? "true" : "false",
        _ => null,
    };

    public long AsLong => Kind switch
    {
        JsonKind.Integer => integer,
        JsonKind.Float => DoubleToLong(number),
        JsonKind.Bool => flag ? 1 : 0,
        JsonKind.String => ParseLong(text),
        _ => 0,
    };

    public int AsInt => (int)Math.Clamp(AsLong, int.MinValue, int.MaxValue);

    public double AsDouble => Kind switch
    {
        JsonKind.Integer => integer,
        JsonKind.Float => number,
        JsonKind.Bool => flag ? 1 : 0,
        JsonKind.String => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
        _ => 0,
    };

    public float AsFloat => (float)AsDouble;

    /// <summary>Booleans as they are; numbers are true when not zero; strings "true"/"false" (any case) or a non-zero number.</summary>
    public bool AsBool => Kind switch
    {
        JsonKind.Bool => flag,
        JsonKind.Integer => integer != 0,
        JsonKind.Float => number != 0,
        JsonKind.String => bool.TryParse(text, out var b) ? b : AsDouble != 0,
        _ => false,
    };

    /// <summary>A copy of the whole subtree.</summary>
    public JsonNode Clone()
    {
        switch (Kind)
        {
            case JsonKind.Object:
                var o = NewObject();
                foreach (var m in members) o[m.Key] = m.Value.Clone();
                return o;
            case JsonKind.Array:
                var a = NewArray();
                foreach (var e in elements) a.Add(e.Clone());
                return a;
            default:
                return this; // values are immutable
        }
    }

    /// <summary>Same kind and value, same members in the same order, same elements.</summary>
    public static bool DeepEquals(JsonNode a, JsonNode b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || a.Kind != b.Kind) return false;
        switch (a.Kind)
        {
            case JsonKind.Object:
                if (a.members.Count != b.members.Count) return false;
                for (int i = 0; i < a.members.Count; i++)
                    if (a.members[i].Key != b.members[i].Key || !DeepEquals(a.members[i].Value, b.members[i].Value)) return false;
                return true;
            case JsonKind.Array:
                if (a.elements.Count != b.elements.Count) return false;
                for (int i = 0; i < a.elements.Count; i++)
                    if (!DeepEquals(a.elements[i], b.elements[i])) return false;
                return true;
            case JsonKind.String: return a.text == b.text;
            case JsonKind.Integer: return a.integer == b.integer;
            case JsonKind.Float: return a.number.Equals(b.number);
            case JsonKind.Bool: return a.flag == b.flag;
            default: return true;
        }
    }

    /// <summary>Compact JSON text.</summary>
    public override string ToString() => JsonText.Write(this, indented: false);

    /// <summary>JSON text, indented by two blanks per level when asked.</summary>
    public string ToString(bool indented) => JsonText.Write(this, indented);

    /// <summary>Parses JSON text; throws <see cref="JsonFormatException"/> naming the line and column.</summary>
    public static JsonNode Parse(string json) => JsonText.Parse(json);

    /// <summary>Parses JSON text; false (and a null node) instead of an exception.</summary>
    public static bool TryParse(string json, out JsonNode node, out string error)
    {
        try
        {
            node = JsonText.Parse(json);
            error = null;
            return true;
        }
        catch (JsonFormatException e)
        {
            node = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The tagged byte form of this tree.</summary>
    public byte[] ToBytes() => JsonBinary.ToBytes(this);

    /// <summary>Reads a tree from its tagged byte form; throws <see cref="JsonFormatException"/>.</summary>
    public static JsonNode FromBytes(byte[] data) => JsonBinary.FromBytes(data);

    private int IndexOf(string key)
    {
        if (index != null) return index.TryGetValue(key, out int i) ? i : -1;
        for (int i = 0; i < members.Count; i++)
            if (string.Equals(members[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void BuildIndex()
    {
        index = new Dictionary<string, int>(members.Count, StringComparer.Ordinal);
        for (int i = 0; i < members.Count; i++) index[members[i].Key] = i;
    }

    private void RequireKind(JsonKind kind)
    {
        if (Kind != kind)
            throw new InvalidOperationException("Cannot change a JSON " + Kind + " node as if it were " + kind);
    }

    // A tree never holds Absent or a C# null: both become a JSON null.
    private static JsonNode Storable(JsonNode value) =>
        value == null || value.Kind == JsonKind.Absent ? NewNull() : value;

    private static long ParseLong(string s)
    {
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return l;
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? DoubleToLong(d) : 0;
    }

    private static long DoubleToLong(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d >= long.MaxValue) return long.MaxValue;
        if (d <= long.MinValue) return long.MinValue;
        return (long)d;
    }

    // A float keeps the value its shortest text shows (0.1f stays 0.1, not 0.100000001490116).
    internal static double FloatToDouble(float f) =>
        float.IsFinite(f) ? double.Parse(f.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : f;
}
