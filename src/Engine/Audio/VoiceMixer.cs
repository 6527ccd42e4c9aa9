namespace Zibworks.Engine.Audio;

/// <summary>
/// Mixes the sounding voices into one interleaved stereo buffer at the output's rate, each with its own
/// read head, linear interpolation and a gain that glides across the buffer. A voice that vanishes
/// while it was sounding (stopped, replaced, muted, its player destroyed) is not cut off mid-wave: it
/// fades out over a few milliseconds, which is what keeps stops from clicking. Runs on the thread that
/// owns the voices (the main thread); the output only copies the result. Part of the backend surface:
/// a desktop output makes one at its device's rate and calls <see cref="Render()"/> and
/// <see cref="WritePcm16"/> for every buffer it queues.
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>Length of the fade given to a voice that stops while sounding: 5 ms at 44.1 kHz.</summary>
    public const int ReleaseFrames = 220;

    /// <summary>How late a voice may first be mixed and still play from its start.</summary>
    public const double LateStartSeconds = 0.05;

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
    // Sized for more voices than the game sounds at once, and tails kept for reuse, so mixing a block
    // while voices come and go allocates nothing.
    private const int ExpectedVoices = 32;
    private HashSet<AudioVoice> audible = new(ExpectedVoices), audibleNow = new(ExpectedVoices);
    private readonly HashSet<AudioVoice> renderedNow = new(ExpectedVoices);
    private readonly Dictionary<AudioVoice, Tail> lastState = new(ExpectedVoices);
    private readonly List<Tail> tails = new(ExpectedVoices);
    private readonly Stack<Tail> spare = new(ExpectedVoices);

    public VoiceMixer(int rate, int bufferFrames)
    {
        Rate = rate;
        BufferFrames = bufferFrames;
        Mix = new float[bufferFrames * 2];
        for (int i = 0; i < ExpectedVoices; i++) spare.Push(new Tail());
    }

    /// <summary>Mixes the next buffer of every voice that is sounding now into <see cref="Mix"/>.</summary>
    public void Render() => Render(AudioSystem.Voices);

    internal void Render(IReadOnlyList<AudioVoice> voices)
    {
        Array.Clear(Mix);
        audibleNow.Clear();
        renderedNow.Clear();
        for (int v = 0; v < voices.Count; v++)
        {
            var voice = voices[v];
            bool? sounding = RenderVoice(voice);
            if (sounding == null) continue;
            renderedNow.Add(voice);
            if (sounding == true) audibleNow.Add(voice);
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
    private bool? RenderVoice(AudioVoice voice)
    {
        if (!voice.Sounding || voice.Source == null) return null;
        var clip = voice.Clip;
        var data = clip.PcmOrNull;
        if (data == null)
        {
            clip.LoadAudioDataAsync();
            return null;
        }
        if (!voice.RenderStarted)
        {
            voice.RenderStarted = true;
            // A voice first mixed after it started (the queue was full, or an OGG was still decoding) would
            // come in mid-wave. A little late, it plays from its start, a few milliseconds behind the clock;
            // later than that, from where the clock is, faded in over the buffer.
            bool little = voice.Position <= LateStartSeconds;
            voice.RenderFrame = little ? 0 : voice.Position * clip.Frequency;
            voice.RenderGain = little ? voice.VolumeScale * voice.Source.EffectiveGain : 0f;
        }
        int ch = clip.Channels;
        // A clip whose decoding failed holds fewer samples than its header promised.
        int frames = Math.Min(clip.Samples, data.Length / ch);
        if (frames == 0) return null;
        bool loop = !voice.OneShot && voice.Source.Loop;
        double step = (double)clip.Frequency / Rate * voice.Source.Pitch;
        float from = voice.RenderGain, to = voice.VolumeScale * voice.Source.EffectiveGain;
        voice.RenderGain = to;
        if (from == 0f && to == 0f)
        {
            voice.RenderFrame = Wrap(voice.RenderFrame + step * BufferFrames, frames, loop);
            return false;
        }
        voice.RenderFrame = Accumulate(data, ch, frames, loop, voice.RenderFrame, step, from, to, BufferFrames, BufferFrames);
        bool sounding = to > 0f && (loop || voice.RenderFrame < frames);
        if (sounding)
        {
            if (!lastState.TryGetValue(voice, out var t)) lastState[voice] = t = spare.Count > 0 ? spare.Pop() : new Tail();
            t.Data = data; t.Channels = ch; t.Frames = frames; t.Loop = loop;
            t.Position = voice.RenderFrame; t.Step = step; t.Gain = to; t.Done = 0;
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
