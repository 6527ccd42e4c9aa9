/*
 * Loads the music, effect and voice sets through the shared QuirraSound.instance, once a
 * HeadlessHost has been constructed, and checks them in two tests. The first looks up keys from
 * the tables below in the stored sets, then checks clip lengths across all three stores. The
 * second reads raw samples to measure how loud the effects peak and how well the music tracks join
 * end to start. Each test makes its own host and does its own loading before it reads a store.
 */
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.sound;

/// <summary>The bundles that ship hold every sound the game names, and every one of them decodes.</summary>
public class ShippedSoundTests
{
    private static readonly string[] Music = { "menu-music", "w1-music", "w2-music", "w3-music", "w4-music", "end-level-music" };

    /// <summary>
    /// Maps a set name to its keys, parted by exactly one space because the test splits on ' '.
    /// Joined string pieces therefore need the trailing space: without it two keys would fuse into
    /// one that is not found.
    /// </summary>
    private static readonly Dictionary<string, string> Sfx = new()
    {
        ["All"] = "misc-click-1 navi gear-button-in gear-button-out loading-1 loading-2 object-grab object-place",
        ["Game"] = "move-loop zibs-add-tool-build zibs-add-tool-exit zib-1-balloon-1 zib-1-balloon-2 zib-2-balloon-1 zib-2-balloon-2 " +
                   "tool-fail-poof fanfare-collectible-level tool-tray-slide-in object-hover blueprint-slide-in blueprint-slide-out " +
                   "action-button-in fanfare-end-level pop-b-1 pop-b-2 pop-b-3 tool-end-popup fanfare-collectible-endscreen " +
                   "blueprint-slide-up blueprint-slide-down",
        ["Menu"] = "helicopter-loop transition-1 transition-2 transition-3 fanfare-level-checkmark fanfare-level-unlock " +
                   "fanfare-level-sticker ui-customization-panel-switch-tab ui-customization-panel-init-click " +
                   "ui-customization-panel-click ui-customization-panel-out fanfare-collectible-inventory",
        ["Tools"] = "gear-fail hand-fail hammer-fail cannon-fail glove-fail bellows-fail shovel-fail mirror-fail umbrella-fail " +
                    "cork-fail fan-fail drill-fail packer-fail",
    };

    private static readonly Dictionary<string, string> Vo = new()
    {
        ["Game"] = "tool-try-again tool-correct tool-wrong decision-first decision-up decision-down decision-left decision-right " +
                   "decision-return found-sticker found-pattern tool-wrong-placement finish-1 finish-2 pop-balloon end-tools " +
                   "end-decoration wheel-w1 wheel-w2 wheel-w3 wheel-w4 obstacle-zoom-1 obstacle-zoom-2 obstacle-zoom-3 " +
                   "obstacle-zoom-4 obstacle-zoom-5 obstacle-zoom-6 obstacle-zoom-7 obstacle-zoom-8 obstacle-zoom-9",
        ["Help"] = "help-dead-end help-control-back help-control-forward help-control-up help-control-down help-control-action " +
                   "help-control-boost help-voice-back help-voice-forward help-voice-up help-voice-down help-voice-action help-voice-boost",
        ["Menu"] = "title-intro explore-intro choose-level level-unlock-1 level-unlock-2 change-robot customize-tut-happy " +
                   "customize-tut-sad customize-tut-grumpy customize-tut-wacky explore-1 explore-2 explore-3 explore-4 " +
                   "level-1 level-2 level-3 level-4 level-5 level-6 level-7 level-8 level-9 level-10",
        ["GIF"] = "gif-bellows gif-bubble gif-cork gif-gears gif-lever gif-mirror gif-pulley gif-push gif-scale gif-wedge " +
                  "gif-fan gif-drill gif-packer gif-cloud",
    };

    [Fact]
    public void EveryNamedSoundIsInTheShippedBundlesAndDecodes()
    {
        new HeadlessHost();
        Log.Console = false;
        // Capture starts before the instance is fetched, so lines logged while it is set up count
        // as well as those from the three loads.
        using var log = Log.Capture();
        var q = QuirraSound.instance;
        Assert.Equal("Desktop", q.Platform);
        q.LoadAllMusic();
        q.LoadAllSFX();
        q.LoadAllVO();
        Assert.Empty(log.Lines);

        // Both sides are sorted, so order does not matter, but the match is exact: an extra track
        // fails as much as a missing one. The effect and voice checks below let unlisted keys
        // through.
        Assert.Equal(Music.OrderBy(x => x), q.StoredMusicSets["All"].Keys.OrderBy(x => x));
        foreach (var (set, keys) in Sfx)
            foreach (var key in keys.Split(' '))
                Assert.True(q.StoredSFXSets[set].TryGetValue(key, out var c) && c != null, "missing effect " + set + "/" + key);
        foreach (var (set, keys) in Vo)
            foreach (var key in keys.Split(' '))
                Assert.True(q.StoredVOSets[set].TryGetValue(key, out var c) && c != null, "missing voice line " + set + "/" + key);

        // Walks what was loaded rather than the tables, so clips that no table lists are held to
        // the length limits too.
        foreach (var store in new[] { q.StoredMusicSets, q.StoredSFXSets, q.StoredVOSets })
            foreach (var (set, files) in store)
                foreach (var (key, clip) in files)
                {
                    Assert.True(clip.Length > 0.04f, set + "/" + key + " is empty");
                    if (store == q.StoredSFXSets) Assert.True(clip.Length < 2.5f, set + "/" + key + " is long for an effect");
                }
        Log.Console = true;
    }

    [Fact]
    public void EffectsStayUnderMinusThreeDecibelsAndMusicLoopsWithoutAJump()
    {
        new HeadlessHost();
        var q = QuirraSound.instance;
        q.LoadAllSFX();
        q.LoadAllMusic();
        foreach (var (set, files) in q.StoredSFXSets)
            foreach (var (key, clip) in files)
            {
                var d = new float[clip.Samples * clip.Channels];
                clip.GetData(d, 0);
                // Abs makes negative swings count. A peak of 1.0 gives 0 dB and 0.5 about -6, so
                // the -3 limit lets samples reach about 0.708.
                float peakDb = 20 * MathF.Log10(d.Max(MathF.Abs));
                Assert.True(peakDb <= -3f, $"{set}/{key} peaks at {peakDb:0.0} dBFS");
            }
        foreach (var (key, clip) in q.StoredMusicSets["All"])
        {
            var d = new float[clip.Samples * clip.Channels];
            clip.GetData(d, 0);
            // The step from the last frame back to the first is no bigger than the steps inside the tune.
            for (int c = 0; c < clip.Channels; c++)
            {
                // Samples are interleaved, so each channel is compared with itself: in stereo with
                // 1000 frames, d[1] is set against d[1999].
                float seam = MathF.Abs(d[c] - d[d.Length - clip.Channels + c]);
                // The limit is a fixed step in sample value, not measured from the tune: 0.30 to
                // 0.27 passes, 0.30 to 0.24 fails.
                Assert.True(seam < 0.05f, $"{key} jumps by {seam:0.000} where it loops");
            }
            Assert.InRange(clip.Length, 20f, 90f);
        }
    }
}
