using System.Collections;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;

namespace Zibworks.Game;

/// <summary>
/// Installs the shipped speech model bundle into the persistent data folder, file by file as its
/// manifest lists them. The copy is made in a folder of its own beside the bundle and renamed into
/// place only when every file arrived, with a marker written last; so a bundle folder is either whole
/// or absent, and an install cut short (the game closed, a file unreadable) is found and done again
/// on the next start, never used half-copied. Until then the recogniser uses the shipped bundle.
/// </summary>
public sealed class SonriBundleInstaller
{
    public const string VersionPref = "sonri-bundle-version";
    public const int Version = 1;
    public const string ManifestResource = "sonri-manifest";
    /// <summary>Written inside the bundle folder after the last file: the version, then the file count.</summary>
    public const string CompleteMarker = ".sonri-installed";
    public const string StagingSuffix = ".installing";

    private readonly string sourceRoot, destRoot, manifestText;

    public SonriBundleInstaller(string sourceRoot, string destRoot, string manifestText)
    {
        this.sourceRoot = sourceRoot;
        this.destRoot = destRoot;
        this.manifestText = manifestText;
    }

    /// <summary>The game's installer: the streaming assets to the persistent data folder, the manifest from the resources.</summary>
    public static SonriBundleInstaller ForGame()
    {
        string manifest = null;
        try { manifest = Assets.Load<TextAsset>(ManifestResource)?.Text; }
        catch (Exception e) { Log.Warning("SonriASR manifest unreadable: " + e.Message); }
        return new SonriBundleInstaller(Folders.StreamingAssets, Folders.PersistentData, manifest);
    }

    public string BundleFolder => Path.Combine(destRoot, VoicePhrases.BundleName);
    public string ShippedFolder => Path.Combine(sourceRoot, VoicePhrases.BundleName);
    private string Staging => BundleFolder + StagingSuffix;

    /// <summary>True once the installed bundle is whole and current.</summary>
    public bool Installed { get; private set; }
    /// <summary>The folder the recogniser should read: the installed bundle, or the shipped one while there is none.</summary>
    public string UsableFolder => Installed ? BundleFolder : ShippedFolder;
    public int FilesDone { get; private set; }
    public int FilesTotal { get; private set; }
    public bool Copying { get; private set; }
    public bool Done { get; private set; }

    /// <summary>Runs the whole install at once (tests, tools).</summary>
    public void RunToEnd()
    {
        var r = Install();
        while (r.MoveNext()) { }
    }

    /// <summary>The install as a timed routine: a quarter of a megabyte a frame.</summary>
    public IEnumerator Install()
    {
        List<(string rel, string source)> files;
        try { files = Files(); }
        catch (Exception e)
        {
            Log.Warning("SonriASR manifest unusable (" + e.Message + "): the shipped bundle is used");
            Done = true;
            yield break;
        }
        FilesTotal = files.Count;
        bool stored = Prefs.HasKey(VersionPref);
        int storedVersion = Prefs.GetInt(VersionPref, Version);
        if (stored && storedVersion != Version && Directory.Exists(BundleFolder)) TryDelete(BundleFolder);
        if (Directory.Exists(BundleFolder) && !IsWhole(BundleFolder, files))
        {
            // A folder without the marker, or with files missing: a copy someone cut short.
            Log.Info("SonriASR Bundle incomplete, installing it again: " + BundleFolder);
            TryDelete(BundleFolder);
        }
        if (Directory.Exists(BundleFolder))
        {
            Log.Info("Ignoring Persistant SonriASR Bundle... (Up-to-date)");
            SaveVersion();
            Installed = Done = true;
            yield break;
        }
        Log.Info("Updating Persistant SonriASR Bundle... (Outdated)");
        Copying = true;
        bool failed = false;
        try
        {
            if (Directory.Exists(Staging)) Directory.Delete(Staging, true);
            Directory.CreateDirectory(Staging);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("SonriASR File Error: " + Folders.WhyNotWritable(Staging, e));
            failed = true;
        }
        foreach (var (rel, source) in failed ? new List<(string, string)>() : files)
        {
            // A little of a file each frame, so the first scene's frames (and its sound) keep their pace;
            // nothing is left writing when the game ends.
            string error = null;
            var copy = CopyInSteps(source, Path.Combine(Staging, rel), e => error = e);
            while (copy.MoveNext()) yield return null;
            if (error == null) Log.Info("SonriASR File Updated: file://" + source);
            else
            {
                Log.Warning("SonriASR File Error: " + error);
                failed = true;
            }
            FilesDone++;
            yield return null;
        }
        Copying = false;
        if (!failed) failed = !Commit(files.Count);
        if (failed)
        {
            // Nothing half-copied is kept: the next start tries again, and this one reads the shipped bundle.
            TryDelete(Staging);
            Log.Warning("SonriASR Bundle not installed; using the shipped bundle " + ShippedFolder);
        }
        else
        {
            SaveVersion();
            Installed = true;
        }
        Done = true;
    }

