using System.Diagnostics;

namespace Zibworks.Game.Tests.save;

/// <summary>
/// Folders that refuse changes and file systems that fill up, made for real: as root a folder is made
/// immutable (permissions do not stop root) and a small memory file system is mounted; otherwise the
/// folder's write permission is taken away. Tests that need what this machine cannot give are skipped.
/// </summary>
internal static class FileSystemConditions
{
    private static bool Tool(string name, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardError = true, RedirectStandardOutput = true });
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Makes the folder refuse new, renamed and removed entries; the returned action undoes it, null when it cannot be done.</summary>
    public static Action MakeReadOnly(string folder)
    {
        if (OperatingSystem.IsWindows()) return null;
        Action undo;
        if (Environment.IsPrivilegedProcess)
        {
            if (!Tool("chattr", "+i \"" + folder + "\"")) return null;
            undo = () => Tool("chattr", "-i \"" + folder + "\"");
        }
        else
        {
            var mode = File.GetUnixFileMode(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            undo = () => File.SetUnixFileMode(folder, mode);
        }
        // Proof that it holds here: a new entry must be refused.
        try
        {
            File.WriteAllText(Path.Combine(folder, "probe"), "x");
            File.Delete(Path.Combine(folder, "probe"));
            undo();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return undo;
        }
    }

    public static bool CanMakeReadOnly { get; } = Probe(dir => MakeReadOnly(dir));

    /// <summary>Mounts a memory file system of the given size on the folder; the returned action unmounts it, null when it cannot.</summary>
    public static Action MountSmallDisk(string folder, int kilobytes)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return null;
        if (!Tool("mount", "-t tmpfs -o size=" + kilobytes + "k tmpfs \"" + folder + "\"")) return null;
        return () => Tool("umount", "\"" + folder + "\"");
    }

    public static bool CanMountSmallDisk { get; } = Probe(dir => MountSmallDisk(dir, 64));

    private static bool Probe(Func<string, Action> make)
    {
        string dir = Directory.CreateTempSubdirectory("zibworks-fs-probe-").FullName;
        try
        {
            var undo = make(dir);
            undo?.Invoke();
            return undo != null;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
