/*
 * Carries one tool attempt from the closed blueprint to a solved obstacle or a reopened blueprint.
 * PlayBuildAnim stores and judges the choice; the Zibs' sequences then chain through
 * HandleMirelZibsComplete, with SwapTool run by a routine, until BuildAnimComplete offers the
 * action button. TriggerObstacleAnimation reads the stored verdict and either hands over or starts
 * a failure, whose animation and spoken line must both end before HideTool goes on. StartTools has
 * to run first, as it takes over the child parts and subscribes to the animators. While shown, the
 * tool hangs under a temporary anchor that carries the grow and shrink tweens.
 */
using System.Collections;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;

namespace Zibworks.Game;

/// <summary>
/// The tool side of the robot: the Zibs build the tool chosen on the blueprint, it grows out of its
/// mounting point, and the action button tries it. The right tool in an accepted slot hands over to
/// the obstacle; anything else plays the tool's failure, a try-again line, vanishes in a puff and
/// reopens the blueprint. Also the listening tube shown while the recogniser listens.
/// </summary>
public partial class Player
{
    public const string ToolsSet = "Tools";
    /// <summary>
    /// The anchor is kept in no field: building, hiding and cleaning up look it up under the robot
    /// by this name.
    /// </summary>
    public const string ToolAnchorName = "ToolAnchor";
    public const string PoofName = "Poof";
    public const string ObstacleCompleteEvent = "OBSTACLE_COMPLETE";
    /// <summary>A wrong-tool line that never reports its end (missing from its set) counts as over after this long.</summary>
    public const float ToolFailVOTimeout = 8f;

    public MirelCanvasAnimator mirelAnimZibs;
    public MirelCanvasAnimator mirelAnimTools;
    public Transform mirelTools;
    public Vector3 mirelToolHome;
    /// <summary>
    /// Together with isToolFailVO this forms a gate: HideTool returns while either is true, so each
    /// must be cleared by its own end event or the blueprint stays closed.
    /// </summary>
    public bool isToolFailAnim;
    public bool isToolFailVO;
    /// <summary>
    /// Both verdicts are settled in PlayBuildAnim and only read when the action button is pressed.
    /// </summary>
    public bool isCorrectTool;
    public bool isCorrectSlot;
    public string currTool = "";
    public string currVariant = "";
    /// <summary>
    /// Keeps its original case, because SwapTool and MountFor match "TopSlot" exactly; the
    /// obstacle's slot check and ShowListening get a lower-case copy.
    /// </summary>
    public string currSlot = "";
    public Transform listeningContainer;
    public Transform listeningTube;

    /// <summary>
    /// Seconds spent waiting for the try-again line, set back to zero at each wrong try.
    /// </summary>
    private float toolFailVOTime;
    // The Zibs pop up behind the robot and come to the front once the tool is on.
    private int zibsHomeOrder;
    /// <summary>
    /// True while OnToolFailVOComplete is subscribed, so that a wrong try cannot add the handler a
    /// second time and have it run twice for one line.
    /// </summary>
    private bool listeningToFailVO;

    /// <summary>
    /// Called from Start once the child transforms are found; a missing child leaves its animator
    /// null, and the later steps check for that.
    /// </summary>
    private void StartTools()
    {
        mirelTools = tools;
        mirelAnimZibs = zibs?.GetComponent<MirelCanvasAnimator>();
        mirelAnimTools = toolsAnimator?.GetComponent<MirelCanvasAnimator>();
        listeningContainer = listen;
        listeningTube = listenTube;
        if (mirelAnimZibs != null) mirelAnimZibs.AnimationCompleted += HandleMirelZibsComplete;
        if (mirelAnimTools != null) mirelAnimTools.AnimationCompleted += HandleMirelToolsComplete;
        if (zibs != null)
        {
            // Read before AnimateTool can raise the order, so BuildAnimComplete has the true value
            // to put back; 0 stands in when there is no canvas.
            zibsHomeOrder = zibs.GetComponent<Engine.Ui.Canvas>()?.SortingOrder ?? 0;
            zibs.SceneObject.SetActive(false);
        }
        if (tools != null)
        {
            // Taken while the holder is still a direct child of the robot, since HideToolComplete
            // uses it as a local position there.
            toolsHome = tools.LocalPosition;
            mirelToolHome = toolsHome;
            tools.SceneObject.SetActive(false);
        }
        // The tube is hidden by its scale and stays active, so ShowListening only has to scale it
        // up.
        if (listenTube != null) listenTube.LocalScale = Vector3.Zero;
    }

