using System.Collections.Concurrent;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// Pictures decoded ahead on workers: a start that knows which picture files its first scene reads
/// (the list the start before it recorded) has them decoded on every core while the window opens, and
/// <see cref="Texture.LoadFile"/> then takes the decoded picture instead of decoding it on the main
/// thread. While recording, every picture file loaded is noted, for the next start's list.
/// </summary>
public static class ImagePrefetch
{
    private static readonly ConcurrentDictionary<string, Task<Texture>> ahead = new(StringComparer.Ordinal);
    private static readonly object gate = new();
    private static List<string> recorded;

    /// <summary>Starts decoding the files (missing ones are passed over); returns how many were started.</summary>
    public static int Start(IEnumerable<string> files)
    {
        int started = 0;
        foreach (var file in files)
        {
            string full = Path.GetFullPath(file);
            if (!File.Exists(full) || ahead.ContainsKey(full)) continue;
            ahead[full] = Task.Run(() => Decode(full));
            started++;
        }
        return started;
    }

    private static Texture Decode(string file)
    {
        // A file that fails here is read again, and its error reported, by the load that asks for it.
        try { return Texture.FromImageBytes(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The picture decoded ahead for this file, waiting for it if it is still decoding; null when none was.</summary>
    internal static Texture Take(string fullPath)
    {
        lock (gate) recorded?.Add(fullPath);
        if (ahead.IsEmpty || !ahead.TryRemove(fullPath, out var task)) return null;
        return task.Result;
    }

    /// <summary>Begins noting every picture file loaded.</summary>
    public static void Record()
    {
        lock (gate) recorded = new List<string>();
    }

    /// <summary>Stops noting and returns the files loaded since <see cref="Record"/>, in order, each once.</summary>
    public static IReadOnlyList<string> StopRecording()
    {
        lock (gate)
        {
            var list = recorded?.Distinct(StringComparer.Ordinal).ToList() ?? new List<string>();
            recorded = null;
            return list;
        }
    }

    /// <summary>Forgets what was decoded ahead and not asked for (a list that named more than the scene used).</summary>
    public static void Drop() => ahead.Clear();

    /// <summary>Pictures decoded ahead and not yet taken.</summary>
    public static int Waiting => ahead.Count;
}
