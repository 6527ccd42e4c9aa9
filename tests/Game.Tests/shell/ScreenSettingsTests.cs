/*
 * Checks the chain that fits the shell to a screen: width over height picks an AspectRatio, pixels
 * and density pick a ScreenType, and the pair selects the ScreenSettings record that sizes the
 * camera, the bars and the panels. The first tests call the classifiers and the tables directly;
 * the camera test runs the whole chain through host frames and watches the anchors and the
 * background follow. The current record, ratio and type are static, so each test that reads them
 * sets them up first, after making a HeadlessHost. The remaining tests cover hex colour parsing
 * and the timing of ScreenFade.
 */
using Kivo.Trellan;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.shell;

public class ScreenSettingsTests
{
    /// <summary>
    /// The outermost shapes take in what lies beyond them: 600 by 2000 is 0.3 and still One_Two.
    /// The cast to float has to come before the division, since two ints would give 0 for each
    /// portrait row and 1 for 1920 by 1080.
    /// </summary>
    [Theory]
    [InlineData(2960, 1440, AspectRatio.Two_One)]
    [InlineData(1800, 1000, AspectRatio.Two_One)] // exactly 1.8: the tests are strict
    [InlineData(1920, 1080, AspectRatio.Sixteen_Nine)]
    [InlineData(1280, 800, AspectRatio.Sixteen_Ten)]
    [InlineData(1500, 1000, AspectRatio.Three_Two)]
    [InlineData(2048, 1536, AspectRatio.Four_Three)]
    [InlineData(1000, 1000, AspectRatio.Square)]
    [InlineData(1536, 2048, AspectRatio.Three_Four)]
    [InlineData(1000, 1500, AspectRatio.Two_Three)]
    [InlineData(800, 1280, AspectRatio.Ten_Sixteen)]
    [InlineData(1080, 1920, AspectRatio.Nine_Sixteen)]
    [InlineData(1000, 2000, AspectRatio.One_Two)]
    [InlineData(600, 2000, AspectRatio.One_Two)]
    public void ScreenShapesAreClassifiedByTheirRatio(int width, int height, AspectRatio expected) =>
        Assert.Equal(expected, UICamera.ClassifyAspectRatio((float)width / height));

    /// <summary>
    /// The type follows from the diagonal in pixels divided by the density: 1080 by 1920 is about
    /// 2203 pixels, which at 400 dpi is 5.5 inches, a phone. The desktop row gives 1469 / 96, about
    /// 15.3 inches. The 49 dpi row comes out as a tablet whether its own density or 200 is used.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 0f, ScreenType.Tablet)]    // no density reported: 200 dpi, 7.5 inches
    [InlineData(1280, 800, 49f, ScreenType.Tablet)]
    [InlineData(1080, 1920, 400f, ScreenType.Phone)]  // 5.5 inches
    [InlineData(2048, 1536, 264f, ScreenType.Tablet)] // 9.7 inches
    [InlineData(960, 600, 200f, ScreenType.Phone)]    // 5.66 inches
    [InlineData(1280, 720, 96f, ScreenType.Tablet)]   // a desktop window
    public void ScreensOfMoreThanSixInchesAreTablets(int width, int height, float dpi, ScreenType expected) =>
        Assert.Equal(expected, UICamera.ClassifyScreenType(width, height, dpi));

