using Zibworks.Engine.Json;

namespace Kivo.Trellan;

/// <summary>
/// Reads an answer from one of the publisher's services, checking every field it takes: each problem is
/// recorded naming the answer, the field's path ("stations[2][0]") and what was expected, and the caller
/// uses nothing of an answer with problems.
/// </summary>
public sealed class WebAnswerReader
{
    public const int MaxTextLength = 200;

    private readonly string answer;

    public WebAnswerReader(string answerName) { answer = answerName; }

    public List<string> Errors { get; } = new();
    public bool Ok => Errors.Count == 0;

    /// <summary>All problems as one line for the log.</summary>
    public string Describe() => answer + ": " + string.Join("; ", Errors);

    /// <summary>Parses the text as JSON; a text that is not JSON is one problem.</summary>
    public JsonNode Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Errors.Add("the answer is empty, expected JSON");
            return null;
        }
        if (JsonNode.TryParse(text, out var node, out var error)) return node;
        Errors.Add("the answer is not JSON (" + error + ")");
        return null;
    }

    public void Fail(string path, string expected, JsonNode found) =>
        Errors.Add("field \"" + path + "\": expected " + expected + ", found " + Describe(found));

    public static string Describe(JsonNode n)
    {
        if (n == null) return "nothing";
        return n.Kind switch
        {
            JsonKind.Absent => "nothing",
            JsonKind.Null => "null",
            JsonKind.String => "the text \"" + Shorten(n.AsString) + "\"",
            JsonKind.Bool => n.AsBool ? "true" : "false",
            JsonKind.Object => "an object",
            JsonKind.Array => "a list",
            _ => "the number " + n,
        };
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    public bool Object(JsonNode n, string path)
    {
        if (n != null && n.IsObject) return true;
        Fail(path.Length == 0 ? "(the answer)" : path, "an object", n);
        return false;
    }

    /// <summary>An optional text: absent gives "", anything but a short single-line text is a problem.</summary>
    public string OptionalText(JsonNode n, string path, int maxLength = MaxTextLength)
    {
        if (n == null || n.IsAbsent) return "";
        if (n.Kind != JsonKind.String || n.AsString.Length > maxLength || n.AsString.Any(char.IsControl))
        {
            Fail(path, "a text of at most " + maxLength + " characters on one line", n);
            return "";
        }
        return n.AsString;
    }

    /// <summary>An optional list of at most <paramref name="maxCount"/> entries: absent gives none.</summary>
    public IReadOnlyList<JsonNode> OptionalList(JsonNode n, string path, int maxCount)
    {
        if (n == null || n.IsAbsent) return Array.Empty<JsonNode>();
        if (!n.IsArray || n.Count > maxCount)
        {
            Fail(path, "a list of at most " + maxCount + " entries", n);
            return Array.Empty<JsonNode>();
        }
        return n.ToList();
    }

    /// <summary>A required text that must match <paramref name="isValid"/>, described by <paramref name="expected"/>.</summary>
    public string Text(JsonNode n, string path, Func<string, bool> isValid, string expected)
    {
        if (n != null && n.Kind == JsonKind.String && isValid(n.AsString)) return n.AsString;
        Fail(path, expected, n);
        return null;
    }
}
