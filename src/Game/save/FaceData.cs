using Zibworks.Engine.Core;

namespace Zibworks.Game;

/// <summary>
/// One robot face as authored on the customization and level scenes. A template given by its path is
/// built the first time it is asked for: a level shows one face of four, so it builds only that one.
/// </summary>
[Serializable]
public class FaceData
{
    /// <summary>Face name ("happy", "sad", "grumpy", "wacky").</summary>
    public string type;
    /// <summary>Where <see cref="template"/> and <see cref="blueprintTemplate"/> are loaded from when they are not set.</summary>
    public string templatePath, blueprintTemplatePath;
    private SceneObject _template, _blueprintTemplate;

    /// <summary>The face's animation template.</summary>
    public SceneObject template
    {
        get => _template ??= Load(templatePath);
        set => _template = value;
    }

    /// <summary>The face as drawn on the blueprint screen.</summary>
    public SceneObject blueprintTemplate
    {
        get => _blueprintTemplate ??= Load(blueprintTemplatePath);
        set => _blueprintTemplate = value;
    }

    private static SceneObject Load(string path) => path == null ? null : Assets.Load<SceneObject>(path);
}