    private Obstacle CurrentObstacle => obstaclePoint?.obstacle;

    // -- building ------------------------------------------------------------------------------

    /// <summary>The blueprint has closed with a tool in a slot: the Zibs come and build it.</summary>
    public void PlayBuildAnim(string tool, string variant, string slot)
    {
        // Null turns into an empty string here, as the later steps read the length or lower-case
        // these without a check.
        currTool = tool ?? "";
        currVariant = variant ?? "";
        currSlot = slot ?? "";
        var obstacle = CurrentObstacle;
        // Tool "Cannon" with variant "Red" gives "cannon_red", and without a variant just
        // "cannon"; the obstacle's enum name is lower-cased the same way, so its underscore has to
        // match.
        string built = currTool.ToLowerInvariant() + (currVariant.Length > 0 ? "_" + currVariant.ToLowerInvariant() : "");
        isCorrectTool = obstacle != null && obstacle.CorrectTool.ToString().ToLowerInvariant() == built;
        isCorrectSlot = obstacle != null && obstacle.CheckCorrectSlot(currSlot.ToLowerInvariant());
        if (mirelAnimZibs == null)
        {
            // Without Zibs the tool still has to arrive.
            SwapTool();
            // No sequence will end to call this, so it is called directly, or the action button
            // would not be offered.
            BuildAnimComplete();
            return;
        }
        // The Zibs' object is switched off between builds, so it is woken before it is asked to
        // play.
        mirelAnimZibs.SceneObject.SetActive(true);
        mirelAnimZibs.Play("enter", 0f, MirelLoopType.Once);
    }

    /// <summary>
    /// Each finished sequence starts the next: enter, build, exit, then BuildAnimComplete. Another
    /// name, or no sequence, changes nothing.
    /// </summary>
    public void HandleMirelZibsComplete(MirelBaseAnimator animator, MirelSequenceData sequence)
    {
        switch (sequence?.name)
        {
            case "enter":
                LevelServices.Sound.PlaySound(GameSet, "zibs-add-tool-build");
                mirelAnimZibs.Play("build", 0f, MirelLoopType.Once);
                // Clears the robot's other waiting routines, such as a blueprint about to reopen,
                // so a single swap is pending.
                StopAllRoutines();
                StartRoutine(SwapRoutine());
                PlayZibSFX();
                break;
            case "build":
                LevelServices.Sound.PlaySound(GameSet, "zibs-add-tool-exit");
                mirelAnimZibs.Play("exit", 0f, MirelLoopType.Once);
                break;
            case "exit":
                BuildAnimComplete();
                break;
        }
    }

    private IEnumerator SwapRoutine()
    {
        // Counted from the start of the build sequence, not from its end.
        yield return new WaitSeconds(1f);
        SwapTool();
    }

    public void PlayZibSFX()
    {
        LevelServices.Sound.PlaySound(GameSet, Rng.Range(0, 2) == 0 ? "zib-1-balloon-1" : "zib-1-balloon-2");
        LevelServices.Sound.PlaySound(GameSet, Rng.Range(0, 2) == 0 ? "zib-2-balloon-1" : "zib-2-balloon-2");
    }

    /// <summary>The puff that hides the swap, and the tool shown on its slot.</summary>
    public void SwapTool()
    {
        CreatePoofCloud(currSlot, false);
        if (mirelTools == null) return;
        // Undoes the mirroring an earlier slot may have left; an unknown slot sets no scale of its
        // own and relies on this.
        mirelTools.LocalScale = Vector3.One;
        string suffix;
        switch (currSlot)
        {
            case "TopSlot":
                suffix = "Top";
                // The top slot follows the obstacle's direction, while the side slots share one
                // drawing that is flipped for the right.
                SetScaleX(mirelTools, CurrentObstacle != null && CurrentObstacle.IsMirrored ? -1f : 1f);
                break;
            case "LeftSlot":
                suffix = "Side";
                SetScaleX(mirelTools, 1f);
                break;
            case "RightSlot":
                suffix = "Side";
                SetScaleX(mirelTools, -1f);
                break;
            default:
                suffix = "";
                break;
        }
        if (mirelAnimTools != null)
        {
            // A plain tool gets its default layers back, undoing a cannon's earlier choice of
            // ball. For a cannon the hiding comes first, because the loop would otherwise hide the
            // chosen ball too; variant "Red" shows "red_ball".
            if (currVariant.Length == 0) mirelAnimTools.ResetLayerVisibility();
            else if (currTool.ToLowerInvariant() == "cannon")
            {
                foreach (var ball in ToolItem.CannonBallLayers) mirelAnimTools.SetLayerVisibility(ball, false);
                mirelAnimTools.SetLayerVisibility(currVariant.ToLowerInvariant() + "_ball", true);
            }
            mirelAnimTools.Enabled = true;
            // The sequence name is the lower-case tool plus the slot's suffix: "Cannon" in
            // "LeftSlot" plays "cannonSide".
            mirelAnimTools.SetSequence(currTool.ToLowerInvariant() + suffix, 0f, true, false, MirelLoopType.Once, -1);
        }
        mirelTools.SceneObject.SetActive(true);
        AnimateTool(currSlot);
    }

