using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Plays the level by itself (--autoplay): presses what the console allows, preferring action, then
/// forward, then up, down and back, a few times a second, like a patient child. At an obstacle it
/// picks the tool: first a wrong one (to see the puff and the blueprint come back; once per level, at
/// every machine or never, see <see cref="WrongTry"/>), then the right tool in an accepted slot. Without a blueprint screen it hands the tool to the robot.
/// </summary>
public class Autopilot : Behaviour
{
    /// <summary>A look at the blueprint before choosing.</summary>
    public float BlueprintPause = 1.5f;
    private AutopilotBlueprint blueprint;
    private readonly HashSet<ObstacleData> triedWrong = new();

    /// <summary>When the autopilot first builds a wrong tool: at the level's first machine, at every machine, or never.</summary>
    public enum WrongTries { First, Every, Never }
    public static WrongTries WrongTry = ReadWrongTry(Environment.GetEnvironmentVariable(WrongTryVariable));
    /// <summary>"first" (the default), "every" or "never".</summary>
    public const string WrongTryVariable = "ZIBWORKS_AUTOPLAY_WRONG";

    public static WrongTries ReadWrongTry(string text) =>
        Enum.TryParse<WrongTries>(text, ignoreCase: true, out var w) && Enum.IsDefined(w) ? w : WrongTries.First;

    /// <summary>Whether the next try at <paramref name="data"/> is to be a wrong one; <paramref name="tried"/> holds the machines already tried wrongly in this level.</summary>
    public static bool WantsWrongTry(ObstacleData data, HashSet<ObstacleData> tried)
    {
        bool wrong = WrongTry switch
        {
            WrongTries.Never => false,
            WrongTries.Every => !tried.Contains(data),
            _ => tried.Count == 0,
        };
        tried.Add(data);
        return wrong;
    }

    protected override void Start()
    {
        if (LevelServices.Blueprint is MissingBlueprint)
            LevelServices.Blueprint = blueprint = new AutopilotBlueprint();
    }

    /// <summary>The tool and slot to try: the wrong one once per level, else the right one.</summary>
    public static (ObstacleData.ToolOptions tool, ObstacleData.SlotOptions slot) Choose(ObstacleData data, bool wrong)
    {
        var obstacle = data.obstacle;
        var accepted = obstacle.GetCorrectSlots();
        var offered = data.availableSlots.Length > 0 ? data.availableSlots : accepted;
        var rightSlot = offered.FirstOrDefault(s => accepted.Contains(s), accepted.FirstOrDefault());
        if (!wrong) return (obstacle.CorrectTool, rightSlot);
        var other = data.toolOptions.Where(t => t != obstacle.CorrectTool && t != ObstacleData.ToolOptions.None).ToList();
        if (other.Count > 0) return (other[0], rightSlot);
        // Only the right tool is offered: the wrong try is the right tool in a slot it does not fit.
        var badSlot = offered.Where(s => !accepted.Contains(s)).ToList();
        return badSlot.Count > 0 ? (obstacle.CorrectTool, badSlot[0]) : (obstacle.CorrectTool, rightSlot);
    }

    private bool HandleBlueprint(Player robot)
    {
        var request = blueprint?.Pending;
        if (request == null) return false;
        if (blueprint.Waited < BlueprintPause) return true;
        blueprint.Pending = null;
        if (request.obstacle == null) return true;
        bool wrong = !blueprint.PendingReturning && WantsWrongTry(request, triedWrong);
        var (tool, slot) = Choose(request, wrong);
        var (type, variant) = ToolItem.Split(tool);
        Log.Info("Autoplay builds " + tool + " on " + slot + " at " + request.obstacle.SceneObject.Name);
        // As the blueprint does when it closes with a tool: the console comes back for the action button.
        LevelServices.Console?.ShowCanvas();
        robot.PlayBuildAnim(type, variant, slot.ToString());
        return true;
    }

    public float PressInterval = 0.3f;
    /// <summary>A look at the signs before choosing a way.</summary>
    public float JunctionPause = 1.2f;
    private float wait;
    private bool wasAtJunction;
    private int starts;

    public static bool Requested => LaunchOptions.Current?.Autoplay == true;
    /// <summary>True while something else (recorded voice commands) presses the console.</summary>
    public static Func<bool> VoiceDrives = () => false;

