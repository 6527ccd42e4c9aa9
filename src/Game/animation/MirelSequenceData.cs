namespace Zibworks.Game;

/// <summary>A named clip of an animation document.</summary>
[Serializable]
public sealed class MirelSequenceData
{
    public string name;
    public float fps;
    /// <summary>frames ÷ fps, in seconds.</summary>
    public float duration;
    public int frames;
    public MirelLayerData[] layers;
    public MirelTriggerData[] triggers;
}
