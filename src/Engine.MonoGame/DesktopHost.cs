using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.MonoGame;

/// <summary>Runs the frame loop in a native window.</summary>
public static class DesktopHost
{
    /// <summary>The exit code of a run that could not show a window.</summary>
    public const int NoWindow = 3;

    /// <summary>Opens the window, calls <paramref name="boot"/> once, and runs until closed or out of frames.</summary>
    public static int Run(LaunchOptions options, Action boot)
    {
        if (DesktopEnvironment.NoDisplayReason() is { } reason)
        {
            Log.Error("Cannot open a window: " + reason + ". Use --headless to run without one.");
            return NoWindow;
        }
        DesktopEnvironment.Prepare();
        DesktopGame game;
        try
        {
            game = new DesktopGame(options, boot);
        }
        catch (Exception e)
        {
            Log.Error("The window cannot be opened (" + e.Message + "); is there a display? Use --headless to run without one.");
            return NoWindow;
        }
        using (game)
        {
            try
            {
                game.Run();
            }
            catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException e)
            {
                Log.Error("Cannot open a window: no usable graphics device (" + (e.InnerException ?? e).Message + "). Use --headless to run without one.");
                return NoWindow;
            }
            return game.ExitCode;
        }
    }
}
