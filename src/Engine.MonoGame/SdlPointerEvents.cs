using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.MonoGame;

/// <summary>
/// The left mouse button's downs and ups as the window library receives them, in order. Polling the
/// mouse once a frame misses a click shorter than a frame (a quick tap on a touch screen, which the
/// window library turns into mouse events, often is); a watch on the library's event queue sees every
/// one. Without the library's watch (another backend, an old library) polling is all there is.
/// </summary>
internal static unsafe class SdlPointerEvents
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    private static readonly ConcurrentQueue<(bool Down, int X, int Y)> queue = new();
    // Where the library last saw the pointer move: polling can keep reporting the place of the press
    // while the button is held (a drag), the motion events do not.
    private static int lastX, lastY;
    private static bool moved;
    private static bool installed;

    public static bool Available { get; private set; }

    public static void Install()
    {
        if (installed) return;
        installed = true;
        try
        {
            if (!TryLoad(out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return;
            var addWatch = (delegate* unmanaged<delegate* unmanaged<IntPtr, byte*, int>, IntPtr, void>)add;
            addWatch(&Watch, IntPtr.Zero);
            Available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Mouse events are polled once a frame (" + e.Message + ")");
        }
    }

    private static bool TryLoad(out IntPtr lib)
    {
        // The window library is already loaded by now; asking by its usual names finds that copy.
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
            if (NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out lib)) return true;
        var file = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", "libSDL2-2.0.so.0");
        if (File.Exists(file) && NativeLibrary.TryLoad(file, out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }

    // Called by the library while it pumps its events, on the thread that pumps them (the game's).
    [UnmanagedCallersOnly]
    private static int Watch(IntPtr user, byte* e)
    {
        uint type = *(uint*)e;
        if (type is MouseButtonDown or MouseButtonUp && e[16] == LeftButton)
            queue.Enqueue((type == MouseButtonDown, *(int*)(e + 20), *(int*)(e + 24)));
        if (type is MouseMotion or MouseButtonDown or MouseButtonUp)
        {
            lastX = *(int*)(e + 20);
            lastY = *(int*)(e + 24);
            moved = true;
        }
        return 1;
    }

    /// <summary>The pointer's last place in window pixels from the top-left, once the library has reported one.</summary>
    public static bool TryLastPosition(out int x, out int y)
    {
        x = lastX;
        y = lastY;
        return moved;
    }

    /// <summary>Moves the events seen since the last call into the frame's list, in window pixels from the bottom-left.</summary>
    public static void Drain(List<PointerEvent> into, int screenHeight)
    {
        while (queue.TryDequeue(out var e))
            into.Add(new PointerEvent(e.Down, new System.Numerics.Vector2(e.X, screenHeight - e.Y)));
    }
}
