using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Follow;

/// <summary>
/// Something the camera keeps in view. Influence weighs the target in the camera's centre, per axis;
/// it fades in and out over the given durations so targets never make the camera jump.
/// </summary>
public sealed class CameraTarget
{
    public Transform TargetTransform;
    public float TargetInfluenceH = 1f;
    public float TargetInfluenceV = 1f;
    public Vector2 TargetOffset;

    // 0..1 while fading in or out; removing targets fade to 0 and then leave the list.
    internal float weight = 1f;
    internal float fadeSpeed;
    internal bool removing;

    public Vector2 Position => TargetTransform == null ? Vector2.Zero : TargetTransform.Position.XY() + TargetOffset;
    public float Weight => weight;
}
