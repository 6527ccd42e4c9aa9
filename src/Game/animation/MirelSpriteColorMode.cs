namespace Zibworks.Game;

/// <summary>How a layer sprite lets the animation colour it; the Override modes keep the sprite's own colour or opacity.</summary>
public enum MirelSpriteColorMode
{
    Normal = 0,
    OverrideColor = 1,
    OverrideAlpha = 2,
    OverrideColorAndAlpha = 3,
}
