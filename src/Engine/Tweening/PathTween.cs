using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Tweening;

/// <summary>
/// Moves a transform's world position along a list of points joined by straight segments, at a
/// constant speed by length. Unlike other tweens it stays alive at either end: playing forward stops at
/// the last point (OnComplete), playing backward stops at the first (OnRewind), and it can be played
/// again either way or sent to a time with <see cref="Tween.Goto"/>. Its ease is linear unless set, so
/// its elapsed fraction is also the fraction of the path's length covered.
/// With 2D orientation the target turns about the depth axis to face along the path's forward
/// direction; where the path heads left it is turned half round about y, so its up side stays up.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform mover;
    private readonly Vector3[] points;
    private readonly float[] distances; // distance along the path to each point
    private readonly float length;
    private bool backwards, orient2D;
    private int waypoint = -1;
    private Action<int> onWaypointChange;
    private Action onRewind;

    internal PathTween(Transform mover, IReadOnlyList<Vector3> path, float speedOrDuration, bool speedBased)
    {
        this.mover = mover ?? throw new ArgumentNullException(nameof(mover));
        if (path == null) throw new ArgumentNullException(nameof(path));
        points = new Vector3[path.Count];
        for (int i = 0; i < points.Length; i++) points[i] = path[i];
        distances = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        length = points.Length > 0 ? distances[^1] : 0f;
        duration = speedBased ? (speedOrDuration > 0f ? length / speedOrDuration : 0f) : Math.Max(0f, speedOrDuration);
        ease = Ease.Linear;
        autoKill = false;
        this.SetTarget(mover);
        // Set up at once: the point queries work before the first frame.
        started = true;
    }

    public float PathLength => length;
    public int PointCount => points.Length;
    public Vector3 GetPoint(int index) => points[index];
    public bool IsBackwards => backwards;
    /// <summary>The index of the last point passed (or reached).</summary>
    public int CurrentWaypoint => waypoint;

    /// <summary>Fraction 0..1 of the path's length covered.</summary>
    public override float ElapsedPercentage
    {
        get
        {
            if (duration <= 0f) return position > 0f || completed ? 1f : 0f;
            float t = position / duration;
            t -= MathF.Floor(t);
            if (loops >= 0 && position >= FullDuration) t = 1f;
            if (loopType == LoopType.Yoyo && ((int)(position / duration) & 1) == 1 && t < 1f) t = 1f - t;
            return Easing.Evaluate(ease, t, overshoot);
        }
    }

    public PathTween SetOrientation2D(bool on = true)
    {
        orient2D = on;
        return this;
    }

    /// <summary>Called with the index of a point when the mover passes it.</summary>
    public PathTween OnWaypointChange(Action<int> action)
    {
        onWaypointChange = action;
        return this;
    }

    /// <summary>Called when backward play reaches the first point.</summary>
    public PathTween OnRewind(Action action)
    {
        onRewind = action;
        return this;
    }

    public void PlayForward()
    {
        if (!active) return;
        backwards = false;
        completed = false;
        playing = loops < 0 || position < FullDuration;
    }

    public void PlayBackward()
    {
        if (!active) return;
        backwards = true;
        completed = false;
        playing = position > 0f;
    }

    /// <summary>The point at a fraction 0..1 of the path's length from its first point.</summary>
    public Vector3 PointAtPercentage(float fraction)
    {
        if (points.Length == 0) return mover.Position;
        if (points.Length == 1 || length <= 0f) return points[0];
        float d = Math.Clamp(fraction, 0f, 1f) * length;
        int i = SegmentAt(d);
        float seg = distances[i + 1] - distances[i];
        float u = seg > 0f ? (d - distances[i]) / seg : 0f;
        return Vector3.Lerp(points[i], points[i + 1], u);
    }

    // The segment (from point i to i + 1) holding distance d; at a point, the one starting there.
    private int SegmentAt(float d)
    {
        int lo = 0, hi = points.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (distances[mid] <= d) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    protected override void Startup() { }

    internal override void Tick(float dt)
    {
        if (!playing) return;
        dt *= TimeScale;
        if (!(dt > 0f)) return; // NaN too
        if (!backwards && delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        float full = FullDuration;
        if (!backwards)
        {
            position = Math.Min(position + dt, full);
            Render(position);
            if (!active) return;
            Fire(onUpdate);
            if (!active || completed || loops < 0 || position < full) return; // OnUpdate may have completed it
            Finish();
        }
        else
        {
            position = Math.Max(position - dt, 0f);
            Render(position);
            if (!active) return;
            Fire(onUpdate);
            if (!active || position > 0f) return;
            playing = false;
            Fire(onRewind);
        }
    }

    public override void Complete()
    {
        if (!active) return;
        backwards = false;
        base.Complete();
    }

    protected override void ApplyRound(float roundTime, int round, bool mirrored)
    {
        float f = EasedFraction(roundTime, mirrored);
        mover.Position = PointAtPercentage(f);
        if (points.Length >= 2 && length > 0f)
        {
            float d = Math.Clamp(f, 0f, 1f) * length;
            int seg = SegmentAt(d);
            if (orient2D) Orient(seg);
            int passed = d >= length ? points.Length - 1 : seg;
            if (passed != waypoint)
            {
                waypoint = passed;
                if (onWaypointChange != null)
                {
                    try { onWaypointChange(passed); }
                    catch (Exception e) { Platform.Log.Exception(e, "Path tween waypoint callback on " + DescribeTarget()); }
                }
            }
        }
    }

    private void Orient(int seg)
    {
        // Zero-length segments have no direction: look along the next one that has.
        Vector3 dir = default;
        for (int i = seg; i < points.Length - 1 && dir.LengthSquared() < 1e-12f; i++) dir = points[i + 1] - points[i];
        for (int i = seg; i > 0 && dir.LengthSquared() < 1e-12f; i--) dir = points[i] - points[i - 1];
        if (dir.LengthSquared() < 1e-12f) return;
        mover.Rotation = dir.X >= 0f
            ? EulerMath.FromEuler(0f, 0f, MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg)
            : EulerMath.FromEuler(0f, 180f, MathF.Atan2(dir.Y, -dir.X) * Mathf.Rad2Deg);
    }
}

public static class PathTweens
{
    /// <summary>
    /// A path tween of the transform's world position along <paramref name="path"/> (copied), at
    /// <paramref name="speed"/> units per second. The mover jumps to the path when it first renders;
    /// put it on the first point beforehand for a seamless start.
    /// </summary>
    public static PathTween PathTo(this Transform t, IReadOnlyList<Vector3> path, float speed) =>
        new(t, path, speed, speedBased: true);

    /// <summary>A path tween that takes <paramref name="duration"/> seconds whatever the path's length.</summary>
    public static PathTween PathToInTime(this Transform t, IReadOnlyList<Vector3> path, float duration) =>
        new(t, path, duration, speedBased: false);
}
