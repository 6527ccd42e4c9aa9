using System.Globalization;
using Zibworks.Engine.Speech;

namespace Zibworks.Bench;

/// <summary>What the speech suites share: the recordings named on the command line, and the machine's state beside the figures.</summary>
public static class SpeechInputs
{
    /// <summary>The WAV files of each folder (in name order) and each file named; null and the usage said when there are none.</summary>
    public static List<short[]> Recordings(string[] args, string suite)
    {
        var files = new List<string>();
        foreach (var a in args)
            if (Directory.Exists(a)) files.AddRange(Directory.GetFiles(a, "*.wav").OrderBy(f => f, StringComparer.Ordinal));
            else files.Add(a);
        if (files.Count == 0) { Console.Error.WriteLine("usage: " + suite + " DIR|FILE.wav…"); return null; }
        return files.Select(WavAudio.Load16kMono).ToList();
    }

    public static string F(double v, string format = "0.000") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The one-minute load average, "?" where the system does not say.</summary>
    public static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>Resident and peak resident memory of the process, as the kernel counts them.</summary>
    public static string Memory()
    {
        if (!File.Exists("/proc/self/status")) return "unknown";
        string rss = "?", peak = "?";
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            string MB() => (long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0).ToString("0", CultureInfo.InvariantCulture);
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = MB();
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = MB();
        }
        return rss + " MB resident, peak " + peak + " MB";
    }
}
