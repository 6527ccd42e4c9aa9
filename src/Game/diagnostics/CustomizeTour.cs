using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The customization screen on its own (zibworks --scene CustomizeTour): the robot drives in, the tray
/// opens, and Next goes on to the first level, which shows the robot as it was dressed.
/// </summary>
public static class CustomizeTour
{
    public const string SceneName = "CustomizeTour";
    public const string NextLevel = "0-0";

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        var cam = SceneParts.MainCamera(Palette.Get("sky"), 3.6f, blueprint: false);
        var screen = CustomizationCanvasArt.Build(cam);
        CustomizationCanvas.WorldScreen = new TourWorld();
        screen.SceneObject.AddComponent<TourStart>().Screen = screen;
    }

    /// <summary>Stands in for the world wheel: when the screen closes, the tour goes on to a level.</summary>
    private sealed class TourWorld : ICustomizeWorldScreen
    {
        public void HideTitle() { }
        public void AnimateLevelsOut() { }
        public void AnimateArrowsOut() { }
        public void AnimateArrowsIn() { }

        public void AnimateLevelsIn(bool withVoice)
        {
            SaveManager.CurrentLevelData = new LevelData(0, 0);
            Engine.Tweening.Tweens.DelayedCall(1.2f, () => LoadController.instance.LoadScene(NextLevel));
        }
    }

    private sealed class TourStart : Behaviour
    {
        public CustomizationCanvas Screen;

        protected override void Start()
        {
            if (SaveManager.OpenCustomize) return; // the screen opens its own tray
            Screen.AnimatePlayerIn();
            Engine.Tweening.Tweens.DelayedCall(1f, () =>
            {
                Screen.AnimatePlayerCustomize();
                Screen.ShowTray(true, true);
            });
        }
    }
}
