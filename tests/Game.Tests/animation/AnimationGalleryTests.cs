/*
 * Loads the gallery scene on a headless host, with the scenes registered beforehand, and checks
 * that it holds one playing animator with pictures for each shipped document and logs no error.
 */
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.Animation;

public class AnimationGalleryTests
{
    [Fact]
    public void GalleryShowsEveryShippedDocumentPlaying()
    {
        var host = new HeadlessHost();
        Log.Console = false;
        GameStartup.RegisterScenes();
        using var log = Log.Capture();
        host.LoadScene(AnimationGallery.SceneName);
        host.Frame(10);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        var figures = SceneObject.FindObjectsOfType<MirelCanvasAnimator>();
        // Sorting the names makes the order objects are found in irrelevant; a missing, extra or
        // doubled figure still fails.
        Assert.Equal(AnimationGallery.ShippedDocuments(), figures.Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.All(figures, f => Assert.True(f.IsPlaying()));
        Assert.All(figures, f => Assert.NotEmpty(f.librarySprites));
    }
}
