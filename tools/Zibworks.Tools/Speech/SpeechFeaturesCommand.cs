using System.Collections.Concurrent;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.Classifier;

namespace Zibworks.Tools.Speech;

/// <summary>
/// `zibworks-tools speech-features LIST OUT.bin [--workers N]`: the command classifier's head input
/// for each recording, computed by the same streaming pipeline the game runs (so that the head is
/// trained on exactly what it will see). LIST: one WAV path a line, or a TSV whose first column is
/// "path" (relative paths are read beside LIST). OUT.bin: int32 rows, int32 columns, then float32 rows.
/// </summary>
public static class SpeechFeaturesCommand
{
    public static string ModelFolder => Path.Combine(Program.RepoRoot, "assets", "StreamingAssets", "command-classifier");

    [CliCommand("speech-features", "computes the command classifier's features of recordings (training tool)")]
    public static int Run(string[] args)
    {
        int workers = 4;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--workers" && i + 1 < args.Length) workers = Math.Clamp(int.Parse(args[++i]), 1, 8);
            else rest.Add(args[i]);
        }
        if (rest.Count != 2)
        {
            Console.Error.WriteLine("usage: zibworks-tools speech-features LIST OUT.bin [--workers N]");
            return 2;
        }
        var files = ReadList(rest[0]);
        using var models = ClassifierModels.Open(ModelFolder, out var error, featuresOnly: true);
        if (models == null) { Console.Error.WriteLine("speech-features: " + error); return 1; }
        int cols = HeadSettings.Window * FeatureStream.EmbeddingSize + 2;
        var rows = new float[files.Count][];
        int done = 0, failed = 0;
        var timeouts = new[] { 8f, 1f, 1f };
        var started = DateTime.UtcNow;
        Parallel.ForEach(Partitioner.Create(0, files.Count, 16), new ParallelOptions { MaxDegreeOfParallelism = workers }, range =>
        {
            for (int i = range.Item1; i < range.Item2; i++)
            {
                var row = new float[cols];
                try
                {
                    var u = CommandUtterance.Run(models, WavAudio.Load16kMono(files[i]), timeouts);
                    var (w, e) = u.Features();
                    w.CopyTo(row, 0);
                    e.CopyTo(row, w.Length);
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException)
                {
                    Console.Error.WriteLine("speech-features: " + files[i] + ": " + ex.Message);
                    Interlocked.Increment(ref failed);
                    row[^1] = -1; // marks the row unusable
                }
                rows[i] = row;
                int d = Interlocked.Increment(ref done);
                if (d % 2000 == 0) Console.Error.WriteLine($"speech-features: {d}/{files.Count} ({(DateTime.UtcNow - started).TotalSeconds:0} s)");
            }
        });
        using (var f = new BinaryWriter(File.Create(rest[1])))
        {
            f.Write(files.Count);
            f.Write(cols);
            foreach (var r in rows) foreach (var v in r) f.Write(v);
        }
        Console.Error.WriteLine($"speech-features: {files.Count} recordings, {failed} unreadable, into {rest[1]}");
        return 0;
    }

    private static List<string> ReadList(string list)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(list));
        var lines = File.ReadAllLines(list).Where(l => l.Length > 0).ToList();
        bool tsv = lines.Count > 0 && lines[0].StartsWith("path\t", StringComparison.Ordinal);
        return lines.Skip(tsv ? 1 : 0).Select(l => tsv ? l.Split('\t')[0] : l).Select(p => Path.IsPathRooted(p) ? p : Path.Combine(dir, p)).ToList();
    }
}
