using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tweening;

/// <summary>
/// Every running tween; advanced once per frame by the frame loop, after the timed routines.
/// Tweens created, killed or completed inside a tween's callback take effect safely: the list is only
/// compacted after the frame's pass.
/// </summary>
public static partial class Tweens
{
    private static readonly List<Tween> tweens = new();

    /// <summary>The ease of a tween that is given none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Free-standing tweens still alive (those inside sequences are counted with their sequence).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
                if (tweens[i].active && tweens[i].parent == null) n++;
            return n;
        }
    }

    internal static void Register(Tween t) => tweens.Add(t);

    internal static void Advance(float scaledDelta, float unscaledDelta)
    {
        // Tweens added during the pass (from callbacks) are reached in the same pass.
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent != null) continue;
            if (t.TargetGone) { t.KillQuietly(); continue; }
            try
            {
                t.Tick(t.realTime ? unscaledDelta : scaledDelta);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Tween on " + t.DescribeTarget());
                t.KillQuietly();
            }
        }
        Compact();
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (!t.active || t.parent != null) continue;
            tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    internal static void Reset() => tweens.Clear();

    // -- value tweens -------------------------------------------------------------------

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new FloatTweener(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new Vector2Tweener(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new Vector3Tweener(getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new ColorTweener(getter, setter, endValue, duration);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        new QuaternionTweener(getter, setter, endValue, duration);

    /// <summary>A value tween owned by <paramref name="target"/>: killed with it, found by <see cref="Kill(object, bool)"/>.</summary>
    public static Tweener<float> To(object target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(getter, setter, endValue, duration).SetTarget(target);

    public static Tweener<Vector2> To(object target, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        To(getter, setter, endValue, duration).SetTarget(target);

    public static Tweener<Vector3> To(object target, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        To(getter, setter, endValue, duration).SetTarget(target);

    public static Tweener<Color> To(object target, Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        To(getter, setter, endValue, duration).SetTarget(target);

    public static Tweener<Quaternion> To(object target, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        To(getter, setter, endValue, duration).SetTarget(target);

    /// <summary>A tween of Euler angles in degrees, set through <paramref name="setter"/> (for rotations kept as angles).</summary>
    public static Tweener<Vector3> ToEuler(object target, Func<Vector3> getter, Action<Vector3> setter, Vector3 endDegrees,
        float duration, RotateMode mode = RotateMode.Fast) =>
        new EulerTweener(getter, setter, endDegrees, duration, mode).SetTarget(target);

    /// <summary>An empty sequence, playing.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (game time unless <paramref name="realTime"/>).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool realTime = false) =>
        new Sequence().SetDelay(delay).SetUpdate(realTime).OnComplete(callback);

    // -- by target or id ----------------------------------------------------------------

    /// <summary>
    /// Kills every tween whose target or id is <paramref name="targetOrId"/> (a scene object also stands
    /// for the components on it), also inside sequences. Without <paramref name="complete"/> nothing
    /// jumps to its end and no OnComplete runs. Returns how many were killed.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent != null) continue;
            if (t.Matches(targetOrId)) { t.Kill(complete); n++; }
            else if (t is Sequence s) n += s.KillNested(targetOrId, complete);
        }
        return n;
    }

    /// <summary>Jumps every matching tween to its end and calls its OnComplete. Returns how many.</summary>
    public static int Complete(object targetOrId)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent != null || !t.Matches(targetOrId)) continue;
            t.Complete();
            if (t.active) t.Kill();
            n++;
        }
        return n;
    }

    /// <summary>Whether a live tween (free or inside a sequence) moves <paramref name="targetOrId"/>.</summary>
    public static bool IsTweening(object targetOrId, bool onlyPlaying = false)
    {
        if (targetOrId == null) return false;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent != null) continue;
            if (t.Matches(targetOrId) && !t.completed && (!onlyPlaying || t.playing)) return true;
            if (t is Sequence s && s.HasNested(targetOrId)) return true;
        }
        return false;
    }

    public static int Pause(object targetOrId) => ForEach(targetOrId, static t => t.Pause());

    public static int Play(object targetOrId) => ForEach(targetOrId, static t => t.Play());

    /// <summary>Kills every tween there is.</summary>
    public static void KillAll(bool complete = false)
    {
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].active && tweens[i].parent == null) tweens[i].Kill(complete);
    }

    private static int ForEach(object key, Action<Tween> act)
    {
        if (key == null) return 0;
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent != null || !t.Matches(key)) continue;
            act(t);
            n++;
        }
        return n;
    }
}
