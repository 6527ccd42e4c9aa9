namespace Zibworks.Game;

/// <summary>
/// A part of a scene that is hidden when the scene starts (a figure below the screen's edge) and so
/// need not cost its first frame: built a few frames later, or at once when something is about to
/// show it (<see cref="Now"/>).
/// </summary>
public sealed class BuildLater : Behaviour
{
    public const int Frames = 3;
    public Action build;
    private int waited;

    /// <summary>Puts a build on <paramref name="at"/>'s object, to run a few frames after it starts.</summary>
    public static void On(SceneObject at, Action build) => at.AddComponent<BuildLater>().build = build;

    /// <summary>Runs the build waiting on <paramref name="at"/>'s object now, if there is one.</summary>
    public static void Now(Component at)
    {
        if (at != null && at.SceneObject.GetComponent<BuildLater>() is { } later) later.Run();
    }

    protected override void Update()
    {
        if (build != null && ++waited >= Frames) Run();
    }

    private void Run()
    {
        var b = build;
        build = null;
        b?.Invoke();
    }
}
