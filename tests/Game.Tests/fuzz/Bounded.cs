namespace Zibworks.Game.Tests.Fuzz;

/// <summary>
/// Runs a piece of work on a thread of its own and fails the test when it does not finish in time.
/// The limit is generous on purpose: it catches work that never ends, not work that is slow.
/// </summary>
internal static class Bounded
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(10);

    /// <summary>The work's result, or its exception rethrown; a test failure naming <paramref name="what"/> when it hangs.</summary>
    public static T Run<T>(string what, Func<T> work, TimeSpan? limit = null)
    {
        T result = default;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo error = null;
        // A background thread, so one that spins for ever does not keep the test run alive.
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = "bounded: " + what };
        thread.Start();
        var max = limit ?? DefaultLimit;
        if (!thread.Join(max)) Assert.Fail(what + " did not finish within " + max.TotalSeconds + " s");
        error?.Throw();
        return result;
    }

    public static void Run(string what, Action work, TimeSpan? limit = null) => Run<object>(what, () => { work(); return null; }, limit);
}
