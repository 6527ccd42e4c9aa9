using Microsoft.Xna.Framework.Audio;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.MonoGame.Audio;

/// <summary>Connects the engine's audio to the sound device of the desktop; called once when the window opens.</summary>
public static class DesktopAudio
{
    public static void Install()
    {
        if (AudioSystem.Output is MixingOutput) return;
        try
        {
            AudioSystem.SetOutput(new MixingOutput());
            AudioClip.DecodeAhead = true;
        }
        catch (Exception e)
        {
            // A machine without a sound device still runs the game, silently, with the same timing.
            Log.Warning("No audio device could be opened (" + e.GetType().Name + ": " + e.Message + "); sound runs silently");
            AudioSystem.SetOutput(new HeadlessAudioOutput());
        }
    }
}

/// <summary>
/// Mixes every sounding voice into one stereo stream and feeds it to the device a few short buffers
/// ahead. Mixing runs on the main thread once per frame, so it reads the players without locks; the
/// engine's clock stays in charge of when sounds start and end, the mixer only keeps its own read head.
/// </summary>
internal sealed class MixingOutput : IAudioOutput
{
    private const int Rate = 44100, BufferFrames = 735, TargetQueued = 5;

    private readonly DynamicSoundEffectInstance stream;
    private readonly float[] mix = new float[BufferFrames * 2];
    private readonly byte[] pcm = new byte[BufferFrames * 4];

    public string Name => "desktop";

    public MixingOutput()
    {
        stream = new DynamicSoundEffectInstance(Rate, AudioChannels.Stereo);
        // Prime with silence so that the device starts at once.
        Array.Clear(pcm);
        for (int i = 0; i < 2; i++) stream.SubmitBuffer(pcm);
        stream.Play();
    }

    public void Update()
    {
        int queued = stream.PendingBufferCount;
        // After a long frame the queue may have run dry; refill it fully.
        while (queued < TargetQueued)
        {
            Render();
            stream.SubmitBuffer(pcm);
            queued++;
        }
    }

    private void Render()
    {
        Array.Clear(mix);
        var voices = AudioSystem.Voices;
        for (int v = 0; v < voices.Count; v++) RenderVoice(voices[v]);
        for (int i = 0; i < mix.Length; i++)
        {
            float x = mix[i];
            // Soft knee above -1 dBFS: overlapping sounds round off instead of clipping.
            float a = Math.Abs(x);
            if (a > 0.89f) x = Math.Sign(x) * (0.89f + 0.11f * MathF.Tanh((a - 0.89f) / 0.11f));
            short s = (short)Math.Clamp((int)(x * 32767f), -32768, 32767);
            pcm[4 * (i / 2) + 2 * (i % 2)] = (byte)s;
            pcm[4 * (i / 2) + 2 * (i % 2) + 1] = (byte)(s >> 8);
        }
    }

    private void RenderVoice(AudioVoice voice)
    {
        if (!voice.Sounding || voice.Source == null) return;
        var clip = voice.Clip;
        var data = clip.PcmOrNull;
        if (data == null)
        {
            clip.LoadAudioDataAsync();
            return;
        }
        if (!voice.RenderStarted)
        {
            voice.RenderStarted = true;
            voice.RenderFrame = voice.Position * clip.Frequency;
            voice.RenderGain = voice.VolumeScale * voice.Source.EffectiveGain;
        }
        int frames = clip.Samples, ch = clip.Channels;
        if (frames == 0) return;
        bool loop = !voice.OneShot && voice.Source.Loop;
        double step = (double)clip.Frequency / Rate * voice.Source.Pitch;
        float from = voice.RenderGain, to = voice.VolumeScale * voice.Source.EffectiveGain;
        voice.RenderGain = to;
        if (from == 0f && to == 0f)
        {
            voice.RenderFrame = Advance(voice.RenderFrame, step * BufferFrames, frames, loop);
            return;
        }
        double pos = voice.RenderFrame;
        for (int i = 0; i < BufferFrames; i++)
        {
            if (pos >= frames)
            {
                if (!loop) break;
                pos -= frames;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < frames ? i0 + 1 : (loop ? 0 : i0);
            float f = (float)(pos - i0);
            float g = from + (to - from) * i / BufferFrames;
            float l = (data[i0 * ch] + (data[i1 * ch] - data[i0 * ch]) * f) / 32768f;
            float r = ch > 1 ? (data[i0 * ch + 1] + (data[i1 * ch + 1] - data[i0 * ch + 1]) * f) / 32768f : l;
            mix[2 * i] += l * g;
            mix[2 * i + 1] += r * g;
            pos += step;
        }
        voice.RenderFrame = pos;
    }

    private static double Advance(double pos, double by, int frames, bool loop)
    {
        pos += by;
        if (loop && pos >= frames) pos %= frames;
        return pos;
    }

    public void Shutdown()
    {
        try
        {
            stream.Stop();
            stream.Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
    }
}
