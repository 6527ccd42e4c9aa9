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

    // The layer objects' names under this sequence ("position-layer name"), made once: a character
    // switches between its idles every few seconds.
    private string[] layerObjectNames;

    internal string LayerObjectName(int i)
    {
        if (layerObjectNames == null || layerObjectNames.Length != layers.Length) layerObjectNames = new string[layers.Length];
        return layerObjectNames[i] ??= i + "-" + layers[i].name;
    }
}
