/*
 * Covers failures and settings around the platform layer: a log file that refuses writes, the
 * choice of the data folder, and a scene builder that throws. The tests change process-wide state
 * such as environment variables, Folders and Log, and set it back afterwards. Captured log lines
 * show what was reported where the console is switched off.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tests.PlatformLayer;

public class LogAndFolderTests
{
    [Fact]
    public void LogFileThatCannotBeWrittenNeverThrowsAtTheCaller()
    {
        // The device can be opened but fails each write as if the disk were full, so the error
        // appears on writing and not on opening.
        Assert.SkipUnless(File.Exists("/dev/full"), "no /dev/full here (a device that is always full, on Linux)");
        using var log = Log.Capture();
        Log.Console = false;
        try
        {
            Log.OpenFile("/dev/full");
            Log.Info("first line");
            Log.Error("second line");
        }
        finally
        {
            Log.CloseFile();
            Log.Console = true;
        }
        // The failed file must not cost the other listeners their line.
        Assert.True(log.Contains("second line"));
    }

    [Theory]
    [InlineData("/srv/data", "/srv/data/zibworks")]
    [InlineData("relative/data", null)]
    [InlineData("", null)]
    public void DataFolderFollowsAnAbsoluteXdgDataHomeOnly(string xdg, string expected)
    {
        var previousEnv = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Read before the variable changes, so that the finally block restores the folder that was
        // really in use.
        var previous = Folders.PersistentData;
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            // Setting null drops the stored folder, so the next read works it out again from the
            // environment.
            Folders.PersistentData = null;
            // A null in the row stands for the fallback under the user's home, which cannot be
            // written in an attribute because it depends on the machine.
            expected ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "zibworks");
            Assert.Equal(expected, Folders.PersistentData);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previousEnv);
            Folders.PersistentData = previous;
        }
    }
}

public static class ThrowingBuilders
{
    /// <summary>
    /// The builder is private and is found only through this attribute when the assembly is
    /// registered, so the call goes through reflection.
    /// </summary>
    [SceneBuilder("Review.ThrowingBuilder")]
    private static void Build(Scene scene) => throw new InvalidOperationException("level file 9-9: field path missing");
}

public class ReflectedErrorTests
{
    [Fact]
    public void ErrorOfABuilderFoundByItsAttributeIsLoggedWithItsOwnMessage()
    {
        var host = new HeadlessHost();
        SceneCatalogueRegistration.RegisterAssembly(typeof(ThrowingBuilders).Assembly);
        using var log = Log.Capture();
        Log.Console = false;
        var load = SceneManager.LoadSceneAsync("Review.ThrowingBuilder");
        // The load does its work in a frame; the builder's exception must end up in the load's
        // state and the log, not come out of Frame.
        host.Frame();
        Log.Console = true;
        Assert.True(load.IsDone);
        Assert.True(load.Failed);
        // Reflection wraps what a method throws in a TargetInvocationException. The log must show
        // the inner type and message, since the wrapper says nothing about the cause.
        Assert.True(log.Contains("InvalidOperationException: level file 9-9: field path missing"), string.Join("\n", log.Texts));
    }
}
