namespace Zibworks.Game;

/// <summary>One layer of a sequence: its keyframes and the layer object that shows it.</summary>
[Serializable]
public struct MirelLayerData
{
    public string name;
    /// <summary>Position in the sequence's layer array; 0 is drawn in front.</summary>
    public int layerIndex;
    public MirelFrameData[] frames;
    public SceneObject layerObject;
    public MirelCanvasSprite canvasSprite;
}
