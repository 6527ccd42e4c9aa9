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
    private const int Rate = 44100, BufferFrames = 735, TargetQueued = 5, MaxQueued = 64;
    /// <summary>Seconds over which a slow frame is forgotten when choosing how far ahead to queue.</summary>
    private const double SlowFrameMemory = 3.0;

    private readonly DynamicSoundEffectInstance stream;
    private readonly VoiceMixer mixer = new(Rate, BufferFrames);
    private readonly byte[] pcm = new byte[BufferFrames * 4];
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private double lastUpdate = -1, slowest, queuedSeconds;
    private int dryRuns;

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
        // The queue must outlast the frames: it is kept about one and a half of the slowest recent frame
        // deep (five buffers at the least), deeper while the game asks for headroom, so a slow machine
        // or a long frame plays through instead of dropping out.
        double now = clock.Elapsed.TotalSeconds;
        double lastGap = 0;
        if (lastUpdate >= 0)
        {
            lastGap = now - lastUpdate;
            slowest = Math.Max(lastGap, slowest * Math.Exp(-lastGap / SlowFrameMemory));
        }
        int forFrames = (int)Math.Ceiling(slowest * 1.5 * Rate / BufferFrames) + 1;
        int forHeadroom = (int)MathF.Ceiling(AudioSystem.Headroom * Rate / BufferFrames);
        int target = Math.Clamp(Math.Max(forFrames, forHeadroom), TargetQueued, MaxQueued);

        int queued = stream.PendingBufferCount;
        // Run dry all the same (nothing left queued, or a frame longer than what was queued): the sound
        // comes back faded in rather than mid-wave, and the log says so.
        double sinceLast = lastGap;
        bool ranDry = queued == 0 || sinceLast > queuedSeconds;
        if (ranDry && lastUpdate >= 0 && queuedSeconds > 0)
        {
            dryRuns++;
            if (dryRuns <= 20) Log.Info($"Audio output ran dry: a frame of {sinceLast * 1000:F0} ms outlasted the {queuedSeconds * 1000:F0} ms queued");
        }
        while (queued < target)
        {
            mixer.Render();
            if (ranDry) { mixer.FadeIn(); ranDry = false; }
            mixer.WritePcm16(pcm);
            stream.SubmitBuffer(pcm);
            queued++;
        }
        queuedSeconds = (double)queued * BufferFrames / Rate;
        lastUpdate = now;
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
