using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Audio;

/// <summary>
/// A sound in memory: 16-bit PCM frames, interleaved by channel. WAV data is decoded when the clip is
/// made; OGG Vorbis keeps its compressed bytes and decodes on first need (or ahead, in the background,
/// when the output asks for it), so headless runs know every clip's length without decoding music.
/// </summary>
public sealed class AudioClip
{
    private readonly object gate = new();
    private short[] samples;
    private byte[] compressed;
    private Task decoding;

    public string Name { get; set; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int Samples { get; }
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;
    public bool IsDataLoaded { get { lock (gate) return samples != null; } }

    /// <summary>Set by an output that will render clips: OGG clips then start decoding as soon as they are loaded.</summary>
    public static bool DecodeAhead { get; set; }

    private AudioClip(string name, int channels, int frequency, int frames)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = frames;
    }

    /// <summary>A clip from interleaved samples in −1..1.</summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        if (channels < 1 || frequency < 1) throw new ArgumentException("A clip needs at least one channel and a positive frequency");
        var clip = new AudioClip(name, channels, frequency, data.Length / channels);
        var s = new short[clip.Samples * channels];
        for (int i = 0; i < s.Length; i++) s[i] = ToShort(data[i]);
        clip.samples = s;
        return clip;
    }

    internal static AudioClip FromPcm(string name, short[] data, int channels, int frequency) =>
        new(name, channels, frequency, data.Length / channels) { samples = data };

    /// <summary>Decodes a WAV or OGG Vorbis file by its contents; fails with a message naming the clip.</summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        if (bytes == null || bytes.Length < 12) throw new InvalidDataException(name + ": not an audio file (too short)");
        if (bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') return WavCodec.Decode(name, bytes);
        if (bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') return FromOgg(name, bytes);
        throw new InvalidDataException(name + ": not a WAV or OGG Vorbis file");
    }

    /// <summary>Like <see cref="Decode"/>, but logs a warning and gives null for a bad file.</summary>
    public static AudioClip TryDecode(string name, byte[] bytes)
    {
        try { return Decode(name, bytes); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException)
        {
            Log.Warning("Audio clip could not be read: " + e.Message);
            return null;
        }
    }

    private static AudioClip FromOgg(string name, byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, false), true);
            long frames = reader.TotalSamples;
            if (reader.Channels < 1 || reader.SampleRate < 1 || frames < 0 || frames > int.MaxValue / Math.Max(1, reader.Channels))
                throw new InvalidDataException(name + ": OGG Vorbis header is not usable");
            var clip = new AudioClip(name, reader.Channels, reader.SampleRate, (int)frames) { compressed = bytes };
            if (DecodeAhead) clip.LoadAudioDataAsync();
            return clip;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException(name + ": OGG Vorbis data is damaged (" + e.Message + ")");
        }
    }

    /// <summary>Decodes the clip now if it is not in memory. False when there is nothing to decode.</summary>
    public bool LoadAudioData()
    {
        Task pending;
        lock (gate)
        {
            if (samples != null) return true;
            if (compressed == null) return false;
            pending = decoding;
        }
        if (pending != null) { pending.Wait(); return IsDataLoaded; }
        var data = DecodeOgg();
        lock (gate) samples ??= data;
        return data != null;
    }

    /// <summary>Starts decoding in the background; rendering stays silent for this clip until it is done.</summary>
    public void LoadAudioDataAsync()
    {
        lock (gate)
        {
            if (samples != null || compressed == null || decoding != null) return;
            decoding = Task.Run(() =>
            {
                var data = DecodeOgg();
                lock (gate) { samples ??= data; decoding = null; }
            });
        }
    }

    /// <summary>Frees the decoded samples; an OGG clip can decode them again later.</summary>
    public void UnloadAudioData()
    {
        lock (gate)
        {
            samples = null;
        }
    }

    private short[] DecodeOgg()
    {
        byte[] source;
        lock (gate) source = compressed;
        if (source == null) return null;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(source, false), true);
            var result = new short[(long)Samples * Channels];
            var buffer = new float[4096 * Channels];
            int at = 0, read;
            while (at < result.Length && (read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                int n = Math.Min(read, result.Length - at);
                for (int i = 0; i < n; i++) result[at + i] = ToShort(buffer[i]);
                at += n;
            }
            return result;
        }
        catch (Exception e)
        {
            Log.Warning("Audio clip could not be decoded: " + Name + " (" + e.Message + ")");
            return new short[(long)Samples * Channels];
        }
    }

    /// <summary>The decoded samples, or null while they are not in memory. Do not change them.</summary>
    internal short[] PcmOrNull { get { lock (gate) return samples; } }

    /// <summary>Copies interleaved samples in −1..1 from a frame on; decodes first if needed.</summary>
    public bool GetData(float[] data, int offsetFrames)
    {
        if (!LoadAudioData()) return false;
        var s = PcmOrNull;
        int start = offsetFrames * Channels;
        int n = Math.Min(data.Length, s.Length - start);
        for (int i = 0; i < n; i++) data[i] = s[start + i] / 32768f;
        return true;
    }

    internal static short ToShort(float v)
    {
        if (float.IsNaN(v)) return 0;
        v *= 32767f;
        if (v > 32767f) return 32767;
        if (v < -32768f) return -32768;
        return (short)MathF.Round(v);
    }

    public override string ToString() => Name;
}
