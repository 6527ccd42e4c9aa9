using System.Collections;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>The robot on its path: the speed-based path tween, its speed and boost each frame, the wheels, and leaving an obstacle or the finish.</summary>
public partial class Player
{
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

    // -- every frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        float dt = Time.Delta;
        if (moveDelay > 0f) moveDelay -= dt;
        UpdateTools(dt);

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
        // A step still waiting for driving (a boost never pressed) would keep its pointer up and every
        // other button blocked through the balloons and the rewards.
        LevelServices.Tutorials.DropTutorial("dropped at the finish");
        LevelServices.Face.PlayFaceAnimation("finish", 0, -1f, true);
        LevelServices.Finale?.ShowCanvas();
    }
}
