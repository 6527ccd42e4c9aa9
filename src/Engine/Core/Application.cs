namespace Zibworks.Engine.Core;

/// <summary>
/// The running app as the game sees it: the game may ask to quit, and the host closes its window (or
/// ends its headless run) after the frame in which it was asked.
/// </summary>
public static class Application
{
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once when the game asks to quit.</summary>
    public static event Action Quitting;

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Platform.Log.Info("Quit requested");
        Quitting?.Invoke();
    }

    static Application() => Runtime.Resetting += () => QuitRequested = false;
}
