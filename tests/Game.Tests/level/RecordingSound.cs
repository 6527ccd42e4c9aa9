namespace Zibworks.Game.Tests.level;

/// <summary>The level's sounds as a list of "set/key" played; voice lines end when the test says so.</summary>
internal sealed class RecordingSound : ILevelSound
{
    private readonly bool loops;
    public readonly List<string> Played = new();

    /// <param name="loops">Whether loops starting and stopping are kept too ("loop set/key", "stop set/key").</param>
    public RecordingSound(bool loops = false) => this.loops = loops;

    public Transform Transform => null;
    public void PlayVO(string set, string key) => Played.Add(set + "/" + key);
    public void PlaySound(string set, string key) => Played.Add(set + "/" + key);
    public void PlaySoundLooping(string set, string key) { if (loops) Played.Add("loop " + set + "/" + key); }
    public void StopSoundLooping(string set, string key) { if (loops) Played.Add("stop " + set + "/" + key); }
    public event Action<string> OnVOComplete;
    public void Finish(string line) => OnVOComplete?.Invoke(line);
}
