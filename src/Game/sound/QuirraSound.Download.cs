/*
 * Finds the localized sound bundles in up to three passes: files shipped with the game, copies
 * saved earlier, then downloads. It stops after either of the first two passes if every category
 * has its bundle. A DownloadTarget wraps one category's settings and actions, so the same loop
 * serves music, effects and voice. Each bundle obtained goes through Replace, which swaps it in
 * and reloads the sets in use. The routines are iterators and advance only while a caller keeps
 * stepping them.
 */
using System.Collections;
using Zibworks.Engine.Audio;

namespace Zibworks.Game;

public sealed partial class QuirraSound
{
    /// <summary>Sets <see cref="StreamingAssetsFileExists"/> to whether the file at the path can be read.</summary>
    public IEnumerator CheckStreamingFileExists(string path)
    {
        // The result lives in a shared member, so it is cleared first; otherwise a failed check
        // would keep the answer of the one before. Step the routine to its end before reading it,
        // and run one check at a time.
        StreamingAssetsFileExists = false;
        var request = SoundRequest.Get(path);
        while (!request.IsDone) yield return null;
        if (request.Error == null) StreamingAssetsFileExists = true;
    }

    /// <summary>One category as the download routine sees it.</summary>
    private sealed class DownloadTarget
    {
        public bool Localized, Found;
        public string Suffix, Manifest;
        /// <summary>
        /// A delegate, because SetLanguage and Fallback run after the targets are built and the
        /// paths need the language as it is then.
        /// </summary>
        public Func<string> Language;
        public Action SetLanguage, Fallback, Reload;
        public Func<AssetBundle> GetBundle;
        public Action<AssetBundle> SetBundle;
    }

    /// <summary>
    /// The array order, music, effects, voice, is the order in which each pass works.
    /// </summary>
    private DownloadTarget[] DownloadTargets() => new[]
    {
        new DownloadTarget { Localized = Settings.UseLocalizedMusic, Suffix = MusicSuffix, Manifest = music.ManifestName, Language = () => MusicLanguage,
            SetLanguage = SetMusicLanguage, Fallback = SetMusicLanguageFallback, Reload = ReloadMusic,
            GetBundle = () => BundleMusic, SetBundle = b => BundleMusic = b },
        new DownloadTarget { Localized = Settings.UseLocalizedSFX, Suffix = SFXSuffix, Manifest = sfx.ManifestName, Language = () => SFXLanguage,
            SetLanguage = SetSFXLanguage, Fallback = SetSFXLanguageFallback, Reload = ReloadSFX,
            GetBundle = () => BundleSFX, SetBundle = b => BundleSFX = b },
        new DownloadTarget { Localized = Settings.UseLocalizedVO, Suffix = VOSuffix, Manifest = vo.ManifestName, Language = () => VOLanguage,
            SetLanguage = SetVOLanguage, Fallback = SetVOLanguageFallback, Reload = ReloadVO,
            GetBundle = () => BundleVO, SetBundle = b => BundleVO = b },
    };

    /// <summary>
    /// The order matters: the old bundle is closed, the new one put in place, and only then are the
    /// sets reloaded, so that they load from the new one.
    /// </summary>
    private static void Replace(DownloadTarget t, AssetBundle next)
    {
        t.GetBundle()?.Unload(true);
        t.SetBundle(next);
        t.Reload();
    }

    /// <summary>The category's bundle from that file, when it opens.</summary>
    private static bool Open(DownloadTarget t, string path)
    {
        var opened = AssetBundle.LoadFromFile(path);
        // A file that does not open leaves the current bundle as it was.
        if (opened == null) return false;
        Replace(t, opened);
        return true;
    }

    /// <summary>Reports the end when every category has its bundle; false while one is still missing.</summary>
    private bool CompleteWhenAllFound(DownloadTarget[] targets)
    {
        // Categories that are not localized are marked as found, so with no localized category at
        // all the first pass already ends in success.
        if (!targets.All(t => t.Found)) return false;
        OnAssetBundleProgress?.Invoke(1f);
        OnAssetBundleComplete?.Invoke(true);
        return true;
    }

