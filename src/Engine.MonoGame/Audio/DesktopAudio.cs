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
            Log.Warning("No audio device could be opened (" + e.GetType().Name + "); sound runs silently");
            AudioSystem.SetOutput(new HeadlessAudioOutput());
        }
    }
}

/// <summary>
/// Feeds the mix of every sounding voice to the device a few short buffers ahead. Mixing runs on the
/// main thread once per frame, so it reads the players without locks; the engine's clock stays in
/// charge of when sounds start and end, the mixer only keeps its own read heads.
/// </summary>
internal sealed class MixingOutput : IAudioOutput
{
    private const int Rate = 44100, BufferFrames = 735, TargetQueued = 5;

    private readonly DynamicSoundEffectInstance stream;
    private readonly VoiceMixer mixer = new(Rate, BufferFrames);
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
            mixer.Render();
            mixer.WritePcm16(pcm);
            stream.SubmitBuffer(pcm);
            queued++;
        }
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
