using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Tweening;

/// <summary>
/// Tweens of a transform: world and local position (whole or one axis), rotation in Euler degrees,
/// scale, and the anchored position and size of a UI rectangle. The transform is the tween's target.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(t, () => t.Position, v => t.Position = v, end, duration);

    public static Tweener<float> MoveXTo(this Transform t, float x, float duration) => PositionAxis(t, 0, x, duration);

    public static Tweener<float> MoveYTo(this Transform t, float y, float duration) => PositionAxis(t, 1, y, duration);

    public static Tweener<float> MoveZTo(this Transform t, float z, float duration) => PositionAxis(t, 2, z, duration);

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration);

    public static Tweener<float> LocalMoveXTo(this Transform t, float x, float duration) => LocalPositionAxis(t, 0, x, duration);

    public static Tweener<float> LocalMoveYTo(this Transform t, float y, float duration) => LocalPositionAxis(t, 1, y, duration);

    public static Tweener<float> LocalMoveZTo(this Transform t, float z, float duration) => LocalPositionAxis(t, 2, z, duration);

    /// <summary>World rotation to Euler angles in degrees (the short way round unless told otherwise).</summary>
    public static Tweener<Vector3> RotateTo(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.ToEuler(t, () => t.EulerAngles, v => t.Rotation = EulerMath.FromEuler(v), eulerDegrees, duration, mode);

    public static Tweener<Vector3> LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.ToEuler(t, () => t.LocalEulerAngles, v => t.LocalRotation = EulerMath.FromEuler(v), eulerDegrees, duration, mode);

    public static Tweener<Quaternion> RotateTo(this Transform t, Quaternion end, float duration) =>
        Tweens.To(t, () => t.Rotation, v => t.Rotation = v, end, duration);

    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Quaternion end, float duration) =>
        Tweens.To(t, () => t.LocalRotation, v => t.LocalRotation = v, end, duration);

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(t, () => t.LocalScale, v => t.LocalScale = v, end, duration);

    /// <summary>Uniform local scale.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float end, float duration) =>
        t.ScaleTo(new Vector3(end, end, end), duration);

    public static Tweener<float> ScaleXTo(this Transform t, float x, float duration) => LocalScaleAxis(t, 0, x, duration);

    public static Tweener<float> ScaleYTo(this Transform t, float y, float duration) => LocalScaleAxis(t, 1, y, duration);

    public static Tweener<float> ScaleZTo(this Transform t, float z, float duration) => LocalScaleAxis(t, 2, z, duration);

    /// <summary>Swings the local scale by <paramref name="punch"/> and settles back where it was.</summary>
    public static Tweener<Vector3> PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTweener(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static Tweener<Vector3> PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTweener(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    // -- UI rectangles --------------------------------------------------------------------

    public static Tweener<Vector2> AnchorPosTo(this RectTransform t, Vector2 end, float duration) =>
        Tweens.To(t, () => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration);

    public static Tweener<float> AnchorPosXTo(this RectTransform t, float x, float duration) => AnchoredPositionAxis(t, 0, x, duration);

    public static Tweener<float> AnchorPosYTo(this RectTransform t, float y, float duration) => AnchoredPositionAxis(t, 1, y, duration);

    public static Tweener<Vector2> SizeDeltaTo(this RectTransform t, Vector2 end, float duration) =>
        Tweens.To(t, () => t.SizeDelta, v => t.SizeDelta = v, end, duration);

    // -- stopping ---------------------------------------------------------------------------

    /// <summary>Kills the transform's tweens without completing them (unless told to). Returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Kills the tweens of the object and of every component on it.</summary>
    public static int KillTweens(this SceneObject o, bool complete = false) => Tweens.Kill(o, complete);

    // One axis of a vector property: the other axes are read again at each step, so tweens of
    // different axes of one transform run side by side.
    private static Tweener<float> PositionAxis(Transform t, int axis, float end, float duration) =>
        Tweens.To(t, () => t.Position[axis], v => { var p = t.Position; p[axis] = v; t.Position = p; }, end, duration);

    private static Tweener<float> LocalPositionAxis(Transform t, int axis, float end, float duration) =>
        Tweens.To(t, () => t.LocalPosition[axis], v => { var p = t.LocalPosition; p[axis] = v; t.LocalPosition = p; }, end, duration);

    private static Tweener<float> LocalScaleAxis(Transform t, int axis, float end, float duration) =>
        Tweens.To(t, () => t.LocalScale[axis], v => { var s = t.LocalScale; s[axis] = v; t.LocalScale = s; }, end, duration);

    private static Tweener<float> AnchoredPositionAxis(RectTransform t, int axis, float end, float duration) =>
        Tweens.To(t, () => t.AnchoredPosition[axis], v => { var p = t.AnchoredPosition; p[axis] = v; t.AnchoredPosition = p; }, end, duration);
}
