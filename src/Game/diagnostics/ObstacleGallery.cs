/*
 * Steps through a table of machines, building each on a throwaway stage and playing its animation
 * sequences beside a robot. The scene builder makes the camera and title and hands them, with the
 * environment setting, to a controller, whose Start reads the setting and shows the chosen
 * machine. Showing a machine replaces the stage and fills a queue of steps; Update then takes one
 * step at a time, waiting for a timed hold or for the animation to end. An empty queue moves on to
 * the next machine, unless a moment is frozen, when the picture stays until an arrow key is
 * pressed.
 */
using Zibworks.Engine.Paths;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The obstacle gallery (zibworks --scene ObstacleGallery): every machine kind in turn with the level
/// robot, on its world's ground, playing enter, a pause, the action of each accepted slot (with the
/// tool the machine shows) and exit. Left and Right pick the machine. ZIBWORKS_OBSTACLE ("Kind",
/// "Kind/sequence" or "Kind/sequence/fraction") opens on that machine, and with a sequence and a
/// fraction holds that moment, for screenshots.
/// </summary>
public static class ObstacleGallery
{
    public const string SceneName = "ObstacleGallery";
    public const string ChoiceSetting = "ZIBWORKS_OBSTACLE";

    /// <summary>The kinds, each with the tool it takes and the slots its action is drawn for.</summary>
    public static readonly (Obstacle._ToolType kind, ObstacleData.ToolOptions tool, ObstacleData.SlotOptions[] slots)[] Machines =
    {
        (Obstacle._ToolType.Bellows, ObstacleData.ToolOptions.Bellows, new[] { ObstacleData.SlotOptions.TopSlot }),
        (Obstacle._ToolType.Bubble, ObstacleData.ToolOptions.Cannon_Cactus, new[] { ObstacleData.SlotOptions.TopSlot, ObstacleData.SlotOptions.RightSlot }),
        (Obstacle._ToolType.Cork, ObstacleData.ToolOptions.Cork, new[] { ObstacleData.SlotOptions.RightSlot }),
        (Obstacle._ToolType.Gears, ObstacleData.ToolOptions.Gear, new[] { ObstacleData.SlotOptions.RightSlot }),
        (Obstacle._ToolType.Lever, ObstacleData.ToolOptions.Hammer, new[] { ObstacleData.SlotOptions.TopSlot }),
        (Obstacle._ToolType.Mirror, ObstacleData.ToolOptions.Mirror, new[] { ObstacleData.SlotOptions.TopSlot, ObstacleData.SlotOptions.RightSlot }),
        (Obstacle._ToolType.Pulley, ObstacleData.ToolOptions.Hand, new[] { ObstacleData.SlotOptions.TopSlot }),
        (Obstacle._ToolType.Push, ObstacleData.ToolOptions.Glove, new[] { ObstacleData.SlotOptions.RightSlot }),
        (Obstacle._ToolType.Scale, ObstacleData.ToolOptions.Cannon_Bowling, new[] { ObstacleData.SlotOptions.TopSlot, ObstacleData.SlotOptions.RightSlot }),
        (Obstacle._ToolType.Wedge, ObstacleData.ToolOptions.Shovel, new[] { ObstacleData.SlotOptions.RightSlot }),
        (Obstacle._ToolType.Fan, ObstacleData.ToolOptions.Fan, new[] { ObstacleData.SlotOptions.LeftSlot, ObstacleData.SlotOptions.TopSlot }),
        (Obstacle._ToolType.Drill, ObstacleData.ToolOptions.Drill, new[] { ObstacleData.SlotOptions.RightSlot }),
        (Obstacle._ToolType.Packer, ObstacleData.ToolOptions.Packer, new[] { ObstacleData.SlotOptions.RightSlot }),
        (Obstacle._ToolType.Cloud, ObstacleData.ToolOptions.Umbrella, new[] { ObstacleData.SlotOptions.TopSlot }),
    };

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        var cam = SceneParts.MainCamera(size: 5.6f, blueprint: false);
        cam.Transform.Position = new Vector3(0f, 2.7f, -10f);

        var canvasObj = SceneParts.ScreenCanvas(matchWidthOrHeight: 1f, camera: cam).SceneObject;
        var label = SceneObject.CreateUI("Title", canvasObj.Transform).AddComponent<Text>();
        label.FontSize = 34;
        label.FontStyle = FontStyle.Bold;
        label.Color = Palette.Outline;
        label.RaycastTarget = false;
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        label.RectTransform.AnchoredPosition = new Vector2(0f, -40f);
        label.RectTransform.SizeDelta = new Vector2(1200f, 50f);

