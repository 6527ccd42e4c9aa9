using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The one place where the game changes scenes, on the object "Load Controller" that survives every
/// change. It covers the screen (a fade, or a roller that paints the loading picture across it while
/// the loader figure draws), swaps the sound sets for the next scene, cross-fades to its music, loads
/// the scene in the background and uncovers it again.
/// </summary>
public sealed class LoadController : Behaviour
{
    public const string ObjectName = "Load Controller";
    public const string LoaderTemplate = "Prefabs/LoaderCamera";
    public const string LoaderName = "LoaderCamera";
    public const string DrawSequence = "draw";
    /// <summary>Seconds of each cover and uncover sweep.</summary>
    public const float SweepSeconds = 1f;
    /// <summary>Seconds of sound queued ahead while a load is under way (the cover is on, so the delay is not heard): the first build of a level can take a long frame.</summary>
    public const float LoadingHeadroom = 1f;
    /// <summary>Sound loading gives the frame back after this much work, so the loader keeps moving.</summary>
    public const double SliceMilliseconds = 4.0;

    public SceneLoad asyncLoad;
    public SceneObject loaderCam;
    public RectTransform loaderCanvas;
    public Image fade;
    public Image background;
    public RectTransform rollerIn;
    public RectTransform rollerOut;
    public MirelCanvasAnimator mirelAnim;
    public bool useFade;

    /// <summary>True from <see cref="LoadScene"/> until the cover is gone; screens ignore the Back key meanwhile.</summary>
    public bool isLoading { get; private set; }

    /// <summary>The scene being loaded, while <see cref="isLoading"/>.</summary>
    public string LoadingScene { get; private set; }

    /// <summary>Raised with the scene's name when a load has been uncovered.</summary>
    public event Action<string> LoadCompleted;

    private static LoadController _instance;
    private static readonly List<(Func<string, bool> AppliesTo, Action<string> Work)> preparations = new();
    private static (string Scene, Task Work) ahead;
    private static readonly List<(Func<string, bool> AppliesTo, Func<string, IEnumerable> Steps)> warmUps = new();
    private Routine startRoutine, warmRoutine;
    private Task preparing;
    private bool isSetup;

#pragma warning disable CA2255 // the singleton must forget itself whenever the engine is reset
    [ModuleInitializer]
    internal static void RegisterResources()
#pragma warning restore CA2255
    {
        Runtime.Resetting += () =>
        {
            _instance = null;
            lock (preparations) ahead = default;
        };
        Assets.RegisterTemplate(LoaderTemplate, LoaderArt.BuildTemplate);
    }

    /// <summary>The controller; made on first use, on an object of its own that survives scene changes.</summary>
    public static LoadController instance
    {
        get
        {
            if (_instance == null)
            {
                var o = new SceneObject(ObjectName);
                SceneObject.DontDestroyOnLoad(o);
                _instance = o.AddComponent<LoadController>();
            }
            return _instance;
        }
    }

    public static bool Exists => _instance != null;

    /// <summary>True while any scene change is under way (false when there is no controller yet).</summary>
    public static bool IsLoadingScene => _instance != null && _instance.isLoading;

    /// <summary>
    /// Adds work that scenes of a kind need before they are built and that touches no scene object (painting
    /// their pictures, for one). It runs on a worker while the cover sweeps in; the scene is asked for once
    /// it is done, so its first frame finds the work done instead of doing it.
    /// </summary>
    public static void AddPreparation(Func<string, bool> appliesTo, Action work) => AddPreparation(appliesTo, _ => work());

    /// <summary>Like the other form; the work is told the scene's name.</summary>
    public static void AddPreparation(Func<string, bool> appliesTo, Action<string> work)
    {
        lock (preparations) preparations.Add((appliesTo, work));
    }

    /// <summary>
    /// Starts the preparations of the app's first scene on a worker while the window opens (no cover
    /// sweeps in before it); its build waits for them with <see cref="WaitForAhead"/>.
    /// </summary>
    public static void PrepareAhead(string scene)
    {
        var work = Prepare(scene);
        lock (preparations) ahead = (scene, work);
    }

