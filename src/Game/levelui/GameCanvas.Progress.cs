/*
 * Lays the level's route out as one polyline, places a dot on it for each machine and moves the
 * slider and gears along it with the robot. Start runs SetupProgressBar, which fills totalPath and
 * totalLength; Update then runs UpdateProgress, which measures the robot against the same two
 * values and lengthOffset, so dots and slider share one scale. The hand is separate:
 * TryShowHandReminder sets the flag and target that Update follows, and HideHandReminder clears
 * them.
 */
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>The console's progress bar (a dot per machine, a tick once solved, turning gears) and the pointing hand.</summary>
public partial class GameCanvas
{
    public const string DotName = "Dot";
    public const string CheckmarkName = "Checkmark";

    /// <summary>The level's machines the bar shows: every active obstacle on the level's paths, once each.</summary>
    public static Func<IEnumerable<Obstacle>> LevelObstacles { get; set; } = ObstaclesOnPaths;

    /// <summary>
    /// Distinct is needed because several path entries can name the same obstacle, which would
    /// otherwise get two dots. Inactive obstacles are still returned here; SetupProgressBar skips
    /// them.
    /// </summary>
    public static IEnumerable<Obstacle> ObstaclesOnPaths() =>
        SceneObject.FindObjectsOfType<PathNode>().SelectMany(p => p.obstacleData).Select(d => d.obstacle)
            .Where(o => o != null).Distinct();

    public void SetupProgressBar()
    {
        // Old dots go first, so a repeated call rebuilds the bar instead of doubling it.
        foreach (var d in dots) if (d != null && !d.IsDestroyed) SceneObject.Destroy(d);
        dots.Clear();
        totalPath.Clear();
        // With no path, totalLength keeps its old value, but the emptied totalPath stops
        // UpdateProgress from measuring against it.
        if (MainPath.Length == 0) return;
        foreach (var path in MainPath)
        {
            if (path == null) continue;
            // ToList makes a copy, so Reverse leaves the node's own points in their order.
            var points = path.pathVec3.ToList();
            if (path.ReversedPath) points.Reverse();
            totalPath.AddRange(points);
        }
        totalLength = PathUtils.CalculateLength(totalPath) - lengthOffset;
        if (DotTemplate == null || DotContainer == null || totalLength <= 0f) return;
        float width = DotContainer.Rect.Width;
        foreach (var obstacle in LevelObstacles())
        {
            if (obstacle == null || !obstacle.SceneObject.ActiveInHierarchy) continue;
            float d = PathUtils.CalculateCurrentLength(totalPath, obstacle.Transform.Position.XY()) - lengthOffset;
            var dot = SceneObject.Instantiate(DotTemplate, DotContainer);
            dot.Name = DotName;
            dot.SetActive(true);
            var rt = dot.RectTransform;
            rt.LocalScale = Vector3.One;
            QuirraUtilities.SetLocalPosZ(rt, 0f);
            var check = rt.Find(CheckmarkName);
            if (check != null)
            {
                // The copy's tick starts hidden, and the obstacle receives the reference to it.
                check.SceneObject.SetActive(false);
                obstacle.ProgressCheckmark = check.SceneObject;
            }
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            // Anchored to the left edge, so the offset is the machine's share of the route: 5 of
            // 20 units on a bar 400 wide gives x = 100.
            rt.AnchoredPosition = new Vector2(d / totalLength * width, 0f);
            dots.Add(dot);
        }
        // The robot's head rides in front of the dots.
        ProgressSlider?.HandleRect?.Parent?.SetAsLastSibling();
    }

    /// <summary>The bar follows the robot along the route and the gears turn ten times over the level.</summary>
    private void UpdateProgress()
    {
        if (ProgressSlider == null) return;
        var robot = Player.instance;
        if (totalPath.Count > 1 && robot != null && totalLength > 0f)
        {
            float p = (PathUtils.CalculateCurrentLength(totalPath, robot.Transform.Position.XY()) - lengthOffset) / totalLength;
            float v = ProgressSlider.Value;
            // Closes part of the gap each frame, about a twelfth at 60 frames a second; the cap at
            // 1 keeps a long frame from overshooting.
            ProgressSlider.SetValueWithoutNotify(v + (p - v) * Math.Min(1f, Time.Delta * 5f));
        }
        float value = ProgressSlider.Value;
        if (Gear1 != null) QuirraUtilities.SetLocalRotZ(Gear1, value * -3600f);
        if (Gear2 != null) QuirraUtilities.SetLocalRotZ(Gear2, value * 3600f);
        if (Gear3 != null) QuirraUtilities.SetLocalRotZ(Gear3, value * -3600f);
    }

    // -- the pointing hand -----------------------------------------------------------------------

    public void ShowHandReminder(Transform target, float scaleX, bool ignoreBtns) => TryShowHandReminder(target, scaleX, ignoreBtns);

    /// <summary>Points at the target; false when a hand is shown already.</summary>
    public bool TryShowHandReminder(Transform target, float scaleX, bool ignoreBtns)
    {
        // The first target wins until HideHandReminder runs.
        if (isHandReminder) return false;
        isHandReminder = true;
        handReminderTarget = target;
        // When true, ActivateButtons leaves the hand up although the enabled set changes.
        ignorePrevBtns = ignoreBtns;
        state.ShowHandReminder(target, scaleX, ignoreBtns);
        if (HandReminder == null) return true;
        // Stops a hide still shrinking the hand, which would fight the new growth.
        HandReminder.KillTweens();
        HandReminder.LocalScale = Vector3.Zero;
        HandReminder.ScaleTo(new Vector3(scaleX, 1f, 1f), 0.5f).SetEase(Ease.OutBack);
        if (HandReminder.Find("Image") is RectTransform image)
        {
            image.KillTweens();
            image.AnchoredPosition = Vector2.Zero;
            image.AnchorPosXTo(50f, 0.5f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo);
        }
        if (target != null) HandReminder.Position = new Vector3(target.Position.X, target.Position.Y, 0f);
        HandShown?.Invoke(target, scaleX);
        return true;
    }

    /// <summary>Raised when the hand starts pointing at a button (the key hint follows it).</summary>
    public event Action<Transform, float> HandShown;

    public void HideHandReminder(float animTime, bool forced)
    {
        // Forced runs the whole reset even when no hand is marked as shown.
        if (!isHandReminder && !forced) return;
        isHandReminder = false;
        handReminderTarget = null;
        ignorePrevBtns = false;
        state.HideHandReminder(animTime, forced);
        if (HandReminder == null) return;
        HandReminder.KillTweens();
        (HandReminder.Find("Image") as RectTransform)?.KillTweens();
        // Zero or negative time hides the hand at once, without a tween.
        if (animTime <= 0f) HandReminder.LocalScale = Vector3.Zero;
        else HandReminder.ScaleTo(0f, animTime).SetEase(Ease.InBack);
    }
}
