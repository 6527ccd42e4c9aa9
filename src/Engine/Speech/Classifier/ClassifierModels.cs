using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.ML.OnnxRuntime;

namespace Zibworks.Engine.Speech.Classifier;

/// <summary>
/// The command classifier's model folder: the feature models (mel spectrogram, speech embedding,
/// voice activity), the trained head and its settings. Every file is checked against the folder's
/// SHA256SUMS before it is handed to the ONNX runtime, so a damaged or swapped model is refused
/// with the file named instead of being run.
/// </summary>
public sealed class ClassifierModels : IDisposable
{
    public const string MelFile = "melspectrogram.onnx";
    public const string EmbeddingFile = "embedding_model.onnx";
    public const string VadFile = "silero_vad.onnx";
    public const string HeadFile = "command-head.onnx";
    public const string HeadSettingsFile = "command-head.json";
    public const string SumsFile = "SHA256SUMS";
    public static readonly string[] Required = { MelFile, EmbeddingFile, VadFile, HeadFile, HeadSettingsFile };
    public static readonly string[] FeatureModels = { MelFile, EmbeddingFile, VadFile };

    public string Folder { get; private init; }
    public InferenceSession Mel { get; private init; }
    public InferenceSession Embedding { get; private init; }
    public InferenceSession Vad { get; private init; }
    public InferenceSession Head { get; private init; }
    public HeadSettings Settings { get; private init; }
    /// <summary>Bytes of the five model files.</summary>
    public long Bytes { get; private init; }

    /// <summary>Loads and checks the folder; null and a reason naming the file when anything is wrong.
    /// <paramref name="featuresOnly"/>: the feature models alone (the training tool, before a head exists).</summary>
    public static ClassifierModels Open(string folder, out string error, bool featuresOnly = false)
    {
        error = null;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            error = "command classifier folder not found: " + folder;
            return null;
        }
        var files = featuresOnly ? FeatureModels : Required;
        if (!CheckSums(folder, files, out error)) return null;
        HeadSettings settings = null;
        if (!featuresOnly)
        try { settings = HeadSettings.Parse(File.ReadAllText(Path.Combine(folder, HeadSettingsFile))); }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            error = HeadSettingsFile + ": " + e.Message;
            return null;
        }
        var made = new List<InferenceSession>();
        try
        {
            InferenceSession Load(string file)
            {
                // One thread each: the recogniser runs beside the game's frame on a shared machine.
                using var o = new SessionOptions { IntraOpNumThreads = 1, InterOpNumThreads = 1, ExecutionMode = ExecutionMode.ORT_SEQUENTIAL };
                o.LogSeverityLevel = OrtLoggingLevel.ORT_LOGGING_LEVEL_ERROR;
                var s = new InferenceSession(Path.Combine(folder, file), o);
                made.Add(s);
                return s;
            }
            var models = new ClassifierModels
            {
                Folder = folder,
                Mel = Load(MelFile),
                Embedding = Load(EmbeddingFile),
                Vad = Load(VadFile),
                Head = featuresOnly ? null : Load(HeadFile),
                Settings = settings,
                Bytes = files.Sum(f => new FileInfo(Path.Combine(folder, f)).Length),
            };
            if (models.Head != null && !(models.Head.InputMetadata.ContainsKey("window") && models.Head.InputMetadata.ContainsKey("extras")))
            {
                models.Dispose();
                error = HeadFile + " lacks the inputs \"window\" and \"extras\"";
                return null;
            }
            return models;
        }
        catch (Exception e) when (e is OnnxRuntimeException or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            foreach (var s in made) s.Dispose();
            error = "command classifier model could not be loaded: " + e.Message;
            return null;
        }
    }

    /// <summary>Each of the files must be listed in SHA256SUMS and match its sum.</summary>
    public static bool CheckSums(string folder, IEnumerable<string> files, out string error)
    {
        error = null;
        string sumsPath = Path.Combine(folder, SumsFile);
        if (!File.Exists(sumsPath)) { error = "checksum list not found: " + sumsPath; return false; }
        var sums = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in File.ReadAllLines(sumsPath))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOf(' ');
            if (space != 64) { error = SumsFile + ": not a \"SHA-256  FILE\" line: " + line; return false; }
            sums[line[(space + 1)..].TrimStart(' ', '*')] = line[..64].ToLowerInvariant();
        }
        foreach (var file in files)
        {
            string path = Path.Combine(folder, file);
            if (!sums.TryGetValue(file, out var expected)) { error = SumsFile + " does not list " + file; return false; }
            if (!File.Exists(path)) { error = "command classifier file missing: " + path; return false; }
            string actual;
            using (var s = File.OpenRead(path)) actual = Convert.ToHexStringLower(SHA256.HashData(s));
            if (actual != expected) { error = "checksum mismatch, refusing " + path + " (SHA-256 " + actual + ", expected " + expected + ")"; return false; }
        }
        return true;
    }

    public void Dispose()
    {
        Mel?.Dispose();
        Embedding?.Dispose();
        Vad?.Dispose();
        Head?.Dispose();
    }
}

/// <summary>What the training tool decided for the head (command-head.json).</summary>
public sealed class HeadSettings
{
    /// <summary>The head's outputs in order: the phrases, then "OTHER".</summary>
    public string[] Classes;
    /// <summary>A phrase is accepted when its calibrated probability reaches this.</summary>
    public double Threshold;
    /// <summary>A phrase is reported while listening (before the silence timeout) from this probability.</summary>
    public double PartialThreshold;
    /// <summary>Speech longer than this is no single command, whatever the head says.</summary>
    public double MaxSpeechSeconds;
    public const int Window = 16;

    public static HeadSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        int window = r.GetProperty("window").GetInt32();
        if (window != Window) throw new InvalidDataException("window " + window + " (this build reads " + Window + ")");
        var s = new HeadSettings
        {
            Classes = r.GetProperty("classes").EnumerateArray().Select(e => e.GetString()).ToArray(),
            Threshold = r.GetProperty("threshold").GetDouble(),
            PartialThreshold = r.GetProperty("partial_threshold").GetDouble(),
            MaxSpeechSeconds = r.GetProperty("max_speech_seconds").GetDouble(),
        };
        if (s.Classes.Length < 2 || s.Classes[^1] != "OTHER") throw new InvalidDataException("classes must end with \"OTHER\"");
        if (!(s.Threshold is > 0 and < 1) || !(s.PartialThreshold is > 0 and <= 1))
            throw new InvalidDataException("threshold " + s.Threshold.ToString(CultureInfo.InvariantCulture) + " out of range");
        return s;
    }
}
