/*
 * Loads, keeps and frees the clips of music, effects and voice; one nested Category object does
 * the work for each kind and the public methods only forward to it. A load starts from the
 * manifest in the category's bundle: lines are matched to a set key, turned into asset names, and
 * the clips are put in Store. Lookup reads Store alone, so a clip has to be loaded before it can
 * be found. Unloading frees clips and removes their entries, and a reload takes the keys still in
 * Store as its list of what to load again.
 */
using Zibworks.Engine.Audio;

namespace Zibworks.Game;

public sealed partial class QuirraSound
{
    /// <summary>
    /// The set store of one category (music, effects or voice) and the loading rules that the three
    /// share: set keys from enumeration members, manifest lines, asset names, load, unload and reload.
    /// </summary>
    private sealed class Category<TSet> where TSet : struct, Enum
    {
        private readonly QuirraSound owner;
        /// <summary>
        /// These are delegates, not stored values: folder, language and bundle are asked for at
        /// each use, so whatever they return at that moment decides the next load.
        /// </summary>
        private readonly Func<string> folder, language;
        private readonly Func<AssetBundle> bundle;
        public readonly string Label;
        /// <summary>
        /// Clips by set key, then by file key, for example "Ui/Click" and then "tap". A set counts
        /// as loaded while its key is present, even if its inner dictionary is empty.
        /// </summary>
        public readonly Dictionary<string, Dictionary<string, AudioClip>> Store;

        public Category(QuirraSound owner, string label, Func<string> folder, Func<string> language,
            Func<AssetBundle> bundle, Dictionary<string, Dictionary<string, AudioClip>> store)
        {
            this.owner = owner; Label = label; this.folder = folder; this.language = language; this.bundle = bundle; Store = store;
        }

        /// <summary>
        /// An enum name cannot contain a slash, so a member Ui__Click stands for the manifest path
        /// "Ui/Click". TryMember is the way back, and both must use the same replacement.
        /// </summary>
        public static string Key(TSet set) => set.ToString().Replace("__", "/");

        /// <summary>
        /// Enum.TryParse also accepts numbers and surrounding spaces, so "3" could parse to a
        /// defined member. Comparing the member's own name with the text rejects these and lets
        /// only the exact, case-sensitive name through.
        /// </summary>
        public bool TryMember(string key, out TSet set) =>
            Enum.TryParse(key.Replace("/", "__"), false, out set) && Enum.IsDefined(set) && set.ToString() == key.Replace("/", "__");

        /// <summary>
        /// The folder is lower-cased, so "Music" gives "music-manifest.txt". A downloaded bundle is
        /// checked for an entry of this name before it is used.
        /// </summary>
        public string ManifestName => folder().ToLowerInvariant() + "-manifest.txt";

        /// <summary>The manifest's lines, read anew from the bundle each time.</summary>
        public string[] ReadManifest()
        {
            var b = bundle();
            var text = b?.LoadAsset<Engine.Core.TextAsset>(ManifestName);
            // No open bundle and no manifest in the bundle both end here. Callers get an empty
            // array, never null, and so simply load nothing.
            if (text == null)
            {
                owner.Log(Label + " Manifest Not Found: " + ManifestName);
                return Array.Empty<string>();
            }
            // Read afresh next time: the manifest is never cached.
            b.Release(ManifestName);
            // Trim drops the final line break, which would otherwise give an extra empty line.
            // Splitting at '\n' leaves a '\r' on lines with Windows endings, and the loop removes
            // it so that file names and paths compare equal.
            var lines = text.Text.Trim().Split('\n');
            for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
            // Splitting an empty text gives one empty string, which is turned into no lines at
            // all.
            return lines.Length == 1 && lines[0].Length == 0 ? Array.Empty<string>() : lines;
        }

