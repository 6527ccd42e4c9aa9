using System.Runtime.CompilerServices;
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The tutorial engine, on the object "Tutorial Manager": made at start-up and kept across every scene
/// change. Tutorials are data ("Data/manifest"): each is a list of steps that may speak a line, point
/// at an object with the hand or the pin, block the screen and run a screen's action. A step moves on
/// when the child taps, when a voice line ends, or when a screen reports the awaited action.
/// </summary>
public sealed partial class TutorialManager : Behaviour
{
    public const string ObjectName = "Tutorial Manager";
    public const string CameraTemplate = "Prefabs/TutorialCamera";
    public const string CameraName = "TutorialCamera";
    public const string CanvasName = "TutorialCanvas";
    public const string BlockerName = "Blocker";
    public const string HandPath = "Assets/Tutorial/tutorial-hand";
    public const string PinPath = "Assets/Tutorial/tutorial-pin";
    public const string ManifestPath = "Data/manifest";
    public const string UiCameraTag = "ui camera";

    public event Action OnTutorialComplete;

    public SceneObject tutorialCam;
    public RectTransform tutorialCanvas;
    public Sprite HandSprite, PinSprite;
    public JsonNode json = JsonNode.NewObject();
    public RectTransform anchorObject;
    public RectTransform currTarget;
    public Vector2 targetOffset;
    public Image blocker;
    public bool isTutorial;
    public bool clickSkip;
    public bool voiceSkip;
    public bool ignoreClickSkip;
    public string currTutorial = "";
    public int currTutorialCount;
    public List<CanvasGroup> storedButtons = new();

    private static TutorialManager _instance;
    private QuirraSound heardSound;
    private bool isSetup;
    private Image pointerImage;

#pragma warning disable CA2255 // the singleton must forget itself whenever the engine is reset
    [ModuleInitializer]
    internal static void RegisterReset()
#pragma warning restore CA2255
    {
        Runtime.Resetting += () => _instance = null;
        Assets.RegisterTemplate(CameraTemplate, TutorialArt.BuildCameraTemplate);
    }

    /// <summary>The engine; made on first use, on an object of its own that survives scene changes.</summary>
    public static TutorialManager instance
    {
        get
        {
            if (_instance == null)
            {
                var o = new SceneObject(ObjectName);
                SceneObject.DontDestroyOnLoad(o);
                _instance = o.AddComponent<TutorialManager>();
            }
            return _instance;
        }
    }

    public static bool Exists => _instance != null;

    /// <summary>Makes the engine and sets it up; the game calls it once at start-up.</summary>
    public static void Load() => instance.Setup();

    public void Setup()
    {
        if (isSetup) return;
        isSetup = true;
        SetupOnce();
    }

    // Apart from the check, which the level asks every frame: the manifest check's closure would be made on every call.
    private void SetupOnce()
    {
        Log.Info("Tutorial Manager Setup!");
        // The tutorial canvas lives across scenes, and so does an event system for its touches: a scene
        // being left must not take the only one with it while the next one is built.
        if (GetComponent<EventSystem>() == null) SceneObject.AddComponent<EventSystem>();
        // A step belongs to the screen that started it: a scene change takes it away (its pointer and
        // blocks would otherwise stay over the next scene, and the next tutorial would never show).
        SceneManager.SceneLoaded += LeaveWithScene;
        HandSprite = Assets.Load<Sprite>(HandPath);
        PinSprite = Assets.Load<Sprite>(PinPath);

        var template = Assets.Load<SceneObject>(CameraTemplate);
        if (template != null)
        {
            tutorialCam = SceneObject.Instantiate(template, Transform);
            tutorialCam.Name = CameraName;
            tutorialCam.Transform.LocalPosition = Vector3.Zero;
            tutorialCanvas = tutorialCam.Find(CanvasName)?.RectTransform;
            blocker = tutorialCanvas?.SceneObject.Find(BlockerName)?.GetComponent<Image>();
            blocker?.SceneObject.SetActive(false);
        }
        else Log.Warning("Tutorial Manager: no " + CameraTemplate + "; tutorials speak but show no pointer");

        var text = Assets.Load<TextAsset>(ManifestPath);
        if (text == null) return;
        if (!JsonNode.TryParse(text.Text, out var parsed, out var error) || !parsed.IsObject)
        {
            Log.Error("Tutorial manifest " + ManifestPath + " is not a JSON object: " + (error ?? parsed?.Kind.ToString()));
            return;
        }
        // A tutorial with a fault is named and left out, so it never shows half a step.
        var lines = Sound != null ? TutorialManifestValidator.VoiceLines(Sound.ReadVOManifest()) : null;
        Func<string, string, bool> hasLine = lines is { Count: > 0 } ? (set, key) => lines.Contains(set + "/" + key) : null;
        var errors = new List<string>();
        json = TutorialManifestValidator.Check(parsed, hasLine, TutorialTargets.Known, errors);
        foreach (var e in errors) Log.Error(ManifestPath + ": " + e);
    }

