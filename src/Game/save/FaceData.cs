using Zibworks.Engine.Core;

namespace Zibworks.Game;

/// <summary>One robot face as authored on the customization and level scenes.</summary>
[Serializable]
public class FaceData
{
    /// <summary>Face name ("happy", "sad", "grumpy", "wacky").</summary>
    public string type;
    /// <summary>The face's animation template.</summary>
    public SceneObject template;
    /// <summary>The face as drawn on the blueprint screen.</summary>
    public SceneObject blueprintTemplate;
}
