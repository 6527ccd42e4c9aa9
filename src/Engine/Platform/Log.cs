namespace Zibworks.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: every line goes to the console (unless muted), to the log file when one is open,
/// and to the listeners (tests capture lines through <see cref="Written"/>).
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter file;

    public static bool Console { get; set; } = true;
    public static event Action<LogLevel, string> Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context)
    {
        // Code called through reflection (scene builders, callbacks by name) arrives wrapped; the cause is inside.
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Write(LogLevel.Error, context + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
    }

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        lock (gate)
        {
            // Logging never fails the caller: it is called from the frame loop's own error handlers.
            if (Console)
            {
                try
                {
                    if (level == LogLevel.Info) System.Console.Out.WriteLine(prefix + message);
                    else System.Console.Error.WriteLine(prefix + message);
                }
                catch (IOException) { }
            }
            try
            {
                file?.WriteLine(prefix + message);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk: stop writing the file rather than throw from every log line.
                try { file?.Dispose(); } catch (IOException) { }
                file = null;
                try { System.Console.Error.WriteLine("[error] The log file could not be written and is closed: " + e.Message); }
                catch (IOException) { }
            }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Collects the lines written while the returned capture is alive.</summary>
    public static LogCapture Capture() => new();
}

/// <summary>Lines logged between creation and disposal; for assertions.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> lines = new();
    private readonly object gate = new();

    internal LogCapture() { Log.Written += OnWritten; }

    private void OnWritten(LogLevel level, string text) { lock (gate) lines.Add((level, text)); }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (gate) return lines.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    public bool Contains(string fragment) => Texts.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.Written -= OnWritten;
}
