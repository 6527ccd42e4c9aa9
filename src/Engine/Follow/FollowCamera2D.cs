using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Tweening;

namespace Zibworks.Engine.Follow;

/// <summary>
/// A side-view camera that follows a weighted set of targets. It moves its own object (x and y; z is
/// left alone) and steers the lens of <see cref="View"/>. Each frame, after the game's updates: the
/// targets fade their influence, the centre of the targets plus <see cref="CameraOffset"/> plus the
/// forward lead becomes the goal, and the camera eases toward it while the zoom fits the targets.
/// Real time drives it, so it settles even while the game's time is frozen.
/// </summary>
public sealed class FollowCamera2D : Behaviour
{
    public readonly List<CameraTarget> CameraTargets = new();
    public IFollowView View = new PlainView();
    public readonly FollowZoomToFit ZoomToFit = new();
    public readonly FollowForwardFocus ForwardFocus = new();

    /// <summary>Added to the targets' centre; in world units, or fractions of half the view when relative.</summary>
    public Vector2 CameraOffset;
    public bool IsRelativeOffset;
    /// <summary>Seconds for the camera to cover most of the way to its goal.</summary>
    public float FollowSmoothness = 0.25f;

    private Vector2 lastCentre;
    private bool hasCentre;
    private bool baseTaken;

    public float OffsetX { get => CameraOffset.X; set => CameraOffset.X = value; }
    public float OffsetY { get => CameraOffset.Y; set => CameraOffset.Y = value; }

    protected override void Start() => EnsureBase();

    private void EnsureBase()
    {
        if (baseTaken) return;
        baseTaken = true;
        if (ZoomToFit.BaseSize <= 0f) ZoomToFit.BaseSize = View.OrthographicSize;
    }

    /// <summary>Adds a target; with a duration above 0 its influence fades in over that many seconds.</summary>
    public void AddCameraTarget(Transform target, float targetInfluenceH = 1f, float targetInfluenceV = 1f,
        float duration = 0f, Vector2 targetOffset = default)
    {
        if (target == null) return;
        var t = CameraTargets.Find(c => c.TargetTransform == target);
        if (t == null)
        {
            t = new CameraTarget { TargetTransform = target, weight = duration > 0f ? 0f : 1f };
            CameraTargets.Add(t);
        }
        t.TargetInfluenceH = targetInfluenceH;
        t.TargetInfluenceV = targetInfluenceV;
        t.TargetOffset = targetOffset;
        t.removing = false;
        t.fadeSpeed = duration > 0f ? 1f / duration : 0f;
        if (duration <= 0f) t.weight = 1f;
    }

    /// <summary>Removes a target; with a duration above 0 it fades out first.</summary>
    public void RemoveCameraTarget(Transform target, float duration = 0f)
    {
        var t = CameraTargets.Find(c => c.TargetTransform == target);
        if (t == null) return;
        if (duration <= 0f) { CameraTargets.Remove(t); return; }
        t.removing = true;
        t.fadeSpeed = 1f / duration;
    }

    public void RemoveAllCameraTargets() => CameraTargets.Clear();

    /// <summary>
    /// Eases <see cref="CameraOffset"/> to a new value (in-out sine), x and y as two tweens with the
    /// given ids; running tweens with those ids are killed first.
    /// </summary>
    public void TweenOffset(Vector2 to, float duration, object idX = null, object idY = null)
    {
        idX ??= (this, "x");
        idY ??= (this, "y");
        Tweens.Kill(idX);
        Tweens.Kill(idY);
        Tweens.To(this, () => CameraOffset.X, v => CameraOffset.X = v, to.X, duration).SetEase(Ease.InOutSine).SetId(idX);
        Tweens.To(this, () => CameraOffset.Y, v => CameraOffset.Y = v, to.Y, duration).SetEase(Ease.InOutSine).SetId(idY);
    }

    /// <summary>Jumps to the goal position and zoom at once.</summary>
    public void CenterOnTargets()
    {
        EnsureBase();
        foreach (var t in CameraTargets) if (!t.removing) t.weight = 1f;
        CameraTargets.RemoveAll(t => t.removing);
        if (!TryCentre(out var centre)) return;
        if (ZoomToFit.Enabled) View.OrthographicSize = ZoomToFit.GoalSize(View.OrthographicSize, Extent(centre));
        ForwardFocus.Snap(HalfWidth);
        var goal = Goal(centre);
        SetPosition(goal);
        lastCentre = centre;
        hasCentre = true;
    }