    /// <summary>Which ways the autopilot takes at junctions: runs with seeds 0, 1, 2 … take each way in turn.</summary>
    public static int Seed = ReadSeed(Environment.GetEnvironmentVariable(SeedVariable));
    public const string SeedVariable = "ZIBWORKS_AUTOPLAY_SEED";
    private readonly Dictionary<DecisionData, int> junctionVisits = new();

    public static int ReadSeed(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int s) && s >= 0 ? s : 0;

    private static readonly string[] WayButtons = { GameButtons.Right, GameButtons.Up, GameButtons.Down, GameButtons.Left };

    /// <summary>
    /// The way to take at the junction the robot waits at: one of the enabled arrows, chosen by the seed
    /// and how often the robot has come to this junction, so a few seeds cover every way and a later
    /// visit takes another way (a run never circles between two junctions).
    /// </summary>
    public string ChooseWay(IControlConsole console) =>
        ChooseWay(console, Seed, Player.instance?.decisionPoint is { } d ? junctionVisits.GetValueOrDefault(d) : 1);

    public static string ChooseWay(IControlConsole console, int seed, int visits)
    {
        var offered = WayButtons.Where(console.CheckInteractable).ToList();
        if (offered.Count == 0) return null;
        return offered[(int)((seed + (long)Math.Max(0, visits - 1)) % offered.Count)];
    }

    /// <summary>Takes the way as a child would: every other time by tapping its raised sign, else its arrow.</summary>
    private void Press(Player robot, IControlConsole console, string button)
    {
        var sign = (signTaps++ % 2 == 0) ? RaisedSign(robot.decisionPoint, button) : null;
        var camera = Camera.Main;
        if (sign != null && camera != null)
        {
            Log.Info("Autoplay taps the sign " + sign.SceneObject.Name);
            // The middle of the board: the sign's origin is its foot.
            var collider = sign.SceneObject.GetComponent<Engine.Physics2D.Collider2D>();
            var screen = camera.WorldToScreenPoint(collider != null ? new Vector3(collider.WorldCenter, sign.Transform.Position.Z) : sign.Transform.Position);
            Input.QueueTap(new Vector2(screen.X, screen.Y));
            return;
        }
        Tap(console, button, robot);
    }

    private int signTaps;

    /// <summary>A sign of the junction that is up, has finished rising and leads the way of <paramref name="button"/>.</summary>
    private static SignPost RaisedSign(DecisionData decision, string button)
    {
        var type = button switch
        {
            GameButtons.Right => SignPost.SignType.Right,
            GameButtons.Left => SignPost.SignType.Left,
            GameButtons.Up => SignPost.SignType.Up,
            _ => SignPost.SignType.Down,
        };
        foreach (var option in decision?.Options ?? Array.Empty<DecisionOption>())
            foreach (var sign in option.AssociatedSigns ?? Array.Empty<SignPost>())
                if (sign != null && sign.isShowing && sign._SignType == type && sign.SceneObject.ActiveInHierarchy &&
                    MathF.Abs(sign.Transform.Position.Y - sign.startPos.Y) < 0.01f)
                    return sign;
        return null;
    }

    protected override void Update()
    {
        var robot = Player.instance;
        var console = LevelServices.Console;
        if (robot == null || console == null || robot.IsFinished) return;
        if (blueprint != null) blueprint.Waited += Time.UnscaledDelta;
        if (FollowTutorial()) return;
        // A machine's show (its flip-book and the zoom) is watched to its end, not tapped away.
        if (robot.isWaitingObstacle && robot.obstaclePoint?.obstacle is { isAnimating: true }) return;
        if (HandleBlueprint(robot)) return;
        if (LevelServices.Blueprint?.GetIsShowing() == true) return;
        // Recorded voice commands drive the console; the autopilot's hand only builds the tools.
        if (VoiceDrives()) return;
        wait -= Time.UnscaledDelta;
        if (robot.isWaitingDecision && !wasAtJunction)
        {
            wait = Math.Max(wait, JunctionPause);
            if (robot.decisionPoint != null)
                junctionVisits[robot.decisionPoint] = junctionVisits.GetValueOrDefault(robot.decisionPoint) + 1;
        }
        wasAtJunction = robot.isWaitingDecision;
        if (wait > 0f) return;
        wait = PressInterval;
        if (robot.isMovingForward || robot.isMovingBackward) return;
        if (robot.isWaitingDecision && ChooseWay(console) is { } way)
        {
            Log.Info("Autoplay takes " + way + " at a junction (seed " + Seed + ")");
            Press(robot, console, way);
            return;
        }
        if (console.CheckInteractable(GameButtons.Action)) Tap(console, GameButtons.Action, robot);
        // Every other start is a boost, as children love the boost button.
        else if (console.CheckInteractable(GameButtons.Right) && console.CheckInteractable(GameButtons.Boost) && starts++ % 2 == 1) Tap(console, GameButtons.Boost, robot);
        else if (console.CheckInteractable(GameButtons.Right)) Tap(console, GameButtons.Right, robot);
        else if (console.CheckInteractable(GameButtons.Up)) Tap(console, GameButtons.Up, robot);
        else if (console.CheckInteractable(GameButtons.Down)) Tap(console, GameButtons.Down, robot);
        else if (console.CheckInteractable(GameButtons.Left)) Tap(console, GameButtons.Left, robot);
    }