    /// <summary>
    /// Localizes the bundles: for each category that the settings localize, the built-in bundle of its
    /// language, else a copy downloaded before, else a fresh download. Reports progress from 0 to 1 and
    /// ends with <see cref="OnAssetBundleComplete"/>: true when every localized category was obtained.
    /// </summary>
    public IEnumerator DownloadAssetBundle()
    {
        var targets = DownloadTargets();
        // Languages are set before any path is built, since every bundle path contains one.
        foreach (var t in targets) if (t.Localized) t.SetLanguage();

        foreach (var t in targets)
        {
            t.Found = false;
            if (!t.Localized) { t.Found = true; continue; }
            string path = BundlePath(Engine.Platform.Folders.StreamingAssets, t.Language(), t.Suffix);
            var check = CheckStreamingFileExists(path);
            while (check.MoveNext()) yield return check.Current;
            // A file that exists but does not open leaves the category missing, and the routine
            // moves on to the next pass.
            if (StreamingAssetsFileExists) t.Found = Open(t, path);
        }
        if (CompleteWhenAllFound(targets)) yield break;

        string persistent = Engine.Platform.Folders.PersistentData;
        string downloadFolder = persistent + "/AssetBundles/" + Settings.BundleVersion + "/" + Platform;
        foreach (var t in targets)
        {
            if (!t.Localized) { t.Found = true; continue; }
            string path = BundlePath(persistent, t.Language(), t.Suffix);
            t.Found = File.Exists(path) && Open(t, path);
        }
        if (CompleteWhenAllFound(targets)) yield break;

        int localized = targets.Count(t => t.Localized);
        // At least one category is localized here, since otherwise the first pass would have ended
        // the routine, so this never divides by zero.
        float share = 1f / localized;
        int finished = 0;
        bool allObtained = true;
        foreach (var t in targets)
        {
            if (!t.Localized) continue;
            string address = BundlePath(Settings.DownloadURL ?? "", t.Language(), t.Suffix);
            var request = SoundRequest.Get(address);
            while (!request.IsDone)
            {
                // With two localized categories the share is 0.5; halfway through the second
                // download this reports 0.5 × 1 + 0.5 × 0.5 = 0.75.
                OnAssetBundleProgress?.Invoke(share * finished + share * request.Progress);
                yield return null;
            }
            // Counted whether the download worked or not, so progress keeps moving forward.
            finished++;
            // A reply that is not a bundle of this category (an error page, a cut-off file, an archive
            // without the manifest) counts as a failed download and is never saved.
            var received = request.Error == null ? AssetBundle.LoadFromMemory(request.Bytes, address) : null;
            // The manifest is looked for before the entries are checked for damage, and the first
            // fault found is the one logged.
            string fault = received == null ? null
                : !received.Contains(t.Manifest) ? "has no " + t.Manifest
                : received.FindDamagedEntry() is string damaged ? "has a damaged entry " + damaged : null;
            if (fault != null)
            {
                Engine.Platform.Log.Warning("Downloaded sound bundle " + fault + ": " + address);
                received.Unload(false);
                received = null;
            }
            if (received != null)
            {
                try
                {
                    // WriteAllBytes does not create folders, so the folder must exist first, and
                    // it has to be the one BundlePath puts the file in.
                    Directory.CreateDirectory(downloadFolder);
                    string target = BundlePath(persistent, t.Language(), t.Suffix);
                    // Written under a temporary name and then moved, so an interrupted write
                    // leaves no half file under the name that the second pass opens.
                    File.WriteAllBytes(target + ".part", request.Bytes);
                    File.Move(target + ".part", target, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A failed save is only logged: the bundle in memory is still put to use
                    // below, and only the copy for later runs is missing.
                    Engine.Platform.Log.Warning("Downloaded sound bundle could not be saved: " + address + " (" + e.Message + ")");
                }
                Replace(t, received);
            }
            else
            {
                if (request.Error != null) Log("Download Failed: " + address + " " + request.Error);
                t.Fallback();
                // One failure makes the final result false, but the remaining categories are still
                // tried.
                allObtained = false;
            }
        }
        OnAssetBundleComplete?.Invoke(allObtained);
    }
}
