/*
 * Checks what RenderPipeline puts into a DrawList: which sources, in what order, with which
 * corners, textures, colours and stencil steps. The tests place sprites or UI boxes and then
 * either build one camera's list with BuildCamera or take a list from BuildFrame. They compare the
 * Source of the items, not pixels, so nothing is rasterised here. The HeadlessHost comes first in
 * each test, before any scene object is made.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Engine.Tests.Ui.UiFixture;

namespace Zibworks.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// Every call gives a separate texture. Sprites batch together only when they share one, so
    /// tests that count batches choose with care which instance they pass on.
    /// </summary>
    private static Texture Tex(int w = 100, int h = 100) => new(w, h);

    /// <summary>
    /// The camera stands at z = -10 and looks towards positive z, so a larger z is farther away.
    /// </summary>
    private static Camera MainCamera(float size = 5f)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    private static SpriteRenderer SpriteAt(string name, Vector3 pos, Texture tex, string layer = "Default", int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(tex);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void Sprites_sort_by_layer_then_order_then_distance()
    {
        new HeadlessHost();
        var cam = MainCamera();
        var tex = Tex();
        var far = SpriteAt("far", new Vector3(0, 0, 5), tex);
        var near = SpriteAt("near", new Vector3(0, 0, 1), tex);
        var ordered = SpriteAt("ordered", new Vector3(0, 0, 9), tex, order: 1);
        var fore = SpriteAt("fore", new Vector3(0, 0, 9), tex, layer: "Foreground", order: -5);
        // The values pull against each other: "back" has the highest order and is nearest to the
        // camera, yet its layer puts it first, while "fore" has the lowest order and comes last.
        // Only within one layer does the order count, and only at equal order does the distance,
        // farthest first.
        var back = SpriteAt("back", new Vector3(0, 0, -5), tex, layer: "Background", order: 50);

        var list = new DrawList();
        RenderPipeline.BuildCamera(cam, list);

        Assert.Equal(new object[] { back, far, near, ordered, fore }, list.Items.Select(i => i.Source).ToArray());
        // The five sprites share one texture, so different layers and orders do not split the
        // batch.
        Assert.Equal(1, list.CountBatches());
    }

    [Fact]
    public void Sprite_quad_corners_follow_pivot_pixels_per_unit_and_transform()
    {
        new HeadlessHost();
        var cam = MainCamera();
        var s = SpriteAt("s", new Vector3(2, 1, 0), Tex(200, 100));
        // 200 by 100 pixels at 100 per unit is 2 by 1 units, with the pivot at the lower left
        // corner. The scale doubles the width to 4, so from (2, 1) the quad reaches (6, 2). The
        // corners are listed from the lower left to the upper left and then the upper right.
        s.Sprite = new Sprite(s.Sprite.Texture, new Rect(0, 0, 200, 100), new Vector2(0, 0), 100f);
        s.Transform.LocalScale = new Vector3(2, 1, 1);

        var list = new DrawList();
        RenderPipeline.BuildCamera(cam, list);
        var c = list.Corners(0);

        Assert.Equal(new Vector3(2, 1, 0), c[0]);
        Assert.Equal(new Vector3(2, 2, 0), c[1]);
        Assert.Equal(new Vector3(6, 2, 0), c[2]);
    }

    [Fact]
    public void Culling_mask_and_inactive_objects_leave_sprites_out()
    {
        new HeadlessHost();
        var cam = MainCamera();
        // Each of the three sprites left out fails in one way only: a layer outside the mask, an
        // inactive object, or a disabled component.
        cam.CullingMask = LayerMask.GetMask("Default");
        var tex = Tex();
        var shown = SpriteAt("shown", Vector3.Zero, tex);
        var blueprint = SpriteAt("bp", Vector3.Zero, tex);
        blueprint.SceneObject.Layer = LayerMask.NameToLayer("Blueprint");
        var hidden = SpriteAt("hidden", Vector3.Zero, tex);
        hidden.SceneObject.SetActive(false);
        var off = SpriteAt("off", Vector3.Zero, tex);
        off.Enabled = false;

        var list = new DrawList();
        RenderPipeline.BuildCamera(cam, list);

        Assert.Equal(new object[] { shown }, list.Items.Select(i => i.Source).ToArray());
    }

    [Fact]
    public void A_render_of_one_object_draws_it_and_what_lies_under_it_only()
    {
        new HeadlessHost();
        var cam = MainCamera();
        var tex = Tex();
        var figure = SpriteAt("figure", Vector3.Zero, tex);
        var part = SpriteAt("part", Vector3.Zero, tex, order: 1);
        part.Transform.SetParent(figure.Transform, false);
        // Lies in view but not under the figure, so a list built for the figure must not hold it.
        SpriteAt("scenery", new Vector3(0, 0, 5), tex);
        var canvasObject = new SceneObject("canvas", null, rect: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var backdrop = Box<Image>(canvasObject.Transform, "backdrop", Vector2.Zero, new Vector2(100, 100));
        var body = Box<Image>(canvasObject.Transform, "body", Vector2.Zero, new Vector2(50, 50));
        var pattern = Box<Image>(body.Transform, "pattern", Vector2.Zero, new Vector2(80, 80));

        var list = new DrawList();
        RenderPipeline.BuildCamera(cam, list, figure.Transform);
        Assert.Equal(new object[] { figure, part }, list.Items.Select(i => i.Source).ToArray());

        // The same list is used again; the exact comparison below also shows that a build drops
        // the items of the one before. The root may be a graphic inside a canvas, and its sibling
        // "backdrop" is then left out.
        RenderPipeline.BuildCamera(cam, list, body.Transform);
        var drawn = list.Items.Select(i => i.Source).Distinct().ToArray();
        Assert.Equal(new object[] { body, pattern }, drawn);

        // Without a root the sibling comes back, which shows that it was the root that kept it
        // out.
        RenderPipeline.BuildCamera(cam, list);
        Assert.Contains(backdrop, list.Items.Select(i => i.Source));
    }

    [Fact]
    public void Batches_split_where_the_texture_changes()
    {
        new HeadlessHost();
        var cam = MainCamera();
        Texture a = Tex(), b = Tex();
        SpriteAt("1", Vector3.Zero, a, order: 0);
        SpriteAt("2", Vector3.Zero, a, order: 1);
        SpriteAt("3", Vector3.Zero, b, order: 2);
        SpriteAt("4", Vector3.Zero, a, order: 3);

        var list = new DrawList();
        RenderPipeline.BuildCamera(cam, list);

        // The textures in drawing order are a, a, b, a. The last sprite cannot join the first two
        // without being drawn before the third, so there are three batches.
        Assert.Equal(3, list.CountBatches());
    }

    [Fact]
    public void A_cameras_texture_swap_takes_only_the_layers_it_names()
    {
        new HeadlessHost();
        var cam = MainCamera();
        var plain = Tex();
        var drawn = Tex(10, 10);
        var swapped = SpriteAt("machine", new Vector3(0, 0, 1), plain);
        swapped.SceneObject.Layer = 10;
        var kept = SpriteAt("ground", new Vector3(0, 0, 2), plain);
        // The function would swap the texture of both sprites, as they share it; only the mask,
        // bit 10 for layer 10, keeps "ground" out.
        cam.TextureSwap = t => t == plain ? drawn : t;
        cam.TextureSwapMask = 1 << 10;
        var items = RenderPipeline.BuildFrame()[0].Items;
        Assert.Same(drawn, items.Single(i => i.Source == swapped).Texture);
        Assert.Same(plain, items.Single(i => i.Source == kept).Texture);
    }

    [Fact]
    public void Mask_opens_the_stencil_around_its_children_and_closes_after()
    {
        new HeadlessHost();
        var canvas = OverlayCanvas();
        var maskImg = Box<Image>(canvas.Transform, "Mask", Vector2.Zero, new Vector2(100, 100));
        maskImg.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var inner = Box<Image>(maskImg.Transform, "Image", Vector2.Zero, new Vector2(300, 300));
        var nestedMask = Box<Image>(maskImg.Transform, "Inner", Vector2.Zero, new Vector2(50, 50));
        nestedMask.SceneObject.AddComponent<Mask>();
        var deep = Box<Image>(nestedMask.Transform, "Deep", Vector2.Zero, new Vector2(10, 10));
        var after = Box<Image>(canvas.Transform, "After", Vector2.Zero, new Vector2(10, 10));

        var frame = RenderPipeline.BuildFrame();
        var items = frame[^1].Items;
        // Writes each item as name, stencil operation and reference, with ":hidden" where it
        // writes no colour, so that the whole sequence can be compared at once.
        var seq = items.Select(i => ((Graphic)i.Source).Name + ":" + i.StencilOp + ":" + i.StencilRef + (i.ColorWrite ? "" : ":hidden")).ToArray();

        // A mask raises the stencil, its children are drawn where the stencil equals its depth,
        // and a second draw of the mask lowers it again. "Inner" shows its graphic, so only its
        // closing draw is hidden; "Mask" hides both. The reference is back at 0 for "After", so it
        // is not clipped.
        Assert.Equal(new[]
        {
            "Mask:Increment:1:hidden", "Image:Keep:1", "Inner:Increment:2", "Deep:Keep:2", "Inner:Decrement:2:hidden",
            "Mask:Decrement:1:hidden", "After:Keep:0",
        }, seq);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_into_vertex_colours()
    {
        new HeadlessHost();
        var canvas = OverlayCanvas();
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var img = Box<Image>(canvas.Transform, "I", Vector2.Zero, new Vector2(10, 10));
        img.Color = new Color(1, 1, 1, 0.5f);

        var list = RenderPipeline.BuildFrame()[^1];

        // The group's 0.5 times the image's 0.5 is 0.25, and 0.25 * 255 = 63.75 rounds to 64.
        Assert.Equal(64, list.Vertex(0, 0).Color.A);
    }
}
