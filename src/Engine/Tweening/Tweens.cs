namespace Zibworks.Engine.Tweening;

/// <summary>Every running tween; advanced once per frame by the frame loop.</summary>
public static partial class Tweens
{
    internal static void Advance(float scaledDelta, float unscaledDelta) { }

    internal static void Reset() { }
}
