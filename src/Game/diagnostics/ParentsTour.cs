using Kivo.Trellan;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Developer scene "ParentsTour": the grown-ups' view already up (ZIBWORKS_PARENTS_TOUR=gate shows the gate
/// over it; =play leaves it down and shows the shell's play button, which fades to the title).
/// </summary>
public static class ParentsTour
{
    public const string SceneName = "ParentsTour";

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        var bar = BuildShell();
        var opener = bar.SceneObject.AddComponent<Opener>();
        opener.bar = bar;
        if (Mode != "play") return;

        var fadeObj = new SceneObject("Fade");
        var fade = fadeObj.AddComponent<ScreenFade>();
        fade.fadeTexture = Texture.White;
        fade.color = Palette.Get("cream_soft");
        fade.startClear = true;
        var play = new SceneObject("Shell Play Button") { Layer = ParentsAreaBuilder.ShellLayer };
        play.Transform.Position = new Vector3(0, -2, 0);
        var look = play.AddComponent<SpriteRenderer>();
        look.Sprite = ShellPictures.Sprite("topbar-icon-info", 3f);
        play.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.1f);
        var button = play.AddComponent<PlayButton>();
        button.screenFade = fade; button.topBarButtonController = bar; button.displayObject = look;
        button.pressedTexture = ShellPictures.Sprite("topbar-icon-plus", 3f);
        opener.play = button;
    }

    /// <summary>The shell's bar over the first world's sky, which the main camera draws without the shell.</summary>
    internal static TopBarButtonController BuildShell()
    {
        var cam = SceneParts.MainCamera(Palette.Get("w0_sky"));
        cam.CullingMask &= ~(1 << ParentsAreaBuilder.ShellLayer);
        return ParentsAreaBuilder.Build();
    }

    private static string Mode => Environment.GetEnvironmentVariable("ZIBWORKS_PARENTS_TOUR");

    private sealed class Opener : Behaviour
    {
        public TopBarButtonController bar;
        public PlayButton play;
        private int frames;
        private float pressedAt = -1f;

        protected override void Update()
        {
            if (play != null)
            {
                // What follows the play button's fade is the scene's choice: here, the title.
                if (play.hasBeenPressed && pressedAt < 0) pressedAt = Time.RealElapsed;
                if (pressedAt >= 0 && Time.RealElapsed - pressedAt > PlayButton.WaitSeconds)
                {
                    pressedAt = float.MaxValue;
                    LoadController.instance?.LoadScene(TitleScene.SceneName);
                }
                return;
            }
            if (++frames != 2) return;
            bar.PushParentsView();
            if (Mode == "gate") SceneObject.FindObjectOfType<ParentsArea>()?.AskReset();
        }
    }
}