        // The controller's fields are filled as soon as it is added, because its Start reads
        // Choice and, through Show, Camera.
        var controller = new SceneObject("Obstacle Gallery").AddComponent<ObstacleGalleryController>();
        controller.Camera = cam;
        controller.Title = label;
        controller.Choice = Environment.GetEnvironmentVariable(ChoiceSetting);
    }
}

/// <summary>Builds one machine at a time and walks it through its sequences.</summary>
internal sealed class ObstacleGalleryController : Behaviour
{
    public Camera Camera;
    public Text Title;
    public string Choice;

    /// <summary>
    /// Place in ObstacleGallery.Machines, kept within the table by Show; it stays 0 when the
    /// setting names no known machine.
    /// </summary>
    private int index;
    /// <summary>
    /// Parent of the ground, the machine and the robot, so that destroying this one object takes
    /// all three away.
    /// </summary>
    private SceneObject stage;
    private Obstacle obstacle;
    private Transform robot;
    /// <summary>
    /// What is still to play. The hold tells how a step ends: above zero it is a time in seconds,
    /// zero waits for the animation to finish, and below zero freezes it at frozenAt.
    /// </summary>
    private readonly Queue<(string sequence, string slot, float hold)> steps = new();
    private float holdLeft;
    private bool waiting;
    /// <summary>
    /// Null in the normal tour. While it is set, Show queues this sequence alone.
    /// </summary>
    private string frozenSequence;
    private float frozenAt = -1f;
    private bool detached;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(Choice))
        {
            // "Mirror/actionTop/0.5" gives the machine, found without regard to case, the sequence
            // and the fraction. With two parts only the machine is used, since freezing needs a
            // fraction that parses; a fraction outside 0 to 1 is moved to the nearer end.
            var parts = Choice.Split('/');
            int found = Array.FindIndex(ObstacleGallery.Machines, m => string.Equals(m.kind.ToString(), parts[0], StringComparison.OrdinalIgnoreCase));
            if (found >= 0) index = found;
            else Log.Warning("No machine named " + parts[0]);
            if (parts.Length >= 3 && float.TryParse(parts[2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f))
            {
                frozenSequence = parts[1];
                frozenAt = Math.Clamp(f, 0f, 1f);
            }
        }
        Show(index);
    }

    private void Show(int i)
    {
        // Wraps both ways over the 14 machines: -1 becomes 13 and 14 becomes 0. The length is
        // added first because % keeps the sign of a negative number.
        index = (i + ObstacleGallery.Machines.Length) % ObstacleGallery.Machines.Length;
        // Removed at once, so the old machine and robot are gone before the new ones are built.
        if (stage != null) SceneObject.DestroyImmediate(stage);
        var (kind, tool, slots) = ObstacleGallery.Machines[index];
        // The world follows from the place in the table, not from the machine: entry 8, Scale,
        // gets world 0. Moving an entry changes the ground and sky it is shown on.
        int world = index % 4;
        var style = WorldStyle.For(world);
        Camera.BackgroundColor = style.Sky;
        stage = new SceneObject("Stage");

        var ground = new SceneObject("ground", stage.Transform) { Tag = PathNode.PathTag };
        var terrain = ground.AddComponent<TerrainPath>();
        terrain.Points = new List<Vector2> { new(-14f, 0f), new(14f, 0f) };
        LevelArt.MakeTerrain(ground.Transform, terrain, TerrainStyles.Ground, style, true, true);

        var o = new SceneObject(kind.ToString(), stage.Transform);
        o.Transform.Position = new Vector3(0f, 0f, -1f);
        LevelArt.WorldAnimation(Obstacle.DocumentName(kind), o.Transform, LevelArt.ObstacleOrder, "mirel");
        obstacle = o.AddComponent<Obstacle>();
        obstacle.ToolType = kind;
        obstacle.CorrectTool = tool;
        obstacle.CorrectSlots = slots;
        obstacle.IdleAfterDefault = "idle";
        // The new obstacle still has its own handler hooked up, so Update must unhook it again.
        detached = false;

        var r = RobotArt.MakeLevelRobot();
        r.Transform.SetParent(stage.Transform, false);
        robot = r.Transform;
        robot.Position = new Vector3(-3f, 0f, 0f);
        // No one builds tools here: the machine shows its own.
        foreach (var child in new[] { "zibs", "tools", "listen" }) robot.Find(child)?.SceneObject.SetActive(false);

        steps.Clear();
        if (frozenSequence != null)
        {
            // The frozen sequence is the whole queue; once it is taken the queue stays empty and
            // the picture stands still.
            steps.Enqueue((frozenSequence, SlotOf(frozenSequence), -1f));
        }
        else
        {
            // After this opening step each slot adds five, so a machine with two slots queues 11.
            // Enter, the action and exit run to their end; idle loops, so it is timed, as are the
            // pauses.
            steps.Enqueue(("default", "", 0.6f));
            foreach (var slot in slots)
            {
                steps.Enqueue(("enter", "", 0f));
                steps.Enqueue(("idle", "", 0.8f));
                steps.Enqueue((obstacle.ActionSequence(slot.ToString()), slot.ToString(), 0f));
                steps.Enqueue(("exit", "", 0f));
                steps.Enqueue(("hold", "", 0.8f));
            }
        }
        // A wait or hold left over from the previous machine must not delay the first step of this
        // one.
        waiting = false;
        holdLeft = 0f;
    }

    /// <summary>
    /// Gets the slot from what follows the six letters of "action": "actionTop" gives "TopSlot",
    /// while "action" alone or "enter" gives an empty string.
    /// </summary>
    private static string SlotOf(string sequence) => sequence.StartsWith("action") && sequence.Length > 6 ? sequence.Substring(6) + "Slot" : "";

    protected override void Update()
    {
        // An arrow key also ends a frozen moment, so the machine it brings up plays its full
        // round.
        if (Input.GetKeyDown(Key.Right)) { frozenSequence = null; Show(index + 1); return; }
        if (Input.GetKeyDown(Key.Left)) { frozenSequence = null; Show(index - 1); return; }
        var anim = obstacle?.mirelAnim;
        if (anim == null) return;
        // The obstacle finds no level robot here: it is handed this one, and the gallery, not the
        // obstacle's own encounter, decides what plays next.
        obstacle.playerBody = robot;
        if (!detached)
        {
            // Done here rather than in Show, since this is the first point where the animation is
            // known to exist; once per machine is enough.
            anim.AnimationCompleted -= obstacle.HandleAnimationComplete;
            detached = true;
        }
        if (waiting)
        {
            if (anim.IsPlaying()) return;
            waiting = false;
        }
        if (holdLeft > 0f)
        {
            holdLeft -= Time.Delta;
            return;
        }
        if (steps.Count == 0)
        {
            // After the last machine, Cloud, the tour starts again at Bellows.
            if (frozenSequence == null) Show(index + 1);
            return;
        }
        var (sequence, slot, hold) = steps.Dequeue();
        Title.Value = ObstacleGallery.Machines[index].kind + " (" + ObstacleGallery.Machines[index].tool + ") : " + sequence;
        if (sequence == "hold" || sequence == "default")
        {
            // A pause puts the robot back three units left of the machine and stops it following.
            // "default" also starts the idle loop, while "hold" leaves the animation as exit ended
            // it.
            holdLeft = hold;
            if (sequence == "default") anim.Play("idle", MirelLoopType.Loop);
            obstacle.followSettings = Obstacle.FollowSetting.None;
            robot.Position = new Vector3(-3f, 0f, 0f);
            robot.Rotation = Quaternion.Identity;
            return;
        }
        if (sequence.StartsWith("action"))
        {
            obstacle.SetupAction(slot);
            anim.SetSequence(sequence, 0f, false, false, MirelLoopType.Once, -1);
        }
        else
        {
            // Enter begins with the robot three units away, so it is drawn in by Lerp; idle and
            // exit follow at once.
            obstacle.followSettings = sequence == "enter" ? Obstacle.FollowSetting.Lerp : Obstacle.FollowSetting.Instant;
            anim.SetSequence(sequence, 0f, false, false, sequence == "idle" ? MirelLoopType.Loop : MirelLoopType.Once, -1);
        }
        if (hold < 0f)
        {
            // A held moment: that fraction of the sequence, the robot in its place at once.
            anim.SetSequencePercent(sequence, frozenAt);
            // Overrides the Lerp that enter was given above, as a still moment should not show the
            // robot on its way.
            obstacle.followSettings = Obstacle.FollowSetting.Instant;
            return;
        }
        // Idle loops, so waiting for IsPlaying to turn false would hold up the queue; it gets its
        // hold time instead.
        if (sequence == "idle") holdLeft = hold;
        else waiting = true;
    }
}