    /// <summary>
    /// Waits for the preparations started ahead for this scene, if any: they are well under way, and the
    /// build would otherwise do the same work itself. A preparation that failed is logged; the build goes on.
    /// </summary>
    public static void WaitForAhead(string scene)
    {
        Task work;
        lock (preparations)
        {
            if (ahead.Scene != scene || ahead.Work == null) return;
            work = ahead.Work;
            ahead = default;
        }
        try { work.Wait(); }
        catch (AggregateException failed) { Log.Exception(failed.InnerException ?? failed, "Preparing scene " + scene); }
    }

    /// <summary>
    /// Adds main-thread work that scenes of a kind need before they are built (building templates, reading
    /// pictures), as steps: while the cover sweeps in, the loader runs a few steps a frame.
    /// </summary>
    public static void AddWarmUp(Func<string, bool> appliesTo, Func<string, IEnumerable> steps)
    {
        lock (warmUps) warmUps.Add((appliesTo, steps));
    }

    private IEnumerator WarmUp(string scene)
    {
        Func<string, IEnumerable>[] all;
        lock (warmUps) all = warmUps.Where(w => w.AppliesTo(scene)).Select(w => w.Steps).ToArray();
        var watch = Stopwatch.StartNew();
        foreach (var steps in all)
        {
            var e = steps(scene).GetEnumerator();
            while (true)
            {
                try
                {
                    if (!e.MoveNext()) break;
                }
                catch (Exception x)
                {
                    Log.Exception(x, "Warming up scene " + scene);
                    break;
                }
                if (watch.Elapsed.TotalMilliseconds < SliceMilliseconds) continue;
                yield return null;
                watch.Restart();
            }
        }
    }

    private static Task Prepare(string scene)
    {
        Action<string>[] works;
        lock (preparations) works = preparations.Where(p => p.AppliesTo(scene)).Select(p => p.Work).ToArray();
        if (works.Length == 0) return null;
        // Each on a worker of its own: they share nothing.
        return Task.WhenAll(works.Select(work => Task.Run(() => work(scene))));
    }

    /// <summary>Runs once after the first scene has loaded: builds the overlay and starts that scene's sound.</summary>
    public static void Load() => instance.Setup();

    public void Setup()
    {
        if (isSetup) return;
        isSetup = true;
        Log.Info("Load Controller Setup!");

        var template = Assets.Load<SceneObject>(LoaderTemplate);
        if (template != null)
        {
            loaderCam = SceneObject.Instantiate(template, Transform);
            loaderCam.Name = LoaderName;
            loaderCam.Transform.LocalPosition = Vector3.Zero;
            loaderCanvas = loaderCam.Find("LoadCanvas")?.RectTransform;
            fade = loaderCam.Find("LoadCanvas/Fade")?.GetComponent<Image>();
            if (fade != null) fade.Color = fade.Color.WithAlpha(0f);
            background = loaderCam.Find("LoadCanvas/Background")?.GetComponent<Image>();
            rollerIn = loaderCam.Find("LoadCanvas/rollerIn")?.RectTransform;
            rollerOut = loaderCam.Find("LoadCanvas/rollerOut")?.RectTransform;
            mirelAnim = loaderCam.Find("LoadCanvas/Loader")?.GetComponent<MirelCanvasAnimator>();
            loaderCam.SetActive(false);
        }
        else Log.Error("Load Controller: the loader template " + LoaderTemplate + " is missing; scenes change uncovered");

        string scene = SceneManager.ActiveSceneName;
        LoadSounds(scene);
        QuirraSound.instance.LoadAllMusic();
        PlayMusic(scene);
        // The first scene's first frames are long ones too (the start-up's own headroom ends here).
        StartRoutine(EndStartHeadroom());
    }

    private IEnumerator EndStartHeadroom()
    {
        yield return new WaitRealSeconds(1f);
        if (!isLoading) Engine.Audio.AudioSystem.Headroom = 0f;
    }

