using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.MonoGame;

/// <summary>Runs the frame loop in a native window.</summary>
public static class DesktopHost
{
    /// <summary>The exit code of a run that could not show a window.</summary>
    public const int NoWindow = 3;

    /// <summary>
    /// Opens the window while <paramref name="boot"/> runs once on a worker (with the first scene's
    /// build and first frame), and runs until closed or out of frames. The boot must leave the window
    /// and GL alone. <paramref name="prepare"/> runs on the worker first, before the sound device opens.
    /// </summary>
    public static int Run(LaunchOptions options, Action boot, Action prepare = null)
    {
        if (DesktopEnvironment.NoDisplayReason() is { } reason)
        {
            Log.Error("Cannot open a window: " + reason + ". Use --headless to run without one.");
            return NoWindow;
        }
        DesktopEnvironment.Prepare();
        (Screen.Width, Screen.Height) = DesktopGame.OpeningSize(options);
        var booting = WindowBoot.Start(prepare, boot);
        // While the window opens, a worker compiles the drawing paths the first frame will take.
        Rendering.GlBackend.CompileAhead();
        DesktopGame game;
        try
        {
            game = new DesktopGame(options, booting);
        }
        catch (Exception e)
        {
            booting.Abandon();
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
                booting.Abandon();
                Log.Error("Cannot open a window: no usable graphics device (" + (e.InnerException ?? e).Message + "). Use --headless to run without one.");
                return NoWindow;
            }
            // A window that was refused never waited for the boot; it ends before the program does.
            booting.Abandon();
            return game.ExitCode;
        }
    }
}