        /// <summary>
        /// Everything before the last slash: "Ui/Click/tap.ogg" gives "Ui/Click". A line without a
        /// slash belongs to no set and gives null, which equals no set key.
        /// </summary>
        public static string SetPath(string line)
        {
            int slash = line.LastIndexOf('/');
            return slash < 0 ? null : line[..slash];
        }

        /// <summary>
        /// The file name without folder and extension: "Ui/Click/tap.ogg" gives "tap". A dot counts
        /// only after the last slash, so "v1.2/tap" gives "tap" and is not cut inside the folder
        /// name.
        /// </summary>
        public static string FileKey(string line)
        {
            int slash = line.LastIndexOf('/');
            int dot = line.LastIndexOf('.');
            return dot > slash ? line[(slash + 1)..dot] : line[(slash + 1)..];
        }

        /// <summary>
        /// Takes a whole manifest line or a set key joined to a file name, since both have the form
        /// set/file. The folder is lower-cased here as in ManifestName, while root folder and
        /// language keep their case.
        /// </summary>
        private string AssetName(string lineOrPath) =>
            "Assets/" + owner.Settings.RootFolder + "/" + language() + "/" + folder().ToLowerInvariant() + "/" + lineOrPath;

        /// <summary>
        /// Gives null when no bundle is open.
        /// </summary>
        private AudioClip LoadClip(string assetName) => bundle()?.LoadAsset<AudioClip>(assetName);

        /// <summary>
        /// Creates the set's entry when it is missing, which by itself makes the set count as
        /// loaded. Call it only once the set is really meant to be loaded.
        /// </summary>
        private Dictionary<string, AudioClip> Files(string key)
        {
            if (!Store.TryGetValue(key, out var files)) Store[key] = files = new Dictionary<string, AudioClip>();
            return files;
        }

        /// <summary>
        /// Picks the set's lines by exact path, so loading "Ui" does not take in the lines of
        /// "Ui/Click".
        /// </summary>
        public void LoadSet(TSet set)
        {
            string key = Key(set);
            var lines = new List<string>();
            foreach (var line in ReadManifest())
                if (SetPath(line) == key) lines.Add(line);
            LoadSet(set, lines);
        }

        /// <summary>Loads the set from its own manifest lines, in manifest order; files already loaded are kept.</summary>
        private void LoadSet(TSet set, List<string> lines)
        {
            // Fetched before the loop, so a set without manifest lines still gets an empty entry;
            // Lookup then reports a missing file, not a missing set.
            var files = Files(Key(set));
            foreach (var line in lines)
            {
                string file = FileKey(line);
                // Two lines that differ only in extension share a file key, and the first one in
                // the manifest wins.
                if (files.ContainsKey(file)) continue;
                files[file] = LoadClip(AssetName(line));
            }
        }

        /// <summary>
        /// The same load as <see cref="LoadSet(TSet)"/>, one clip per step, so that a caller can spread a
        /// large set over several frames. The set counts as loaded from the first step on.
        /// </summary>
        public IEnumerable<string> LoadSetSteps(TSet set)
        {
            // As an iterator, the method runs nothing until the first step is asked for, and the
            // manifest is read then.
            var lines = ReadManifest();
            string key = Key(set);
            var files = Files(key);
            foreach (var line in lines)
            {
                if (SetPath(line) != key) continue;
                string file = FileKey(line);
                // Files already present are passed over without using up a step, so a new run
                // after one that was stopped early goes on with what is missing.
                if (files.ContainsKey(file)) continue;
                files[file] = LoadClip(AssetName(line));
                yield return file;
            }
        }