    /// <summary>
    /// One bar value is checked against three header heights, so a record in which those differ
    /// cannot be covered by adding a row here. On the wide and square phone rows the panel that
    /// prefers two rows still has one.
    /// </summary>
    [Theory]
    [InlineData(AspectRatio.Two_One, ScreenType.Phone, 5.5f, 1.5f, 5.75f, PanelType.FourColumn_OneRow, PanelType.FourColumn_OneRow, PanelType.Large_ThreeColumns_OneRow)]
    [InlineData(AspectRatio.Sixteen_Ten, ScreenType.Phone, 5.85f, 1.5f, 5.75f, PanelType.FourColumn_OneRow, PanelType.FourColumn_OneRow, PanelType.Large_ThreeColumns_OneRow)]
    [InlineData(AspectRatio.Four_Three, ScreenType.Tablet, 7.5f, 1.25f, 5f, PanelType.SevenColumn_OneRow, PanelType.SevenColumn_TwoRows, PanelType.Large_FiveColumns_TwoRows)]
    [InlineData(AspectRatio.Three_Two, ScreenType.Tablet, 6.75f, 1.25f, 5f, PanelType.SevenColumn_OneRow, PanelType.SevenColumn_TwoRows, PanelType.Large_FiveColumns_TwoRows)]
    [InlineData(AspectRatio.Square, ScreenType.Phone, 9.5f, 1.5f, 5.75f, PanelType.FourColumn_OneRow, PanelType.FourColumn_OneRow, PanelType.Large_ThreeColumns_OneRow)]
    [InlineData(AspectRatio.Three_Four, ScreenType.Phone, 12.5f, 2.1f, 9f, PanelType.ThreeColumn_OneRow, PanelType.ThreeColumn_TwoRows, PanelType.Large_TwoColumns_TwoRows)]
    [InlineData(AspectRatio.Nine_Sixteen, ScreenType.Tablet, 16.5f, 1.55f, 7f, PanelType.FiveColumn_OneRow, PanelType.FiveColumn_TwoRows, PanelType.Large_FourColumns_TwoRows)]
    [InlineData(AspectRatio.One_Two, ScreenType.Phone, 18.5f, 2.1f, 9f, PanelType.ThreeColumn_OneRow, PanelType.ThreeColumn_TwoRows, PanelType.Large_TwoColumns_TwoRows)]
    public void TheTablesHoldTheLayoutOfEachScreen(AspectRatio ratio, ScreenType type, float size, float bar, float button,
        PanelType single, PanelType twoRows, PanelType large)
    {
        _ = new HeadlessHost();
        ScreenSettings.Initialize();
        // The record is looked up in the tables that Initialize fills, so this call has to come
        // second.
        ScreenSettings.SetCurrentSettings(ratio, type);
        var s = ScreenSettings.currentSettings;
        Assert.Equal(size, s.orthographicSize);
        Assert.Equal(bar, s.topBarHeight);
        Assert.Equal(bar, s.moreAppsHeaderHeight);
        Assert.Equal(bar, s.settingsHeaderHeight);
        Assert.Equal(button, s.moreAppsButtonSize);
        Assert.Equal((single, twoRows, large), (s.singleRowPanelType, s.preferDoubleRowPanelType, s.largeIconsPanelType));
    }

    /// <summary>
    /// Eleven is the number of shapes the classifying test expects, from Two_One to One_Two; a new
    /// shape needs a record in both tables and a change to both counts.
    /// </summary>
    [Fact]
    public void EveryShapeHasAPhoneAndATabletRecordAndAnUnknownKindChangesNothing()
    {
        _ = new HeadlessHost();
        ScreenSettings.Initialize();
        Assert.Equal(11, ScreenSettings.phoneSettings.Count);
        Assert.Equal(11, ScreenSettings.tabletSettings.Count);
        Assert.NotSame(ScreenSettings.phoneSettings[AspectRatio.Square], ScreenSettings.tabletSettings[AspectRatio.Square]);
        ScreenSettings.SetCurrentSettings(AspectRatio.Square, ScreenType.Tablet);
        var chosen = ScreenSettings.currentSettings;
        // The value 7 is neither Phone nor Tablet. The ratio differs from the chosen one as well,
        // so falling back to either table would replace the record and fail the check below.
        ScreenSettings.SetCurrentSettings(AspectRatio.Two_One, (ScreenType)7);
        Assert.Same(chosen, ScreenSettings.currentSettings);
    }

    /// <summary>
    /// Builds the objects the shell camera acts on. The anchors get different y and z values so
    /// that a test can see that only x is moved. The host must exist before this is called, and a
    /// frame must run before the positions are read.
    /// </summary>
    private static (Camera Camera, SceneObject Left, SceneObject Right, SceneObject Background) ShellScene()
    {
        var camObj = new SceneObject("Trellan Camera");
        var cam = camObj.AddComponent<Camera>();
        camObj.AddComponent<UICamera>();
        var left = new SceneObject("Left");
        left.Transform.Position = new Vector3(3, 2, 1);
        left.AddComponent<Anchor>().type = Anchor.Type.OnlyLeft;
        var right = new SceneObject("Right");
        right.Transform.Position = new Vector3(0, -1, 4);
        right.AddComponent<Anchor>().type = Anchor.Type.OnlyRight;
        var bg = new SceneObject("Background");
        bg.AddComponent<BackgroundImage>().aspectRatio = 1.5f;
        return (cam, left, right, bg);
    }

