/*
 * Holds the state that the robot's movement, path check and tool code share, and brings it up and
 * down with the level. Awake picks the starting path and builds its tween; Start then finds the
 * child parts, sets up tools, wheels and camera, and chooses the opening tutorial or hint. The
 * waiting flags tell the frame code what holds the robot, and a null tween means there is nothing
 * to drive along.
 */
using System.Collections;
using Zibworks.Engine.Follow;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The robot of a level. It drives along its current path with a speed-based path tween, turns
/// presses and voice commands into forward, backward and boost movement, and after every frame checks
/// the path's records: it stops at stop points, obstacles and junctions and picks up collectibles.
/// Lifecycle and state live here; movement in Player.Movement, the after-frame path check in
/// Player.PathCheck, presses in Player.Commands, the follow camera in Player.Camera, junctions in
/// Player.Decisions, tools in Player.Tools.
/// </summary>
public partial class Player : Behaviour
{
    public static Player instance;

    public FollowCamera2D FollowCamera;
    public SceneObject PoofTemplate;

    public PathNode currPath;
    public IPathMotion currPathTween;
    public bool didMove { get; private set; }
    public bool isMovingForward;
    public bool isMovingBackward;
    /// <summary>
    /// Update eases the tween's time scale towards this, and the path check multiplies its near
    /// distance by it: 1 gives a reach of 1, a boost of 2 gives 2.
    /// </summary>
    public float maxSpeedMultiplier = 1f;
    public float moveSpeed = 15f;
    public bool isCollecting;
    public bool isWaitingPoint;
    public float moveDelay;
    public bool isWaitingObstacle;
    /// <summary>
    /// Stays set after the stop, because the tools, the blueprint and TriggerObstacleComplete all
    /// read the obstacle through it.
    /// </summary>
    public ObstacleData obstaclePoint;
    public bool isWaitingDecision;
    public DecisionData decisionPoint;
    public bool isSpeedBoost;
    public float speedBoostTimer;
    /// <summary>
    /// Seconds a boost lasts; Update counts speedBoostTimer up to it and then sets the multiplier
    /// back to 1.
    /// </summary>
    public float speedBoostTime = 0.5f;
    public bool isWheelActive = true;
    public bool isWheelMoving;
    public float wheelSpeed = 200f;
    /// <summary>
    /// Wheel positions from the previous frame, from which SpinWheels works out the turn and
    /// whether the move sound should loop.
    /// </summary>
    public Vector3 prevPosWheelL;
    public Vector3 prevPosWheelR;
    public Transform wheelL;
    public Transform wheelR;
    public TankTreads tankTreads;

    /// <summary>The hearts a boost sends up (child "hearts").</summary>
    public ParticleSystem heartParticles;

    private Transform zibs, tools, toolsAnimator, hearts, listen, listenTube;
    private Vector3 toolsHome;

    public const float PressDelay = 0.25f;
    public const float NearDistance = 1f;
    /// <summary>The speed multiplier of a boost (and the widest a record's near distance grows).</summary>
    public const float BoostMultiplier = 2f;
    public const string GameSet = "Game";
    public const string HelpSet = "Help";

    public IControlConsole Console => LevelServices.Console;

    static Player()
    {
        // Static state can outlive a level, so a reset of the runtime drops the reference to the
        // old robot.
        Runtime.Resetting += () => instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        // Fills in a console only where none is registered, so one set earlier is kept.
        LevelServices.Console ??= new ConsoleState();
        foreach (var pathObject in SceneObject.FindAllWithTag(PathNode.PathTag))
        {
            var path = pathObject.GetComponent<PathNode>();
            if (path == null) continue;
            foreach (var point in path.pointData)
            {
                if (point.pointOption != PointData.PointOptions.Start) continue;
                currPath = path;
                // The percentage is a share of the tween's duration: 0.25 on an 8 second path
                // starts at second 2. The break leaves only the inner loop, so if several paths
                // have a start point the last one found wins, and SetupPath kills the earlier
                // tween.
                SetupPath(path, point.percentage);
                break;
            }
        }
    }

