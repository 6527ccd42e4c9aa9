/*
 * Checks that culling shortens the draw list without changing the picture. Each test builds a
 * scene with things inside, across and outside the view, draws it with RenderPipeline.Culling off,
 * then turns culling on and looks at which sources still have items in the list.
 * AssertDrawsAsWithoutCulling then compares the two pictures pixel by pixel. Culling is a static
 * switch, so both tests turn it back on in a finally block, or a failure would leave it off for
 * later tests.
 */
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Tests.Rendering;

public class CullingTests
{
    private static Texture White()
    {
        var t = new Texture(4, 4) { Name = "white" };
        t.Fill(new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    /// <summary>A camera over (-10..10, -5..5), sprites in, across the edge and out of view (one mirrored, one turned), and a long strip.</summary>
    private static (Camera cam, SpriteRenderer[] sprites, MeshRenderer strip) World()
    {
        // The window is twice as wide as high, so an orthographic size of 5 gives a half width of
        // 10.
        new HeadlessHost(width: 200, height: 100);
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = Color.Black;
        var tex = White();
        SpriteRenderer Make(string name, Vector3 at, Vector2 pivot, bool flip = false, float turn = 0f)
        {
            var r = new SceneObject(name).AddComponent<SpriteRenderer>();
            // Four pixels at one pixel per unit make a sprite 4 units wide and high.
            r.Sprite = new Sprite(tex, new Rect(0, 0, 4, 4), pivot, pixelsPerUnit: 1f);
            r.Transform.Position = at;
            r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
            r.FlipX = flip;
            r.Color = new Color(0.2f, 0.6f, 1f, 1f);
            return r;
        }
        // The places are chosen against a view of -10..10 by -5..5. "across the right edge" spans
        // x 9..13. "mirrored into view" would span -15.5..-11.5 unflipped, but flipped it spans
        // -11.5..-7.5. "turned into view" stands on its pivot at y 7.5 and would reach up to 11.5,
        // but half a turn makes it hang down to 3.5. A culling test that ignored the flip or the
        // turn would drop the last two.
        var sprites = new[]
        {
            Make("inside", new Vector3(0, 0, 0), new Vector2(0.5f, 0.5f)),
            Make("across the right edge", new Vector3(11, 0, 0), new Vector2(0.5f, 0.5f)),
            // Its pivot is at its right edge: mirrored, it reaches back into the view from the left.
            Make("mirrored into view", new Vector3(-11.5f, 0, 0), new Vector2(1f, 0.5f), flip: true),
            Make("turned into view", new Vector3(0, 7.5f, 0), new Vector2(0.5f, 0f), turn: MathF.PI),
            Make("far right", new Vector3(40, 0, 0), new Vector2(0.5f, 0.5f)),
            Make("far below", new Vector3(0, -30, 0), new Vector2(0.5f, 0.5f)),
        };
        // A strip 400 units long along the ground, in steps of a unit: most of it out of view.
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // 401 columns of two vertices each: the even index is the bottom at y = -5, the odd one
        // the top, which waves between -4 and -2.
        for (int i = 0; i <= 400; i++)
        {
            verts.Add(new Vector3(-200 + i, -5, 0));
            verts.Add(new Vector3(-200 + i, -3 + MathF.Sin(i * 0.3f), 0));
            // The first column has none before it to join to.
            if (i == 0) continue;
            // Index of the bottom vertex of the previous column. For i = 1 it is 0, giving the
            // triangles 0, 1, 3 and 3, 2, 0.
            int a = 2 * (i - 1);
            tris.AddRange(new[] { a, a + 1, a + 3, a + 3, a + 2, a });
        }
        var strip = new SceneObject("ground").AddComponent<MeshRenderer>();
        strip.Mesh = new Mesh { Vertices = verts.ToArray(), Triangles = tris.ToArray(), Colors = verts.Select(_ => new Color(0.4f, 0.8f, 0.2f, 1f)).ToArray() };
        strip.Texture = tex;
        return (cam, sprites, strip);
    }

    [Fact]
    public void OnlyWhatTheCameraCouldShowGoesIntoTheDrawListAndThePictureStaysTheSame()
    {
        var (cam, sprites, strip) = World();
        var list = new DrawList();
        RenderPipeline.Culling = false;
        try
        {
            RenderPipeline.BuildCamera(cam, list);
            // Read before BuildFrame below builds the camera again; with culling off it counts the
            // whole strip.
            int allVertices = strip.LastEmittedVertices;
            var everything = SoftwareBackend.DrawFrame(RenderPipeline.BuildFrame(), 200, 100, Color.Black);

            RenderPipeline.Culling = true;
            RenderPipeline.BuildCamera(cam, list);
            // The names come out in the order of the sprites array, not in drawing order, so the
            // expected list is in array order too.
            var drawn = sprites.Where(s => list.ItemsFrom(s).Any()).Select(s => s.Name).ToArray();
            Assert.Equal(new[] { "inside", "across the right edge", "mirrored into view", "turned into view" }, drawn);
            // The two are "far right" and "far below"; the strip is partly in view and does not
            // count. The view covers 20 steps of the strip, which is 21 columns or 42 vertices, so
            // the lower bound of 40 below makes sure that the visible stretch is there.
            Assert.Equal(2, RenderPipeline.LastCulled);
            // The strip sends only the stretch in view (and a run either side), not its whole length.
            Assert.InRange(strip.LastEmittedVertices, 40, allVertices / 4);

            // This has to come before the camera moves, because the reference picture was drawn
            // from the starting position.
            AssertDrawsAsWithoutCulling(everything);

            // The camera moves on: what comes into view is drawn, what it left is not.
            cam.Transform.Position = new Vector3(40, 0, -10);
            // The view now spans x 30..50: "far right" covers 38..42, "inside" ends at 2, and the
            // strip runs on to 200.
            RenderPipeline.BuildCamera(cam, list);
            Assert.True(list.ItemsFrom(sprites[4]).Any());
            Assert.False(list.ItemsFrom(sprites[0]).Any());
            Assert.True(list.ItemsFrom(strip).Any());
        }
        finally
        {
            RenderPipeline.Culling = true;
        }
    }

    [Fact]
    public void AWorldCanvasSendsOnlyTheGraphicsTheCameraCouldShowAndThePictureStaysTheSame()
    {
        var (cam, sprites, strip) = World();
        // With the sprites and the strip switched off, LastCulled below counts only graphics of
        // the canvas.
        foreach (var s in sprites) s.SceneObject.SetActive(false);
        strip.SceneObject.SetActive(false);
        // A canvas standing in the world, a hundredth of a unit per canvas unit, as machines' animations do.
        var root = new SceneObject("World canvas", null, rect: true);
        root.AddComponent<Zibworks.Engine.Ui.Canvas>().RenderMode = Zibworks.Engine.Ui.RenderMode.WorldSpace;
        root.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        root.Transform.Position = Vector3.Zero;
        Zibworks.Engine.Ui.Image Box(string name, Vector2 at, float turn = 0f, Transform parent = null)
        {
            var o = SceneObject.CreateUI(name, parent ?? root.Transform);
            // Positions and sizes are in canvas units, a hundredth of a world unit, so a box of
            // 300 by 200 is 3 by 2 in the world.
            o.RectTransform.AnchoredPosition = at;
            o.RectTransform.SizeDelta = new Vector2(300, 200);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
            var img = o.AddComponent<Zibworks.Engine.Ui.Image>();
            img.Color = new Color(1f, 0.5f, 0.2f, 1f);
            return img;
        }
        // In world units "across the left edge" is centred at x = -10.5 and spans -12..-9, while
        // "far right" sits at x = 40, well past the edge at 10.
        var images = new[]
        {
            Box("inside", Vector2.Zero),
            Box("across the left edge", new Vector2(-1050, 300)),
            // Long and turned upright, from below the view up into it.
            Box("turned into view", new Vector2(300, -700), MathF.PI / 2f),
            Box("far right", new Vector2(4000, 0)),
        };
        // Replaces the size given by Box. Upright, the 5 unit length runs from y = -9.5 to -4.5
        // around its centre at -7, and so just passes the lower edge at -5; lying flat it would
        // stay out of view.
        images[2].RectTransform.SizeDelta = new Vector2(500, 40);
        // At 20 units up, the mask and the child centred on it are both far above the view's top
        // edge at 5.
        var mask = Box("mask far above", new Vector2(0, 2000));
        mask.SceneObject.AddComponent<Zibworks.Engine.Ui.Mask>();
        var inMask = Box("inside the far mask", Vector2.Zero, parent: mask.Transform);
        var list = new DrawList();
        try
        {
            RenderPipeline.Culling = false;
            var everything = SoftwareBackend.DrawFrame(RenderPipeline.BuildFrame(), 200, 100, Color.Black);
            RenderPipeline.Culling = true;
            RenderPipeline.BuildCamera(cam, list);
            var drawn = images.Append(inMask).Where(i => list.ItemsFrom(i).Any()).Select(i => i.SceneObject.Name).ToArray();
            Assert.Equal(new[] { "inside", "across the left edge", "turned into view" }, drawn);
            // "far right" and the child of the mask are culled; the mask itself is out of view as
            // well but is kept and not counted.
            Assert.Equal(2, RenderPipeline.LastCulled);
            Assert.True(list.ItemsFrom(mask).Any(), "a mask opens and closes for its children wherever it is");
            AssertDrawsAsWithoutCulling(everything);

            // The camera moves on to what was far right.
            cam.Transform.Position = new Vector3(40, 0, -10);
            RenderPipeline.BuildCamera(cam, list);
            Assert.True(list.ItemsFrom(images[3]).Any());
            Assert.False(list.ItemsFrom(images[0]).Any());
        }
        finally
        {
            RenderPipeline.Culling = true;
        }
    }

    /// <summary>The frame drawn now (culling on) has every pixel of <paramref name="everything"/>, drawn with it off.</summary>
    private static void AssertDrawsAsWithoutCulling(Texture everything)
    {
        // Expects culling to be on and the camera to stand where it stood for the other picture;
        // the size must match that picture's too.
        var culled = SoftwareBackend.DrawFrame(RenderPipeline.BuildFrame(), 200, 100, Color.Black);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 200; x++)
                Assert.True(everything.GetPixel(x, y).Equals(culled.GetPixel(x, y)), $"pixel {x},{y} differs with culling");
    }
}