        public void LoadAll()
        {
            // The lines are grouped by set once, the sets in the order they first appear: loading every
            // set again at each of its lines gave the same store in time quadratic in the manifest.
            var groups = new Dictionary<string, List<string>>();
            // Holds the same line lists as the groups dictionary, so lines added to a group later
            // show up here too. The separate list fixes the load order, which a dictionary does
            // not promise.
            var order = new List<(TSet Set, List<string> Lines)>();
            foreach (var line in ReadManifest())
            {
                var path = SetPath(line);
                if (path == null) { owner.Log(Label + " Manifest Line Has No Set: " + line); continue; }
                if (!groups.TryGetValue(path, out var group))
                {
                    // An unknown path is remembered as null, so the enum is checked once per path,
                    // while each of its lines is still logged and skipped below.
                    group = TryMember(path, out var member) ? new List<string>() : null;
                    groups[path] = group;
                    if (group != null) order.Add((member, group));
                }
                if (group == null) { owner.Log(Label + " Set Does Not Exist: " + path); continue; }
                group.Add(line);
            }
            foreach (var (set, lines) in order) LoadSet(set, lines);
        }

        /// <summary>
        /// Accepts null because Store can hold a null clip, for example when a load ran with no
        /// bundle open. The audio data is dropped before the bundle lets go of the clip.
        /// </summary>
        private void Free(AudioClip clip)
        {
            if (clip == null) return;
            clip.UnloadAudioData();
            bundle()?.Release(clip);
        }

        /// <summary>
        /// Unloading a set that is not loaded changes nothing.
        /// </summary>
        public void UnloadSet(TSet set)
        {
            string key = Key(set);
            if (Store.TryGetValue(key, out var files))
            {
                foreach (var clip in files.Values) Free(clip);
                Store.Remove(key);
            }
            ReleaseUnusedAssets();
        }

        public void UnloadAll()
        {
            // Runs over a copy of the keys because the loop removes entries from Store.
            foreach (var key in Store.Keys.ToArray())
            {
                // A key that names no enum member cannot go through UnloadSet, so its clips are
                // freed and its entry removed directly.
                if (TryMember(key, out var set)) UnloadSet(set);
                else { foreach (var c in Store[key].Values) Free(c); Store.Remove(key); }
            }
        }

        public void Reload()
        {
            // The keys have to be copied before UnloadAll empties Store. Each set then comes back
            // whole, even if only single clips of it were loaded before, and keys that name no
            // member are not loaded again.
            var keys = Store.Keys.ToArray();
            UnloadAll();
            foreach (var key in keys)
                if (TryMember(key, out var set)) LoadSet(set);
        }

        // The steps of a single-file load after the manifest has been read; a failure is logged and skipped.
        private void LoadClip(string[] lines, string filename, TSet set)
        {
            string key = Key(set);
            if (!QuirraSoundExtensions.CheckSetExists(lines, key))
            {
                owner.Log(Label + " Set Does Not Exist: " + key);
                return;
            }
            // The name found in the manifest goes into the asset name, while the clip is stored
            // under the caller's filename, the word Lookup will be asked for.
            string name = QuirraSoundExtensions.CheckFileExists(lines, filename);
            if (string.IsNullOrEmpty(name))
            {
                owner.Log(Label + " File Does Not Exist: " + key + "/" + filename);
                return;
            }
            // Fetched only after both checks have passed, so a failed request leaves no empty set
            // behind.
            var files = Files(key);
            if (files.ContainsKey(filename)) return;
            files[filename] = LoadClip(AssetName(key + "/" + name));
        }

        public void LoadClips(string filename, TSet set) => LoadClip(ReadManifest(), filename, set);

        /// <summary>
        /// The manifest is read once for the whole list, and a name that fails does not stop the
        /// rest.
        /// </summary>
        public void LoadClips(IReadOnlyList<string> filenames, TSet set)
        {
            if (filenames == null) return;
            var lines = ReadManifest();
            foreach (var f in filenames) LoadClip(lines, f, set);
        }

        /// <summary>
        /// Names and sets are paired by index up to the shorter list: three names with two sets
        /// load two clips.
        /// </summary>
        public void LoadClips(IReadOnlyList<string> filenames, IReadOnlyList<TSet> sets)
        {
            if (filenames == null || sets == null) return;
            var lines = ReadManifest();
            for (int i = 0; i < filenames.Count && i < sets.Count; i++) LoadClip(lines, filenames[i], sets[i]);
        }

