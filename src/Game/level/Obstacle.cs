/*
 * Runs one machine encounter as a chain driven by the animator: each finished sequence returns
 * through HandleAnimationComplete, which starts the next stage. The end of "enter" either starts
 * the action directly or runs a coroutine that shows the tool and zoom, then opens the blueprint.
 * On that second path the chain rests until SetupAction and then PlayObstacle are called. The
 * action's end plays "exit", whose end releases the robot in ObstacleComplete. Without an animator
 * the stages call one another directly. Meanwhile followSettings decides how Update moves the
 * robot, and _isAnimating, canSkip and isHelp govern cutting the coroutine short with a tap.
 */
using System.Collections;
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// An animated machine standing on a path. When the robot reaches its record the obstacle takes
/// over: "enter" pulls the robot into place, then either the action plays at once or, for a tool,
/// the tool tutorial and a camera zoom lead to the blueprint. The correct tool brings the action
/// (per slot when several slots are accepted), then "exit", and the robot is handed back to the path.
/// While it plays, the robot follows the animation's "robot_body" layer, so the machine can lift,
/// tilt or squash it.
/// Lifecycle: started → clips loaded, camera markers made, default pose; triggered once per level load.
/// </summary>
public class Obstacle : Behaviour
{
    /// <summary>The kind of machine; selects its animation document ("obstacle-" + lower-case name) and its tool tutorial.</summary>
    public enum _ToolType
    {
        None = 0,
        Bellows = 1,
        Bubble = 2,
        Cork = 3,
        Gears = 4,
        Lever = 5,
        Mirror = 6,
        Pulley = 7,
        Push = 8,
        Scale = 9,
        Wedge = 10,
        Fan = 11,
        Drill = 12,
        Packer = 13,
        Cloud = 14,
    }

    /// <summary>
    /// The encounter moves from None to Lerp when triggered, to Instant in SetupAction, and back to
    /// None in ObstacleComplete.
    /// </summary>
    public enum FollowSetting
    {
        None = 0,
        Instant = 1,
        Lerp = 2,
    }

    public const string RobotBodyLayer = "robot_body";
    /// <summary>
    /// Also matches "robot_body", so that layer is hidden with the rest yet still supplies the pose
    /// FollowRobot copies.
    /// </summary>
    public const string RobotLayerPrefix = "robot_";
    public const string ToolLayerPrefix = "tool_";
    public const string ToolsSet = "Tools";
    public const string ObstaclesSet = "Obstacles";
    public const string GameSet = "Game";
    /// <summary>Pixels of a machine's animation document per world unit (y down in the document, up in the world).</summary>
    public const float DocumentPixelsPerUnit = 100f;

    /// <summary>A point of the machine's document in the obstacle's local coordinates.</summary>
    public static Vector3 FromDocument(Vector2 pixels) => new(pixels.X / DocumentPixelsPerUnit, -pixels.Y / DocumentPixelsPerUnit, 0f);

    /// <summary>
    /// The three idle names are optional sequences looped after the stage they name; an empty one
    /// starts no loop.
    /// </summary>
    public string IdleAfterDefault = "";
    public string IdleAfterEnter = "";
    public string IdleAfterExit = "";
    public bool DisableAudioAfterAction;
    public Sprite EndingBlueprintSprite;
    public ObstacleData.ToolOptions CorrectTool;
    /// <summary>As authored for the obstacle facing right.</summary>
    public ObstacleData.SlotOptions[] CorrectSlots = Array.Empty<ObstacleData.SlotOptions>();
    public _ToolType ToolType;
    public string CorrectVO = "";
    public string WrongVO = "";
    public string ObstacleSFX = "";
    public string ObstacleSFXTop = "";
    public string ObstacleSFXRight = "";
    public string ObstacleSFXLeft = "";
    public Rect CameraArea;
    /// <summary>
    /// Both corners are local offsets that Start copies into child objects, so changing them after
    /// Start does not move the camera markers.
    /// </summary>
    public Vector3 CameraUpperRight;
    public Vector3 CameraLowerLeft;
    public Vector3 EnterLocation;
    public Vector3 ExitLocation;

