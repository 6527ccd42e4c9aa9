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

    [Theory]
    [InlineData("0-0 0-1 1-0 1-1", "0-0 … 1-1")]
    [InlineData("0-0 0-1 0-2 1-0 1-1 Showcase", "0-0 … 0-2, 1-0 … 1-1")]
    [InlineData("0-1 0-2 0-4 2-0", "0-1 … 0-2, 0-4, 2-0")]
    [InlineData("Showcase", "")]
    public void LevelsAreListedAsRanges(string names, string expected) =>
        Assert.Equal(expected, Zibworks.Program.LevelRanges(names.Split(' ')));
}
