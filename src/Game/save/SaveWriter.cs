namespace Zibworks.Game;

/// <summary>
/// The save's file work, off the main thread: each job (a write, a copy, a folder deleted) runs on a
/// worker after the one asked for before it, so the disk sees the saves in the order the game made
/// them. Whoever needs the files as they stand waits with <see cref="Flush"/>: loading, clearing,
/// resetting the engine, and the end of the process (a quit, a closed window, a terminate signal), so
/// the last save asked for is on disk before the program ends.
/// </summary>
internal static class SaveWriter
{
    /// <summary>How long the end of the process waits for the last save at the most (a stuck disk must not hang the quit).</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(10);

    private static readonly object gate = new();
    private static Task last = Task.CompletedTask;
    private static int queued;
    // Set on the worker while a job runs: a job that asks to wait for the queue would wait for itself.
    [ThreadStatic] private static bool inJob;

    static SaveWriter()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(QuitWait);
    }

    /// <summary>Jobs asked for and not yet finished.</summary>
    public static int Pending => Volatile.Read(ref queued);

    /// <summary>Runs <paramref name="job"/> on the worker after every job queued before it; its answer is the task's result.</summary>
    public static Task<bool> Enqueue(Func<bool> job)
    {
        lock (gate)
        {
            Interlocked.Increment(ref queued);
            var next = last.ContinueWith(_ =>
            {
                inJob = true;
                try { return job(); }
                finally
                {
                    inJob = false;
                    Interlocked.Decrement(ref queued);
                }
            }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            last = next;
            return next;
        }
    }

    /// <summary>Waits until every job queued so far has finished; false when the wait ran out first.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        // Within a job every job before it is done already.
        if (inJob) return true;
        Task t;
        lock (gate) t = last;
        if (t.IsCompleted) return true;
        try { return t.Wait(timeout); }
        catch (AggregateException) { return true; } // a job's own failure is its task's; the queue is done
    }

    public static bool Flush() => Flush(Timeout.InfiniteTimeSpan);
}