    private static void SetScaleX(Transform t, float x)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    private static string MountFor(string slot) => slot switch
    {
        "TopSlot" => "cork-top",
        "LeftSlot" => "cork-left",
        "RightSlot" => "cork-right",
        _ => null,
    };

    public void AnimateTool(string slot)
    {
        // The old anchor must be gone at once, or a later search by name could find it instead of
        // the new one. The holder should already be back under the robot, where HideToolComplete
        // puts it.
        var old = Transform.Find(ToolAnchorName);
        if (old != null) SceneObject.DestroyImmediate(old.SceneObject);
        var anchor = new SceneObject(ToolAnchorName, Transform);
        anchor.Transform.LocalScale = Vector3.One;
        // The Zibs are drawn in front of the new tool.
        if (zibs != null)
        {
            zibs.SetAsLastSibling();
            var canvas = zibs.GetComponent<Engine.Ui.Canvas>();
            var toolCanvas = toolsAnimator?.GetComponent<Engine.Ui.Canvas>();
            // At least one above the tool, but not below the Zibs' own order: home 3 and tool 5
            // give 6, home 8 and tool 5 give 8.
            if (canvas != null && toolCanvas != null) canvas.SortingOrder = Math.Max(zibsHomeOrder, toolCanvas.SortingOrder + 1);
        }
        // An unknown slot, or a robot without that cork child, leaves the anchor at its starting
        // local position.
        var mount = MountFor(slot) is { } name ? Transform.Find(name) : null;
        if (mount != null) anchor.Transform.LocalPosition = mount.LocalPosition;
        // The tool art is drawn around its mount, so once under the anchor the holder sits on the mount.
        mirelTools?.SetParent(anchor.Transform, true);
        if (mirelTools != null) mirelTools.LocalPosition = Vector3.Zero;
        anchor.Transform.KillTweens();
        // Shrunk only after the holder is attached, so the holder's own scale is not worked out
        // against a parent of scale zero. The tween then grows both together.
        anchor.Transform.LocalScale = Vector3.Zero;
        anchor.Transform.ScaleTo(1f, 0.5f).SetEase(Ease.OutCubic);
    }

    public void BuildAnimComplete()
    {
        // The path check offers no drive buttons while the robot waits at an obstacle, so this
        // list stays in force until the next step changes it.
        Console?.ActivateButtons(new List<string> { GameButtons.Action });
        if (mirelAnimZibs != null)
        {
            mirelAnimZibs.SceneObject.SetActive(false);
            var canvas = mirelAnimZibs.GetComponent<Engine.Ui.Canvas>();
            // Puts back the order that AnimateTool raised for the build.
            if (canvas != null) canvas.SortingOrder = zibsHomeOrder;
        }
        var tutorials = LevelServices.Tutorials;
        if (!tutorials.CheckTutorial("controls-4")) tutorials.StartTutorial("controls-4");
        if (!tutorials.CheckTutorial("voice-2")) tutorials.StartTutorial("voice-2");
    }

    // -- trying the tool -----------------------------------------------------------------------

