using System.Diagnostics;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Game.Tests.Desktop;
using Zibworks.Tools.Sound;

namespace Zibworks.Game.Tests.sound;

/// <summary>
/// What really leaves the program: the loader tour (level 1-3, then 2-0, the robot driving itself) runs
/// for 21 s in a window with OpenAL Soft's "wave" driver writing the output to a file, and the file is
/// taken apart against the shipped clips: each world's theme at the mixer's level (or ducked under a
/// voice line), one after the other across the cross-fade, the robot's motor at its level, no click.
/// </summary>
[Collection(RecordedTourTests.Alone)]
public class RecordedTourTests
{
    /// <summary>
    /// The recording runs in real time, so it runs after the assembly's other tests rather than beside
    /// them: a machine kept busy by them starves the device more often.
    /// </summary>
    public const string Alone = "Real-time recording";

    private const int Block = 4410;            // 0.1 s
    private const double Tolerance = 1.5;      // dB
    private const double DuckDb = -7;          // the mixer ducks music this much under a voice line

    private static string Bundle(string category) =>
        Path.Combine(Folders.StreamingAssets, "AssetBundles", "1", "Desktop", "en_" + category);

    private static Recording Clip(AssetBundle bundle, string entry) => Recording.Of(bundle.LoadAsset<AudioClip>(entry));

    private static bool Near(double gain, double db) => Math.Abs(Recording.Db(gain) - db) <= Tolerance;

