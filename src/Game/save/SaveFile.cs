using System.Runtime.InteropServices;

namespace Zibworks.Game;

/// <summary>
/// Writing and setting aside the save file so that no earlier save is ever lost: a new save is
/// written completely to a temporary file in the same folder and then renamed over the old one (a
/// rename is atomic, so a crash or a full disk leaves either the old save or the new one); the old
/// save is first copied to the backup; an unreadable file is renamed aside, never overwritten.
/// </summary>
internal static class SaveFile
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>Runs after the temporary file is complete and before it replaces the save (tests simulate a crash here).</summary>
    internal static Action<string> BeforeReplace;
    /// <summary>Told the folder each time its entries reached the disk after a save.</summary>
    internal static Action<string> FolderSynced;

    public static string BackupOf(string path) => path + BackupSuffix;

    public static void Write(string path, byte[] data)
    {
        string temp = path + TempSuffix, backupTemp = BackupOf(path) + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            if (File.Exists(path))
            {
                // The backup too is replaced by a rename, so a crash mid-copy cannot spoil the old backup.
                File.Copy(path, backupTemp, overwrite: true);
                File.Move(backupTemp, BackupOf(path), overwrite: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A full disk can stop the backup's copy half way: neither temporary file is left behind.
            TryDelete(temp);
            TryDelete(backupTemp);
            throw;
        }
        // The renames live in the folder: until it is synced, a power cut can bring the old names back.
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Flushes a folder's entries to the disk (Linux and other Unix systems); false when it could not.</summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(folder)) return false;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try
            {
                if (fsync(fd) != 0) return false;
            }
            finally
            {
                close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without the C library's calls: the save is in place, only not yet flushed.
            return false;
        }
        FolderSynced?.Invoke(folder);
        return true;
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc")] private static extern int close(int fd);

    /// <summary>Renames a file that cannot be read to a name of its own; returns that name, or null (with the reason) when it could not be moved.</summary>
    public static string MoveAside(string path, out string reason)
    {
        reason = null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = path + UnreadableSuffix + "-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + UnreadableSuffix + "-" + stamp + "-" + n;
        try
        {
            File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
