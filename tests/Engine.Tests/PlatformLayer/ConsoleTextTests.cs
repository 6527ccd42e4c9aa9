/*
 * Checks how colour tags in log messages are shown. ConsoleText.Format either strips the tags or
 * turns them into terminal escape codes, and Log applies it to the console while the log file and
 * captured lines keep the raw text. The later tests change settings that Log and Console hold for
 * the whole process, so their finally blocks put these back.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tests.PlatformLayer;

public class ConsoleTextTests
{
    /// <summary>
    /// Escape followed by a bracket opens a terminal control sequence; the digits up to "m" then
    /// choose the colour, and 39 is the default one.
    /// </summary>
    private const string E = "\u001b[";

    /// <summary>
    /// Each row gives the raw text, the stripped form and the coloured form. Hex pairs become
    /// decimal parts, so #ff8000 is 255;128;0. Closing blue inside red writes 31 again and not 39,
    /// which takes a memory of the enclosing colours.
    /// </summary>
    [Theory]
    [InlineData("<color=yellow>Sound Not Loaded: x</color>", "Sound Not Loaded: x", E + "33mSound Not Loaded: x" + E + "39m")]
    [InlineData("<color=orange>a</color> b", "a b", E + "38;5;208ma" + E + "39m b")]
    [InlineData("<color=#ff8000>hex</color>", "hex", E + "38;2;255;128;0mhex" + E + "39m")]
    [InlineData("<color=\"red\">quoted</color>", "quoted", E + "31mquoted" + E + "39m")]
    // An inner colour gives way to the outer one, not to the default.
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "abc", E + "31ma" + E + "34mb" + E + "31mc" + E + "39m")]
    // A tag left open is closed at the end of the line; an unknown name keeps the default colour.
    [InlineData("<color=yellow>open", "open", E + "33mopen" + E + "39m")]
    [InlineData("<color=nosuch>x</color>", "x", E + "39mx" + E + "39m")]
    // Angle brackets that are no colour tag stay as they are.
    [InlineData("a < b, <a href=\"x\"> and <colour>", "a < b, <a href=\"x\"> and <colour>", "a < b, <a href=\"x\"> and <colour>")]
    [InlineData("plain", "plain", "plain")]
    public void ColourTagsAreStrippedOrBecomeTerminalColours(string text, string stripped, string coloured)
    {
        Assert.Equal(stripped, ConsoleText.Format(text, colours: false));
        Assert.Equal(coloured, ConsoleText.Format(text, colours: true));
    }

    [Fact]
    public void ConsoleShowsTheColoursWhileTheLogFileAndListenersKeepTheText()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-log-");
        // Kept so that the finally block can give the real console streams back to the tests that
        // follow.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        using var capture = Log.Capture();
        try
        {
            Console.SetOut(o);
            Console.SetError(e);
            Assert.True(Log.TryOpenFile(Path.Combine(dir.FullName, "run.log"), out _));
            Log.ConsoleColours = false;
            Log.Info("<color=yellow>piped</color>");
            Log.ConsoleColours = true;
            Log.Warning("<color=orange>on a terminal</color>");
            // Debug text must reach the file and the capture but neither console stream, which the
            // exact comparisons below confirm.
            Log.Debug("LOADED: {\"big\":\"record\"}");
        }
        finally
        {
            // The file is closed before it is read back and its folder deleted; an open file can
            // block both on Windows.
            Log.CloseFile();
            Log.ConsoleColours = null;
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        try
        {
            // Carriage returns are removed so that the comparison holds with either kind of line
            // ending.
            Assert.Equal("piped\n", o.ToString().Replace("\r", ""));
            Assert.Equal("[warn] " + E + "38;5;208mon a terminal" + E + "39m\n", e.ToString().Replace("\r", ""));
            Assert.Equal(new[] { "<color=yellow>piped</color>", "[warn] <color=orange>on a terminal</color>", "[debug] LOADED: {\"big\":\"record\"}" },
                File.ReadAllLines(Path.Combine(dir.FullName, "run.log")));
            Assert.Contains((LogLevel.Debug, "LOADED: {\"big\":\"record\"}"), capture.Lines);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedSaysWhyInsteadOfThrowing()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-log-");
        try
        {
            var file = Path.Combine(dir.FullName, "plain");
            File.WriteAllText(file, "");
            Assert.False(Log.TryOpenFile(dir.FullName, out var error));
            Assert.Equal(dir.FullName + " is a folder", error);
            // The parent path runs through an ordinary file. The error must name that file, the
            // part that is in the way, and not the whole path asked for.
            Assert.False(Log.TryOpenFile(Path.Combine(file, "deeper", "run.log"), out error));
            Assert.Equal(file + " is a file, not a folder", error);
        }
        finally
        {
            Log.CloseFile();
            dir.Delete(true);
        }
    }
}