    // Kept on the object, set by the game.
    public SceneObject ProgressCheckmark;
    public List<Transform> CameraTargets = new();
    public SpriteRenderer BlueprintRenderer;
    public bool isComplete;
    public Transform playerBody;
    public MirelCanvasSprite animBody;
    public ObstacleData obstacleData;
    public AudioSource ambientAudio;
    /// <summary>
    /// A one-way latch: nothing in this class clears it, so a second TriggerObstacle call is
    /// ignored.
    /// </summary>
    public bool isTriggered;
    public FollowSetting followSettings = FollowSetting.None;
    /// <summary>
    /// Turns true once the flip-book's delay has passed and stays true through the zoom, until the
    /// blueprint opens.
    /// </summary>
    public bool canSkip;
    /// <summary>
    /// Tells CheckSkip which coroutine it is interrupting, so a skipped help run still opens the
    /// blueprint in help mode.
    /// </summary>
    public bool isHelp;
    public float gifTime = 3f;
    public float gifDelayTime = 1f;
    public float zoomTime = 3f;

    private MirelCanvasAnimator _mirelAnim;
    private bool _isAnimating;

    public MirelCanvasAnimator mirelAnim => _mirelAnim;
    public bool isAnimating => _isAnimating;
    public bool GetIsAnimating() => _isAnimating;

    /// <summary>The author flipped it to face left.</summary>
    public bool IsMirrored => Transform.LocalScale.X == -1f;

    public static string DocumentName(_ToolType kind) => "obstacle-" + kind.ToString().ToLowerInvariant();

    /// <summary>The solved machine drawn as a blueprint, with the robot and its tool (for the rewards screen).</summary>
    public static string BlueprintPicture(_ToolType kind) => "Animations/obstacle-blueprints/" + kind.ToString().ToLowerInvariant() + "-0001";

    /// <summary>
    /// Looked up on each use, so a sound service installed after this obstacle started is still the
    /// one that plays.
    /// </summary>
    private static ILevelSound Sound => LevelServices.Sound;
    private static Player Robot => Player.instance;

    protected override void Start()
    {
        var vo = new List<string>();
        if (!string.IsNullOrEmpty(CorrectVO)) vo.Add(CorrectVO);
        if (!string.IsNullOrEmpty(WrongVO)) vo.Add(WrongVO);
        if (vo.Count > 0) Sound.LoadVOClips(ToolsSet, vo);
        // A sound shared by several directions is loaded once, and unset names are dropped.
        var sfx = new[] { ObstacleSFX, ObstacleSFXTop, ObstacleSFXRight, ObstacleSFXLeft }.Where(s => !string.IsNullOrEmpty(s)).Distinct().ToList();
        if (sfx.Count > 0) Sound.LoadSFXClips(ObstaclesSet, sfx);

        LevelServices.ToolTutorial?.LoadAnimation(ToolType);

        var upper = new SceneObject("Camera Upper Right", Transform);
        upper.Transform.LocalPosition = CameraUpperRight;
        var lower = new SceneObject("Camera Lower Left", Transform);
        lower.Transform.LocalPosition = CameraLowerLeft;
        CameraTargets = new List<Transform> { upper.Transform, lower.Transform };

        ambientAudio = GetComponentInChildren<AudioSource>();
        BlueprintRenderer = GetComponentInChildren<SpriteRenderer>();
        _mirelAnim = GetComponentInChildren<MirelCanvasAnimator>();
        // An obstacle without an animator stays playable: its clips and camera markers already
        // exist, and the later stages test for null and move on without animation.
        if (_mirelAnim == null)
        {
            Log.Warning("Obstacle has no animation: " + SceneObject.Path);
            return;
        }

        _mirelAnim.SetSequence("default", 0f, true, false, MirelLoopType.Once, -1);
        if (!string.IsNullOrEmpty(IdleAfterDefault)) _mirelAnim.Play(IdleAfterDefault, MirelLoopType.Loop);
        HidePlaceholders();

        // The robot may not exist yet; FollowRobot looks again while this is null.
        playerBody = Robot?.Transform;
        animBody = _mirelAnim.GetLayerMirelSprite(RobotBodyLayer);
        _mirelAnim.AnimationCompleted += HandleAnimationComplete;
    }

