using Kivo.Trellan;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Developer scene "MoreAppsTour" (with --services URL): the shell with the more-apps view opened as soon
/// as it is built. ZIBWORKS_MOREAPPS_TOUR=scroll:N scrolls it N units down, =page turns every panel to
/// its second page, =gate taps the first app (the parents' gate comes up).
/// </summary>
public static class MoreAppsTour
{
    public const string SceneName = "MoreAppsTour";

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Palette.Get("w0_sky");
        cam.CullingMask &= ~(1 << ParentsAreaBuilder.ShellLayer);
        var bar = ParentsAreaBuilder.Build();
        bar.SceneObject.AddComponent<Opener>();
    }

    private sealed class Opener : Behaviour
    {
        private bool opened, done;

        protected override void Update()
        {
            var view = MoreAppsViewController.instance;
            var data = SceneObject.FindObjectOfType<MoreAppsData>();
            if (view == null || data == null || !data.hasFinishedGeneratingView) return;
            if (!opened) { opened = true; view.Push(); return; }
            if (done || view.state != MoreAppsViewController.State.Pushed) return;
            done = true;
            string what = Environment.GetEnvironmentVariable("ZIBWORKS_MOREAPPS_TOUR") ?? "";
            if (what.StartsWith("scroll:") && float.TryParse(what[7..], System.Globalization.CultureInfo.InvariantCulture, out float by))
            {
                var t = view.verticalScrollObject.Transform;
                t.Position = new Vector3(t.Position.X, Math.Min(t.Position.Y + by, view.verticalScroll.maxPosition), t.Position.Z);
            }
            else if (what == "page")
                foreach (var c in SceneObject.FindObjectsOfType<HorizontalCarousel>()) c.GoToPanel(1);
            else if (what == "gate")
                SceneObject.FindObjectsOfType<AppIconView>().FirstOrDefault()?.GetComponent<URLButton>()?.Pressed();
        }
    }
}
