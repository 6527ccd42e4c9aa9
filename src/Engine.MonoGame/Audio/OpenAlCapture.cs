/*
 * Records microphone sound by calling OpenAL's C functions directly, behind the interface the
 * recogniser gets from Microphone.Create. Open acquires the device, Start and Stop switch
 * capturing on and off, and Read is polled in between for whatever samples have gathered. They
 * share one device handle, which is zero while nothing is open.
 */
using System.Runtime.InteropServices;
using Zibworks.Engine.Speech;

namespace Zibworks.Engine.MonoGame.Audio;

/// <summary>The default microphone through OpenAL capture, 16 kHz mono 16-bit.</summary>
public sealed class OpenAlCapture : IAudioInput
{
    /// <summary>Makes the recogniser's microphone this one.</summary>
    public static void Install() => Microphone.Create = () => new OpenAlCapture();

    private const string Lib = "libopenal.so.1";
    private const int FormatMono16 = 0x1101;
    private const int CaptureSamples = 0x312;
    private const int Connected = 0x313; // ALC_EXT_disconnect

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
            // A null name picks the system's default device. The last argument counts samples, not
            // bytes, so the rate itself gives one second; sound is lost if reads lie further apart
            // than that.
            device = alcCaptureOpenDevice(null, Zibworks.Engine.Speech.WavAudio.SampleRate, FormatMono16, Zibworks.Engine.Speech.WavAudio.SampleRate); // 1 s buffer
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "audio capture library not found (" + Lib + ")";
            return false;
        }
        if (device == IntPtr.Zero) { error = "no microphone found"; return false; }
        return true;
    }

    public void Start()
    {
        // A device lost in an earlier session (unplugged, taken by another program) is opened afresh.
        if (lost)
        {
            Dispose();
            // A failed reopening keeps the flag set, so the next Start tries again; its error text
            // is dropped, and the caller learns of it when Read returns -1.
            lost = !Open(out _);
        }
        if (device != IntPtr.Zero) alcCaptureStart(device);
    }

    private bool lost;
    public void Stop() { if (device != IntPtr.Zero) alcCaptureStop(device); }

    public unsafe int Read(Span<short> buffer)
    {
        if (device == IntPtr.Zero) { lost = true; return -1; }
        int n, connected = 1;
        alcGetIntegerv(device, Connected, 1, &connected);
        // Reading the error also clears it, so the check after the next query sees that query's
        // failure alone.
        if (alcGetError(device) != 0) connected = 1; // a library without the extension: only errors tell
        if (connected == 0) { lost = true; return -1; }
        alcGetIntegerv(device, CaptureSamples, 1, &n);
        if (alcGetError(device) != 0) { lost = true; return -1; }
        // Asking for more samples than are waiting is an OpenAL error. With 1000 waiting and room
        // for 480, 480 are taken and 520 stay for the next call.
        n = Math.Min(n, buffer.Length);
        if (n <= 0) return 0;
        fixed (short* p = buffer) alcCaptureSamples(device, p, n);
        return n;
    }

    public void Dispose()
    {
        // Zeroing the handle makes a second Dispose harmless and lets Start reopen after it.
        if (device != IntPtr.Zero) { alcCaptureCloseDevice(device); device = IntPtr.Zero; }
    }
}
