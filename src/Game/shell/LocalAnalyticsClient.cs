using System.Globalization;
using System.Text;
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// The shipped analytics client: appends each screen and event as one line of JSON to a file in the
/// persistent data folder and sends nothing anywhere. A line holds the time (UTC), the kind, the name
/// and the game's parameters; nothing about the child or the device. The file is rolled over to
/// "analytics.old.jsonl" when it passes <see cref="MaxBytes"/>, so it never grows without end.
/// </summary>
public sealed class LocalAnalyticsClient : IAnalyticsClient
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.old.jsonl";
    public const long MaxBytes = 1024 * 1024;

    private bool failed;

    /// <summary>The file written to; by default in the persistent data folder as it is when first written.</summary>
    public string FilePath { get; set; }

    private string PathNow => FilePath ?? Path.Combine(Folders.PersistentData, FileName);

    public void CheckDependencies(Action<bool, string> done) => done?.Invoke(true, "Available");

    public void SetCurrentScreen(string screen, string screenClass)
    {
        var line = Line("screen", screen);
        line["class"] = screenClass;
        Append(line);
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var line = Line("event", name);
        if (parameters != null && parameters.Count > 0)
        {
            var values = JsonNode.NewObject();
            foreach (var p in parameters)
            {
                if (string.IsNullOrEmpty(p.Name)) continue;
                values[p.Name] = p.Number.HasValue ? JsonNode.From(p.Number.Value) : JsonNode.From(p.Text ?? "");
            }
            line["params"] = values;
        }
        Append(line);
    }

    private static JsonNode Line(string kind, string name) => JsonNode.NewObject()
        .Add("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture))
        .Add("kind", kind)
        .Add("name", name ?? "");

    private void Append(JsonNode line)
    {
        if (failed) return;
        string path = PathNow;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes)
                File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, OldFileName), overwrite: true);
            File.AppendAllText(path, line + "\n", Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never get in the way of play: stop writing for this run.
            failed = true;
            Log.Warning("Analytics file " + path + " cannot be written, analytics are off for this run: " + e.Message);
        }
    }
}
