using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>Flips an image through a list of pictures, one every 1/24 s, each at its native size and own pivot.</summary>
public class AnimatedImage : Behaviour
{
    public Sprite[] Sprites = Array.Empty<Sprite>();
    public Image AnimImage;
    public int currSprite;
    /// <summary>Seconds per picture, despite the name.</summary>
    public float animFPS = 0.041666668f;
    public float animTimer;

    protected override void Start() => AnimImage = GetComponent<Image>();

    protected override void Update()
    {
        animTimer += Time.Delta;
        if (animTimer < animFPS) return;
        animTimer = 0f;
        if (AnimImage == null || Sprites == null || Sprites.Length == 0) return;
        if (currSprite >= Sprites.Length) currSprite = 0;
        var sprite = Sprites[currSprite];
        AnimImage.Sprite = sprite;
        AnimImage.SetNativeSize();
        if (sprite != null) AnimImage.RectTransform.Pivot = sprite.PivotNormalized;
        currSprite = currSprite + 1 >= Sprites.Length ? 0 : currSprite + 1;
    }
}
