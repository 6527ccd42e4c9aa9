namespace Zibworks.Game;

/// <summary>
/// The robot's path tween as the robot uses it: speed based and linear along a point list, so the
/// elapsed fraction is the fraction of length covered; it turns the robot to face along the path and
/// survives reaching either end.
/// </summary>
public interface IPathMotion
{
    /// <summary>Seconds for the whole path at time scale 1.</summary>
    float Duration { get; }
    /// <summary>0 at the first point, 1 at the last.</summary>
    float ElapsedPercentage { get; }
    float TimeScale { get; set; }
    bool IsPlaying { get; }
    void PlayForward();
    void PlayBackward();
    void Pause();
    /// <summary>Jumps to a time in seconds without playing.</summary>
    void Goto(float time);
    /// <summary>The path point at a fraction of the path's length.</summary>
    Vector3 PointAtPercentage(float fraction);
    void Kill();
}

/// <summary>Makes the robot's path tweens; the tweening library's path tween is plugged in here.</summary>
public static class PathMotion
{
    public static Func<Transform, IReadOnlyList<Vector3>, float, IPathMotion> Factory { get; set; } =
        (target, points, speed) => new PolylineMotion(target, points, speed);

    public static IPathMotion Create(Transform target, IReadOnlyList<Vector3> points, float speed) =>
        Factory(target, points, speed);
}
