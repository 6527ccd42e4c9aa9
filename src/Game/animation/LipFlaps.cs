namespace Zibworks.Game;

/// <summary>Whether a character's lines are being spoken: the voice line now playing is listed for its lip-flap id.</summary>
public static class LipFlaps
{
    /// <summary>
    /// The voice catalogue ("Data/voices"): the lines listed for a lip-flap id, or null. The game's
    /// composition root points it at the save manager's catalogue.
    /// </summary>
    public static Func<string, ICollection<string>> CatalogueLines = _ => null;

    public static bool IsSpeaking(string lipFlapID)
    {
        if (string.IsNullOrEmpty(lipFlapID) || !QuirraSound.Exists) return false;
        var sound = QuirraSound.instance;
        if (sound == null || !sound.IsAnyVOPlaying()) return false;
        var lines = CatalogueLines(lipFlapID);
        return lines != null && lines.Contains(sound.CurrentVOID);
    }

    /// <summary>Starts the mouth's "talk" loop when speaking begins and goes back to "default" when it ends.</summary>
    public static void Update(MirelBaseAnimator mouth, string lipFlapID, ref bool isTalking)
    {
        if (IsSpeaking(lipFlapID))
        {
            if (isTalking) return;
            isTalking = true;
            mouth?.Play("talk", MirelLoopType.Loop);
        }
        else if (isTalking)
        {
            isTalking = false;
            mouth?.Play("default", MirelLoopType.Once);
        }
    }
}
