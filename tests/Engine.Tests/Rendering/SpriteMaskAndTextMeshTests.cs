/*
 * Builds small scenes on a headless host and checks what sprite masks, UI masks and world text put
 * on screen. The mask tests render through an orthographic camera into a 200 by 200 target and
 * read single pixels back; the text test compares bounds with the font's measured width. Two tests
 * also let RenderPipeline.BuildCamera fill a DrawList, to check the order or number of items
 * rather than colours. A new HeadlessHost comes before the scene objects in each test.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Engine.Tests.Rendering;

public class SpriteMaskAndTextMeshTests
{
    /// <summary>
    /// An orthographic size of 1 shows -1 to 1 on both axes, so a world coordinate x lands at pixel
    /// 100 + 100x: -0.8 becomes pixel 20. The pixel positions in the tests rest on this.
    /// </summary>
    private static Camera Cam()
    {
        var o = new SceneObject("Cam");
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = 1;
        c.BackgroundColor = Color.Black;
        c.TargetTexture = new RenderTarget(200, 200);
        c.Aspect = 1;
        return c;
    }

    /// <summary>
    /// The side in world units is px / ppu, so Solid(10, 20) is 0.5 units or 50 pixels here. The
    /// texture is opaque white so that the renderer's colour comes out unchanged.
    /// </summary>
    private static Sprite Solid(int px, float ppu)
    {
        var t = new Texture(px, px);
        t.Fill(new Color32(255, 255, 255, 255));
        return Sprite.Create(t, ppu);
    }

    [Fact]
    public void Sprites_inside_a_mask_show_only_over_it_and_others_are_untouched()
    {
        new HeadlessHost();
        var cam = Cam();
        var mask = new SceneObject("Fill").AddComponent<SpriteMask>();
        mask.Sprite = Solid(10, 20);   // half a unit wide: pixels 75..125
        var icon = new SceneObject("Icon").AddComponent<SpriteRenderer>();
        icon.Sprite = Solid(10, 5);    // two units: the whole view
        icon.Color = Color.Red;
        icon.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var free = new SceneObject("Free").AddComponent<SpriteRenderer>();
        free.Sprite = Solid(10, 50);   // a fifth of a unit, in the corner
        free.Transform.Position = new Vector3(-0.8f, -0.8f, 0);
        free.Color = Color.Green;

        cam.Render();
        var t = cam.TargetTexture;

        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(100, 100));
        // Inside the icon but left of the mask's 75..125, so the black background must remain.
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel(60, 100));
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel(20, 20));
        // The mask has to be drawn before the sprites that are tested against it, hence the check
        // on the first item.
        var list = new DrawList();
        RenderPipeline.BuildCamera(cam, list);
        Assert.Same(mask, list.Items[0].Source);
    }

    [Fact]
    public void World_text_is_centred_on_its_object_and_sized_by_character_size()
    {
        new HeadlessHost();
        var o = new SceneObject("Label");
        o.Transform.Position = new Vector3(3, 1, 0);
        var tm = o.AddComponent<TextMesh>();
        tm.Text = "Grownups";
        tm.FontSize = 40;
        tm.CharacterSize = 0.02f;

        var b = tm.Bounds;
        float width = Font.Default.MeasureWidth("Grownups", 40) * 0.02f;

        // The last argument is the number of decimals compared: one across, none up, so the height
        // is only checked to the nearest whole unit.
        Assert.Equal(3f, b.Center.X, 1);
        Assert.Equal(1f, b.Center.Y, 0);
        Assert.InRange(b.Width, width * 0.85f, width * 1.05f);
        var list = new DrawList();
        RenderPipeline.BuildCamera(Cam(), list);
        // One draw item for each of the eight letters.
        Assert.Equal(8, list.ItemsFrom(tm).Count());
    }

    [Fact]
    public void Sprite_masks_and_ui_masks_in_one_camera_keep_out_of_each_others_way()
    {
        new HeadlessHost();
        var cam = Cam();
        var mask = new SceneObject("Fill").AddComponent<SpriteMask>();
        mask.Sprite = Solid(10, 10);                      // one unit square: pixels 50..150
        mask.Transform.Position = new Vector3(-0.5f, 0, 0); // pixels 0..100 across, 50..150 up
        var icon = new SceneObject("Icon").AddComponent<SpriteRenderer>();
        icon.Sprite = Solid(10, 5);
        icon.Color = Color.Red;
        icon.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;

        var canvasObj = new SceneObject("Canvas", null, rect: true);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        canvas.SortingLayerName = "UI";
        var uiMask = SceneObject.CreateUI("Mask", canvasObj.Transform);
        uiMask.RectTransform.SizeDelta = new Vector2(40, 40);     // pixels 80..120
        uiMask.AddComponent<Image>();
        uiMask.AddComponent<Mask>().ShowMaskGraphic = false;
        var inner = SceneObject.CreateUI("Inner", uiMask.Transform).AddComponent<Image>();
        // Larger than its mask and as wide as the view, so only the UI mask can keep green out of
        // pixels 40 and 160.
        inner.RectTransform.SizeDelta = new Vector2(200, 200);
        inner.Color = Color.Green;

        cam.Render();
        var t = cam.TargetTexture;

        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel(90, 100));  // UI mask over the sprite mask
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel(110, 100)); // UI mask outside it
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(40, 100));  // sprite mask outside the UI mask
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel(160, 100));   // neither
    }
}
