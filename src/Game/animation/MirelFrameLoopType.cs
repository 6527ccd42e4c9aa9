namespace Zibworks.Game;

/// <summary>How a symbol's own frames advance while one keyframe is active ("single", "once", "loop").</summary>
public enum MirelFrameLoopType
{
    SingleFrame = 0,
    PlayOnce = 1,
    Loop = 2,
}
