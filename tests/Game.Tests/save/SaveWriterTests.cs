using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.save;

/// <summary>Saves are written by a worker: the caller only hands over a copy, the disk sees them in order, and the end of the run waits for the last.</summary>
public class SaveWriterTests
{
    /// <summary>Holds every write at the point between its finished temporary file and the rename, until released.</summary>
    private sealed class HeldWriter : IDisposable
    {
        private readonly ManualResetEventSlim release = new(false);
        public readonly ManualResetEventSlim Reached = new(false);
        public Func<int, bool> Crash = _ => false;
        private int count;

        public HeldWriter()
        {
            SaveFile.BeforeReplace = _ =>
            {
                Reached.Set();
                release.Wait();
                if (Crash(Interlocked.Increment(ref count))) throw new IOException("power cut");
            };
        }

        public void Release() => release.Set();

        public void Dispose()
        {
            release.Set();
            SaveManager.WaitForSaves();
            SaveFile.BeforeReplace = null;
        }
    }

    [Fact]
    public async Task SavesReturnAtOnceAndReachTheDiskInTheOrderTheyWereMade()
    {
        using var f = new SaveFixture();
        SaveManager.LoadGame();
        SaveManager.WaitForSaves();
        var records = new List<string>();
        var saves = new List<Task<bool>>();
        using (var held = new HeldWriter())
        {
            for (int i = 0; i < 8; i++)
            {
                SaveManager.AddTutorial("step-" + i);
                records.Add(SaveManager.SaveJSON.ToString());
                saves.Add(SaveManager.SaveGame());
            }
            // Every call came back while the first write is still held on the worker.
            Assert.True(held.Reached.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
            Assert.All(saves, s => Assert.False(s.IsCompleted));
            Assert.True(SaveManager.SavesPending);
            held.Release();
            Assert.True(SaveManager.WaitForSaves(TimeSpan.FromSeconds(30)));
        }
        foreach (var s in saves) Assert.True(await s);
        Assert.False(SaveManager.SavesPending);
        Assert.Equal(records[^1], SaveFixture.ReadFile(f.SavePath).ToString());
        Assert.Equal(records[^2], SaveFixture.ReadFile(f.BackupPath).ToString());
        var saved = f.Log.Texts.Where(t => t.StartsWith("SAVED: ", StringComparison.Ordinal)).Select(t => t["SAVED: ".Length..]).ToList();
        Assert.Equal(records, saved.Skip(saved.Count - records.Count));
    }

    [Fact]
    public async Task ACrashInTheMiddleOfTheQueueLosesOnlyThatSaveAndKeepsTheBackup()
    {
        using var f = new SaveFixture();
        SaveManager.LoadGame();
        SaveManager.WaitForSaves();
        var records = new List<string>();
        var saves = new List<Task<bool>>();
        using (var held = new HeldWriter { Crash = n => n == 2 })
        {
            for (int i = 0; i < 3; i++)
            {
                SaveManager.AddCustomizeUnlock("sticker_" + i);
                records.Add(SaveManager.SaveJSON.ToString());
                saves.Add(SaveManager.SaveGame());
            }
            held.Release();
        }
        Assert.True(await saves[0]);
        Assert.False(await saves[1]);
        Assert.True(await saves[2]);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Could not write the save file", StringComparison.Ordinal) && l.Text.Contains("power cut"));
        // The save that crashed never replaced anything: the backup is the one before the last good save.
        Assert.Equal(records[2], SaveFixture.ReadFile(f.SavePath).ToString());
        Assert.Equal(records[0], SaveFixture.ReadFile(f.BackupPath).ToString());
        Assert.Empty(Directory.GetFiles(SaveManager.SaveFolder, "*" + SaveFile.TempSuffix));
    }

    [Fact]
    public async Task WaitingGivesUpOnlyWhenTheWriteIsStillHeld()
    {
        using var f = new SaveFixture();
        SaveManager.LoadGame();
        using var held = new HeldWriter();
        SaveManager.AddTutorial("customize");
        var save = SaveManager.SaveGame();
        Assert.True(held.Reached.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
        Assert.False(SaveManager.WaitForSaves(TimeSpan.FromMilliseconds(20)));
        held.Release();
        Assert.True(SaveManager.WaitForSaves(TimeSpan.FromSeconds(30)));
        Assert.True(await save);
        Assert.True(SaveFixture.ReadFile(f.SavePath)["tutorials"].Exists);
    }

    [Fact]
    public void TheEndOfARunWaitsForTheLastSave()
    {
        using var f = new SaveFixture();
        SaveManager.Reset();
        // A slow disk: each write takes a while on the worker after the game has asked for it.
        SaveFile.BeforeReplace = _ => Thread.Sleep(300);
        Log.Console = false;
        try
        {
            int rc = Zibworks.Program.Main(new[] { "--headless", "--frames", "2", "--scene", GameStartup.BlankScene, "--data-dir", f.Folder });
            Assert.Equal(0, rc);
            // Read straight from the disk, without waiting: the run itself waited.
            Assert.False(SaveManager.SavesPending);
            var onDisk = JsonNode.FromBytes(File.ReadAllBytes(Path.Combine(f.Folder, SaveManager.SaveFolderName, SaveManager.SaveFileName)));
            Assert.True(JsonNode.DeepEquals(SaveManager.NewGameRecord(), onDisk));
        }
        finally
        {
            SaveFile.BeforeReplace = null;
        }
    }
}
