/*
 * Checks the command line inside the test process: LaunchOptions.Parse on good and bad arguments,
 * whole headless runs through Program.Main, and the text that sums up the levels. The runs leave
 * their results in static state, such as Screen and SceneManager, which the tests read once Main
 * has returned. They also switch console logging off, and a finally block turns it on again for
 * the tests that follow.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests;

public class CommandLineTests
{
    [Fact]
    public void OptionsAndSubCommandsParse()
    {
        var o = LaunchOptions.Parse(new[] { "--scene", "Main", "--frames", "30", "--headless", "--screenshot", "a.png" });
        Assert.Equal("Main", o.Scene);
        Assert.Equal(30, o.Frames);
        Assert.True(o.Headless);
        Assert.Equal("a.png", o.Screenshot);

        // A word without dashes in first place is taken as the command, and what follows it is
        // kept in order in Rest.
        var r = LaunchOptions.Parse(new[] { "recognize", "a.wav", "b.wav" });
        Assert.Equal("recognize", r.Command);
        Assert.Equal(new[] { "a.wav", "b.wav" }, r.Rest);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--bogus")]
    public void BadOptionsAreRejected(params string[] args) =>
        Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));

    [Theory]
    [InlineData("1024x768", 1024, 768)]
    [InlineData("720X1280", 720, 1280)]
    [InlineData(" 480 x 360 ", 480, 360)]
    public void AWindowSizeIsRead(string text, int width, int height)
    {
        // The cases show that a capital X and spaces around the numbers are accepted.
        var o = LaunchOptions.Parse(new[] { "--window", text });
        Assert.Equal((width, height), (o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("1024", "WIDTHxHEIGHT")]
    [InlineData("1024x", "WIDTHxHEIGHT")]
    [InlineData("-1024x768", "WIDTHxHEIGHT")]
    [InlineData("1024.5x768", "WIDTHxHEIGHT")]
    [InlineData("99999999999x768", "WIDTHxHEIGHT")]
    [InlineData("320x240", "too small")]
    [InlineData("1280x200", "too small")]
    [InlineData("0x0", "too small")]
    [InlineData("20000x720", "too large")]
    public void ABadWindowSizeIsRefusedSayingWhy(string text, string why)
    {
        // The message tells three faults apart. A number too big for an int, such as 99999999999,
        // counts as unreadable and not as too large, and 1280x200 is refused for its height alone.
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(new[] { "--window", text }));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void AHeadlessRunHasTheAskedWindowSize()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-test-");
        Log.Console = false;
        try
        {
            int rc = Zibworks.Program.Main(new[] { "--headless", "--frames", "2", "--scene", "Blank", "--window", "720x1280", "--data-dir", dir.FullName });
            Assert.Equal(0, rc);
            // Screen still holds the size of the run that has just ended, with the width and
            // height as given and not swapped for a portrait window.
            Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
        }
        finally
        {
            Log.Console = true;
            // Deleted only after Main has returned, because the run uses it as its data folder.
            dir.Delete(true);
        }
    }

    [Fact]
    public void HeadlessRunStartsInTheAskedScene()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-test-");
        Log.Console = false;
        try
        {
            int rc = Zibworks.Program.Main(new[] { "--headless", "--frames", "3", "--scene", "Blank", "--data-dir", dir.FullName });
            Assert.Equal(0, rc);
            Assert.Equal("Blank", SceneManager.ActiveSceneName);
        }
        finally
        {
            Log.Console = true;
            dir.Delete(true);
        }
    }

    [Fact]
    public void WithNoSceneAskedForTheGameOpensOnTheSplash()
    {
        Zibworks.Game.GameStartup.RegisterScenes();
        Assert.Equal("Splash", Zibworks.Game.GameStartup.DefaultScene);
    }

    /// <summary>
    /// Neighbouring levels join into a range and a gap ends it, so 0-4 stands alone after 0-2.
    /// Groups 0 and 1 merge into one range when both run from 0 to 1, but stay apart when one has
    /// three levels and the other two. Names that are not levels, such as Showcase, are left out.
    /// </summary>
    [Theory]
    [InlineData("0-0 0-1 1-0 1-1", "0-0 … 1-1")]
    [InlineData("0-0 0-1 0-2 1-0 1-1 Showcase", "0-0 … 0-2, 1-0 … 1-1")]
    [InlineData("0-1 0-2 0-4 2-0", "0-1 … 0-2, 0-4, 2-0")]
    [InlineData("Showcase", "")]
    public void LevelsAreListedAsRanges(string names, string expected) =>
        Assert.Equal(expected, Zibworks.Program.LevelRanges(names.Split(' ')));
}
