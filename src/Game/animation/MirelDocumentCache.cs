using System.Collections.Concurrent;
using Zibworks.Engine.Json;

namespace Zibworks.Game;

/// <summary>
/// Animation documents parsed ahead on workers: a start that knows which documents its first scene
/// imports (the list the start before it noted) parses them on every core while the window opens, and
/// the import takes the parsed tree instead of parsing on the main thread. A tree is taken once, and
/// only when the document's bytes are the ones parsed.
/// </summary>
public static class MirelDocumentCache
{
    private static readonly ConcurrentDictionary<string, Task<(byte[] Bytes, JsonNode Tree)>> ahead = new(StringComparer.Ordinal);
    private static readonly object gate = new();
    private static List<string> recorded;

    /// <summary>The file of a document under the resources.</summary>
    public static string FileOf(string document) => Assets.ResourceFile(MirelAnimations.Folder + "/" + document, ".json");

    /// <summary>Starts parsing the named documents (missing ones are passed over); returns how many were started.</summary>
    public static int Prefetch(IEnumerable<string> documents)
    {
        int started = 0;
        foreach (var document in documents)
        {
            string file = FileOf(document);
            if (ahead.ContainsKey(document) || !File.Exists(file)) continue;
            ahead[document] = Task.Run(() =>
            {
                try
                {
                    var bytes = File.ReadAllBytes(file);
                    return (bytes, JsonNode.Parse(System.Text.Encoding.UTF8.GetString(bytes)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
                {
                    // The import parses it again and reports what is wrong.
                    return (null, null);
                }
            });
            started++;
        }
        return started;
    }

    /// <summary>The document's tree: the one parsed ahead when its bytes match, else parsed now (throws <see cref="JsonFormatException"/>).</summary>
    public static JsonNode Parse(TextAsset text)
    {
        lock (gate) recorded?.Add(text.Name);
        if (!ahead.IsEmpty && ahead.TryRemove(text.Name, out var task))
        {
            var (bytes, tree) = task.Result;
            if (tree != null && bytes.AsSpan().SequenceEqual(text.Bytes)) return tree;
        }
        return JsonNode.Parse(text.Text);
    }

    public static void Record()
    {
        lock (gate) recorded = new List<string>();
    }

    public static IReadOnlyList<string> StopRecording()
    {
        lock (gate)
        {
            var list = recorded?.Distinct(StringComparer.Ordinal).ToList() ?? new List<string>();
            recorded = null;
            return list;
        }
    }

    public static void Drop() => ahead.Clear();
}
