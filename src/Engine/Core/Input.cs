using System.Numerics;

namespace Zibworks.Engine.Core;

/// <summary>Keys the game reacts to. <see cref="Back"/> is the system Back key (Escape on the desktop).</summary>
public enum Key { Back, Enter, Space, Left, Right, Up, Down, F11, AltEnter, Tab, Count }

/// <summary>What a host samples each frame: one pointer (the mouse or a touch) and the keys held.</summary>
public struct InputSnapshot
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool[] KeysHeld;
}

/// <summary>
/// Pointer and keys for the current frame. Screen positions are pixels from the bottom-left corner.
/// </summary>
public static class Input
{
    private static readonly bool[] held = new bool[(int)Key.Count];
    private static readonly bool[] down = new bool[(int)Key.Count];
    private static readonly bool[] up = new bool[(int)Key.Count];

    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 PointerDelta { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerPressed { get; private set; }
    public static bool PointerReleased { get; private set; }
    /// <summary>Whether a pointer has been seen at all (a mouse that has never moved over the window has not).</summary>
    public static bool PointerPresent { get; private set; }

    public static bool GetKey(Key k) => held[(int)k];
    public static bool GetKeyDown(Key k) => down[(int)k];
    public static bool GetKeyUp(Key k) => up[(int)k];

    internal static void Apply(in InputSnapshot s)
    {
        PointerDelta = PointerPresent ? s.PointerPosition - PointerPosition : Vector2.Zero;
        PointerPressed = s.PointerHeld && !PointerHeld;
        PointerReleased = !s.PointerHeld && PointerHeld;
        PointerHeld = s.PointerHeld;
        PointerPosition = s.PointerPosition;
        PointerPresent = true;
        for (int i = 0; i < held.Length; i++)
        {
            bool now = s.KeysHeld != null && i < s.KeysHeld.Length && s.KeysHeld[i];
            down[i] = now && !held[i];
            up[i] = !now && held[i];
            held[i] = now;
        }
    }

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(down); Array.Clear(up);
        PointerPosition = default; PointerDelta = default;
        PointerHeld = PointerPressed = PointerReleased = PointerPresent = false;
    }
}

/// <summary>The window or device screen.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    /// <summary>Dots per inch; desktops report about 96.</summary>
    public static float Dpi { get; set; } = 96f;
    private static Rect? safeArea;
    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on a desktop.</summary>
    public static Rect SafeArea { get => safeArea ?? new Rect(0, 0, Width, Height); set => safeArea = value; }
    public static bool FullScreen { get; set; }

    internal static void Reset() { Width = 1280; Height = 720; Dpi = 96f; safeArea = null; FullScreen = false; }
}

/// <summary>Seedable random numbers shared by the game (tests fix the seed).</summary>
public static class Rng
{
    private static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);
    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
    /// <summary>Integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);
    public static float Value => (float)random.NextDouble();
}