    /// <summary>Every layer name of the document that contains <paramref name="part"/>, over all sequences.</summary>
    public IEnumerable<string> LayerNamesContaining(string part) =>
        (_mirelAnim?.sequencesByNameValues ?? new List<MirelSequenceData>())
        .SelectMany(s => s.layers ?? Array.Empty<MirelLayerData>())
        .Select(l => l.name).Where(n => n != null && n.Contains(part, StringComparison.Ordinal)).Distinct();

    /// <summary>
    /// Tool layers are shown again by SetupAction, while the robot layers stay hidden because the
    /// real robot takes their place. Needs a non-null animator, which Start has checked by then.
    /// </summary>
    private void HidePlaceholders()
    {
        foreach (var name in LayerNamesContaining(ToolLayerPrefix).Concat(LayerNamesContaining(RobotLayerPrefix)).ToList())
        {
            _mirelAnim.SetLayerVisibility(name, false);
            _mirelAnim.SetLayerPlaceholder(name, true);
        }
    }

    protected override void OnDestroy()
    {
        if (_mirelAnim != null) _mirelAnim.AnimationCompleted -= HandleAnimationComplete;
    }

    protected override void Update()
    {
        FollowRobot();
        CheckSkip();
    }

    // The robot's body follows the "robot_body" layer. The layer of the current sequence: each sequence has its own.
    public void FollowRobot()
    {
        if (followSettings == FollowSetting.None || _mirelAnim == null) return;
        playerBody ??= Robot?.Transform;
        // A sequence without the layer gives null here, and the last known body is kept instead.
        var body = _mirelAnim.GetLayerMirelSprite(RobotBodyLayer);
        if (body != null) animBody = body;
        if (playerBody == null || animBody == null) return;
        var t = animBody.Transform;
        float rotation = animBody.GetRotation();
        // Mirroring on X reverses the sense of a turn, so 30 degrees in the animation must become
        // -30 on the robot.
        if (IsMirrored) rotation = -rotation;
        var scale = animBody.GetScale();
        var targetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * Mathf.Deg2Rad);
        var targetScale = new Vector3(scale.X, scale.Y, 1f);
        var position = t.Position;
        if (followSettings == FollowSetting.Instant)
        {
            playerBody.Position = position;
            playerBody.Rotation = targetRotation;
            playerBody.LocalScale = targetScale;
        }
        else
        {
            // The share of the remaining distance covered this frame: a 0.02 s frame gives 0.2,
            // and from 0.1 s upward the clamp gives 1, which lands on the target instead of
            // overshooting it.
            float k = Math.Clamp(Time.Delta * 10f, 0f, 1f);
            var p = Vector3.Lerp(playerBody.Position, position, k);
            // Only X and Y are eased; depth is taken over at once.
            playerBody.Position = new Vector3(p.X, p.Y, position.Z);
            playerBody.Rotation = Quaternion.Slerp(playerBody.Rotation, targetRotation, k);
            playerBody.LocalScale = Vector3.Lerp(playerBody.LocalScale, targetScale, k);
        }
    }

    /// <summary>
    /// Does the closing work of OpenBlueprint early, for whichever coroutine is running. A tap
    /// during the flip-book arrives before AddCameraTargets, so the camera targets may be reset
    /// without having been added.
    /// </summary>
    private void CheckSkip()
    {
        if (!Input.PointerPressed || !_isAnimating || !canSkip) return;
        // Stopping the coroutine first keeps it from reaching OpenBlueprint later and opening the
        // canvas a second time.
        StopAllRoutines();
        Sound.StopVO();
        var tutorials = LevelServices.Tutorials;
        if (tutorials.RunningTutorial == "controls-2") tutorials.NextTutorial();
        LevelServices.ToolTutorial?.HideTutorial();
        Robot?.ResetCameraTargets(CameraTargets);
        // Must read isHelp before it is cleared below.
        LevelServices.Blueprint?.ShowCanvas(obstacleData, false, isHelp);
        LevelServices.HelpPin?.ShowPin();
        isHelp = false;
        _isAnimating = false;
        canSkip = false;
    }

    // -- the encounter -------------------------------------------------------------------------

    public void TriggerObstacle(ObstacleData data)
    {
        if (isTriggered) return;
        isTriggered = true;
        LevelServices.HelpPin?.DisablePin();
        obstacleData = data;
        // The robot is eased from wherever it stopped on the path into the machine's pose, without
        // a jump.
        followSettings = FollowSetting.Lerp;
        _mirelAnim?.Play("enter", 0f, MirelLoopType.Once);
        if (_mirelAnim == null) StartBlueprint();
    }

    /// <summary>
    /// Other names, such as the idle loops, and a null sequence do nothing. PlayObstacle also calls
    /// this itself, with a null animator and a made-up "action" sequence, when there is no
    /// animation.
    /// </summary>
    public void HandleAnimationComplete(MirelBaseAnimator animator, MirelSequenceData sequence)
    {
        switch (sequence?.name)
        {
            case "enter":
                StartBlueprint();
                // Only while waiting for a tool: an obstacle that acts at once is already playing its action.
                if (!string.IsNullOrEmpty(IdleAfterEnter) && !_mirelAnim.IsPlaying()) _mirelAnim.Play(IdleAfterEnter, MirelLoopType.Loop);
                break;
            // These names must cover what ActionSequence can return; an action missing here would
            // never lead to "exit", and the robot would stay held.
            case "action":
            case "actionTop":
            case "actionRight":
            case "actionLeft":
                TriggerExit();
                if (DisableAudioAfterAction && ambientAudio != null) ambientAudio.Stop();
                break;
            case "exit":
                ObstacleComplete();
                // Starts after ObstacleComplete has set following to None, so this loop cannot
                // drag the robot along.
                if (!string.IsNullOrEmpty(IdleAfterExit)) _mirelAnim.Play(IdleAfterExit, MirelLoopType.Loop);
                break;
        }
    }

    /// <summary>
    /// Null data counts as no tool required, so the action plays immediately with the empty slot,
    /// which selects plain "action".
    /// </summary>
    public void StartBlueprint()
    {
        if (obstacleData != null && obstacleData.isToolRequired)
        {
            StopAllRoutines();
            StartRoutine(BlueprintRoutine());
            return;
        }
        SetupAction("");
        Robot?.AddCameraTargets(CameraTargets);
        if (obstacleData != null) obstacleData.isComplete = true;
        PlayObstacle("");
    }

    private IEnumerator BlueprintRoutine()
    {
        LevelServices.HelpPin?.HidePin();
        Robot?.Console?.HideCanvas();
        isHelp = false;
        _isAnimating = true;
        // The machine named by the data wins over this one's own type.
        var kind = obstacleData?.obstacle != null ? obstacleData.obstacle.ToolType : ToolType;
        yield return ToolTutorialRoutine(kind, false);
        Robot?.AddCameraTargets(CameraTargets);
        var tutorials = LevelServices.Tutorials;
        // Once the tutorial needs no showing, a random line from "obstacle-zoom-1" to
        // "obstacle-zoom-9" and a fixed wait replace it.
        if (tutorials.CheckTutorial("controls-2"))
        {
            var lines = Enumerable.Range(1, 9).Select(i => "obstacle-zoom-" + i).ToList();
            Sound.PlayVORandom(GameSet, lines);
            yield return new WaitSeconds(zoomTime);
        }
        else
        {
            tutorials.StartTutorial("controls-2");
            yield return new WaitForTutorial();
        }
        OpenBlueprint(false);
    }

    private void OpenBlueprint(bool help)
    {
        Robot?.ResetCameraTargets(CameraTargets);
        LevelServices.Blueprint?.ShowCanvas(obstacleData, false, help);
        LevelServices.HelpPin?.ShowPin();
        isHelp = false;
        _isAnimating = false;
        canSkip = false;
    }

    /// <summary>The help pin while the blueprint is open: the tool tutorial (forced) and the zoom again.</summary>
    public void StartBlueprintHelp()
    {
        StopAllRoutines();
        StartRoutine(HelpRoutine());
    }

    private IEnumerator HelpRoutine()
    {
        LevelServices.HelpPin?.HidePin();
        LevelServices.Blueprint?.HideCanvas();
        Robot?.Console?.HideCanvas();
        yield return new WaitSeconds(1f);
        // Set before the flip-book starts, since a skip during it passes this flag to the
        // blueprint.
        isHelp = true;
        _isAnimating = true;
        yield return ToolTutorialRoutine(ToolType, true);
        Robot?.AddCameraTargets(CameraTargets);
        yield return new WaitSeconds(zoomTime);
        OpenBlueprint(true);
    }

    /// <summary>The tool's flip-book, when the panel has one to show: it can be skipped once its delay is over.</summary>
    private IEnumerator ToolTutorialRoutine(_ToolType kind, bool forced)
    {
        var tutorialPanel = LevelServices.ToolTutorial;
        // With nothing to show, canSkip is not raised here, so the zoom that follows cannot be
        // tapped away either. With the default times a shown flip-book can be skipped after 1 s
        // and lasts at least 4 s.
        if (tutorialPanel == null || !tutorialPanel.ShowTutorial(kind, forced)) yield break;
        yield return new WaitSeconds(gifDelayTime);
        canSkip = true;
        yield return new WaitSeconds(gifTime);
        yield return new WaitForGIF();
        tutorialPanel.HideTutorial();
    }

    // -- the action ----------------------------------------------------------------------------

    /// <summary>"action", or "action" + direction when two or more slots are accepted and a slot was given.</summary>
    public string ActionSequence(string slot)
    {
        // The slot needs the enum's casing. With two accepted slots on a mirrored machine,
        // "LeftSlot" becomes "Left", is swapped to "Right" and gives "actionRight", because the
        // sequences are authored facing right.
        if (string.IsNullOrEmpty(slot) || CorrectSlots.Length < 2) return "action";
        return "action" + GetActionDirection(slot.Replace("Slot", ""));
    }

    /// <summary>
    /// Poses the machine for the action before it plays; give it the same slot as PlayObstacle so
    /// both pick the same sequence. Instant following keeps the robot from lagging behind the
    /// machine's moves.
    /// </summary>
    public void SetupAction(string slot)
    {
        Robot?.RemoveCameraFocus();
        followSettings = FollowSetting.Instant;
        if (_mirelAnim == null) return;
        foreach (var name in LayerNamesContaining(ToolLayerPrefix).ToList()) _mirelAnim.SetLayerVisibility(name, true);
        _mirelAnim.SetSequence(ActionSequence(slot), 0f, true, false, MirelLoopType.Once, -1);
    }

    public void PlayObstacle(string slot)
    {
        isComplete = true;
        LevelServices.HelpPin?.HidePin();
        Robot?.Console?.HideCanvas();
        if (ProgressCheckmark != null) ProgressCheckmark.SetActive(true);
        string sequence = ActionSequence(slot);
        // Without an animator the made-up completion runs through to ObstacleComplete at once, so
        // the robot is already released when the sounds below start.
        if (_mirelAnim != null) _mirelAnim.Play(sequence, 0f, MirelLoopType.Once);
        else HandleAnimationComplete(null, new MirelSequenceData { name = "action" });
        // "actionTop" leaves "Top", while plain "action" selects the general sound.
        PlaySFX(sequence == "action" ? "" : sequence.Substring("action".Length));
        if (CorrectTool != ObstacleData.ToolOptions.None)
        {
            var owner = obstacleData?.obstacle ?? this;
            owner.PlayCorrectVO();
        }
    }

    /// <summary>
    /// The direction is the authored one, already swapped for a mirrored machine. A direction whose
    /// own sound is unset stays silent; it does not fall back to ObstacleSFX.
    /// </summary>
    public void PlaySFX(string direction)
    {
        string name = direction switch
        {
            "Top" => ObstacleSFXTop,
            "Right" => ObstacleSFXRight,
            "Left" => ObstacleSFXLeft,
            _ => ObstacleSFX,
        };
        if (!string.IsNullOrEmpty(name)) Sound.PlaySound(ObstaclesSet, name);
    }

    /// <summary>
    /// The machine's own line is in the set Start loaded; the shared fallback is in the game set,
    /// which this class does not load.
    /// </summary>
    public void PlayCorrectVO()
    {
        if (!string.IsNullOrEmpty(CorrectVO)) Sound.PlayVO(ToolsSet, CorrectVO);
        else Sound.PlayVO(GameSet, "tool-correct");
    }

    public void PlayWrongVO()
    {
        if (!string.IsNullOrEmpty(WrongVO)) Sound.PlayVO(ToolsSet, WrongVO);
        else Sound.PlayVO(GameSet, "tool-wrong");
    }

    /// <summary>
    /// Following stays on, so "exit" still carries the robot. After a blueprint the camera targets
    /// are reset here a second time.
    /// </summary>
    public void TriggerExit()
    {
        LevelServices.HelpPin?.ShowPin();
        LevelServices.Face.PlayFaceAnimation("default", 0, -1f, false);
        Robot?.ResetCameraTargets(CameraTargets);
        if (_mirelAnim != null) _mirelAnim.Play("exit", 0f, MirelLoopType.Once);
        else ObstacleComplete();
    }

    public void ObstacleComplete()
    {
        var robot = Robot;
        robot?.Console?.ShowCanvas();
        robot?.AddCameraFocus();
        // Must come before the robot resumes its path, or the next Update would pull it back to
        // the machine.
        followSettings = FollowSetting.None;
        robot?.TriggerObstacleComplete();
        var tutorials = LevelServices.Tutorials;
        // Starts at most one tutorial: "voice-3" gets its turn only when "controls-5" needs no
        // showing.
        if (!tutorials.CheckTutorial("controls-5")) tutorials.StartTutorial("controls-5");
        else if (!tutorials.CheckTutorial("voice-3")) tutorials.StartTutorial("voice-3");
    }

    // -- slots ---------------------------------------------------------------------------------

    public string GetActionDirection(string value)
    {
        if (!IsMirrored) return value;
        return value switch { "Left" => "Right", "Right" => "Left", _ => value };
    }

    /// <summary>
    /// Gives the slots as seen on screen: a mirrored machine authored with LeftSlot accepts
    /// RightSlot. The result is a new array, so callers can change it without touching
    /// CorrectSlots.
    /// </summary>
    public ObstacleData.SlotOptions[] GetCorrectSlots()
    {
        if (!IsMirrored) return CorrectSlots.ToArray();
        return CorrectSlots.Select(s => s switch
        {
            ObstacleData.SlotOptions.LeftSlot => ObstacleData.SlotOptions.RightSlot,
            ObstacleData.SlotOptions.RightSlot => ObstacleData.SlotOptions.LeftSlot,
            _ => s,
        }).ToArray();
    }

    /// <summary>
    /// The value must already be lower case: "leftslot" can match, "LeftSlot" cannot, and null is
    /// refused.
    /// </summary>
    public bool CheckCorrectSlot(string value) =>
        value != null && GetCorrectSlots().Any(s => s.ToString().ToLowerInvariant() == value);

    public int GetCorrectSlotCount() => CorrectSlots.Length;
}
