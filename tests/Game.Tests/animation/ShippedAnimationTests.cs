/*
 * Loads the game's animation JSON from the Animations resource folder and checks it both as data
 * and as running MirelCanvasAnimator objects. Documents lists the files on disk, so a newly added
 * document is tested without touching the code, while the sequence lists are written out by hand
 * and compared with the raw JSON. The remaining two tests put two instances of the same face side
 * by side, once to show that copies are independent and once to compare scales. Tests that build
 * scene objects construct a HeadlessHost first and turn off console logging.
 */
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.Animation;

/// <summary>Every animation document the game ships imports cleanly and has every image it names.</summary>
public class ShippedAnimationTests
{
    private static string AnimationsFolder => Path.Combine(Folders.Resources, "Animations");

    public static TheoryData<string> Documents()
    {
        var data = new TheoryData<string>();
        // Sorting gives the cases a fixed order, because GetFiles promises none. Only the bare
        // name is passed on, as it serves both as the file name and as the name of the image
        // folder.
        foreach (var f in Directory.GetFiles(AnimationsFolder, "*.json").OrderBy(f => f)) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void ImportsWithoutWarningsAndHasEveryImage(string name)
    {
        // The host is built for the effect of its constructor, so the reference is not kept.
        new HeadlessHost();
        Log.Console = false;
        var anim = new SceneObject(name).AddComponent<MirelCanvasAnimator>();
        anim.jsonText = new TextAsset(name, File.ReadAllText(Path.Combine(AnimationsFolder, name + ".json")));
        // Capture starts after the file has been read, so the lines checked below come from
        // Rebuild and from playing the sequences.
        using var log = Log.Capture();
        anim.Rebuild();
        foreach (var seq in anim.sequencesByNameValues) anim.Play(seq.name);
        // A line fails the test if its level is anything but Info, and also if it is an Info line
        // that begins with "Adjusting".
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info || l.Text.StartsWith("Adjusting"));
        // Frames count from 0, so an item with 3 frames needs the pictures for frames 0, 1 and 2.
        foreach (var item in anim.libraryItemsByIDValues)
            for (int f = 0; f < item.frames; f++)
                Assert.True(File.Exists(Path.Combine(AnimationsFolder, name, MirelUtils.FrameName(item.name, f) + ".png")),
                    name + " misses " + MirelUtils.FrameName(item.name, f));
        // A symbolID of 0 is accepted without a lookup; any other ID has to be a key in the
        // library.
        foreach (var seq in anim.sequencesByNameValues)
            foreach (var layer in seq.layers)
                foreach (var k in layer.frames)
                    Assert.True(k.symbolID == 0 || anim.libraryItemsByID.ContainsKey(k.symbolID), seq.name + "/" + layer.name);
    }

    [Theory]
    [InlineData("face-happy", new[] { "default", "blink", "random", "correct", "wrong", "encounter", "listening", "finish" })]
    [InlineData("face-sad", new[] { "default", "blink", "random", "correct", "wrong", "encounter", "listening", "finish" })]
    [InlineData("face-grumpy", new[] { "default", "blink", "random", "correct", "wrong", "encounter", "listening", "finish" })]
    [InlineData("face-wacky", new[] { "default", "blink", "random", "correct", "wrong", "encounter", "listening", "finish" })]
    [InlineData("zibs", new[] { "enter", "build", "exit" })]
    [InlineData("loader", new[] { "draw" })]
    [InlineData("tools", new[] { "gearTop", "gearSide", "handTop", "handSide", "hammerTop", "hammerSide", "cannonTop", "cannonSide",
        "gloveTop", "gloveSide", "bellowsTop", "bellowsSide", "shovelTop", "shovelSide", "mirrorTop", "mirrorSide", "umbrellaTop",
        "umbrellaSide", "corkTop", "corkSide", "fanTop", "fanSide", "drillTop", "drillSide", "packerTop", "packerSide" })]
    public void FiguresHaveTheSequencesTheGamePlays(string name, string[] sequences)
    {
        // This reads the JSON directly and needs neither a host nor an animator.
        var text = File.ReadAllText(Path.Combine(AnimationsFolder, name + ".json"));
        var doc = Zibworks.Engine.Json.JsonNode.Parse(text);
        var names = doc["sequences"].Select(s => s["name"].AsString).ToList();
        // The check goes one way: a listed name must exist in the document, but extra sequences
        // there are allowed.
        Assert.All(sequences, s => Assert.Contains(s, names));
        if (name == "tools")
        {
            // The layers of cannonTop and cannonSide are pooled, so a ball layer passes if at
            // least one of the two has it.
            var layers = doc["sequences"].Where(s => s["name"].AsString.StartsWith("cannon")).SelectMany(s => s["layers"]).Select(l => l["name"].AsString);
            Assert.Contains("cactus_ball", layers);
            Assert.Contains("ball_ball", layers);
            Assert.Contains("bowling_ball", layers);
        }
    }

