using System.Numerics;

namespace Zibworks.Engine.Follow;

/// <summary>
/// The camera lens the follow camera steers: half the visible height in world units and the screen
/// shape. The rendering camera implements it; tests use a plain one.
/// </summary>
public interface IFollowView
{
    float OrthographicSize { get; set; }
    /// <summary>Width divided by height.</summary>
    float Aspect { get; }
}

/// <summary>A lens with no renderer behind it.</summary>
public sealed class PlainView : IFollowView
{
    public float OrthographicSize { get; set; } = 5f;
    public float Aspect { get; set; } = 16f / 9f;
}
