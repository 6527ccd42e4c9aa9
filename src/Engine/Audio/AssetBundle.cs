using System.IO.Compression;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Audio;

/// <summary>
/// A zip archive of named assets: text (a <see cref="TextAsset"/>) and audio (an <see cref="AudioClip"/>,
/// WAV or OGG). Names are entry paths ("Assets/Audio/en/music/All/menu-music.ogg"), matched without
/// regard to case; a bare file name finds the first entry of that name. Loaded objects are cached
/// until <see cref="Unload"/>.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly ZipArchive zip;
    private readonly Stream stream;
    private readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, object> loaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<AssetBundle> open = new();
    // Entries read ahead by a worker (a file bundle asked to): their bytes, checked, until loaded.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> ahead = new(StringComparer.OrdinalIgnoreCase);
    // Sound entries the worker also made into clips (a WAV decoded, an OGG's shape read), until loaded.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> aheadClips = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource readingAhead;

    /// <summary>Where the bundle came from: its file path, or "memory".</summary>
    public string Name { get; }
    public bool IsUnloaded { get; private set; }

    private AssetBundle(string name, Stream s)
    {
        Name = name;
        stream = s;
        zip = new ZipArchive(s, ZipArchiveMode.Read, leaveOpen: false);
        foreach (var e in zip.Entries)
            if (!string.IsNullOrEmpty(e.Name)) entries.TryAdd(e.FullName.Replace('\\', '/'), e);
        lock (open) open.Add(this);
    }

    /// <summary>Opens a bundle file; null (with a warning naming the file) when it is missing or not a bundle.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        FileStream s = null;
        try
        {
            s = File.OpenRead(path);
            return new AssetBundle(path, s);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            s?.Dispose();
            Log.Warning("Asset bundle could not be opened: " + path + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Opens a bundle from downloaded bytes; null (with a warning) when they are not a bundle.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name = "memory")
    {
        if (bytes == null || bytes.Length == 0)
        {
            Log.Warning("Asset bundle could not be opened: " + name + " (no data)");
            return null;
        }
        try { return new AssetBundle(name, new MemoryStream(bytes, false)); }
        catch (InvalidDataException e)
        {
            Log.Warning("Asset bundle could not be opened: " + name + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// Reads every entry of a file bundle on a worker, through an archive reader of its own, so the
    /// loads that follow (a scene's sound sets, on the main thread) find the bytes read and checked.
    /// An entry the worker could not read is read again, and reported, by the load that asks for it.
    /// </summary>
    public Task ReadAhead()
    {
        if (IsUnloaded || readingAhead != null || !File.Exists(Name)) return Task.CompletedTask;
        var cancel = readingAhead = new CancellationTokenSource();
        string path = Name;
        return Task.Run(() =>
        {
            try
            {
                using var own = new ZipArchive(File.OpenRead(path), ZipArchiveMode.Read, leaveOpen: false);
                foreach (var e in own.Entries)
                {
                    if (cancel.IsCancellationRequested) return;
                    if (string.IsNullOrEmpty(e.Name)) continue;
                    string key = e.FullName.Replace('\\', '/');
                    byte[] bytes;
                    try { bytes = ReadEntry(e); }
                    catch (Exception x) when (x is IOException or InvalidDataException or NotSupportedException) { continue; }
                    if (IsSound(e.Name) && TryClip(Path.GetFileNameWithoutExtension(e.Name), bytes) is { } clip) aheadClips.TryAdd(key, clip);
                    else ahead.TryAdd(key, bytes);
                }
            }
            catch (Exception x) when (x is IOException or InvalidDataException or UnauthorizedAccessException) { }
        });
    }

    private static bool IsSound(string file) =>
        file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>The clip, or null when the entry is not a sound the decoder takes: its load then reads it again and says why.</summary>
    private static AudioClip TryClip(string name, byte[] bytes)
    {
        try { return AudioClip.Decode(name, bytes, startDecoding: false); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    public IEnumerable<string> GetAllAssetNames() => entries.Keys;

    public bool Contains(string name) => !IsUnloaded && Find(name) != null;

    private ZipArchiveEntry Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        name = name.Replace('\\', '/');
        if (entries.TryGetValue(name, out var e)) return e;
        if (name.Contains('/')) return null;
        foreach (var kv in entries)
            if (string.Equals(kv.Value.Name, name, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }

    /// <summary>
    /// An asset by name as text or audio; null when the bundle has no such entry. A damaged entry logs a
    /// warning naming the bundle and the entry and loads as null.
    /// </summary>
    public T LoadAsset<T>(string name) where T : class
    {
        if (IsUnloaded)
        {
            Log.Warning("Asset bundle is unloaded: " + Name + " (asked for " + name + ")");
            return null;
        }
        var entry = Find(name);
        if (entry == null) return null;
        if (loaded.TryGetValue(entry.FullName, out var hit) && hit is T cached) return cached;
        if (typeof(T) == typeof(AudioClip) && aheadClips.TryRemove(entry.FullName.Replace('\\', '/'), out var made))
        {
            made.StartDecodingAhead();
            loaded[entry.FullName] = made;
            return (T)(object)made;
        }
        byte[] bytes;
        try { bytes = ahead.TryRemove(entry.FullName.Replace('\\', '/'), out var read) ? read : ReadEntry(entry); }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
        {
            Log.Warning("Asset bundle entry is damaged: " + Name + " " + entry.FullName + " (" + e.Message + ")");
            return null;
        }
        object asset = null;
        string shortName = Path.GetFileNameWithoutExtension(entry.Name);
        if (typeof(T) == typeof(TextAsset)) asset = new TextAsset(entry.Name, bytes);
        else if (typeof(T) == typeof(AudioClip))
        {
            // Whatever is wrong with one entry, the bundle and the game go on without it.
            try { asset = AudioClip.Decode(shortName, bytes); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("Asset bundle entry is damaged: " + Name + " " + entry.FullName + " (" + e.Message + ")");
            }
        }
        else if (typeof(T) == typeof(byte[])) asset = bytes;
        if (asset == null) return null;
        loaded[entry.FullName] = asset;
        return (T)asset;
    }

    // The archive reader does not check an entry's checksum; a stored entry damaged on the way would
    // otherwise load as noise.
    private const long MaxDirectRead = 64L << 20;

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        byte[] bytes;
        if (entry.Length is >= 0 and <= MaxDirectRead)
        {
            // Read straight into an array of the size the archive gives (a short entry ends in an error).
            bytes = new byte[entry.Length];
            s.ReadExactly(bytes);
        }
        else
        {
            // A size beyond any clip's is not trusted to size an array: read what is there.
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            bytes = ms.ToArray();
        }
        if (Crc32(bytes) != entry.Crc32) throw new InvalidDataException("checksum does not match");
        return bytes;
    }

    /// <summary>The name of the first entry that cannot be read back intact, or null when every entry can.</summary>
    public string FindDamagedEntry()
    {
        if (IsUnloaded) return Name;
        foreach (var e in entries.Values)
        {
            try { ReadEntry(e); }
            catch (Exception x) when (x is IOException or InvalidDataException or NotSupportedException) { return e.FullName; }
        }
        return null;
    }

    private static uint[] crcTable;

    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        var table = crcTable ??= MakeCrcTable();
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Forgets one loaded object so that the next load reads it again.</summary>
    public void Release(string name)
    {
        var e = Find(name);
        if (e != null) loaded.Remove(e.FullName);
    }

    /// <summary>Forgets a loaded object wherever it was loaded from.</summary>
    public void Release(object asset)
    {
        foreach (var key in loaded.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToArray()) loaded.Remove(key);
    }

    /// <summary>Closes the archive; with <paramref name="unloadAllLoadedObjects"/> the audio of every clip loaded from it is freed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        readingAhead?.Cancel();
        ahead.Clear();
        aheadClips.Clear();
        if (unloadAllLoadedObjects)
            foreach (var o in loaded.Values)
                if (o is AudioClip c) c.UnloadAudioData();
        loaded.Clear();
        zip.Dispose();
        stream.Dispose();
        lock (open) open.Remove(this);
    }

    public void Dispose() => Unload(false);

    public static IReadOnlyCollection<AssetBundle> AllLoaded { get { lock (open) return open.ToArray(); } }

    internal static void UnloadAll()
    {
        foreach (var b in AllLoaded) b.Unload(false);
    }

    public override string ToString() => Name;
}
