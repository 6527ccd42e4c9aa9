/*
 * Holds the sound manager's settings and reads them from JSON text. Parse starts from a fresh
 * record, replaces the fields whose keys are present, and checks the folder names last, so
 * defaults and read values pass the same test. Bad input ends in an InvalidDataException; the
 * manager's loader catches it, logs it and uses a fresh record instead. The manager then builds
 * its bundle paths and picks its platform folder from the result.
 */
using Zibworks.Engine.Json;

namespace Zibworks.Game;

/// <summary>
/// The sound settings shipped as the resource "QuirraSoundSettings" (a JSON object whose keys are the
/// field names). Fields left out keep the values of a fresh record.
/// </summary>
public sealed class QuirraSound_Settings
{
    public const string ResourcePath = "QuirraSoundSettings";

    /// <summary>
    /// Names the set used by calls that give none. "All" is a member of the music and effect enums
    /// but not of the voice enum.
    /// </summary>
    public string AudioSharedFolder = "All";
    public string AudioMusicFolder = "Music";
    public string AudioSFXFolder = "SFX";
    public string AudioVOFolder = "VO";
    public bool UseLocalizedMusic;
    public bool UseLocalizedSFX;
    public bool UseLocalizedVO;
    public string DownloadURL;
    /// <summary>
    /// Becomes a folder in the bundle path: with the defaults, the music bundle on Android is root
    /// + "/AssetBundles/1/Android/en_music".
    /// </summary>
    public int BundleVersion = 1;
    public string RootFolder = "Audio";
    public string DefaultAudioPath = "en";
    public string DebugAudioPath;
    public List<string> AudioAssetPaths = new() { "en" };
    public List<string> IncludedAudioAssetPaths = new() { "en" };
    /// <summary>
    /// QuirraSound.Setup takes the first entry that matches the running platform and falls back to
    /// "Android". With this list, "WindowsPlayer" has no entry and so also gets the "Android"
    /// folder.
    /// </summary>
    public List<QuirraSoundPlatformData> RuntimePlatforms = new()
    {
        new QuirraSoundPlatformData(QuirraSound.PlatformIPhone, "iOS"),
        new QuirraSoundPlatformData(QuirraSound.PlatformAndroid, "Android"),
    };

