using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.MonoGame.Rendering;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Key = Zibworks.Engine.Core.Key;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Zibworks.Engine.MonoGame;

/// <summary>
/// The window: samples the mouse (as the single touch, y up from the bottom-left) and the keys,
/// runs one engine frame per window frame, draws the frame's lists, and quits after
/// <see cref="LaunchOptions.Frames"/> frames, writing the last one to <see cref="LaunchOptions.Screenshot"/>.
/// </summary>
internal sealed class DesktopGame : Game
{
    public const string Title = "Zibworks";

    private readonly GraphicsDeviceManager graphics;
    private readonly LaunchOptions options;
    private readonly WindowBoot booting;
    private bool frameAhead, booted;
    private GlBackend backend;
    private InputSnapshot input = new()
    {
        KeysHeld = new bool[(int)Key.Count],
        PadHeld = new bool[(int)PadButton.Count],
        PointerEvents = new List<PointerEvent>(),
    };
    private int frames;
    private bool fullscreenKeyHeld;
    private bool refused;
    private (int Width, int Height) windowedSize = (1280, 720);

    public int ExitCode { get; private set; }

    /// <summary>The window's size as it opens (--window, else 1280×720); the boot lays out for it before the window exists.</summary>
    public static (int Width, int Height) OpeningSize(LaunchOptions options) =>
        options.WindowWidth > 0 && options.WindowHeight > 0 ? (options.WindowWidth, options.WindowHeight) : (1280, 720);