    [Fact]
    public void TemplateCopiesPlayOnTheirOwnLayers()
    {
        new HeadlessHost();
        Log.Console = false;
        var parent = SceneObject.CreateUI("parent", null);
        var a = MirelAnimations.Create("face-happy", parent.Transform);
        var b = MirelAnimations.Create("face-happy", parent.Transform);
        Assert.NotNull(a);
        Assert.NotSame(a.layers[0], b.layers[0]);
        Assert.All(a.layers, l => Assert.True(l.Transform.IsChildOf(a.Transform)));
        // The copies play different sequences before either is read. If they shared layers, the
        // second Play would overwrite the first, and the two eye pictures below could not differ.
        a.Play("correct");
        b.Play("wrong");
        Assert.NotEmpty(a.librarySprites);
        var eye = a.GetLayerMirelSprite("eye_l");
        Assert.Equal("eye-0004", eye.currentSpriteName);
        Assert.Equal("eye-0003", b.GetLayerMirelSprite("eye_l").currentSpriteName);
        // An unknown name gives null instead of an exception.
        Assert.Null(MirelAnimations.Create("no-such-figure", parent.Transform));
    }

    [Fact]
    public void PixelsPerMeterShrinksPicturesWithPositions()
    {
        new HeadlessHost();
        Log.Console = false;
        var canvas = SceneObject.CreateUI("canvas", null);
        canvas.AddComponent<Zibworks.Engine.Ui.Canvas>();
        // Builds one face under the shared canvas. The scale is set after Rebuild but before the
        // sprites are loaded and the sequence is played, so both of those steps run with it.
        MirelCanvasAnimator Make(float ppm)
        {
            var go = SceneObject.CreateUI("face", canvas.Transform);
            var anim = go.AddComponent<MirelCanvasAnimator>();
            anim.jsonText = new TextAsset("face-happy", File.ReadAllText(Path.Combine(AnimationsFolder, "face-happy.json")));
            anim.Rebuild();
            anim.pixelsPerMeter = ppm;
            anim.LoadLibrarySprites(MirelAnimations.Folder + "/face-happy");
            anim.Play("default");
            return anim;
        }
        var full = Make(1f).GetLayerMirelSprite("eye_l");
        var half = Make(2f).GetLayerMirelSprite("eye_l");
        Assert.Equal(full.mX / 2f, half.mX, 3);
        // Comparing corners covers picture size as well as position: if only positions were
        // halved, the corners of the second eye would still span the full size and miss a[i] / 2.
        var a = full.spriteImage.corners;
        var b = half.spriteImage.corners;
        for (int i = 0; i < a.Length; i++) Assert.True(Vector3.Distance(a[i] / 2f, b[i]) < 1e-3f, $"corner {i}: {a[i]} vs {b[i]}");
    }
}