    /// <summary>Reads the record; a field of the wrong kind fails with the resource and field named.</summary>
    public static QuirraSound_Settings Parse(string text, string name = ResourcePath)
    {
        JsonNode doc;
        // The syntax error is turned into an InvalidDataException because that is the only type
        // the manager's settings loader catches.
        try { doc = JsonNode.Parse(text); }
        catch (JsonFormatException e) { throw new InvalidDataException(name + ": " + e.Message); }
        if (!doc.IsObject) throw new InvalidDataException(name + ": expected a JSON object");
        var s = new QuirraSound_Settings();

        string Str(string key, string current)
        {
            var n = doc[key];
            if (n.IsAbsent) return current;
            // A missing key keeps the default, but an explicit null clears the field. For the
            // folder fields checked at the end, that null is then refused.
            if (n.IsNull) return null;
            if (!n.IsString) throw new InvalidDataException(name + ": field " + key + " must be text");
            return n.AsString;
        }
        bool Bool(string key, bool current)
        {
            var n = doc[key];
            if (n.IsAbsent) return current;
            // There is no null case here, so an explicit null fails like a value of any other
            // wrong kind.
            if (!n.IsBool) throw new InvalidDataException(name + ": field " + key + " must be true or false");
            return n.AsBool;
        }
        List<string> Strings(string key, List<string> current)
        {
            var n = doc[key];
            if (n.IsAbsent) return current;
            if (!n.IsArray || n.Any(x => !x.IsString)) throw new InvalidDataException(name + ": field " + key + " must be a list of texts");
            // The list read replaces the default one and is not merged with it; an empty list is
            // accepted.
            return n.Select(x => x.AsString).ToList();
        }

        s.AudioSharedFolder = Str(nameof(AudioSharedFolder), s.AudioSharedFolder);
        s.AudioMusicFolder = Str(nameof(AudioMusicFolder), s.AudioMusicFolder);
        s.AudioSFXFolder = Str(nameof(AudioSFXFolder), s.AudioSFXFolder);
        s.AudioVOFolder = Str(nameof(AudioVOFolder), s.AudioVOFolder);
        s.UseLocalizedMusic = Bool(nameof(UseLocalizedMusic), s.UseLocalizedMusic);
        s.UseLocalizedSFX = Bool(nameof(UseLocalizedSFX), s.UseLocalizedSFX);
        s.UseLocalizedVO = Bool(nameof(UseLocalizedVO), s.UseLocalizedVO);
        s.DownloadURL = Str(nameof(DownloadURL), s.DownloadURL);
        var version = doc[nameof(BundleVersion)];
        if (!version.IsAbsent)
        {
            // The range is tested on the long value before AsInt is used: 0 and 2147483647 pass,
            // while -1, 2147483648 and 1.5 are refused.
            if (version.Kind != JsonKind.Integer || version.AsLong < 0 || version.AsLong > int.MaxValue)
                throw new InvalidDataException(name + ": field BundleVersion must be a whole number");
            s.BundleVersion = version.AsInt;
        }
        s.RootFolder = Str(nameof(RootFolder), s.RootFolder);
        s.DefaultAudioPath = Str(nameof(DefaultAudioPath), s.DefaultAudioPath);
        s.DebugAudioPath = Str(nameof(DebugAudioPath), s.DebugAudioPath);
        s.AudioAssetPaths = Strings(nameof(AudioAssetPaths), s.AudioAssetPaths);
        s.IncludedAudioAssetPaths = Strings(nameof(IncludedAudioAssetPaths), s.IncludedAudioAssetPaths);
        var platforms = doc[nameof(RuntimePlatforms)];
        if (!platforms.IsAbsent)
        {
            if (!platforms.IsArray) throw new InvalidDataException(name + ": field RuntimePlatforms must be a list");
            // A present key drops the built-in iOS and Android entries, so the JSON list must name
            // each platform that needs its own folder. An empty list leaves the fallback in Setup
            // for all of them.
            s.RuntimePlatforms = new List<QuirraSoundPlatformData>();
            int i = 0;
            foreach (var p in platforms)
            {
                string rp = p["runtimePlatform"].AsString, folder = p["buildPlatformFolder"].AsString;
                // One incomplete entry rejects the whole record. The index counts from zero, so a
                // fault in the second entry is reported as RuntimePlatforms[1].
                if (!p.IsObject || string.IsNullOrEmpty(rp) || string.IsNullOrEmpty(folder))
                    throw new InvalidDataException(name + ": field RuntimePlatforms[" + i + "] needs runtimePlatform and buildPlatformFolder");
                s.RuntimePlatforms.Add(new QuirraSoundPlatformData(rp, folder));
                i++;
            }
        }
        // Runs after the reading is done, so it sees the final values. "en" passes; null, an empty
        // text, ".." and "a/b" fail, and the message names the first field that does.
        foreach (var (key, value) in new[] { (nameof(AudioMusicFolder), s.AudioMusicFolder), (nameof(AudioSFXFolder), s.AudioSFXFolder),
                     (nameof(AudioVOFolder), s.AudioVOFolder), (nameof(RootFolder), s.RootFolder), (nameof(DefaultAudioPath), s.DefaultAudioPath) })
            if (!SafeFolder(value)) throw new InvalidDataException(name + ": field " + key + " must be a plain folder name");
        return s;
    }

    // These take part in file paths; a name cannot climb out of the bundle folders.
    private static bool SafeFolder(string v) =>
        !string.IsNullOrEmpty(v) && v != "." && v != ".." && v.IndexOfAny(new[] { '/', '\\', ':' }) < 0;
}
