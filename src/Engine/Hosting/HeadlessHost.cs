using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Hosting;

/// <summary>
/// Runs the frame loop with a fixed step, no window and no GPU. Tests inject pointer and key input
/// and step frames; <c>zibworks --headless</c> runs the game this way.
/// </summary>
public sealed class HeadlessHost
{
    private InputSnapshot input = new() { KeysHeld = new bool[(int)Key.Count] };

    public float Step { get; set; } = 1f / 60f;
    /// <summary>Called where the window would draw; a draw list can be built and inspected here.</summary>
    public Action Render { get; set; }

    public HeadlessHost(bool reset = true, int width = 1280, int height = 720)
    {
        EngineModules.Install();
        if (reset) Runtime.Reset();
        Screen.Width = width;
        Screen.Height = height;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) FrameLoop.Frame(Step, input, Render);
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
    public void PointerDown(Vector2 screen) { input.PointerPosition = screen; input.PointerHeld = true; }
    public void PointerUp() => input.PointerHeld = false;
    public void PointerUp(Vector2 screen) { input.PointerPosition = screen; input.PointerHeld = false; }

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
}
