/*
 * Carries a target through a list of points at constant speed, with distances measured in the XY
 * plane. The constructor builds a table of running lengths, joins a shared static list and puts
 * the target on the first point. One system, run before each update, steps the listed motions.
 * Progress is held only in time, kept between 0 and Duration, which Apply turns into position and
 * heading through Sample. A motion stands still until played and stays listed until Kill or a
 * runtime reset.
 */
namespace Zibworks.Game;

/// <summary>
/// Moves a transform along straight segments at a fixed speed, advanced after the frame's routines.
/// Stands in for the tweening library's path tween until that is plugged into <see cref="PathMotion"/>.
/// </summary>
internal sealed class PolylineMotion : IPathMotion
{
    private static readonly List<PolylineMotion> running = new();
    private static bool hooked;

    private readonly Transform target;
    private readonly Vector3[] points;
    /// <summary>
    /// Distance from the first point to each point, never decreasing: (0,0), (3,4), (3,10) give 0,
    /// 5, 11.
    /// </summary>
    private readonly float[] cumulative;
    private readonly float length;
    private readonly float speed;
    private float time;
    private int direction;
    private bool killed;

    public PolylineMotion(Transform target, IReadOnlyList<Vector3> source, float speed)
    {
        this.target = target;
        points = source.ToArray();
        this.speed = speed <= 0f ? 1f : speed;
        cumulative = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            cumulative[i] = cumulative[i - 1] + Vector2.Distance(points[i].XY(), points[i - 1].XY());
        length = points.Length > 0 ? cumulative[^1] : 0f;
        // Registered by the first motion only; a second registration would step every motion twice
        // a frame.
        if (!hooked)
        {
            hooked = true;
            // Tweens advance before the after-frame path check; the frame start is the nearest phase open to us.
            Runtime.AddSystem(FramePhase.BeforeUpdate, () => AdvanceAll(Time.Delta));
            Runtime.Resetting += () => running.Clear();
        }
        running.Add(this);
        Apply();
    }

    public float Duration => length / speed;
    public float ElapsedPercentage => Duration <= 0f ? 0f : Math.Clamp(time / Duration, 0f, 1f);
    public float TimeScale { get; set; } = 1f;
    /// <summary>
    /// Reaching either end leaves direction set, so this stays true there until Pause, Goto or
    /// Kill.
    /// </summary>
    public bool IsPlaying => direction != 0 && !killed;

    public void PlayForward() { if (!killed) direction = 1; }
    public void PlayBackward() { if (!killed) direction = -1; }
    public void Pause() => direction = 0;

    /// <summary>
    /// Takes seconds, not a fraction, and also stops the motion; a Play call must follow to carry
    /// on.
    /// </summary>
    public void Goto(float t)
    {
        if (killed) return;
        time = Math.Clamp(t, 0f, Duration);
        direction = 0;
        Apply();
    }

    public Vector3 PointAtPercentage(float fraction) => Sample(Math.Clamp(fraction, 0f, 1f) * length, out _);

    public void Kill()
    {
        killed = true;
        direction = 0;
        running.Remove(this);
    }

    internal static void AdvanceAll(float delta)
    {
        // Loops over a copy, because a motion added or killed during the step would change the
        // list and break the enumeration.
        foreach (var m in running.ToArray()) m.Advance(delta);
    }

    private void Advance(float delta)
    {
        if (killed || direction == 0 || target == null) return;
        time = Math.Clamp(time + direction * delta * TimeScale, 0f, Duration);
        Apply();
    }

    private void Apply()
    {
        if (target == null || points.Length == 0) return;
        var p = Sample(ElapsedPercentage * length, out var dir);
        target.Position = p;
        // A zero-length segment has no heading, so the target keeps its last rotation.
        if (dir.LengthSquared() > 0f)
            target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
    }

    private Vector3 Sample(float distance, out Vector2 direction)
    {
        direction = Vector2.Zero;
        if (points.Length == 0) return Vector3.Zero;
        if (points.Length == 1) return points[0];
        for (int i = 1; i < points.Length; i++)
        {
            float seg = cumulative[i] - cumulative[i - 1];
            // With lengths 0, 5, 11, distance 8 picks i = 2 and k = (8 - 5) / 6 = 0.5. A distance
            // exactly on a corner belongs to the segment before it, and the last segment takes
            // whatever remains.
            if (distance <= cumulative[i] || i == points.Length - 1)
            {
                direction = points[i].XY() - points[i - 1].XY();
                float k = seg <= 0f ? 0f : Math.Clamp((distance - cumulative[i - 1]) / seg, 0f, 1f);
                return Vector3.Lerp(points[i - 1], points[i], k);
            }
        }
        return points[^1];
    }
}
