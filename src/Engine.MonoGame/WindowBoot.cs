using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.MonoGame;

/// <summary>
/// The game's boot on a worker while the main thread opens the window: the window library and the GL
/// device take most of a bare window's start, and the boot (save, services, the first scene's build,
/// the sound device) needs neither, so the first frame waits only for the longer of the two. The main
/// thread touches no engine state until <see cref="Finish"/> has waited for the worker. A camera that
/// draws on demand during the boot is drawn by the main thread once the device is up.
/// </summary>
internal sealed class WindowBoot
{
    private readonly HandedBackend handed = new();
    private Task task;

    private void Begin(Action prepare, Action boot)
    {
        task = Task.Factory.StartNew(() =>
        {
            prepare?.Invoke();
            Audio.DesktopAudio.Install();
            boot();
            SceneManager.FinishLoading();
            StartMarks.Point("boot done");
            // The first frame too: no input can have come yet, and the window draws it once it is open.
            var none = new InputSnapshot
            {
                PointerPosition = new System.Numerics.Vector2(-1, -1),
                KeysHeld = new bool[(int)Key.Count],
                PadHeld = new bool[(int)PadButton.Count],
                PointerEvents = new List<PointerEvent>(),
            };
            FrameLoop.Frame(FirstFrameDelta, none, () => RenderPipeline.BuildFrame());
            FramesAhead = 1;
            StartMarks.Point("first frame built");
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public const float FirstFrameDelta = 1f / 60f;

    /// <summary>Engine frames the boot ran, for a screen of the window's opening size; read after <see cref="Finish"/>.</summary>
    public int FramesAhead { get; private set; }

    /// <summary>Starts the boot on a worker; called on the thread that will own the window.</summary>
    public static WindowBoot Start(Action prepare, Action boot)
    {
        // The window library takes the first thread that touches its threading helper for the GL thread.
        // The worker touches none of the window library's graphics (the engine and the game do not
        // reference it; only its sound is opened there), so its GL thread stays this one.
        EngineModules.Install();
        // Pictures are decoded as they load (on workers where loaders use them); the upload lets the pixels go.
        Texture.DecodeWhenRead = false;
        var started = new WindowBoot();
        // Before the worker starts, so that nothing it draws falls to the CPU backend.
        RenderBackend.Current = started.handed;
        started.Begin(prepare, boot);
        return started;
    }

    /// <summary>
    /// Waits for the boot, drawing on <paramref name="backend"/> what it asks for meanwhile, then installs
    /// that backend; the boot's failure, or null.
    /// </summary>
    public Exception Finish(IRenderBackend backend)
    {
        handed.Serve(backend, task);
        if (ReferenceEquals(RenderBackend.Current, handed)) RenderBackend.Current = backend;
        StartMarks.Point("window and boot both ready");
        return task.Exception is { } e ? e.InnerExceptions.Count == 1 ? e.InnerException : e : null;
    }

    /// <summary>Waits for a boot whose window never opened; its on-demand drawing is done on the CPU.</summary>
    public void Abandon()
    {
        handed.Serve(new SoftwareBackend(), task);
        if (ReferenceEquals(RenderBackend.Current, handed)) RenderBackend.Current = null;
    }
}
