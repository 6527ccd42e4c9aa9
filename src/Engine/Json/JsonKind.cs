namespace Zibworks.Engine.Json;

/// <summary>What a <see cref="JsonNode"/> holds.</summary>
public enum JsonKind
{
    /// <summary>A key or index that is not there. Reads as 0, false or a null string; never stored in a tree.</summary>
    Absent,
    Null,
    Object,
    Array,
    String,
    /// <summary>A number written without a fraction or exponent (kept as a 64-bit integer).</summary>
    Integer,
    /// <summary>A number with a fraction or exponent (kept as a double).</summary>
    Float,
    Bool,
}