    /// <summary>The action button at an obstacle: the right tool in an accepted slot solves it.</summary>
    public void TriggerObstacleAnimation()
    {
        var console = Console;
        if (console != null && console.IsRecognizerListening) console.StopRecognizer();
        console?.UpdateVoiceButton();
        // An empty list takes the buttons away while the result plays, so the same try cannot be
        // pressed twice.
        console?.ActivateButtons(new List<string>());
        var obstacle = CurrentObstacle;
        if (obstacle == null) return;

        if (isCorrectTool && isCorrectSlot)
        {
            ObstacleAnalytics(true);
            LevelServices.Face.PlayFaceAnimation("correct", 0, -1f, false);
            // On success the tool goes at once, without the puff and shrink of a failure, before
            // the obstacle starts its own show.
            HideToolComplete();
            obstacle.SetupAction(currSlot);
            AddCameraTargets(obstacle.CameraTargets);
            // Set before the obstacle plays: CheckObstacles does not re-arm a complete record, so
            // the robot is not stopped here again. The record cannot be null, as the obstacle was
            // reached through it.
            obstaclePoint.isComplete = true;
            obstacle.PlayObstacle(currSlot);
            return;
        }

        ObstacleAnalytics(false);
        isToolFailVO = true;
        toolFailVOTime = 0f;
        LevelServices.Sound.PlayVO(GameSet, "tool-try-again");
        if (!listeningToFailVO)
        {
            LevelServices.Sound.OnVOComplete += OnToolFailVOComplete;
            listeningToFailVO = true;
        }
        LevelServices.Face.PlayFaceAnimation("wrong", 0, -1f, false);
        // Raised before Play so that the end of this sequence is taken as the failure's end. With
        // no sequence to replay no end would be reported, so the flag drops again straight away.
        isToolFailAnim = true;
        if (mirelAnimTools != null && mirelAnimTools.currentSequence != null)
            mirelAnimTools.Play(mirelAnimTools.currentSequence.name, 0f, MirelLoopType.Once);
        else isToolFailAnim = false;
        LevelServices.Sound.PlaySound(ToolsSet, currTool.ToLowerInvariant() + "-fail");
        if (!isToolFailAnim) HideTool();
    }

    public void HandleMirelToolsComplete(MirelBaseAnimator animator, MirelSequenceData sequence)
    {
        // The same event also reports the end of the sequence SwapTool started, which must not
        // hide the tool; the flag tells the two apart.
        if (!isToolFailAnim) return;
        isToolFailAnim = false;
        HideTool();
    }

    public void OnToolFailVOComplete(string line)
    {
        // Reached from the sound event or from the timeout in UpdateTools; unsubscribing in both
        // cases keeps later voice lines from hiding a tool.
        if (listeningToFailVO) LevelServices.Sound.OnVOComplete -= OnToolFailVOComplete;
        listeningToFailVO = false;
        isToolFailVO = false;
        HideTool();
    }

    private void UpdateTools(float dt)
    {
        // Called by Update every frame but counts only during a wait. At 0.02 seconds a frame, the
        // 8 seconds run out after about 400 frames.
        if (!isToolFailVO) return;
        toolFailVOTime += dt;
        if (toolFailVOTime < ToolFailVOTimeout) return;
        Log.Warning("The try-again line did not report its end; going on without it");
        OnToolFailVOComplete("tool-try-again");
    }

    /// <summary>Runs once both the failure animation and the line are over: puff, shrink, reopen the blueprint.</summary>
    public void HideTool()
    {
        // Both ends call this and the later one gets through: if the animation ends after 1 second
        // and the line after 2.5, the first call returns and the second hides the tool.
        if (isToolFailAnim || isToolFailVO) return;
        CreatePoofCloud(currSlot, true);
        var anchor = Transform.Find(ToolAnchorName);
        if (anchor != null)
        {
            anchor.KillTweens();
            anchor.ScaleTo(0f, 0.5f).SetEase(Ease.OutCubic).OnComplete(HideToolComplete);
        }
        else HideToolComplete();
        StopAllRoutines();
        StartRoutine(ReopenBlueprint());
    }

    private IEnumerator ReopenBlueprint()
    {
        // As long as the shrink in HideTool, so the blueprint opens when the tool has vanished.
        yield return new WaitSeconds(0.5f);
        Console?.HideCanvas();
        // The obstacle record is still the current one and the robot still waits there, so another
        // tool can be tried at the same place.
        LevelServices.Blueprint?.ShowCanvas(obstaclePoint, true, false);
    }

    public void HideToolComplete()
    {
        var anchor = Transform.Find(ToolAnchorName);
        if (mirelTools != null)
        {
            // The holder leaves the anchor before the anchor is destroyed, as it is reused for the
            // next tool. Its position, scale and rotation are then set outright, since the anchor
            // may have shrunk to zero.
            mirelTools.SetParent(Transform, true);
            mirelTools.LocalPosition = mirelToolHome;
            mirelTools.LocalScale = Vector3.One;
            mirelTools.LocalRotation = Quaternion.Identity;
            mirelTools.SceneObject.SetActive(false);
        }
        if (anchor != null)
        {
            anchor.KillTweens();
            // Renamed so that a tool built in the same frame finds no anchor about to go.
            anchor.SceneObject.Name = ToolAnchorName + " (gone)";
            SceneObject.Destroy(anchor.SceneObject);
        }
    }

