using System.Diagnostics;

namespace Zibworks.Bench;

/// <summary>
/// A child process whose output lines are read as they come, each with the milliseconds since it was
/// started; once the figure is taken the rest of the run is of no interest, so disposing stops the
/// child and what it started.
/// </summary>
public sealed class WatchedChild : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task reader;

    public Process Process { get; }
    public double Milliseconds => clock.Elapsed.TotalMilliseconds;

    /// <param name="line">Called on a reader thread with each line and its time; true once the child has said what was wanted.</param>
    public WatchedChild(ProcessStartInfo psi, Func<string, double, bool> line)
    {
        Process = Process.Start(psi)!;
        Process.ErrorDataReceived += (_, _) => { };
        Process.BeginErrorReadLine();
        reader = Task.Run(() =>
        {
            string text;
            while ((text = Process.StandardOutput.ReadLine()) != null)
                if (line(text, clock.Elapsed.TotalMilliseconds)) done.TrySetResult();
            done.TrySetResult();
        });
    }

    /// <summary>Waits until the wanted line came or the output ended; false when the wait ran out first.</summary>
    public bool Wait(TimeSpan wait) => done.Task.Wait(wait);

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            try { Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Process.WaitForExit();
        }
        reader.Wait(5000);
        Process.Dispose();
    }
}
