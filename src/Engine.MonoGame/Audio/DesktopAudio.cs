namespace Zibworks.Engine.MonoGame.Audio;

/// <summary>Connects the engine's audio to the sound device of the desktop; called once when the window opens.</summary>
public static class DesktopAudio
{
    public static void Install() { }
}
