using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// The grown-ups' gate in front of anything that leaves the game: three shapes and an instruction naming
/// one shape and one corner of the screen. Only the named shape dropped in the named corner gets through;
/// any other drop puts the shapes back and asks a new question. The object needs a box collider covering
/// the screen so that drags and releases anywhere reach it.
/// A lucky random drop gets through about once in a hundred, so a child who keeps dragging would get
/// through sooner or later: after a few wrong drops in a row the shapes rest for a while (longer each
/// time) and the gate says so; the count starts afresh after a right drop.
/// </summary>
public sealed class ParentsGate : Behaviour
{
    public const string ObjectName = "Parents Gate";

    public enum State { Pulled = 0, Pushed = 1 }
    public enum SuccessAction { None = 0, OpenURL = 1 }
    public enum Direction { TopLeft = 0, TopRight = 1, BottomLeft = 2, BottomRight = 3 }
    public enum LockState { WaitingForTouchDown = 0, Moving = 1 }

    public SceneObject displayParent;
    public ParentsGateToken leftToken, centerToken, rightToken;
    public SceneObject lockObject;
    public TextMesh instructionText;
    public TextMesh languageText;
    public static State state;
    public SuccessAction successAction;
    public string url;
    public Vector3 pushedPosition = Vector3.Zero;
    public Vector3 pulledPosition = new(0, -1000, 0);
    public Direction direction;
    public LockState lockState;
    public ParentsGateToken.TokenPosition activeTokenPosition;
    public ParentsGateToken.TokenType activeTokenType;
    public ParentsGateToken.TokenType targetTokenType;
    public static bool useSpanish;
    /// <summary>The camera the gate is seen through (for the log of where its shapes are).</summary>
    public Camera shellCamera;
    /// <summary>Run once after the next success, for gates that guard something other than a link.</summary>
    public Action onSuccess;

    /// <summary>The dice of the puzzle; tests seed it.</summary>
    public static Random random = new();
    /// <summary>How addresses leave the game on success.</summary>
    public static IUrlOpener opener = new SystemBrowser();

    public const float CloseDelaySeconds = 0.05f;
    private float closeTimer = -1f;

    public const int WrongDropsBeforeRest = 3;
    public const float FirstRestSeconds = 120f, LongestRestSeconds = 960f;
    /// <summary>Wrong drops since the last right one or the last rest, and rests so far; shared like the state.</summary>
    public static int wrongDropsInARow, rests;
    /// <summary>Real time (seconds since start) until which the shapes rest.</summary>
    public static float restingUntil = -1f;
    public static bool IsResting => Time.RealElapsed < restingUntil;
    private bool showingRest;

    static ParentsGate()
    {
        Button.ParentGateIsPushed = () => state != State.Pulled;
        Runtime.Resetting += () =>
        {
            state = State.Pulled;
            useSpanish = false;
            wrongDropsInARow = rests = 0;
            restingUntil = -1f;
            random = new Random();
            opener = new SystemBrowser();
            Button.ParentGateIsPushed = () => state != State.Pulled;
        };
    }

    private static readonly string[] CornersEnglish = { "top left", "top right", "bottom left", "bottom right" };
    private static readonly string[] CornersSpanish = { "arriba a la izquierda", "arriba a la derecha", "abajo a la izquierda", "abajo a la derecha" };
    private static readonly string[] ShapesEnglish = { "circle", "square", "triangle" };
    private static readonly string[] ShapesSpanish = { "el círculo", "el cuadrado", "el triángulo" };

    protected override void Awake()
    {
        state = State.Pulled;
        // The button base asks the gate through this hook (set again in case a reset replaced it).
        Button.ParentGateIsPushed = () => state != State.Pulled;
        if (displayParent != null) displayParent.Transform.Position = pulledPosition;
    }

    protected override void Start()
    {
        if (displayParent != null)
        {
            float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;
            var s = displayParent.Transform.LocalScale;
            if (aspect < 1f) displayParent.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            else if (aspect > 1.6f) displayParent.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
            else displayParent.Transform.LocalScale = s;
        }
        foreach (var t in Tokens)
        {
            if (t == null) continue;
            t.pushedPosition = t.Transform.Position;
            t.Transform.Position = t.pulledPosition;
        }
        if (languageText != null) languageText.Text = useSpanish ? "In English" : "En Español";
        if (state == State.Pulled) SetInstructionText();
    }

    private IEnumerable<ParentsGateToken> Tokens => new[] { leftToken, centerToken, rightToken };

