using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.MonoGame;

/// <summary>Runs the frame loop in a native window.</summary>
public static class DesktopHost
{
    /// <summary>Opens the window, calls <paramref name="boot"/> once, and runs until closed or out of frames.</summary>
    public static int Run(LaunchOptions options, Action boot)
    {
        DesktopGame game;
        try
        {
            game = new DesktopGame(options, boot);
        }
        catch (Exception e)
        {
            Log.Error("The window cannot be opened (" + e.Message + "); is there a display? Use --headless to run without one.");
            return 3;
        }
        using (game)
        {
            game.Run();
            return game.ExitCode;
        }
    }
}
