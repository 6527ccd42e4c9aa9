/*
 * Checks that a missing font file and a missing asset are each logged once, however many frames or
 * loads ask for them. The tests work on static state, so the font test saves the asset folder and
 * puts it back in its finally block. Log.Capture collects the lines that the assertions then
 * count.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Engine.Tests.Ui.UiFixture;

namespace Zibworks.Engine.Tests.Ui;

/// <summary>A resource that cannot be had is reported once, however often the frame asks for it.</summary>
public class FailedResourceTests
{
    [Fact]
    public void MissingFontIsReportedOnceAndTextDrawsWithoutLetters()
    {
        string empty = Path.Combine(Path.GetTempPath(), "zibworks-nofont-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        string oldAssets = Folders.Assets;
        Log.Console = false;
        try
        {
            Folders.Assets = empty;
            // Forgets any face loaded earlier, so that the text has to look for the file in the
            // empty folder.
            Font.Default = null;
            var host = new HeadlessHost();
            var label = Box<Text>(OverlayCanvas().Transform, "Label", Vector2.Zero, new Vector2(400, 200));
            label.Value = "Hello";
            using var log = Log.Capture();
            host.Render = () => RenderPipeline.BuildFrame();
            host.Frame(300);

            var errors = log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
            var only = Assert.Single(errors);
            Assert.Contains("The bundled font is missing: " + Path.Combine(empty, "fonts", "Comfortaa-Regular.ttf"), only.Text);
            Assert.Empty(label.Layout.Quads);
            Assert.True(label.Layout.Height > 0, "a blank face still has a line height");
        }
        finally
        {
            Folders.Assets = oldAssets;
            // Cleared once more after the folder is restored, so that later text does not go on
            // with the blank face.
            Font.Default = null;
            Log.Console = true;
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void MissingResourceIsReportedOnceUntilItIsPut()
    {
        new HeadlessHost();
        Log.Console = false;
        using var log = Log.Capture();
        for (int i = 0; i < 100; i++) Assert.Null(Assets.Load<TextAsset>("Data/no-such-resource"));
        Assert.Single(log.Texts, t => t.StartsWith("Resource not found: Data/no-such-resource"));

        // Put followed by Unload leaves the name missing but forgets that it was reported, so the
        // next load logs again: one message from the hundred loads and one from this makes two.
        Assets.Put("Data/no-such-resource", new TextAsset("x", "y"));
        Assets.Unload("Data/no-such-resource");
        Assert.Null(Assets.Load<TextAsset>("Data/no-such-resource"));
        Assert.Equal(2, log.Texts.Count(t => t.StartsWith("Resource not found: Data/no-such-resource")));
        Log.Console = true;
    }
}
