using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>The after-frame path check: stops, obstacles, junctions and collectibles of the current path, in that order.</summary>
public partial class Player
{
    protected override void LateUpdate() => HandlePath();

    /// <summary>The after-frame path check: stops, obstacles, junctions and collectibles of the current path.</summary>
    public void HandlePath()
    {
        var tween = currPathTween;
        if (tween == null) return;
        checkTween = tween;
        float p = tween.ElapsedPercentage;

        if (!isWaitingPoint && !isWaitingObstacle && !isWaitingDecision && !isCollecting)
        {
            // One list kept for the frame's ask: the check runs every frame.
            var buttons = frameButtons;
            buttons.Clear();
            if (p > 0f) buttons.Add(GameButtons.Left);
            if (p < 1f) buttons.Add(GameButtons.Right);
            buttons.Add(GameButtons.Boost);
            Console?.ActivateButtons(buttons);
        }

        nearCheck ??= Near;
        awayCheck ??= Away;
        CheckObstacles(nearCheck);
        CheckDecisions(nearCheck);
        // The finish ends the tween but the collectible step still runs this frame.
        CheckPoints(nearCheck);
        CheckCollectibles(nearCheck);
    }

    private readonly List<string> frameButtons = new();
    private IPathMotion checkTween;
    private Func<float, bool> nearCheck, awayCheck;

    // Measured afresh for every record: a junction taken at once puts the robot on another path (and
    // tween) in the middle of the check. The finish drops the tween; its frame's collectibles are
    // still measured on the last one.
    private bool Near(float percentage)
    {
        if (currPathTween != null) checkTween = currPathTween;
        return Vector2.Distance(Transform.Position.XY(), checkTween.PointAtPercentage(percentage).XY()) <= maxSpeedMultiplier * NearDistance;
    }

    // A record re-arms only once the robot is clear of it at any speed: a robot that boosted into a
    // junction stops a little early, and when the boost wears off while it waits, the plain distance
    // would call it away, re-arm the junction and stop it there again as it drives on.
    private bool Away(float percentage)
    {
        if (currPathTween != null) checkTween = currPathTween;
        return Vector2.Distance(Transform.Position.XY(), checkTween.PointAtPercentage(percentage).XY()) > Math.Max(maxSpeedMultiplier, BoostMultiplier) * NearDistance;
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
            if (!record.isActive && !record.isComplete && awayCheck(record.percentage))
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
            if (!record.isActive && awayCheck(record.percentage))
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
            if (!record.isActive && awayCheck(record.percentage))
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
}
