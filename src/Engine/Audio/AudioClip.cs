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
    public static AudioClip Decode(string name, byte[] bytes) => Decode(name, bytes, startDecoding: true);

    /// <summary>
    /// Like <see cref="Decode(string, byte[])"/>; without <paramref name="startDecoding"/> an OGG clip does not
    /// start decoding now even when the output asks for that (<see cref="StartDecodingAhead"/> does it later).
    /// </summary>
    internal static AudioClip Decode(string name, byte[] bytes, bool startDecoding)
    {
        if (bytes == null || bytes.Length < 12) throw new InvalidDataException(name + ": not an audio file (too short)");
        if (bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') return WavCodec.Decode(name, bytes);
        if (bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') return FromOgg(name, bytes, startDecoding);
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

    /// <summary>Longest OGG clip the game takes, in seconds; a header claiming more is damaged.</summary>
    public const int MaxOggSeconds = 600;
    /// <summary>Most samples (all channels) an OGG clip decodes to: ten minutes of stereo at 48 kHz, 115 MB.</summary>
    public const long MaxOggSamples = 600L * 48000 * 2;
    /// <summary>
    /// Most sample frames one byte of Vorbis can stand for: an audio packet of at least one byte and its
    /// lacing byte give at most half of the largest block (8192), 4096 frames.
    /// </summary>
    public const int MaxOggFramesPerByte = 2048;
    /// <summary>Frames decoded past the header's count before decoding stops (a last block's worth).</summary>
    public const int DecodeMarginFrames = 8192;

    /// <summary>What a clip made ahead of its load does once loaded: starts decoding when the output asks for that.</summary>
    internal void StartDecodingAhead()
    {
        if (DecodeAhead && compressed != null) LoadAudioDataAsync();
    }

    private static AudioClip FromOgg(string name, byte[] bytes, bool startDecoding)
    {
        // Sound pages that are all whole tell the shape without a decoder; anything else asks the decoder.
        if (!OggPages.TryReadInfo(bytes, out int channels, out int rate, out long frames))
        {
            try
            {
                using var reader = new NVorbis.VorbisReader(new ProgressGuardStream(bytes), true);
                channels = reader.Channels;
                rate = reader.SampleRate;
                frames = reader.TotalSamples;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException(name + ": OGG Vorbis data is damaged (" + e.Message + ")");
            }
        }
        if (channels < 1 || channels > 8 || rate < 1 || rate > 384000 || frames < 0)
            throw new InvalidDataException(name + ": OGG Vorbis header is not usable");
        // The count comes from the last page's position; it sizes the decoded samples, so a damaged
        // one must not be trusted further than the data and a clip's length can carry.
        long limit = Math.Min((long)bytes.Length * MaxOggFramesPerByte, Math.Min((long)MaxOggSeconds * rate, MaxOggSamples / channels));
        if (frames > limit)
            throw new InvalidDataException(name + ": OGG Vorbis header gives " + frames + " samples, more than " + limit +
                                           " for " + bytes.Length + " bytes at " + rate + " Hz");
        var clip = new AudioClip(name, channels, rate, (int)frames) { compressed = bytes };
        if (startDecoding && DecodeAhead) clip.LoadAudioDataAsync();
        return clip;
    }

    /// <summary>
    /// The compressed bytes as the decoder reads them. Damaged pages can leave the decoder asking for
    /// more at the end of the data, or going back over it, for ever; both are ended here as damage.
    /// </summary>
    private sealed class ProgressGuardStream : MemoryStream
    {
        private const int MaxEmptyReads = 64;
        private readonly long budget;
        private long read;
        private int emptyReads;

        public ProgressGuardStream(byte[] bytes) : base(bytes, false) => budget = 8L * bytes.Length + (1 << 20);

        public override int Read(byte[] buffer, int offset, int count) => Count(base.Read(buffer, offset, count));
        public override int Read(Span<byte> buffer) => Count(base.Read(buffer));
        public override int ReadByte() { int b = base.ReadByte(); Count(b < 0 ? 0 : 1); return b; }

        private int Count(int n)
        {
            if (n > 0) { emptyReads = 0; read += n; }
            else emptyReads++;
            if (emptyReads > MaxEmptyReads) throw new InvalidDataException("the decoder makes no progress at the end of the data");
            if (read > budget) throw new InvalidDataException("the decoder makes no progress through the data");
            return n;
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
        short[] result = null;
        try
        {
            using var reader = new NVorbis.VorbisReader(new ProgressGuardStream(source), true);
            // The count was checked against the data and the longest clip when the clip was made.
            result = new short[(long)Samples * Channels];
            var buffer = new float[4096 * Channels];
            long decoded = 0, cap = ((long)Samples + DecodeMarginFrames) * Channels;
            int at = 0, read;
            // Ends when the decoder gives nothing more, or past the header's count: a decoder still
            // giving samples there is reading damaged data.
            while (decoded < cap && (read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                decoded += read;
                int n = Math.Min(read, result.Length - at);
                for (int i = 0; i < n; i++) result[at + i] = ToShort(buffer[i]);
                at += n;
            }
            return result;
        }
        catch (Exception e)
        {
            // Reported once; the clip keeps what was decoded (silence after it) and is not decoded again.
            // Nothing is allocated here: memory may be what ran out.
            Log.Warning("Audio clip could not be decoded: " + Name + " (" + e.Message + ")");
            return result ?? Array.Empty<short>();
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
