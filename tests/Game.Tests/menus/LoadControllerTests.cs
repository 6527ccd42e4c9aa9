/*
 * Runs scene loads on a headless host and checks what shows and sounds while one scene replaces
 * another: covering, swapping the sound sets, cross-fading the music, uncovering. Start brings up
 * the services and a first scene, RunLoad then records a load frame by frame as Step records, and
 * the tests read the order and timing of events out of that list through First. Sound, log, launch
 * options and save state are static, so the constructor sets them up and Dispose puts them back.
 * Tests that go on to a level set SaveManager.CurrentLevelData before LoadScene, because the music
 * is chosen by the world in that data.
 */
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.menus;

/// <summary>
/// The scene loader against the shipped sound bundles and the real level scenes. "Init" stands in for
/// a menu scene: it is one of the loader's menu names and no screen of the game builds it.
/// </summary>
public sealed class LoadControllerTests : IDisposable
{
    private const string Menu = "Init";
    private readonly HeadlessHost host;
    private readonly LogCapture log;

    public LoadControllerTests()
    {
        host = new HeadlessHost();
        Log.Console = false;
        log = Log.Capture();
        LaunchOptions.Current = new LaunchOptions();
        GameStartup.RegisterScenes();
        SceneCatalogue.Register(Menu, s => { new SceneObject("Menu Thing"); });
    }

