/*
 * Checks the menu's robot figure in a headless scene: loading and blinking of its face, the change
 * of wheels, the picture that RenderCustomization takes, and MimicCam's copying of a camera's
 * zoom. The tests about the figure get it from Scene, which builds a camera, a canvas and the
 * figure and runs one frame. After that they advance time only through the host, so waits and
 * animations are measured in frames of 1/60 second. Folders.PersistentData is shared by the whole
 * process, so the constructor points it at a path of the test's own and Dispose puts the old one
 * back.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.menus;

/// <summary>The menu's robot figure: its face and wheels, the picture taken of it, and the camera that mimics another's zoom.</summary>
public sealed class MenuFigureTests : IDisposable
{
    /// <summary>
    /// Only a path is made up here, not a directory; the GUID keeps two runs, or two tests, from
    /// sharing one.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zibworks-figure-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the old folder before
    /// the constructor replaces it.
    /// </summary>
    private readonly string previous = Folders.PersistentData;

    public MenuFigureTests() => Folders.PersistentData = root;

    public void Dispose()
    {
        Folders.PersistentData = previous;
        // A test that saved nothing has no directory to delete. The DirectoryNotFoundException
        // thrown then is an IOException, so it is swallowed here too.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds the setting the figure needs. The orthographic size of 3.6 shows 7.2 world units from
    /// bottom to top, and the scaler matches height against 720, so 100 canvas units make one world
    /// unit in a window of any shape. The green background is a marker: the picture test looks for
    /// it leaking into the picture and checks that the camera still has it afterwards.
    /// </summary>
    private static (Camera, CustomizationFace) Scene(HeadlessHost host)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = cameraObject.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = new Color(0.2f, 0.6f, 0.3f, 1f);
        var canvasObject = new SceneObject("Canvas", null, rect: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 1f;
        var figure = RobotFigure.Make(canvasObject.Transform);
        host.Frame();
        return (cam, figure);
    }

    [Fact]
    public void TheFaceLoadedSitsOnTheBodyIgnoresTouchesAndReplacesTheOneBefore()
    {
        var host = new HeadlessHost();
        var (_, figure) = Scene(host);
        // Two loads with no frame between them are the hard case for replacement. The children are
        // counted only after a frame, which leaves time for a removal that is finished at the
        // frame's end.
        figure.LoadFace("sad");
        figure.LoadFace("grumpy");
        host.Frame();
        var faces = Enumerable.Range(0, figure.Transform.ChildCount).Select(i => figure.Transform.GetChild(i)).Where(t => t.SceneObject.Name == "face").ToList();
        Assert.Single(faces);
        Assert.Equal("face-grumpy", faces[0].SceneObject.GetComponent<MirelCanvasAnimator>().jsonText.Name);
        Assert.Equal(new Vector2(0, 80), faces[0].SceneObject.RectTransform.AnchoredPosition);
        // The argument true takes in inactive children, so parts of the face that the animation
        // has switched off are checked as well.
        Assert.All(faces[0].SceneObject.GetComponentsInChildren<Graphic>(true), g => Assert.False(g.RaycastTarget));
        Assert.Equal("grumpy", figure.GetFace());
        figure.HideFace();
        Assert.False(faces[0].SceneObject.ActiveSelf);
        figure.ShowFace();
        Assert.True(faces[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheMenuFaceBlinksOnItsRandomScheduleAndNeverPlaysRandom()
    {
        var host = new HeadlessHost();
        // The seed is set before the scene is built, so that random draws made during building are
        // repeatable too.
        Rng.Seed(5);
        var (_, figure) = Scene(host);
        figure.LoadFace("happy");
        var waits = new List<float>();
        for (int blink = 0; blink < 5; blink++)
        {
            // The wait is read while the figure is idle, before the blink it leads to. Counted
            // frames may differ from it by one either way: a wait of 1.5 seconds allows 89 to 91
            // frames.
            float wait = figure.idleTime;
            waits.Add(wait);
            int frames = 0;
            while (figure.faceAnim.currentSequence.name != "blink") { host.Frame(); frames++; }
            Assert.InRange(frames / 60f, wait - 1f / 60f, wait + 1f / 60f);
            Assert.True(host.RunUntil(() => figure.isIdle, 120));
            Assert.Equal("default", figure.faceAnim.currentSequence.name);
        }
        Assert.All(waits, w => Assert.InRange(w, 0.5f, 3f));
        // A constant wait inside 0.5 to 3 seconds would pass the range check; this one demands
        // that the waits vary.
        Assert.True(waits.Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(0, "wheel-default", false)]
    [InlineData(1, "wheel-offroad", false)]
    [InlineData(2, "wheel-water", false)]
    [InlineData(3, "wheel-tank", true)]
    public void TheFiguresWheelsFitTheWorldAtTheirNativeSize(int world, string wheel, bool track)
    {
        var host = new HeadlessHost();
        var (_, figure) = Scene(host);
        figure.AnimateWheels(world);
        // The change is animated through the wheel's scale: under 0.2 at 0.24 seconds, back to 1
        // by 0.54 seconds. Sprite and size are read only after that.
        host.Seconds(0.24f);
        var wheel1 = figure.Transform.Find("wheel1");
        Assert.True(wheel1.LocalScale.X < 0.2f);
        host.Seconds(0.3f);
        Assert.Equal(1f, wheel1.LocalScale.X, 3);
        foreach (var name in new[] { "wheel1", "wheel2" })
        {
            var image = figure.Transform.Find(name).SceneObject.GetComponent<Image>();
            Assert.Equal(wheel, image.Sprite.Name);
            // Comparing with the sprite's own rectangle catches a wheel whose sprite was changed
            // while the size of the earlier one was kept.
            Assert.Equal(new Vector2(image.Sprite.Rect.Width, image.Sprite.Rect.Height), image.RectTransform.SizeDelta);
        }
        Assert.Equal(track, figure.Transform.Find("tread").SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1000)]
    [InlineData(2560, 1440)]
    public void ThePictureIsTheBodyAloneAt374By469OnASeeThroughBackground(int width, int height)
    {
        using var log = Log.Capture();
        var host = new HeadlessHost(width: width, height: height);
        var (cam, figure) = Scene(host);
        // The screen's own scenery stands behind the figure: a full-screen picture on its canvas and a world sprite.
        var backdrop = SceneObject.CreateUI("backdrop", figure.Transform.Parent).AddComponent<Image>();
        // The first sibling is drawn first, which puts the backdrop behind the figure. At 4000
        // units a side it overfills the canvas in each of the three windows.
        backdrop.Transform.SetAsFirstSibling();
        backdrop.RectTransform.SizeDelta = new Vector2(4000, 4000);
        backdrop.Color = new Color(0.3f, 0.5f, 1f, 1f);
        var sky = new SceneObject("sky").AddComponent<SpriteRenderer>();
        sky.Sprite = Sprite.Create(Texture.White);
        sky.Transform.Position = new Vector3(0, 0, 5);
        sky.Transform.LocalScale = new Vector3(5000, 5000, 1);
        figure.LoadFace("happy");
        RobotFigure.SetColor(figure.Transform, "red");
        var shot = cam.SceneObject.AddComponent<RenderCustomization>();
        shot.RobotBody = figure.Transform.Find(RobotFigure.Color) as RectTransform;
        var wheel = figure.Transform.Find("wheel1").SceneObject.GetComponent<Image>();
        // The wheel is enabled now and must be enabled again after the shot, which is checked
        // further down.
        shot.HideObjects = new[] { wheel };
        host.Frame();
        shot.TakePicture();

        Assert.Contains("Saved Render Image", log.Texts);
        var picture = RobotPicture.Read();
        Assert.Equal((374, 469), (picture.Width, picture.Height));
        Assert.Equal(0, picture.GetPixel(3, 3).A);                     // neither the camera's green nor the scenery is in the picture
        Assert.Equal(0, picture.GetPixel(370, 465).A);
        // Integer division gives pixel (127, 154), since 187 - 60 = 127 and 234 - 80 = 154. Rows
        // count upwards from the bottom, so subtracting moves the point down from the middle.
        var belly = picture.GetPixel(374 / 2 - 60, 469 / 2 - 80);      // on the body, below the face
        Assert.Equal(255, belly.A);
        Assert.True(belly.R > 200 && belly.G < 120, "the body's red: " + belly);
        // Taking the picture must leave the scene as it was: hidden image enabled, face active,
        // camera drawing to the screen with its own background.
        Assert.True(wheel.Enabled);
        Assert.True(figure.faceAnim.SceneObject.ActiveSelf);
        Assert.Null(cam.TargetTexture);
        Assert.Equal(new Color(0.2f, 0.6f, 0.3f, 1f), cam.BackgroundColor);
    }

    [Fact]
    public void TheFaceAndTheHiddenImagesStayOutOfThePicture()
    {
        var host = new HeadlessHost();
        var (cam, figure) = Scene(host);
        var shot = cam.SceneObject.AddComponent<RenderCustomization>();
        shot.RobotBody = figure.Transform.Find(RobotFigure.Color) as RectTransform;
        host.Frame();
        shot.TakePicture();
        // Read names no particular picture, so the first one is fetched into memory before the
        // second is taken.
        var plain = RobotPicture.Read();
        figure.LoadFace("wacky");
        host.Frame();
        shot.TakePicture();
        var withFace = RobotPicture.Read();
        Assert.Equal(plain.Pixels, withFace.Pixels);
    }

    [Fact]
    public void TheMimicCameraTakesTheTargetsZoomEveryFrame()
    {
        var host = new HeadlessHost();
        var main = new SceneObject("main").AddComponent<Camera>();
        var second = new SceneObject("second").AddComponent<Camera>();
        var mimic = second.SceneObject.AddComponent<MimicCam>();
        mimic.target = main;
        // The sizes go up and then down, so neither a zoom copied once nor one that can only grow
        // would pass.
        foreach (float size in new[] { 5f, 7.25f, 3f })
        {
            main.OrthographicSize = size;
            host.Frame();
            Assert.Equal(size, second.OrthographicSize);
        }
        // The test sets only the target; the component has to find the camera on its own object.
        Assert.Same(second, mimic.cam);
    }
}
