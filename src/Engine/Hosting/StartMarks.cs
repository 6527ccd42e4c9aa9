using System.Diagnostics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Hosting;

/// <summary>
/// When each scene's first frame was shown, counted from the process's start: a debug line in the
/// log, and with ZIBWORKS_FIRST_FRAME_MARK=1 a line "first-frame SCENE" on standard output at that
/// moment, so a start-up benchmark can time it from outside, the runtime's own start included.
/// </summary>
public static class StartMarks
{
    private static readonly bool toOutput = Environment.GetEnvironmentVariable("ZIBWORKS_FIRST_FRAME_MARK") == "1";
    private static string lastScene;

    // A run started again in the same process (tests) shows its first scene anew.
    static StartMarks() => Runtime.Resetting += () => lastScene = null;

    /// <summary>Raised with the scene's name when its first frame has been shown.</summary>
    public static event Action<string> SceneShown;

    private static readonly DateTime started = Process.GetCurrentProcess().StartTime;

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.Now - started).TotalMilliseconds;

    /// <summary>A step of the start-up, for the log: what is done, and when.</summary>
    public static void Point(string what) =>
        Log.Debug("Start-up: " + what + " at " + Now.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms");

    /// <summary>The hosts call this once a frame has been shown (presented, or finished when headless).</summary>
    public static void FrameShown()
    {
        string scene = SceneManager.ActiveSceneName;
        if (scene == lastScene) return;
        lastScene = scene;
        if (toOutput)
        {
            Console.Out.WriteLine("first-frame " + scene);
            Console.Out.Flush();
        }
        Point("first frame of scene " + scene + " shown (" + System.Runtime.JitInfo.GetCompiledMethodCount() + " methods compiled at run time in " +
              System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms)");
        SceneShown?.Invoke(scene);
    }
}
