using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.MonoGame;

/// <summary>Runs the frame loop in a native window.</summary>
public static class DesktopHost
{
    /// <summary>Opens the window, calls <paramref name="boot"/> once, and runs until closed or out of frames.</summary>
    public static int Run(LaunchOptions options, Action boot)
    {
        Audio.DesktopAudio.Install();
        Log.Warning("The desktop window is not available yet; running headless");
        return HeadlessRunner.Run(options, boot);
    }
}
