using System.Collections;
using Kivo.Trellan;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Developer scene "MoreAppsTour" (with --services URL): the shell with the more-apps catalogue.
/// Without --autoplay the view opens as soon as it is built; ZIBWORKS_MOREAPPS_TOUR=scroll:N scrolls it
/// N units down, =page turns every panel to its second page, =gate taps the first app (the parents' gate
/// comes up). With --autoplay a finger does what a child would: taps the corner button, pushes the list
/// up, swipes a panel to its next page, taps an app (the gate comes up), closes the gate, pulls the
/// view away and quits, each step said in the log.
/// </summary>
public static class MoreAppsTour
{
    public const string SceneName = "MoreAppsTour";

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        var bar = ParentsTour.BuildShell();
        if (LaunchOptions.Current?.Autoplay == true) bar.SceneObject.AddComponent<Finger>();
        else bar.SceneObject.AddComponent<Opener>();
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

    /// <summary>The tour played through the pointer, as a child's finger would.</summary>
    private sealed class Finger : Behaviour
    {
        private Camera shellCamera;

        protected override void Start()
        {
            shellCamera = SceneObject.FindByName("Trellan Camera")?.GetComponent<Camera>();
            StartRoutine(Play());
        }

        private Vector2 Screen(Vector3 world) => shellCamera.WorldToScreenPoint(world).XY();

        private static IEnumerator Until(Func<bool> condition, float seconds = 20f)
        {
            float end = Time.RealElapsed + seconds;
            while (!condition() && Time.RealElapsed < end) yield return null;
        }

        /// <summary>Presses at one world point, moves to another over some frames, lets go.</summary>
        private IEnumerator Drag(Vector3 from, Vector3 to, int frames)
        {
            for (int i = 0; i <= frames; i++)
            {
                Input.DrivePointer(Screen(Vector3.Lerp(from, to, i / (float)frames)), true);
                yield return null;
            }
            Input.DrivePointer(Screen(to), false);
            yield return null;
        }

        private IEnumerator Play()
        {
            var button = SceneObject.FindObjectOfType<MoreAppsButton>();
            var view = MoreAppsViewController.instance;
            if (shellCamera == null || button == null || view == null) yield break;
            yield return Until(() => button.pushState == MoreAppsButton.PushState.Pushed);
            if (button.pushState != MoreAppsButton.PushState.Pushed)
            {
                Log.Warning("More apps tour: no catalogue (is --services set?)");
                yield break;
            }
            Log.Info("More apps tour: tapping the more-apps button");
            Input.QueueTap(Screen(button.Transform.Position + new Vector3(-1.2f, 1.2f, 0)));
            yield return Until(() => view.state == MoreAppsViewController.State.Pushed);
            // The first panel with more than one page, pushed up into the middle of the screen.
            var panel = SceneObject.FindObjectsOfType<PanelView>().FirstOrDefault(p => p.carousel != null && p.carousel.numberOfPanels > 1);
            float rise = panel != null ? Math.Clamp(-(panel.Transform.Position.Y - panel.backgroundHeight / 2f), 0f, 8f) : 4f;
            Log.Info("More apps tour: the view is up; pushing the list up by " + rise.ToString("0.#"));
            yield return Drag(new Vector3(0, -5, 0), new Vector3(0, -5 + rise, 0), 45);
            yield return Until(() => view.verticalScroll.state == VerticalScroll.State.None);
            if (panel != null)
            {
                float y = panel.Transform.Position.Y - panel.backgroundHeight / 2f;
                Log.Info("More apps tour: swiping \"" + panel.headerTextMesh?.Text + "\" to its next page");
                yield return Drag(new Vector3(4, y, 0), new Vector3(-2, y, 0), 16);
                yield return Until(() => panel.carousel.state == HorizontalCarousel.State.None);
                Log.Info("More apps tour: the panel shows page " + (panel.carousel.currentPanel + 1) + " of " + panel.carousel.numberOfPanels);
                var icon = panel.appIconViews.FirstOrDefault(v => v.GetComponent<URLButton>()?.state == Kivo.Trellan.Button.State.Enabled);
                if (icon != null)
                {
                    Log.Info("More apps tour: tapping " + icon.GetComponent<URLButton>().appName);
                    Input.QueueTap(Screen(icon.Transform.Position + new Vector3(0, -icon.iconSize / 2f, 0)));
                    yield return Until(() => ParentsGate.state == ParentsGate.State.Pushed, 3f);
                    Log.Info("More apps tour: the parents' gate is " + (ParentsGate.state == ParentsGate.State.Pushed ? "up" : "not up"));
                    yield return new WaitRealSeconds(1.5f);
                    var close = SceneObject.FindByName(ParentsGate.ObjectName + "/Panel/Close Button") ?? FindClose();
                    if (close != null) Input.QueueTap(Screen(close.Transform.Position));
                    yield return Until(() => ParentsGate.state == ParentsGate.State.Pulled, 3f);
                }
            }
            var pull = SceneObject.FindByName("More Apps Pull Button");
            yield return new WaitRealSeconds(0.5f);
            Log.Info("More apps tour: pulling the view away");
            if (pull != null) Input.QueueTap(Screen(pull.Transform.Position));
            yield return Until(() => view.state == MoreAppsViewController.State.Pulled);
            Log.Info("More apps tour: done (" + view.state + ")");
            Application.Quit();
        }

        private static SceneObject FindClose() =>
            SceneObject.FindObjectsOfType<Kivo.Trellan.Button>().FirstOrDefault(b => b.SceneObject.Name == "Close Button")?.SceneObject;
    }
}