    /// <summary>Puts a manifest in (tests, and the validator's accepted copy).</summary>
    public void UseManifest(JsonNode manifest) => json = manifest is { IsObject: true } ? manifest : JsonNode.NewObject();

    // -- what screens call ---------------------------------------------------------------------

    public void StartTutorial(string value)
    {
        ignoreClickSkip = false;
        currTutorial = value ?? "";
        currTutorialCount = 0;
        Log.Info("Tutorial started: " + currTutorial);
        ShowTutorial();
    }

    public bool CheckCurrentTutorial(string type) => currTutorial == type;

    public bool CheckCurrentTutorial(string type, int count) => currTutorial == type && currTutorialCount == count;

    public bool GetIsTutorial() => isTutorial;

    public void ChangeClickSkip(bool value)
    {
        ignoreClickSkip = true;
        clickSkip = value;
    }

    /// <summary>The step being shown; a name the manifest lacks or an index past its end reads as a step with no keys.</summary>
    public JsonNode CurrentStep
    {
        get
        {
            var steps = json[currTutorial ?? ""];
            return steps.IsArray && currTutorialCount >= 0 && currTutorialCount < steps.Count ? steps[currTutorialCount] : JsonNode.Absent;
        }
    }

    private int StepCount => json[currTutorial ?? ""] is { IsArray: true } steps ? steps.Count : 0;

    private static bool Flag(JsonNode step, string key, bool absent) => step[key].Exists ? step[key].AsBool : absent;

    public void NextTutorial()
    {
        var step = CurrentStep;
        Log.Info("Tutorial " + currTutorial + " step " + currTutorialCount + " left");
        Sound?.StopVO();
        if (step["encouragement"].IsString) Sound?.PlayVO(step["encouragement"].AsString, QuirraSoundVO.Game, 1f, 0f);
        if (step["end-action"].IsString) DoAction(step["end-action"].AsString, step["end-action-target"].AsString);
        if (Flag(step, "manual-skip", false)) return;
        AdvanceTutorial();
    }

    public void AdvanceTutorial()
    {
        currTutorialCount++;
        if (currTutorialCount < StepCount)
        {
            Log.Info("Tutorial " + currTutorial + " step " + currTutorialCount);
            HideTutorial();
            ShowTutorial();
            return;
        }
        bool first = !SaveManager.CheckTutorial(currTutorial);
        SaveManager.AddTutorial(currTutorial);
        // The record is written at once: a tutorial seen is not shown again even if the run ends here.
        if (first && SaveManager.CheckTutorial(currTutorial) && SaveManager.IsLoaded) SaveManager.SaveGame();
        if (first) Log.Info("Tutorial completed: " + currTutorial);
        HideTutorial();
        var done = OnTutorialComplete;
        OnTutorialComplete = null;
        done?.Invoke();
    }

    // -- showing a step ------------------------------------------------------------------------

