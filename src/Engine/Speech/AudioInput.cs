using System.Diagnostics;

namespace Zibworks.Engine.Speech;

/// <summary>A source of 16 kHz mono samples for the recogniser. Called from its worker thread.</summary>
public interface IAudioInput : IDisposable
{
    string Name { get; }
    /// <summary>Checks that the source can be used; false and a reason when not.</summary>
    bool Open(out string error);
    /// <summary>Begins delivering audio from now (a file starts again from its beginning).</summary>
    void Start();
    /// <summary>Copies the samples available now, without waiting; −1 when the source has failed.</summary>
    int Read(Span<short> buffer);
    void Stop();
}

/// <summary>
/// A WAV file used as the microphone: each listening session plays it from the start, followed by
/// silence. Paced input arrives at the speed of speech; unpaced input arrives as fast as it is read.
/// </summary>
public sealed class WavFileInput : IAudioInput
{
    private readonly string path;
    private readonly bool paced;
    private short[] samples;
    private long position;
    private readonly Stopwatch clock = new();

    public WavFileInput(string path, bool paced)
    {
        this.path = path;
        this.paced = paced;
    }

    /// <summary>Samples given directly (tests).</summary>
    public WavFileInput(short[] samples, bool paced, string name = "samples")
    {
        this.samples = samples;
        this.paced = paced;
        path = name;
    }

    public string Name => "voice file " + path;

    public bool Open(out string error)
    {
        error = null;
        if (samples != null) return true;
        try { samples = WavAudio.Load16kMono(path); return true; }
        catch (InvalidDataException e) { error = e.Message; return false; }
    }

    public void Start() { position = 0; clock.Restart(); }
    public void Stop() => clock.Stop();

    public int Read(Span<short> buffer)
    {
        long available = paced ? (long)(clock.Elapsed.TotalSeconds * WavAudio.SampleRate) - position : buffer.Length;
        int n = (int)Math.Clamp(available, 0, buffer.Length);
        for (int i = 0; i < n; i++)
        {
            long at = position + i;
            buffer[i] = at < samples.Length ? samples[at] : (short)0;
        }
        position += n;
        return n;
    }

    public void Dispose() { }
}

/// <summary>
/// Where the recogniser's microphone comes from. A backend with audio capture installs its own; without
/// one the microphone cannot open and says so, and the game runs without voice.
/// </summary>
public static class Microphone
{
    public static Func<IAudioInput> Create { get; set; } = None;

    /// <summary>A microphone that cannot open, saying why: what a host without audio capture has.</summary>
    public static IAudioInput None() => new NoMicrophone();

    private sealed class NoMicrophone : IAudioInput
    {
        public string Name => "microphone";
        public bool Open(out string error) { error = "no microphone: this host has no audio capture"; return false; }
        public void Start() { }
        public void Stop() { }
        public int Read(Span<short> buffer) => -1;
        public void Dispose() { }
    }
}
