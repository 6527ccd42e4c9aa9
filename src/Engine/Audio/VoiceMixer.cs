namespace Zibworks.Engine.Audio;

/// <summary>
/// Mixes the sounding voices into one interleaved stereo buffer at the output's rate, each with its own
/// read head, linear interpolation and a gain that glides across the buffer. A voice that vanishes
/// while it was sounding (stopped, replaced, muted, its player destroyed) is not cut off mid-wave: it
/// fades out over a few milliseconds, which is what keeps stops from clicking. Part of the backend
/// surface: the thread that owns the voices (the main thread) calls <see cref="Capture()"/> once a frame
/// to hand over what every voice is doing; <see cref="Mix"/> then renders buffers from the latest capture
/// and may run on a thread of its own, so the device is fed while a long frame keeps the main thread
/// busy. <see cref="Render()"/> does both, for an output that mixes on the main thread.
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>Length of the fade given to a voice that stops while sounding: 5 ms at 44.1 kHz.</summary>
    public const int ReleaseFrames = 220;

    /// <summary>How late a voice may first be mixed and still play from its start.</summary>
    public const double LateStartSeconds = 0.05;

    /// <summary>What the mixing thread may know of a voice: copied from it on the main thread.</summary>
    private struct Captured
    {
        public AudioVoice Voice;   // only a key on the mixing side: its fields belong to the main thread
        public short[] Data;
        public int Channels, Frames, Frequency, Seek;
        public bool Loop, Sounding;
        public double Step, Position;
        public float Gain;
    }

    /// <summary>The mixer's own read head of a voice.</summary>
    private sealed class Head
    {
        public double Frame;
        public float Gain;
        public int Seek;
    }

    private sealed class Tail
    {
        public short[] Data;
        public int Channels, Frames;
        public bool Loop;
        public double Position, Step;
        public float Gain;
        public int Done;
    }

    public readonly int Rate, BufferFrames;
    /// <summary>The last buffer: left and right samples in −1..1, before the soft knee.</summary>
    public readonly float[] Mix;
    // Sized for more voices than the game sounds at once, and heads, tails and captures kept for reuse,
    // so capturing and mixing while voices come and go allocates nothing.
    private const int ExpectedVoices = 32;
    private HashSet<AudioVoice> audible = new(ExpectedVoices), audibleNow = new(ExpectedVoices);
    private readonly HashSet<AudioVoice> renderedNow = new(ExpectedVoices), capturedNow = new(ExpectedVoices);
    private readonly Dictionary<AudioVoice, Tail> lastState = new(ExpectedVoices);
    private readonly Dictionary<AudioVoice, Head> heads = new(ExpectedVoices);
    private readonly List<AudioVoice> gone = new(ExpectedVoices);
    private readonly List<Tail> tails = new(ExpectedVoices);
    private readonly Stack<Tail> spare = new(ExpectedVoices);
    private readonly Stack<Head> spareHeads = new(ExpectedVoices);
    // Three frames of captures: the main thread fills one, one waits, the mixer reads the third.
    private readonly object gate = new();
    private Captured[] filling = new Captured[ExpectedVoices], waiting = new Captured[ExpectedVoices], mixing = new Captured[ExpectedVoices];
    private int fillingCount, waitingCount, mixingCount;
    private bool fresh;

    public VoiceMixer(int rate, int bufferFrames)
    {
        Rate = rate;
        BufferFrames = bufferFrames;
        Mix = new float[bufferFrames * 2];
        for (int i = 0; i < ExpectedVoices; i++) { spare.Push(new Tail()); spareHeads.Push(new Head()); }
    }

    /// <summary>Captures the voices and mixes the next buffer of them into <see cref="Mix"/>, on the thread that owns them.</summary>
    public void Render() => Render(AudioSystem.Voices);

    internal void Render(IReadOnlyList<AudioVoice> voices)
    {
        Capture(voices);
        MixNext();
    }

    /// <summary>Hands what every voice is doing now to the mixing side; on the thread that owns the voices, once a frame.</summary>
    public void Capture() => Capture(AudioSystem.Voices);

    internal void Capture(IReadOnlyList<AudioVoice> voices)
    {
        int n = 0;
        for (int v = 0; v < voices.Count; v++)
        {
            var voice = voices[v];
            if (voice.Source == null) continue;
            var clip = voice.Clip;
            var data = clip.PcmOrNull;
            if (data == null)
            {
                // Still decoding: mixed once its samples are there, from where the clock is then.
                if (voice.Sounding) clip.LoadAudioDataAsync();
                continue;
            }
            int ch = clip.Channels;
            // A clip whose decoding failed holds fewer samples than its header promised.
            int frames = Math.Min(clip.Samples, data.Length / ch);
            if (frames == 0) continue;
            if (n == filling.Length) Array.Resize(ref filling, n * 2);
            filling[n++] = new Captured
            {
                Voice = voice, Data = data, Channels = ch, Frames = frames, Frequency = clip.Frequency, Seek = voice.Seek,
                Loop = !voice.OneShot && voice.Source.Loop, Sounding = voice.Sounding,
                Step = (double)clip.Frequency / Rate * voice.Source.Pitch, Position = voice.Position,
                Gain = voice.VolumeScale * voice.Source.EffectiveGain,
            };
        }
        // What the last frame held past this one's end must not keep its clips or players alive.
        if (fillingCount > n) Array.Clear(filling, n, fillingCount - n);
        fillingCount = n;
        lock (gate)
        {
            (filling, waiting) = (waiting, filling);
            (fillingCount, waitingCount) = (waitingCount, fillingCount);
            fresh = true;
        }
    }

    /// <summary>Mixes the next buffer from the latest capture into <see cref="Mix"/>; one thread at a time.</summary>
    public void MixNext()
    {
        lock (gate)
        {
            if (fresh)
            {
                (mixing, waiting) = (waiting, mixing);
                (mixingCount, waitingCount) = (waitingCount, mixingCount);
                fresh = false;
            }
        }
        Array.Clear(Mix);
        audibleNow.Clear();
        renderedNow.Clear();
        capturedNow.Clear();
        for (int v = 0; v < mixingCount; v++)
        {
            ref var c = ref mixing[v];
            capturedNow.Add(c.Voice);
            bool? sounding = RenderVoice(ref c);
            if (sounding == null) continue;
            renderedNow.Add(c.Voice);
            if (sounding == true) audibleNow.Add(c.Voice);
        }

        // A voice that was sounding at the end of the last buffer and is not mixed at all now stopped
        // abruptly (one that glided to silence or played to its end in this buffer needs nothing).
        foreach (var v in audible)
        {
            if (audibleNow.Contains(v)) continue;
            if (!lastState.Remove(v, out var t)) continue;
            if (!renderedNow.Contains(v)) tails.Add(t);
            else Release(t);
        }
        (audible, audibleNow) = (audibleNow, audible);

        // Read heads of voices that are gone; a paused or delayed one keeps its place.
        foreach (var (v, _) in heads)
            if (!capturedNow.Contains(v)) gone.Add(v);
        foreach (var v in gone)
        {
            heads.Remove(v, out var h);
            spareHeads.Push(h);
        }
        gone.Clear();

        for (int i = tails.Count - 1; i >= 0; i--)
        {
            var t = tails[i];
            int count = Math.Min(BufferFrames, ReleaseFrames - t.Done);
            float from = t.Gain * (1f - (float)t.Done / ReleaseFrames);
            float to = t.Gain * (1f - (float)(t.Done + count) / ReleaseFrames);
            t.Position = Accumulate(t.Data, t.Channels, t.Frames, t.Loop, t.Position, t.Step, from, to, count, count);
            t.Done += count;
            if (t.Done >= ReleaseFrames || (!t.Loop && t.Position >= t.Frames))
            {
                tails.RemoveAt(i);
                Release(t);
            }
        }
    }

    /// <summary>Mixes one voice in: null when it was not mixed, else whether it still sounds at the end of the buffer.</summary>
    private bool? RenderVoice(ref Captured c)
    {
        if (!c.Sounding) return null;
        if (!heads.TryGetValue(c.Voice, out var head) || head.Seek != c.Seek)
        {
            if (head == null) heads[c.Voice] = head = spareHeads.Count > 0 ? spareHeads.Pop() : new Head();
            head.Seek = c.Seek;
            // A voice first mixed after it started (the queue was full, or an OGG was still decoding) would
            // come in mid-wave. A little late, it plays from its start, a few milliseconds behind the clock;
            // later than that, from where the clock is, faded in over the buffer.
            bool little = c.Position <= LateStartSeconds;
            head.Frame = little ? 0 : c.Position * c.Frequency;
            head.Gain = little ? c.Gain : 0f;
        }
        float from = head.Gain, to = c.Gain;
        head.Gain = to;
        if (from == 0f && to == 0f)
        {
            head.Frame = Wrap(head.Frame + c.Step * BufferFrames, c.Frames, c.Loop);
            return false;
        }
        head.Frame = Accumulate(c.Data, c.Channels, c.Frames, c.Loop, head.Frame, c.Step, from, to, BufferFrames, BufferFrames);
        bool sounding = to > 0f && (c.Loop || head.Frame < c.Frames);
        if (sounding)
        {
            if (!lastState.TryGetValue(c.Voice, out var t)) lastState[c.Voice] = t = spare.Count > 0 ? spare.Pop() : new Tail();
            t.Data = c.Data; t.Channels = c.Channels; t.Frames = c.Frames; t.Loop = c.Loop;
            t.Position = head.Frame; t.Step = c.Step; t.Gain = to; t.Done = 0;
        }
        return sounding;
    }

    private void Release(Tail t)
    {
        t.Data = null;
        spare.Push(t);
    }

    /// <summary>Adds count frames of the clip from pos on, the gain moving from → to over rampFrames; returns the new position.</summary>
    private double Accumulate(short[] data, int ch, int frames, bool loop, double pos, double step, float from, float to, int count, int rampFrames)
    {
        if (pos < 0) pos = 0;
        for (int i = 0; i < count; i++)
        {
            if (pos >= frames)
            {
                if (!loop) break;
                pos %= frames;
            }
            int i0 = (int)pos;
            // Across a loop's seam the last frame blends into the first, so the wrap is smooth.
            int i1 = i0 + 1 < frames ? i0 + 1 : (loop ? 0 : i0);
            float f = (float)(pos - i0);
            float g = from + (to - from) * i / rampFrames;
            float l = (data[i0 * ch] + (data[i1 * ch] - data[i0 * ch]) * f) / 32768f;
            float r = ch > 1 ? (data[i0 * ch + 1] + (data[i1 * ch + 1] - data[i0 * ch + 1]) * f) / 32768f : l;
            Mix[2 * i] += l * g;
            Mix[2 * i + 1] += r * g;
            pos += step;
        }
        return pos;
    }

    private static double Wrap(double pos, int frames, bool loop) => loop && pos >= frames ? pos % frames : pos;

    /// <summary>Ramps the last buffer up from silence (after the device ran dry).</summary>
    public void FadeIn()
    {
        for (int i = 0; i < BufferFrames; i++)
        {
            float g = (float)i / BufferFrames;
            Mix[2 * i] *= g;
            Mix[2 * i + 1] *= g;
        }
    }

    /// <summary>Ramps the last buffer down to silence (the last one before the output closes).</summary>
    public void FadeOut()
    {
        for (int i = 0; i < BufferFrames; i++)
        {
            float g = 1f - (float)(i + 1) / BufferFrames;
            Mix[2 * i] *= g;
            Mix[2 * i + 1] *= g;
        }
    }

    /// <summary>The buffer as 16-bit little-endian stereo; a soft knee above −1 dBFS rounds off overlaps instead of clipping.</summary>
    public void WritePcm16(byte[] pcm)
    {
        for (int i = 0; i < Mix.Length; i++)
        {
            float x = Mix[i];
            float a = Math.Abs(x);
            if (a > 0.89f) x = Math.Sign(x) * (0.89f + 0.11f * MathF.Tanh((a - 0.89f) / 0.11f));
            short s = (short)Math.Clamp((int)(x * 32767f), -32768, 32767);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
    }
}