    public void ShowTutorial()
    {
        if (isTutorial) return;
        isTutorial = true;
        SetBlocker(false);
        var step = CurrentStep;
        if (step["prevent-click"].Exists) SetBlocker(step["prevent-click"].AsBool);
        if (!ignoreClickSkip) clickSkip = Flag(step, "click-skip", true);
        voiceSkip = Flag(step, "voice-skip", true);
        bool spoke = false;
        if (step["vo"].IsString && step["vo-set"].IsString)
            spoke = Sound?.PlayVO(step["vo"].AsString, VoiceSet(step["vo-set"].AsString), 1f, 0f) != null;
        if (step["special-vo"].AsString == "robot-face") spoke |= PlayRobotFaceLine();
        // A step that only the end of its line moves on must not hold the child forever when the line
        // cannot play (not loaded, no sound): then a tap moves it on.
        bool waitsForLine = step["vo"].IsString || step["special-vo"].IsString;
        if (waitsForLine && !spoke && voiceSkip && !clickSkip && !ignoreClickSkip)
        {
            clickSkip = true;
            Log.Warning("Tutorial " + currTutorial + " step " + currTutorialCount + ": its line did not play; a tap moves it on");
        }
        if (step["action"].IsString) DoAction(step["action"].AsString, step["action-target"].AsString);

        currTarget = null;
        if (!step["show"].IsString) return;
        string type = step["show-type"].IsString ? step["show-type"].AsString : "Hand";
        float s = step["show-scale"].Exists ? step["show-scale"].AsInt : 1;
        if (tutorialCanvas == null) return;

        var anchor = SceneObject.CreateUI("Anchor", tutorialCanvas);
        anchor.Layer = LayerMask.NameToLayer("Tutorial");
        anchorObject = anchor.RectTransform;
        anchorObject.LocalScale = Vector3.Zero;
        QuirraUtilities.SetLocalPosZ(anchorObject, 0f);
        anchorObject.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);

        var imageObject = SceneObject.CreateUI("Image", anchorObject);
        imageObject.Layer = LayerMask.NameToLayer("Tutorial");
        var imageRect = imageObject.RectTransform;
        imageRect.LocalScale = new Vector3(s, 1f, 1f);
        QuirraUtilities.SetLocalPosZ(imageRect, 0f);
        pointerImage = imageObject.AddComponent<Image>();
        pointerImage.RaycastTarget = false;
        pointerImage.Sprite = type == "Pin" ? PinSprite : HandSprite;
        pointerImage.SetNativeSize();
        if (pointerImage.Sprite != null) imageRect.Pivot = pointerImage.Sprite.PivotNormalized;
        imageRect.AnchoredPosition = Vector2.Zero;
        if (type == "Pin") imageRect.AnchorPosTo(new Vector2(-25f * s, 25f), 0.5f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo);
        else imageRect.AnchorPosXTo(50f * s, 0.5f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo);

