using System.Runtime.InteropServices;

namespace Zibworks.Engine.MonoGame;

/// <summary>
/// Whether the mouse is over the window. The framework keeps reporting the last position once the
/// mouse has left, so a button at the window's edge would stay hovered; the window library that
/// the framework runs on knows better, and is asked directly.
/// </summary>
internal static unsafe class MouseFocus
{
    private const uint MouseFocusFlag = 0x400;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint> getWindowFlags;
    private static bool looked;

    /// <summary>True or false when the window library answers; null when it cannot be asked.</summary>
    public static bool? IsOver(IntPtr window)
    {
        if (!looked)
        {
            looked = true;
            var asm = typeof(Microsoft.Xna.Framework.Game).Assembly;
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2" })
                if (NativeLibrary.TryLoad(name, asm, null, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var f))
                {
                    getWindowFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)f;
                    break;
                }
        }
        if (getWindowFlags == null || window == IntPtr.Zero) return null;
        return (getWindowFlags(window) & MouseFocusFlag) != 0;
    }
}