    /// <summary>What a console button does, for a level built without buttons on a screen.</summary>
    private static void Command(Player robot, string button)
    {
        switch (button)
        {
            case GameButtons.Action: robot.GoAction(); break;
            case GameButtons.Boost: robot.GoBoost(); break;
            case GameButtons.Right: robot.GoForward(false); break;
            case GameButtons.Left: robot.GoBackward(false); break;
            case GameButtons.Up: robot.GoUp(); break;
            default: robot.GoDown(); break;
        }
    }

    /// <summary>A look at the tutorial's pointer before doing what it shows.</summary>
    public float TutorialPause = 0.6f;
    private float tutorialWait;

    /// <summary>
    /// While a tutorial step shows, the autopilot behaves as a child told what to do: it listens to the
    /// line to its end, then taps what the pointer points at (or anywhere, when a tap moves the step
    /// on). A step that waits for something else lets it play on. True while it is busy with the step.
    /// </summary>
    private bool FollowTutorial()
    {
        var tutorials = LevelServices.Tutorials;
        // On the blueprint the blueprint's own autopilot drags the tools; its steps follow those drags.
        if (LevelServices.Blueprint?.GetIsShowing() == true) return false;
        // The machine's flip-book: watched and listened to, not tapped away.
        if (LevelServices.ToolTutorial is { IsTutorialOver: false } && LevelServices.Sound.IsVOPlaying) return true;
        if (!tutorials.IsTutorialRunning) { tutorialWait = 0f; return false; }
        if (LevelServices.Sound.IsVOPlaying) { tutorialWait = 0f; return true; }
        tutorialWait += Time.UnscaledDelta;
        if (tutorialWait < TutorialPause) return true;
        var target = tutorials.PointedTarget;
        if (target != null && target.SceneObject.ActiveInHierarchy)
        {
            tutorialWait = 0f;
            Log.Info("Autoplay taps " + target.SceneObject.Name + " for the tutorial " + tutorials.RunningTutorial);
            Input.QueueTap(ScreenPoint(target));
            return true;
        }
        if (tutorials.AdvancesOnTap)
        {
            tutorialWait = 0f;
            Input.QueueTap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            return true;
        }
        return false;
    }

    private static Vector2 ScreenPoint(Transform t)
    {
        if (t is RectTransform) return new Vector2(t.Position.X, t.Position.Y);
        var cam = Camera.Main;
        return cam != null ? cam.WorldToScreenPoint(t.Position).XY() : new Vector2(Screen.Width / 2f, Screen.Height / 2f);
    }

    /// <summary>
    /// Taps the console's button where it is on the screen, as a child's finger would; a console
    /// without buttons on a screen (a level built bare) gets the command itself.
    /// </summary>
    private static void Tap(IControlConsole console, string button, Player robot)
    {
        var t = console.FindButton(button);
        if (t is RectTransform) Input.QueueTap(new Vector2(t.Position.X, t.Position.Y));
        else Command(robot, button);
    }
}

/// <summary>The autopilot's stand-in for the blueprint screen: it only remembers what was asked.</summary>
public sealed class AutopilotBlueprint : IBlueprintScreen
{
    public ObstacleData Pending;
    public bool PendingReturning;
    public float Waited;

    public void ShowCanvas(ObstacleData data, bool isReturning, bool isHelp)
    {
        Pending = data;
        PendingReturning = isReturning;
        Waited = 0f;
    }

    public void HideCanvas() => Pending = null;
}