    /// <summary>
    /// Covers the screen and loads the scene. A name the game has no scene for is logged and the
    /// current scene stays, sounds and all; a request while another load runs is logged and dropped.
    /// </summary>
    public void LoadScene(string value, bool _useFade)
    {
        if (string.IsNullOrEmpty(value) || !SceneCatalogue.Contains(value))
        {
            Log.Error("Load Controller: no scene named \"" + value + "\"; staying in " + SceneManager.ActiveSceneName);
            return;
        }
        if (isLoading)
        {
            Log.Warning("Load Controller: still loading " + LoadingScene + "; " + value + " is not loaded");
            return;
        }
        if (!isSetup) Setup();
        isLoading = true;
        LoadingScene = value;
        useFade = _useFade;
        Engine.Audio.AudioSystem.Headroom = LoadingHeadroom;
        preparing = Prepare(value);
        warmRoutine = StartRoutine(WarmUp(value));
        if (loaderCam == null)
        {
            StartLoad(value);
            return;
        }
        loaderCam.SetActive(true);

        fade?.SceneObject.SetActive(useFade);
        background?.SceneObject.SetActive(!useFade);
        rollerIn?.SceneObject.SetActive(!useFade);
        rollerOut?.SceneObject.SetActive(!useFade);
        mirelAnim?.SceneObject.SetActive(!useFade);

        if (useFade)
        {
            if (fade == null) { StartLoad(value); return; }
            Tweens.Kill(fade);
            fade.FadeTo(1f, SweepSeconds).SetEase(Ease.OutCubic).SetUpdate(true).OnComplete(() => StartLoad(value));
            return;
        }

        QuirraSound.instance.PlaySound("loading-1", QuirraSoundSFX.All, 1f, 1f);
        rollerIn?.SceneObject.SetActive(true);
        rollerOut?.SceneObject.SetActive(false);
        if (rollerIn == null || loaderCanvas == null) { StartLoad(value); return; }
        var canvasRect = loaderCanvas.Rect;
        QuirraUtilities.SetAnchorPosX(rollerIn, canvasRect.XMin - rollerIn.Rect.Width);
        mirelAnim?.Play(DrawSequence, 0f, MirelLoopType.Loop);
        Tweens.Kill(rollerIn);
        rollerIn.AnchorPosXTo(canvasRect.XMax + rollerIn.Rect.Width, SweepSeconds).SetEase(Ease.OutCubic).SetUpdate(true)
            .OnComplete(() => StartLoad(value));
    }

    /// <summary>The short form the screens use: the roller.</summary>
    public void LoadScene(string value) => LoadScene(value, false);

    /// <summary>
    /// Swaps sounds and music, then starts the scene load. The sets load a few clips per frame, and the
    /// scene is asked for once they are in, so the new scene's objects find their sounds when they start.
    /// </summary>
    public void StartLoad(string value)
    {
        if (startRoutine != null && !startRoutine.IsDone) StopRoutine(startRoutine);
        startRoutine = StartRoutine(StartLoadSteps(value));
        if (startRoutine == null)
        {
            // Not running (the controller's object was switched off): do it all at once.
            var steps = StartLoadSteps(value);
            while (steps.MoveNext()) { }
        }
    }

    private IEnumerator StartLoadSteps(string value)
    {
        var sound = QuirraSound.instance;
        sound.StopVO();
        UnloadSounds();
        var watch = Stopwatch.StartNew();
        foreach (var _ in LoadSoundSteps(value))
        {
            if (watch.Elapsed.TotalMilliseconds < SliceMilliseconds) continue;
            yield return null;
            watch.Restart();
        }
        PlayMusic(value);
        while ((preparing != null && !preparing.IsCompleted) || (warmRoutine != null && !warmRoutine.IsDone)) yield return null;
        warmRoutine = null;
        if (preparing?.Exception is { } failed) Log.Exception(failed.InnerException ?? failed, "Preparing scene " + value);
        preparing = null;
        Engine.Hosting.StartMarks.Point("scene " + value + " asked for");
        asyncLoad = SceneManager.LoadSceneAsync(value);
    }

    protected override void Update()
    {
        if (asyncLoad == null || !asyncLoad.IsDone) return;
        asyncLoad = null;
        HideLoader();
    }

    public void FinishLoad() => HideLoader();

