using System.Collections;
using Zibworks.Engine.Follow;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The robot of a level. It drives along its current path with a speed-based path tween, turns
/// presses and voice commands into forward, backward and boost movement, and after every frame checks
/// the path's records: it stops at stop points, obstacles and junctions and picks up collectibles.
/// Movement and the path check live here; junctions in Player.Decisions, tools in Player.Tools.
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
    public float maxSpeedMultiplier = 1f;
    public float moveSpeed = 15f;
    public bool isCollecting;
    public bool isWaitingPoint;
    public float moveDelay;
    public bool isWaitingObstacle;
    public ObstacleData obstaclePoint;
    public bool isWaitingDecision;
    public DecisionData decisionPoint;
    public bool isSpeedBoost;
    public float speedBoostTimer;
    public float speedBoostTime = 0.5f;
    public bool isWheelActive = true;
    public bool isWheelMoving;
    public float wheelSpeed = 200f;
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
    public const string GameSet = "Game";
    public const string HelpSet = "Help";

    public IControlConsole Console => LevelServices.Console;

    static Player()
    {
        Runtime.Resetting += () => instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        LevelServices.Console ??= new ConsoleState();
        foreach (var pathObject in SceneObject.FindAllWithTag(PathNode.PathTag))
        {
            var path = pathObject.GetComponent<PathNode>();
            if (path == null) continue;
            foreach (var point in path.pointData)
            {
                if (point.pointOption != PointData.PointOptions.Start) continue;
                currPath = path;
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
        StartTools();
        if (wheelL != null) prevPosWheelL = wheelL.Position;
        if (wheelR != null) prevPosWheelR = wheelR.Position;

        if (FollowCamera != null)
        {
            FollowCamera.AddCameraTarget(Transform, 1f, 1f, 0f, new Vector2(0f, 1f));
            FollowCamera.CenterOnTargets();
        }

        console?.HideHandReminder(0f, true);

        var tutorials = LevelServices.Tutorials;
        if (!tutorials.CheckTutorial("controls-1")) tutorials.StartTutorial("controls-1");
        else if (!tutorials.CheckTutorial("voice-1")) tutorials.StartTutorial("voice-1");
        else
        {
            string name = "wheel-w" + (LevelServices.CurrentLevel.world + 1);
            if (!tutorials.CheckTutorial(name))
            {
                tutorials.AddTutorial(name);
                LevelServices.Sound.PlayVO(GameSet, name);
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
        currPathTween?.Kill();
        currPathTween = null;
        if (instance == this) instance = null;
    }

    // -- the path tween ------------------------------------------------------------------------

    public void SetupPath(PathNode path, float startTime)
    {
        currPath = path;
        currPathTween?.Kill();
        currPathTween = null;
        if (path == null || path.pathVec3 == null || path.pathVec3.Count == 0)
        {
            Log.Warning("Path has no points to drive along: " + (path?.SceneObject?.Path ?? "none"));
            StopPath();
            return;
        }
        // The tween starts from where the robot stands, so stand it on the path's first point.
        Transform.Position = path.pathVec3[0];
        currPathTween = PathMotion.Create(Transform, new List<Vector3>(path.pathVec3), moveSpeed);
        StopPath();
        currPathTween.Goto(currPathTween.Duration * startTime);
    }

    public void StopPath()
    {
        isMovingForward = false;
        isMovingBackward = false;
        currPathTween?.Pause();
    }

    // -- commands ------------------------------------------------------------------------------

    private bool IsButtonOn(string button) => Console != null && Console.CheckInteractable(button);

    public void GoForward(bool ignoreInteractable = false)
    {
        if (!ignoreInteractable && !IsButtonOn(GameButtons.Right)) return;
        if (currPathTween == null || isWaitingDecision || isWaitingObstacle)
        {
            CheckDecision("Forward");
            return;
        }
        if (moveDelay > 0f || isMovingForward) return;
        isWaitingPoint = false;
        didMove = true;
        isMovingForward = true;
        isMovingBackward = false;
        currPathTween.PlayForward();
        currPathTween.TimeScale = 0f;
        moveDelay = PressDelay;
        if (LevelServices.Tutorials.CheckCurrentTutorial("controls-1", 0)) LevelServices.Tutorials.NextTutorial();
    }

    public void GoBackward(bool ignoreInteractable = false)
    {
        if (!ignoreInteractable && !IsButtonOn(GameButtons.Left)) return;
        if (currPathTween == null || isWaitingDecision || isWaitingObstacle)
        {
            CheckDecision("Backward");
            return;
        }
        if (moveDelay > 0f || isMovingBackward) return;
        isWaitingPoint = false;
        didMove = true;
        isMovingForward = false;
        isMovingBackward = true;
        currPathTween.PlayBackward();
        currPathTween.TimeScale = 0f;
        moveDelay = PressDelay;
    }

    /// <summary>"Go" without a direction: away from the end the robot stands at, else whichever way is open.</summary>
    public void GoDynamic()
    {
        float p = currPathTween?.ElapsedPercentage ?? 0f;
        if (currPathTween == null || p <= 0f) GoForward(false);
        else if (p >= 1f) GoBackward(false);
        if (!isMovingForward && !isMovingBackward)
        {
            if (IsButtonOn(GameButtons.Right)) GoForward(false);
            else if (IsButtonOn(GameButtons.Left)) GoBackward(false);
        }
    }

    public void GoBoost()
    {
        if (!IsButtonOn(GameButtons.Boost)) return;
        LevelServices.Face.PlayFaceAnimation("correct", 0, speedBoostTime, false);
        GoDynamic();
        maxSpeedMultiplier = 2f;
        speedBoostTimer = 0f;
        isSpeedBoost = true;
        if (heartParticles != null)
        {
            // The hearts lean away from the direction of travel.
            if (isMovingForward) heartParticles.RotationOverLifetime = -0.5235988f;
            else if (isMovingBackward) heartParticles.RotationOverLifetime = 0.5235988f;
            heartParticles.Play();
        }
        if (LevelServices.Tutorials.CheckCurrentTutorial("controls-5", 0)) LevelServices.Tutorials.NextTutorial();
    }

    public void GoUp()
    {
        if (IsButtonOn(GameButtons.Up)) CheckDecision("Up");
    }

    public void GoDown()
    {
        if (IsButtonOn(GameButtons.Down)) CheckDecision("Down");
    }

    public void GoAction()
    {
        if (!IsButtonOn(GameButtons.Action)) return;
        if (LevelServices.Tutorials.CheckCurrentTutorial("controls-4", 1)) LevelServices.Tutorials.NextTutorial();
        if (isWaitingObstacle) TriggerObstacleAnimation();
    }

    public void AutoMove(DecisionOption.MoveOptions moveDir)
    {
        if (moveDir == DecisionOption.MoveOptions.Forward) GoForward(true);
        else if (moveDir == DecisionOption.MoveOptions.Backward) GoBackward(true);
    }

    public void SetIsCollecting(bool value) => isCollecting = value;
    public void SetWheelActive(bool active) => isWheelActive = active;

    // -- queries -------------------------------------------------------------------------------

    public bool GetIsMoving()
    {
        float p = currPathTween?.ElapsedPercentage ?? 0f;
        return (isMovingForward || isMovingBackward) && p > 0f && p < 1f;
    }

    public bool CheckInputAvailable() => currPathTween != null && !isWaitingDecision && !isWaitingObstacle;

    public bool GetIsObstacleAnimating()
    {
        var o = obstaclePoint?.obstacle;
        return o != null && o.GetIsAnimating();
    }

    // -- every frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        float dt = Time.Delta;
        if (moveDelay > 0f) moveDelay -= dt;

        var soundObject = LevelServices.Sound.Transform;
        if (soundObject != null) soundObject.Position = Transform.Position;

        if (currPathTween != null && (isMovingForward || isMovingBackward))
            currPathTween.TimeScale = Mathf.Lerp(currPathTween.TimeScale, maxSpeedMultiplier, dt * 5f);

        if (isWheelActive) SpinWheels(dt);

        if (currPathTween != null && isSpeedBoost)
        {
            speedBoostTimer += dt;
            if (speedBoostTimer >= speedBoostTime)
            {
                isSpeedBoost = false;
                maxSpeedMultiplier = 1f;
            }
        }
    }

    private void SpinWheels(float dt)
    {
        float dL = 0f, dR = 0f;
        if (wheelL != null)
        {
            dL = (prevPosWheelL - wheelL.Position).X * wheelSpeed;
            wheelL.Rotate(new Vector3(0f, 0f, dL * moveSpeed * dt));
            prevPosWheelL = wheelL.Position;
        }
        if (wheelR != null)
        {
            dR = (prevPosWheelR - wheelR.Position).X * wheelSpeed;
            wheelR.Rotate(new Vector3(0f, 0f, dR * moveSpeed * dt));
            prevPosWheelR = wheelR.Position;
        }
        if (tankTreads != null) tankTreads.speed = dL / -50f;
        if (dL != 0f || dR != 0f)
        {
            if (!isWheelMoving)
            {
                isWheelMoving = true;
                LevelServices.Sound.PlaySoundLooping(GameSet, "move-loop");
            }
        }
        else if (isWheelMoving)
        {
            isWheelMoving = false;
            LevelServices.Sound.StopSoundLooping(GameSet, "move-loop");
        }
    }

    protected override void LateUpdate() => HandlePath();

    /// <summary>The after-frame path check: stops, obstacles, junctions and collectibles of the current path.</summary>
    public void HandlePath()
    {
        var tween = currPathTween;
        if (tween == null) return;
        float p = tween.ElapsedPercentage;
        // Measured afresh for every record: a junction taken at once puts the robot on another path
        // (and tween) in the middle of the check. The finish drops the tween; its frame's
        // collectibles are still measured on the last one.
        bool Near(float percentage)
        {
            if (currPathTween != null) tween = currPathTween;
            return Vector2.Distance(Transform.Position.XY(), tween.PointAtPercentage(percentage).XY()) <= maxSpeedMultiplier * NearDistance;
        }

        if (!isWaitingPoint && !isWaitingObstacle && !isWaitingDecision && !isCollecting)
        {
            var buttons = new List<string>();
            if (p > 0f) buttons.Add(GameButtons.Left);
            if (p < 1f) buttons.Add(GameButtons.Right);
            buttons.Add(GameButtons.Boost);
            Console?.ActivateButtons(buttons);
        }

        CheckObstacles(Near);
        CheckDecisions(Near);
        // The finish ends the tween but the collectible step still runs this frame.
        CheckPoints(Near);
        CheckCollectibles(Near);
    }

    private void CheckObstacles(Func<float, bool> near)
    {
        if (isWaitingObstacle || currPath == null) return;
        var list = currPath.obstacleData;
        for (int i = 0; i < list.Count; i++)
        {
            var record = list[i];
            if (record.isDisabled) continue;
            bool isNear = near(record.percentage);
            if (record.isActive && isNear)
            {
                Log.Info("Obstacle Point Reached: " + i);
                record.isActive = false;
                isWaitingObstacle = true;
                obstaclePoint = record;
                StopPath();
                LevelServices.Face.PlayFaceAnimation("encounter", 0, -1f, true);
                Console?.UpdateBlockRaycast(false);
                if (record.obstacle != null) record.obstacle.TriggerObstacle(record);
                else Log.Warning("Obstacle record has no obstacle: " + i);
                return;
            }
            if (!record.isActive && !record.isComplete && !isNear)
            {
                Log.Info("Obstacle Point Activated: " + i);
                record.isActive = true;
            }
        }
    }

    private void CheckDecisions(Func<float, bool> near)
    {
        if (currPath == null) return;
        if (isWaitingDecision)
        {
            var point = decisionPoint;
            foreach (var option in point?.Options ?? Array.Empty<DecisionOption>())
                if (option.pathOption == DecisionOption.PathOptions.GoToDecision) JumpToDecision(option);
            return;
        }
        var list = currPath.decisionData;
        for (int i = 0; i < list.Count; i++)
        {
            var record = list[i];
            bool isNear = near(record.percentage);
            if (record.isActive && isNear)
            {
                Log.Info("Decision Point Reached: " + i);
                record.isActive = false;
                isWaitingDecision = true;
                decisionPoint = record;
                StopPath();
                ArriveAtDecision(record);
                return;
            }
            if (!record.isActive && !isNear)
            {
                Log.Info("Decision Point Activated: " + i);
                record.isActive = true;
            }
        }
    }

    private void CheckPoints(Func<float, bool> near)
    {
        if (isWaitingPoint || currPath == null) return;
        var list = currPath.pointData;
        for (int i = 0; i < list.Count; i++)
        {
            var record = list[i];
            if (record.isDisabled) continue;
            bool isNear = near(record.percentage);
            if (record.isActive && isNear)
            {
                Log.Info("Point Reached: " + i);
                record.isActive = false;
                isWaitingPoint = true;
                StopPath();
                switch (record.pointOption)
                {
                    case PointData.PointOptions.Finish:
                        Console?.ActivateButtons(new List<string>());
                        GameFinished();
                        return;
                    case PointData.PointOptions.PreventRight:
                        Console?.ActivateButtons(new List<string> { GameButtons.Left, GameButtons.Boost });
                        break;
                    case PointData.PointOptions.Start:
                    case PointData.PointOptions.PreventLeft:
                    case PointData.PointOptions.Start_Tutorial:
                        Console?.ActivateButtons(new List<string> { GameButtons.Right, GameButtons.Boost });
                        break;
                }
                return;
            }
            if (!record.isActive && !isNear)
            {
                Log.Info("Point Activated: " + i);
                record.isActive = true;
            }
        }
    }

    private void CheckCollectibles(Func<float, bool> near)
    {
        if (currPath == null) return;
        var list = currPath.collectibleData;
        for (int i = 0; i < list.Count; i++)
        {
            var record = list[i];
            if (record.isDisabled || record.item == null || !record.item.IsReady) continue;
            if (record.isActive && !record.item.IsCollected && near(record.percentage))
            {
                Log.Info("Collectible Reached: " + i);
                record.isActive = false;
                record.item.CollectItem();
                return;
            }
        }
    }

    // -- obstacles and the end -----------------------------------------------------------------

    /// <summary>The obstacle's exit has ended: stand at its exit and maybe drive on by itself.</summary>
    public void TriggerObstacleComplete()
    {
        isWaitingObstacle = false;
        var record = obstaclePoint;
        if (record == null) return;
        SetupPath(record.connectedPath ?? currPath, record.connectedPercentage);
        StopAllRoutines();
        StartRoutine(AutoMoveAfterObstacle(record.autoMove));
    }

    private IEnumerator AutoMoveAfterObstacle(ObstacleData.AutoMoveOptions move)
    {
        yield return WaitEndOfFrame.Instance;
        if (move == ObstacleData.AutoMoveOptions.Backwards) GoBackward(true);
        else if (move == ObstacleData.AutoMoveOptions.Forwards) GoForward(true);
    }

    public bool IsFinished { get; private set; }

    public void GameFinished()
    {
        currPathTween?.Kill();
        currPathTween = null;
        IsFinished = true;
        LevelServices.Face.PlayFaceAnimation("finish", 0, -1f, true);
        LevelServices.Finale.ShowCanvas();
    }

    // -- camera --------------------------------------------------------------------------------

    public void ChangeCameraZoom(float zoomOut, float zoomIn, float maxZoomIn, float maxZoomOut)
    {
        if (FollowCamera == null) return;
        var z = FollowCamera.ZoomToFit;
        z.ZoomOutBorder = zoomOut;
        z.ZoomInBorder = zoomIn;
        z.MaxZoomInAmount = maxZoomIn;
        z.MaxZoomOutAmount = maxZoomOut;
    }

    public void AddCameraFocus() { if (FollowCamera != null) FollowCamera.ForwardFocus.Enabled = true; }
    public void RemoveCameraFocus() { if (FollowCamera != null) FollowCamera.ForwardFocus.Enabled = false; }

    public void AddCameraTargets() => AddCameraTargets(obstaclePoint?.obstacle?.CameraTargets);

    public void AddCameraTargets(List<Transform> targets)
    {
        if (FollowCamera == null || targets == null) return;
        foreach (var t in targets) FollowCamera.AddCameraTarget(t, 1f, 1f, 0f, Vector2.Zero);
    }

    public void ResetCameraTargets() => ResetCameraTargets(obstaclePoint?.obstacle?.CameraTargets);

    public void ResetCameraTargets(List<Transform> targets)
    {
        if (FollowCamera == null || targets == null) return;
        foreach (var t in targets) FollowCamera.RemoveCameraTarget(t, 0f);
    }

    public void SetCameraOffset(float valueX, float valueY, bool isRelative)
    {
        if (FollowCamera == null) return;
        FollowCamera.IsRelativeOffset = isRelative;
        FollowCamera.TweenOffset(new Vector2(valueX, valueY), 0.25f, "CamOffsetX", "CamOffsetY");
    }
}
