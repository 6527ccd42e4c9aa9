using Zibworks.Engine.Tweening;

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

/// <summary>Makes the robot's path tweens: the engine's path tween, 2D orientation, alive at both ends.</summary>
public static class PathMotion
{
    public static Func<Transform, IReadOnlyList<Vector3>, float, IPathMotion> Factory { get; set; } =
        (target, points, speed) => new PathTweenMotion(target.PathTo(points, speed).SetOrientation2D());

    public static IPathMotion Create(Transform target, IReadOnlyList<Vector3> points, float speed) =>
        Factory(target, points, speed);
}

/// <summary>The engine's path tween seen as the robot's <see cref="IPathMotion"/>.</summary>
public sealed class PathTweenMotion : IPathMotion
{
    public PathTween Tween { get; }

    public PathTweenMotion(PathTween tween) { Tween = tween; }

    public float Duration => Tween.Duration;
    public float ElapsedPercentage => Tween.ElapsedPercentage;
    public float TimeScale { get => Tween.TimeScale; set => Tween.TimeScale = value; }
    public bool IsPlaying => Tween.IsPlaying;
    public void PlayForward() => Tween.PlayForward();
    public void PlayBackward() => Tween.PlayBackward();
    public void Pause() => Tween.Pause();
    public void Goto(float time) => Tween.Goto(time, false);
    public Vector3 PointAtPercentage(float fraction) => Tween.PointAtPercentage(fraction);
    public void Kill() => Tween.Kill();
}
