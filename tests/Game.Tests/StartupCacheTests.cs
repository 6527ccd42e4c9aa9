using System.Text.RegularExpressions;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Game;

namespace Zibworks.Game.Tests;

/// <summary>A start notes what its first scene read; the next start decodes and parses that ahead, and nothing outside the resources.</summary>
public class StartupCacheTests
{
    [Fact]
    public void ASecondStartPreparesAheadWhatTheFirstReadAndPassesOverPathsOutsideTheResources()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-startcache-");
        Log.Console = false;
        using var log = Log.Capture();
        string[] args = { "--headless", "--frames", "8", "--scene", "0-0", "--data-dir", dir.FullName };
        try
        {
            _ = new HeadlessHost();
            Assert.Equal(0, Zibworks.Program.Main(args));
            string pictures = StartupCache.ListFile("0-0"), documents = StartupCache.ListFile("0-0", "-animations");
            var noted = File.ReadAllLines(pictures);
            // (Pictures other tests of this run already hold, the console's for one, are not read again, so not noted.)
            Assert.NotEmpty(noted);
            Assert.All(noted, l => Assert.EndsWith(".png", l));
            Assert.All(noted, l => Assert.False(Path.IsPathRooted(l) || l.StartsWith("..", StringComparison.Ordinal), l));
            Assert.Contains("face-happy", File.ReadAllLines(documents));

            // A list edited by hand: what leaves the resources folder is not read.
            File.AppendAllLines(pictures, new[] { "../../../../../../etc/hostname.png", "/etc/hostname.png" });
            File.AppendAllLines(documents, new[] { "../Levels/0-0", "/etc/hostname" });
            _ = new HeadlessHost();
            Assert.Equal(0, Zibworks.Program.Main(args));

            int Started(string what) => log.Texts.Select(t => Regex.Match(t, @"^Start-up: (\d+) " + what + " ahead for 0-0"))
                .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).Single();
            Assert.Equal(noted.Length, Started("pictures decoding"));
            Assert.Equal(File.ReadAllLines(documents).Length, Started("animation documents parsing"));
            Assert.Equal(0, ImagePrefetch.Waiting); // what was not taken is let go after the first frame
            // The list is what this start read: the hand-made lines are gone.
            Assert.DoesNotContain(File.ReadAllLines(pictures), l => l.Contains("hostname"));
            Assert.NotEmpty(File.ReadAllLines(pictures));
        }
        finally
        {
            Log.Console = true;
            _ = new HeadlessHost();
            dir.Delete(true);
        }
    }

    [Fact]
    public void WhileTheSplashShowsTheTitlesPicturesAreReadAheadFromWhatTheLastStartReadForIt()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-startcache-title-");
        Log.Console = false;
        using var log = Log.Capture();
        // No scene asked for: the splash, then the title (about four seconds of game time).
        string[] args = { "--headless", "--frames", "480", "--data-dir", dir.FullName };
        try
        {
            _ = new HeadlessHost();
            Assert.Equal(0, Zibworks.Program.Main(args));
            Assert.Contains("Headless run finished after 480 frames in scene Title", log.Texts);
            string follow = StartupCache.ListFile(StartupCache.FollowName(SplashScene.SceneName, Kivo.Trellan.Config.TITLE_SCREEN_SCENE));
            // (Pictures other tests of this run already hold, the title's own for one, are not read again, so not noted.)
            var noted = File.ReadAllLines(follow);
            Assert.All(noted, l => Assert.False(Path.IsPathRooted(l) || l.StartsWith("..", StringComparison.Ordinal), l));

            _ = new HeadlessHost();
            Assert.Equal(0, Zibworks.Program.Main(args));
            var ahead = log.Texts.Select(t => Regex.Match(t, @"^Start-up: (\d+) pictures decoding ahead for Title")).Where(m => m.Success).ToList();
            Assert.Equal(noted.Length, int.Parse(Assert.Single(ahead).Groups[1].Value));
            Assert.Equal(0, ImagePrefetch.Waiting); // what the title did not take is let go once it shows
        }
        finally
        {
            Log.Console = true;
            _ = new HeadlessHost();
            dir.Delete(true);
        }
    }
}