    /// <summary>
    /// Log.Console is static, so it must go back on here, or tests run later in the same process
    /// would stay silent.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        Runtime.Reset();
        Log.Console = true;
    }

    /// <summary>Starts the way the game does: the services, the first scene, then the loader's set-up.</summary>
    private LoadController Start(string scene)
    {
        LaunchOptions.Current = new LaunchOptions { Scene = scene, DataDir = null };
        // Only a name that parses as a level sets the level data; for a menu such as "Init" the
        // earlier value stays.
        if (LevelData.TryParse(scene, out var level)) SaveManager.CurrentLevelData = level;
        QuirraSound.Load();
        TutorialManager.Load();
        // As the game starts: the loader gives the first scene its sets as soon as it is in.
        var load = SceneManager.LoadSceneAsync(scene);
        load.Completed += _ => LoadController.Load();
        host.RunUntil(() => load.IsDone, 10000);
        // Tests look at the sets and the current music right after Start, so the first scene's
        // sounds have to settle within these seconds.
        host.Seconds(2.5f);
        return LoadController.instance;
    }

    /// <summary>
    /// Sorted, so that the order in which sets arrive does not matter. The default comparison goes
    /// by culture, not by character code: "Game" comes before "GIF", and the expected arrays are
    /// written that way.
    /// </summary>
    private static string[] Keys(Dictionary<string, Dictionary<string, AudioClip>> sets) => sets.Keys.OrderBy(k => k).ToArray();

    private static QuirraSound Sound => QuirraSound.instance;

    /// <summary>What the loader showed and did, frame by frame, until it is idle again.</summary>
    private sealed record Step(int Frame, string Scene, bool Loading, bool RollerIn, bool RollerOut, float Fade,
        string[] Sfx, string[] Vo, string Music, float MusicVolume, string[] OneShots);

    /// <summary>
    /// The snapshot is taken before the frame runs, so steps[0] is the state when start returns and
    /// steps[n] is n frames later. The idle state is added before the loop ends, which makes
    /// steps[^1] the first frame with the load over.
    /// </summary>
    private List<Step> RunLoad(LoadController lc, Action start, int maxFrames = 5000)
    {
        AudioSystem.ClearHistory();
        start();
        var steps = new List<Step>();
        for (int i = 0; i < maxFrames; i++)
        {
            // Reading the history and then emptying it puts each sound into exactly one step, so
            // one-shots can be counted over the whole run.
            var shots = AudioSystem.History.Where(e => e.Kind == "oneshot").Select(e => e.Clip).ToArray();
            AudioSystem.ClearHistory();
            steps.Add(new Step(i, SceneManager.ActiveSceneName, lc.isLoading, lc.rollerIn.SceneObject.ActiveInHierarchy,
                lc.rollerOut.SceneObject.ActiveInHierarchy, lc.fade.Color.A, Keys(Sound.StoredSFXSets), Keys(Sound.StoredVOSets),
                Sound.CurrentMusic.filename, Sound.MusicSource.Volume, shots));
            if (!lc.isLoading) break;
            // Past the sweeps, a worker may still be painting the level's pictures: give it real time.
            if (i > 150) Thread.Sleep(1);
            host.Frame();
        }
        Assert.False(lc.isLoading, "the load never ended");
        return steps;
    }

    /// <summary>
    /// Frame equals the step's index in the list, so callers can pass the result to Skip, Take or
    /// the indexer. An event that never came fails the test here instead of giving a misleading
    /// number.
    /// </summary>
    private static int First(List<Step> steps, Func<Step, bool> when)
    {
        var s = steps.FirstOrDefault(when);
        Assert.True(s != null, "never happened");
        return s.Frame;
    }

    [Fact]
    public void ARollerLoadOfAMenuCoversSwapsTheSoundsLoadsAndUncoversInThatOrder()
    {
        var lc = Start("0-0");
        Assert.Equal(new[] { "All", "Game", "Tools" }, Keys(Sound.StoredSFXSets));
        Assert.Equal("w1-music", Sound.CurrentMusic.filename);

        var steps = RunLoad(lc, () => lc.LoadScene(Menu, false));

        // Covering: the roller and its sound first, nothing swapped yet.
        Assert.True(steps[0].Loading && steps[0].RollerIn && !steps[0].RollerOut);
        // Take(1) keeps the very first one-shot of the run, so no other sound may come before the
        // roller's.
        Assert.Contains("loading-1", steps.SelectMany(s => s.OneShots).Take(1));
        Assert.True(lc.background.SceneObject.ActiveSelf && lc.mirelAnim.SceneObject.ActiveSelf && !lc.fade.SceneObject.ActiveSelf);
        // The "Game" voice set belongs to the level and not to the menu, so its going marks the
        // moment of the swap.
        int swapped = First(steps, s => !s.Vo.Contains("Game"));
        Assert.InRange(swapped, 59, 62);   // when the one-second sweep ends
        Assert.All(steps.Take(swapped), s => Assert.Equal(new[] { "Game", "Help" }, s.Vo));

        // Loading: the level's sets go at once, the menu's come in over a few frames, then the music heads
        // for the menu theme and the scene is asked for.
        Assert.All(steps.Skip(swapped), s => Assert.DoesNotContain(s.Sfx, x => x is "Game" or "Tools"));
        // The sets arrive one after another, so both lists have to be complete in the same frame
        // to count as loaded.
        int loaded = First(steps, s => s.Sfx.SequenceEqual(new[] { "All", "Menu" }) && s.Vo.SequenceEqual(new[] { "Menu" }));
        Assert.All(steps.Skip(loaded), s => Assert.Equal(new[] { "All", "Menu" }, s.Sfx));
        int music = First(steps, s => s.Music == "menu-music");
        int scene = First(steps, s => s.Scene == Menu);
        int uncover = First(steps, s => s.RollerOut);
        // Stages may share a frame, hence <=; only a stage seen ahead of the one before it fails.
        Assert.True(swapped <= loaded && loaded <= music && music <= scene && scene <= uncover,
            $"swap {swapped}, sets {loaded}, music {music}, scene {scene}, uncover {uncover}");
        // The sound may be recorded with the roller's first frame or one frame later. Math.Min
        // keeps the index inside the list if uncovering were the last step.
        Assert.Contains("loading-2", steps[uncover].OneShots.Concat(steps[Math.Min(uncover + 1, steps.Count - 1)].OneShots));
        Assert.Equal(1, steps.SelectMany(s => s.OneShots).Count(c => c == "loading-2"));

        // Uncovered a second later; the overlay is put away.
        Assert.InRange(steps[^1].Frame - uncover, 59, 62);
        Assert.False(lc.loaderCam.ActiveSelf);
        Assert.False(lc.rollerOut.SceneObject.ActiveSelf);
        Assert.DoesNotContain(log.Texts, t => t.Contains("Not Loaded"));
    }

    [Fact]
    public void TheRollerSweepsTheWholeCanvasAndPaintsThePictureBehindIt()
    {
        var lc = Start("0-0");
        lc.LoadScene(Menu, false);
        var canvas = lc.loaderCanvas.Rect;
        // Read before any frame has run, so LoadScene itself must put the roller in place: one
        // roller width left of the canvas. The sweep ends one width past the right edge, which is
        // checked once the second roller shows.
        Assert.Equal(canvas.XMin - lc.rollerIn.Rect.Width, lc.rollerIn.AnchoredPosition.X, 2);
        host.Seconds(0.5f);
        // Half a second into the one-second sweep, the picture has to be under way but not
        // complete.
        Assert.InRange(lc.background.FillAmount, 0.3f, 0.99f);
        Assert.Equal(0, lc.background.FillOrigin);
        Assert.True(lc.mirelAnim.IsPlayingSequence("draw"));
        host.RunUntil(() => lc.rollerOut.SceneObject.ActiveSelf);
        Assert.Equal(canvas.XMax + lc.rollerIn.Rect.Width, lc.rollerIn.AnchoredPosition.X, 2);
        host.Frame();
        // For the way out the fill counts from the other origin, and one frame in it is still
        // nearly full.
        Assert.Equal(1, lc.background.FillOrigin);
        Assert.InRange(lc.background.FillAmount, 0.9f, 1f);
    }

    /// <summary>
    /// Worlds count from 0 and the music names from 1: world 2 loads scene "2-4" and expects
    /// "w3-music".
    /// </summary>
    [Theory]
    [InlineData(0, "w1-music")]
    [InlineData(1, "w2-music")]
    [InlineData(2, "w3-music")]
    [InlineData(3, "w4-music")]
    public void ALevelLoadsTheGameHelpAndToolsSetsAndCrossFadesToItsWorldsMusic(int world, string music)
    {
        var lc = Start(Menu);
        Assert.Equal(new[] { "All", "Menu" }, Keys(Sound.StoredSFXSets));
        Assert.Equal(new[] { "Menu" }, Keys(Sound.StoredVOSets));
        Assert.Equal("menu-music", Sound.CurrentMusic.filename);

        // Must be set before the load and agree with the scene name, since the loader takes the
        // world for the music from here.
        SaveManager.CurrentLevelData = new LevelData(world, 4);
        var steps = RunLoad(lc, () => lc.LoadScene(world + "-4", false));

        // The level's obstacles add their own sounds to the Obstacles set.
        Assert.Equal(new[] { "All", "Game", "Obstacles", "Tools" }, steps[^1].Sfx);
        // ... and the tool-tutorial panel its machines' lines to the GIF set.
        Assert.Equal(new[] { "Game", "GIF", "Help", "Tools" }, steps[^1].Vo);
        Assert.Equal(world + "-4", steps[^1].Scene);
        Assert.True(Sound.IsMusicPlaying(music, QuirraSoundMusic.All));
        // A cross-fade: the menu theme goes down to silence before the world's theme comes up.
        int switched = First(steps, s => s.Music == music);
        // Volumes from the frame in which the track changes, which has to lie at the bottom of the
        // fade. The load can end before the new theme is fully up, so the final volume is read 1.1
        // seconds later.
        var fade = steps.Skip(switched).Select(s => s.MusicVolume).ToList();
        host.Seconds(1.1f);
        Assert.True(fade.Min() < 0.05f && Sound.MusicSource.Volume == 1f, "no fade down and up: " + string.Join(" ", fade));
        // The old scene has to stay active until the new music has taken over.
        Assert.Equal(0, steps.Take(switched).Count(s => s.Scene != Menu));
    }

    [Fact]
    public void TheFirstFadeLoadShowsOnlyTheFadeAndTakesASecondEachWay()
    {
        var lc = Start("0-0");
        var steps = RunLoad(lc, () => lc.LoadScene(Menu, true));
        Assert.DoesNotContain(steps, s => s.RollerIn || s.RollerOut);
        Assert.DoesNotContain(steps.SelectMany(s => s.OneShots), c => c.StartsWith("loading"));
        Assert.False(lc.background.SceneObject.ActiveSelf);
        Assert.False(lc.mirelAnim.SceneObject.ActiveSelf);
        // Out-cubic at half time gives 1 - 0.5^3 = 0.875, the middle of this range.
        Assert.InRange(steps[30].Fade, 0.8f, 0.95f);   // out-cubic, halfway
        Assert.InRange(First(steps, s => s.Fade == 1f), 59, 61);
        // Just before the fade is opaque the level's voices are still there: nothing is swapped
        // while the old scene can be seen.
        Assert.Equal(new[] { "Game", "Help" }, steps[58].Vo);
        // Counted from the scene change, so the upper bound leaves a few frames before the fade
        // starts to clear.
        Assert.InRange(steps[^1].Frame - First(steps, s => s.Scene == Menu), 59, 66);
        Assert.Equal(0f, lc.fade.Color.A, 3);
        Assert.Equal(LoaderArt.FadeColour.R, lc.fade.Color.R, 3);
    }

    [Fact]
    public void ALoadAskedForDuringAnotherIsDroppedAndTheFirstFinishes()
    {
        var lc = Start("0-0");
        SaveManager.CurrentLevelData = new LevelData(1, 2);
        // The two extra calls are timed against the one-second sweep: at 0.5 s it is still
        // covering, at 1.05 s it is over and the load is at work. The callback runs this time
        // itself, so steps[0] here is already 1.05 s into the load.
        var steps = RunLoad(lc, () =>
        {
            lc.LoadScene("1-2", false);
            host.Seconds(0.5f);
            lc.LoadScene(Menu, false);        // still covering
            host.Seconds(0.55f);
            lc.LoadScene(Menu, true);         // loading
        });
        Assert.Equal("1-2", steps[^1].Scene);
        Assert.Equal("w2-music", Sound.CurrentMusic.filename);
        // Both refused calls log the same line, whichever stage they met and whichever transition
        // they asked for.
        Assert.Equal(2, log.Texts.Count(t => t.Contains("still loading 1-2; Init is not loaded")));
        Assert.DoesNotContain(steps, s => s.Scene == Menu);
        // The last refused call asked for a fade; an alpha of zero shows that it did not leave the
        // overlay darkened.
        Assert.Equal(0f, lc.fade.Color.A);

        // Once idle, the next load is taken again.
        RunLoad(lc, () => lc.LoadScene(Menu, false));
        Assert.Equal(Menu, SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData("4-0")]
    [InlineData("Mian")]
    [InlineData("")]
    public void AMissingSceneIsLoggedAndTheCurrentSceneKeepsItsSounds(string name)
    {
        var lc = Start("0-0");
        var sfx = Keys(Sound.StoredSFXSets);
        lc.LoadScene(name, false);
        // No frame has run yet: the name is refused inside LoadScene, before the overlay camera
        // comes on.
        Assert.False(lc.isLoading);
        Assert.False(lc.loaderCam.ActiveSelf);
        // Longer than a cover and an uncover of one second each, so a load that had started after
        // all would show by now.
        host.Seconds(3f);
        Assert.Equal("0-0", SceneManager.ActiveSceneName);
        Assert.Equal(sfx, Keys(Sound.StoredSFXSets));
        Assert.Equal("w1-music", Sound.CurrentMusic.filename);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no scene named \"" + name + "\"; staying in 0-0"));
    }

    [Fact]
    public void MusicSharedByTwoScenesKeepsPlayingWithoutARestart()
    {
        var lc = Start("0-0");
        double before = MusicPosition();
        SaveManager.CurrentLevelData = new LevelData(0, 1);
        var steps = RunLoad(lc, () => lc.LoadScene("0-1", false));
        Assert.Equal("0-1", steps[^1].Scene);
        Assert.All(steps, s => Assert.Equal(1f, s.MusicVolume));
        // A track that carried on has gained at least the second of covering and the second of
        // uncovering; one begun afresh would be back near its start.
        Assert.True(MusicPosition() > before + 2.0, "the world's theme started again");
        Assert.Contains(log.Texts, t => t.Contains("No Crossfade. Already playing music: All/w1-music"));
        Assert.DoesNotContain(AudioSystem.History, e => e.Kind == "play" && e.Clip == "w1-music");
    }

    private static double MusicPosition()
    {
        // Comparing positions only means something while the track runs, so a silent source fails
        // here first.
        Assert.True(Sound.MusicSource.IsPlaying);
        return Sound.MusicSource.Time;
    }

    [Fact]
    public void TheOneShotFlagsCrossTheSceneChangeUntouched()
    {
        var lc = Start("0-0");
        SaveManager.OpenWorldSelect = true;
        SaveManager.OpenCustomize = true;
        SaveManager.CustomizeTray = "pattern";
        RunLoad(lc, () => lc.LoadScene(Menu, false));
        Assert.True(SaveManager.OpenWorldSelect);
        Assert.False(SaveManager.OpenLevelSelect);
        Assert.True(SaveManager.OpenCustomize);
        Assert.Equal("pattern", SaveManager.CustomizeTray);

        // The screen that honours a flag clears it; the next change carries only what is left.
        SaveManager.OpenWorldSelect = false;
        SaveManager.OpenLevelSelect = true;
        SaveManager.CurrentLevelData = new LevelData(0, 2);
        RunLoad(lc, () => lc.LoadScene("0-2", false));
        Assert.False(SaveManager.OpenWorldSelect);
        Assert.True(SaveManager.OpenLevelSelect);
        Assert.Equal(new LevelData(0, 2), SaveManager.CurrentLevelData);
    }

    [Theory]
    [InlineData("0-0", new[] { "All", "Game", "Tools" }, new[] { "Game", "Help" }, "w1-music")]
    [InlineData("3-9", new[] { "All", "Game", "Obstacles", "Tools" }, new[] { "Game", "GIF", "Help", "Tools" }, "w4-music")]
    [InlineData(Menu, new[] { "All", "Menu" }, new[] { "Menu" }, "menu-music")]
    public void StartUpMakesTheServicesThenTheLoaderGivesTheFirstSceneItsSoundsAndAllMusic(string scene, string[] sfx, string[] vo, string music)
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-start-");
        var oldData = Folders.PersistentData;
        try
        {
            // A finished level saves, so the run gets a folder of its own and the old path is put
            // back before that folder is deleted.
            Folders.PersistentData = dir.FullName;
            var options = new LaunchOptions { Scene = scene, Autoplay = true };
            LaunchOptions.Current = options;
            GameStartup.Boot(options);
            Assert.False(LoadController.Exists);   // not before the first scene is in
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == scene, 10));
            Assert.True(LoadController.Exists);
            var persistent = SceneManager.LoadedScenes.Last().Roots.Select(r => r.Name).ToList();
            // Compared in order: the three services stand before the loader, which appears only
            // once the first scene is in.
            Assert.Equal(new[] { "Quirra Sound", "Tutorial Manager", "Sonri ASR Initialize", "Load Controller" }, persistent);
            Assert.Contains("Load Controller Setup!", log.Texts);
            Assert.Equal(sfx, Keys(Sound.StoredSFXSets));
            Assert.Equal(vo, Keys(Sound.StoredVOSets));
            // All the tracks are stored whatever the scene, unlike the effect and voice sets,
            // which depend on it.
            Assert.Equal(new[] { "menu-music", "w1-music", "w2-music", "w3-music", "w4-music", "end-level-music" },
                Sound.StoredMusicSets["All"].Keys);
            Assert.Equal(music, Sound.CurrentMusic.filename);
            host.Seconds(8f);
            // A short level may be finished by then: the balloons bring the end-level music.
            bool finished = Player.instance?.IsFinished == true;
            Assert.True(Sound.IsMusicPlaying(finished ? "end-level-music" : music, QuirraSoundMusic.All));
            Assert.DoesNotContain(log.Texts, t => t.Contains("Not Loaded"));
            // Autoplay is on, so a level has to have produced the movement sound by now; the menu
            // has nothing to drive.
            if (scene != Menu) Assert.Contains(AudioSystem.History, e => e.Clip == "move-loop");
        }
        finally
        {
            // A level finished in the run saves on the save worker: the folder goes once that is written.
            SaveManager.WaitForSaves();
            Folders.PersistentData = oldData;
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheTableOfSetsPerScene()
    {
        // Joined in the order the loader returns them, so a change of order fails as well as a
        // change of content.
        string Sets(string scene) => string.Join(" ", LoadController.SoundSetsFor(scene));
        Assert.Equal("SFX All VO Menu SFX Menu", Sets("Title"));
        Assert.Equal("SFX All VO Menu SFX Menu", Sets("Main"));
        Assert.Equal("SFX All VO Menu SFX Menu", Sets("Init"));
        Assert.Equal("SFX All VO Menu SFX Menu", Sets("Splash"));
        Assert.Equal("SFX All VO Game VO Help SFX Game SFX Tools", Sets("2-7"));
        // A name the loader does not know as a menu gets the level's sets, even if it does not
        // look like a level.
        Assert.Equal("SFX All VO Game VO Help SFX Game SFX Tools", Sets("Anything"));
        SaveManager.CurrentLevelData = new LevelData(7, 0);
        // The world comes from the level data and not from the name: "0-0" with world 7 set has no
        // music, while a menu name ignores the level data.
        Assert.Null(LoadController.MusicFor("0-0"));
        Assert.Equal("menu-music", LoadController.MusicFor("Main"));
    }
}
