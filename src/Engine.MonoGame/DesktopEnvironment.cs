using System.Runtime.InteropServices;

namespace Zibworks.Engine.MonoGame;

/// <summary>
/// What the window and audio libraries read from the process environment, settled before they load:
/// whether there is a display to open a window on, and a quiet audio device probe on machines
/// without a sound card. The native libraries read the C environment, which .NET's own
/// Environment.SetEnvironmentVariable does not change on Unix, so it is set through libc.
/// </summary>
public static unsafe class DesktopEnvironment
{
    private static bool prepared;

    /// <summary>The video driver the user asked for in SDL_VIDEODRIVER, if any (read before this class sets one).</summary>
    public static string UserVideoDriver { get; } = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");

    /// <summary>Sets the audio library's variables once; the user's own settings always win.</summary>
    public static void Prepare()
    {
        if (prepared || !OperatingSystem.IsLinux()) return;
        prepared = true;
        // Without a card the audio library's ALSA probe makes the sound library print a screenful of
        // "cannot find card" lines; the other backends (a sound server, or none) fail quietly, and
        // the game's own warning says that sound runs silently.
        if (!HasSoundCard()) SetDefault("ALSOFT_DRIVERS", "-alsa");
        // Its own diagnostics would repeat that warning in its words.
        SetDefault("ALSOFT_LOGLEVEL", "0");
        // With only an X display named, the window library need not probe for Wayland (which prints
        // its own complaint) nor fall back to an off-screen window when the display is unreachable.
        if (string.IsNullOrEmpty(UserVideoDriver) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            SetDefault("SDL_VIDEODRIVER", "x11,offscreen");
    }

    /// <summary>Why no window can be opened here, or null when a display is named (or the user chose a video driver).</summary>
    public static string NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(UserVideoDriver)) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
    }

    /// <summary>
    /// The window library's video driver now in use ("x11", "wayland", "offscreen" …), or null when it
    /// cannot be asked. It falls back to an invisible off-screen driver when the display named cannot
    /// be reached; the window would then exist for nobody.
    /// </summary>
    public static string VideoDriver()
    {
        var asm = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2" })
            if (NativeLibrary.TryLoad(name, asm, null, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var f))
                return Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr>)f)());
        return null;
    }

    /// <summary>True for drivers that show nothing on any screen.</summary>
    public static bool IsInvisible(string driver) => driver is "offscreen" or "dummy" or "evdev";

    private static bool HasSoundCard()
    {
        try
        {
            // The kernel lists its cards here; without ALSA in the kernel the file is absent.
            const string cards = "/proc/asound/cards";
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private static void SetDefault(string name, string value)
    {
        if (Environment.GetEnvironmentVariable(name) != null) return;
        Environment.SetEnvironmentVariable(name, value);
        foreach (var libc in new[] { "libc.so.6", "libc.so", "libSystem.dylib" })
            if (NativeLibrary.TryLoad(libc, out var lib) && NativeLibrary.TryGetExport(lib, "setenv", out var f))
            {
                var setenv = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)f;
                var n = System.Text.Encoding.UTF8.GetBytes(name + "\0");
                var v = System.Text.Encoding.UTF8.GetBytes(value + "\0");
                fixed (byte* pn = n, pv = v) setenv(pn, pv, 0);
                return;
            }
    }
}
