/*
 * Runs the savecheck command through ProgramRun.Capture and compares its exit code, output and
 * error text with the files in a SaveFixture folder. Each test brings that folder into a state
 * with SaveManager, spoils or deletes files by hand, then runs the command on the same folder.
 * After the runs the files are looked at again, because a check must only read.
 */
using Zibworks.Engine.Json;
using Zibworks.Game;

namespace Zibworks.Game.Tests.save;

public class SaveCheckTests
{
    private static (int Rc, string Out, string Err) Run(params string[] args) => ProgramRun.Capture(args);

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
        // Without --compact the layout may differ, so the output is parsed and compared as a tree;
        // the option also stands before the command here.
        Assert.True(JsonNode.DeepEquals(SaveManager.SaveJSON, JsonNode.Parse(Run("--data-dir", f.Folder, "savecheck").Out)));

        File.WriteAllBytes(f.SavePath, new byte[] { 42 });
        var bad = Run("savecheck", "--data-dir", f.Folder);
        Assert.Equal(1, bad.Rc);
        Assert.Contains("Error deserializing JSON. Unknown tag: 42", bad.Err);
        Assert.Equal(new byte[] { 42 }, File.ReadAllBytes(f.SavePath));
    }

    [Fact]
    public void WithTheBackupToCarryOnFromItShowsTheBackup()
    {
        using var f = new SaveFixture();
        SaveManager.LoadGame();
        SaveManager.AddTutorial("customize");
        SaveManager.SaveGame();                       // the backup holds the new game, the save one more tutorial
        // ReadFile waits for pending saves, so no late write can replace the byte 42 put in the
        // save next.
        string backup = SaveFixture.ReadFile(f.BackupPath).ToString();

        File.WriteAllBytes(f.SavePath, new byte[] { 42 });
        var bad = Run("savecheck", "--data-dir", f.Folder, "--compact");
        Assert.Equal(1, bad.Rc);
        Assert.Contains("Unknown tag: 42", bad.Err);
        Assert.Contains("carry on from the backup " + f.BackupPath, bad.Err);
        Assert.Equal(backup, bad.Out.Trim());

        File.Delete(f.SavePath);
        var onlyBackup = Run("savecheck", "--data-dir", f.Folder, "--compact");
        // A missing save with a readable backup counts as success, while the unreadable save above
        // gave 1 although the backup was printed.
        Assert.Equal(0, onlyBackup.Rc);
        Assert.Contains("No save file at " + f.SavePath + "; the game would carry on from the backup " + f.BackupPath, onlyBackup.Err);
        Assert.Equal(backup, onlyBackup.Out.Trim());
        Assert.False(File.Exists(f.SavePath)); // still only reads

        File.WriteAllBytes(f.BackupPath, new byte[] { 42 });
        var neither = Run("savecheck", "--data-dir", f.Folder);
        Assert.Equal(1, neither.Rc);
        Assert.Contains("the game would start a new one", neither.Err);
    }
}
