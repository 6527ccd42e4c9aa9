/*
 * Draws small scenes with SoftwareBackend or into a RenderTarget and checks single pixels of the
 * result. Scenes reach pixels in two ways: a camera with a target renders and is read back, or the
 * lists from BuildFrame are drawn by DrawFrame into a texture. The expected places follow from the
 * window or target size, as boxes on the overlay canvas are placed around its centre and measured
 * in pixels.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Engine.Tests.Ui.UiFixture;

namespace Zibworks.Engine.Tests.Rendering;

public class SoftwareBackendTests
{
    private static Texture Solid(Color32 c, int w = 16, int h = 16)
    {
        var t = new Texture(w, h);
        t.Fill(c);
        t.Apply();
        return t;
    }

    [Fact]
    public void A_camera_rendering_into_a_target_fills_its_pixels_without_a_gpu()
    {
        new HeadlessHost();
        var camObj = new SceneObject("RenderCam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        // Two units high on 20 pixels is 10 pixels per unit, so the red square covers x 15..25 and
        // y 5..15 of the target.
        cam.OrthographicSize = 1;
        cam.BackgroundColor = new Color(0, 0, 1, 0);
        var target = new RenderTarget(40, 20);
        cam.TargetTexture = target;
        var s = new SceneObject("Red").AddComponent<SpriteRenderer>();
        // 1 × 1 unit square at the centre of a 4 × 2 unit view.
        s.Sprite = Sprite.Create(Solid(new Color32(255, 0, 0, 255)), 16);

        cam.Render();
        target.ReadPixels();

        Assert.Equal(new Color32(255, 0, 0, 255), target.GetPixel(20, 10));
        // The background's alpha of 0 must arrive in the target as it is, and not be made opaque.
        Assert.Equal(new Color32(0, 0, 255, 0), target.GetPixel(2, 2));
        Assert.Equal(new Color32(0, 0, 255, 0), target.GetPixel(20, 2));
        var png = Texture.FromImageBytes(target.ToTexture().EncodeToPng());
        Assert.Equal(new Color32(255, 0, 0, 255), png.GetPixel(20, 10));
    }

    [Fact]
    public void A_picture_is_read_from_the_active_target_into_a_texture()
    {
        new HeadlessHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(1, 1, 0, 1);
        var rt = new RenderTarget(374, 469);
        cam.TargetTexture = rt;
        // Texture.ReadPixels takes its pixels from the active target, so this has to be set before
        // the picture is read.
        RenderTarget.Active = rt;
        cam.Render();
        var picture = new Texture(374, 469);
        picture.ReadPixels(new Rect(0, 0, 374, 469), 0, 0);
        picture.Apply();
        RenderTarget.Active = null;
        rt.Release();

        // The last pixel in both directions, which shows that the full size was copied.
        Assert.Equal(new Color32(255, 255, 0, 255), picture.GetPixel(373, 468));
        // With no active target there is nothing to read from, and the call throws.
        Assert.Throws<InvalidOperationException>(() => picture.ReadPixels(new Rect(0, 0, 1, 1), 0, 0));
    }

    [Fact]
    public void Masked_children_show_only_inside_the_mask_shape()
    {
        new HeadlessHost(width: 200, height: 100);
        var canvas = OverlayCanvas();
        var mask = Box<Image>(canvas.Transform, "Mask", Vector2.Zero, new Vector2(40, 40));
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var child = Box<Image>(mask.Transform, "Image", Vector2.Zero, new Vector2(160, 80));
        child.Color = new Color(0, 1, 0, 1);

        var shot = SoftwareBackend.DrawFrame(RenderPipeline.BuildFrame(), 200, 100, Color.Black);

        // The mask covers x 80..120 and y 30..70 around the centre (100, 50), and the child x
        // 20..180 and y 10..90. The first two points lie inside both, the second close to the
        // mask's corner; the last two lie inside the child but outside the mask, and stay black.
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel(100, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel(81, 31));
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel(70, 50));
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel(100, 75));
    }

    [Fact]
    public void Half_transparent_quads_blend_once_across_their_diagonal()
    {
        new HeadlessHost(width: 64, height: 64);
        var canvas = OverlayCanvas();
        var img = Box<Image>(canvas.Transform, "Glass", Vector2.Zero, new Vector2(64, 64));
        img.Color = new Color(1, 1, 1, 0.5f);

        var shot = SoftwareBackend.DrawFrame(RenderPipeline.BuildFrame(), 64, 64, Color.Black);

        // White at half alpha over black gives 127.5. The diagonal is where the quad's two
        // triangles meet, and a pixel drawn by both would be blended twice and come out near 191.
        for (int i = 0; i < 64; i++) Assert.InRange(shot.GetPixel(i, i).R, 127, 128);
    }

    [Theory]
    [InlineData(0, 0, 0, 255, 0)]       // inside both masks: the inner mask's picture
    [InlineData(-35, 0, 0, 0, 0)]       // inside the outer mask only: nothing there
    [InlineData(40, 0, 255, 0, 0)]      // the outer mask's later child, drawn after the inner mask closed
    [InlineData(0, 30, 0, 0, 0)]        // inside the inner mask only: clipped by the outer one
    [InlineData(0, 70, 0, 0, 255)]      // drawn after both masks closed: unclipped
    public void A_mask_inside_a_mask_clips_to_both_and_closes_cleanly(int x, int y, int r, int g, int b)
    {
        new HeadlessHost(width: 300, height: 200);
        var canvas = OverlayCanvas();
        // Around the centre (150, 100) the outer mask covers x 100..200 and y 80..120, and the
        // inner one x 130..170 and y 50..150. Being wide and tall, neither contains the other, so
        // each can be seen to clip on its own.
        var outer = Box<Image>(canvas.Transform, "Outer", Vector2.Zero, new Vector2(100, 40));
        outer.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var inner = Box<Image>(outer.Transform, "Inner", Vector2.Zero, new Vector2(40, 100));
        inner.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Green is larger than both masks, so it would show at (-35, 0) and (0, 30) if either mask
        // failed to clip it.
        Box<Image>(inner.Transform, "Green", Vector2.Zero, new Vector2(200, 200)).Color = new Color(0, 1, 0, 1);
        Box<Image>(outer.Transform, "Red", new Vector2(40, 0), new Vector2(20, 20)).Color = new Color(1, 0, 0, 1);
        Box<Image>(canvas.Transform, "Blue", new Vector2(0, 70), new Vector2(20, 20)).Color = new Color(0, 0, 1, 1);

        var shot = SoftwareBackend.DrawFrame(RenderPipeline.BuildFrame(), 300, 200, Color.Black);

        // The x and y of the data are offsets from the middle of the 300 by 200 window.
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, 255), shot.GetPixel(150 + x, 100 + y));
    }
}