    [Fact]
    public void TheTourPlaysEachWorldsThemeAndTheMotorAtTheMixersLevelsWithoutAClick()
    {
        using var display = VirtualDisplay.Open();
        var dir = Directory.CreateTempSubdirectory("zibworks-tour-");
        bool keep = false;
        try
        {
            string wav = Path.Combine(dir.FullName, "out.wav"), conf = Path.Combine(dir.FullName, "alsoft.conf"), log = Path.Combine(dir.FullName, "run.log");
            // The device as the game's mixer feeds it, so the file holds the mix sample for sample.
            File.WriteAllText(conf, "[general]\ndrivers=wave\nfrequency=44100\nchannels=stereo\nsample-type=int16\n" +
                                    "output-limiter=false\ndither=false\n[wave]\nfile=" + wav + "\n");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["ALSOFT_CONF"] = conf;
            psi.Environment["ALSOFT_DRIVERS"] = "wave";
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "zibworks.dll"),
                         "--scene", LoaderTour.SceneName, "--autoplay", "--frames", Frames.ToString(), "--fixed-step",
                         "--log", log, "--data-dir", Path.Combine(dir.FullName, "data") })
                psi.ArgumentList.Add(a);
            display.Use(psi);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var errors = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            Assert.True(p.WaitForExit(180_000), "the window run did not finish in three minutes");
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ":\n" + output.Result + errors.Result);
            var logText = File.ReadAllText(log);
            Assert.DoesNotContain("No audio device could be opened", logText);
            Assert.DoesNotContain("Not Loaded", logText);
            Assert.Contains("Level built: 2-0", logText);
            Assert.True(File.Exists(wav), "the wave driver wrote no file");

            var rec = Recording.Of(AudioClip.Decode("out", File.ReadAllBytes(wav)));
            Assert.Equal(44100, rec.Rate);
            // At least the 21 s the frames take at 60 a second; longer on a machine too busy to keep up.
            Assert.InRange(rec.Mono.Length / (double)rec.Rate, 19.0, 120.0);
            // A failing recording stays for a listen; the message says where.
            keep = true;
            try { Check(rec, logText.Contains("Audio output ran dry")); }
            catch (Exception e) when (e is not OutOfMemoryException) { throw new Xunit.Sdk.XunitException(e.Message + "\n(recording kept: " + wav + ")"); }
            keep = false;
        }
        finally
        {
            if (!keep) dir.Delete(true);
        }
    }

    private const int Frames = 1260;

    private static void Check(Recording rec, bool ranDry)
    {
        // A machine too busy to run the mixing thread in time starves the device (the game logs it): the
        // file then holds a stretch of exact silence and, before it, a few milliseconds of the device's own
        // fade. Then every stretch of exact silence is cut out (the mix's own hold nothing to check but
        // their length) and each theme is placed again after each join, so that the mix is checked as the
        // game made it; only the joins are the machine's (and the faded-in buffer after each).
        double seconds = rec.Mono.Length / (double)rec.Rate;
        var joins = new List<int>();
        if (ranDry)
        {
            var starved = Recording.DigitalSilences(rec.Mono, rec.Rate);
            TestContext.Current.SendDiagnosticMessage($"the output ran dry; {starved.Count} stretches of exact silence cut out: " +
                string.Join(", ", starved.Select(g => $"{rec.Seconds(g.Start):F2} s for {(g.End - g.Start) * 1000.0 / rec.Rate:F0} ms")));
            (rec, joins) = rec.Without(starved);
        }
        int fadeIn = rec.Rate / 60;
        bool NearAJoin(int start, int length) => joins.Any(j => j >= start - fadeIn && j <= start + length);

        using var music = AssetBundle.LoadFromFile(Bundle("music"));
        using var sfx = AssetBundle.LoadFromFile(Bundle("sfx"));

        // Each level's theme: where it starts, and its gain block by block.
        var themes = new Dictionary<string, (int Start, double[] Gains)>();
        var rest = rec;
        foreach (var name in new[] { "w2-music", "w3-music" })
        {
            var clip = Clip(music, "Assets/Audio/en/music/All/" + name + ".ogg");
            int start = rec.FindStart(clip.Mono);
            var at = joins.Count > 0 ? rec.PlaceAcross(clip.Mono, start, joins, rec.Rate / 50) : Recording.Placement.At(start);
            var raw = rec.GainPerBlock(clip.Mono, at, Block);
            rest = rest.Without(clip.Mono, at, raw, Block);
            // A block's estimate wobbles where other sounds play over the theme; the median of five holds.
            var gains = Median5(raw);
            themes[name] = (start, gains);
            string profile = string.Join(" ", gains.Skip(Math.Max(0, start / Block - 5)).Select(g => g.ToString("F2")));

            // Present: seconds of it at the mixer's level or ducked under a voice, never louder.
            int steady = gains.Count(g => Near(g, 0) || Near(g, DuckDb));
            Assert.True(steady >= 25, $"{name}: only {steady / 10.0:F1} s at the mixer's level: {profile}");
            int loud = gains.Count(g => Recording.Db(g) > Tolerance);
            Assert.True(loud == 0, $"{name}: {loud} blocks louder than the mixer's level: {profile}");
        }
        // At its level, unducked, for a while in at least one level.
        Assert.Contains(themes.Values, t => t.Gains.Count(g => Near(g, 0)) >= 20);

        // Across the change of level: world 1's theme fades out before world 2's fades in, never together.
        var (w2, w3) = (themes["w2-music"], themes["w3-music"]);
        Assert.True(w3.Start > w2.Start, "world 2's theme starts before world 1's");
        // Heard: most of a second in a row at the mixer's level or ducked under a voice line (a theme that
        // comes in under the level's first words is heard at -7 dB; the estimate's wobble where other sounds
        // play over it makes runs of a few blocks, a theme still playing lasts longer).
        bool Steady(double g) => Near(g, 0) || Near(g, DuckDb);
        int lastW2 = RunEdge(w2.Gains, Steady, 8, fromEnd: true);
        int firstW3 = RunEdge(w3.Gains, Steady, 8, fromEnd: false);
        Assert.True(lastW2 >= 0 && firstW3 > lastW2, $"themes overlap: world 1's last heard block {lastW2}, world 2's first {firstW3}");
        // The fades run on the game's clock, a sixtieth of a second a frame, and a long frame (a level's
        // first, on a busy machine) holds them where they are: the quiet lasts about a second of that clock,
        // and in real time at most the time the clock lost on the way longer (the run's length beyond its
        // frames' time). Where silence was cut out, only the order is left to judge.
        double lost = Math.Max(0, seconds - Frames / 60.0), quiet = (firstW3 - lastW2) / 10.0;
        if (!ranDry) Assert.True(quiet >= 0.3 && quiet <= 4.0 + lost,
            $"the quiet between the themes lasts {quiet:F1} s (0.3 to 4 s, and {lost:F1} s more that the run fell behind its frames)");
        else TestContext.Current.SendDiagnosticMessage($"the quiet between the themes ({quiet:F1} s) is not timed: silence was cut out");

        // The motor: quarter seconds of what is left that are the move loop, all of them at the mixer's level.
        var motor = Clip(sfx, "Assets/Audio/en/sfx/Game/move-loop.wav");
        double motorRms = Recording.Rms(motor.Mono, 0, motor.Mono.Length);
        int window = rec.Rate / 4, driving = 0;
        var off = new List<string>();
        for (int start = 0; start + window <= rest.Mono.Length; start += window)
        {
            if (NearAJoin(start, window) || Recording.Rms(rest.Mono, start, window) < motorRms / 4) continue;
            var (correlation, gain) = rest.MatchLoop(motor.Mono, start, window);
            if (correlation < 0.9) continue;
            if (Near(gain, 0)) driving++;
            else off.Add($"{rec.Seconds(start):F2} s at {Recording.Db(gain):F1} dB");
        }
        Assert.True(driving >= 4, $"the motor was heard at its level for only {driving / 4.0:F2} s");
        Assert.True(off.Count == 0, "the motor away from its level: " + string.Join(", ", off));

        // No click anywhere: not at the motor's loop seams, the cross-fade, a start or a stop; the joins of
        // cut-out starvation are the machine's.
        int near = rec.Rate / 500;
        var clicks = Recording.Clicks(rec.Mono, rec.Rate).Where(c => !joins.Any(j => Math.Abs(c - j) <= near)).ToList();
        Assert.True(clicks.Count == 0, "clicks at " + string.Join("; ", clicks.Select(c => rec.Seconds(c).ToString("F3") + " s (" +
            string.Join(" ", Enumerable.Range(c - 8, 14).Where(i => i >= 0 && i < rec.Mono.Length).Select(i => rec.Mono[i].ToString("F3"))) + ")")));
    }

    /// <summary>The block that ends the last (or begins the first) run of at least <paramref name="run"/> blocks that pass; -1 if none.</summary>
    private static int RunEdge(double[] gains, Func<double, bool> passes, int run, bool fromEnd)
    {
        int n = 0;
        for (int k = 0; k < gains.Length; k++)
        {
            int i = fromEnd ? gains.Length - 1 - k : k;
            n = passes(gains[i]) ? n + 1 : 0;
            if (n == run) return fromEnd ? i + run - 1 : i - run + 1;
        }
        return -1;
    }

    /// <summary>Each block's median with its two neighbours either side (fewer at the ends, where the window is cut short).</summary>
    internal static double[] Median5(double[] x) =>
        x.Select((_, i) =>
        {
            int from = Math.Max(0, i - 2), to = Math.Min(x.Length - 1, i + 2);
            var window = x[from..(to + 1)].Order().ToArray();
            return window[window.Length / 2];
        }).ToArray();

    [Theory]
    [InlineData(new[] { 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 5.0 }, new[] { 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0 })]
    [InlineData(new[] { 5.0, 1.0, 1.0, 1.0, 1.0 }, new[] { 1.0, 1.0, 1.0, 1.0, 1.0 })]
    [InlineData(new[] { 0.0, 0.0, 3.0, 0.0, 0.0, 3.0, 3.0, 3.0 }, new[] { 0.0, 0.0, 0.0, 0.0, 3.0, 3.0, 3.0, 3.0 })]
    public void AMedianAtTheEndsIsOfWhatTheWindowHolds(double[] gains, double[] medians) => Assert.Equal(medians, Median5(gains));

    [Fact]
    public void TheClickFinderFindsACutAndADropout()
    {
        // A 220 Hz tone cut off mid-swing, and one that holds for a few milliseconds and jumps back.
        var tone = Enumerable.Range(0, 44100).Select(i => (float)(0.3 * Math.Sin(2 * Math.PI * 220 * i / 44100))).ToArray();
        Assert.Empty(Recording.Clicks(tone, 44100));
        var cut = (float[])tone.Clone();
        Array.Clear(cut, 22100, cut.Length - 22100);
        Assert.Single(Recording.Clicks(cut, 44100));
        var held = (float[])tone.Clone();
        for (int i = 30000; i < 30300; i++) held[i] = held[29999];
        Assert.NotEmpty(Recording.Clicks(held, 44100));
    }

    [Fact]
    public void StarvedSilenceIsCutOutAndTheMixJoinsUpAgain()
    {
        // A 220 Hz tone cut mid-swing by 50 ms of zeros a starved device wrote, after which it goes on
        // where it stopped.
        const int rate = 44100;
        var tone = Enumerable.Range(0, rate).Select(i => (float)(0.3 * Math.Sin(2 * Math.PI * 220 * i / rate))).ToArray();
        int cut = 30000 + 37, starved = rate / 20;
        var recorded = tone[..cut].Concat(new float[starved]).Concat(tone[cut..]).ToArray();
        Assert.Contains(Recording.Clicks(recorded, rate), c => Math.Abs(c - cut) <= 2 || Math.Abs(c - cut - starved) <= 2);

        var found = Recording.DigitalSilences(recorded, rate);
        Assert.Equal(new[] { (cut, cut + starved) }, found);
        var (joined, joins) = new Recording(recorded, rate).Without(found);
        Assert.Equal(tone, joined.Mono);
        Assert.Equal(new[] { cut }, joins);
    }

    [Fact]
    public void AThemePlacedAgainAfterAStarvedJoinHoldsItsLevelAcrossTheDevicesFade()
    {
        // A theme-like clip (noise, so a misplaced block loses its level at once), recorded with a starved
        // device's fade of its last sample (about 5 ms) and then silence in the middle.
        const int rate = 44100, cut = 3 * rate + 123, fade = 211;
        var random = new Random(7);
        var clip = Enumerable.Range(0, 6 * rate).Select(_ => (float)(0.3 * (random.NextDouble() * 2 - 1))).ToArray();
        var tail = Enumerable.Range(1, fade).Select(i => clip[cut - 1] * (1f - (float)i / fade)).ToArray();
        var recorded = new float[rate / 2].Concat(clip[..cut]).Concat(tail).Concat(new float[rate / 10]).Concat(clip[cut..]).ToArray();
        var (joined, joins) = new Recording(recorded, rate).Without(Recording.DigitalSilences(recorded, rate));
        int start = joined.FindStart(clip);

        var once = joined.GainPerBlock(clip, start, Block);
        var across = joined.GainPerBlock(clip, joined.PlaceAcross(clip, start, joins, rate / 50), Block);
        int joinBlock = joins.Last() / Block;
        var away = Enumerable.Range(start / Block + 1, clip.Length / Block - 2).Where(b => Math.Abs(b - joinBlock) > 1).ToList();
        Assert.Contains(away, b => Math.Abs(once[b] - 1) > 0.2);
        Assert.All(away, b => Assert.InRange(across[b], 0.97, 1.03));
    }

    [Fact]
    public void EveryShippedSoundStartsAndEndsWithoutAClick()
    {
        var found = new List<string>();
        // Music and the looping effects run round instead (see the loops' own test).
        foreach (var category in new[] { "sfx", "vo" })
        {
            using var bundle = AssetBundle.LoadFromFile(Bundle(category));
            foreach (var entry in bundle.GetAllAssetNames().Where(n => (n.EndsWith(".wav") || n.EndsWith(".ogg")) && !n.Contains("-loop.")))
            {
                var clip = Clip(bundle, entry);
                int pad = clip.Rate / 50;
                var padded = new float[clip.Mono.Length + 2 * pad];
                Array.Copy(clip.Mono, 0, padded, pad, clip.Mono.Length);
                var clicks = Recording.Clicks(padded, clip.Rate);
                if (clicks.Count > 0) found.Add(entry + " at " + string.Join(", ", clicks.Select(c => clip.Seconds(c - pad).ToString("F3") + " s")));
            }
        }
        Assert.True(found.Count == 0, "clicks in " + string.Join("; ", found));
    }

    public static TheoryData<string, string> Loops() => new()
    {
        { "music", "Assets/Audio/en/music/All/menu-music.ogg" },
        { "music", "Assets/Audio/en/music/All/w1-music.ogg" },
        { "music", "Assets/Audio/en/music/All/w2-music.ogg" },
        { "music", "Assets/Audio/en/music/All/w3-music.ogg" },
        { "music", "Assets/Audio/en/music/All/w4-music.ogg" },
        { "music", "Assets/Audio/en/music/All/end-level-music.ogg" },
        { "sfx", "Assets/Audio/en/sfx/Game/move-loop.wav" },
        { "sfx", "Assets/Audio/en/sfx/Menu/helicopter-loop.wav" },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void EveryLoopRunsRoundWithoutAClick(string category, string entry)
    {
        using var bundle = AssetBundle.LoadFromFile(Bundle(category));
        var clip = Clip(bundle, entry);
        // The whole clip and on round its seam into its start again.
        var round = clip.Mono.Concat(clip.Mono[..(clip.Rate / 10)]).ToArray();
        var clicks = Recording.Clicks(round, clip.Rate);
        Assert.True(clicks.Count == 0, entry + ": clicks at " + string.Join(", ", clicks.Select(c => clip.Seconds(c).ToString("F3") + " s")));
        if (category == "music")
        {
            var stereo = bundle.LoadAsset<AudioClip>(entry);
            var data = new float[stereo.Samples * stereo.Channels];
            stereo.GetData(data, 0);
            // Gentle under the voice lines at about -16 LUFS.
            Assert.InRange(Dsp.Lufs(data, stereo.Frequency, stereo.Channels), -23.0, -21.0);
        }
    }
}

[CollectionDefinition(RecordedTourTests.Alone, DisableParallelization = true)]
public sealed class RealTimeRecordingCollection;
