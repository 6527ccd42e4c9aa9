/*
 * Checks the showcase scene without a window, in the test's own process. The first test drives a
 * HeadlessHost: Load brings the scene up, CentreOf finds where to point, and the pointer calls
 * need frames after them before their effect can be read. The second runs the program's own Main
 * and samples the screenshot it saves.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.Desktop;

public class ShowcaseTests
{
    private static HeadlessHost Load()
    {
        var host = new HeadlessHost();
        // The scenes have to be registered before one can be loaded by name; the frames after that
        // let it settle before a test looks at it.
        GameStartup.RegisterScenes();
        host.LoadScene(Showcase.SceneName);
        host.Frame(2);
        return host;
    }

    private static Vector2 CentreOf(string name)
    {
        var rt = SceneObject.FindByName(name).RectTransform;
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (100, 50) and
        // (300, 110) give (200, 80).
        return ((c[0] + c[2]) / 2).XY();
    }

    [Fact]
    public void Its_buttons_react_to_the_pointer()
    {
        var host = Load();
        var stars = SceneObject.FindObjectOfType<ParticleSystem>();
        // Removes the living particles and stops further emission, so the count after the tap is
        // the burst's own 30.
        stars.Clear();
        stars.Stop();

        host.Tap(CentreOf("Burst! Button"));
        Assert.Equal(30, stars.ParticleCount);

        var skewed = SceneObject.FindByName("Skewed").GetComponent<Image>();
        var before = skewed.Color;
        host.Tap(CentreOf("Colours Button"));
        host.Seconds(0.5f);
        Assert.NotEqual(before, skewed.Color);

        var burst = SceneObject.FindByName("Burst! Button").GetComponent<Button>();
        // The tint is read after a frame each time, first with the pointer resting on the button
        // and then with it held down.
        host.PointerMove(CentreOf("Burst! Button")); host.Frame();
        Assert.Equal(burst.HighlightedColor, burst.CurrentTint);
        host.PointerDown(CentreOf("Burst! Button")); host.Frame();
        Assert.Equal(burst.PressedColor, burst.CurrentTint);
        host.PointerUp(); host.Frame();
    }

    [Fact]
    public void Headless_screenshot_shows_the_scene_in_its_colours()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-shot-");
        // A static switch shared by the whole test process, so the finally block turns it on again
        // even when a check fails.
        Log.Console = false;
        try
        {
            var shot = Path.Combine(dir.FullName, "s.png");
            int rc = Zibworks.Program.Main(new[] { "--headless", "--frames", "30", "--scene", "Showcase", "--screenshot", shot,
                "--data-dir", dir.FullName });
            Assert.Equal(0, rc);
            var png = Texture.LoadFile(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // Rows count from the bottom here: 711 is 8 below the top edge, in the sky, and 80 is
            // low down, on the coral button.
            Color sky = png.GetPixel(640, 711), coral = png.GetPixel(160, 80);
            Assert.True(MathF.Abs(sky.B - ShowcaseColours.Sky.B) < 0.1f && MathF.Abs(sky.R - ShowcaseColours.Sky.R) < 0.1f, "sky: " + sky);
            Assert.True(MathF.Abs(coral.R - ShowcaseColours.Coral.R) < 0.2f && MathF.Abs(coral.G - ShowcaseColours.Coral.G) < 0.2f, "button: " + coral);
        }
        finally
        {
            Log.Console = true;
            dir.Delete(true);
        }
    }
}