        private void RemoveFile(string key, string filename)
        {
            if (!Store.TryGetValue(key, out var files)) return;
            if (filename != null && files.TryGetValue(filename, out var clip))
            {
                Free(clip);
                files.Remove(filename);
            }
            // A set goes as soon as its last file is gone, so that Lookup and Reload no longer
            // treat it as loaded.
            if (files.Count == 0) Store.Remove(key);
        }

        public void UnloadClips(string filename, TSet set)
        {
            RemoveFile(Key(set), filename);
            ReleaseUnusedAssets();
        }

        public void UnloadClips(IReadOnlyList<string> filenames, TSet set)
        {
            string key = Key(set);
            if (filenames != null && Store.TryGetValue(key, out var files))
            {
                // A name given twice is freed once, because the first pass removes it from the
                // dictionary.
                foreach (var f in filenames)
                    if (f != null && files.TryGetValue(f, out var clip)) { Free(clip); files.Remove(f); }
                if (files.Count == 0) Store.Remove(key);
            }
            ReleaseUnusedAssets();
        }

        /// <summary>
        /// Paired by index up to the shorter list, as in the matching load.
        /// </summary>
        public void UnloadClips(IReadOnlyList<string> filenames, IReadOnlyList<TSet> sets)
        {
            if (filenames != null && sets != null)
                for (int i = 0; i < filenames.Count && i < sets.Count; i++) RemoveFile(Key(sets[i]), filenames[i]);
            ReleaseUnusedAssets();
        }

        /// <summary>Finds the clip; false after logging "… Set Not Loaded: " or "… File Not Loaded: ".</summary>
        public bool Lookup(string filename, TSet set, out AudioClip clip)
        {
            clip = null;
            string key = Key(set);
            // Set and file are checked separately so that the log tells a set that was never
            // loaded from a wrong file name.
            if (!Store.TryGetValue(key, out var files))
            {
                owner.Log(Label + " Set Not Loaded: " + key);
                return false;
            }
            if (filename == null || !files.TryGetValue(filename, out clip))
            {
                owner.Log(Label + " File Not Loaded: " + filename);
                return false;
            }
            return true;
        }

        /// <summary>The shared set of the short forms, or false after logging "… Set Not Loaded: " + the shared name.</summary>
        public bool Shared(out TSet set, bool log = true)
        {
            string name = owner.Settings.AudioSharedFolder ?? "";
            if (TryMember(name, out set)) return true;
            if (log) owner.Log(Label + " Set Not Loaded: " + name);
            return false;
        }
    }

    /// <summary>Where the engine would drop assets nobody holds; clips are freed as their sets go, so nothing is left to do.</summary>
    private static void ReleaseUnusedAssets() { }

    // -- loading, per category ------------------------------------------------------------------

    public void LoadAllMusic() => music.LoadAll();
    public void LoadMusicSet(QuirraSoundMusic set) => music.LoadSet(set);
    public void UnloadMusicSet(QuirraSoundMusic set) => music.UnloadSet(set);
    public void UnloadAllMusic() => music.UnloadAll();
    public void LoadMusicClips(string filename, QuirraSoundMusic set) => music.LoadClips(filename, set);
    public void LoadMusicClips(IReadOnlyList<string> filenames, QuirraSoundMusic set) => music.LoadClips(filenames, set);
    public void LoadMusicClips(IReadOnlyList<string> filenames, IReadOnlyList<QuirraSoundMusic> sets) => music.LoadClips(filenames, sets);
    public void UnloadMusicClips(string filename, QuirraSoundMusic set) => music.UnloadClips(filename, set);
    public void UnloadMusicClips(IReadOnlyList<string> filenames, QuirraSoundMusic set) => music.UnloadClips(filenames, set);
    public void UnloadMusicClips(IReadOnlyList<string> filenames, IReadOnlyList<QuirraSoundMusic> sets) => music.UnloadClips(filenames, sets);
    /// <summary>
    /// Also run by the download routine after it swaps the music bundle, to fill the loaded sets
    /// from the new one.
    /// </summary>
    public void ReloadMusic() => music.Reload();