    public void CreatePoofCloud(string slot, bool sfxPoof)
    {
        if (sfxPoof) LevelServices.Sound.PlaySound(GameSet, "tool-fail-poof");
        // Without a template there is no cloud, but the failure sound above has already played.
        if (PoofTemplate == null) return;
        var poof = SceneObject.Instantiate(PoofTemplate, null);
        poof.Name = PoofName;
        var mount = MountFor(slot) is { } name ? Transform.Find(name) : null;
        if (mount != null)
        {
            // Pushes the cloud outward from the mount along the robot's own axes, so it follows
            // the robot's tilt.
            var offset = slot switch
            {
                "TopSlot" => Transform.Up,
                "LeftSlot" => -Transform.Right,
                _ => Transform.Right,
            };
            poof.Transform.Position = mount.Position + offset;
        }
        var p = poof.Transform.Position;
        // Only the depth is replaced, taken from the robot and not from the mount.
        poof.Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z - 0.2f);
        poof.Transform.LocalScale = new Vector3(2f, 2f, 2f);
    }

    /// <summary>One "OBSTACLE_COMPLETE" event per press of the action button at an obstacle.</summary>
    public void ObstacleAnalytics(bool success)
    {
        var level = LevelServices.CurrentLevel;
        // Reports the obstacle's object name, or an empty one if there is none; the invariant
        // culture keeps the round number's format the same on every device.
        LevelServices.Analytics.LogEvent(ObstacleCompleteEvent,
            ("LEVEL_NAME", LevelServices.Progress.WorldName(level.world)),
            ("ROUND_NUMBER", level.level.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("OBSTACLE_NAME", CurrentObstacle?.SceneObject?.Name ?? ""),
            ("SUCCESS", success ? "1" : "0"));
    }

    // -- listening -----------------------------------------------------------------------------

    public void ShowListening()
    {
        LevelServices.Face.PlayFaceAnimation("listening", 0, -1f, false);
        if (listeningTube == null || listeningContainer == null) return;
        string slot = currSlot.ToLowerInvariant();
        if (slot.Contains("top"))
        {
            listeningTube.LocalPosition = new Vector3(1.51f, 2.38f, listeningTube.LocalPosition.Z);
            listeningTube.LocalEulerAngles = new Vector3(0f, 0f, -36f);
            // The container is mirrored, not the tube, because the tube's own scale belongs to the
            // tweens below.
            SetScaleX(listeningContainer, -1f);
        }
        else
        {
            listeningTube.LocalPosition = new Vector3(1.72f, 3.81f, listeningTube.LocalPosition.Z);
            listeningTube.LocalEulerAngles = Vector3.Zero;
            // A slot that names neither top nor left, even an empty one, is treated as the right
            // side.
            SetScaleX(listeningContainer, slot.Contains("left") ? 1f : -1f);
        }
        // Ends a shrink or an earlier endless pulse that would otherwise pull on the same scale.
        listeningTube.KillTweens();
        listeningTube.ScaleTo(2f, 0.5f).SetEase(Ease.OutCubic);
        // The delay equals the growing time, so the pulse starts at 2; it then swings to 2.1 and
        // back, a quarter second each way, until its tweens are killed.
        listeningTube.ScaleTo(2.1f, 0.25f).SetDelay(0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void HideListening()
    {
        LevelServices.Face.PlayFaceAnimation("default", 0, -1f, false);
        if (listeningTube == null) return;
        // The pulse has no end of its own and would work against the shrink if it were left
        // running.
        listeningTube.KillTweens();
        listeningTube.ScaleTo(0f, 0.5f).SetEase(Ease.OutCubic);
    }

    // -- queries -------------------------------------------------------------------------------

    /// <summary>True while the Zibs or the tool animate, or the wrong-tool show runs.</summary>
    public bool GetIsAnimating() =>
        (mirelAnimZibs != null && mirelAnimZibs.IsActiveAndEnabled && mirelAnimZibs.IsPlaying()) ||
        (mirelAnimTools != null && mirelAnimTools.IsActiveAndEnabled && mirelAnimTools.IsPlaying()) ||
        isToolFailAnim || isToolFailVO;

    /// <summary>The tool holder's resting place on the robot.</summary>
    public Vector3 ToolsHome => toolsHome;
}
