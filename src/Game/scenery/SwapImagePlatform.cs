using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>Shows the picture of the store platform the game is built for in its object's image.</summary>
public class SwapImagePlatform : Behaviour, ISceneryRecord
{
    public Sprite iOSSprite;
    public Sprite AndroidSprite;

    /// <summary>Whether the build is for the platform of <see cref="iOSSprite"/>; the composition root sets it from the build's platform.</summary>
    public static bool BuiltForIos;

    public void Fields(SceneryFields f)
    {
        f.Sprite("iOSSprite", ref iOSSprite);
        f.Sprite("AndroidSprite", ref AndroidSprite);
    }

    protected override void Start()
    {
        SceneObject.SetActive(false);
        var image = GetComponent<Image>();
        if (image != null) image.Sprite = BuiltForIos ? iOSSprite : AndroidSprite;
        SceneObject.SetActive(true);
    }
}
