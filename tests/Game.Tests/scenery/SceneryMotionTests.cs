/*
 * Steps a HeadlessHost frame by frame and compares what the scenery components have moved, turned
 * or swapped with values worked out from their speeds and the time passed. Each test builds its
 * objects first and then runs one frame, in which the components take their starting values. Later
 * frames are measured against those values, so anything set up after the first frame would count
 * as movement. The platform picture test also changes a static flag and puts it back when done.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.scenery;

/// <summary>The run-time motions of the scenery, stepped frame by frame as a level plays them.</summary>
public class SceneryMotionTests
{
    private static Sprite Picture(int w = 100, int h = 50) =>
        Sprite.Create(new Texture(256, 256), new Rect(0, 0, w, h), new Vector2(0.5f, 0f), 100f);

    [Fact]
    public void CloudsDriftRightAndWrapToTheLeftEdgeAtTheSameHeight()
    {
        var host = new HeadlessHost();
        var manager = new SceneObject("Clouds").AddComponent<CloudManager>();
        // The right edge is at X = 10, half a unit past where the cloud starts.
        manager.CloudArea = new Rect(0f, 0f, 10f, 5f);
        var cloud = new SceneObject("Cloud", manager.Transform).Transform;
        cloud.LocalPosition = new Vector3(9.5f, 3f, 0f);
        // A speed of 99 lies outside the range, so the check after the first frame shows that
        // starting has replaced it.
        manager.Clouds.Add(new CloudData { cloud = cloud, moveSpeed = 99f });
        host.Frame();
        // Starting gives every cloud a new speed in 0.5..1.5.
        float speed = manager.Clouds[0].moveSpeed;
        Assert.InRange(speed, 0.5f, 1.5f);
        // The first frame both picks the speed and moves the cloud by one step.
        Assert.Equal(9.5f + speed * host.Step, cloud.LocalPosition.X, 4);
        // Clouds drift right, so X can fall below 5 only by wrapping.
        host.RunUntil(() => cloud.LocalPosition.X < 5f, 120);
        // The overshoot is dropped: a cloud that gets to 10.01 comes back at 0, not 0.01.
        Assert.Equal(0f, cloud.LocalPosition.X, 4);
        Assert.Equal(3f, cloud.LocalPosition.Y);
        host.Frame(30);
        Assert.Equal(30 * speed * host.Step, cloud.LocalPosition.X, 3);
    }

    /// <summary>
    /// dx and dy are the camera's move, ex and ey the part of it that the layers follow. With dy =
    /// -40 the layer of speed 0.25 ends at 1 - 15 * 0.25 = -2.75, where the full way would take it
    /// to -9.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 10f, 5f)]
    [InlineData(-8f, 30f, -8f, 15f)]   // 30 units up moves the layers as if the camera were only 15 up
    [InlineData(4f, -40f, 4f, -15f)]
    public void ParallaxLayersFollowTheirFractionOfTheCamerasWay(float dx, float dy, float ex, float ey)
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3f, 2f, -10f);
        var manager = new SceneObject("Parallax").AddComponent<ParallaxManager>();
        // Speed 0 stays where it is, and speed 1 keeps pace with the camera.
        var speeds = new[] { 0f, 0.25f, 1f };
        var layers = speeds.Select((s, i) => new SceneObject("layer" + i, manager.Transform).Transform).ToArray();
        layers[0].Position = new Vector3(5f, 1f, 0f);
        layers[1].Position = new Vector3(50f, 9f, 0.5f);   // every layer is measured from the first one's start
        manager.ParallaxLayers = layers.Select((l, i) => new ParallaxData { layer = l, speed = speeds[i] }).ToArray();
        // This frame records the two starting points, so the camera has to be in place before it
        // and may move only after it.
        host.Frame();
        Assert.Equal(new Vector2(5f, 1f), manager.ParallaxStart);
        Assert.Equal(new Vector2(3f, 2f), manager.TargetStart);
        cam.Transform.Position += new Vector3(dx, dy, 0f);
        host.Frame();
        for (int i = 0; i < speeds.Length; i++)
        {
            // The second layer was put at X = 50, yet a camera move of 10 brings it to 5 + 10 *
            // 0.25 = 7.5.
            Assert.Equal(5f + ex * speeds[i], layers[i].Position.X, 4);
            Assert.Equal(1f + ey * speeds[i], layers[i].Position.Y, 4);
        }
        // Depth is left to each layer; taking it from the first one would lose the layer's own
        // 0.5.
        Assert.Equal(0.5f, layers[1].Position.Z);
    }

    [Fact]
    public void WaterRepeatsAcrossItsWidthAndSlidesOneTextureWidthIn20Seconds()
    {
        var host = new HeadlessHost();
        var water = new SceneObject("Water");
        water.Transform.LocalScale = new Vector3(77.36f, 1f, 1f);
        var controller = water.AddComponent<WaterController>();
        // The child is added after the controller but before the first frame, so the controller
        // has to look it up by name when it starts, not when it is added.
        var top = new SceneObject(WaterController.TopName, water.Transform).AddComponent<MeshRenderer>();
        top.Material = new Material("water");
        host.Frame();
        Assert.Same(top.Material, controller.waterMat);
        Assert.Equal(new Vector2(2.5f, 1f), controller.waterMat.TextureScale);
        // One frame has already run, so this brings the total to 10 seconds, half of the 20 a full
        // slide takes: 0.5.
        host.Seconds(10f - host.Step);
        Assert.Equal(0.5f, controller.currOffset, 3);
        Assert.Equal(controller.currOffset, controller.waterMat.TextureOffset.X);
        // Summed frame times reach 1 within a frame of 20 seconds.
        host.Seconds(10f);
        // Rounding can leave the sum just under 1 after 20 seconds. One more frame then carries it
        // over, and both outcomes end near 0.
        if (controller.currOffset > 0.5f) host.Frame();
        Assert.True(controller.currOffset < 0.02f, "the offset restarts at 0 when it reaches 1, found " + controller.currOffset);
    }

    [Fact]
    public void ConstantRotationTurnsAboutZAtItsSpeed()
    {
        var host = new HeadlessHost();
        var spin = new SceneObject("Sails").AddComponent<ConstantRotation>();
        spin.speed = -45f;
        host.Seconds(1f);
        // The angle may be read as 315 instead of -45; the remainder by 360 brings either to -45.
        Assert.Equal(-45f, MathF.IEEERemainder(spin.Transform.LocalEulerAngles.Z, 360f), 2);
    }

    [Fact]
    public void ThePlatformPictureIsTheBuildsStoreOne()
    {
        // The game is wired with its build's platform; either way the image shows that platform's picture.
        Assert.Equal(SaveManager.Platform == BuildPlatform.ios, SwapImagePlatform.BuiltForIos);
        // The flag is static and outlives the test, so the wired value is kept here and restored
        // in the finally block even if a check fails.
        bool wired = SwapImagePlatform.BuiltForIos;
        try
        {
            foreach (bool ios in new[] { false, true })
            {
                SwapImagePlatform.BuiltForIos = ios;
                var host = new HeadlessHost();
                var o = new SceneObject("Badge", rect: true);
                var image = o.AddComponent<Image>();
                var swap = o.AddComponent<SwapImagePlatform>();
                swap.iOSSprite = Picture();
                swap.AndroidSprite = Picture();
                // The picture is chosen as the component starts, so the flag and both sprites are
                // set before this frame.
                host.Frame();
                Assert.Same(ios ? swap.iOSSprite : swap.AndroidSprite, image.Sprite);
                Assert.True(o.ActiveSelf);
            }
        }
        finally { SwapImagePlatform.BuiltForIos = wired; }
    }

    [Fact]
    public void SnowKeepsItsFlakesAroundTheCamera()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var snow = new SceneObject("Snow").AddComponent<SnowFall>();
        snow.FlakeSprites = new[] { Picture(10, 10) };
        snow.Amount = 40;
        host.Frame();
        Assert.Equal(40, snow.FlakeCount);
        // The jump leaves the flakes behind at the old place; two seconds later all must be around
        // the new one.
        cam.Transform.Position = new Vector3(100f, -30f, -10f);
        host.Seconds(2f);
        foreach (var r in snow.GetComponentsInChildren<SpriteRenderer>())
        {
            var p = r.Transform.Position;
            // Swaying moves a flake sideways, so the width gets that margin on both sides and the
            // height gets none.
            Assert.InRange(p.X, 100f - snow.Size.X / 2f - snow.Sway, 100f + snow.Size.X / 2f + snow.Sway);
            Assert.InRange(p.Y, -30f - snow.Size.Y / 2f, -30f + snow.Size.Y / 2f);
        }
    }
}