    public void Push()
    {
        if (state != State.Pulled) return;
        Analytics.LogParentGatePushed();
        Shuffle();
        state = State.Pushed;
        lockState = LockState.WaitingForTouchDown;
        if (displayParent != null) displayParent.Transform.Position = pushedPosition;
        foreach (var t in Tokens) if (t != null) t.Transform.Position = IsResting ? t.pulledPosition : t.pushedPosition;
        showingRest = IsResting;
        if (showingRest) SetInstructionText();
        else Log.Debug("Parents gate asks for the " + targetTokenType + " in the " + direction + " corner; shapes: " +
            ShellPlaces.Of(shellCamera, Tokens.Where(t => t != null).Select(t => (t.tokenType.ToString(), t.pushedPosition))));
    }

    public void Pull()
    {
        if (state != State.Pushed) return;
        onSuccess = null;
        state = State.Pulled;
        lockState = LockState.WaitingForTouchDown;
        if (displayParent != null) displayParent.Transform.Position = pulledPosition;
        foreach (var t in Tokens) if (t != null) t.Transform.Position = t.pulledPosition;
        Analytics.LogParentGatePulled();
    }

    /// <summary>The close button: the gate goes a moment after the press.</summary>
    public void PullSoon() => closeTimer = CloseDelaySeconds;

    protected override void Update()
    {
        if (closeTimer >= 0f)
        {
            closeTimer -= Time.Delta;
            if (closeTimer < 0f) Pull();
        }
        if (state == State.Pushed && Input.GetKeyDown(Key.Space)) Pull();
        if (state != State.Pushed) return;
        if (showingRest && !IsResting)
        {
            // The rest is over: a fresh question and the shapes back.
            showingRest = false;
            Shuffle();
            foreach (var t in Tokens) if (t != null) t.Transform.Position = t.pushedPosition;
        }
        else if (showingRest && (int)RestMinutesLeft != shownMinutes) SetInstructionText();
    }

    private int shownMinutes = -1;
    private static float RestMinutesLeft => MathF.Ceiling(Math.Max(0f, restingUntil - Time.RealElapsed) / 60f);

    /// <summary>Too many wrong drops in a row: the shapes go away for a while, longer at each rest.</summary>
    private void Rest()
    {
        float seconds = Math.Min(LongestRestSeconds, FirstRestSeconds * MathF.Pow(2, rests));
        rests++;
        wrongDropsInARow = 0;
        restingUntil = Time.RealElapsed + seconds;
        showingRest = true;
        foreach (var t in Tokens) if (t != null) t.Transform.Position = t.pulledPosition;
        Log.Info("Parents gate: " + WrongDropsBeforeRest + " wrong drops in a row, the shapes rest for " + seconds + " s");
        SetInstructionText();
    }

    public void Shuffle()
    {
        direction = (Direction)random.Next(0, 4);
        targetTokenType = (ParentsGateToken.TokenType)random.Next(0, 3);
        leftToken?.SetTokenType((ParentsGateToken.TokenType)random.Next(0, 3));
        centerToken?.SetTokenType((ParentsGateToken.TokenType)random.Next(0, 3));
        if (leftToken != null && centerToken != null)
            while (centerToken.tokenType == leftToken.tokenType) centerToken.SetTokenType((ParentsGateToken.TokenType)random.Next(0, 3));
        rightToken?.SetTokenType((ParentsGateToken.TokenType)random.Next(0, 3));
        if (leftToken != null && centerToken != null && rightToken != null)
            while (rightToken.tokenType == leftToken.tokenType || rightToken.tokenType == centerToken.tokenType)
                rightToken.SetTokenType((ParentsGateToken.TokenType)random.Next(0, 3));
        SetInstructionText();
    }

    /// <summary>The instruction in the chosen language for the current corner and shape.</summary>
    public string Instruction()
    {
        if (showingRest && IsResting)
        {
            int m = Math.Max(1, (int)RestMinutesLeft);
            return useSpanish
                ? "Demasiados intentos.\nVuelve a intentarlo\nen " + m + (m == 1 ? " minuto" : " minutos")
                : "Too many tries.\nPlease try again\nin " + m + (m == 1 ? " minute" : " minutes");
        }
        int d = (int)direction, s = (int)targetTokenType;
        return useSpanish
            ? "Coloca la figura " + ShapesSpanish[s] + "\nen el lugar indicado: \n" + CornersSpanish[d]
            : "Drag the " + ShapesEnglish[s] + " to the\n" + CornersEnglish[d] + " corner\nof the screen";
    }

