/*
 * Checks the camera's conversions between world, screen and viewport points, and the order in
 * which cameras are drawn. The conversion tests compare results with figures worked out by hand or
 * with the ViewProjection matrix that drawing uses. The order tests read the lists that
 * RenderPipeline.BuildFrame returns. Each test creates its own HeadlessHost first, since the
 * window size it gives decides the expected pixels.
 */
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The orthographic size is half the height of the view, so the default of 5 shows 10 units
    /// from bottom to top.
    /// </summary>
    private static Camera Cam(Vector3 pos, float size = 5)
    {
        var o = new SceneObject("Cam");
        o.Transform.Position = pos;
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    [Fact]
    public void World_screen_and_viewport_points_convert_both_ways()
    {
        new HeadlessHost();
        var cam = Cam(new Vector3(10, 2, -10));

        // A point on the camera's axis lands at the middle of the 1280 by 720 window, and the
        // screen z is its distance from the camera: 0 - (-10) = 10.
        Assert.Equal(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(10, 2, 0)));
        var topRight = cam.ViewportToWorldPoint(new Vector3(1, 1, 10));
        // Half the height is 5 and half the width 5 * 1280 / 720 = 8.889, so the top right corner
        // is at x = 18.889 and y = 2 + 5 = 7; ten units ahead of z = -10 is z = 0.
        Assert.Equal(10 + 5 * 1280f / 720f, topRight.X, 3);
        Assert.Equal(7, topRight.Y, 3);
        Assert.Equal(0, topRight.Z, 3);
        var w = new Vector3(13.5f, -1.25f, 0);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(w));
        Assert.Equal(w.X, back.X, 3);
        Assert.Equal(w.Y, back.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 0f, 0f)]
    [InlineData(800, 600, 2f, 0f, 0f)]
    [InlineData(1920, 1080, 0f, 30f, 0f)]
    [InlineData(2400, 600, 1f, -15f, 0.5f)]
    public void Screen_points_agree_with_where_the_renderer_draws_at_any_size_aspect_and_viewport(int w, int h, float aspect, float roll, float viewportX)
    {
        new HeadlessHost(width: w, height: h);
        var cam = Cam(new Vector3(3, -1, -10), size: 4);
        // An aspect of 0 in the data leaves the camera to take its own from the window.
        if (aspect > 0) cam.Aspect = aspect;
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f);
        // With viewportX at 0.5 the camera keeps the right half of the window, so on 2400 pixels
        // its rectangle starts at 1200.
        cam.Rect = new Rect(viewportX, 0, 1 - viewportX, 1);
        var vp = cam.PixelRect;
        foreach (var world in new[] { new Vector3(3, -1, 0), new Vector3(5.5f, 1.25f, 2), new Vector3(-2, -4, 0) })
        {
            var screen = cam.WorldToScreenPoint(world);
            var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjection);
            // Clip coordinates run from -1 to 1; halving and adding 0.5 gives 0 to 1, which is
            // then stretched over the pixel rectangle. This reaches the pixel without
            // WorldToScreenPoint, so the two can be compared.
            var drawn = new Vector2(vp.X + (clip.X / clip.W * 0.5f + 0.5f) * vp.Width, vp.Y + (clip.Y / clip.W * 0.5f + 0.5f) * vp.Height);
            Assert.Equal(drawn.X, screen.X, 2);
            Assert.Equal(drawn.Y, screen.Y, 2);
            var back = cam.ScreenToWorldPoint(screen);
            Assert.Equal(world.X, back.X, 3);
            Assert.Equal(world.Y, back.Y, 3);
        }
    }

    [Fact]
    public void A_camera_with_a_target_takes_its_aspect_and_pixels_from_the_target()
    {
        new HeadlessHost();
        var cam = Cam(Vector3.Zero);
        cam.TargetTexture = new RenderTarget(374, 469);
        Assert.Equal(374f / 469f, cam.Aspect, 4);
        // The camera's own position falls at the middle of the target, 374 / 2 and 469 / 2, at
        // distance 0.
        Assert.Equal(new Vector3(187, 234.5f, 0), cam.WorldToScreenPoint(Vector3.Zero));
        // An aspect set by hand wins over the one from the target.
        cam.Aspect = 2;
        Assert.Equal(2, cam.Aspect);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_main_is_the_tagged_one()
    {
        new HeadlessHost();
        var a = Cam(Vector3.Zero); a.Depth = 5;
        var b = Cam(Vector3.Zero); b.Depth = -1; b.SceneObject.Tag = Camera.MainCameraTag;
        var frame = RenderPipeline.BuildFrame();
        Assert.Same(b, frame[0].Camera);
        Assert.Same(a, frame[1].Camera);
        Assert.Null(frame[2].Camera); // the overlay comes last
        Assert.Same(b, Camera.Main);
    }

    [Fact]
    public void Cameras_with_targets_draw_before_the_window_whatever_their_depth()
    {
        new HeadlessHost();
        var window = Cam(Vector3.Zero); window.Depth = 0;
        var picture = Cam(Vector3.Zero); picture.Depth = 10;
        // The higher depth alone would put this camera after the window's; having a target moves
        // it to the front.
        picture.TargetTexture = new RenderTarget(64, 64);
        var frame = RenderPipeline.BuildFrame();
        Assert.Same(picture, frame[0].Camera);
        Assert.Same(window, frame[1].Camera);
    }
}
