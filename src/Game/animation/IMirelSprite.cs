namespace Zibworks.Game;

/// <summary>What an animator drives on the sprite that shows one layer.</summary>
public interface IMirelSprite
{
    /// <summary>Registration offset of the current symbol, in scene units.</summary>
    Vector2 offset { set; }
    /// <summary>2×2 matrix (a, b, c, d) in document space and translation (x, y); forced updates even when nothing changed.</summary>
    void SetTransform(float mA, float mB, float mC, float mD, float mX, float mY, bool forced);
    Color GetColor();
    void SetColor(float a, Color tintColor, float tintPercent);
    void SetVisibility(bool visible);
    MirelSpriteColorMode GetColorMode();
}
