using System.Collections.Concurrent;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// A backend for code running on a worker while the thread that owns the real one is busy: each call
/// is handed to that thread and waited for, so drawing stays on the thread its device belongs to. The
/// owner runs what was handed while it waits in <see cref="Serve"/>; a call made on the owner's own
/// thread once it serves runs at once.
/// </summary>
public sealed class HandedBackend : IRenderBackend
{
    private readonly BlockingCollection<Action> asked = new();
    private IRenderBackend served;
    private int servingThread = -1;

    public void RenderNow(DrawList list) => Ask(b => b.RenderNow(list));
    public void ReadPixels(RenderTarget target) => Ask(b => b.ReadPixels(target));
    public void Release(RenderTarget target) => Ask(b => b.Release(target));

    private void Ask(Action<IRenderBackend> work)
    {
        if (Environment.CurrentManagedThreadId == Volatile.Read(ref servingThread)) { work(served); return; }
        using var done = new ManualResetEventSlim();
        Exception failed = null;
        asked.Add(() =>
        {
            try { work(served); }
            catch (Exception e) { failed = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failed != null) throw new InvalidOperationException("Drawing on the backend's own thread failed: " + failed.Message, failed);
    }

    /// <summary>Runs the calls handed over on <paramref name="backend"/>, on this thread, until <paramref name="until"/> has ended.</summary>
    public void Serve(IRenderBackend backend, Task until)
    {
        served = backend;
        Volatile.Write(ref servingThread, Environment.CurrentManagedThreadId);
        while (!until.IsCompleted)
            if (asked.TryTake(out var work, 2)) work();
        while (asked.TryTake(out var left)) left();
    }
}
