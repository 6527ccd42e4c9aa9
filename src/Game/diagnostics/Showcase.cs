/*
 * Builds a whole demo scene in code: a meadow of meshes and sprites, a star burst, a second camera
 * and a canvas of controls. Build makes the world first and passes three things on to the
 * interface: the main camera's swing for the speed slider, the particle system for a button, and
 * the second camera's render target for a framed picture. Once the scene is built, the code here
 * runs again only through the button and slider callbacks; the motion comes from small components
 * added to the objects and from tweens.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;
using A = Zibworks.Game.ShowcaseArt;

namespace Zibworks.Game;

/// <summary>
/// The engine's demo: a sunny meadow with hopping Zibs under a moving camera, a leaning tinted
/// image, a striped picture inside a round mask, buttons that react to the mouse, text in several
/// sizes, a slider for the camera's speed, and bursts of stars.
/// </summary>
public static class Showcase
{
    public const string SceneName = "Showcase";

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        var cam = SceneParts.MainCamera(A.Sky);
        var cameraObj = cam.SceneObject;
        // Kept for BuildUi, where the slider reads and writes its Speed.
        var swing = cameraObj.AddComponent<ShowcaseCameraSwing>();

        BuildWorld(cameraObj);
        var stars = BuildStars();
        var picture = BuildPictureCamera();
        BuildUi(swing, stars, picture);
    }

    private static void BuildWorld(SceneObject cameraObj)
    {
        // Sky gradient and sun ride with the camera; everything else scrolls.
        var sky = new SceneObject("Sky", cameraObj.Transform);
        sky.Transform.LocalPosition = new Vector3(0, 0, 50);
        var skyMesh = sky.AddComponent<MeshRenderer>();
        skyMesh.SortingLayerName = "Background";
        // Puts the sky beneath the sun and clouds, which share the Background layer and set no
        // order of their own.
        skyMesh.SortingOrder = -10;
        skyMesh.Mesh = new Mesh
        {
            // Wide enough for very wide windows (and for the picture camera, which films from elsewhere).
            Vertices = new[] { new Vector3(-48, -6, 0), new Vector3(-48, 6, 0), new Vector3(48, 6, 0), new Vector3(48, -6, 0) },
            Colors = new[] { A.SkyLow, A.Sky, A.Sky, A.SkyLow },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };

        var sun = new SceneObject("Sun", cameraObj.Transform);
        sun.Transform.LocalPosition = new Vector3(2.1f, 2.9f, 40);
        var sunR = sun.AddComponent<SpriteRenderer>();
        sunR.Sprite = A.Ball(A.Sun, "sun", 160, 7);
        sunR.SortingLayerName = "Background";

        var cloud = A.Cloud();
        float[] cloudX = { -16, -6, 3, 12, 21 };
        for (int i = 0; i < cloudX.Length; i++)
        {
            var c = new SceneObject("Cloud");
            // Heights alternate between 2.2 and 3.1, and each cloud lies one unit deeper than the
            // last. Size and speed both repeat every three clouds, so a larger cloud also drifts
            // faster: cloud 2 has scale 1.2 and speed 0.45, cloud 3 is back to 0.8 and 0.25.
            c.Transform.Position = new Vector3(cloudX[i], 2.2f + (i % 2) * 0.9f, 20 + i);
            float s = 0.8f + (i % 3) * 0.2f;
            c.Transform.LocalScale = new Vector3(s, s, 1);
            c.AddComponent<SpriteRenderer>().Sprite = cloud;
            c.GetComponent<SpriteRenderer>().SortingLayerName = "Background";
            c.AddComponent<ShowcaseDrift>().Speed = 0.25f + 0.1f * (i % 3);
        }

        // The far strip has z 10 and order -2, which puts it behind the near one with z 0 and
        // order 0.
        Hills("Far Hills", -1.6f, 0.45f, 0.22f, Palette.Get("far_hills"), Palette.Get("far_hills_shade"), -2, 10);
        // The first three numbers repeat those in GroundY, and z 0 makes the phase 0, so both give
        // the same line. Change one without the other and the bushes and Zibs float or sink.
        Hills("Hills", -2.6f, 0.55f, 0.35f, A.Grass, A.GrassShade, 0, 0);

        var bush = A.Ball(Palette.Get("bush"), "bush", 128, 6);
        for (int i = 0; i < 9; i++)
        {
            // Nine bushes from x -20 to 20, each set 0.1 into the ground so that no gap shows
            // beneath it on the slope.
            float x = -20 + i * 5f;
            var b = new SceneObject("Bush");
            b.Transform.Position = new Vector3(x, GroundY(x) - 0.1f, 2);
            float s = 0.9f + (i % 3) * 0.35f;
            b.Transform.LocalScale = new Vector3(s * 1.2f, s, 1);
            var r = b.AddComponent<SpriteRenderer>();
            r.Sprite = bush;
            r.SortingOrder = 1;
        }

        var zibColours = new[] { A.Turquoise, A.Coral, A.Lilac, A.Sun, A.Pink };
        for (int i = 0; i < 5; i++)
        {
            // Five Zibs, six units apart from -12 to 12. For the third, at x 0, GroundY gives -2.6
            // + 0.35 * sin(1), about -2.31, so it stands at about -2.46.
            float x = -12 + i * 6f;
            var z = new SceneObject("Zib " + i);
            z.Transform.Position = new Vector3(x, GroundY(x) - 0.15f, 1);
            var r = z.AddComponent<SpriteRenderer>();
            r.Sprite = A.Zib(zibColours[i], "zib " + i);
            r.SortingOrder = 2;
            r.FlipX = i % 2 == 1;
            var hop = z.AddComponent<ShowcaseHop>();
            // Different offsets and rates keep the Zibs from hopping in step: the first has 0 and
            // 1.2, the fifth 1.48 and 1.8.
            hop.Offset = i * 0.37f;
            hop.Rate = 1.2f + 0.15f * i;
        }
    }

    /// <summary>
    /// Height of the near hills at x, worked out from the formula rather than read from the mesh,
    /// so it can be asked for any x.
    /// </summary>
    private static float GroundY(float x) => -2.6f + 0.55f * MathF.Sin(x * 0.35f) + 0.35f * MathF.Sin(x * 0.9f + 1f);

    /// <summary>A strip of rolling ground with a top-lit gradient and the shared outline along its top.</summary>
    private static void Hills(string name, float baseY, float a1, float a2, Color top, Color bottom, int order, float z)
    {
        // 160 steps over 60 units make 161 columns, 0.375 apart, close enough for the straight
        // pieces to pass for a curve.
        const int n = 160;
        float x0 = -30, x1 = 30;
        var verts = new List<Vector3>(); var colors = new List<Color>(); var tris = new List<int>();
        var lineVerts = new List<Vector3>(); var lineColors = new List<Color>(); var lineTris = new List<int>();
        // Shifts the waves by depth, so that the strip at z 10, with phase 3, does not repeat the
        // shape of the one at z 0.
        float phase = z * 0.3f;
        for (int i = 0; i <= n; i++)
        {
            float x = x0 + (x1 - x0) * i / n;
            float y = baseY + a1 * MathF.Sin(x * 0.35f + phase) + a2 * MathF.Sin(x * 0.9f + 1f + phase);
            // Column i owns vertices 2i (upper) and 2i + 1 (lower) in both meshes, and the
            // triangles below count on that order. The ground reaches down to y -7; the outline
            // goes 0.07 above and below the surface, 0.14 in all.
            verts.Add(new Vector3(x, y, 0)); colors.Add(top);
            verts.Add(new Vector3(x, -7, 0)); colors.Add(bottom);
            lineVerts.Add(new Vector3(x, y + 0.07f, 0)); lineColors.Add(A.Outline);
            lineVerts.Add(new Vector3(x, y - 0.07f, 0)); lineColors.Add(A.Outline);
            if (i > 0)
            {
                // Joins this column to the one before with two triangles. For i = 1, k is 2 and
                // they are 0, 2, 3 and 3, 1, 0. Column 0 has nothing before it, so it is skipped.
                int k = i * 2;
                tris.AddRange(new[] { k - 2, k, k + 1, k + 1, k - 1, k - 2 });
                lineTris.AddRange(new[] { k - 2, k, k + 1, k + 1, k - 1, k - 2 });
            }
        }
        var fill = new SceneObject(name);
        fill.Transform.Position = new Vector3(0, 0, z);
        var mr = fill.AddComponent<MeshRenderer>();
        mr.Mesh = new Mesh { Vertices = verts.ToArray(), Colors = colors.ToArray(), Triangles = tris.ToArray() };
        mr.SortingOrder = order;
        // A child of the ground, so it takes over the strip's depth. It is a mesh of its own
        // because it has its own vertices and a single colour.
        var line = new SceneObject(name + " Outline", fill.Transform);
        var lr = line.AddComponent<MeshRenderer>();
        lr.Mesh = new Mesh { Vertices = lineVerts.ToArray(), Colors = lineColors.ToArray(), Triangles = lineTris.ToArray() };
        lr.SortingOrder = order;
    }

    private static ParticleSystem BuildStars()
    {
        var o = new SceneObject("Stars");
        o.Transform.Position = new Vector3(0, -1.2f, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Sprite = A.Star(A.Sun, "star");
        ps.SortingOrder = 5;
        ps.Loop = true;
        ps.Duration = 1.8f;
        // No steady stream: the stars come from the burst of 26, repeated with each loop of 1.8
        // seconds, and from the 30 that the Burst button adds.
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleSystem.Burst(0.05f, 26));
        ps.StartLifetime = new Vector2(1.4f, 2f);
        ps.StartSpeed = new Vector2(4f, 7f);
        ps.StartSize = new Vector2(0.35f, 0.6f);
        // Up to 6.28, about one full turn in radians, so the stars do not all start at the same
        // angle.
        ps.StartRotation = new Vector2(0, 6.28f);
        ps.ConeAngle = 55f;
        ps.GravityModifier = 0.55f;
        ps.SizeOverLifetime = new Vector2(1f, 0.3f);
        ps.RotationOverLifetime = 3f;
        ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0.2f);
        return ps;
    }

    /// <summary>A second camera that films the hopping Zibs into a render target, shown on the canvas.</summary>
    private static RenderTarget BuildPictureCamera()
    {
        var o = new SceneObject("Picture Camera");
        o.Transform.Position = new Vector3(-6, -1.4f, -10);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = 1.3f;
        cam.Depth = 1;
        cam.BackgroundColor = A.SkyLow;
        // Takes in everything but the UI layer, so that the interface showing this picture is not
        // filmed into it.
        cam.CullingMask = ~LayerMask.GetMask("UI");
        // A ratio of 1.8, close to the 1.83 of the 238 by 130 opening it fills in BuildUi, so the
        // film is hardly stretched.
        cam.TargetTexture = new RenderTarget(288, 160);
        // This camera has a swing of its own, which the speed slider does not touch.
        var swing = o.AddComponent<ShowcaseCameraSwing>();
        swing.Range = 6f;
        swing.Speed = 0.5f;
        return cam.TargetTexture;
    }

    private static void BuildUi(ShowcaseCameraSwing swing, ParticleSystem stars, RenderTarget picture)
    {
        // The buttons and the slider get their pointer events through this and the TouchCaster
        // added to the canvas.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = SceneParts.ScreenCanvas();
        var canvasObj = canvas.SceneObject;
        canvasObj.AddComponent<TouchCaster>();
        var root = canvasObj.Transform;
        var panel = A.Panel("panel");

        // Title, top left.
        var title = Place(Ui<Image>("Title", root), new Vector2(0, 1), new Vector2(28, -24), new Vector2(440, 150));
        title.Sprite = panel; title.Type = Image.ImageType.Sliced;
        var name = Label(title.Transform, "Zibworks", 70, A.Coral, new Vector2(0, 22), new Vector2(400, 84), bold: true);
        var drop = name.SceneObject.AddComponent<Shadow>();
        drop.EffectDistance = new Vector2(3, -4);
        drop.EffectColor = A.Outline.WithAlpha(0.3f);
        Label(title.Transform, "engine showcase", 30, A.Outline, new Vector2(0, -38), new Vector2(400, 40));

        // Text in several sizes, top right.
        var sizes = Place(Ui<Image>("Sizes", root), new Vector2(1, 1), new Vector2(-28, -24), new Vector2(440, 236));
        sizes.Sprite = panel; sizes.Type = Image.ImageType.Sliced;
        Label(sizes.Transform, "Text comes in every size", 22, A.Outline, new Vector2(0, 76), new Vector2(400, 30));
        Label(sizes.Transform, "<b>Bold</b>, <u>underlined</u> and plain", 30, A.Outline, new Vector2(0, 30), new Vector2(400, 40));
        Label(sizes.Transform, "<color=#ff7a59>Co</color><color=#2ec4b6>lo</color><color=#ffb000>urs!</color>", 52, A.Outline,
            new Vector2(0, -34), new Vector2(400, 70), bold: true);
        Label(sizes.Transform, "Big, round letters for little readers", 18, Palette.Get("label_soft"), new Vector2(0, -86), new Vector2(400, 26));

        // What the second camera sees, in a frame at the top.
        var frame = Place(Ui<Image>("Picture Frame", root), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(260, 150));
        frame.Sprite = A.Button(A.Outline, "frame");
        frame.Type = Image.ImageType.Sliced;
        frame.PixelsPerUnitMultiplier = 2f;
        var view = SceneObject.CreateUI("Picture", frame.Transform);
        view.RectTransform.SizeDelta = new Vector2(238, 130);
        view.RectTransform.AnchoredPosition = new Vector2(0, 2);
        var viewMask = view.AddComponent<Image>();
        viewMask.Sprite = A.Button(Color.White, "picture mask");
        viewMask.Type = Image.ImageType.Sliced;
        viewMask.PixelsPerUnitMultiplier = 2.5f;
        // The rounded image only gives the shape and is not drawn itself. The film has to be its
        // child to be cut to that shape.
        view.AddComponent<Mask>().ShowMaskGraphic = false;
        var film = SceneObject.CreateUI("Film", view.Transform).AddComponent<RawImage>();
        film.Texture = picture;
        film.RectTransform.Stretch();
        film.RaycastTarget = false;

        // A leaning, tinted Zib on the left.
        var skewObj = SceneObject.CreateUI("Skewed", root);
        var skew = skewObj.AddComponent<ShowcaseSkewImage>();
        skew.Sprite = A.Zib(Color.White, "zib white");
        skew.Color = A.Lilac;
        // Takes its size from the sprite, so the sprite must be set first.
        skew.SetNativeSize();
        // Puts the fixed point near the bottom edge, so that the figure leans from its feet and
        // not about its middle.
        skewObj.RectTransform.Pivot = new Vector2(0.5f, 0.05f);
        skewObj.RectTransform.AnchorMin = skewObj.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        skewObj.RectTransform.AnchoredPosition = new Vector2(-390, -110);
        skewObj.AddComponent<ShowcaseLean>();
        Tag(root, "skew + tint", new Vector2(-390, -128));

        // Stripes inside a round mask, in the middle.
        var maskObj = SceneObject.CreateUI("Mask", root);
        maskObj.RectTransform.AnchoredPosition = new Vector2(390, -10);
        maskObj.RectTransform.SizeDelta = new Vector2(230, 230);
        // A full ball 246 wide behind the 230 disc, so a rim of 8 shows all round. It is made
        // before the shape because later siblings are drawn on top, and it stays outside the mask,
        // which would cut the rim away.
        var ring = SceneObject.CreateUI("Ring", maskObj.Transform).AddComponent<Image>();
        ring.Sprite = A.Ball(A.Outline, "ring", 256, 0);
        ring.RectTransform.SizeDelta = new Vector2(246, 246);
        ring.RaycastTarget = false;
        var maskShape = SceneObject.CreateUI("Shape", maskObj.Transform);
        maskShape.RectTransform.SizeDelta = new Vector2(230, 230);
        var maskImg = maskShape.AddComponent<Image>();
        maskImg.Sprite = A.Disc(256, "disc");
        maskShape.AddComponent<Mask>().ShowMaskGraphic = false;
        var stripes = SceneObject.CreateUI("Image", maskShape.Transform).AddComponent<RawImage>();
        stripes.Texture = A.Stripes().Texture;
        // Wider than the 230 disc, so the stripes reach its edge all round and the mask cuts off
        // the rest.
        stripes.RectTransform.SizeDelta = new Vector2(300, 300);
        stripes.UvRect = new Rect(0, 0, 1.2f, 1.2f);
        stripes.SceneObject.AddComponent<ShowcaseScrollTexture>();
        var peek = SceneObject.CreateUI("Zib", maskShape.Transform).AddComponent<Image>();
        peek.Sprite = A.Zib(A.Turquoise, "zib peek");
        peek.RectTransform.SizeDelta = new Vector2(200, 200);
        peek.RectTransform.AnchoredPosition = new Vector2(0, -110);
        peek.RectTransform.Pivot = new Vector2(0.5f, 0.05f);
        // Rises from -110 to -60 in 1.2 seconds and sinks back again: -1 repeats without end, and
        // Yoyo plays every second round backwards.
        peek.RectTransform.AnchorPosYTo(-60, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Tag(root, "mask", new Vector2(390, -128));

        // Buttons in a row along the bottom.
        var row = SceneObject.CreateUI("Buttons", root);
        row.RectTransform.AnchorMin = new Vector2(0.5f, 0); row.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        row.RectTransform.Pivot = new Vector2(0.5f, 0);
        row.RectTransform.AnchoredPosition = new Vector2(-150, 34);
        // Three buttons of 220 and two gaps of 28 take up 716 of the 760. A fourth button would
        // need 964, so the row would have to grow.
        row.RectTransform.SizeDelta = new Vector2(760, 120);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 28;
        var burst = MakeButton(row.Transform, "Burst!", A.Coral);
        // Adds its stars at once, whatever point the particle system's own loop has reached.
        burst.OnClick.AddListener(() => { stars.Emit(30); Punch(burst); });
        var hop = MakeButton(row.Transform, "Hop!", A.Sun);
        hop.OnClick.AddListener(() =>
        {
            Punch(hop);
            foreach (var h in SceneObject.FindObjectsOfType<ShowcaseHop>())
            {
                // A tween still running from an earlier press would go on writing Height and fight
                // the new one, so it is stopped first.
                Tweens.Kill(h);
                // The hop jumps straight to 2.2 and then falls back to 0.8 over 1.6 seconds,
                // quickly at first and more slowly towards the end.
                h.Height = 2.2f;
                Tweens.To(h, () => h.Height, v => h.Height = v, 0.8f, 1.6f).SetEase(Ease.OutCubic);
            }
        });
        var colour = MakeButton(row.Transform, "Colours", A.Turquoise);
        var tints = new[] { A.Lilac, A.Pink, A.Sun, A.Turquoise, A.Coral };
        // Captured by the click handler, so it keeps counting between presses. It is raised before
        // use: 0 is the Lilac the figure already has, the first press gives Pink, and the fifth
        // comes round to Lilac again.
        int tint = 0;
        colour.OnClick.AddListener(() => { skew.ColorTo(tints[++tint % tints.Length], 0.4f); Punch(colour); });
        // Comes after the last button is made, so that all three are placed.
        layout.Arrange();

        // The camera's speed on a slider, bottom right.
        var sliderBox = Place(Ui<Image>("Speed", root), new Vector2(1, 0), new Vector2(-28, 30), new Vector2(330, 126));
        sliderBox.Sprite = panel; sliderBox.Type = Image.ImageType.Sliced;
        Label(sliderBox.Transform, "Camera speed", 26, A.Outline, new Vector2(0, 30), new Vector2(300, 36), bold: true);
        var slider = MakeSlider(sliderBox.Transform);
        // The range is set before the value, so that the value is held to 0 to 1.2 and not to the
        // slider's default range. The listener is added last, so setting the starting value does
        // not write back to the swing.
        slider.MinValue = 0; slider.MaxValue = 1.2f;
        slider.Value = swing.Speed;
        slider.OnValueChanged.AddListener(v => swing.Speed = v);
    }

    /// <summary>
    /// A short bump of 0.12 in width and height, over in 0.35 seconds, that answers a click. Depth
    /// is left alone.
    /// </summary>
    private static void Punch(Button b) =>
        b.Transform.PunchScale(new Vector3(0.12f, 0.12f, 0), 0.35f, 6, 0.6f);

    private static T Ui<T>(string name, Transform parent) where T : Graphic, new() => SceneObject.CreateUI(name, parent).AddComponent<T>();

    /// <summary>
    /// Anchor and pivot get the same value, so pos is measured between matching corners: with
    /// anchor (1, 1) and pos (-28, -24), the top right corner lies 28 to the left of and 24 below
    /// the parent's. The graphic is returned so that creating and placing fit in one statement.
    /// </summary>
    private static T Place<T>(T g, Vector2 anchor, Vector2 pos, Vector2 size) where T : Graphic
    {
        var rt = g.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return g;
    }

    private static Text Label(Transform parent, string text, float size, Color color, Vector2 pos, Vector2 box, bool bold = false) =>
        A.Label(parent, text, size, pos, box, bold, color);

    /// <summary>
    /// Puts the caption 38 below pos, so a tag for (-390, -128) lands at y -166. The text is a
    /// child of its background, so the two stay together.
    /// </summary>
    private static void Tag(Transform root, string text, Vector2 pos)
    {
        var bg = SceneObject.CreateUI("Tag", root).AddComponent<Image>();
        bg.Sprite = A.Button(A.Cream, "tag");
        bg.Type = Image.ImageType.Sliced;
        bg.PixelsPerUnitMultiplier = 2f;
        bg.RaycastTarget = false;
        bg.RectTransform.AnchoredPosition = pos + new Vector2(0, -38);
        bg.RectTransform.SizeDelta = new Vector2(190, 56);
        Label(bg.Transform, text, 24, A.Outline, new Vector2(0, 3), new Vector2(180, 40), bold: true);
    }

    /// <summary>
    /// Returns the button without a click action, since the callers' handlers need the button
    /// itself to pass to Punch.
    /// </summary>
    private static Button MakeButton(Transform parent, string label, Color colour)
    {
        var img = SceneObject.CreateUI(label + " Button", parent).AddComponent<Image>();
        img.Sprite = A.Button(colour, label);
        img.Type = Image.ImageType.Sliced;
        img.RectTransform.SizeDelta = new Vector2(220, 116);
        var b = img.SceneObject.AddComponent<Button>();
        b.HighlightedColor = new Color(1.0f, 0.97f, 0.9f, 1f);
        b.PressedColor = new Color(0.82f, 0.8f, 0.86f, 1f);
        var text = Label(img.Transform, label, 40, A.Outline, new Vector2(0, 8), new Vector2(200, 60), bold: true);
        return b;
    }

    /// <summary>
    /// Builds the pieces from back to front (track, fill, handle) and connects them at the end,
    /// when they exist. Range, value and listener are left to the caller.
    /// </summary>
    private static Slider MakeSlider(Transform parent)
    {
        var area = SceneObject.CreateUI("Slider", parent);
        area.RectTransform.AnchoredPosition = new Vector2(0, -22);
        area.RectTransform.SizeDelta = new Vector2(260, 40);
        var hit = area.AddComponent<Image>();
        // Invisible, yet it takes the pointer over the whole 260 by 40 area. Track, fill and
        // handle have RaycastTarget off, so this image alone is hit.
        hit.Color = Color.Clear;
        var track = SceneObject.CreateUI("Track", area.Transform).AddComponent<Image>();
        track.Sprite = A.Button(Palette.Get("slider_track"), "track");
        track.Type = Image.ImageType.Sliced;
        track.PixelsPerUnitMultiplier = 3f;
        track.RaycastTarget = false;
        track.RectTransform.Stretch();
        // Once stretched, the size counts as a difference from the parent, so -8 makes the track
        // 32 high in an area of 40. The fill area gets the same figure so that the fill matches
        // the track.
        track.RectTransform.SizeDelta = new Vector2(0, -8);
        var fillArea = SceneObject.CreateUI("Fill Area", area.Transform);
        fillArea.RectTransform.Stretch();
        fillArea.RectTransform.SizeDelta = new Vector2(0, -8);
        var fill = SceneObject.CreateUI("Fill", fillArea.Transform).AddComponent<Image>();
        fill.Sprite = A.Button(A.Turquoise, "fill");
        fill.Type = Image.ImageType.Sliced;
        fill.PixelsPerUnitMultiplier = 3f;
        fill.RaycastTarget = false;
        // With no extra size of its own, the fill is just as large as its anchors make it, and
        // those are the slider's to move.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleArea = SceneObject.CreateUI("Handle Slide Area", area.Transform);
        handleArea.RectTransform.Stretch();
        var handle = SceneObject.CreateUI("Handle", handleArea.Transform).AddComponent<Image>();
        handle.Sprite = A.Ball(A.Sun, "handle", 96, 6);
        handle.RectTransform.SizeDelta = new Vector2(56, 0);
        handle.RaycastTarget = false;
        var slider = area.AddComponent<Slider>();
        // The slider moves these two rects to show its value, so they must be set for the fill and
        // handle to follow it.
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        return slider;
    }
}
