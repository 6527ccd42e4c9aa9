/*
 * Wraps readers of shipped or saved data in a FuzzReader (seed files, a Read delegate, the
 * exception types that count as a refusal, limits) and hands it to ReaderFuzz.Run, which damages
 * the seeds and fails the test on a broken contract. The theory picks one reader by name, and a
 * method per name builds it. A Read delegate accepts by returning and refuses by throwing a
 * documented type; where the code under test refuses by its return value, the delegate throws
 * Refused itself. Failed checks go through Same, whose ContractException is not taken for a
 * refusal. Delegates that work on static state or on one shared folder leave ThreadSafe false and
 * clear or restore that state around each input.
 */
using System.IO.Compression;
using System.Text;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech.PocketSphinx;
using Zibworks.Game.Tests.save;
using Zibworks.Game.Tests.sound;

namespace Zibworks.Game.Tests.Fuzz;

/// <summary>
/// Every reader of shipped or saved data, fed changed copies of the files the game ships (or writes):
/// each returns or reports its documented error in bounded time and memory, and what it accepts
/// writes back and reads again the same. See <see cref="ReaderFuzz"/> for the deeper run.
/// </summary>
public class ReaderFuzzTests
{
    /// <summary>A reader's refusal that is a return value rather than an exception (null with a logged reason).</summary>
    private sealed class Refused(string why) : Exception(why);

    private static string Resources => Folders.Resources;