    public void SetInstructionText()
    {
        shownMinutes = showingRest ? (int)RestMinutesLeft : -1;
        if (instructionText != null) instructionText.Text = Instruction();
    }

    public void ToggleLanguage()
    {
        useSpanish = !useSpanish;
        if (languageText != null) languageText.Text = useSpanish ? "In English" : "En Español";
        SetInstructionText();
    }

    public void Success()
    {
        var then = onSuccess;
        Analytics.LogParentGateSuccess();
        Pull();
        if (successAction == SuccessAction.OpenURL) opener.Open(url);
        then?.Invoke();
    }

    public void SetActiveToken(ParentsGateToken.TokenPosition theTokenPosition, ParentsGateToken.TokenType theTokenType)
    {
        if (state != State.Pushed || lockState != LockState.WaitingForTouchDown || IsResting) return;
        lockState = LockState.Moving;
        activeTokenPosition = theTokenPosition;
        activeTokenType = theTokenType;
    }

    private ParentsGateToken ActiveToken => activeTokenPosition switch
    {
        ParentsGateToken.TokenPosition.Left => leftToken,
        ParentsGateToken.TokenPosition.Center => centerToken,
        _ => rightToken,
    };

    private void TrellanTouchDrag(TouchInputHandler.TouchInfo info)
    {
        if (lockState != LockState.Moving) return;
        var t = ActiveToken;
        if (t != null) t.Transform.Position = new Vector3(info.position.X, info.position.Y, 0);
    }

    private void TrellanTouchUp(TouchInputHandler.TouchInfo info)
    {
        if (lockState != LockState.Moving) return;
        if (PositionIsInCorrectCorner(info.screenPosition) && activeTokenType == targetTokenType)
        {
            lockState = LockState.WaitingForTouchDown;
            wrongDropsInARow = rests = 0;
            Success();
            return;
        }
        Analytics.LogParentGateFailure();
        foreach (var t in Tokens) if (t != null) t.Transform.Position = t.pushedPosition;
        Shuffle();
        lockState = LockState.WaitingForTouchDown;
        if (++wrongDropsInARow >= WrongDropsBeforeRest) Rest();
    }

    /// <summary>Whether a release point (screen pixels, origin bottom-left) lies in the asked corner.</summary>
    public bool PositionIsInCorrectCorner(Vector3 thePosition)
    {
        int width = Screen.Width, height = Screen.Height;
        int c = width / 8;
        int x = (int)thePosition.X, y = (int)thePosition.Y;
        bool left = 0 < x && x < c, right = width - c < x && x < width;
        bool top = height - c < y && y < height, bottom = 0 < y && y < c;
        return direction switch
        {
            Direction.TopLeft => left && top,
            Direction.TopRight => right && top,
            Direction.BottomLeft => left && bottom,
            _ => right && bottom,
        };
    }
}

/// <summary>One of the gate's three shapes.</summary>
public sealed class ParentsGateToken : Behaviour
{
    public enum TokenPosition { Left = 0, Center = 1, Right = 2 }
    public enum TokenType { Circle = 0, Square = 1, Triangle = 2 }

    public ParentsGate parentsGate;
    public TokenPosition tokenPosition;
    public TokenType tokenType;
    public Vector3 pushedPosition;
    public Vector3 pulledPosition;
    public SceneObject displayObject;
    public Sprite circleMaterial, squareMaterial, triangleMaterial;

    protected override void Awake() => pulledPosition = new Vector3(0, -1000, 0);

    public void SetTokenType(TokenType theType)
    {
        tokenType = theType;
        var sprite = theType switch
        {
            TokenType.Circle => circleMaterial,
            TokenType.Square => squareMaterial,
            TokenType.Triangle => triangleMaterial,
            _ => null,
        };
        if (sprite == null) return;
        var r = displayObject?.GetComponent<SpriteRenderer>();
        if (r != null) r.Sprite = sprite;
    }

    private void TrellanTouchDown(TouchInputHandler.TouchInfo info) => parentsGate?.SetActiveToken(tokenPosition, tokenType);
}

/// <summary>The gate's close button.</summary>
public sealed class ParentGatePullButton : Button
{
    public ParentsGate parentsGate;
    public ParentGatePullButton() => ignoreParentGate = true;
    public override void Pressed() => parentsGate?.PullSoon();
}

/// <summary>The gate's language button: English or Spanish for the rest of the run.</summary>
public sealed class ParentGateLanguageButton : Button
{
    public ParentsGate parentsGate;
    public ParentGateLanguageButton() => ignoreParentGate = true;
    public override void Pressed() => parentsGate?.ToggleLanguage();
}
