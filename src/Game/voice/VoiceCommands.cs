using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;

namespace Zibworks.Game;

/// <summary>
/// The grown-up's switch for voice commands (preference "voice-commands": 1 on, 0 off; on until changed).
/// While it is off the game behaves as if there were no recogniser: the console offers no voice mode,
/// nothing listens, and the start-up asks no microphone question.
/// </summary>
public static class VoiceCommands
{
    public const string Pref = "voice-commands";

    /// <summary>Raised with the new value when the switch changes.</summary>
    public static event Action<bool> Switched;

    static VoiceCommands()
    {
        Runtime.Resetting += () => Switched = null;
    }

    /// <summary>Recorded commands (--voice-file) ask for voice themselves, whatever the switch says.</summary>
    public static bool IsOn => MicrophonePermission.FromVoiceFiles || Prefs.GetInt(Pref, 1) == 1;

    /// <summary>Keeps the new value and lets it take effect now.</summary>
    public static void Set(bool on)
    {
        try { Prefs.SetInt(Pref, on ? 1 : 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The voice commands switch could not be kept: " + e.Message); }
        Apply(on);
    }

    /// <summary>The switch takes effect: off stops any listening at once; on lets the set-up start the recogniser.</summary>
    public static void Apply(bool on)
    {
        Log.Info("Voice commands " + (on ? "on" : "off"));
        if (!on)
        {
            var r = SpeechRecognizers.Shared;
            if (r != null && r.State == RecognizerState.Listening) r.StopListening();
        }
        Switched?.Invoke(on);
    }
}