    protected override void LateUpdate() => Step(Time.UnscaledDelta);

    /// <summary>One frame of following; public so that tools and tests can drive the camera directly.</summary>
    public void Step(float dt)
    {
        EnsureBase();
        for (int i = CameraTargets.Count - 1; i >= 0; i--)
        {
            var t = CameraTargets[i];
            if (t.TargetTransform == null) { CameraTargets.RemoveAt(i); continue; }
            if (t.removing)
            {
                t.weight -= t.fadeSpeed * dt;
                if (t.weight <= 0f) CameraTargets.RemoveAt(i);
            }
            else if (t.weight < 1f) t.weight = Math.Min(1f, t.weight + (t.fadeSpeed > 0f ? t.fadeSpeed * dt : 1f));
        }
        if (!TryCentre(out var centre)) return;
        var velocity = hasCentre && dt > 0f ? (centre - lastCentre) / dt : Vector2.Zero;
        lastCentre = centre;
        hasCentre = true;

        if (ZoomToFit.Enabled)
        {
            float goalSize = ZoomToFit.GoalSize(View.OrthographicSize, Extent(centre));
            View.OrthographicSize = Approach(View.OrthographicSize, goalSize, ZoomToFit.ZoomSmoothness, dt);
        }
        ForwardFocus.Step(velocity, HalfWidth, dt);
        var goal = Goal(centre);
        var pos = Transform.Position.XY();
        SetPosition(new Vector2(Approach(pos.X, goal.X, FollowSmoothness, dt), Approach(pos.Y, goal.Y, FollowSmoothness, dt)));
    }

    public float HalfHeight => View.OrthographicSize;
    public float HalfWidth => View.OrthographicSize * View.Aspect;

    /// <summary>Where the camera would sit now with everything settled, zoom as it is.</summary>
    public Vector2 Goal(Vector2 centre)
    {
        var offset = IsRelativeOffset ? new Vector2(CameraOffset.X * HalfWidth, CameraOffset.Y * HalfHeight) : CameraOffset;
        return centre + offset + new Vector2(ForwardFocus.Lead, 0f);
    }

    /// <summary>The influence-weighted centre of the targets.</summary>
    public bool TryCentre(out Vector2 centre)
    {
        centre = Vector2.Zero;
        float wx = 0f, wy = 0f, x = 0f, y = 0f;
        foreach (var t in CameraTargets)
        {
            if (t.TargetTransform == null) continue;
            var p = t.Position;
            float h = t.TargetInfluenceH * t.weight, v = t.TargetInfluenceV * t.weight;
            x += p.X * h; wx += h;
            y += p.Y * v; wy += v;
        }
        if (wx <= 0f && wy <= 0f) return false;
        var here = Transform.Position.XY();
        centre = new Vector2(wx > 0f ? x / wx : here.X, wy > 0f ? y / wy : here.Y);
        return true;
    }

    /// <summary>How far the farthest target lies from the centre, in half-height units (width divided by the aspect).</summary>
    private float Extent(Vector2 centre)
    {
        float e = 0f;
        float aspect = View.Aspect <= 0f ? 1f : View.Aspect;
        foreach (var t in CameraTargets)
        {
            if (t.TargetTransform == null || t.weight <= 0f) continue;
            var d = t.Position - centre;
            e = Math.Max(e, Math.Max(MathF.Abs(d.Y), MathF.Abs(d.X) / aspect));
        }
        return e;
    }

    private void SetPosition(Vector2 p)
    {
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(p, z);
    }

    /// <summary>Frame-rate independent easing toward a goal: most of the way (95 %) after <paramref name="smoothness"/> seconds.</summary>
    internal static float Approach(float current, float goal, float smoothness, float dt)
    {
        if (smoothness <= 0f) return goal;
        float k = 1f - MathF.Exp(-3f * dt / smoothness);
        return current + (goal - current) * k;
    }
}