        FindTarget(step);
        if (step["show-offset-x"].Exists) targetOffset.X = step["show-offset-x"].AsFloat;
        if (step["show-offset-y"].Exists) targetOffset.Y = step["show-offset-y"].AsFloat;
        DisableButtons();
    }

    private void FindTarget(JsonNode step)
    {
        var found = FindShown(step["show"].AsString);
        currTarget = found?.Transform as RectTransform;
        // A scene object without a rectangle (a sign post, the robot) is pointed at through its transform.
        targetTransform = found?.Transform;
        if (pointerImage != null) pointerImage.Enabled = targetTransform != null;
        if (blocker is TutorialBlocker b) b.Hole = currTarget;
    }

    private Transform targetTransform;

    /// <summary>
    /// The named object to point at. Several screens of a level carry a button of the same name (the
    /// blueprint's and the rewards screen's "NextButton"): the one that shows wins over one faded out.
    /// </summary>
    public static SceneObject FindShown(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/')) return string.IsNullOrEmpty(name) ? null : SceneObject.FindByName(name);
        SceneObject first = null;
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var hit = FindShown(root, name, ref first);
                if (hit != null) return hit;
            }
        return first;
    }

    private static SceneObject FindShown(SceneObject o, string name, ref SceneObject first)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name)
        {
            if (CanvasGroup.GroupAlpha(o.Transform) > 0f) return o;
            first ??= o;
        }
        foreach (var c in o.Transform.Children)
        {
            var hit = FindShown(c.SceneObject, name, ref first);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>What the pointer points at now (null while nothing is pointed at or found).</summary>
    public Transform PointedTarget => anchorObject != null ? targetTransform : null;

    public void HideTutorial()
    {
        if (!isTutorial) return;
        isTutorial = false;
        SetBlocker(false);
        if (anchorObject != null)
        {
            var anchor = anchorObject;
            anchor.KillTweens();
            anchor.ScaleTo(0f, 0.25f).SetEase(Ease.OutCubic).OnComplete(() =>
            {
                anchor.SceneObject.Find("Image")?.Transform.KillTweens();
                SceneObject.Destroy(anchor.SceneObject);
            });
            anchorObject = null;
        }
        pointerImage = null;
        currTarget = null;
        targetTransform = null;
        if (blocker is TutorialBlocker b) b.Hole = null;
        targetOffset = Vector2.Zero;
        foreach (var g in storedButtons)
            if (g != null && !g.IsDestroyed) SceneObject.DestroyImmediate(g);
        storedButtons = new List<CanvasGroup>();
    }

    public void DisableButtons()
    {
        var step = CurrentStep;
        if (!Flag(step, "disable-buttons", true)) return;
        storedButtons = new List<CanvasGroup>();
        if (targetTransform == null) return;
        bool ignoreTray = Flag(step, "ignore-tray-items", false);
        string targetName = targetTransform.SceneObject.Name;
        foreach (var root in SceneManager.Active.Roots)
            foreach (var button in root.GetComponentsInChildren<Button>(true))
            {
                var o = button.SceneObject;
                if (o.Name == targetName) continue;
                if (ignoreTray && o.GetComponent<ITrayItem>() != null) continue;
                var group = o.AddComponent<CanvasGroup>();
                group.BlocksRaycasts = false;
                storedButtons.Add(group);
            }
    }

    private void SetBlocker(bool shown)
    {
        if (blocker != null) blocker.SceneObject.SetActive(shown);
    }

    // -- voice ---------------------------------------------------------------------------------

    private static QuirraSound Sound => QuirraSound.Exists ? QuirraSound.instance : null;

    private static QuirraSoundVO VoiceSet(string set) => set == "menu" ? QuirraSoundVO.Menu : QuirraSoundVO.Game;

    private bool PlayRobotFaceLine()
    {
        string line = RobotFaceLine(CurrentFace?.Invoke());
        return line != null && Sound?.PlayVO(line, QuirraSoundVO.Menu, 1f, 0f) != null;
    }

    /// <summary>The robot-face tutorial line of a face, or null for a face without one.</summary>
    public static string RobotFaceLine(string face) => face switch
    {
        "happy" => "customize-tut-happy",
        "sad" => "customize-tut-sad",
        "grumpy" => "customize-tut-grumpy",
        "wacky" => "customize-tut-wacky",
        _ => null,
    };

    /// <summary>The face the customization screen shows now; set by that screen.</summary>
    public static Func<string> CurrentFace { get; set; } = () => CustomizationFace.instance?.GetFace();

    public void HandleVOComplete(string value)
    {
        // Only a showing step moves on: with none, a later line's end would stop the voice (a chain's next line).
        if (isTutorial && voiceSkip) NextTutorial();
    }

    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        if (heardSound != null && !heardSound.IsDestroyed) heardSound.OnVOComplete -= HandleVOComplete;
        heardSound = null;
    }

    // The sound manager may be made after this engine (or again after a reset): follow whichever runs.
    private void Listen()
    {
        var sound = Sound;
        if (sound == heardSound) return;
        if (heardSound != null && !heardSound.IsDestroyed) heardSound.OnVOComplete -= HandleVOComplete;
        heardSound = sound;
        if (sound != null) sound.OnVOComplete += HandleVOComplete;
    }

    // -- actions -------------------------------------------------------------------------------

    public void DoAction(string action, string target)
    {
        switch (action)
        {
            case "customize-click": SceneObject.FindObjectOfType<ICustomizeTutorialScreen>()?.HandleButtonClick(target); break;
            case "customize-show-next": SceneObject.FindObjectOfType<ICustomizeTutorialScreen>()?.ShowNextButton(); break;
            case "toggle-console-controls": GameCanvas.instance?.ToggleConsoleControls(); break;
            case "toggle-console-voice": GameCanvas.instance?.ToggleConsoleVoice(); break;
        }
    }

    // -- every frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        Listen();
        if (isTutorial && clickSkip && Input.PointerPressed) NextTutorial();
        if (anchorObject != null && targetTransform != null) FollowTarget();
        if (isTutorial && anchorObject != null && targetTransform == null && CurrentStep["show"].IsString)
        {
            FindTarget(CurrentStep);
            DisableButtons();
        }
    }

    /// <summary>
    /// Places the anchor over the target: the target's point on the screen (through its own canvas,
    /// or the "ui camera", or the main camera for an object in the world), then that point on the
    /// tutorial canvas, plus the step's offset in canvas units.
    /// </summary>
    private void FollowTarget()
    {
        if (targetTransform.SceneObject == null || targetTransform.SceneObject.IsDestroyed) { targetTransform = null; currTarget = null; return; }
        var viewport = TargetViewportPoint(targetTransform);
        var screen = new Vector2(viewport.X * Screen.Width, viewport.Y * Screen.Height);
        var canvas = tutorialCanvas?.SceneObject.GetComponent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        var world = ScreenToCanvasWorld(screen, canvas);
        anchorObject.Position = new Vector3(world.X + targetOffset.X * scale, world.Y + targetOffset.Y * scale, anchorObject.Position.Z);
        QuirraUtilities.SetLocalPosZ(anchorObject, 0f);
    }

    private Vector3 TargetViewportPoint(Transform target)
    {
        var canvas = target.SceneObject.GetComponentInParent<Canvas>();
        if (canvas != null && target is RectTransform)
        {
            var root = canvas.RootCanvas;
            var eventCamera = root.EventCamera;
            if (eventCamera == null && root.RenderMode != RenderMode.WorldSpace)
                return new Vector3(target.Position.X / Math.Max(1, Screen.Width), target.Position.Y / Math.Max(1, Screen.Height), 0f);
            if (eventCamera != null) return eventCamera.WorldToViewportPoint(target.Position);
        }
        var cam = SceneObject.FindWithTag(UiCameraTag)?.GetComponent<Camera>() ?? Camera.Main;
        return cam != null ? cam.WorldToViewportPoint(target.Position) : new Vector3(0.5f, 0.5f, 0f);
    }

    private Vector2 ScreenToCanvasWorld(Vector2 screen, Canvas canvas)
    {
        var cam = canvas?.RootCanvas.EventCamera;
        if (cam == null) return screen;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    private void LeaveWithScene(Scene scene)
    {
        if (IsDestroyed) { SceneManager.SceneLoaded -= LeaveWithScene; return; }
        DropTutorial("left with its scene");
    }

    /// <summary>
    /// Takes a showing step away without finishing its tutorial: nothing is recorded, no encouragement
    /// plays and no one hears of a completion, so the tutorial shows again the next time it is due.
    /// For a step whose screen has moved on (the scene left, the level over) and that nothing will end.
    /// </summary>
    public void DropTutorial(string why)
    {
        if (!isTutorial) return;
        Log.Info("Tutorial " + currTutorial + " " + why + " at step " + currTutorialCount);
        HideTutorial();
        // The end of a line still playing must not move the dropped tutorial on to its next step.
        voiceSkip = false;
        clickSkip = false;
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= LeaveWithScene;
        if (_instance == this) _instance = null;
    }
}

/// <summary>The customization screen as the tutorial's actions reach it.</summary>
public interface ICustomizeTutorialScreen
{
    void HandleButtonClick(string name);
    void ShowNextButton();
}

/// <summary>Marks a button that is one of the customization tray's items (kept usable by "ignore-tray-items").</summary>
public interface ITrayItem { }
