using System.Runtime.CompilerServices;

namespace Zibworks.Game;

/// <summary>The tutorial engine, on the object "Tutorial Manager": made at start-up and kept across every scene change.</summary>
public sealed class TutorialManager : Behaviour
{
    public const string ObjectName = "Tutorial Manager";

    private static TutorialManager _instance;

#pragma warning disable CA2255 // the singleton must forget itself whenever the engine is reset
    [ModuleInitializer]
    internal static void RegisterReset()
#pragma warning restore CA2255
    {
        Runtime.Resetting += () => _instance = null;
    }

    /// <summary>The engine; made on first use, on an object of its own that survives scene changes.</summary>
    public static TutorialManager instance
    {
        get
        {
            if (_instance == null)
            {
                var o = new SceneObject(ObjectName);
                SceneObject.DontDestroyOnLoad(o);
                _instance = o.AddComponent<TutorialManager>();
            }
            return _instance;
        }
    }

    public static bool Exists => _instance != null;

    /// <summary>Makes sure the engine exists; the game calls it once at start-up.</summary>
    public static void Load() => _ = instance;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