    private bool Commit(int count)
    {
        try
        {
            File.WriteAllText(Path.Combine(Staging, CompleteMarker), Version + "\n" + count + "\n");
            Directory.Move(Staging, BundleFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("SonriASR File Error: " + e.Message);
            return false;
        }
    }

    private static void SaveVersion()
    {
        try { Prefs.SetInt(VersionPref, Version); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("SonriASR: the bundle version could not be kept: " + e.Message); }
    }

    public const int BytesPerFrame = 256 * 1024;

    private static IEnumerator CopyInSteps(string source, string dest, Action<string> failed)
    {
        FileStream from = null, to = null;
        try
        {
            from = File.OpenRead(source);
            Directory.CreateDirectory(Path.GetDirectoryName(dest));
            to = File.Create(dest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            from?.Dispose();
            failed(e.Message);
            yield break;
        }
        var buffer = new byte[64 * 1024];
        using (from)
        using (to)
        {
            while (true)
            {
                int moved = 0, n = 0;
                string error = null;
                try
                {
                    while (moved < BytesPerFrame && (n = from.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        to.Write(buffer, 0, n);
                        moved += n;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
                if (error != null) { failed(error); yield break; }
                if (n == 0) yield break;
                yield return null;
            }
        }
    }

    /// <summary>The marker says this version and count, and every listed file is there.</summary>
    private static bool IsWhole(string folder, List<(string rel, string source)> files)
    {
        string marker = Path.Combine(folder, CompleteMarker);
        if (!File.Exists(marker)) return false;
        var lines = File.ReadAllLines(marker);
        if (lines.Length < 2 || lines[0].Trim() != Version.ToString() || lines[1].Trim() != files.Count.ToString()) return false;
        return files.All(f => File.Exists(Path.Combine(folder, f.rel)));
    }

    private static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("SonriASR: could not remove " + folder + ": " + e.Message); }
    }

    /// <summary>
    /// The manifest's files as paths inside the bundle, with their shipped source. Only files of this
    /// bundle are taken: an entry naming another folder, or climbing out of it, is refused.
    /// </summary>
    public List<(string rel, string source)> Files()
    {
        if (string.IsNullOrWhiteSpace(manifestText)) throw new InvalidDataException("resource " + ManifestResource + " is missing");
        var list = new List<(string, string)>();
        string prefix = ModelManifest.Placeholder + "/" + VoicePhrases.BundleName + "/";
        foreach (var entry in ModelManifest.Files(manifestText))
        {
            if (!entry.StartsWith(prefix, StringComparison.Ordinal))
            {
                Log.Warning("SonriASR File Error: manifest entry outside the bundle: " + entry);
                continue;
            }
            string rel = entry[prefix.Length..];
            var parts = rel.Split('/');
            if (rel.Length == 0 || Path.IsPathRooted(rel) || parts.Any(p => p is "" or "." or ".." || p.Contains('\\')))
            {
                Log.Warning("SonriASR File Error: manifest entry refused: " + entry);
                continue;
            }
            if (rel == CompleteMarker) continue;
            list.Add((rel, Path.Combine(ShippedFolder, rel)));
        }
        return list;
    }
}
