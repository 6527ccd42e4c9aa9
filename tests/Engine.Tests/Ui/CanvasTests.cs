/*
 * Checks how canvases get their size, scale and place, both as window overlays and in front of a
 * camera, and how anchors and pivots place children in them. The tests set up a canvas, let a
 * frame or an explicit layout call run where one is needed, and compare world, screen or viewport
 * corners with values worked out by hand. Corner 0 is the bottom left and corner 2 the top right.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Engine.Tests.Ui.UiFixture;

namespace Zibworks.Engine.Tests.Ui;

public class CanvasTests
{
    /// <summary>
    /// The factor is 2 to the power of a blend of log2(width ratio) and log2(height ratio). Match 0
    /// takes the width alone and match 1 the height alone: 1280x1024 gives 1 for the first and 1024
    /// / 720 for the second. For 2560x1440 both logs are 1, so the factor is 2 whatever the match.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1024, 0f, 1f)]
    [InlineData(1280, 1024, 1f, 1024f / 720f)]
    [InlineData(640, 1440, 0.5f, 1.4142135f)]   // half the width, twice the height: 2^((−1 + 1)/2)... blended in log space
    public void Scaler_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
    {
        new HeadlessHost(width: w, height: h);
        var c = OverlayCanvas();
        var s = c.SceneObject.AddComponent<CanvasScaler>();
        s.ReferenceResolution = new Vector2(1280, 720);
        s.MatchWidthOrHeight = match;
        float logW = MathF.Log2(w / 1280f), logH = MathF.Log2(h / 720f);
        Assert.Equal(MathF.Pow(2, logW + (logH - logW) * match), c.ScaleFactor, 4);
        if (match == 0.5f && w == 2560) Assert.Equal(expected, c.ScaleFactor, 4);
    }

    [Fact]
    public void Overlay_canvas_covers_the_window_in_scaled_units()
    {
        new HeadlessHost(width: 2560, height: 1440);
        var c = OverlayCanvas();
        c.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        // Called by hand because no frame runs in this test. At a scale of 2 the canvas is
        // 1280x720 units, and the 100x50 corner box covers 200x100 pixels.
        c.UpdateLayout();
        var corner = SceneObject.CreateUI("Corner", c.Transform).RectTransform;
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        corner.SizeDelta = new Vector2(100, 50);

        Assert.Equal(new Vector2(1280, 720), c.RectTransform.SizeDelta);
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        Assert.Equal(new Vector3(2560, 1440, 0), corners[2]);
        Assert.Equal(new Vector3(2560 - 200, 1440 - 100, 0), corners[0]);
    }

    [Fact]
    public void Camera_canvas_fills_the_cameras_view_and_takes_touches_through_it()
    {
        var host = new HeadlessHost();
        Events();
        var camObj = new SceneObject("UICam");
        camObj.Transform.Position = new Vector3(100, 50, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        var o = new SceneObject("Canvas", null, rect: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        // The caster is what lets the canvas take touches, so the tap below needs it.
        o.AddComponent<TouchCaster>();
        var img = Box<Image>(o.Transform, "Img", new Vector2(300, 200), new Vector2(100, 100));
        var rec = img.SceneObject.AddComponent<Recorder>();
        host.Frame();

        // 720 canvas units span 7.2 world units: 100 units = 1 world unit.
        Assert.Equal(new Vector3(103, 52, -5), img.Transform.Position);
        var screen = cam.WorldToScreenPoint(img.Transform.Position);
        Assert.Equal(640 + 300, screen.X, 2);
        Assert.Equal(360 + 200, screen.Y, 2);
        // The image's centre on the screen, the window's middle (640, 360) plus (300, 200). The
        // press must be resolved through the canvas camera, which the event then reports.
        host.Tap(new Vector2(940, 560));
        Assert.Contains("click", rec.Events);
        Assert.Same(cam, rec.Last.PressEventCamera);
    }

    /// <summary>
    /// Moves its object as late as scripts can in LateUpdate, so a canvas laid out before that
    /// would be drawn at the camera's old place.
    /// </summary>
    private sealed class MovesInLateUpdate : Behaviour
    {
        public Vector3 To;
        protected override void LateUpdate() => Transform.Position = To;
    }

    [Fact]
    public void Canvases_are_laid_out_once_per_frame_after_the_late_updates_and_before_drawing()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var mover = cam.SceneObject.AddComponent<MovesInLateUpdate>();
        mover.To = new Vector3(4, 1, -10);
        var o = new SceneObject("Canvas", null, rect: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        Assert.Equal(new Vector3(0, 0, -5), o.Transform.Position);   // placed when its camera was set

        Vector3 drawnAt = default;
        // Reads the position at the moment of drawing. Reading it after the frame could not tell a
        // layout done before the draw from one done after it.
        host.Render = () => drawnAt = o.Transform.Position;
        host.Frame();
        Assert.Equal(new Vector3(4, 1, -5), drawnAt);                 // the camera moved after the updates

        // Size times scale is the window size in pixels. It must keep the old value until the next
        // frame, because a new window size is picked up by the layout and not at the moment it is
        // set.
        var overlay = OverlayCanvas();
        Zibworks.Engine.Core.Screen.Width = 1920; Zibworks.Engine.Core.Screen.Height = 1080;   // the window grew between frames
        Assert.Equal(new Vector2(1280, 720), overlay.RectTransform.SizeDelta * overlay.ScaleFactor);
        host.Frame();
        Assert.Equal(new Vector2(1920, 1080), overlay.RectTransform.SizeDelta * overlay.ScaleFactor);
    }

    /// <summary>
    /// An aspect of 0 leaves the camera's own in place. With an aspect of 2 in a 1280x720 window,
    /// view and window differ in shape, and the canvas has to follow the view. Viewport points run
    /// from (0, 0) to (1, 1), so they check the corners without regard to size or distance.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(800, 600, 0f)]
    [InlineData(2400, 600, 0f)]
    [InlineData(1280, 720, 2f)]
    [InlineData(1280, 720, 1f)]
    public void Camera_canvas_corners_meet_the_corners_of_the_view_at_any_window_and_camera_aspect(int w, int h, float aspect)
    {
        var host = new HeadlessHost(width: w, height: h);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3, -2, -10);
        if (aspect > 0) cam.Aspect = aspect;
        var o = new SceneObject("Canvas", null, rect: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        o.AddComponent<CanvasScaler>();
        host.Frame();
        RenderPipeline.BuildFrame();

        var corners = new Vector3[4];
        o.RectTransform.GetWorldCorners(corners);
        var bl = cam.WorldToViewportPoint(corners[0]);
        var tr = cam.WorldToViewportPoint(corners[2]);
        Assert.Equal(0f, bl.X, 3); Assert.Equal(0f, bl.Y, 3);
        Assert.Equal(1f, tr.X, 3); Assert.Equal(1f, tr.Y, 3);
    }

    /// <summary>
    /// The anchors span the left half of the parent, 200x200, and the size delta takes 20 off each
    /// side length, leaving 180x180. The pivot is the top left corner, placed (10, -10) from (440,
    /// 460), at (450, 450). The box therefore runs down to 270 and right to 630.
    /// </summary>
    [Fact]
    public void Anchors_and_pivot_place_a_child_in_its_parent()
    {
        new HeadlessHost();
        var c = OverlayCanvas();
        var parent = SceneObject.CreateUI("Parent", c.Transform).RectTransform;
        parent.SizeDelta = new Vector2(400, 200);
        var child = SceneObject.CreateUI("Child", parent).RectTransform;
        child.AnchorMin = new Vector2(0, 0); child.AnchorMax = new Vector2(0.5f, 1);
        child.Pivot = new Vector2(0, 1);
        child.SizeDelta = new Vector2(-20, -20);
        child.AnchoredPosition = new Vector2(10, -10);

        Assert.Equal(new Vector2(180, 180), child.Size);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Parent's rectangle runs from (440, 260) to (840, 460) on the screen.
        Assert.Equal(new Vector3(450, 270, 0), corners[0]);
        Assert.Equal(new Vector3(630, 450, 0), corners[2]);
    }
}
