/*
 * Checks how a JSON animation document becomes the animator's symbol, sequence and layer tables,
 * and which documents the import refuses. Tests that need the whole path go through
 * MirelFixture.Build, which attaches pictures and text to a new animator and calls Rebuild;
 * narrower ones call ParseFrame, ParseLayer or the colour helpers directly. Malformed values
 * surface as FormatException from the parsers but as InvalidDataException, naming the document,
 * from a full import. Warnings and skew corrections are seen only through Log.Capture, which has
 * to be open before the parsing starts.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.Animation;

public class MirelImportTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no case inherits the scene of the one
    /// before.
    /// </summary>
    public MirelImportTests()
    {
        // The host is not kept because nothing in this class steps frames: import, SetSequence and
        // Play show their results at once.
        new HeadlessHost();
        Log.Console = false;
    }

    /// <summary>
    /// Follows the Basic document through a whole import: symbols, sequences, triggers, keyframes,
    /// then the scene objects built for the layers.
    /// </summary>
    [Fact]
    public void DocumentBecomesRecordsAndLayerObjects()
    {
        var anim = MirelFixture.Build();
        Assert.Equal(new[] { 1, 2 }, anim.libraryItemsByIDKeys);
        var arm = anim.libraryItemsByID[2];
        Assert.Equal(("arm", 4, new Vector2(10, 20)), (arm.name, arm.frames, arm.offset));
        Assert.Equal(new[] { "idle", "wave" }, anim.sequencesByNameKeys);

        // Duration is derived, not read: 24 frames at 24 fps give 1 s.
        var idle = anim.sequencesByName["idle"];
        Assert.Equal((24f, 24, 1f), (idle.fps, idle.frames, idle.duration));
        Assert.Equal("step", idle.triggers.Single().name);
        Assert.Equal(12, idle.triggers[0].frameIndex);
        // "wave" has no "triggers" member at all, and the import turns that into an empty list,
        // not null.
        Assert.Empty(anim.sequencesByName["wave"].triggers);

        var k0 = idle.layers[0].frames[0];
        Assert.Equal((2, 0, MirelFrameLoopType.Loop, 2), (k0.symbolID, k0.frameIndex, k0.loop, k0.firstFrame));
        Assert.True(k0.tween);
        Assert.Equal(4, k0.tweenCurve.Length);
        Assert.Equal(new Vector2(0.333f, 0.3333333f), k0.tweenCurve[1]);
        // Without a tintColor the keyframe still gets neutral values, white at 1, so the tint flag
        // is what tells whether a tint applies. Compare the missing percent beside a given colour,
        // which reads 0.
        Assert.False(k0.tint);
        Assert.Equal((Color.White, 1f), (k0.tintColor, k0.tintPercent));
        var k1 = idle.layers[0].frames[1];
        Assert.Equal((100f, -40f, 2f, 3f, 30f, 10f, 0.5f), (k1.x, k1.y, k1.scaleX, k1.scaleY, k1.skewX, k1.skewY, k1.alpha));
        Assert.True(k1.tint);
        Assert.Equal((new Color(1, 0, 0, 1), 0.5f), (k1.tintColor, k1.tintPercent));
        // The tween flag follows from the presence of the "tween" member; the second keyframe has
        // none, so its curve stays null and must not be read without checking the flag.
        Assert.False(k1.tween);
        Assert.Null(k1.tweenCurve);

        // One object per layer position, shared by all sequences, renamed for the current one.
        Assert.Equal(2, anim.layers.Count);
        // Position 0 is "arm" in both sequences, so both records point at one object. Moving it
        // for one sequence moves it for the other.
        Assert.Same(anim.layers[0], idle.layers[0].layerObject);
        Assert.Same(anim.layers[0], anim.sequencesByName["wave"].layers[0].layerObject);
        Assert.Equal("0-arm", anim.layers[0].Name);
        Assert.Equal("1-body", anim.layers[1].Name);
        // Document y grows downwards and scene y upwards, so y 6 becomes -6. The depth comes from
        // the layer's place in the sequence, here 0.001 for position 1.
        Assert.Equal(new Vector3(5, -6, 0.001f), anim.layers[1].Transform.LocalPosition);
        // Later layers are drawn behind: they come first among the children.
        Assert.Equal(0, anim.layers[1].Transform.GetSiblingIndex());
        // Rebuild leaves the first sequence of the document current, without a call to Play.
        Assert.Same(anim.currentSequence, idle);
        Assert.NotNull(idle.layers[0].canvasSprite);
        Assert.Equal("arm", idle.layers[0].canvasSprite.layerData.name);
    }

    /// <summary>
    /// The word is matched exactly, case included: "Loop" is as unknown as an empty word, and
    /// anything unknown or absent falls back to SingleFrame.
    /// </summary>
    [Theory]
    [InlineData("\"loop\": \"once\",", MirelFrameLoopType.PlayOnce)]
    [InlineData("\"loop\": \"loop\",", MirelFrameLoopType.Loop)]
    [InlineData("\"loop\": \"single\",", MirelFrameLoopType.SingleFrame)]
    [InlineData("\"loop\": \"\",", MirelFrameLoopType.SingleFrame)]
    [InlineData("\"loop\": \"Loop\",", MirelFrameLoopType.SingleFrame)]
    [InlineData("", MirelFrameLoopType.SingleFrame)]
    public void LoopWords(string member, MirelFrameLoopType expected)
    {
        // A bare animator is enough, since ParseFrame needs neither a document nor pictures. The
        // member text carries its own comma, so the empty case still yields valid JSON.
        var anim = new SceneObject("a").AddComponent<MirelCanvasAnimator>();
        var frame = anim.ParseFrame(JsonNode.Parse("{" + member + " \"id\": 1}"));
        Assert.Equal(expected, frame.loop);
    }

    [Fact]
    public void TintWithoutPercentReadsZeroAndMissingKeysReadZero()
    {
        // A colour alone turns the tint on at strength 0, so it is recorded but asks for no
        // blending until a percent is given.
        var anim = new SceneObject("a").AddComponent<MirelCanvasAnimator>();
        var f = anim.ParseFrame(JsonNode.Parse("{\"tintColor\": \"FF0000\"}"));
        Assert.True(f.tint);
        Assert.Equal((Color.Red, 0f), (f.tintColor, f.tintPercent));
        // Missing keys read as zero or false, not as drawable defaults: an empty keyframe has
        // alpha 0, scale 0 and visible false. Documents therefore have to spell these out, as the
        // fixtures do.
        var blank = anim.ParseFrame(JsonNode.Parse("{}"));
        Assert.Equal((0, 0f, false, 0f, 0f), (blank.symbolID, blank.alpha, blank.visible, blank.scaleX, blank.x));
        Assert.Throws<FormatException>(() => anim.ParseFrame(JsonNode.Parse("{\"tintColor\": \"FF00\"}")));
        Assert.Throws<FormatException>(() => anim.ParseFrame(JsonNode.Parse("{\"tintColor\": \"GG0000\"}")));
    }

    /// <summary>
    /// Several cases are exactly six characters long, such as "F 0000", " FF000" and "+F0000", so a
    /// length check alone would let them through; each character has to be a hex digit.
    /// </summary>
    [Theory]
    [InlineData("FF00")]
    [InlineData("GG0000")]
    [InlineData("#FF0000")]
    [InlineData("F 0000")]
    [InlineData(" FF000")]
    [InlineData("FF00 0")]
    [InlineData("+F0000")]
    [InlineData("")]
    public void TintThatIsNotSixHexDigitsIsRefused(string hex)
    {
        Assert.Throws<FormatException>(() => MirelUtils.HexToColor(hex));
    }

    [Fact]
    public void UnnamedSequenceStopsTheImportNamingTheDocument()
    {
        // The nameless sequence is the second one, and the message counts from zero, hence
        // "sequence 1".
        string json = """
        { "library": [ { "id": 1, "name": "a", "frames": 1 } ],
          "sequences": [ { "name": "s", "fps": 24, "frames": 2, "layers": [] }, { "fps": 24, "frames": 2, "layers": [] } ] }
        """;
        var e = Assert.Throws<InvalidDataException>(() => MirelFixture.Build(json, "nameless"));
        Assert.Contains("nameless", e.Message);
        Assert.Contains("sequence 1", e.Message);
    }

    [Theory]
    [InlineData("loop")]
    [InlineData("once")]
    public void SymbolWithoutAFrameCountStillDraws(string loop)
    {
        // "frames" absent reads as 0; the symbol still shows its one picture instead of failing every draw.
        string json = """
        { "library": [ { "id": 1, "name": "a" } ],
          "sequences": [ { "name": "s", "fps": 24, "frames": 24, "layers": [ { "name": "l", "frames": [
            { "id": 1, "loop": "LOOP", "alpha": 1, "visible": true, "scaleX": 1, "scaleY": 1 } ] } ] } ] }
        """.Replace("LOOP", loop);
        // The upper-case LOOP placeholder is swapped case-sensitively, so the "loop" key itself
        // survives.
        var anim = MirelFixture.Build(json);
        // Build attaches only the body and arm pictures. The set is replaced before SetSequence
        // draws, because pictures are found by name: symbol, dash and a four-digit number starting
        // at 0001.
        anim.librarySprites = MirelFixture.Pictures("a-0001");
        // 0.5 s is frame 12, far beyond the single picture, so both loop modes have to bring the
        // index back to the first one.
        anim.SetSequence("s", 0.5f, true, false, MirelLoopType.Once, -1);
        Assert.Equal("a-0001", MirelFixture.Sprite(anim, "s", "l").currentSpriteName);
    }

    [Fact]
    public void BadTintStopsTheImportNamingThePlace()
    {
        // The same bad colour that raises FormatException in ParseFrame arrives here as
        // InvalidDataException carrying the document name and the layer.
        var e = Assert.Throws<InvalidDataException>(() => MirelFixture.Build(MirelFixture.Basic.Replace("FF0000", "XYZ"), "robot"));
        Assert.Contains("robot", e.Message);
        Assert.Contains("layer arm", e.Message);
    }

    /// <summary>
    /// After a tweened keyframe the next skew is moved by whole turns until it lies within 180
    /// degrees of the previous one, so the tween takes the short way round. From 170, -170 becomes
    /// 190 in one turn, and -550 becomes -190 and then 170 in two. From 0, 7000 needs 19 turns:
    /// 7000 - 19 × 360 = 160.
    /// </summary>
    [Theory]
    [InlineData(170, -170, 190, 1)]
    [InlineData(170, -550, 170, 2)]
    [InlineData(-170, 170, -190, 1)]
    [InlineData(0, 7000, 160, 19)]
    public void SkewContinuityOnTweenedKeyframes(float first, float second, float expected, int lines)
    {
        var anim = new SceneObject("a").AddComponent<MirelCanvasAnimator>();
        string tween = "\"tween\": [{\"x\":0,\"y\":0},{\"x\":0,\"y\":0},{\"x\":1,\"y\":1},{\"x\":1,\"y\":1}]";
        // Only the first keyframe has a curve, and it is the one that decides whether the second
        // is adjusted. skewY is 5 on both, so it adds no log lines of its own.
        string json = "{\"name\": \"arm\", \"frames\": [{\"skewX\": " + first + ", \"skewY\": 5, " + tween + "}, {\"frameIndex\": 4, \"skewX\": " + second + ", \"skewY\": 5}]}";
        using var log = Log.Capture();
        var layer = anim.ParseLayer(JsonNode.Parse(json));
        Assert.Equal(expected, layer.frames[1].skewX);
        var adjust = log.Lines.Where(l => l.Text.StartsWith("Adjusting")).ToList();
        // One line is logged per turn, so the line count equals the number of 360 degree steps.
        Assert.Equal(lines, adjust.Count);
        Assert.All(adjust, l => Assert.Equal((LogLevel.Info, "Adjusting skewX on layer: arm. This may produce unexpected results."), l));
    }

    // Values that used to spin the import for ever (a skew that never settles within half a turn) or
    // make it build tables billions long are refused with the error that names the document and the place.
    [Theory]
    [InlineData("\"skewX\": 1e30", "keyframe 1", "skewX")]
    [InlineData("\"skewY\": 1e39", "keyframe 1", "skewY")]
    [InlineData("\"skewX\": -7200.5", "keyframe 1", "skewX")]
    [InlineData("\"firstFrame\": 2147483647", "keyframe 1", "firstFrame")]
    [InlineData("\"firstFrame\": -1", "keyframe 1", "firstFrame")]
    public void RunawayKeyframeValuesAreRefusedNamingTheKeyframe(string value, string place, string key)
    {
        // The value lands in the second keyframe, behind a tweened one, where the skew adjustment
        // would apply. "keyframe 1" is its zero-based place in the list, not its frameIndex, which
        // is 4.
        string json = """
        { "library": [ { "id": 1, "name": "a", "frames": 2 } ],
          "sequences": [ { "name": "s", "fps": 24, "frames": 24, "layers": [ { "name": "arm", "frames": [
            { "id": 1, "alpha": 1, "visible": true, "scaleX": 1, "scaleY": 1,
              "tween": [ { "x": 0, "y": 0 }, { "x": 0, "y": 0 }, { "x": 1, "y": 1 }, { "x": 1, "y": 1 } ] },
            { "frameIndex": 4, "id": 1, "alpha": 1, "visible": true, "scaleX": 1, "scaleY": 1, VALUE } ] } ] } ] }
        """.Replace("VALUE", value);
        using var log = Log.Capture();
        // -7200.5 is refused here while 7000 is still accepted in the continuity test, so the skew
        // limit lies between those sizes.
        var e = Assert.Throws<InvalidDataException>(() => Fuzz.Bounded.Run("import", () => MirelFixture.Build(json, "spinner")));
        Assert.Contains("spinner", e.Message);
        Assert.Contains("layer arm, " + place, e.Message);
        Assert.Contains(key, e.Message);
        // The refusal has to come before the turn-by-turn adjustment begins, which the absence of
        // its log line shows.
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Adjusting"));
    }

    [Fact]
    public void SymbolWithMorePicturesThanFourDigitsNameIsRefused()
    {
        string json = """
        { "library": [ { "id": 1, "name": "huge", "frames": 2147483647 } ],
          "sequences": [ { "name": "s", "fps": 24, "frames": 24, "layers": [ { "name": "l", "frames": [
            { "id": 1, "loop": "loop", "alpha": 1, "visible": true, "scaleX": 1, "scaleY": 1 } ] } ] } ] }
        """;
        // Import and picture loading run in one action, so a refusal in either step satisfies the
        // test. Names such as "huge-0001" leave four digits for the number, which ends at 9999.
        var e = Assert.Throws<InvalidDataException>(() => Fuzz.Bounded.Run("import", () =>
        {
            var anim = MirelFixture.Build(json, "many");
            anim.LoadLibrarySprites("Animations/many");
        }));
        Assert.Contains("many", e.Message);
        Assert.Contains("symbol huge", e.Message);
    }

    [Fact]
    public void SkewJumpAfterAnUntweenedKeyframeStays()
    {
        var anim = new SceneObject("a").AddComponent<MirelCanvasAnimator>();
        using var log = Log.Capture();
        // The first keyframe has no curve, so nothing is interpolated and 300 is kept. With a
        // tween the same pair would give 300 - 360 = -60.
        var layer = anim.ParseLayer(JsonNode.Parse("{\"name\": \"l\", \"frames\": [{\"skewY\": 0}, {\"frameIndex\": 2, \"skewY\": 300}]}"));
        Assert.Equal(300f, layer.frames[1].skewY);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Adjusting"));
    }

    [Fact]
    public void DuplicateSequenceIsDroppedWithAWarning()
    {
        string json = """
        { "library": [ { "id": 1, "name": "a", "frames": 1 } ],
          "sequences": [ { "name": "s", "fps": 24, "frames": 30, "layers": [] },
                         { "name": "s", "fps": 12, "frames": 5, "layers": [] } ] }
        """;
        using var log = Log.Capture();
        var anim = MirelFixture.Build(json);
        Assert.Single(anim.sequencesByNameKeys);
        // The first definition wins: 30 / 24 = 1.25 s, where the dropped one would give 5 / 12,
        // about 0.42 s.
        Assert.Equal(1.25f, anim.sequencesByName["s"].duration);
        Assert.Contains((LogLevel.Warning, "Ignoring Duplicate Sequence! [s]"), log.Lines);
    }

    [Fact]
    public void RepeatedSymbolIdIsAnError()
    {
        string json = """
        { "library": [ { "id": 3, "name": "a", "frames": 1 }, { "id": 3, "name": "b", "frames": 1 } ],
          "sequences": [ { "name": "s", "fps": 24, "frames": 1, "layers": [] } ] }
        """;
        // Unlike a repeated sequence name, which only warns, a repeated symbol id stops the
        // import: keyframes refer to symbols by id, and the reference would be ambiguous.
        var e = Assert.Throws<InvalidDataException>(() => MirelFixture.Build(json, "twins"));
        Assert.Contains("repeated symbol id 3", e.Message);
        Assert.Contains("twins", e.Message);
    }

    [Fact]
    public void LayerObjectsAreSharedByPosition()
    {
        // One keyframe text fills the three K placeholders, so the layers differ only in name and
        // position.
        string k = "{ \"frameIndex\": 0, \"id\": 1, \"alpha\": 1, \"visible\": true, \"scaleX\": 1, \"scaleY\": 1, \"x\": 7, \"y\": 3 }";
        string json = """
        { "library": [ { "id": 1, "name": "a", "frames": 1 } ],
          "sequences": [
            { "name": "A", "fps": 24, "frames": 10, "layers": [ { "name": "empty", "frames": [] }, { "name": "one", "frames": [K] } ] },
            { "name": "B", "fps": 24, "frames": 10, "layers": [ { "name": "zero", "frames": [K] }, { "name": "uno", "frames": [K] } ] } ] }
        """.Replace("K", k);
        using var log = Log.Capture();
        var anim = MirelFixture.Build(json);
        Assert.Contains((LogLevel.Warning, "Removing layer [empty] because it has no frames. Make sure the Flash layer contains a symbol."), log.Lines);
        // Objects are counted per layer that has frames. "A" needs one and "B" two, so two are
        // enough for both.
        Assert.Equal(2, anim.layers.Count);
        var a = anim.sequencesByName["A"];
        var b = anim.sequencesByName["B"];
        // The empty layer keeps its record at index 0 but gets no object, so code that walks the
        // layers must allow for a null layerObject.
        Assert.Null(a.layers[0].layerObject);
        // The object index and the layer index part here: A's layer 1 takes object 0, because the
        // empty layer used none up.
        Assert.Same(anim.layers[0], a.layers[1].layerObject);
        Assert.Same(anim.layers[0], b.layers[0].layerObject);
        Assert.Same(anim.layers[1], b.layers[1].layerObject);
        // The depth was set when the object was created for A's layer 1.
        Assert.Equal(0.001f, anim.layers[0].Transform.LocalPosition.Z);
        // B's layer 1 needed a second object, created at position 1, so it gets the same depth as
        // the first.
        Assert.Equal(0.001f, anim.layers[1].Transform.LocalPosition.Z);
        // Names follow the current sequence, so playing "B" renames the shared objects.
        anim.Play("B");
        Assert.Equal("0-zero", anim.layers[0].Name);
        Assert.Equal("1-uno", anim.layers[1].Name);
    }

    [Fact]
    public void RebuildWithoutDocumentLeavesItCleared()
    {
        var anim = MirelFixture.Build();
        // Taken before the second Rebuild, which drops the layer list and destroys its objects at
        // once, without waiting for a frame.
        var oldLayer = anim.layers[0];
        anim.jsonText = null;
        anim.Rebuild();
        Assert.True(oldLayer.IsDestroyed);
        Assert.Null(anim.currentSequence);
        // The key table is null after clearing, not empty, so readers have to check for it.
        Assert.Null(anim.sequencesByNameKeys);
        Assert.False(anim.playAutomatically);
    }

    [Fact]
    public void CopiedAnimatorRestoresItsOwnTables()
    {
        var anim = MirelFixture.Build();
        var copy = SceneObject.Instantiate(anim.SceneObject).GetComponent<MirelCanvasAnimator>();
        // Play works on the copy without a Rebuild. Its records have to point at the copied layer
        // objects, or playing the copy would move the layers of the source.
        copy.Play("idle");
        Assert.Equal(2, copy.layers.Count);
        Assert.NotSame(anim.layers[0], copy.layers[0]);
        Assert.Same(copy.layers[0], copy.sequencesByName["idle"].layers[0].layerObject);
        Assert.Same(copy.layers[0], copy.currentSequence.layers[0].layerObject);
    }

    [Theory]
    [InlineData("FF8000", 1f, 128f / 255f, 0f)]
    [InlineData("00ff7f", 0f, 1f, 127f / 255f)]
    public void HexColours(string hex, float r, float g, float b)
    {
        // Two digits make one channel over 255, so 80 is 128 / 255. Lower case is accepted, but
        // ColorToHex writes upper case.
        var c = MirelUtils.HexToColor(hex);
        Assert.Equal(new Color(r, g, b, 1f), c);
        Assert.Equal(hex.ToUpperInvariant(), MirelUtils.ColorToHex(c));
    }
}
