using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>
/// How the splash learns that the speech recogniser's set-up (model install, microphone permission) is
/// over. The set-up component registers itself here when it is created and reports through the function
/// it gives; with nothing registered the splash waits only its fixed times.
/// </summary>
public static class SpeechSetupSignal
{
    private static Func<bool> isInitialized;

    static SpeechSetupSignal()
    {
        Runtime.Resetting += () => isInitialized = null;
    }

    /// <summary>Whether a speech set-up component exists in this run.</summary>
    public static bool Exists => isInitialized != null;

    /// <summary>True once the set-up has ended (or when there is none).</summary>
    public static bool IsInitialized
    {
        get
        {
            var f = isInitialized;
            if (f == null) return true;
            try { return f(); }
            catch (Exception e)
            {
                // A broken report must not hold the child on the splash for ever.
                Zibworks.Engine.Platform.Log.Exception(e, "Speech set-up report");
                return true;
            }
        }
    }

    public static void Register(Func<bool> isInitializedNow) => isInitialized = isInitializedNow;

    public static void Unregister(Func<bool> isInitializedNow)
    {
        if (isInitialized == isInitializedNow) isInitialized = null;
    }
}
