/*
 * Checks what the canvas animator draws for a given moment: the interpolated pose, the picture
 * chosen for a symbol, colours, layer visibility, and the corners and mesh of the image. Documents
 * come from MirelFixture or from JSON written here, and most tests jump to a time with SetSequence
 * or currentSequenceTime and read the layer's sprite without running a host frame. Documents
 * measure y downward while the scene measures it upward, so expected positions change the sign of
 * y. Layer objects are reused when the sequence changes, which several tests depend on.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Game;

namespace Zibworks.Game.Tests.Animation;

public class MirelDrawTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so every one of them starts
    /// on a fresh host.
    /// </summary>
    public MirelDrawTests()
    {
        new HeadlessHost();
        Log.Console = false;
    }

    /// <summary>One layer "l" of symbol "arm" (4 frames); keyframe 10 tweens to keyframe 20 along the given curve.</summary>
    private static string TweenDoc(string loop = "single", int firstFrame = 0, string curveY = "0, 0.3333333, 0.6666667, 1") => $$"""
    { "library": [ { "id": 2, "name": "arm", "frames": 4, "offsetX": 10, "offsetY": 20 } ],
      "sequences": [ { "name": "s", "fps": 24, "frames": 48, "layers": [ { "name": "l", "frames": [
        { "frameIndex": 0, "id": 2, "alpha": 1, "visible": true, "scaleX": 1, "scaleY": 1 },
        { "frameIndex": 10, "id": 2, "loop": "{{loop}}", "firstFrame": {{firstFrame}}, "alpha": 1, "visible": true,
          "x": 0, "y": 0, "scaleX": 1, "scaleY": 1, "skewX": 0, "skewY": 0, "tintColor": "000000", "tintPercent": 0,
          "tween": [ { "x": 0, "y": {{curveY.Split(',')[0]}} }, { "x": 0.33, "y": {{curveY.Split(',')[1]}} },
                     { "x": 0.66, "y": {{curveY.Split(',')[2]}} }, { "x": 1, "y": {{curveY.Split(',')[3]}} } ] },
        { "frameIndex": 20, "id": 2, "alpha": 0.5, "visible": true, "x": 48, "y": -24, "scaleX": 3, "scaleY": 2,
          "skewX": 90, "skewY": 90, "tintColor": "FFFFFF", "tintPercent": 1 }
      ] } ] } ] }
    """;

    /// <summary>
    /// Jumps straight to a time in sequence "s". The pose is drawn by the jump itself, so callers
    /// can read the sprite at once.
    /// </summary>
    private static MirelCanvasAnimator At(string json, float seconds)
    {
        var anim = MirelFixture.Build(json);
        anim.SetSequence("s", seconds, true, false, MirelLoopType.Once, -1);
        return anim;
    }

    [Fact]
    public void StraightCurveIsHalfwayAtTheMiddleFrame()
    {
        // Frame 15 lies midway between the keyframes at 10 and 20, so a straight curve gives a
        // progress of 0.5.
        var anim = At(TweenDoc(), 15f / 24f);
        var sprite = MirelFixture.Sprite(anim, "s", "l");
        // Halfway: x 24, y -12, scale (2, 1.5), skew 45° (a rotation), alpha 0.75, tint percent 0.5 toward white.
        Assert.Equal(24f, sprite.mX, 3);
        // The sprite's own value keeps the document's sign, -12; the transform checked next has
        // +12, because y is turned upward there.
        Assert.Equal(-12f, sprite.mY, 3);
        AssertNear(new Vector3(24, 12, 0), sprite.Transform.LocalPosition);
        MirelBaseAnimator.MatrixFromProps(2f, 1.5f, 45f, 45f, out var a, out var b, out var c, out var d);
        AssertNear(new Vector3(a, b, c), new Vector3(sprite.mA, sprite.mB, sprite.mC));
        Assert.Equal(d, sprite.mD, 4);
        // The document turns clockwise with y down, so its 45 degrees read as -45 in the scene,
        // where y points up.
        Assert.Equal(-45f, sprite.GetRotation(), 3);
        AssertNear(new Vector3(2f, 1.5f, 0), sprite.GetScale().ToVector3());
        var color = sprite.GetColor();
        Assert.Equal(0.75f, color.A, 4);
        Assert.Equal(0.75f, color.R, 3); // lerp(white, grey 0.5, 0.5)
    }

    [Fact]
    public void EaseCurveShapesTheTweenAndFramesCanBeEmulated()
    {
        // An ease-in: y = (0, 0, 0, 1) gives u³ at the straight parameter.
        var anim = At(TweenDoc(curveY: "0, 0, 0, 1"), 15f / 24f);
        // Progress at frame 15 is 0.5, whose cube is 0.125, so x has covered 6 of its 48 units.
        Assert.Equal(48f * 0.125f, MirelFixture.Sprite(anim, "s", "l").mX, 3);
        // A curve given after the import is the one followed.
        MirelFixture.Layer(anim, "s", "l").frames[1].tweenCurve = new[] { Vector2.Zero, Vector2.One, Vector2.One, Vector2.One };
        // Setting the time draws again even though the value is the same, which is how the new
        // curve takes effect.
        anim.currentSequenceTime = 15f / 24f;
        // With heights 0, 1, 1, 1 the curve gives 1 - 0.5³ = 0.875, so x is 42. The points' x
        // values equal their heights here; solving the curve for x would give 24, so the elapsed
        // fraction is used directly as the curve's parameter.
        Assert.Equal(48f * (1f - 0.125f), MirelFixture.Sprite(anim, "s", "l").mX, 3);

        var glide = At(TweenDoc(), 10f / 24f + 0.05f);
        // 0.05 seconds at 24 fps is 1.2 frames, or 0.12 of the ten-frame tween, so x is 5.76.
        Assert.Equal(48f * (0.05f * 24f / 10f), MirelFixture.Sprite(glide, "s", "l").mX, 3);
        var stepped = MirelFixture.Build(TweenDoc());
        // Has to be set before the jump, since that is when the pose is worked out.
        stepped.emulateFrameByFrame = true;
        stepped.SetSequence("s", 10f / 24f + 0.05f, true, false, MirelLoopType.Once, -1);
        // The same moment is cut down to one whole frame past the keyframe, so progress is 0.1 and
        // x is 4.8.
        Assert.Equal(48f * (1f / 10f), MirelFixture.Sprite(stepped, "s", "l").mX, 3);
    }

    /// <summary>
    /// Layer "step": keyframes at uneven frames, each showing x = its frame and playing "arm" from 0;
    /// layer "glide": x tweens straight from 0 at frame 0 to 47 at frame 47.
    /// </summary>
    private static string FrameGridDoc(int fps)
    {
        // The x of each keyframe is its own frame number, so reading x from the sprite tells which
        // keyframe is being shown.
        var keys = string.Join(", ", StepKeys.Select(k =>
            $"{{ \"frameIndex\": {k}, \"id\": 2, \"loop\": \"loop\", \"alpha\": 1, \"visible\": true, \"x\": {k}, \"scaleX\": 1, \"scaleY\": 1 }}"));
        return $$"""
        { "library": [ { "id": 2, "name": "arm", "frames": 48 } ],
          "sequences": [ { "name": "s", "fps": {{fps}}, "frames": 48, "layers": [
            { "name": "step", "frames": [ {{keys}} ] },
            { "name": "glide", "frames": [
              { "frameIndex": 0, "id": 2, "alpha": 1, "visible": true, "scaleX": 1, "scaleY": 1,
                "tween": [ { "x": 0, "y": 0 }, { "x": 0.33, "y": 0.3333333 }, { "x": 0.66, "y": 0.6666667 }, { "x": 1, "y": 1 } ] },
              { "frameIndex": 47, "id": 2, "alpha": 1, "visible": true, "x": 47, "scaleX": 1, "scaleY": 1 } ] } ] } ] }
        """;
    }

    /// <summary>
    /// The gaps run from one to three frames, so the times tested fall both on keyframes and on
    /// frames that hold an earlier one. The list must stay in rising order, because the test takes
    /// the last entry not past k.
    /// </summary>
    private static readonly int[] StepKeys = { 0, 3, 5, 6, 7, 10, 11, 12, 13, 14, 17, 20, 23, 25, 28, 31, 34, 37, 40, 43, 46 };

    [Theory]
    [InlineData(24)]
    [InlineData(30)]
    [InlineData(12)]
    [InlineData(60)]
    public void ExactFrameTimesShowThatFrame(int fps)
    {
        // k / fps in floats often falls a hair short of frame k; the frame shown must still be k.
        var anim = MirelFixture.Build(FrameGridDoc(fps));
        // The "arm" symbol has 48 frames in this document, so a picture is supplied for each;
        // FrameName takes the frame counted from 0.
        anim.librarySprites = MirelFixture.Pictures(Enumerable.Range(0, 48).Select(f => MirelUtils.FrameName("arm", f)).ToArray());
        anim.emulateFrameByFrame = true;
        var step = MirelFixture.Sprite(anim, "s", "step");
        var glide = MirelFixture.Sprite(anim, "s", "glide");
        for (int k = 0; k < 48; k++)
        {
            anim.SetSequence("s", k / (float)fps, true, false, MirelLoopType.Once, -1);
            // The keyframe in force is the last one at or before k. For k = 9 that is 7, and the
            // symbol, which started from 0 there, has reached its frame 2.
            int key = StepKeys.Last(f => f <= k);
            Assert.True(key == step.mX, $"frame {k} at {fps} fps shows the keyframe at {step.mX}, not {key}");
            Assert.Equal(MirelUtils.FrameName("arm", k - key), step.currentSpriteName);
            // Stepping must land on frame k itself: a time rounded down to the frame before would
            // leave x a whole unit short, far beyond this tolerance.
            Assert.True(MathF.Abs(glide.mX - k) < 1e-3f, $"frame {k} at {fps} fps: stepped tween at {glide.mX}");
        }
    }

    /// <summary>
    /// The symbol has four frames and starts at 2. Looping runs 2, 3 and back to 0; "once" stops on
    /// the last frame, 3; "single" holds the first one.
    /// </summary>
    [Theory]
    [InlineData("loop", new[] { 2, 3, 0, 1 })]
    [InlineData("once", new[] { 2, 3, 3, 3 })]
    [InlineData("single", new[] { 2, 2, 2, 2 })]
    public void SymbolFramesAdvanceByLoopType(string loop, int[] shown)
    {
        var anim = MirelFixture.Build(TweenDoc(loop, 2));
        var sprite = MirelFixture.Sprite(anim, "s", "l");
        for (int m = 0; m < 4; m++)
        {
            // Half a frame is added so that the time falls inside frame 10 + m, where rounding
            // cannot move it to a neighbour.
            anim.SetSequence("s", (10 + m + 0.5f) / 24f, true, false, MirelLoopType.Once, -1);
            // Frames count from 0 but picture names from 1, so frame 2 is "arm-0003".
            Assert.Equal("arm-" + (shown[m] + 1).ToString("0000"), sprite.currentSpriteName);
        }
    }

    [Fact]
    public void PicturesByNameOverridesAndMissingImages()
    {
        // The sprite is fetched before the sequence is set, and the same object is then read
        // through the whole test.
        var anim = MirelFixture.Build();
        var arm = MirelFixture.Sprite(anim, "idle", "arm");
        anim.SetSequence("idle", 0f, true, false, MirelLoopType.Once, -1);
        Assert.Equal("arm-0003", arm.currentSpriteName);
        Assert.Equal("arm-0003", arm.spriteImage.picture.Name);
        Assert.Equal("arm-0012", MirelUtils.FrameName("arm", 11));

        anim.librarySprites = anim.librarySprites.Append(new Sprite(new Texture(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)) { Name = "arm-gold" }).ToArray();
        arm.overrideSpriteName = "arm-gold";
        // The override name takes effect at the next draw, which setting the time brings about.
        anim.currentSequenceTime = 1f / 24f;
        Assert.Equal("arm-gold", arm.spriteImage.picture.Name);
        anim.ResetSpriteOverrideNames();
        // Clearing the names likewise shows after a new draw, when the picture is once more the
        // one the animation asks for.
        anim.currentSequenceTime = 2f / 24f;
        Assert.Equal("arm-0001", arm.spriteImage.picture.Name);

        // An animation image that is not in the library shows nothing, and the override is not used.
        anim.librarySprites = MirelFixture.Pictures("body-0001", "arm-gold");
        arm.overrideSpriteName = "arm-gold";
        anim.currentSequenceTime = 3f / 24f;
        Assert.Null(arm.spriteImage.picture);
    }

    [Fact]
    public void HiddenPlaceholderAndBlankLayers()
    {
        var anim = MirelFixture.Build();
        anim.Play("idle");
        var arm = MirelFixture.Layer(anim, "idle", "arm");
        Assert.True(arm.layerObject.ActiveSelf);
        anim.SetLayerVisibility("arm", false);
        // Hiding a layer switches its object off at once, without a new time being set.
        Assert.False(arm.layerObject.ActiveSelf);
        Assert.False(anim.GetLayerVisibility("arm"));

        anim.SetLayerPlaceholder("arm", true);
        // A placeholder stays invisible but is still posed, so a new time must move it even while
        // its object is off.
        anim.currentSequenceTime = 6f / 24f;
        Assert.False(arm.layerObject.ActiveSelf);
        Assert.Equal(50f, arm.canvasSprite.mX, 3); // still follows the animation

        // Names survive sequence changes; a blank keyframe hides the layer.
        anim.ResetLayerVisibility();
        anim.Play("wave");
        Assert.True(anim.layers[0].ActiveSelf);
        anim.currentSequenceTime = 1.5f;
        Assert.False(anim.layers[0].ActiveSelf);

        anim.visible = false;
        anim.currentSequenceTime = 0.5f;
        // Hiding the whole animator disables the image component, whereas hiding one layer, as
        // above, deactivates its object.
        Assert.False(MirelFixture.Sprite(anim, "wave", "arm").spriteImage.Enabled);
    }

    [Fact]
    public void LayerObjectsTheNewSequenceDoesNotUseAreHidden()
    {
        // Layer objects are shared between sequences by position. The wave uses the first and
        // leaves the second without a layer, so its last picture would stay on screen if nothing
        // switched it off.
        var anim = MirelFixture.Build();
        anim.Play("idle");
        Assert.True(anim.layers[1].ActiveSelf); // "body", only in idle
        anim.Play("wave");
        Assert.False(anim.layers[1].ActiveSelf);
        Assert.True(anim.layers[0].ActiveSelf);
        anim.Play("idle");
        Assert.True(anim.layers[1].ActiveSelf);
    }

    [Fact]
    public void AnimatorTintOverridesLayerTint()
    {
        var anim = MirelFixture.Build();
        anim.SetSequence("idle", 0.75f, true, false, MirelLoopType.Once, -1); // arm: red at 0.5
        var arm = MirelFixture.Sprite(anim, "idle", "arm");
        // White mixed halfway with red gives (1, 0.5, 0.5). The alpha of 0.5 comes from the
        // keyframe and takes no part in the tint.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), arm.GetColor());
        anim.tint = true;
        anim.tintColor = Color.Blue;
        // Changing the animator's tint redraws without a call to Draw. The full blue shows that
        // the layer's own red is replaced, not mixed in.
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), arm.GetColor());
        anim.tintPercent = 0f;
        // At 0 percent the animator's tint still stands in for the layer's, so the result is white
        // and not the layer's pink.
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), arm.GetColor());

        // A layer kept out of the tint shows its own.
        anim.tintPercent = 1f;
        anim.SetLayerShouldTint("arm", false);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), arm.GetColor());
        // Untinted layers stay white when the animator tint is off.
        anim.tint = false;
        anim.alpha = 0.5f;
        anim.Draw(false);
        // The body's keyframe alpha of 1 is multiplied by the animator's 0.5.
        Assert.Equal(new Color(1f, 1f, 1f, 1f * 0.5f), MirelFixture.Sprite(anim, "idle", "body").GetColor());
    }

    /// <summary>
    /// The animation gives (1, 0.5, 0.5, 0.5) at this time, and the sprite's own colour is (0.2,
    /// 0.4, 0.6, 0.8). The cases pick every part from one side or the other, so no two of them
    /// expect the same colour.
    /// </summary>
    [Theory]
    [InlineData(MirelSpriteColorMode.Normal, 1f, 0.5f, 0.5f, 0.5f)]
    [InlineData(MirelSpriteColorMode.OverrideColor, 0.2f, 0.4f, 0.6f, 0.5f)]
    [InlineData(MirelSpriteColorMode.OverrideAlpha, 1f, 0.5f, 0.5f, 0.8f)]
    [InlineData(MirelSpriteColorMode.OverrideColorAndAlpha, 0.2f, 0.4f, 0.6f, 0.8f)]
    public void ColourModesKeepTheSpritesOwnColour(MirelSpriteColorMode mode, float r, float g, float b, float a)
    {
        var anim = MirelFixture.Build();
        var arm = MirelFixture.Sprite(anim, "idle", "arm");
        arm.colorMode = mode;
        // The sprite's own colour is set before the draw, so a part that the mode fails to protect
        // would be overwritten by the animation.
        arm.spriteImage.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        anim.SetSequence("idle", 0.75f, true, false, MirelLoopType.Once, -1);
        var c = arm.GetColor();
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void ImageCornersGoThroughTheMatrixAndRegistrationOffset()
    {
        var anim = MirelFixture.Build();
        // Two pixels per unit halves the registration offset. The picture keeps its full 40 by 20,
        // so relative to the registration point it reaches from -5 to 35 across and from -10 to 10
        // down.
        anim.pixelsPerMeter = 2f;
        anim.SetSequence("idle", 0.75f, true, false, MirelLoopType.Once, -1);
        var arm = MirelFixture.Sprite(anim, "idle", "arm");
        var img = arm.spriteImage;
        // Picture 40 × 20 px, registration point (10, 20) px ÷ 2 = (5, 10); keyframe: scale (2, 3), skew (30°, 10°).
        Assert.Equal(new Vector2(5, 10), img.offset);
        MirelBaseAnimator.MatrixFromProps(2, 3, 30, 10, out var a, out var b, out var c, out var d);
        // Document space (y down): the top-left of the image sits at −offset.
        Vector3 Expect(float px, float py) => new(px * a + py * c, -(px * b + py * d), 0);
        // The corners are stored from the bottom left clockwise: 0 bottom left, 1 top left, 2 top
        // right, 3 bottom right.
        AssertNear(Expect(-5, -10), img.corners[1]);
        AssertNear(Expect(35, -10), img.corners[2]);
        AssertNear(Expect(35, 10), img.corners[3]);
        AssertNear(Expect(-5, 10), img.corners[0]);
        // The keyframe's x of 50 is kept on the sprite and is not added to the corners, which stay
        // relative to the registration point.
        Assert.Equal(50f, arm.mX, 3);
        // Non-uniform scale with a skew: the quad is a true parallelogram, not a rectangle.
        var e1 = img.corners[2] - img.corners[1];
        var e2 = img.corners[0] - img.corners[1];
        Assert.NotEqual(0f, MathF.Round(Vector3.Dot(e1, e2), 3));

        var bounds = anim.GetCurrentBounds();
        Assert.True(bounds.size.X > 0 && bounds.size.Y > 0);
    }

    /// <summary>
    /// The cases cover a mirrored x with skew, a plain flip of y, both axes mirrored, and a quarter
    /// turn. Mirroring reverses the order of the corners on screen, so a mistake in sign or order
    /// shows here.
    /// </summary>
    [Theory]
    [InlineData(-2f, 1.5f, 25f, 10f)]
    [InlineData(1f, -1f, 0f, 0f)]
    [InlineData(-1.5f, -0.5f, -40f, 35f)]
    [InlineData(1f, 1f, 90f, 90f)]
    public void DrawnPictureCornersSitWhereTheDocumentPutsThem(float scaleX, float scaleY, float skewX, float skewY)
    {
        // On a canvas, as the renderer gets it: every picture corner is the document's point (x, y) + M·P,
        // P the corner's pixel relative to the registration point (y down), then turned y-up.
        string json = """
        { "library": [ { "id": 2, "name": "arm", "frames": 1, "offsetX": 10, "offsetY": 5 } ],
          "sequences": [ { "name": "s", "fps": 24, "frames": 1, "layers": [ { "name": "l", "frames": [
            { "id": 2, "alpha": 1, "visible": true, "x": 100, "y": 50, "scaleX": SX, "scaleY": SY, "skewX": KX, "skewY": KY } ] } ] } ] }
        """.Replace("SX", scaleX.ToString(System.Globalization.CultureInfo.InvariantCulture))
           .Replace("SY", scaleY.ToString(System.Globalization.CultureInfo.InvariantCulture))
           .Replace("KX", skewX.ToString(System.Globalization.CultureInfo.InvariantCulture))
           .Replace("KY", skewY.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var canvas = new SceneObject("Canvas", null, rect: true).AddComponent<Zibworks.Engine.Ui.Canvas>();
        var go = SceneObject.CreateUI("anim", canvas.Transform);
        // Moves the animator away from the canvas origin, so that a corner left in local
        // coordinates could not match by accident.
        go.RectTransform.AnchoredPosition = new Vector2(-200, 30);
        var anim = go.AddComponent<MirelCanvasAnimator>();
        anim.librarySprites = MirelFixture.Pictures("arm-0001"); // 40 × 20 px
        anim.jsonText = new TextAsset("corners", json);
        anim.Rebuild();
        anim.Play("s");
        var image = MirelFixture.Sprite(anim, "s", "l").spriteImage;

        var list = RenderPipeline.BuildFrame()[^1];
        // The frame may hold items from other sources, so the image's own is found by reference;
        // Single fails if it was drawn twice or not at all.
        int item = Enumerable.Range(0, list.Items.Count).Single(i => ReferenceEquals(list.Items[i].Source, image));
        Assert.Equal(4, list.Items[item].VertexCount);

        MirelBaseAnimator.MatrixFromProps(scaleX, scaleY, skewX, skewY, out var a, out var b, out var c, out var d);
        var toWorld = anim.Transform.LocalToWorldMatrix;
        // Texture coordinates tell the corners apart: (0, 1) is the picture's top-left pixel corner.
        foreach (var (uv, px, py) in new[] { (new Vector2(0, 1), 0f, 0f), (new Vector2(1, 1), 40f, 0f), (new Vector2(1, 0), 40f, 20f), (new Vector2(0, 0), 0f, 20f) })
        {
            float qx = px - 10, qy = py - 5;
            // For the case that flips y, the top-left pixel is (-10, -5) from the registration
            // point and goes to (100 - 10, 50 + 5) = (90, 55), which is (90, -55) with y up.
            var doc = new Vector2(100 + a * qx + c * qy, 50 + b * qx + d * qy);
            var expected = Vector3.Transform(new Vector3(doc.X, -doc.Y, 0), toWorld);
            // Finding the vertex by its texture coordinate avoids assuming an order, and also
            // proves that the right part of the picture lands on each corner.
            var v = Enumerable.Range(0, 4).Select(k => list.Vertex(item, k)).Single(k => k.Uv == uv);
            // The expected depth is used on both sides, so x and y alone are compared.
            AssertNear(expected, new Vector3(v.Position.X, v.Position.Y, expected.Z));
        }
    }

    [Fact]
    public void NewSymbolUnderAnUnchangedMatrixTakesItsOwnOffset()
    {
        // Two sequences whose layer 0 shows symbols with different registration points at the same pose.
        string json = """
        { "library": [ { "id": 1, "name": "body", "frames": 1, "offsetX": 14, "offsetY": 84 },
                       { "id": 2, "name": "arm", "frames": 1, "offsetX": 35, "offsetY": 25 } ],
          "sequences": [
            { "name": "a", "fps": 24, "frames": 4, "layers": [ { "name": "l", "frames": [ { "id": 1, "alpha": 1, "visible": true, "scaleX": 1, "scaleY": 1 } ] } ] },
            { "name": "b", "fps": 24, "frames": 4, "layers": [ { "name": "l", "frames": [ { "id": 2, "alpha": 1, "visible": true, "scaleX": 1, "scaleY": 1 } ] } ] } ] }
        """;
        var anim = MirelFixture.Build(json);
        anim.librarySprites = MirelFixture.Pictures("body-0001", "arm-0001");
        // Drawing "a" first leaves the shared layer object with the body's offset of (14, 84). The
        // matrix of "b" is identical, so an image refreshed merely on a change of matrix would
        // keep that old offset.
        anim.Play("a");
        anim.Play("b");
        var img = anim.currentSequence.layers[0].canvasSprite.spriteImage;
        Assert.Equal(new Vector2(35, 25), img.offset);
        // With an identity matrix the top-left corner is the negated offset, (-35, -25) in the
        // document, and y turned up makes it (-35, 25).
        AssertNear(new Vector3(-35, 25, 0), img.corners[1]);
    }

    [Fact]
    public void ImageMeshIsThePicturesOutlineThroughTheMatrix()
    {
        var anim = MirelFixture.Build();
        anim.SetSequence("idle", 0.75f, true, false, MirelLoopType.Once, -1);
        var img = MirelFixture.Sprite(anim, "idle", "arm").spriteImage;
        var mesh = img.BuildMesh();
        Assert.Equal(4, mesh.CurrentVertCount);
        // Six indices are two triangles over the four shared corners.
        Assert.Equal(6, mesh.CurrentIndexCount);
        for (int i = 0; i < 4; i++)
        {
            // The mesh must keep the order of the corners, since the texture coordinates are
            // matched to them by index.
            Assert.Equal(img.corners[i], mesh.GetVertex(i).Position);
            Assert.Equal(img.picture.Uv[i], mesh.GetVertex(i).Uv);
            Assert.Equal((Color32)img.Color, mesh.GetVertex(i).Color);
        }
        img.SetPicture(null);
        Assert.Equal(0, img.BuildMesh().CurrentVertCount); // no picture: nothing drawn, not a white box
    }

    /// <summary>
    /// The second case sends the x axis to the document's downward y, a clockwise quarter turn,
    /// which reads as -90 with y up. Its scale must stay (1, 1), although the diagonal of the
    /// matrix is zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, -1f, 0f, -90f, 1f, 1f)]
    public void ScaleAndRotationOfALayer(float a, float b, float c, float d, float rotation, float sx, float sy)
    {
        // The sprite is used on its own, with no animator or document, so the matrix is exactly
        // what is passed in.
        var sprite = new SceneObject("l").AddComponent<MirelCanvasSprite>();
        sprite.SetTransform(a, b, c, d, 0, 0, false);
        Assert.Equal(new Vector2(sx, sy), sprite.GetScale());
        Assert.Equal(rotation, sprite.GetRotation(), 4);
    }

    [Fact]
    public void LayerLookupsByName()
    {
        // The same keyframe serves all three layers. The capital K it replaces occurs nowhere else
        // in the text, which has to stay so for the replacement to work.
        string k = "{ \"id\": 1, \"alpha\": 1, \"visible\": true, \"scaleX\": 1, \"scaleY\": 1 }";
        string json = """
        { "library": [ { "id": 1, "name": "a", "frames": 1 } ],
          "sequences": [ { "name": "s", "fps": 24, "frames": 10, "layers": [
            { "name": "arm", "frames": [K] }, { "name": "arm_left", "frames": [K] }, { "name": "arm", "frames": [K] } ] } ] }
        """.Replace("K", k);
        var anim = MirelFixture.Build(json);
        // Two layers share the name "arm". The exact lookup returns both and leaves out arm_left,
        // while the search by part of a name finds all three.
        Assert.Equal(2, anim.GetLayerSprites("arm").Length);
        Assert.Equal(3, anim.GetLayerSpritesContaining("arm").Length);
        // Where a name occurs twice, the lookup for a single sprite gives the first layer in
        // document order.
        Assert.Same(anim.currentSequence.layers[0].canvasSprite, anim.GetLayerMirelSprite("arm"));
        Assert.Equal(new[] { "arm_left" }, anim.GetLayersContaining("left").Select(l => l.name));
        // An unknown name gives null and does not throw, so callers have to check the result.
        Assert.Null(anim.GetLayerSprite("leg"));
    }

    [Fact]
    public void BaseHooksWarn()
    {
        // The base class is used directly here, so its own versions of the overridable methods
        // run.
        var anim = new SceneObject("a").AddComponent<MirelBaseAnimator>();
        using var log = Log.Capture();
        Assert.Empty(anim.GetLayerSprites("x"));
        // Draw is not the method named in the warning: it calls AdjustLayerVisibility on its way,
        // and that one logs.
        anim.Draw(false);
        Assert.Contains((LogLevel.Warning, "GetLayerSprites should be overridden!!!"), log.Lines);
        Assert.Contains((LogLevel.Warning, "AdjustLayerVisibility should be overridden!!!"), log.Lines);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The length of the difference is compared, so small errors in several coordinates add up
        // toward the one limit.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