    public void HideLoader()
    {
        if (loaderCam == null) { HideComplete(); return; }
        if (useFade)
        {
            if (fade == null) { HideComplete(); return; }
            Tweens.Kill(fade);
            fade.FadeTo(0f, SweepSeconds).SetEase(Ease.OutCubic).SetUpdate(true).OnComplete(HideComplete);
            return;
        }
        QuirraSound.instance.PlaySound("loading-2", QuirraSoundSFX.All, 1f, 1f);
        rollerIn?.SceneObject.SetActive(false);
        if (rollerOut == null || loaderCanvas == null) { HideComplete(); return; }
        rollerOut.SceneObject.SetActive(true);
        var canvasRect = loaderCanvas.Rect;
        QuirraUtilities.SetAnchorPosX(rollerOut, canvasRect.XMin - rollerOut.Rect.Width);
        Tweens.Kill(rollerOut);
        rollerOut.AnchorPosXTo(canvasRect.XMax + rollerOut.Rect.Width, SweepSeconds).SetEase(Ease.OutCubic).SetUpdate(true)
            .OnComplete(HideComplete);
    }

    public void HideComplete()
    {
        string scene = LoadingScene;
        isLoading = false;
        LoadingScene = null;
        Engine.Audio.AudioSystem.Headroom = 0f;
        mirelAnim?.Stop();
        loaderCam?.SetActive(false);
        rollerOut?.SceneObject.SetActive(false);
        Assets.UnloadUnusedAssets();
        if (scene != null) LoadCompleted?.Invoke(scene);
    }

    // -- sounds per scene -------------------------------------------------------------------

    /// <summary>
    /// The menu scenes; every other name is a level. The app's first scene, the shell's splash, is one
    /// too: as a level it would load the game's sets and play a world's theme under the logos.
    /// </summary>
    public static bool IsMenuScene(string value) => value is "Init" or "Title" or "Main" or "Splash";

    /// <summary>One effect or voice set in a scene's list.</summary>
    public readonly record struct SoundSet(QuirraSoundSFX? Effects, QuirraSoundVO? Voice)
    {
        public static SoundSet Of(QuirraSoundSFX s) => new(s, null);
        public static SoundSet Of(QuirraSoundVO s) => new(null, s);
        public override string ToString() => Effects is { } e ? "SFX " + e : "VO " + Voice;
    }

    /// <summary>The sets a scene needs, in the order they load: the shared effects, then the menu's or a level's sets.</summary>
    public static IReadOnlyList<SoundSet> SoundSetsFor(string value) => IsMenuScene(value)
        ? new[] { SoundSet.Of(QuirraSoundSFX.All), SoundSet.Of(QuirraSoundVO.Menu), SoundSet.Of(QuirraSoundSFX.Menu) }
        : new[]
        {
            SoundSet.Of(QuirraSoundSFX.All), SoundSet.Of(QuirraSoundVO.Game), SoundSet.Of(QuirraSoundVO.Help),
            SoundSet.Of(QuirraSoundSFX.Game), SoundSet.Of(QuirraSoundSFX.Tools),
        };

    /// <summary>The music of a scene: the menu theme, or the theme of the current level's world; null for none.</summary>
    public static string MusicFor(string value)
    {
        if (IsMenuScene(value)) return "menu-music";
        return SaveManager.CurrentLevelData.world switch
        {
            0 => "w1-music",
            1 => "w2-music",
            2 => "w3-music",
            3 => "w4-music",
            _ => null,
        };
    }

    public void LoadSounds(string value)
    {
        foreach (var _ in LoadSoundSteps(value)) { }
    }

    private static IEnumerable<string> LoadSoundSteps(string value)
    {
        var sound = QuirraSound.instance;
        foreach (var set in SoundSetsFor(value))
        {
            var steps = set.Effects is { } e ? sound.LoadSFXSetSteps(e) : sound.LoadVOSetSteps(set.Voice.Value);
            foreach (var file in steps) yield return file;
        }
    }

    /// <summary>Unloads every effect and voice set; music stays loaded.</summary>
    public void UnloadSounds()
    {
        var sound = QuirraSound.instance;
        sound.UnloadAllSFX();
        sound.UnloadAllVO();
    }

    public void PlayMusic(string value)
    {
        var file = MusicFor(value);
        if (file == null) return;
        QuirraSound.instance.PlayMusicCrossFade(file, QuirraSoundMusic.All, 1f, 1f, 1f);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
