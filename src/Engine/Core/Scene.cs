namespace Zibworks.Engine.Core;

/// <summary>A named tree of root objects. Objects marked to survive live in <see cref="Persistent"/>.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scene(string name) { Name = name; }

    /// <summary>Holds objects that survive scene changes.</summary>
    public static Scene Persistent { get; internal set; } = new("DontDestroyOnLoad") { IsLoaded = true };

    /// <summary>Marker for templates: objects in no scene, never updated.</summary>
    internal static readonly Scene Templates = new("Templates");

    public override string ToString() => Name;
}
