/*
 * Compares the order in which graphics are drawn with the order in which they receive touches.
 * Most tests stack two images at the window's centre, look up the front one in the draw list that
 * BuildFrame returns, tap there, and expect the click in that image's Recorder and nothing in the
 * other. The last two cover touches that must reach no graphic: outside the window, and through a
 * camera that renders into a texture. A frame runs before each tap or raycast, once the scene is
 * complete.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Engine.Tests.Ui.UiFixture;

namespace Zibworks.Engine.Tests.Ui;

/// <summary>The press goes to what is drawn in front, whichever canvas, caster or camera it belongs to.</summary>
public class HitOrderTests
{
    /// <summary>
    /// Relies on the list being in drawing order, back to front, so the last match wins. The result
    /// is null when none of the graphics was drawn.
    /// </summary>
    private static SceneObject Drawn(DrawList list, params Graphic[] graphics)
    {
        // The one of the graphics drawn last (in front).
        SceneObject front = null;
        foreach (var it in list.Items)
            if (it.Source is Graphic g && graphics.Contains(g)) front = g.SceneObject;
        return front;
    }

    [Fact]
    public void Of_two_overlay_canvases_with_the_same_order_the_one_drawn_later_takes_the_press()
    {
        var host = new HeadlessHost();
        Events();
        var first = OverlayCanvas("First");
        var second = OverlayCanvas("Second");
        var a = Box<Image>(first.Transform, "A", Vector2.Zero, new Vector2(100, 100));
        var b = Box<Image>(second.Transform, "B", Vector2.Zero, new Vector2(100, 100));
        var ra = a.SceneObject.AddComponent<Recorder>();
        var rb = b.SceneObject.AddComponent<Recorder>();
        host.Frame();

        // The overlay's draw list is the last one of the frame. Which canvas is in front is read
        // from it and not assumed, so the test holds for either order as long as touches agree
        // with drawing.
        var front = Drawn(RenderPipeline.BuildFrame()[^1], a, b);
        host.Tap(Screen(Vector2.Zero));

        Assert.Contains("click", (front == a.SceneObject ? ra : rb).Events);
        Assert.Empty((front == a.SceneObject ? rb : ra).Events);
    }

    /// <summary>
    /// With the override, sorting order 10 lifts the popup above the later sibling. Without it the
    /// order is ignored and the place in the hierarchy decides, so the cover is in front.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_nested_canvas_with_its_own_caster_is_hit_in_its_drawing_place(bool overrideSorting)
    {
        var host = new HeadlessHost();
        Events();
        var root = OverlayCanvas("Root");
        var popupObj = SceneObject.CreateUI("Popup", root.Transform);
        popupObj.RectTransform.SizeDelta = new Vector2(300, 300);
        var popup = popupObj.AddComponent<Canvas>();
        popup.OverrideSorting = overrideSorting;
        popup.SortingOrder = 10;
        popupObj.AddComponent<TouchCaster>();
        var inPopup = Box<Image>(popupObj.Transform, "InPopup", Vector2.Zero, new Vector2(100, 100));
        // Drawn after the popup in the hierarchy: in front unless the popup sorts above.
        var cover = Box<Image>(root.Transform, "Cover", Vector2.Zero, new Vector2(100, 100));
        var rp = inPopup.SceneObject.AddComponent<Recorder>();
        var rc = cover.SceneObject.AddComponent<Recorder>();
        host.Frame();

        var front = Drawn(RenderPipeline.BuildFrame()[^1], inPopup, cover);
        Assert.Equal(overrideSorting ? inPopup.SceneObject : cover.SceneObject, front);
        host.Tap(Screen(Vector2.Zero));

        Assert.Contains("click", (overrideSorting ? rp : rc).Events);
        Assert.Empty((overrideSorting ? rc : rp).Events);
    }

    [Fact]
    public void Of_two_camera_canvases_on_one_camera_the_nearer_takes_the_press()
    {
        var host = new HeadlessHost();
        Events();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // Both canvases face the same camera and differ only in their distance from it.
        Canvas Make(string name, float distance)
        {
            var o = new SceneObject(name, null, rect: true);
            var c = o.AddComponent<Canvas>();
            c.RenderMode = RenderMode.ScreenSpaceCamera;
            c.WorldCamera = cam;
            c.PlaneDistance = distance;
            o.AddComponent<TouchCaster>();
            return c;
        }
        // Made first, so that neither creation order nor caster order decides.
        var far = Make("Far", 50);
        var near = Make("Near", 5);
        var a = Box<Image>(near.Transform, "A", Vector2.Zero, new Vector2(100, 100));
        var b = Box<Image>(far.Transform, "B", Vector2.Zero, new Vector2(100, 100));
        var ra = a.SceneObject.AddComponent<Recorder>();
        var rb = b.SceneObject.AddComponent<Recorder>();
        host.Frame();

        // The camera's list is the first of the frame, and both canvases are drawn into it.
        Assert.Equal(a.SceneObject, Drawn(RenderPipeline.BuildFrame()[0], a, b));
        host.Tap(Screen(Vector2.Zero));

        Assert.Contains("click", ra.Events);
        Assert.Empty(rb.Events);
    }

    /// <summary>
    /// The window is 1280 by 720, so each case lies a few pixels beyond one of its four edges.
    /// </summary>
    [Theory]
    [InlineData(-5f, 360f)]
    [InlineData(1290f, 360f)]
    [InlineData(640f, -3f)]
    [InlineData(640f, 725f)]
    public void A_pointer_outside_the_window_hits_nothing_even_over_a_graphic_larger_than_the_window(float x, float y)
    {
        var host = new HeadlessHost();
        var es = Events();
        var canvas = OverlayCanvas();
        // Centred in the window, the image reaches 360 units past the left and right edges and 240
        // past the top and bottom, so all four points lie over it and only the window's bounds can
        // rule them out.
        var bg = Box<Image>(canvas.Transform, "Background", Vector2.Zero, new Vector2(2000, 1200));
        var rec = bg.SceneObject.AddComponent<Recorder>();
        host.Frame();

        // Shows that the image can be hit at all; without this the empty result below would prove
        // nothing.
        Assert.NotEmpty(es.RaycastAll(new Vector2(640, 360)));
        Assert.Empty(es.RaycastAll(new Vector2(x, y)));
        host.PointerMove(new Vector2(640, 360));
        host.Frame();
        Assert.True(es.IsPointerOverGameObject());
        // Leaving the window ends the hover.
        host.PointerMove(new Vector2(x, y));
        host.Frame();
        Assert.False(es.IsPointerOverGameObject());
        host.Tap(new Vector2(x, y));
        // The hover over the centre leaves no entry in the recorder either, so anything found here
        // would come from the tap outside.
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void A_camera_that_films_into_a_target_takes_no_window_touches()
    {
        var host = new HeadlessHost();
        var es = Events();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The target has the window's size, so the same coordinates would fall on the image if the
        // camera's output were taken for the window's.
        cam.TargetTexture = new RenderTarget(1280, 720);
        var o = new SceneObject("Canvas", null, rect: true);
        var c = o.AddComponent<Canvas>();
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = cam;
        o.AddComponent<TouchCaster>();
        Box<Image>(o.Transform, "A", Vector2.Zero, new Vector2(100, 100));
        host.Frame();

        Assert.Empty(es.RaycastAll(new Vector2(640, 360)));
    }
}