    protected override void Start()
    {
        var console = Console;
        if (console != null && console.MainPath != null && console.MainPath.Length > 0 && console.MainPath[0] != null &&
            (!LevelServices.Tutorials.CheckTutorial("controls-5") || !LevelServices.Tutorials.CheckTutorial("voice-3")))
        {
            // While either tutorial is still open, the first obstacle that needs a tool does not
            // drive the robot on afterwards; the player has to press for it.
            var first = console.MainPath[0].obstacleData.FirstOrDefault(o => o.isToolRequired);
            if (first != null) first.autoMove = ObstacleData.AutoMoveOptions.None;
        }

        wheelL = Transform.Find("wheelL");
        wheelR = Transform.Find("wheelR");
        tankTreads = Transform.Find("tread")?.GetComponent<TankTreads>();
        zibs = Transform.Find("zibs");
        tools = Transform.Find("tools");
        toolsAnimator = Transform.Find("tools/mirel");
        hearts = Transform.Find("hearts");
        heartParticles = hearts?.GetComponent<ParticleSystem>();
        listen = Transform.Find("listen");
        listenTube = Transform.Find("listen/listen-tube");
        // Must follow the lookups above, as it copies the found children into the tool fields.
        StartTools();
        // Without this the first frame would measure from zero: a wheel at X 12 would count as a
        // move of -12, times 200, and jump round.
        if (wheelL != null) prevPosWheelL = wheelL.Position;
        if (wheelR != null) prevPosWheelR = wheelR.Position;

        if (FollowCamera != null)
        {
            FollowCamera.AddCameraTarget(Transform, 1f, 1f, 0f, new Vector2(0f, 1f));
            FollowCamera.CenterOnTargets();
        }

        console?.HideHandReminder(0f, true);

        var tutorials = LevelServices.Tutorials;
        // At most one of these is started per level, in this order; the world's own line waits
        // until both are done.
        if (!tutorials.CheckTutorial("controls-1")) tutorials.StartTutorial("controls-1");
        else if (!tutorials.CheckTutorial("voice-1")) tutorials.StartTutorial("voice-1");
        else
        {
            // The stored world counts from zero, so world 0 asks for "wheel-w1".
            string name = "wheel-w" + (LevelServices.CurrentLevel.world + 1);
            if (!tutorials.CheckTutorial(name))
            {
                tutorials.AddTutorial(name);
                LevelServices.Sound.PlayVO(GameSet, name);
                // The world line is already playing, so the hand is shown without the spoken help.
                IntroHelp(false);
            }
            else IntroHelp(true);
        }
    }

    public void IntroHelp(bool useVO)
    {
        var button = Console?.FindButton(GameButtons.Right);
        if (useVO) LevelServices.Sound.PlayVO(HelpSet, "help-control-forward");
        Console?.ShowHandReminder(button, 1f, true);
    }

    protected override void OnDestroy()
    {
        // The tween moves this transform and must not go on after the robot is gone.
        currPathTween?.Kill();
        currPathTween = null;
        // Another robot may have taken the field in its Awake, and its reference has to stay.
        if (instance == this) instance = null;
    }

    // -- queries -------------------------------------------------------------------------------

    public bool GetIsMoving()
    {
        // No tween counts as 0, and standing at either end is not moving, even with a direction
        // flag set.
        float p = currPathTween?.ElapsedPercentage ?? 0f;
        return (isMovingForward || isMovingBackward) && p > 0f && p < 1f;
    }

    /// <summary>
    /// A stop point does not block input, since the robot may still leave it the other way; after
    /// the finish the missing tween does.
    /// </summary>
    public bool CheckInputAvailable() => currPathTween != null && !isWaitingDecision && !isWaitingObstacle;

    public bool GetIsObstacleAnimating()
    {
        var o = obstaclePoint?.obstacle;
        return o != null && o.GetIsAnimating();
    }
}
