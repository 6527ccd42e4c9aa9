using Zibworks.Engine.Json;

namespace Zibworks.Game;

/// <summary>How a file error names the value it found where another was expected.</summary>
public static class JsonFound
{
    public static string Describe(JsonNode n) => n.Kind switch
    {
        JsonKind.Absent => "nothing (missing)",
        JsonKind.Null => "null",
        JsonKind.Object => "an object",
        JsonKind.Array => "a list",
        JsonKind.String => "the text \"" + n.AsString + "\"",
        JsonKind.Bool => n.AsBool ? "true" : "false",
        _ => "the number " + n.AsString,
    };
}
