/*
 * A worker task calls a HandedBackend while the test's own thread runs Serve, which carries those
 * calls out on the real backend until the task ends. Recording stands in as the real backend and
 * notes the name and thread of each call, so the tests can check order, thread and how failures
 * travel.
 */
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Tests.Rendering;

/// <summary>Drawing asked for on a worker happens on the thread that serves the real backend.</summary>
public class HandedBackendTests
{
    private sealed class Recording : IRenderBackend
    {
        public readonly List<(string Call, int Thread)> Calls = new();
        public bool Fail;

        public void RenderNow(DrawList list)
        {
            // Throws before noting the call, so a failed draw leaves no entry in Calls.
            if (Fail) throw new InvalidOperationException("device lost");
            Calls.Add(("render", Environment.CurrentManagedThreadId));
        }

        public void ReadPixels(RenderTarget target) => Calls.Add(("read", Environment.CurrentManagedThreadId));
        public void Release(RenderTarget target) => Calls.Add(("release", Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void CallsFromAWorkerRunInOrderOnTheServingThreadAndServingEndsWithTheWork()
    {
        var handed = new HandedBackend();
        var real = new Recording();
        var target = new RenderTarget(2, 2);
        // Asked before anyone serves: the calls wait for the owner.
        var work = Task.Run(() =>
        {
            handed.RenderNow(new DrawList());
            handed.ReadPixels(target);
            handed.Release(target);
        });
        // Gives the worker time to make its first call. The check below holds even if it has not
        // started yet, so a slow machine cannot fail the test.
        Thread.Sleep(20);
        Assert.Empty(real.Calls);
        handed.Serve(real, work);
        Assert.True(work.IsCompletedSuccessfully);
        int me = Environment.CurrentManagedThreadId;
        Assert.Equal(new[] { ("render", me), ("read", me), ("release", me) }, real.Calls);
        // Once it has served, the owner's own calls run at once.
        handed.RenderNow(new DrawList());
        Assert.Equal(("render", me), real.Calls[^1]);
    }

    [Fact]
    public void AFailingDrawReachesTheWorkerThatAskedAndServingGoesOn()
    {
        var handed = new HandedBackend();
        var real = new Recording { Fail = true };
        var work = Task.Run(() =>
        {
            // The exception is thrown on the serving thread but surfaces here, from the call that
            // caused it, so the worker can catch it and carry on.
            var e = Assert.Throws<InvalidOperationException>(() => handed.RenderNow(new DrawList()));
            Assert.Contains("device lost", e.Message);
            real.Fail = false;
            handed.RenderNow(new DrawList());
        });
        handed.Serve(real, work);
        // Rethrows whatever failed inside the task, such as an assertion, which would otherwise go
        // unnoticed.
        work.GetAwaiter().GetResult();
        // Only the second draw was noted.
        Assert.Single(real.Calls);
    }
}
