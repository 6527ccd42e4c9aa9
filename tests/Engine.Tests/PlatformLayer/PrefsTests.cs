/*
 * Tests of saved preferences, run against a real file in a temporary folder of their own. The
 * constructor starts a headless host and points Folders.PersistentData at that folder, and Dispose
 * puts the old path back, resets the runtime and deletes the folder. Between writing and checking,
 * a test calls Reopen, so the values it then reads must come from the file and not from memory.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tests.PlatformLayer;

public sealed class PrefsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zibworks-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// redirect.
    /// </summary>
    private readonly string previous = Folders.PersistentData;

    public PrefsTests()
    {
        new HeadlessHost();
        Folders.PersistentData = dir;
    }

    public void Dispose()
    {
        Folders.PersistentData = previous;
        Runtime.Reset();
        // A test that stored nothing may have no folder to delete; DirectoryNotFoundException is
        // an IOException, so it is swallowed here too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string File_ => Path.Combine(dir, "prefs.txt");

    private static void Reopen() => Runtime.Reset(); // as a new run of the game would

    [Fact]
    public void ValuesSurviveARestartIncludingOddKeys()
    {
        Prefs.SetInt("volume", 7);
        Prefs.SetInt("", 3);
        Prefs.SetInt("name with spaces", -12);
        Prefs.SetInt("volume", 8);
        Prefs.DeleteKey("missing");
        Reopen();
        Assert.Equal(8, Prefs.GetInt("volume"));
        Assert.Equal(3, Prefs.GetInt("", -1));
        Assert.Equal(-12, Prefs.GetInt("name with spaces"));
        Assert.False(Prefs.HasKey("missing"));
        Assert.Equal(5, Prefs.GetInt("missing", 5));
    }

    [Fact]
    public void TextsSurviveARestartBesideNumbers()
    {
        Prefs.SetString("host", "http://127.0.0.1:8080/a=b");
        Prefs.SetString("quoted", "say \"hi\" \\ back");
        Prefs.SetInt("volume", 3);
        Prefs.SetString("volume-name", "");
        Reopen();
        Assert.Equal("http://127.0.0.1:8080/a=b", Prefs.GetString("host"));
        Assert.Equal("say \"hi\" \\ back", Prefs.GetString("quoted"));
        Assert.Equal("", Prefs.GetString("volume-name"));
        Assert.Equal(3, Prefs.GetInt("volume"));
        // Numbers and texts share one set of keys: a key that holds a number reads as null when
        // asked for as text, and SetInt below replaces the text under "host".
        Assert.Null(Prefs.GetString("volume"));
        Prefs.SetInt("host", 1);
        Assert.Null(Prefs.GetString("host"));
        Assert.Throws<ArgumentException>(() => Prefs.SetString("line", "a\nb"));
    }

    [Theory]
    [InlineData("a=b")]
    [InlineData("line\nbreak")]
    [InlineData("carriage\rreturn")]
    public void KeysThatCannotBeStoredAreRefused(string key) =>
        Assert.Throws<ArgumentException>(() => Prefs.SetInt(key, 1));

    [Fact]
    public void CorruptLinesAreSkippedAndTheFileIsKeptAsideBeforeItIsRewritten()
    {
        Directory.CreateDirectory(dir);
        var original = "music=1\nthis is not a preference\nsound=abc\n\nspeech=0\n";
        File.WriteAllText(File_, original);
        using var log = Log.Capture();
        Log.Console = false;
        Assert.Equal(1, Prefs.GetInt("music"));
        Log.Console = true;
        Assert.Equal(0, Prefs.GetInt("speech", 9));
        Assert.False(Prefs.HasKey("sound"));
        Assert.True(log.Contains("prefs.txt, line 2"));

        // The first write after a damaged load is what puts the old text, unchanged, into
        // prefs.txt.bad.
        Prefs.SetInt("music", 0);
        Assert.Equal(original, File.ReadAllText(File_ + ".bad"));
        Reopen();
        Assert.Equal(0, Prefs.GetInt("music", 5));
        Assert.Equal(0, Prefs.GetInt("speech", 9));
    }

    [Fact]
    public void KeysSetFromManyThreadsAreAllKept()
    {
        Parallel.For(0, 64, i => Prefs.SetInt("key" + i, i));
        Reopen();
        for (int i = 0; i < 64; i++) Assert.Equal(i, Prefs.GetInt("key" + i, -1));
    }
}
