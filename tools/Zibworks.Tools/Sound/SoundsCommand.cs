/*
 * Run drives the whole build: it checks the external programs, copies the settings and the mixer,
 * then has each Build method turn its list in content/sound into Built entries held in memory,
 * which WriteBundle zips with a manifest of their names. Effects are synthesised and only checked
 * for peak level; voices and music are brought to a loudness target and pass through EncodeOgg.
 * Intermediate files live in one temporary folder, handed down as work and deleted at the end. A
 * refused recipe or a failing program surfaces as an exception that Run turns into an error line
 * and exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;

namespace Zibworks.Tools.Sound;

/// <summary>
/// Builds the game's three sound bundles from content/sound/: effects synthesised from recipes (WAV),
/// voice lines spoken by espeak-ng and shaped with sox (OGG), and music composed here (OGG, seamless
/// loops). The bundles and their manifests go to assets/StreamingAssets/AssetBundles/1/Desktop/, the
/// settings and the mixer to assets/Resources/. Needs espeak-ng, sox and oggenc (vorbis-tools) at
/// build time only; the game reads the built files.
/// </summary>
public static class SoundsCommand
{
    /// <summary>
    /// Targets handed to Dsp.NormalizeLoudness; the 6 dB between them keeps music under speech.
    /// Effects have no target, only the peak limit in BuildEffects.
    /// </summary>
    public const double VoiceLufs = -16, MusicLufs = -22;

    [CliCommand("sounds", "Builds the sound bundles (effects, voice lines, music) from content/sound into assets/")]
    public static int Run(string[] args)
    {
        string root = Program.RepoRoot;
        string content = Path.Combine(root, "content", "sound");
        string assets = Path.Combine(root, "assets");
        // Stays null when no plain word is given, and then all three bundles are built.
        string only = args.FirstOrDefault(a => !a.StartsWith("--"));   // "sfx", "vo" or "music" builds one bundle
        // Checked before anything is written, and for all three programs even when only "sfx",
        // which runs none of them, is asked for.
        foreach (var tool in new[] { "espeak-ng", "sox", "oggenc" })
            if (!OnPath(tool))
            {
                Console.Error.WriteLine("sounds: " + tool + " is needed to build the sounds (apt-get install espeak-ng sox vorbis-tools)");
                return 1;
            }
        // The process id keeps two builds running at once out of each other's files.
        string work = Path.Combine(Path.GetTempPath(), "zibworks-sounds-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            string bundles = Path.Combine(assets, "StreamingAssets", "AssetBundles", "1", "Desktop");
            Directory.CreateDirectory(bundles);
            Directory.CreateDirectory(Path.Combine(assets, "Resources", "Mixers"));
            // Copied on every run, whichever bundle is chosen.
            File.Copy(Path.Combine(content, "QuirraSoundSettings.json"), Path.Combine(assets, "Resources", "QuirraSoundSettings.json"), true);
            File.Copy(Path.Combine(content, "QuirraSoundMixer.txt"), Path.Combine(assets, "Resources", "Mixers", "QuirraSoundMixer.txt"), true);

            // The clips are all built before WriteBundle is entered, so a bad recipe leaves the
            // previous bundle of that category in place.
            if (only is null or "sfx") WriteBundle(Path.Combine(bundles, "en_sfx"), "sfx", BuildEffects(content));
            if (only is null or "vo") WriteBundle(Path.Combine(bundles, "en_vo"), "vo", BuildVoices(content, work));
            if (only is null or "music") WriteBundle(Path.Combine(bundles, "en_music"), "music", BuildMusic(content, work));
            return 0;
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine("sounds: " + e.Message);
            return 1;
        }
        finally
        {
            // Cleaning up is best effort: a folder that cannot be deleted must not change the exit
            // code.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Line is the path "SET/KEY.ext". It serves both as the manifest line and as the tail of the
    /// zip entry's name, so the two cannot drift apart.
    /// </summary>
    private sealed record Built(string Line, byte[] Bytes);

    private static List<Built> BuildEffects(string content)
    {
        var result = new List<Built>();
        foreach (var r in EffectSynth.Parse(Path.Combine(content, "effects.txt")))
        {
            var pcm = EffectSynth.Render(r);
            // The floor keeps silence finite: a peak of 0 becomes 1e-9, which is -180 dB instead
            // of minus infinity.
            float peakDb = 20 * MathF.Log10(Math.Max(1e-9f, Dsp.Peak(pcm)));
            // -3 dBFS is an amplitude of about 0.71. A louder effect stops the build; it is not
            // turned down.
            if (peakDb > -3f) throw new InvalidOperationException("effect " + r.Key + " peaks at " + peakDb.ToString("0.0") + " dBFS");
            Console.WriteLine($"  sfx   {r.Set}/{r.Key}  {pcm.Length / (float)EffectSynth.Rate:0.00} s  peak {peakDb:0.0} dBFS");
            result.Add(new Built(r.Set + "/" + r.Key + ".wav", WavCodec.Encode(pcm, 1, EffectSynth.Rate)));
        }
        return result;
    }

    /// <summary>
    /// The first four values go to espeak-ng as -v, -s, -p and -g; Effects holds extra sox effects
    /// separated by spaces.
    /// </summary>
    private sealed record Speaker(string Voice, int Speed, int Pitch, int Gap, string Effects);

    private static List<Built> BuildVoices(string content, string work)
    {
        var speakers = new Dictionary<string, Speaker>();
        foreach (var line in File.ReadAllLines(Path.Combine(content, "voices.txt")))
        {
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            var p = line.Split('|').Select(x => x.Trim()).ToArray();
            // Fields are name|voice|speed|pitch|gap|effects. The sixth may be left out, and a
            // repeated name replaces the earlier speaker.
            speakers[p[0]] = new Speaker(p[1], int.Parse(p[2]), int.Parse(p[3]), int.Parse(p[4]), p.Length > 5 ? p[5] : "");
        }
        var result = new List<Built>();
        var lines = File.ReadAllLines(Path.Combine(content, "voice-lines.tsv"));
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            var p = line.Split('\t');
            // A tab inside TEXT makes a fifth field and is refused. The number reported counts
            // blank and comment lines too, so it matches an editor's.
            if (p.Length != 4) throw new FormatException("voice-lines.tsv line " + (i + 1) + ": expected SET, KEY, SPEAKER and TEXT separated by tabs");
            if (!speakers.TryGetValue(p[2], out var sp)) throw new FormatException("voice-lines.tsv line " + (i + 1) + ": unknown speaker " + p[2]);
            // Named by KEY alone, so the same key in another set reuses these paths; each line is
            // read back before the next one starts.
            string raw = Path.Combine(work, p[1] + "-raw.wav"), shaped = Path.Combine(work, p[1] + ".wav");
            Exec("espeak-ng", "-v", sp.Voice, "-s", sp.Speed.ToString(), "-p", sp.Pitch.ToString(), "-g", sp.Gap.ToString(), "-w", raw, p[3]);
            // Sox applies effects left to right: band limits, the speaker's own effects,
            // compressor, padding. -R makes its random numbers, and so its dither, repeat between
            // builds.
            var sox = new List<string> { "-R", raw, "-r", "44100", "-c", "1", "-b", "16", shaped, "highpass", "90", "lowpass", "7500" };
            sox.AddRange(sp.Effects.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            // A gentle compressor evens out the syllables; a short pad keeps the first and last sounds whole.
            sox.AddRange(new[] { "compand", "0.01,0.25", "-70,-70,-40,-30,-20,-16,0,-10", "0", "-90", "0.02", "pad", "0.05", "0.12" });
            Exec("sox", sox.ToArray());
            var clip = AudioClip.Decode(p[1], File.ReadAllBytes(shaped));
            // Sized for all channels together; sox was told to write one, which is why 1 is passed
            // as the channel count below.
            var pcm = new float[clip.Samples * clip.Channels];
            clip.GetData(pcm, 0);
            double lufs = Dsp.NormalizeLoudness(pcm, clip.Frequency, 1, VoiceLufs, -1.5f);
            var bytes = EncodeOgg(work, p[1], pcm, 1, clip.Frequency, quality: 2);
            Console.WriteLine($"  vo    {p[0]}/{p[1]}  {clip.Length:0.00} s  {lufs:0.0} LUFS  {bytes.Length / 1024} KB");
            result.Add(new Built(p[0] + "/" + p[1] + ".ogg", bytes));
        }
        return result;
    }

    private static List<Built> BuildMusic(string content, string work)
    {
        var result = new List<Built>();
        foreach (var t in MusicComposer.Parse(Path.Combine(content, "music.txt")))
        {
            var pcm = MusicComposer.Compose(t, out int channels);
            double lufs = Dsp.NormalizeLoudness(pcm, MusicComposer.Rate, channels, MusicLufs, -1f);
            var bytes = EncodeOgg(work, t.Key, pcm, channels, MusicComposer.Rate, quality: 1);
            // pcm holds every channel's samples, so its length is divided by the channel count
            // before the rate gives seconds.
            Console.WriteLine($"  music All/{t.Key}  {pcm.Length / channels / (float)MusicComposer.Rate:0.0} s  {lufs:0.0} LUFS  {bytes.Length / 1024} KB");
            result.Add(new Built("All/" + t.Key + ".ogg", bytes));
        }
        return result;
    }

    private static byte[] EncodeOgg(string work, string key, float[] pcm, int channels, int rate, int quality)
    {
        // The "-enc" suffix keeps this input apart from the shaped voice WAV, KEY.wav, in the same
        // folder.
        string wav = Path.Combine(work, key + "-enc.wav"), ogg = Path.Combine(work, key + ".ogg");
        File.WriteAllBytes(wav, WavCodec.Encode(pcm, channels, rate));
        // A fixed stream serial keeps rebuilds byte-for-byte the same.
        Exec("oggenc", "-Q", "-q", quality.ToString(CultureInfo.InvariantCulture), "--serial", EffectSynth.StableHash(key).ToString(), "-o", ogg, wav);
        return File.ReadAllBytes(ogg);
    }

    private static void WriteBundle(string path, string category, List<Built> files)
    {
        // A zip accepts two entries of the same name, so repeats have to be caught here.
        var dup = files.GroupBy(f => f.Line).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidOperationException(category + ": " + dup.Key + " is listed twice");
        // One fixed time for all entries, so that the build time does not change the bundle's
        // bytes.
        var stamp = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        string temp = path + ".part";
        using (var fs = File.Create(temp))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            // TutorialsCommand.ReadVoiceManifest opens "vo-manifest.txt" by this name and splits
            // it at newlines; change both together.
            var manifest = zip.CreateEntry(category + "-manifest.txt", CompressionLevel.Optimal);
            manifest.LastWriteTime = stamp;
            using (var s = manifest.Open())
                s.Write(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", files.Select(f => f.Line))));
            foreach (var f in files)
            {
                // Compressed audio gains nothing from deflate; WAV effects do.
                var e = zip.CreateEntry("Assets/Audio/en/" + category + "/" + f.Line, f.Line.EndsWith(".wav") ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                // Must be set before Open: an archive in Create mode refuses changes once an entry
                // is being written. It also allows one open entry at a time, hence the stream
                // closed on each pass.
                e.LastWriteTime = stamp;
                using var s = e.Open();
                s.Write(f.Bytes);
            }
        }
        // Runs after the archive is disposed, which is when the zip's directory is written. Until
        // this rename the old bundle stays whole.
        File.Move(temp, path, true);
        Console.WriteLine($"sounds: {path} ({files.Count} files, {new FileInfo(path).Length / 1024} KB)");
    }

    /// <summary>
    /// Splits at the Unix separator and tests only that a file of that name exists.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static void Exec(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Each argument is passed whole without a shell, so spoken text may contain spaces and
        // quotes.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The program's own error text goes into the exception, which Run prints.
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " failed: " + err.Trim());
    }
}
