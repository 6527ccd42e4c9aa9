using System.Diagnostics;
using System.Runtime.InteropServices;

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

/// <summary>The default microphone through OpenAL capture, 16 kHz mono 16-bit.</summary>
public sealed class OpenAlCapture : IAudioInput
{
    private const string Lib = "libopenal.so.1";
    private const int FormatMono16 = 0x1101;
    private const int CaptureSamples = 0x312;

    [DllImport(Lib)] private static extern IntPtr alcCaptureOpenDevice(string name, uint rate, int format, int bufferSize);
    [DllImport(Lib)] private static extern bool alcCaptureCloseDevice(IntPtr device);
    [DllImport(Lib)] private static extern void alcCaptureStart(IntPtr device);
    [DllImport(Lib)] private static extern void alcCaptureStop(IntPtr device);
    [DllImport(Lib)] private static extern unsafe void alcCaptureSamples(IntPtr device, short* buffer, int samples);
    [DllImport(Lib)] private static extern unsafe void alcGetIntegerv(IntPtr device, int param, int size, int* data);
    [DllImport(Lib)] private static extern int alcGetError(IntPtr device);

    private IntPtr device;

    public string Name => "microphone";

    public bool Open(out string error)
    {
        error = null;
        try
        {
            device = alcCaptureOpenDevice(null, WavAudio.SampleRate, FormatMono16, WavAudio.SampleRate); // 1 s buffer
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "audio capture library not found (" + Lib + ")";
            return false;
        }
        if (device == IntPtr.Zero) { error = "no microphone found"; return false; }
        return true;
    }

    public void Start() { if (device != IntPtr.Zero) alcCaptureStart(device); }
    public void Stop() { if (device != IntPtr.Zero) alcCaptureStop(device); }

    public unsafe int Read(Span<short> buffer)
    {
        if (device == IntPtr.Zero) return -1;
        int n;
        alcGetIntegerv(device, CaptureSamples, 1, &n);
        if (alcGetError(device) != 0) return -1;
        n = Math.Min(n, buffer.Length);
        if (n <= 0) return 0;
        fixed (short* p = buffer) alcCaptureSamples(device, p, n);
        return n;
    }

    public void Dispose()
    {
        if (device != IntPtr.Zero) { alcCaptureCloseDevice(device); device = IntPtr.Zero; }
    }
}
