using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Hosting;

/// <summary>
/// Runs the frame loop with a fixed step, no window and no GPU. Tests inject pointer and key input
/// and step frames; <c>zibworks --headless</c> runs the game this way.
/// </summary>
public sealed class HeadlessHost
{
    private InputSnapshot input = new()
    {
        KeysHeld = new bool[(int)Key.Count],
        PadHeld = new bool[(int)PadButton.Count],
        PointerEvents = new List<PointerEvent>(),
    };

    public float Step { get; set; } = 1f / 60f;
    /// <summary>Called where the window would draw; a draw list can be built and inspected here.</summary>
    public Action Render { get; set; }

    public HeadlessHost(bool reset = true, int width = 1280, int height = 720)
    {
        EngineModules.Install();
        // Nothing is drawn each frame here: a picture's pixels are decoded only when something reads them.
        Rendering.Texture.DecodeWhenRead = true;
        if (reset) Runtime.Reset();
        Screen.Width = width;
        Screen.Height = height;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.Frame(Step, input, Render);
            input.PointerEvents.Clear();
        }
    }

    /// <summary>Steps whole frames until at least the given real seconds have passed.</summary>
    public void Seconds(float seconds) => Frame(Math.Max(1, (int)MathF.Ceiling(seconds / Step - 1e-4f)));

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void LoadScene(string name)
    {
        var load = SceneManager.LoadSceneAsync(name);
        RunUntil(() => load.IsDone, 10000);
    }

    public void PointerMove(Vector2 screen) => input.PointerPosition = screen;
    public void PointerDown(Vector2 screen)
    {
        input.PointerPosition = screen; input.PointerHeld = true;
        input.PointerEvents.Add(new PointerEvent(true, screen));
    }

    public void PointerUp() => PointerUp(input.PointerPosition);

    public void PointerUp(Vector2 screen)
    {
        input.PointerPosition = screen; input.PointerHeld = false;
        input.PointerEvents.Add(new PointerEvent(false, screen));
    }

    /// <summary>Presses and releases at a point between two frames, as a quick finger does: one frame.</summary>
    public void QuickTap(Vector2 screen)
    {
        PointerDown(screen); PointerUp(screen); Frame();
    }

    /// <summary>Presses and releases at a point over two frames.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen); Frame();
        PointerUp(); Frame();
    }

    public void KeyDown(Key k) => input.KeysHeld[(int)k] = true;
    public void KeyUp(Key k) => input.KeysHeld[(int)k] = false;

    public void PressKey(Key k)
    {
        KeyDown(k); Frame();
        KeyUp(k); Frame();
    }

    /// <summary>Gamepad input as the engine sees it from a connected pad.</summary>
    public void PadConnect(bool connected = true) => input.PadConnected = connected;
    public void PadDown(PadButton b) { input.PadConnected = true; input.PadHeld[(int)b] = true; }
    public void PadUp(PadButton b) => input.PadHeld[(int)b] = false;
    public void PadStick(Vector2 stick) { input.PadConnected = true; input.PadStick = stick; }

    public void PressPad(PadButton b)
    {
        PadDown(b); Frame();
        PadUp(b); Frame();
    }
}