    /// <summary>
    /// The ordinal sort keeps the list the same whatever order the file system gives. A fuzz input
    /// names its seed by index into this list, so a replayed seed string only rebuilds the same
    /// input while the order and the number of files stay the same. The name kept is relative to
    /// the folder.
    /// </summary>
    private static List<(string, byte[])> FilesUnder(string folder, string pattern) =>
        Directory.GetFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(folder, f), File.ReadAllBytes(f))).ToList();

    private static string BundlePath(string category) =>
        Path.Combine(Folders.StreamingAssets, "AssetBundles", "1", "Desktop", "en_" + category);

    /// <summary>
    /// Bundles are plain zip archives, so the matching entries are unpacked here and fuzzed by
    /// themselves, past the zip layer. Categories come in a fixed order and entries are sorted
    /// within each one, which keeps seed indices stable.
    /// </summary>
    private static List<(string, byte[])> BundleEntries(Func<string, bool> which)
    {
        var list = new List<(string, byte[])>();
        foreach (var category in new[] { "music", "sfx", "vo" })
        {
            using var zip = ZipFile.OpenRead(BundlePath(category));
            foreach (var e in zip.Entries.Where(e => which(e.FullName)).OrderBy(e => e.FullName, StringComparer.Ordinal))
            {
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                list.Add((e.FullName, ms.ToArray()));
            }
        }
        return list;
    }

    /// <summary>
    /// Turns a failed check into a ContractException, which ReaderFuzz reports as a violation even
    /// where a reader's documented types would match it. Code in a Read delegate must not catch it.
    /// </summary>
    private static void Same(bool same, string what)
    {
        if (!same) throw new ContractException(what);
    }

    /// <summary>
    /// These strings must match the case labels in the theory below; a name without a case ends in
    /// its default branch and fails.
    /// </summary>
    public static TheoryData<string> Readers => new()
    {
        "tagged byte form", "save file", "JSON text", "level files", "animation documents", "sound bundles",
        "bundle download", "clips", "sound manifests", "mixer text", "sound settings", "speech model files", "prefs",
    };

    /// <summary>
    /// Runs once per name. There is hardly an assertion here because ReaderFuzz.Run, called by the
    /// chosen method, does the failing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readers))]
    public void ReaderKeepsItsContractOnDamagedCopiesOfTheShippedFiles(string reader)
    {
        new HeadlessHost();
        // Console logging is a static switch, so it is turned off for the run and turned on again
        // in the finally block, even when the run fails.
        Log.Console = false;
        try
        {
            switch (reader)
            {
                case "tagged byte form": TaggedByteForm(); break;
                case "save file": SaveFileReader(); break;
                case "JSON text": JsonTextReader(); break;
                case "level files": LevelFiles(); break;
                case "animation documents": AnimationDocuments(); break;
                case "sound bundles": SoundBundles(); break;
                case "bundle download": BundleDownload(); break;
                case "clips": Clips(); break;
                case "sound manifests": SoundManifests(); break;
                case "mixer text": MixerText(); break;
                case "sound settings": SoundSettings(); break;
                case "speech model files": SpeechModel(); break;
                case "prefs": PrefsFile(); break;
                default: Assert.Fail("no such reader: " + reader); break;
            }
        }
        finally
        {
            Log.Console = true;
        }
    }

    /// <summary>
    /// The shipped files are JSON text, so each is parsed and encoded in the byte form first; the
    /// damage then falls on tags and lengths rather than on text. A new game's record is added as
    /// one more seed.
    /// </summary>
    private static List<(string, byte[])> ShippedJsonAsRecords()
    {
        var seeds = FilesUnder(Resources, "*.json")
            .Select(f => (f.Item1, JsonNode.Parse(Encoding.UTF8.GetString(f.Item2)).ToBytes())).ToList();
        seeds.Add(("new game", SaveManager.NewGameRecord().ToBytes()));
        return seeds;
    }

    private static void TaggedByteForm() => ReaderFuzz.Run(new FuzzReader
    {
        Name = "tagged byte form",
        Seeds = ShippedJsonAsRecords(),
        Documented = new[] { typeof(JsonFormatException) },
        ThreadSafe = true,
        Read = (_, b) =>
        {
            // Refusal happens here, by JsonFormatException. The later calls are under the same
            // documented type, so what they guard is the comparison of results, not the exception
            // type.
            var node = JsonNode.FromBytes(b);
            var once = node.ToBytes();
            var again = JsonNode.FromBytes(once);
            // The output is compared as a tree and not with the input bytes, since damaged bytes
            // may be accepted and still be written in another form.
            Same(JsonNode.DeepEquals(node, again), "the record written back reads as another record");
            // Equal trees could still be encoded in two ways; this demands that writing is stable
            // from the first rewrite on.
            Same(once.AsSpan().SequenceEqual(again.ToBytes()), "the record written twice gives other bytes");
        },
    });

    private static void SaveFileReader()
    {
        // A played game beside the new one: stickers with vector texts, levels, fanfares.
        SaveManager.Reset();
        // Builds the played record through the static SaveManager, the same state each Read call
        // replaces. Its bytes are therefore taken into the seed list before the fuzzing starts.
        SaveManager.SaveJSON = SaveManager.NewGameRecord();
        SaveManager.AddSticker(new StickerData { sticker = "sticker_gear", pos = new Vector2(12.34f, -5.06f), scale = Vector3.One, index = 2 });
        SaveManager.AddLevelComplete(new LevelData(1, 3));
        SaveManager.AddTutorial("controls-1");
        var seeds = new List<(string, byte[])> { ("new game", SaveManager.NewGameRecord().ToBytes()), ("played", SaveManager.SaveJSON.ToBytes()) };
        using var f = new SaveFixture();
        ReaderFuzz.Run(new FuzzReader
        {
            Name = "save file",
            Seeds = seeds,
            Documented = new[] { typeof(Refused) },
            Read = (_, b) =>
            {
                // Each input must start from nothing: the record in memory is reset and the save
                // folder emptied. A file set aside for an earlier input would otherwise be counted
                // by the check below that expects exactly one.
                SaveManager.Reset();
                if (Directory.Exists(SaveManager.SaveFolder)) Directory.Delete(SaveManager.SaveFolder, true);
                Directory.CreateDirectory(SaveManager.SaveFolder);
                File.WriteAllBytes(f.SavePath, b);
                SaveManager.LoadGame();

                Same(SaveManager.SaveJSON.IsObject, "the game runs on a record that is not an object");
                // The bytes are decoded a second time, apart from LoadGame, to decide which
                // outcome is right. Null means they cannot be read at all.
                JsonNode expected = null;
                try { expected = JsonNode.FromBytes(b); } catch (JsonFormatException) { }
                // A record that decodes but is not an object, such as a lone number, goes to the
                // else branch too and must be treated as unreadable.
                if (expected is { IsObject: true })
                {
                    Same(JsonNode.DeepEquals(expected, SaveManager.SaveJSON), "a readable save was not taken as it is");
                    // Saving overwrites the damaged file at the same path, so the next check reads
                    // what the game wrote and not the fuzzed input.
                    Same(SaveManager.SaveGameAndWait(), "the record read could not be saved again");
                    Same(JsonNode.DeepEquals(SaveFixture.ReadFile(f.SavePath), expected), "the record saved again reads as another record");
                }
                else
                {
                    // Player data must survive a refusal: exactly one file set aside, byte for
                    // byte the input, and a game that can still be started at its first level.
                    var aside = f.Aside();
                    Same(aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(b), "the unreadable save was not kept aside intact");
                    Same(SaveManager.CheckLevelUnlock(new LevelData(0, 0)), "after an unreadable save the first level is not playable");
                    // Thrown last, so the input counts as refused only after the recovery has been
                    // checked.
                    throw new Refused("set aside");
                }
            },
        });
    }

    private static void JsonTextReader() => ReaderFuzz.Run(new FuzzReader
    {
        Name = "JSON text",
        Seeds = FilesUnder(Resources, "*.json"),
        Documented = new[] { typeof(JsonFormatException) },
        Text = true,
        ThreadSafe = true,
        Read = (_, b) =>
        {
            // Decoding replaces invalid UTF-8 with U+FFFD instead of throwing, so a damaged byte
            // reaches the parser as an odd character.
            var node = JsonNode.Parse(Encoding.UTF8.GetString(b));
            string compact = node.ToString();
            var again = JsonNode.Parse(compact);
            // Compact and indented output are each parsed back and compared with the first tree;
            // the compact text must also come out identical when written a second time.
            Same(JsonNode.DeepEquals(node, again), "the tree written back parses as another tree");
            Same(again.ToString() == compact, "the tree written twice gives other text");
            Same(JsonNode.DeepEquals(node, JsonNode.Parse(node.ToString(indented: true))), "the indented text parses as another tree");
        },
    });

    private static void LevelFiles() => ReaderFuzz.Run(new FuzzReader
    {
        Name = "level files",
        Seeds = FilesUnder(Path.Combine(Resources, "Levels"), "*.json"),
        Documented = new[] { typeof(Refused) },
        Text = true,
        ThreadSafe = true,
        Read = (name, b) =>
        {
            var errors = new List<string>();
            // The reader refuses by returning null and putting its reasons in the list, so the
            // delegate checks that reasons exist and begin with the file's name, then turns the
            // first into a Refused.
            var level = LevelFileReader.Read(name, Encoding.UTF8.GetString(b), errors);
            if (level == null)
            {
                Same(errors.Count > 0, "a level was refused without a reason");
                Same(errors.All(e => e.StartsWith(name + ": ", StringComparison.Ordinal)), "a reason does not name the file: " + errors[0]);
                throw new Refused(errors[0]);
            }
            // Levels are compared through their written text: write, read, write again, and the
            // two texts must match. This finds a field the writer and reader treat differently,
            // without needing an equality on levels.
            string written = LevelFileWriter.Write(level).ToString();
            var back = LevelFileReader.Read(name, written, errors);
            Same(back != null, "the level written back is refused: " + string.Join("; ", errors));
            Same(LevelFileWriter.Write(back).ToString() == written, "the level written back reads as another level");
        },
    });

    /// <summary>
    /// There is no writer to compare with here. The contract is that building and drawing the
    /// document either works or throws InvalidDataException.
    /// </summary>
    private static void AnimationDocuments() => ReaderFuzz.Run(new FuzzReader
    {
        Name = "animation documents",
        Seeds = FilesUnder(Path.Combine(Resources, "Animations"), "*.json"),
        Documented = new[] { typeof(InvalidDataException) },
        Text = true,
        Read = (name, b) =>
        {
            var go = new SceneObject("fuzz");
            try
            {
                var anim = go.AddComponent<MirelCanvasAnimator>();
                anim.jsonText = new TextAsset(name, b);
                anim.Rebuild();
                // Drawn as the game would: each sequence at a few times, looping, and backward.
                foreach (var sequence in (anim.sequencesByNameKeys ?? new List<string>()).Take(6))
                    foreach (float t in new[] { 0f, 0.37f, 5f })
                    {
                        // The fourth argument is true only for t = 5; the times 0 and 0.37 pass
                        // false. With at most six sequences and three times, one input draws no
                        // more than 18 frames.
                        anim.SetSequence(sequence, t, true, t > 1f, MirelLoopType.Loop, -1);
                        anim.Draw(true);
                    }
            }
            finally
            {
                // Runs after a refusal as well, so objects from hundreds of inputs do not pile up
                // in the scene.
                SceneObject.DestroyImmediate(go);
            }
        },
    });

    private static void SoundBundles() => ReaderFuzz.Run(new FuzzReader
    {
        Name = "sound bundles",
        Seeds = new[] { "music", "sfx", "vo" }.Select(c => ("en_" + c, File.ReadAllBytes(BundlePath(c)))).ToList(),
        Documented = new[] { typeof(Refused) },
        ThreadSafe = true,
        // A bundle is a few megabytes, read whole, and one of its clips decoded (the clips have a reader of their own).
        MemoryLimit = 768L << 20,
        Read = (name, b) =>
        {
            // The download takes a bundle from memory like this, so this covers the downloaded bundle too.
            var bundle = AssetBundle.LoadFromMemory(b, name);
            // A null bundle is the documented refusal. From here on the bundle counts as accepted,
            // and an exception from using it is a violation.
            if (bundle == null) throw new Refused("not a bundle");
            try
            {
                // Counts the assets that are not text, so that one clip per bundle is decoded. For
                // a.txt, b.ogg, c.ogg the text is loaded, b.ogg is decoded and c.ogg is only
                // looked up.
                int decoded = 0;
                foreach (var asset in bundle.GetAllAssetNames().ToList())
                {
                    if (asset.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)) bundle.LoadAsset<TextAsset>(asset);
                    else if (decoded++ < 1) bundle.LoadAsset<AudioClip>(asset)?.LoadAudioData();
                    else bundle.Contains(asset);
                }
                // The result is ignored because damage is expected; the call only has to come back
                // without throwing.
                bundle.FindDamagedEntry();
            }
            finally
            {
                bundle.Unload(true);
            }
        },
    });

    private sealed class Runner : Behaviour { }

    private static void BundleDownload()
    {
        // The voice bundle offered as the French download, from a folder standing in for the web service.
        var seeds = new List<(string, byte[])> { ("en_vo", File.ReadAllBytes(BundlePath("vo"))) };
        string service = Directory.CreateTempSubdirectory("zibworks-download-fuzz-").FullName;
        string served = Path.Combine(service, "AssetBundles", "1", "Desktop", "fr_vo");
        Directory.CreateDirectory(Path.GetDirectoryName(served));
        // The closing brace is cut off, the download settings are appended and the object is
        // closed again. Going through JsonNode quotes and escapes the folder path, which matters
        // for backslashes.
        string settings = SoundFixture.DesktopSettings.TrimEnd('}') + ", \"UseLocalizedVO\": true, \"DefaultAudioPath\": \"fr\", \"DownloadURL\": " +
                          JsonNode.From(service).ToString() + " }";
        try
        {
            using var f = new SoundFixture(settingsJson: settings);
            var q = QuirraSound.instance;
            // Loads the Game set from the bundle in use first, so the check after a successful
            // download can ask that this set is present with the new bundle.
            q.LoadVOSet(QuirraSoundVO.Game);
            var runner = new SceneObject("Runner").AddComponent<Runner>();
            string installed = SoundFixture.BundleFile(Path.Combine(f.Root, "persistent"), "vo", "fr");
            Action<string, byte[]> read = (_, b) =>
            {
                File.WriteAllBytes(served, b);
                // Without this, a bundle installed for an earlier input would make a refused
                // download look installed.
                if (File.Exists(installed)) File.Delete(installed);
                var before = q.BundleVO;
                // Null means the download has not reported yet, true that it succeeded and false
                // that it was refused.
                bool? obtained = null;
                Action<bool> complete = ok => obtained = ok;
                q.OnAssetBundleComplete += complete;
                try
                {
                    runner.StartRoutine(q.DownloadAssetBundle());
                    // The routine only advances when frames are run, so they are pumped until the
                    // completion event fires. During fuzzing, a download that does not report
                    // keeps this loop going until ReaderFuzz counts it as a hang.
                    while (obtained == null) { f.Host.Frame(); Thread.Yield(); }
                }
                finally
                {
                    // The sound instance outlives this input, so the handler is taken off again
                    // before the next one adds its own.
                    q.OnAssetBundleComplete -= complete;
                }
                if (obtained == true)
                {
                    // Success needs both halves: the exact bytes on disk, and a different bundle
                    // object in use.
                    Same(File.Exists(installed) && File.ReadAllBytes(installed).AsSpan().SequenceEqual(b), "the bundle installed is not the one downloaded");
                    Same(q.BundleVO != before && q.StoredVOSets.ContainsKey("Game"), "the downloaded bundle was not taken into use");
                    return;
                }
                // A refusal must leave things as they were, with no file installed and the same
                // bundle object in use. Refused is thrown only once both hold.
                Same(!File.Exists(installed), "a refused download was installed");
                Same(q.BundleVO == before, "a refused download replaced the bundle in use");
                throw new Refused("download refused");
            };
            // The bundle as shipped is downloaded and taken into use: the fuzzing below starts from a path that works.
            read("en_vo", seeds[0].Item2);
            ReaderFuzz.Run(new FuzzReader
            {
                Name = "bundle download",
                Seeds = seeds,
                Documented = new[] { typeof(Refused) },
                MemoryLimit = 768L << 20,
                Read = read,
            });
        }
        finally
        {
            Directory.Delete(service, true);
        }
    }

    private static void Clips() => ReaderFuzz.Run(new FuzzReader
    {
        Name = "clips",
        Seeds = BundleEntries(n => n.EndsWith(".ogg") || n.EndsWith(".wav")),
        Documented = new[] { typeof(InvalidDataException) },
        ThreadSafe = true,
        Read = (name, b) =>
        {
            var clip = AudioClip.Decode(Path.GetFileNameWithoutExtension(name), b);
            clip.LoadAudioData();
            // Tells the formats apart by content, not by name: a WAV file starts with "RIFF". Only
            // WAV clips are collected for the round trip.
            bool wav = b[0] == 'R';
            var buffer = new float[4096 * clip.Channels];
            var all = wav ? new float[clip.Samples * clip.Channels] : null;
            // Positions count samples per channel, while the arrays hold all channels interleaved.
            // A stereo clip of 10,000 samples is read at 0, 4096 and 8192 into offsets 0, 8192 and
            // 16384 of an array of 20,000, and the last copy is cut to 3616 values.
            for (int at = 0; at < clip.Samples; at += 4096)
            {
                // Clears the previous block, so values left over from it cannot pass for samples
                // of a short last read.
                Array.Clear(buffer);
                Same(clip.GetData(buffer, at), "a clip in memory gives no samples");
                if (all != null) Array.Copy(buffer, 0, all, at * clip.Channels, Math.Min(buffer.Length, all.Length - at * clip.Channels));
            }
            // Clips in the other format are done once they have been read through to the end; only
            // WAV is encoded again.
            if (all == null) return;
            var back = AudioClip.Decode("back", WavCodec.Encode(all, clip.Channels, clip.Frequency));
            Same(back.Samples == clip.Samples && back.Channels == clip.Channels && back.Frequency == clip.Frequency,
                "the clip written back has another shape");
            var again = new float[all.Length];
            back.GetData(again, 0);
            // Encoding rounds the samples, so each may differ by up to 2/32768, about 0.00006,
            // instead of having to match exactly.
            for (int i = 0; i < all.Length; i++)
                Same(MathF.Abs(all[i] - again[i]) <= 2f / 32768f, "the clip written back sounds different at sample " + i);
        },
    });

    private static void SoundManifests()
    {
        var seeds = BundleEntries(n => n.EndsWith("-manifest.txt"));
        using var f = new SoundFixture();
        var q = QuirraSound.instance;
        // No exception type is documented for manifests, so anything thrown while loading or
        // unloading them is a violation: damaged lines have to be tolerated.
        ReaderFuzz.Run(new FuzzReader
        {
            Name = "sound manifests",
            Seeds = seeds,
            Text = true,
            Read = (name, b) =>
            {
                using var ms = new MemoryStream();
                // The same damaged bytes are stored under all three manifest names, so one input
                // goes through the music, effects and voice loaders. The archive must be disposed
                // before the stream is read, because that writes the zip directory; the last
                // argument keeps the stream open.
                using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
                    foreach (var manifest in new[] { "music-manifest.txt", "sfx-manifest.txt", "vo-manifest.txt" })
                        using (var s = zip.CreateEntry(manifest).Open()) s.Write(b);
                var bundle = AssetBundle.LoadFromMemory(ms.ToArray(), name);
                // The bundles belong to the fixture's sound instance and are put back in the
                // finally block, before the temporary bundle is unloaded.
                var (music, sfx, vo) = (q.BundleMusic, q.BundleSFX, q.BundleVO);
                q.BundleMusic = q.BundleSFX = q.BundleVO = bundle;
                try
                {
                    q.LoadAllMusic();
                    q.LoadAllSFX();
                    q.LoadAllVO();
                    // Set names come from the manifest text, so a damaged name must be dropped
                    // unless it is a member of the matching enum.
                    Same(q.StoredMusicSets.Keys.All(k => Enum.IsDefined(typeof(QuirraSoundMusic), k)) &&
                         q.StoredSFXSets.Keys.All(k => Enum.IsDefined(typeof(QuirraSoundSFX), k)) &&
                         q.StoredVOSets.Keys.All(k => Enum.IsDefined(typeof(QuirraSoundVO), k)), "a set was stored under a name that is not a set");
                    // The bundle holds only manifests, so these clips are asked for with no audio
                    // entry behind them.
                    q.LoadVOClips(new[] { "tool-correct", "gif-fan" }, QuirraSoundVO.GIF);
                    q.ReloadSFX();
                    q.UnloadAllMusic();
                    q.UnloadAllSFX();
                    q.UnloadAllVO();
                    // Also guarantees that the next input starts with empty set tables, since the
                    // sound instance is shared between inputs.
                    Same(q.StoredMusicSets.Count + q.StoredSFXSets.Count + q.StoredVOSets.Count == 0, "sets were left after unloading them all");
                }
                finally
                {
                    (q.BundleMusic, q.BundleSFX, q.BundleVO) = (music, sfx, vo);
                    bundle.Unload(true);
                }
            },
        });
    }

    /// <summary>
    /// Parsing is the whole check: a mixer that comes back is accepted, and InvalidDataException is
    /// the only refusal.
    /// </summary>
    private static void MixerText() => ReaderFuzz.Run(new FuzzReader
    {
        Name = "mixer text",
        Seeds = FilesUnder(Path.Combine(Resources, "Mixers"), "*.txt"),
        Documented = new[] { typeof(InvalidDataException) },
        Text = true,
        ThreadSafe = true,
        Read = (name, b) => AudioMixer.Parse(name, Encoding.UTF8.GetString(b)),
    });

    /// <summary>
    /// One file is the only seed, so the variety comes from the changes alone. As with the mixer
    /// text, there is no write-back to compare.
    /// </summary>
    private static void SoundSettings() => ReaderFuzz.Run(new FuzzReader
    {
        Name = "sound settings",
        Seeds = new List<(string, byte[])> { ("QuirraSoundSettings.json", File.ReadAllBytes(Path.Combine(Resources, "QuirraSoundSettings.json"))) },
        Documented = new[] { typeof(InvalidDataException) },
        Text = true,
        ThreadSafe = true,
        Read = (name, b) => QuirraSound_Settings.Parse(Encoding.UTF8.GetString(b), name),
    });

    private static void SpeechModel()
    {
        string shipped = Path.Combine(Folders.StreamingAssets, "sonriB2sQT-nnet3chain-en-us");
        // The relative path serves as both the seed's name and the place of the file inside the
        // model copy, which is how Read knows which link to replace.
        var seeds = FilesUnder(shipped, "*");
        // A copy of the model whose files all point at the shipped ones, but the one being damaged.
        string copy = Directory.CreateTempSubdirectory("zibworks-model-fuzz-").FullName;
        // Removes whatever stands at the path first, be it a link or a damaged file, because
        // creating a link over an existing file fails.
        void Link(string relative)
        {
            string target = Path.Combine(copy, relative);
            if (File.Exists(target)) File.Delete(target);
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.CreateSymbolicLink(target, Path.Combine(shipped, relative));
        }
        try
        {
            foreach (var (relative, _) in seeds) Link(relative);
            ReaderFuzz.Run(new FuzzReader
            {
                Name = "speech model files",
                Seeds = seeds,
                Documented = new[] { typeof(Refused) },
                MemoryLimit = 1L << 30,
                Read = (relative, b) =>
                {
                    string file = Path.Combine(copy, relative);
                    // The link must go before the write. Writing through it would put the damaged
                    // bytes into the shipped model itself.
                    File.Delete(file);
                    File.WriteAllBytes(file, b);
                    try
                    {
                        var bundle = ModelBundle.Open(copy, out string error);
                        if (bundle == null)
                        {
                            Same(!string.IsNullOrEmpty(error), "a model was refused without a reason");
                            throw new Refused(error);
                        }
                        // Opening alone does not count as acceptance; the pronunciations must be
                        // readable as well without an undocumented error.
                        bundle.Pronunciations();
                    }
                    finally
                    {
                        // Puts the link back after each outcome, so each input has exactly one
                        // damaged file. The shared copy is also why this reader is not marked as
                        // thread safe.
                        Link(relative);
                    }
                },
            });
        }
        finally
        {
            // Deletes the links and not the files they point at, so the shipped model is left
            // alone.
            Directory.Delete(copy, true);
        }
    }

    private static void PrefsFile()
    {
        string folder = Directory.CreateTempSubdirectory("zibworks-prefs-fuzz-").FullName;
        string previous = Folders.PersistentData;
        try
        {
            // The preferences are static and follow this folder, so it is redirected before the
            // first write and set back in the finally block, before the temporary folder is
            // deleted.
            Folders.PersistentData = folder;
            // Three values, one of them zero and one negative, make the seed file, which the store
            // itself writes and which is read back just below.
            Prefs.SetInt("sonri-bundle-version", 3);
            Prefs.SetInt("music-muted", 0);
            Prefs.SetInt("voice-level", -12);
            string file = Path.Combine(folder, "prefs.txt");
            var seeds = new List<(string, byte[])> { ("prefs.txt", File.ReadAllBytes(file)) };
            ReaderFuzz.Run(new FuzzReader
            {
                Name = "prefs",
                Seeds = seeds,
                Text = true,
                Read = (_, b) =>
                {
                    // Also removes a .bad file left by an earlier input, which would otherwise be
                    // compared with the wrong bytes.
                    foreach (var old in Directory.GetFiles(folder)) File.Delete(old);
                    File.WriteAllBytes(file, b);
                    // A folder path of its own makes the store read the file again.
                    Folders.PersistentData = new string(folder.AsSpan());
                    // Damage may have lost or changed this value, so whatever is read, even the
                    // default of -1, becomes the value the written file has to give back.
                    int version = Prefs.GetInt("sonri-bundle-version", -1);
                    Prefs.SetInt("fuzz", 7);
                    string bad = file + ".bad";
                    // Setting a file aside is optional here, as damage may still be readable; but
                    // if a .bad file exists, it must hold the input unchanged.
                    Same(!File.Exists(bad) || File.ReadAllBytes(bad).AsSpan().SequenceEqual(b), "the unreadable preferences were not kept aside intact");
                    Folders.PersistentData = new string(folder.AsSpan());
                    // After the second reload both values come from the file and not from memory:
                    // the one just set, and the one that was there before it.
                    Same(Prefs.GetInt("fuzz") == 7 && Prefs.GetInt("sonri-bundle-version", -1) == version,
                        "the preferences written back read as others");
                },
            });
        }
        finally
        {
            Folders.PersistentData = previous;
            Directory.Delete(folder, true);
        }
    }
}
