using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.MonoGame.Audio;

/// <summary>Connects the engine's audio to the sound device of the desktop; called once when the window opens.</summary>
public static class DesktopAudio
{
    public static void Install()
    {
        if (AudioSystem.Output is StreamingOutput or MixingOutput) return;
        try
        {
            AudioSystem.SetOutput(StreamingOutput.TryOpen() ?? (IAudioOutput)new MixingOutput());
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
/// Feeds the device from a thread of its own: the main thread only hands over what the voices do once
/// a frame, and the mixing thread keeps a short queue full, so a long frame (a level being built, code
/// compiled on first use, a busy machine) no longer lets the device run dry. Talks to the OpenAL library
/// the framework opened, on a source of its own, so that after a starved device it queues only new sound.
/// </summary>
internal sealed class StreamingOutput : IAudioOutput
{
    private const int Rate = 44100, BufferFrames = 735, MinQueued = 4, MaxQueued = 30;
    /// <summary>Seconds over which a late wake of the mixing thread is forgotten when choosing how far ahead to queue.</summary>
    private const double SlowWakeMemory = 3.0;
    /// <summary>Seconds over which a starved device is forgotten: a busy machine can also delay the device's own thread, which then takes a burst at once.</summary>
    private const double DryRunMemory = 20.0;
    private const int FormatStereo16 = 0x1103, SourceState = 0x1010, Playing = 0x1012, BuffersQueued = 0x1015, BuffersProcessed = 0x1016;

    private readonly Al al;
    private readonly uint source;
    private readonly uint[] buffers = new uint[MaxQueued];
    private readonly Stack<uint> free = new(MaxQueued);
    private readonly VoiceMixer mixer = new(Rate, BufferFrames);
    private readonly byte[] pcm = new byte[BufferFrames * 4];
    private readonly Thread thread;
    private volatile bool running = true, closing;
    private int dryRuns, dryRunsLogged;
    private long lastDryGapTicks;
    private volatile Exception failure;

    public string Name => "desktop";

    /// <summary>The threaded output, or null where the framework's OpenAL cannot be reached directly.</summary>
    public static StreamingOutput TryOpen()
    {
        // The framework opens the device (or throws without one) and holds every source of it in a pool;
        // an instance that is never played lends its source, and the framework never touches it meanwhile.
        var lender = new DynamicSoundEffectInstance(Rate, AudioChannels.Stereo);
        var id = typeof(SoundEffectInstance).GetField("SourceId", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        var al = Al.OfFramework();
        if (al == null || id?.GetValue(lender) is not int source || source == 0)
        {
            lender.Dispose();
            return null;
        }
        return new StreamingOutput(al, lender, (uint)source);
    }

    private readonly DynamicSoundEffectInstance lender;

    private unsafe StreamingOutput(Al al, DynamicSoundEffectInstance lender, uint source)
    {
        this.al = al;
        this.lender = lender;
        this.source = source;
        al.GetError();   // an error the framework left behind is not ours
        fixed (uint* b = buffers) al.GenBuffers(MaxQueued, b);
        if (al.GetError() is int error and not 0)
        {
            lender.Dispose();
            throw new InvalidOperationException($"OpenAL refused the sound buffers (error 0x{error:x})");
        }
        foreach (var b in buffers) free.Push(b);
        thread = new Thread(Feed) { IsBackground = true, Name = "Sound mixing", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    /// <summary>Main thread, once a frame: hands the voices over and reports what the mixing thread saw.</summary>
    public void Update()
    {
        if (failure != null) { var e = failure; failure = null; throw new InvalidOperationException("the mixing thread stopped", e); }
        mixer.Capture();
        int dry = Volatile.Read(ref dryRuns);
        if (dry > dryRunsLogged && dryRunsLogged < 20)
        {
            dryRunsLogged = dry;
            Log.Info($"Audio output ran dry: the mixing thread woke {TimeSpan.FromTicks(Interlocked.Read(ref lastDryGapTicks)).TotalMilliseconds:F0} ms late");
        }
    }

    private unsafe void Feed()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double lastWake = 0, slowest = 0, floor = MinQueued;
        bool started = false, fadeIn = false;
        try
        {
            while (running)
            {
                double now = clock.Elapsed.TotalSeconds, gap = now - lastWake;
                lastWake = now;
                slowest = Math.Max(gap, slowest * Math.Exp(-gap / SlowWakeMemory));
                floor = MinQueued + (floor - MinQueued) * Math.Exp(-gap / DryRunMemory);
                int processed, queued, state;
                al.GetSourcei(source, BuffersProcessed, &processed);
                for (int i = 0; i < processed; i++)
                {
                    uint b;
                    al.SourceUnqueueBuffers(source, 1, &b);
                    free.Push(b);
                }
                al.GetSourcei(source, BuffersQueued, &queued);
                al.GetSourcei(source, SourceState, &state);
                if (started && state != Playing)
                {
                    // Starved: every buffer played. Only new sound is queued from here, faded in.
                    Interlocked.Exchange(ref lastDryGapTicks, TimeSpan.FromSeconds(gap).Ticks);
                    Interlocked.Increment(ref dryRuns);
                    fadeIn = true;
                    floor = Math.Min(MaxQueued, floor * 2);
                }
                // Queued about one and a half of the latest late wake ahead, deeper for a while after the
                // device starved (four buffers at the least).
                int target = Math.Clamp(Math.Max((int)Math.Ceiling(slowest * 1.5 * Rate / BufferFrames) + 1, (int)Math.Ceiling(floor)), MinQueued, MaxQueued);
                if (closing)
                {
                    // The sound ends faded out rather than cut mid-wave: one last buffer, then what is queued plays out.
                    if (free.Count > 0 && started)
                    {
                        mixer.MixNext();
                        mixer.FadeOut();
                        mixer.WritePcm16(pcm);
                        uint last = free.Pop();
                        fixed (byte* p = pcm) al.BufferData(last, FormatStereo16, p, pcm.Length, Rate);
                        al.SourceQueueBuffers(source, 1, &last);
                    }
                    var until = clock.Elapsed.TotalSeconds + (double)MaxQueued * BufferFrames / Rate + 0.1;
                    while (started && clock.Elapsed.TotalSeconds < until)
                    {
                        al.GetSourcei(source, SourceState, &state);
                        if (state != Playing) break;
                        Thread.Sleep(4);
                    }
                    return;
                }
                while (queued < target && free.Count > 0)
                {
                    mixer.MixNext();
                    if (fadeIn) { mixer.FadeIn(); fadeIn = false; }
                    mixer.WritePcm16(pcm);
                    uint b = free.Pop();
                    fixed (byte* p = pcm) al.BufferData(b, FormatStereo16, p, pcm.Length, Rate);
                    al.SourceQueueBuffers(source, 1, &b);
                    queued++;
                }
                // Read again: a source that ran out while the new buffers went in waits for a start too.
                al.GetSourcei(source, SourceState, &state);
                if (state != Playing && queued > 0)
                {
                    al.SourcePlay(source);
                    started = true;
                }
                Thread.Sleep(4);
            }
        }
        catch (Exception e) { failure = e; }
    }

    public unsafe void Shutdown()
    {
        closing = true;
        if (!thread.Join(2000)) running = false;
        thread.Join(500);
        // The source goes back to the framework as it lent it: stopped, with nothing queued.
        al.SourceStop(source);
        int processed;
        al.GetSourcei(source, BuffersProcessed, &processed);
        for (int i = 0; i < processed; i++) { uint b; al.SourceUnqueueBuffers(source, 1, &b); }
        fixed (uint* b = buffers) al.DeleteBuffers(MaxQueued, b);
        lender.Dispose();
    }

    /// <summary>The few OpenAL calls the output makes, from the library instance the framework loaded.</summary>
    private sealed unsafe class Al
    {
        public delegate* unmanaged<int, uint*, void> GenBuffers, DeleteBuffers;
        public delegate* unmanaged<uint, int, void*, int, int, void> BufferData;
        public delegate* unmanaged<uint, int, uint*, void> SourceQueueBuffers, SourceUnqueueBuffers;
        public delegate* unmanaged<uint, int, int*, void> GetSourcei;
        public delegate* unmanaged<uint, void> SourcePlay, SourceStop;
        public delegate* unmanaged<int> GetError;

        /// <summary>
        /// The library the framework resolved (its own copy beside the program): a second copy would hold
        /// no context of the framework's, so a library without a current context is not used.
        /// </summary>
        public static Al OfFramework()
        {
            if (!NativeLibrary.TryLoad("libopenal.so", typeof(SoundEffect).Assembly, null, out var lib)) return null;
            var al = new Al();
            try
            {
                al.GenBuffers = (delegate* unmanaged<int, uint*, void>)NativeLibrary.GetExport(lib, "alGenBuffers");
                al.DeleteBuffers = (delegate* unmanaged<int, uint*, void>)NativeLibrary.GetExport(lib, "alDeleteBuffers");
                al.BufferData = (delegate* unmanaged<uint, int, void*, int, int, void>)NativeLibrary.GetExport(lib, "alBufferData");
                al.SourceQueueBuffers = (delegate* unmanaged<uint, int, uint*, void>)NativeLibrary.GetExport(lib, "alSourceQueueBuffers");
                al.SourceUnqueueBuffers = (delegate* unmanaged<uint, int, uint*, void>)NativeLibrary.GetExport(lib, "alSourceUnqueueBuffers");
                al.GetSourcei = (delegate* unmanaged<uint, int, int*, void>)NativeLibrary.GetExport(lib, "alGetSourcei");
                al.SourcePlay = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "alSourcePlay");
                al.SourceStop = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "alSourceStop");
                al.GetError = (delegate* unmanaged<int>)NativeLibrary.GetExport(lib, "alGetError");
                var current = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(lib, "alcGetCurrentContext");
                return current() == IntPtr.Zero ? null : al;
            }
            catch (EntryPointNotFoundException) { return null; }
        }
    }
}

/// <summary>
/// Feeds the mix of every sounding voice to the device a few short buffers ahead, on the main thread
/// once per frame; used where the threaded output cannot reach the library. The engine's clock stays in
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

        // The buffers the device played during this frame leave the queue now: a source that starved is
        // restarted from the head of its queue, and a played buffer left there would be heard twice.
        FrameworkDispatcher.Update();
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
