/*
 * Drives SaveManager and SaveFile through damaged files, failed writes, a full disk and read-only
 * folders, and checks what is left on disk, in memory and in the log. Most tests start from
 * TwoSaves, which leaves a known save and backup, then spoil something and load or save again.
 * SaveManager is static, so Reset stands in for a new process: it drops the record in memory and
 * the next LoadGame has to rely on the files. Saves may still be pending when a call returns, so a
 * test waits for them, directly or through SaveFixture, before it trusts the folder. The hooks on
 * SaveFile are static too and are set back to null after use.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.save;

/// <summary>In every failure the game keeps running and no earlier save is lost.</summary>
public class SaveFailureTests
{
    /// <summary>Saves record A, then record B, so that the file holds B and the backup A.</summary>
    private static (string A, string B) TwoSaves()
    {
        // On an empty folder LoadGame itself saves the new game, which makes record A the first
        // file; the later SaveGame moves it to the backup.
        SaveManager.LoadGame();
        string a = SaveManager.SaveJSON.ToString();
        SaveManager.AddCustomizeUnlock("sticker_penguin");
        SaveManager.SaveGame();
        // Callers read or spoil the files directly, so both writes must be finished before this
        // returns.
        SaveManager.WaitForSaves();
        return (a, SaveManager.SaveJSON.ToString());
    }

    [Fact]
    public void EachSaveKeepsThePreviousOneAsBackup()
    {
        using var f = new SaveFixture();
        var (a, b) = TwoSaves();
        Assert.Equal(b, SaveFixture.ReadFile(f.SavePath).ToString());
        Assert.Equal(a, SaveFixture.ReadFile(f.BackupPath).ToString());
        Assert.Empty(Directory.GetFiles(SaveManager.SaveFolder, "*.tmp"));
    }

    /// <summary>
    /// A null content means that the test makes the bytes from the real save. The absurd count is
    /// an object tag followed by the little-endian number 2147483647 with no members behind it, so
    /// a reader must not trust the count.
    /// </summary>
    public static TheoryData<string, byte[]> Spoilt => new()
    {
        { "truncated", null },
        { "unknown tag", new byte[] { 9, 1, 0, 0, 0 } },
        { "root is an array", JsonNode.NewArray().Add(JsonNode.NewObject().Add("tutorial", "level")).ToBytes() },
        { "root is a text", JsonNode.From("hello").ToBytes() },
        { "empty", new byte[0] },
        { "absurd count", new byte[] { 2, 0xFF, 0xFF, 0xFF, 0x7F } },
        { "member count too small", null },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void AnUnreadableSaveIsSetAsideAndTheBackupUsed(string what, byte[] content)
    {
        using var f = new SaveFixture();
        var (a, _) = TwoSaves();
        byte[] spoilt = content ?? File.ReadAllBytes(f.SavePath);
        // Byte 0 is the root's tag and byte 1 the lowest byte of its member count. Record B has
        // five members, so the count drops from 5 to 4 and the bytes of the fifth are left over;
        // the load has to treat those leftovers as an error, or a list would vanish unnoticed.
        if (what == "truncated") spoilt = spoilt[..20];
        else if (content == null) spoilt[1]--; // the root's member count, so that its last list would be dropped
        File.WriteAllBytes(f.SavePath, spoilt);

        // Without the record in memory, the result below can come only from the files.
        SaveManager.Reset();
        SaveManager.LoadGame();

        Assert.Equal(a, SaveManager.SaveJSON.ToString());
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Error deserializing JSON.", StringComparison.Ordinal));
        var aside = Assert.Single(f.Aside());
        // The file set aside keeps the spoilt bytes exactly, so nothing the player had is thrown
        // away.
        Assert.Equal(spoilt, File.ReadAllBytes(aside));
        Assert.Equal(a, SaveFixture.ReadFile(f.SavePath).ToString()); // the backup is the save again
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void AnUnknownTagWithoutBackupRunsOnANewGameInMemoryAndKeepsTheFile()
    {
        using var f = new SaveFixture();
        Directory.CreateDirectory(SaveManager.SaveFolder);
        // An object with one member: tag 2, count 1, name length 1, the name k, then 8 where the
        // value's tag belongs. The reader gets as far as the value before it fails, so the error
        // names tag 8.
        var spoilt = new byte[] { 2, 1, 0, 0, 0, 1, (byte)'k', 8, 0, 0 };
        File.WriteAllBytes(f.SavePath, spoilt);

        SaveManager.LoadGame();

        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Error deserializing JSON. Unknown tag: 8", StringComparison.Ordinal));
        Assert.True(JsonNode.DeepEquals(SaveManager.NewGameRecord(), SaveManager.SaveJSON));
        Assert.True(SaveManager.CheckLevelUnlock(new LevelData(0, 0))); // still playable
        Assert.StartsWith("LOADED: {", f.Log.Texts.Last());
        var aside = Assert.Single(f.Aside());

        // Play goes on and the next save does not touch the file set aside.
        SaveManager.AddTutorial("customize");
        Assert.True(SaveManager.SaveGameAndWait());
        // A further save turns the backup over as well, and the file set aside must survive that
        // too.
        SaveManager.SaveGame();
        Assert.Equal(spoilt, File.ReadAllBytes(aside));
        Assert.True(SaveManager.CheckTutorial("customize"));
    }

    [Fact]
    public void AnUnreadableBackupIsSetAsideToo()
    {
        using var f = new SaveFixture();
        TwoSaves();
        File.WriteAllBytes(f.SavePath, new byte[] { 77 });
        File.WriteAllBytes(f.BackupPath, new byte[] { 78 });
        // Record B is still in memory here, so this also shows that LoadGame replaces it. The two
        // different bytes, 77 and 78, let the log tell which file each error came from.
        SaveManager.LoadGame();
        Assert.True(JsonNode.DeepEquals(SaveManager.NewGameRecord(), SaveManager.SaveJSON));
        Assert.Equal(2, f.Aside().Length);
        Assert.Contains(f.Log.Texts, t => t.StartsWith("Error deserializing JSON. Unknown tag: 77"));
        Assert.Contains(f.Log.Texts, t => t.StartsWith("Error deserializing JSON. Unknown tag: 78"));
    }

    [Fact]
    public void ACrashBetweenWritingAndRenamingKeepsTheEarlierSave()
    {
        using var f = new SaveFixture();
        var (_, b) = TwoSaves();
        byte[] before = File.ReadAllBytes(f.SavePath);

        // The write fails after the temporary file is complete.
        SaveFile.BeforeReplace = _ => throw new IOException("disk pulled out");
        SaveManager.AddTutorial("customize");
        // The IOException from the hook must end as a false result and a log line, not reach the
        // caller.
        Assert.False(SaveManager.SaveGameAndWait());
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("disk pulled out"));
        Assert.DoesNotContain(f.Log.Texts, t => t.StartsWith("SAVED: ") && t.Contains("\"tutorial\":\"customize\""));
        Assert.Equal(before, File.ReadAllBytes(f.SavePath));
        // The hook is taken off before the save further down, which has to succeed.
        SaveFile.BeforeReplace = null;

        // The process died there: a half-written temporary file is left beside the save.
        File.WriteAllBytes(f.SavePath + ".tmp", before[..7]);
        // From here it is a new process: the load must read the intact save and neither use the
        // seven-byte temporary file nor set it aside.
        SaveManager.Reset();
        SaveManager.LoadGame();
        Assert.Equal(b, SaveManager.SaveJSON.ToString());
        Assert.Empty(f.Aside());
        SaveManager.AddTutorial("customize");
        Assert.True(SaveManager.SaveGameAndWait());
        // Record B has no tutorials list, so finding one proves that the file is the new save,
        // written in spite of the leftover temporary file.
        Assert.True(SaveFixture.ReadFile(f.SavePath)["tutorials"].Exists);
        Assert.False(File.Exists(f.SavePath + ".tmp"));
    }

    [Fact]
    public void AMissingSaveWithABackupCarriesOnFromTheBackup()
    {
        using var f = new SaveFixture();
        var (a, _) = TwoSaves();
        File.Delete(f.SavePath);
        SaveManager.Reset();
        SaveManager.LoadGame();
        Assert.Equal(a, SaveManager.SaveJSON.ToString());
        // Loading also puts the backup's record back in the save's place, so the folder is whole
        // again before the next save.
        Assert.Equal(a, SaveFixture.ReadFile(f.SavePath).ToString());
    }

    [Fact]
    public void AnUnreadableBackupBesideAMissingSaveIsKeptAside()
    {
        using var f = new SaveFixture();
        TwoSaves();
        File.Delete(f.SavePath);
        var spoilt = new byte[] { 2, 1, 0, 0, 0, 1, (byte)'k', 8 };
        File.WriteAllBytes(f.BackupPath, spoilt);

        SaveManager.Reset();
        SaveManager.LoadGame();
        SaveManager.AddTutorial("customize");
        // These saves could write over the backup's path, so the spoilt backup must have been
        // moved away by then. Aside waits for them before it lists the folder.
        SaveManager.SaveGame();
        SaveManager.SaveGame();

        Assert.True(SaveManager.CheckLevelUnlock(new LevelData(0, 0))); // a new game
        Assert.Equal(spoilt, File.ReadAllBytes(Assert.Single(f.Aside())));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenKeepsTheGameRunning()
    {
        using var f = new SaveFixture();
        var (_, b) = TwoSaves();
        byte[] before = File.ReadAllBytes(f.SavePath);
        byte[] backup = File.ReadAllBytes(f.BackupPath);

        // Nothing can be created where the temporary file goes.
        Directory.CreateDirectory(f.SavePath + ".tmp");
        // The directory at the temporary file's path stops the write for root as well, so this
        // half does not depend on the account.
        SaveManager.AddTutorial("customize");
        Assert.False(SaveManager.SaveGameAndWait());
        Assert.Equal(before, File.ReadAllBytes(f.SavePath));
        Assert.Equal(backup, File.ReadAllBytes(f.BackupPath));
        Assert.True(SaveManager.CheckTutorial("customize")); // still in memory
        // With the obstacle gone, only the missing write permission can make the next save fail.
        Directory.Delete(f.SavePath + ".tmp");

        if (!Environment.IsPrivilegedProcess)
        {
            // A truly read-only folder (root ignores permissions, so only without it).
            File.SetUnixFileMode(SaveManager.SaveFolder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                Assert.False(SaveManager.SaveGameAndWait());
                Assert.Equal(before, File.ReadAllBytes(f.SavePath));
            }
            finally
            {
                // Write permission has to come back even when an assertion fails, since
                // SaveFixture could not delete the folder's entries without it.
                File.SetUnixFileMode(SaveManager.SaveFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        // The tutorial was only in memory, so after the reset the load gives record B without it.
        SaveManager.Reset();
        SaveManager.LoadGame();
        Assert.Equal(b, SaveManager.SaveJSON.ToString());
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedStillGivesANewGameInMemory()
    {
        using var f = new SaveFixture();
        string blocker = Path.Combine(f.Folder, "not-a-folder");
        File.WriteAllText(blocker, "x");
        // A path below an ordinary file can never become a folder, whatever the account's rights
        // are.
        Folders.PersistentData = Path.Combine(blocker, "data");

        SaveManager.LoadGame();
        // The failed write is logged only once it has been tried, so the log is read after
        // waiting.
        SaveManager.WaitForSaves();

        Assert.True(SaveManager.CheckLevelUnlock(new LevelData(0, 0)));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Could not write the save file"));
        Assert.DoesNotContain(f.Log.Texts, t => t.StartsWith("SAVED: "));
        Assert.Contains(f.Log.Texts, t => t.StartsWith("LOADED: "));
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void AFullDiskDuringTheBackupCopyLeavesNoTemporaryFile()
    {
        if (!FileSystemConditions.CanMountSmallDisk) Assert.Skip("a small file system cannot be mounted here (needs Linux and root)");
        using var f = new SaveFixture();
        string disk = Path.Combine(f.Folder, "disk");
        Directory.CreateDirectory(disk);
        var unmount = FileSystemConditions.MountSmallDisk(disk, 1024);
        Assert.NotNull(unmount);
        try
        {
            Folders.PersistentData = disk;
            // A record of some 40 kB, so that the disk can be filled to hold one more copy of it but not two.
            SaveManager.LoadGame();
            for (int i = 0; i < 2000; i++) SaveManager.AddTutorial("tutorial-" + i);
            Assert.True(SaveManager.SaveGameAndWait());
            // LoadGame's own save is small, so after the first big save the backup may still be
            // the small record. The second makes both files full size.
            Assert.True(SaveManager.SaveGameAndWait());
            byte[] save = File.ReadAllBytes(f.SavePath), backup = File.ReadAllBytes(f.BackupPath);
            long room = new DriveInfo(disk).AvailableFreeSpace;
            // Max keeps the length from going below zero when little room is free.
            using (var filler = File.Create(Path.Combine(disk, "filler")))
                filler.SetLength(Math.Max(0, room - save.Length - 16 * 1024));
            // Fill whatever rounding left, so that the temporary file fits and the backup's copy cannot.
            var fill = new byte[4096];
            // Blocks of 4096 bytes are added until the free space is no more than the record plus
            // one block. For a record of 40 000 bytes that is 44 096 or less: enough for the
            // temporary file, too little for the 80 000 of two copies. A disk that fills up early
            // ends the loop through the IOException.
            using (var filler = new FileStream(Path.Combine(disk, "filler"), FileMode.Append))
                try { while (new DriveInfo(disk).AvailableFreeSpace > save.Length + 4096) filler.Write(fill); filler.Flush(); }
                catch (IOException) { }

            SaveManager.AddTutorial("one-more");
            Assert.False(SaveManager.SaveGameAndWait());

            // The temporary file was complete when the backup's copy failed, so the save has to
            // remove it again.
            Assert.Empty(Directory.GetFiles(SaveManager.SaveFolder, "*" + ".tmp"));
            Assert.Equal(save, File.ReadAllBytes(f.SavePath));
            Assert.Equal(backup, File.ReadAllBytes(f.BackupPath));
            Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Could not write the save file"));
        }
        finally
        {
            // The unmount must happen before SaveFixture deletes its folder, because a mount point
            // cannot be removed while it is mounted.
            Folders.PersistentData = f.Folder;
            unmount();
        }
    }

    [Fact]
    public void AnUnreadableSaveInAReadOnlyFolderIsReportedAsNotSetAsideAndNotSavedOver()
    {
        if (!FileSystemConditions.CanMakeReadOnly) Assert.Skip("a folder cannot be made read-only here (needs chattr as root, or a user without root)");
        using var f = new SaveFixture();
        SaveManager.LoadGame();
        // A save still pending would write over the spoilt bytes placed next.
        SaveManager.WaitForSaves();
        File.WriteAllBytes(f.SavePath, new byte[] { 42, 1, 2, 3 });
        SaveManager.Reset();
        // The folder now refuses renames while its files can still be read, so LoadGame sees the
        // bad content but cannot move it.
        var undo = FileSystemConditions.MakeReadOnly(SaveManager.SaveFolder);
        Assert.NotNull(undo);
        try
        {
            SaveManager.LoadGame();

            Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error &&
                l.Text.StartsWith("The unreadable save " + f.SavePath + " could not be set aside (", StringComparison.Ordinal));
            Assert.True(SaveManager.CheckLevelUnlock(new LevelData(0, 0))); // a new game in memory
        }
        finally
        {
            // Undone before the save below, which needs to rename, and before the fixture deletes
            // the folder.
            undo();
        }
        // With the folder writable again the file is set aside first; it is never written over.
        Assert.True(SaveManager.SaveGameAndWait());
        var aside = Assert.Single(f.Aside());
        Assert.Equal(new byte[] { 42, 1, 2, 3 }, File.ReadAllBytes(aside));
    }

    [Fact]
    public void EverySaveSyncsTheFolderAfterTheRename()
    {
        using var f = new SaveFixture();
        var synced = new List<(string Folder, string Record)>();
        // The save is read at the moment of the sync, so a sync made before the rename would show
        // the older record or no file.
        SaveFile.FolderSynced = folder => synced.Add((folder, SaveFixture.ReadFile(f.SavePath).ToString()));
        try
        {
            SaveManager.LoadGame();
            SaveManager.AddTutorial("customize");
            SaveManager.SaveGame();
            SaveManager.WaitForSaves();
        }
        finally
        {
            SaveFile.FolderSynced = null;
        }
        if (!OperatingSystem.IsWindows())
        {
            // One sync for the new game that LoadGame writes and one for SaveGame.
            Assert.Equal(2, synced.Count);
            Assert.All(synced, s => Assert.Equal(Path.GetFullPath(SaveManager.SaveFolder), s.Folder));
            Assert.Equal(SaveManager.SaveJSON.ToString(), synced[^1].Record); // the new save was in place when synced
        }
        // A folder that does not exist gives false and no exception.
        Assert.False(SaveFile.SyncFolder(Path.Combine(f.Folder, "no-such-folder")));
    }
}
