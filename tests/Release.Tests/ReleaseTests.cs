using System.Diagnostics;

namespace Zibworks.Release.Tests;

public class ReleaseTests
{
    /// <summary>
    /// Publishes the release the way the README says, unpacks its archive into a folder of its own and
    /// starts it from another folder, with an environment that has no SDK, no repository and no
    /// assets variable: the program must find its runtime, native libraries and assets inside the
    /// unpacked folder and keep its data in the user's data folder.
    /// </summary>
    [Fact]
    public void ThePublishedArchiveRunsFromAnywhereWithoutTheSdk()
    {
        string repo = RepositoryRoot();
        var work = Directory.CreateTempSubdirectory("zibworks-release-");
        try
        {
            string archive = Path.Combine(work.FullName, "zibworks-linux-x64.tar.gz");
            // The build itself goes to a folder of this checkout's own, apart from its other outputs and
            // kept between runs (so a second run builds only what changed); what is published, packed
            // and unpacked lives in the run's temporary folder.
            string buildRoot = Path.Combine(repo, "tests", "Release.Tests", "bin", "release-build");
            string published = Path.Combine(work.FullName, "publish");
            var publish = Run("dotnet", work.FullName, null, TimeSpan.FromMinutes(15),
                "publish", Path.Combine(repo, "src", "Zibworks"), "-c", "Release", "-r", "linux-x64", "-nologo",
                "-o", published, "-p:ZibworksBuildRoot=" + buildRoot, "-p:ReleaseArchive=" + archive);
            Assert.True(publish.Code == 0, "dotnet publish failed:\n" + publish.Output);
            Assert.True(File.Exists(archive), "no archive beside the published folder:\n" + publish.Output);
            // Only the archive is what a user gets; the folder it was packed from goes (disk is shared).
            Directory.Delete(published, true);

            string unpacked = Path.Combine(work.FullName, "unpacked");
            Directory.CreateDirectory(unpacked);
            var untar = Run("tar", work.FullName, null, TimeSpan.FromMinutes(2), "-xzf", archive, "-C", unpacked);
            Assert.True(untar.Code == 0, untar.Output);
            string program = Path.Combine(unpacked, "zibworks", "zibworks");
            Assert.True(File.Exists(program), "the archive has no zibworks/zibworks");
            // Self-contained: the runtime itself is inside.
            Assert.True(File.Exists(Path.Combine(unpacked, "zibworks", "libcoreclr.so")), "the runtime is not inside the release");

            string home = Path.Combine(work.FullName, "home");
            string elsewhere = Path.Combine(work.FullName, "elsewhere");
            Directory.CreateDirectory(home);
            Directory.CreateDirectory(elsewhere);
            var env = new Dictionary<string, string>
            {
                ["HOME"] = home,
                ["PATH"] = "/bin",
                // Any runtime the machine may have is out of reach.
                ["DOTNET_ROOT"] = Path.Combine(work.FullName, "no-dotnet"),
            };

            // From the splash to the title.
            var start = Run(program, elsewhere, env, TimeSpan.FromMinutes(2), "--headless", "--frames", "600");
            Assert.True(start.Code == 0, "the release did not run:\n" + start.Output);
            Assert.Contains("Headless run finished after 600 frames in scene Title", start.Output);
            Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "zibworks")), "no data in the user's data folder");
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere));

            // A level from its own files, played to its end and saved.
            var level = Run(program, elsewhere, env, TimeSpan.FromMinutes(2), "--headless", "--autoplay", "--scene", "0-0", "--frames", "4000");
            Assert.True(level.Code == 0, "the level did not run:\n" + level.Output);
            Assert.Contains("Level complete: 0-0", level.Output);
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "zibworks", "localuser", "SaveGame.json")), "the finished level was not saved");
        }
        finally
        {
            try { work.Delete(true); } catch (IOException) { }
        }
    }

    private static (int Code, string Output) Run(string file, string folder, Dictionary<string, string> env, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test host's own build settings must not leak into the publish it starts.
        foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(k);
        if (env != null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Only a guard against a hang: nothing here depends on how fast it runs.
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            return (-1, "still running after " + limit + ":\n" + output);
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zibworks.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Zibworks.slnx not found above " + AppContext.BaseDirectory);
    }
}
