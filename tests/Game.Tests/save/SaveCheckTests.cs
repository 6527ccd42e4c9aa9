using Zibworks.Engine.Json;
using Zibworks.Game;

namespace Zibworks.Game.Tests.save;

public class SaveCheckTests
{
    private static (int Rc, string Out, string Err) Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try { return (Zibworks.Program.Main(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    [Fact]
    public void PrintsTheSavedRecordAndLeavesBadFilesAlone()
    {
        using var f = new SaveFixture();
        var missing = Run("savecheck", "--data-dir", f.Folder);
        Assert.Equal(1, missing.Rc);
        Assert.Contains("No save file", missing.Err);
        Assert.False(Directory.Exists(SaveManager.SaveFolder)); // a check creates nothing

        SaveManager.LoadGame();
        var ok = Run("savecheck", "--data-dir", f.Folder, "--compact");
        Assert.Equal(0, ok.Rc);
        Assert.Equal(SaveManager.SaveJSON.ToString(), ok.Out.Trim());
        Assert.True(JsonNode.DeepEquals(SaveManager.SaveJSON, JsonNode.Parse(Run("--data-dir", f.Folder, "savecheck").Out)));

        File.WriteAllBytes(f.SavePath, new byte[] { 42 });
        var bad = Run("savecheck", "--data-dir", f.Folder);
        Assert.Equal(1, bad.Rc);
        Assert.Contains("Error deserializing JSON. Unknown tag: 42", bad.Err);
        Assert.Equal(new byte[] { 42 }, File.ReadAllBytes(f.SavePath));
    }
}
