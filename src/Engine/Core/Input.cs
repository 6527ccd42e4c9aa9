using System.Numerics;

namespace Zibworks.Engine.Core;

/// <summary>Keys the game reacts to. <see cref="Back"/> is the system Back key (Escape on the desktop).</summary>
public enum Key { Back, Enter, Space, Left, Right, Up, Down, F11, AltEnter, Tab, V, Count }

/// <summary>Gamepad buttons, named by their place on a common pad (A is the lower face button).</summary>
public enum PadButton { A, B, X, Y, LeftShoulder, RightShoulder, DPadUp, DPadDown, DPadLeft, DPadRight, Start, Back, Count }

/// <summary>A pointer going down or up, in the order the host saw it.</summary>
public readonly record struct PointerEvent(bool Down, Vector2 Position);

/// <summary>What a host samples each frame: one pointer (the mouse or a touch), the keys held and the first gamepad.</summary>
public struct InputSnapshot
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool[] KeysHeld;
    /// <summary>
    /// The pointer's downs and ups since the last frame, in order, when the host saw them one by one; a
    /// press and release between two frames is then a tap, not nothing. Empty or null: only the held state is known.
    /// </summary>
    public List<PointerEvent> PointerEvents;
    public bool PadConnected;
    /// <summary>The left stick, each axis -1..1, y up.</summary>
    public Vector2 PadStick;
    public bool[] PadHeld;
}

/// <summary>
/// Pointer and keys for the current frame. Screen positions are pixels from the bottom-left corner.
/// </summary>
public static class Input
{
    private static readonly bool[] held = new bool[(int)Key.Count];
    private static readonly bool[] down = new bool[(int)Key.Count];
    private static readonly bool[] up = new bool[(int)Key.Count];
    private static readonly bool[] padHeld = new bool[(int)PadButton.Count];
    private static readonly bool[] padDown = new bool[(int)PadButton.Count];
    private static readonly List<PointerEvent> events = new();
    private static readonly List<PointerEvent> queued = new();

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

    /// <summary>The pointer's downs and ups of this frame in order (always complete: derived from the held state when the host gave none).</summary>
    public static IReadOnlyList<PointerEvent> PointerEvents => events;

    public static bool PadConnected { get; private set; }
    public static Vector2 PadStick { get; private set; }
    public static bool GetPadButton(PadButton b) => padHeld[(int)b];
    public static bool GetPadButtonDown(PadButton b) => padDown[(int)b];

    /// <summary>
    /// A tap made by the program itself (the game playing itself): a down and an up at a screen point,
    /// delivered with the next frame's input like a quick finger. Dropped while a real pointer is down.
    /// </summary>
    public static void QueueTap(Vector2 screen)
    {
        queued.Add(new PointerEvent(true, screen));
        queued.Add(new PointerEvent(false, screen));
    }

    private static bool driven, drivenHeld;
    private static Vector2 drivenPosition;

    /// <summary>
    /// A finger moved by the program itself (the game playing itself): held or not at a screen point,
    /// from the next frame on, until it has been let go. A drag is a press, moves while held, and a
    /// release. It gives way to a real pointer that is down.
    /// </summary>
    public static void DrivePointer(Vector2 screen, bool held)
    {
        driven = true;
        drivenHeld = held;
        drivenPosition = screen;
    }

    /// <summary>Whether the program's own finger is in play (held, or its release not yet delivered).</summary>
    public static bool PointerDriven => driven;

    internal static void Apply(in InputSnapshot snapshot)
    {
        var s = snapshot;
        if (driven && !s.PointerHeld)
        {
            s.PointerHeld = drivenHeld;
            s.PointerPosition = drivenPosition;
            s.PointerEvents = null;
            // Let go: delivered with this frame, then the host's pointer is back.
            if (!drivenHeld) driven = false;
        }
        else if (driven) driven = false;
        PointerDelta = PointerPresent ? s.PointerPosition - PointerPosition : Vector2.Zero;
        events.Clear();
        bool wasHeld = PointerHeld;
        var incoming = s.PointerEvents;
        if (queued.Count > 0)
        {
            if (!wasHeld && !s.PointerHeld) incoming = (incoming ?? new List<PointerEvent>()).Concat(queued).ToList();
            queued.Clear();
        }
        if (incoming != null && incoming.Count > 0)
        {
            // Keep only real changes: a down while down (or an up while up) is a host's repeat.
            bool h = wasHeld;
            foreach (var e in incoming)
                if (e.Down != h) { events.Add(e); h = e.Down; }
            if (h != s.PointerHeld) events.Add(new PointerEvent(s.PointerHeld, s.PointerPosition));
        }
        else if (s.PointerHeld != wasHeld) events.Add(new PointerEvent(s.PointerHeld, s.PointerPosition));
        PointerPressed = events.Any(e => e.Down);
        PointerReleased = events.Any(e => !e.Down);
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
        PadConnected = s.PadConnected;
        PadStick = s.PadConnected ? s.PadStick : Vector2.Zero;
        for (int i = 0; i < padHeld.Length; i++)
        {
            bool now = s.PadConnected && s.PadHeld != null && i < s.PadHeld.Length && s.PadHeld[i];
            padDown[i] = now && !padHeld[i];
            padHeld[i] = now;
        }
    }

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(down); Array.Clear(up);
        Array.Clear(padHeld); Array.Clear(padDown); events.Clear(); queued.Clear();
        driven = drivenHeld = false; drivenPosition = default;
        PadConnected = false; PadStick = default;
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
    /// <summary>Asks the window to go full screen (true) or back to a window (false); the backend takes it at its next frame.</summary>
    public static bool? FullScreenRequest { get; set; }

    internal static void Reset() { Width = 1280; Height = 720; Dpi = 96f; safeArea = null; FullScreen = false; FullScreenRequest = null; }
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