    /// <summary>Loads the effect set one clip per step (see <see cref="LoadSFXSet"/>); each step yields the file key it loaded.</summary>
    public IEnumerable<string> LoadSFXSetSteps(QuirraSoundSFX set) => sfx.LoadSetSteps(set);
    /// <summary>Loads the voice set one clip per step (see <see cref="LoadVOSet"/>).</summary>
    public IEnumerable<string> LoadVOSetSteps(QuirraSoundVO set) => vo.LoadSetSteps(set);

    /// <summary>
    /// The effects and voice methods follow the music ones. Each takes its own enum type, so the
    /// compiler rejects a set of another category.
    /// </summary>
    public void LoadAllSFX() => sfx.LoadAll();
    public void LoadSFXSet(QuirraSoundSFX set) => sfx.LoadSet(set);
    public void UnloadSFXSet(QuirraSoundSFX set) => sfx.UnloadSet(set);
    public void UnloadAllSFX() => sfx.UnloadAll();
    public void LoadSFXClips(string filename, QuirraSoundSFX set) => sfx.LoadClips(filename, set);
    public void LoadSFXClips(IReadOnlyList<string> filenames, QuirraSoundSFX set) => sfx.LoadClips(filenames, set);
    public void LoadSFXClips(IReadOnlyList<string> filenames, IReadOnlyList<QuirraSoundSFX> sets) => sfx.LoadClips(filenames, sets);
    public void UnloadSFXClips(string filename, QuirraSoundSFX set) => sfx.UnloadClips(filename, set);
    public void UnloadSFXClips(IReadOnlyList<string> filenames, QuirraSoundSFX set) => sfx.UnloadClips(filenames, set);
    public void UnloadSFXClips(IReadOnlyList<string> filenames, IReadOnlyList<QuirraSoundSFX> sets) => sfx.UnloadClips(filenames, sets);
    public void ReloadSFX() => sfx.Reload();

    public void LoadAllVO() => vo.LoadAll();
    public void LoadVOSet(QuirraSoundVO set) => vo.LoadSet(set);
    public void UnloadVOSet(QuirraSoundVO set) => vo.UnloadSet(set);
    public void UnloadAllVO() => vo.UnloadAll();
    public void LoadVOClips(string filename, QuirraSoundVO set) => vo.LoadClips(filename, set);
    public void LoadVOClips(IReadOnlyList<string> filenames, QuirraSoundVO set) => vo.LoadClips(filenames, set);
    public void LoadVOClips(IReadOnlyList<string> filenames, IReadOnlyList<QuirraSoundVO> sets) => vo.LoadClips(filenames, sets);
    public void UnloadVOClips(string filename, QuirraSoundVO set) => vo.UnloadClips(filename, set);
    public void UnloadVOClips(IReadOnlyList<string> filenames, QuirraSoundVO set) => vo.UnloadClips(filenames, set);
    public void UnloadVOClips(IReadOnlyList<string> filenames, IReadOnlyList<QuirraSoundVO> sets) => vo.UnloadClips(filenames, sets);
    public void ReloadVO() => vo.Reload();

    /// <summary>The manifest lines of each category's open bundle, for the sound check.</summary>
    public string[] ReadMusicManifest() => music.ReadManifest();
    /// <summary>
    /// Every call reads the bundle again, so keep the array when the lines are needed more than
    /// once.
    /// </summary>
    public string[] ReadSFXManifest() => sfx.ReadManifest();
    public string[] ReadVOManifest() => vo.ReadManifest();
}