    [Fact]
    public void TheShellCameraIsSizedForTheWindowAndFollowsItWhenResized()
    {
        var host = new HeadlessHost(width: 2048, height: 1536);
        Screen.Dpi = 264f;
        var (cam, left, right, bg) = ShellScene();
        host.Frame();
        Assert.Equal(AspectRatio.Four_Three, UICamera.aspectRatio);
        Assert.Equal(ScreenType.Tablet, UICamera.screenType);
        Assert.Equal(7.5f, cam.OrthographicSize);
        // The orthographic size is half the visible height, so half the width is the ratio times
        // that size: 1.333 * 7.5 = 10 world units. The anchors belong at -10 and 10.
        float half = 2048f / 1536f * 7.5f;
        Assert.Equal(new Vector3(-half, 2, 1), left.Transform.Position);
        Assert.Equal(new Vector3(half, -1, 4), right.Transform.Position);
        // The background covers the full height, 2 * 7.5 = 15, and takes its width from its own
        // ratio: 15 * 1.5 = 22.5.
        Assert.Equal(new Vector3(7.5f * 1.5f * 2f, 15f, 1f), bg.Transform.LocalScale);

        // The window becomes a tall narrow phone-sized one.
        Screen.Width = 540; Screen.Height = 960; Screen.Dpi = 200f;
        // A single frame must be enough for the new size to be noticed. The diagonal is about 1101
        // pixels, 5.5 inches at 200 dpi, hence a phone, and 540 / 960 = 0.5625 is Nine_Sixteen.
        // The right anchor then moves in to 0.5625 * 16.5, about 9.28.
        host.Frame();
        Assert.Equal(AspectRatio.Nine_Sixteen, UICamera.aspectRatio);
        Assert.Equal(ScreenType.Phone, UICamera.screenType);
        Assert.Equal(16.5f, cam.OrthographicSize);
        Assert.Equal(2.1f, ScreenSettings.currentSettings.topBarHeight);
        Assert.Equal(540f / 960f * 16.5f, right.Transform.Position.X, 4);
        Assert.Equal(33f, bg.Transform.LocalScale.Y);
    }

    /// <summary>
    /// Leading hashes are skipped and letter case does not matter. Each pair of digits is one
    /// channel out of 255, so 36 is 54 / 255, about 0.21, and alpha is 1 because the text carries
    /// none.
    /// </summary>
    [Theory]
    [InlineData("#365f64")]
    [InlineData("365f64")]
    [InlineData("##365F64")]
    public void HexColoursWithOrWithoutHashAreTheSameOpaqueColour(string text)
    {
        var c = HexToColor.ColorFromHexString(text);
        Assert.Equal(new Color(0x36 / 255f, 0x5f / 255f, 0x64 / 255f, 1f), c);
    }

    /// <summary>
    /// The rows are one digit too few, a letter outside a to f in the last place, and a word. The
    /// message must hold the text as it was given, hash included, so that a bad setting can be
    /// found from the log.
    /// </summary>
    [Theory]
    [InlineData("#365f6")]
    [InlineData("#365f6g")]
    [InlineData("red")]
    public void TextsThatAreNotSixHexDigitsAreRefusedNamingTheText(string text) =>
        Assert.Contains(text, Assert.Throws<FormatException>(() => HexToColor.ColorFromHexString(text)).Message);

    /// <summary>
    /// Missing text is accepted where malformed text throws. Its alpha of 0 keeps it apart from a
    /// written black, which would be opaque.
    /// </summary>
    [Fact]
    public void NoColourTextIsTransparentBlack()
    {
        Assert.Equal(new Color(0, 0, 0, 0), HexToColor.ColorFromHexString(null));
        Assert.Equal(new Color(0, 0, 0, 0), HexToColor.ColorFromHexString(""));
    }

    /// <summary>
    /// Alpha moves by 0.5 a second and is held between 0 and 1: 0.5 after one second, 0 after 2.2,
    /// and 1 after three seconds the other way, where unlimited growth would reach 1.5.
    /// </summary>
    [Fact]
    public void AScreenFadeStartsCoveredClearsInTwoSecondsAndCoversAgainWhenTurned()
    {
        var host = new HeadlessHost();
        var fade = new SceneObject("Fade").AddComponent<ScreenFade>();
        host.Seconds(1f);
        Assert.Equal(0.5f, fade.alpha, 2);
        host.Seconds(1.2f);
        Assert.Equal(0f, fade.alpha);
        fade.fadeDirection = 1;
        host.Seconds(3f);
        Assert.Equal(1f, fade.alpha);

        var clear = new SceneObject("Clear");
        // The object is switched off while the fade is added and its fields are set, so its
        // start-up sees them only when it is switched on. With startClear set, that start-up
        // overrides the direction of 1 given here.
        clear.SetActive(false);
        var c = clear.AddComponent<ScreenFade>();
        c.startClear = true;
        c.fadeDirection = 1;
        clear.SetActive(true);
        Assert.Equal((0f, -1), (c.alpha, c.fadeDirection));
    }
}
