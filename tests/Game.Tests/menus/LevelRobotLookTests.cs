/*
 * Checks how the level robot is dressed and how its face behaves over time. Robot writes the world
 * and face into the save, builds the robot and runs one frame; the tests then read its sprites,
 * child transforms and the two face animators, the visible one and its blueprint twin. Picture
 * supplies a small known image for the tests that store one on disk. The last tests load whole
 * level scenes instead and reach the robot through LoadCustomization.instance. Save data, folders,
 * launch options and the random generator are shared statics, so they are set before the robot or
 * scene that reads them.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.menus;

/// <summary>The level robot's look: its stored picture, its face from the save, wheels per world, and expressions.</summary>
public sealed class LevelRobotLookTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests from sharing a folder. This line just forms the path
    /// and creates nothing on disk.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zibworks-look-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder in use before
    /// the constructor points it at root.
    /// </summary>
    private readonly string previous = Folders.PersistentData;
    private readonly HeadlessHost host;

    public LevelRobotLookTests()
    {
        host = new HeadlessHost();
        Folders.PersistentData = root;
    }

    public void Dispose()
    {
        Folders.PersistentData = previous;
        // A test that stored nothing may have no folder to delete. Delete then throws
        // DirectoryNotFoundException, which is an IOException, so such a test still ends normally.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The save is written before the robot is made, because the robot takes its world and face
    /// from it. The frame afterwards lets its components start before a test looks at them. A
    /// picture a test wants worn must be on disk before this call.
    /// </summary>
    private LoadCustomization Robot(int world = 0, string face = "happy")
    {
        SaveManager.CurrentLevelData = new LevelData(world, 0);
        SaveManager.UpdateCustomization("face", face);
        var look = RobotArt.MakeLevelRobot().GetComponent<LoadCustomization>();
        host.Frame();
        return look;
    }

    private static Texture Picture()
    {
        // Three neighbouring pixels cover the alpha cases that a PNG round trip could spoil:
        // opaque, fully clear and half clear (128 of 255).
        var t = new Texture(RobotPicture.Width, RobotPicture.Height);
        t.SetPixel(10, 20, new Color32(200, 40, 60, 255));
        t.SetPixel(11, 20, new Color32(0, 0, 0, 0));
        t.SetPixel(12, 20, new Color32(10, 200, 30, 128));
        return t;
    }

    [Fact]
    public async Task ThePictureIsWrittenAndReadBackWithItsSizeAndAlpha()
    {
        Assert.True(await RobotPicture.Write(Picture()));
        Assert.Equal(Path.Combine(root, "localuser", "images", "render.png"), RobotPicture.FilePath);
        Assert.Empty(Directory.GetFiles(RobotPicture.FolderPath, "*.tmp"));
        var back = RobotPicture.Read();
        // The size is written as plain numbers rather than taken from RobotPicture, so a changed
        // constant shows up here as a failure.
        Assert.Equal((374, 469), (back.Width, back.Height));
        Assert.Equal(new Color32(200, 40, 60, 255), back.GetPixel(10, 20));
        // Alpha alone is compared for the clear pixel; its colour cannot be seen, so the test does
        // not demand that it survives.
        Assert.Equal(0, back.GetPixel(11, 20).A);
        Assert.Equal(new Color32(10, 200, 30, 128), back.GetPixel(12, 20));

        var look = Robot();
        Assert.Equal(Color.White, look.CustomizationRenderer.Color);
        Assert.Equal(new Vector2(374, 469), new Vector2(look.CustomizationRenderer.Sprite.Texture.Width, look.CustomizationRenderer.Sprite.Texture.Height));
        // The sprite's size in world units is its pixel size divided by 100: 374 gives 3.74 and
        // 469 gives 4.69.
        Assert.Equal(new Vector2(3.74f, 4.69f), look.CustomizationRenderer.Sprite.Size);
    }

    /// <summary>
    /// All three cases end in the same gray default body; they differ in the log. A missing file is
    /// a normal state and stays silent, while a file that exists but cannot be used must be
    /// reported with its path.
    /// </summary>
    [Theory]
    [InlineData("missing", false)]
    [InlineData("damaged", true)]
    [InlineData("wrong size", true)]
    public void WithoutAUsablePictureTheRobotWearsTheDefaultBodyInGray(string kind, bool logged)
    {
        Directory.CreateDirectory(RobotPicture.FolderPath);
        if (kind == "damaged")
        {
            var png = Picture().EncodeToPng();
            // Keeping the first third of the bytes leaves a file that begins like a PNG but breaks
            // off before its end, as an interrupted write would.
            File.WriteAllBytes(RobotPicture.FilePath, png.Take(png.Length / 3).ToArray());
        }
        if (kind == "wrong size") File.WriteAllBytes(RobotPicture.FilePath, new Texture(100, 100).EncodeToPng());
        using var log = Log.Capture();
        var look = Robot();
        Assert.Same(look.DefaultBody, look.CustomizationRenderer.Sprite);
        Assert.NotNull(look.DefaultBody);
        Assert.Equal(QuirraUtilities.HexToColor("#b6c2cc"), look.CustomizationRenderer.Color);
        Assert.Equal(logged, log.Contains("Robot picture " + RobotPicture.FilePath));
    }

    [Theory]
    [InlineData("happy", "face-happy")]
    [InlineData("grumpy", "face-grumpy")]
    [InlineData("wacky", "face-wacky")]
    [InlineData("no-such-face", "face-happy")]   // a damaged save still gets a face
    public void TheFaceIsTheOneTheSaveNamesWithItsBlueprintTwinOnTheBlueprintLayer(string saved, string document)
    {
        var look = Robot(face: saved);
        var face = look.Transform.Find("face");
        var blueprint = look.Transform.Find("face-blueprint");
        Assert.Equal(document, face.SceneObject.GetComponent<MirelCanvasAnimator>().jsonText.Name);
        Assert.Equal(document + "-blueprint", blueprint.SceneObject.GetComponent<MirelCanvasAnimator>().jsonText.Name);
        // Single does two jobs here: it throws if the twin's graphics sit on more than one layer,
        // and also if there are no graphics at all. Passing true includes inactive children.
        Assert.Equal(LayerMask.NameToLayer("Blueprint"), blueprint.GetComponentsInChildren<Engine.Ui.Graphic>(true).Select(g => g.SceneObject.Layer).Distinct().Single());
        Assert.Equal(0, face.GetSiblingIndex() * blueprint.GetSiblingIndex());   // one of them is the robot's first child
        Assert.Equal(look.FaceScale, face.LocalScale.X);
        Assert.Equal(look.FacePosition, face.LocalPosition);
        // The faces it does not wear are not built.
        var built = RobotArt.FaceNames.Where(n => Assets.IsLoaded<SceneObject>("Prefabs/WorldFace/face-" + n)).ToArray();
        Assert.Equal(new[] { document["face-".Length..] }, built);
    }

    [Theory]
    [InlineData(0, "wheel-default", false)]
    [InlineData(1, "wheel-offroad", false)]
    [InlineData(2, "wheel-water", false)]
    [InlineData(3, "wheel-tank", true)]
    public void EachWorldHasItsWheelsAndOnlyTheWinterWorldItsTrack(int world, string wheel, bool track)
    {
        var look = Robot(world);
        foreach (var side in new[] { "wheelL", "wheelR" })
        {
            Assert.Equal(wheel, look.Transform.Find(side).SceneObject.GetComponent<SpriteRenderer>().Sprite.Name);
            Assert.Equal(wheel + "-blueprint", look.Transform.Find(side + "/blueprint").SceneObject.GetComponent<SpriteRenderer>().Sprite.Name);
        }
        Assert.Equal(track, look.Transform.Find("tread").SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheFaceBlinksAfterItsRandomWaitAndWaitsAgainAfterTheBlink()
    {
        // The seed must lead ResetIdle to the "default" sequence. If "random" were showing, the
        // wait below would end early and the blink check would fail.
        Rng.Seed(7);
        var look = Robot();
        look.ResetIdle();
        Assert.InRange(look.idleTime, 0.5f, 3f);
        // Kept in a local because idleTime is drawn again once the blink is over.
        float wait = look.idleTime;
        host.RunUntil(() => look.faceAnim.currentSequence.name != "default" || !look.isIdle, 400);
        Assert.Equal("blink", look.faceAnim.currentSequence.name);
        // The timer moves in whole frames, so it passes the wait by up to one step before the
        // blink is noticed.
        Assert.InRange(look.idleTimer, wait, wait + host.Step);
        Assert.True(host.RunUntil(() => look.isIdle, 200), "the blink ends in a new wait");
        Assert.InRange(look.idleTime, 0.5f, 3f);
        Assert.Contains(look.faceAnim.currentSequence.name, new[] { "default", "random" });
    }

    [Fact]
    public void ReturningToIdlePlaysRandomOnTheFaceAboutOneTimeInSeven()
    {
        var look = Robot();
        // Seeding comes after the robot is built, so random draws made during its set-up cannot
        // shift the 2000 draws being counted.
        Rng.Seed(1);
        int random = 0;
        for (int i = 0; i < 2000; i++)
        {
            look.ResetIdle();
            if (look.faceAnim.currentSequence.name == "random")
            {
                random++;
                // The "random" sequence belongs to the visible face alone; the blueprint twin must
                // stay on another one.
                Assert.NotEqual("random", look.blueprintFaceAnim.currentSequence.name);
            }
        }
        // One in seven of 2000 is about 286. The range leaves room for chance, and the fixed seed
        // makes the count repeat from run to run.
        Assert.InRange(random, 240, 360);
    }

    [Fact]
    public void AnExpressionStopsTheBlinkingUntilItsResetTimeBringsBackDefault()
    {
        var look = Robot();
        look.PlayFaceAnimation("correct", MirelLoopType.Once, 2f, false);
        Assert.Equal("correct", look.faceAnim.currentSequence.name);
        Assert.Equal("correct", look.blueprintFaceAnim.currentSequence.name);
        Assert.False(look.isIdle);
        // The reset time is 2 s: at 1.9 s the expression must still show, and at 2.1 s the face
        // must be idle with its reset flag cleared.
        host.Seconds(1.9f);
        Assert.Equal("correct", look.faceAnim.currentSequence.name);
        host.Seconds(0.2f);
        Assert.True(look.isIdle);
        Assert.False(look.isIdleReset);
        Assert.Contains(look.faceAnim.currentSequence.name, new[] { "default", "random" });

        // A reset time of -1 means that the expression stays. Eight seconds is well past the
        // longest idle wait of 3 s, so a blink that was still scheduled would have replaced it.
        look.PlayFaceAnimation("encounter", MirelLoopType.Once, -1f, true);
        host.Seconds(8f);
        Assert.Equal("encounter", look.faceAnim.currentSequence.name);
        Assert.False(look.isIdle);
    }

    [Fact]
    public void WithoutOverlapAnExpressionAlreadyShowingGoesOnAndWithOverlapItRestarts()
    {
        var look = Robot();
        look.PlayFaceAnimation("finish", MirelLoopType.Once, -1f, true);
        host.Seconds(0.25f);
        float t = look.faceAnim.currentSequenceTime;
        Assert.True(t > 0.2f);
        look.PlayFaceAnimation("finish", MirelLoopType.Once, -1f, false);
        // No frame runs between the calls, so the sequence time can change only through a restart.
        // The earlier check that t is above 0.2 keeps this from passing on a sequence that never
        // moved.
        Assert.Equal(t, look.faceAnim.currentSequenceTime);
        look.PlayFaceAnimation("finish", MirelLoopType.Once, -1f, true);
        Assert.Equal(0f, look.faceAnim.currentSequenceTime);
    }

    [Fact]
    public void TheBlueprintFaceIgnoresExpressionsItHasNoSequenceFor()
    {
        var look = Robot();
        var onlyIdle = Animation.MirelFixture.Build();   // sequences "idle" and "wave"
        // Swapping the twin's animator for one with just two sequences gives "correct" nowhere to
        // play, so the twin has to keep what it was showing.
        look.blueprintFaceAnim = onlyIdle;
        onlyIdle.Play("idle");
        look.PlayFaceAnimation("correct", MirelLoopType.Once, -1f, true);
        Assert.Equal("idle", onlyIdle.currentSequence.name);
        look.PlayFaceAnimation("wave", MirelLoopType.Once, -1f, true);
        Assert.Equal("wave", onlyIdle.currentSequence.name);
    }

    [Fact]
    public void TheLevelsFaceServiceIsTheRobotsFace()
    {
        GameStartup.RegisterScenes();
        host.LoadScene("0-0");
        Assert.IsType<RobotFace>(LevelServices.Face);
        var look = LoadCustomization.instance;
        Assert.NotNull(look.faceAnim);
        LevelServices.Face.PlayFaceAnimation("wrong", 0, -1f, true);
        Assert.Equal("wrong", look.faceAnim.currentSequence.name);
        var camera = Camera.Main;
        // The main camera must leave out the Blueprint layer, or the blueprint twin would be drawn
        // over the robot's normal face.
        Assert.False(LayerMask.Contains(camera.CullingMask, LayerMask.NameToLayer("Blueprint")));
    }

    [Fact]
    public void InALevelTheFaceMeetsTheObstacleAndCheersAtTheFinish()
    {
        LaunchOptions.Current = new LaunchOptions { Autoplay = true };
        try
        {
            GameStartup.RegisterScenes();
            host.LoadScene("0-1");
            var shown = new List<string>();
            for (int i = 0; i < 60 * 60 && !shown.Contains("finish"); i++)
            {
                host.Frame();
                var name = LoadCustomization.instance?.faceAnim?.currentSequence?.name;
                // A name is added when it differs from the last one, so a sequence held for many
                // frames appears once: a, a, b, a is stored as a, b, a. The order can then be
                // compared by index.
                if (name != null && (shown.Count == 0 || shown[^1] != name)) shown.Add(name);
            }
            int encounter = shown.IndexOf("encounter");
            Assert.True(encounter >= 0, string.Join(" ", shown));
            // If the loop runs out after 3600 frames without "finish", IndexOf returns -1 and this
            // fails as well, printing the sequences seen.
            Assert.True(shown.IndexOf("finish") > encounter, string.Join(" ", shown));
        }
        finally { LaunchOptions.Current = new LaunchOptions(); }
    }

    [Fact]
    public void ABoostCheersForTheBoostsLengthAndThenTheFaceGoesBackToIdle()
    {
        GameStartup.RegisterScenes();
        host.LoadScene("0-0");
        host.Frame();
        var look = LoadCustomization.instance;
        Player.instance.GoBoost();
        host.Frame();
        Assert.Equal("correct", look.faceAnim.currentSequence.name);
        Assert.True(look.isIdleReset);
        // The cheer's reset time is taken from the boost itself, so changing the boost's length
        // changes the cheer with it.
        Assert.Equal(Player.instance.speedBoostTime, look.idleResetTime);
        host.Seconds(Player.instance.speedBoostTime + 0.1f);
        Assert.True(look.isIdle);
        Assert.Contains(look.faceAnim.currentSequence.name, new[] { "default", "random", "blink" });
    }
}
