/*
 * Checks the path from an animation description, through AnimationBuilder, to a JSON document, and
 * on to what MirelCanvasAnimator holds after reading that document back. One group of tests builds
 * inline descriptions against a small made-up art library and looks at carried-over keys, base
 * sequences, baked motion and error messages. Another rebuilds the shipped descriptions and
 * compares them with the stored documents. The last two render small SVGs written to temporary
 * folders and check that trimming a picture keeps track of where its origin lies.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Game;
using Zibworks.Tools.Art;

namespace Zibworks.Game.Tests.Animation;

/// <summary>The content pipeline: descriptions become documents the animator reads back exactly; SVGs keep their registration point.</summary>
public class AnimationBuilderTests
{
    /// <summary>
    /// The fields are symbol name, number of frames, and the x and y of the registration point, in
    /// the order the built library entry shows them: eye has 3 frames and offset (40, 50).
    /// </summary>
    private static readonly (string, int, float, float)[] Library = { ("eye", 3, 40, 50), ("mouth", 1, 60, 20) };

    /// <summary>
    /// The file name given here has no file behind it; it reaches the error messages, where the
    /// bad-description cases look for it.
    /// </summary>
    private static JsonNode Build(string description) =>
        new AnimationBuilder("test.json", Library).Build(JsonNode.Parse(description));

    /// <summary>
    /// Ordinal sorting keeps the order of the cases independent of the file system and the
    /// machine's culture.
    /// </summary>
    public static TheoryData<string> Descriptions() =>
        new(Directory.GetFiles(AnimationsCommand.DescriptionRoot, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal));

    /// <summary>A built document left behind by a change of its art or description shows here (and in git after a rebuild).</summary>
    [Theory]
    [MemberData(nameof(Descriptions))]
    public void EveryShippedDocumentIsWhatItsDescriptionAndArtBuildNow(string name)
    {
        string shipped = Path.Combine(ArtCommand.OutputRoot, name + ".json");
        Assert.True(File.Exists(shipped), name + ".json is not built");
        // Comparing with == inside Assert.True makes a failure print the message with the command
        // to run, where Assert.Equal would print a piece of the two texts.
        Assert.True(File.ReadAllText(shipped) == AnimationsCommand.Build(Path.Combine(AnimationsCommand.DescriptionRoot, name + ".json")),
            name + ".json differs from what its description builds: run zibworks-tools animations");
    }

    [Fact]
    public void KeysCarryOverAndTheDocumentReadsBack()
    {
        var doc = Build("""
        { "fps": 12, "sequences": [
          { "name": "blink", "frames": 8, "triggers": [ { "name": "shut", "frame": 2 } ], "layers": [
            { "name": "eye_l", "symbol": "eye", "x": -60, "y": -20, "keys": [
              { "frame": 0, "ease": "none" }, { "frame": 2, "firstFrame": 2, "scaleY": 0.5, "ease": "linear" },
              { "frame": 6, "tint": "ff0000", "tintPercent": 0.25, "rotation": 30 } ] },
            { "name": "mouth", "symbol": "mouth", "y": 40, "keys": [ { "frame": 0 }, { "frame": 4, "symbol": "none" } ] } ] },
          { "name": "look", "frames": 4, "base": "blink", "layers": [ { "name": "mouth", "symbol": "mouth", "x": 5 } ] } ] }
        """);
        // The numbers come from the eye entry of the Library table, not from the description,
        // which names the symbol without giving its size or offset.
        Assert.Equal("""{"id":1,"name":"eye","frames":3,"offsetX":40.0,"offsetY":50.0}""", doc["library"][0].ToString());

        new HeadlessHost();
        Log.Console = false;
        var anim = new SceneObject("a").AddComponent<MirelCanvasAnimator>();
        anim.jsonText = new TextAsset("built", doc.ToString());
        using var log = Log.Capture();
        anim.Rebuild();
        // A warning is enough to fail here, so the animator has to accept the built document
        // without complaint.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        var blink = anim.sequencesByName["blink"];
        Assert.Equal((12f, 8, "shut"), (blink.fps, blink.frames, blink.triggers[0].name));
        var k = blink.layers[0].frames;
        Assert.Equal(3, k.Length);
        Assert.False(k[0].tween);
        // The key at frame 2 gives no x or y, so it takes the layer's -60 and -20. Its scaleY of
        // 0.5 is doubled to compare with 1 in the same tuple.
        Assert.Equal((-60f, -20f, 1f), (k[1].x, k[1].y, k[1].scaleY * 2f));
        Assert.Equal(2, k[1].firstFrame);
        Assert.True(k[1].tween);
        // A linear ease is written as a cubic curve whose two inner points rise to one third and
        // two thirds, which makes progress equal to elapsed time.
        Assert.Equal(1f / 3f, k[1].tweenCurve[1].Y, 3); // "linear"
        Assert.Equal(2f / 3f, k[1].tweenCurve[2].Y, 3);
        // A rotation is stored as two equal skews. The scaleY of 0.5 was set at frame 2 and is not
        // repeated at frame 6, so it shows that values carry from key to key.
        Assert.Equal((30f, 30f, 0.5f), (k[2].skewX, k[2].skewY, k[2].scaleY));
        Assert.True(k[2].tint);
        Assert.Equal((Color.Red, 0.25f), (k[2].tintColor, k[2].tintPercent));
        Assert.False(k[2].tween); // the last key has nothing to tween toward
        // The symbol name "none" becomes id 0, which is how the document marks a key without a
        // picture.
        Assert.Equal(0, blink.layers[1].frames[1].symbolID);

        // The base gives "look" blink's first poses; its own mouth starts from that pose and replaces the keys, in place.
        var look = anim.sequencesByName["look"];
        Assert.Equal(new[] { "eye_l", "mouth" }, look.layers.Select(l => l.name));
        // The pose comes from blink's key at frame 0, so scaleY is 1 and not the 0.5 that blink
        // reaches at frame 2. Single also proves that the later keys were not copied.
        Assert.Equal((-60f, 1f), (look.layers[0].frames.Single().x, look.layers[0].frames.Single().scaleY));
        // The x of 5 is look's own; the y of 40 is not given there and comes from the base's mouth
        // layer.
        Assert.Equal((5f, 40f), (look.layers[1].frames.Single().x, look.layers[1].frames.Single().y));
    }

    [Fact]
    public void MotionIsBakedIntoEveryLayer()
    {
        var doc = Build("""
        { "sequences": [ { "name": "hop", "frames": 12, "motion": [ { "frame": 0, "rotation": 90, "ease": "none" } ],
          "layers": [ { "name": "eye", "symbol": "eye", "x": 10, "y": 0, "keys": [ { "frame": 0, "ease": "linear" }, { "frame": 6, "x": 20 } ] } ] } ] }
        """);
        var frames = doc["sequences"][0]["layers"][0]["frames"];
        // The motion has one key and the layer has two, and baking them together adds no further
        // frames here.
        Assert.Equal(2, frames.Count);
        // A quarter turn (clockwise on screen, y down) takes x to y.
        Assert.Equal((0f, 10f, 90f), (MathF.Round(frames[0]["x"].AsFloat, 3), frames[0]["y"].AsFloat, frames[0]["skewX"].AsFloat));
        // The second key lies at (20, 0) before the motion, so the same quarter turn takes it to
        // (0, 20). The motion's key at frame 0 therefore still holds at frame 6.
        Assert.Equal(20f, frames[1]["y"].AsFloat);
    }

    /// <summary>
    /// Each case pairs one faulty description with a piece of the message it must raise. The limits
    /// are tight: a key at frame 4 is already past a sequence of 4 frames, whose last frame is 3,
    /// and a turn from 0 to 270 degrees between two keys is refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "sequences": [] }""", "at least one sequence")]
    [InlineData("""{ "sequences": [ { "name": "a", "frames": 4, "layers": [ { "name": "l", "symbol": "nose" } ] } ] }""", "symbol nose has no art")]
    [InlineData("""{ "sequences": [ { "name": "a", "frames": 4, "layers": [ { "name": "l", "symbol": "eye", "keys": [ { "frame": 2 }, { "frame": 1 } ] } ] } ] }""", "must increase")]
    [InlineData("""{ "sequences": [ { "name": "a", "frames": 4, "layers": [ { "name": "l", "symbol": "eye", "keys": [ { "frame": 4 } ] } ] } ] }""", "past the sequence")]
    [InlineData("""{ "sequences": [ { "name": "a", "frames": 4, "layers": [ { "name": "l", "symbol": "eye", "tint": "red" } ] } ] }""", "six hex digits")]
    [InlineData("""{ "sequences": [ { "name": "a", "frames": 4, "layers": [ { "name": "l", "symbol": "eye", "ease": "wobbly" } ] } ] }""", "unknown \"ease\"")]
    [InlineData("""{ "sequences": [ { "name": "a", "frames": 9, "layers": [ { "name": "l", "symbol": "eye", "keys": [ { "frame": 0, "rotation": 0 }, { "frame": 8, "rotation": 270 } ] } ] } ] }""", "more than 180 degrees")]
    [InlineData("""{ "sequences": [ { "name": "a", "frames": 4, "fps": 0 } ] }""", "\"fps\" must be greater than 0")]
    [InlineData("""{ "sequences": [ { "name": "a", "frames": 4 }, { "name": "a", "frames": 4 } ] }""", "given twice")]
    public void BadDescriptionsNameTheProblem(string description, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Build(description));
        Assert.Contains(message, e.Message);
        // The message must also say which description is at fault, since many are built in one
        // run.
        Assert.Contains("test.json", e.Message);
    }

    [Fact]
    public void RasterKeepsTheRegistrationPointThroughTheTrim()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-art-");
        try
        {
            // A 20 × 10 box whose top-left corner sits at (-5, -8) from the origin, in a much larger view box.
            string file = Path.Combine(dir.FullName, "box.svg");
            File.WriteAllText(file, """
            <svg xmlns="http://www.w3.org/2000/svg" width="100" height="80" viewBox="-50 -40 100 80">
              <rect x="-5" y="-8" width="20" height="10" fill="#ffd23f"/>
            </svg>
            """);
            using var raster = SvgRaster.Render(file);
            // The view box is 100 by 80 at a size of 100 by 80, so one unit is one pixel. Trimming
            // leaves the 20 by 10 box plus the padding on both sides.
            Assert.Equal((20 + 2 * SvgRaster.Padding, 10 + 2 * SvgRaster.Padding), (raster.Bitmap.Width, raster.Bitmap.Height));
            // The offset runs from the picture's top-left pixel to the origin. The box starts at
            // (-5, -8), so the origin lies 5 right and 8 down from it, plus the padding.
            Assert.Equal((5f + SvgRaster.Padding, 8f + SvgRaster.Padding), (raster.OffsetX, raster.OffsetY));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void FramesOfASymbolShareOneBoxAroundTheRegistrationPoint()
    {
        // A document gives a symbol one offset: an open eye and a thin closed one (different view boxes too)
        // must come out the same size with the origin on the same pixel, or the closed eye jumps.
        var dir = Directory.CreateTempSubdirectory("zibworks-art-");
        try
        {
            string open = Path.Combine(dir.FullName, "eye-0001.svg"), shut = Path.Combine(dir.FullName, "eye-0002.svg");
            File.WriteAllText(open, """
            <svg xmlns="http://www.w3.org/2000/svg" width="100" height="80" viewBox="-50 -40 100 80">
              <rect x="-10" y="-20" width="20" height="40" fill="#ffd23f"/>
            </svg>
            """);
            File.WriteAllText(shut, """
            <svg xmlns="http://www.w3.org/2000/svg" width="60" height="60" viewBox="-20 -30 60 60">
              <rect x="-12" y="8" width="30" height="4" fill="#ffd23f"/>
            </svg>
            """);
            // Both files go in together because the common box is the union of their shapes. The
            // open eye covers x -10 to 10 and y -20 to 20, the shut one x -12 to 18 and y 8 to 12;
            // together they cover x -12 to 18 and y -20 to 20.
            var frames = SvgRaster.RenderSymbol(new[] { open, shut });
            int p = SvgRaster.Padding;
            foreach (var f in frames)
            {
                // 30 is the width from -12 to 18, set by the shut eye, and 40 the height from -20
                // to 20, set by the open one.
                Assert.Equal((30 + 2 * p, 40 + 2 * p), (f.Bitmap.Width, f.Bitmap.Height));
                Assert.Equal((12f + p, 20f + p), (f.OffsetX, f.OffsetY));
            }
            // The closed eye's bar sits 8 units below the origin in both the source and the picture.
            Assert.NotEqual(0, frames[1].Bitmap.GetPixel(p + 12 - 12, p + 20 + 8).Alpha);
            // One row above the bar must be empty, which pins its top edge to exactly 8 units
            // below the origin.
            Assert.Equal(0, frames[1].Bitmap.GetPixel(p + 12, p + 20 + 7).Alpha);
            // The open eye's top-left pixel is at (-10, -20) from the origin, so it sits two
            // pixels in from the left of the common box and in its first row below the padding.
            Assert.NotEqual(0, frames[0].Bitmap.GetPixel(p + 12 - 10, p).Alpha);
            foreach (var f in frames) f.Dispose();
        }
        finally { dir.Delete(true); }
    }
}
