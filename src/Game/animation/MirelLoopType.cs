namespace Zibworks.Game;

/// <summary>How a whole sequence repeats.</summary>
public enum MirelLoopType
{
    Once = 0,
    Loop = 1,
}
