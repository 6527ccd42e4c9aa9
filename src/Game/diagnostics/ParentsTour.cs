using Kivo.Trellan;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>Developer scene "ParentsTour": the grown-ups' view already up (ZIBWORKS_PARENTS_TOUR=gate shows the gate over it).</summary>
public static class ParentsTour
{
    public const string SceneName = "ParentsTour";

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Palette.Get("w0_sky");
        cam.CullingMask &= ~(1 << ParentsAreaBuilder.ShellLayer);
        var bar = ParentsAreaBuilder.Build();
        bar.SceneObject.AddComponent<Opener>().bar = bar;
    }

    private sealed class Opener : Behaviour
    {
        public TopBarButtonController bar;
        private int frames;

        protected override void Update()
        {
            if (++frames != 2) return;
            bar.PushParentsView();
            if (Environment.GetEnvironmentVariable("ZIBWORKS_PARENTS_TOUR") == "gate")
                SceneObject.FindObjectOfType<ParentsArea>()?.AskReset();
        }
    }
}
