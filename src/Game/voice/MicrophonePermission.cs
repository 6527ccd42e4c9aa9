using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;

namespace Zibworks.Game;

/// <summary>
/// The parent's answer to whether the game may hear the microphone. A desktop has no system permission
/// for it, so the game asks once in its own dialog and keeps the answer in the preferences ("1" yes,
/// "0" no; absent: not asked yet). The parents' settings change it with <see cref="Set"/>;
/// `zibworks microphone on|off|ask` does the same from the command line.
/// </summary>
public static class MicrophonePermission
{
    /// <summary>The permission's name on the phones the game also runs on.</summary>
    public const string PlatformName = "android.permission.RECORD_AUDIO";
    public const string Pref = "microphone-permission";

    public const string AskTitle = "Can we listen?";
    public const string AskMessage = "Zibworks would like to hear voice commands. Sound is used only on this computer and never stored or sent.";
    public const string Allow = "Allow";
    public const string NotNow = "Not now";

    /// <summary>Raised with the new answer when it changes.</summary>
    public static event Action<bool> Changed;

    static MicrophonePermission()
    {
        Runtime.Resetting += () => Changed = null;
    }

    /// <summary>Recorded commands (--voice-file) need no microphone, so no permission either.</summary>
    public static bool FromVoiceFiles => LaunchOptions.Current?.VoiceFiles.Count > 0;

    public static bool IsGranted => FromVoiceFiles || Prefs.GetInt(Pref, 0) == 1;
    public static bool WasAsked => Prefs.HasKey(Pref);

    public static void Set(bool granted)
    {
        try { Prefs.SetInt(Pref, granted ? 1 : 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The microphone answer could not be kept: " + e.Message); }
        Log.Info("Microphone permission " + (granted ? "granted" : "refused"));
        Changed?.Invoke(granted);
    }

    /// <summary>Forgets the answer, so the game asks again at its next start.</summary>
    public static void Forget()
    {
        try { Prefs.DeleteKey(Pref); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The microphone answer could not be reset: " + e.Message); }
    }

    /// <summary>Whether this computer has a microphone that opens now (opened and closed again).</summary>
    public static bool MicrophonePresent(out string reason)
    {
        reason = null;
        try
        {
            using var mic = Microphone.Create();
            return mic.Open(out reason);
        }
        catch (Exception e)
        {
            reason = e.Message;
            return false;
        }
    }

    [CliCommand("microphone", "whether voice commands may use the microphone: on, off, ask (ask again at the next start); no argument prints the answer")]
    public static int Command(string[] args)
    {
        string what = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        switch (what)
        {
            case null:
                Console.WriteLine(!WasAsked ? "not asked yet" : IsGranted ? "on" : "off");
                return 0;
            case "on": Set(true); break;
            case "off": Set(false); break;
            case "ask": Forget(); break;
            default:
                Console.Error.WriteLine("usage: zibworks microphone [on|off|ask]");
                return 2;
        }
        Console.WriteLine(!WasAsked ? "not asked yet" : IsGranted ? "on" : "off");
        return 0;
    }
}
