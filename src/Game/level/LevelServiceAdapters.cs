namespace Zibworks.Game;

/// <summary>Tutorial checks through the save manager; the tutorial engine's calls do nothing until it exists.</summary>
public sealed class SaveTutorials : ILevelTutorials
{
    public bool CheckTutorial(string name) => SaveManager.CheckTutorial(name);
    public void AddTutorial(string name) => SaveManager.AddTutorial(name);
    public void StartTutorial(string name) { }
    public bool CheckCurrentTutorial(string name, int step) => false;
    public void NextTutorial() { }
}

/// <summary>The robot's sounds through the sound manager, when it runs (it is never created from here).</summary>
public sealed class QuirraLevelSound : ILevelSound
{
    private static QuirraSound Manager => QuirraSound.Exists ? QuirraSound.instance : null;

    public Transform Transform => Manager?.Transform;

    public void PlayVO(string set, string key)
    {
        if (Enum.TryParse<QuirraSoundVO>(set, out var s)) Manager?.PlayVO(key, s);
    }

    public void PlaySound(string set, string key)
    {
        if (Enum.TryParse<QuirraSoundSFX>(set, out var s)) Manager?.PlaySound(key, s);
    }

    public void PlaySoundLooping(string set, string key)
    {
        if (Enum.TryParse<QuirraSoundSFX>(set, out var s)) Manager?.PlaySoundLooping(key, s);
    }

    public void StopSoundLooping(string set, string key)
    {
        if (Enum.TryParse<QuirraSoundSFX>(set, out var s)) Manager?.StopSoundLooping(key, s);
    }
}