    public DesktopGame(LaunchOptions options, WindowBoot booting)
    {
        EngineModules.Install();
        this.options = options;
        this.booting = booting;
        windowedSize = OpeningSize(options);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = windowedSize.Width,
            PreferredBackBufferHeight = windowedSize.Height,
            PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = options.Frames == 0,
            GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
        };
        // Drawing a camera into a target mid-frame must not wipe what the window already shows.
        graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = Microsoft.Xna.Framework.Graphics.RenderTargetUsage.PreserveContents;
        IsMouseVisible = true;
        // A fixed step runs exactly one engine frame per window frame; otherwise the engine gets real time.
        // With --frames alone the frames run as fast as they can; with --fixed-step too they keep to 60 Hz,
        // so a counted run lasts as long as it plays (a recording of its sound, for one).
        IsFixedTimeStep = options.FixedStep;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        Window.AllowUserResizing = true;
        Window.Title = Title;
        Window.ClientSizeChanged += (_, _) => UpdateScreenSize();
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (DesktopEnvironment.VideoDriver() is { } driver && DesktopEnvironment.IsInvisible(driver)
            && string.IsNullOrEmpty(DesktopEnvironment.UserVideoDriver))
        {
            // The display named could not be reached and the window library fell back to drawing for nobody.
            Log.Error("Cannot open a window: the display " + Environment.GetEnvironmentVariable("DISPLAY")
                + " cannot be reached. Use --headless to run without one.");
            refused = true;
            ExitCode = DesktopHost.NoWindow;
            Exit();
            return;
        }
        Window.Title = Title;
        SdlPointerEvents.Install();
        backend = new GlBackend(GraphicsDevice);
        StartMarks.Point("window open");
        // The boot ran meanwhile; from here on the engine is this thread's alone.
        var failure = booting.Finish(backend);
        booted = true;
        if (failure != null)
        {
            Log.Exception(failure, "Starting the game");
            ExitCode = 1;
            Exit();
        }
        UpdateScreenSize();
        Log.Info($"Window open: {Screen.Width}x{Screen.Height}, {GraphicsDevice.Adapter.Description}");
        // The boot's frame is drawn first, unless the window is not the size it was laid out for or
        // is to go full screen: then the first update makes a frame for the window as it is.
        frames = booting.FramesAhead;
        frameAhead = failure == null && frames > 0 && (Screen.Width, Screen.Height) == OpeningSize(options) && Screen.FullScreenRequest == null;
    }

    private void UpdateScreenSize()
    {
        // Until the boot is done the engine is the worker's; the size is taken once it is.
        if (!booted) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (graphics.PreferredBackBufferWidth != b.Width || graphics.PreferredBackBufferHeight != b.Height)
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        Screen.Width = b.Width;
        Screen.Height = b.Height;
    }

    protected override void Update(GameTime gameTime)
    {
        base.Update(gameTime);
        if (refused) return;
        // The window library updates before its first draw (and once more in its first tick): the frame
        // the boot made waits to be drawn instead.
        if (frameAhead) return;
        // A fixed step catches up after a slow frame with several updates before the next draw: a counted
        // run stops at its count, and the draw that follows ends it.
        if (options.Frames > 0 && frames >= options.Frames) return;
        SampleInput();
        float dt = options.FixedStep || options.Frames > 0 ? 1f / 60f : (float)gameTime.ElapsedGameTime.TotalSeconds;
        FrameLoop.Frame(dt, input, () => RenderPipeline.BuildFrame());
        frames++;
        if (Zibworks.Engine.Core.Application.QuitRequested)
        {
            Log.Info("Desktop run quit by the game after " + frames + " frames in scene " + SceneManager.ActiveSceneName);
            Exit();
        }
    }

    private void SampleInput()
    {
        var mouse = Mouse.GetState(Window);
        var kb = Keyboard.GetState();
        bool pressed = mouse.LeftButton == ButtonState.Pressed;
        bool over = MouseFocus.IsOver(Window.Handle) ?? true;
        bool inside = IsActive && over && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Screen.Width && mouse.Y < Screen.Height;
        // A mouse that left the window (not dragging) points at nothing, so a hover ends there.
        if (!over && !pressed && !input.PointerHeld) input.PointerPosition = new System.Numerics.Vector2(-1, -1);
        else if (SdlPointerEvents.TryLastPosition(out int mx, out int my)) input.PointerPosition = new System.Numerics.Vector2(mx, Screen.Height - my);
        else input.PointerPosition = new System.Numerics.Vector2(mouse.X, Screen.Height - mouse.Y);
        input.PointerHeld = pressed && (inside || input.PointerHeld);
        // The button's downs and ups in order, so a click shorter than a frame is still a click; the
        // engine settles them against the held state (a press that began outside stays outside).
        input.PointerEvents.Clear();
        SdlPointerEvents.Drain(input.PointerEvents, Screen.Height);
        if (!IsActive) input.PointerEvents.Clear();
        var k = input.KeysHeld;
        bool alt = kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt);
        k[(int)Key.Back] = kb.IsKeyDown(Keys.Escape);
        k[(int)Key.Enter] = kb.IsKeyDown(Keys.Enter) && !alt;
        k[(int)Key.Space] = kb.IsKeyDown(Keys.Space);
        k[(int)Key.Left] = kb.IsKeyDown(Keys.Left);
        k[(int)Key.Right] = kb.IsKeyDown(Keys.Right);
        k[(int)Key.Up] = kb.IsKeyDown(Keys.Up);
        k[(int)Key.Down] = kb.IsKeyDown(Keys.Down);
        k[(int)Key.Tab] = kb.IsKeyDown(Keys.Tab);
        k[(int)Key.V] = kb.IsKeyDown(Keys.V);
        SamplePad();
        k[(int)Key.F11] = kb.IsKeyDown(Keys.F11);
        k[(int)Key.AltEnter] = alt && kb.IsKeyDown(Keys.Enter);
        bool toggle = k[(int)Key.F11] || k[(int)Key.AltEnter];
        if (toggle && !fullscreenKeyHeld) ToggleFullScreen();
        if (Screen.FullScreenRequest is bool wanted)
        {
            Screen.FullScreenRequest = null;
            if (wanted != graphics.IsFullScreen) ToggleFullScreen();
        }
        fullscreenKeyHeld = toggle;
    }

    /// <summary>The first gamepad: the left stick (y up) and the buttons the game knows.</summary>
    private void SamplePad()
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        input.PadConnected = pad.IsConnected;
        if (!pad.IsConnected) return;
        var stick = pad.ThumbSticks.Left;
        input.PadStick = new System.Numerics.Vector2(stick.X, stick.Y);
        var b = input.PadHeld;
        b[(int)PadButton.A] = pad.Buttons.A == ButtonState.Pressed;
        b[(int)PadButton.B] = pad.Buttons.B == ButtonState.Pressed;
        b[(int)PadButton.X] = pad.Buttons.X == ButtonState.Pressed;
        b[(int)PadButton.Y] = pad.Buttons.Y == ButtonState.Pressed;
        b[(int)PadButton.LeftShoulder] = pad.Buttons.LeftShoulder == ButtonState.Pressed;
        b[(int)PadButton.RightShoulder] = pad.Buttons.RightShoulder == ButtonState.Pressed;
        b[(int)PadButton.Start] = pad.Buttons.Start == ButtonState.Pressed;
        b[(int)PadButton.Back] = pad.Buttons.Back == ButtonState.Pressed;
        b[(int)PadButton.DPadUp] = pad.DPad.Up == ButtonState.Pressed;
        b[(int)PadButton.DPadDown] = pad.DPad.Down == ButtonState.Pressed;
        b[(int)PadButton.DPadLeft] = pad.DPad.Left == ButtonState.Pressed;
        b[(int)PadButton.DPadRight] = pad.DPad.Right == ButtonState.Pressed;
    }

    private void ToggleFullScreen()
    {
        graphics.HardwareModeSwitch = false;
        if (!graphics.IsFullScreen) windowedSize = (Screen.Width, Screen.Height);
        graphics.IsFullScreen = !graphics.IsFullScreen;
        if (!graphics.IsFullScreen)
        {
            // Back to the size the window had before, not the size it opened with.
            graphics.PreferredBackBufferWidth = windowedSize.Width;
            graphics.PreferredBackBufferHeight = windowedSize.Height;
        }
        else
        {
            var mode = Microsoft.Xna.Framework.Graphics.GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        graphics.ApplyChanges();
        Screen.FullScreen = graphics.IsFullScreen;
        UpdateScreenSize();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!refused) StartMarks.FrameShown();
    }

    protected override void Draw(GameTime gameTime)
    {
        base.Draw(gameTime);
        if (refused) return;
        bool last = options.Frames > 0 && frames >= options.Frames;
        backend.DrawFrame(RenderPipeline.LastFrame, RenderPipeline.WindowBackground, Screen.Width, Screen.Height,
            keep: last && options.Screenshot != null);
        frameAhead = false;
        if (last)
        {
            if (options.Screenshot != null) WriteScreenshot(options.Screenshot);
            Log.Info("Desktop run finished after " + frames + " frames in scene " + SceneManager.ActiveSceneName);
            Exit();
        }
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            var pixels = backend.ReadFrame(out int w, out int h);
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            new Zibworks.Engine.Rendering.Texture(w, h, pixels).SavePng(path);
            Log.Info("Screenshot written: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not write the screenshot " + path + ": " + Folders.WhyNotWritable(path, e));
            ExitCode = 1;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The mixing thread stops before the framework closes the sound device under it.
            Zibworks.Engine.Audio.AudioSystem.SetOutput(null);
            backend?.Dispose();
        }
        base.Dispose(disposing);
    }
}
