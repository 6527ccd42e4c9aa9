namespace Zibworks.Engine.Platform;

/// <summary>Debug lines go to the log file and the listeners only, never to the console.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>
/// The engine's log: every line goes to the console (unless muted or at the debug level), to the log
/// file when one is open, and to the listeners (tests capture lines through <see cref="Written"/>).
/// Colour tags in a line become terminal colours on a terminal and are stripped on a pipe; the log
/// file and the listeners get the line as written.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter file;

    public static bool Console { get; set; } = true;

    /// <summary>Whether console lines carry terminal colours; null decides per stream (a terminal, and NO_COLOR unset).</summary>
    public static bool? ConsoleColours { get; set; }
    public static event Action<LogLevel, string> Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Debug(string message) => Write(LogLevel.Debug, message);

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

    /// <summary>Opens the log file; false, with the cause in words, when it cannot be written.</summary>
    public static bool TryOpenFile(string path, out string error)
    {
        error = null;
        if (Directory.Exists(path))
        {
            error = path + " is a folder";
            return false;
        }
        try
        {
            OpenFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = Folders.WhyNotWritable(path, e);
            return false;
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "" };
        lock (gate)
        {
            // Logging never fails the caller: it is called from the frame loop's own error handlers.
            if (Console && level != LogLevel.Debug)
            {
                try
                {
                    bool toOut = level == LogLevel.Info;
                    string line = ConsoleText.Format(prefix + message, ConsoleColours ?? ConsoleText.IsTerminal(toOut));
                    if (toOut) System.Console.Out.WriteLine(line);
                    else System.Console.Error.WriteLine(line);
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
