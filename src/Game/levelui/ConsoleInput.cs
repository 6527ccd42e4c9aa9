using Zibworks.Engine.Platform;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The console beyond touch: keys and a gamepad press the console's buttons under the same rules as a
/// finger (a button that is off, hidden or behind touches that are off presses nothing), so they reach
/// the same robot commands. Arrows or the d-pad and stick drive, space or a shoulder boosts, enter or A
/// acts (the voice button in the voice mode), V or Y switches the mode, Escape or B is Back.
/// <para>A focus ring shows which button a key meant; next to the pointing hand a key cap shows which
/// key the hand means (an arrow for the arrow keys and the d-pad). With the prefs setting <see cref="OneSwitchPref"/> one switch (space, enter or
/// A) plays the whole console: each press steps the ring through the enabled buttons, and when the
/// switch rests for <see cref="DwellSeconds"/> the ringed button is pressed.</para>
/// </summary>
public class ConsoleInput : Behaviour
{
    public const string OneSwitchPref = "one-switch";
    public float DwellSeconds = 1.6f;
    /// <summary>How far the stick must lean to count as a press, and how far back to let go.</summary>
    public float StickPress = 0.6f, StickRelease = 0.35f;

    /// <summary>The order the switch visits buttons in: the most useful first.</summary>
    public static readonly string[] SwitchOrder =
        { GameButtons.Right, GameButtons.Action, GameButtons.Voice, GameButtons.Boost, GameButtons.Up, GameButtons.Down, GameButtons.Left };

    private GameCanvas canvas;
    private RectTransform ring;
    private Image ringImage;
    private Text keyHint;
    private Image keyArrow;
    private RectTransform keyHintPlate;
    private ButtonItem ringTarget;
    private float ringUntil;
    private string stickHeld;
    private bool lastWasKeys, lastWasPad;
    private ButtonItem highlight;
    private float dwell = -1f;
    private bool wasOneSwitch;

    public static bool OneSwitchOn => Prefs.GetInt(OneSwitchPref, 0) == 1;

    /// <summary>Which device pressed last: the key cap by the hand names that device's key. Null: touch.</summary>
    public string LastDevice
    {
        get => lastWasPad ? "pad" : lastWasKeys ? "keys" : null;
        set { lastWasPad = value == "pad"; lastWasKeys = value == "keys"; }
    }

    /// <summary>Rings a button as the switch does (the developer tour shows it this way).</summary>
    public void Highlight(string name)
    {
        highlight = canvas?.FindItem(name);
        dwell = -1f;
    }
    /// <summary>The button the switch has ringed, or null.</summary>
    public ButtonItem Highlighted => highlight;
    public ButtonItem FocusTarget => ringTarget;

    protected override void Start()
    {
        canvas = GetComponent<GameCanvas>() ?? GameCanvas.instance;
        BuildRing();
        if (canvas != null) canvas.HandShown += ShowKeyHint;
    }

    protected override void OnDestroy()
    {
        if (canvas != null) canvas.HandShown -= ShowKeyHint;
    }

    protected override void Update()
    {
        if (canvas == null) return;
        bool oneSwitch = OneSwitchOn;
        if (!oneSwitch && wasOneSwitch) { highlight = null; dwell = -1f; }
        wasOneSwitch = oneSwitch;
        if (oneSwitch) UpdateOneSwitch();
        else
        {
            if (Pressed(Key.Space) || Pad(PadButton.LeftShoulder) || Pad(PadButton.RightShoulder)) Press(GameButtons.Boost);
            if (Pressed(Key.Enter) || Pad(PadButton.A)) Press(canvas.GetConsoleMode() == GameCanvas.VoiceMode ? GameButtons.Voice : GameButtons.Action);
        }
        if (Pressed(Key.Right) || Pad(PadButton.DPadRight) || Stick("right")) Press(GameButtons.Right);
        if (Pressed(Key.Left) || Pad(PadButton.DPadLeft) || Stick("left")) Press(GameButtons.Left);
        if (Pressed(Key.Up) || Pad(PadButton.DPadUp) || Stick("up")) Press(GameButtons.Up);
        if (Pressed(Key.Down) || Pad(PadButton.DPadDown) || Stick("down")) Press(GameButtons.Down);
        if (Pressed(Key.V) || Pad(PadButton.Y)) Press(GameButtons.Toggle);
        // Escape is the system Back key, which the console handles itself; B is the pad's.
        if (Pad(PadButton.B) && canvas.BackKeyAllowed()) canvas.HandleHomeButtonClick();
        UpdateStick();
    }

    protected override void LateUpdate()
    {
        var target = highlight ?? (Time.RealElapsed < ringUntil ? ringTarget : null);
        if (ring == null) return;
        bool show = target != null && target.SceneObject.ActiveInHierarchy;
        if (ringImage.Enabled != show) ringImage.Enabled = show;
        if (!show) return;
        var rt = target.rectTransform;
        ring.Position = rt.Position;
        float size = rt.Rect.Width * rt.LossyScale.X / Math.Max(0.0001f, ring.Parent.LossyScale.X) * 1.3f;
        float pulse = highlight != null && dwell >= 0f ? 1f + 0.08f * MathF.Sin(Time.RealElapsed * 12f) : 1f;
        ring.SizeDelta = new Vector2(size, size) * pulse;
    }

    private bool Pressed(Key k)
    {
        if (!Input.GetKeyDown(k)) return false;
        lastWasKeys = true; lastWasPad = false;
        return true;
    }

    private bool Pad(PadButton b)
    {
        if (!Input.GetPadButtonDown(b)) return false;
        lastWasPad = true; lastWasKeys = false;
        return true;
    }

    /// <summary>The stick counts once when it leans past the press line, and again only after it came back.</summary>
    private bool Stick(string direction) => stickHeld == null && StickDirection(StickPress) == direction && SetStick(direction);

    private bool SetStick(string direction)
    {
        stickHeld = direction;
        lastWasPad = true; lastWasKeys = false;
        return true;
    }

    private void UpdateStick()
    {
        if (stickHeld != null && StickDirection(StickRelease) == null) stickHeld = null;
    }

    private static string StickDirection(float threshold)
    {
        var s = Input.PadStick;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) < threshold) return null;
        if (MathF.Abs(s.X) >= MathF.Abs(s.Y)) return s.X > 0 ? "right" : "left";
        return s.Y > 0 ? "up" : "down";
    }

    /// <summary>Presses the console's button of that name as a finger would; false when it presses nothing.</summary>
    public bool Press(string name)
    {
        var item = canvas?.FindItem(name);
        if (item == null || !canvas.TakesInput || !item.Press()) return false;
        ringTarget = item;
        ringUntil = Time.RealElapsed + 0.6f;
        return true;
    }

    // -- one switch --------------------------------------------------------------------------------

    private void UpdateOneSwitch()
    {
        if (highlight != null && !Pressable(highlight)) { highlight = null; dwell = -1f; }
        bool tap = Pressed(Key.Space) | Pressed(Key.Enter) | Pad(PadButton.A);
        if (tap)
        {
            var choices = SwitchChoices();
            if (choices.Count > 0)
            {
                int i = highlight == null ? 0 : (choices.IndexOf(highlight) + 1) % choices.Count;
                highlight = choices[i];
                dwell = DwellSeconds;
            }
            return;
        }
        if (highlight == null || dwell < 0f) return;
        dwell -= Time.UnscaledDelta;
        if (dwell > 0f) return;
        var pressed = highlight;
        highlight = null;
        dwell = -1f;
        Press(pressed.SceneObject.Name);
    }

    private bool Pressable(ButtonItem b) => b.SceneObject.ActiveInHierarchy && b.InputPasses() && canvas.TakesInput;

    /// <summary>The buttons the switch can reach now, in <see cref="SwitchOrder"/>.</summary>
    public List<ButtonItem> SwitchChoices()
    {
        var list = new List<ButtonItem>();
        if (canvas == null || !canvas.TakesInput) return list;
        foreach (var name in SwitchOrder)
        {
            var b = canvas.FindItem(name);
            if (b != null && Pressable(b)) list.Add(b);
        }
        return list;
    }

    // -- looks -------------------------------------------------------------------------------------

    private void BuildRing()
    {
        var ringObject = SceneObject.CreateUI("FocusRing", Transform);
        ring = ringObject.RectTransform;
        ring.AnchorMin = ring.AnchorMax = ring.Pivot = new Vector2(0.5f, 0.5f);
        ringImage = ringObject.AddComponent<Image>();
        ringImage.Sprite = ConsoleArt.Picture("focus-ring");
        ringImage.RaycastTarget = false;
        ringImage.Enabled = false;
        ring.SetAsLastSibling();

        // The key cap beside the hand: which key or pad button the hand means.
        var hand = canvas?.HandReminder;
        if (hand == null) return;
        keyHintPlate = SceneObject.CreateUI("KeyHint", hand).RectTransform;
        keyHintPlate.AnchorMin = keyHintPlate.AnchorMax = keyHintPlate.Pivot = new Vector2(0.5f, 0.5f);
        keyHintPlate.AnchoredPosition = new Vector2(70, 70);
        keyHintPlate.SizeDelta = new Vector2(96, 44);
        var plate = keyHintPlate.SceneObject.AddComponent<Image>();
        plate.Sprite = ConsoleArt.Picture("key-cap");
        plate.RaycastTarget = false;
        var label = SceneObject.CreateUI("Label", keyHintPlate).RectTransform;
        label.AnchorMin = Vector2.Zero; label.AnchorMax = Vector2.One; label.SizeDelta = Vector2.Zero;
        keyHint = label.SceneObject.AddComponent<Text>();
        keyHint.FontSize = 24f;
        keyHint.Color = Palette.Outline;
        keyHint.Wrap = false;
        var arrow = SceneObject.CreateUI("Arrow", keyHintPlate).RectTransform;
        arrow.AnchorMin = arrow.AnchorMax = arrow.Pivot = new Vector2(0.5f, 0.5f);
        arrow.SizeDelta = new Vector2(40, 40);
        keyArrow = arrow.SceneObject.AddComponent<Image>();
        keyArrow.Sprite = ConsoleArt.Picture("arrow-right");
        keyArrow.RaycastTarget = false;
        keyHintPlate.SceneObject.SetActive(false);
    }

    private void ShowKeyHint(Transform target, float scaleX)
    {
        if (keyHintPlate == null) return;
        string name = target?.SceneObject.Name;
        string text = name == null || !(lastWasKeys || lastWasPad) ? null : KeyName(name, lastWasPad, OneSwitchOn);
        keyHintPlate.SceneObject.SetActive(text != null);
        if (text == null) return;
        // Arrow keys show an arrow; the others their name.
        float? turn = text switch { "RIGHT" => 0f, "UP" => 90f, "LEFT" => 180f, "DOWN" => -90f, _ => null };
        keyArrow.Enabled = turn != null;
        keyHint.Value = turn != null ? "" : text;
        keyArrow.RectTransform.LocalEulerAngles = new Vector3(0, 0, turn ?? 0f);
        // The cap reads the right way round when the hand is mirrored.
        keyHintPlate.LocalScale = new Vector3(scaleX < 0 ? -1f : 1f, 1f, 1f);
    }

    /// <summary>What to press for a console button, as written on the key cap.</summary>
    public static string KeyName(string button, bool pad, bool oneSwitch)
    {
        if (oneSwitch && button != GameButtons.Toggle && button != GameButtons.Home) return pad ? "A" : "SPACE";
        return button switch
        {
            GameButtons.Right => "RIGHT",
            GameButtons.Left => "LEFT",
            GameButtons.Up => "UP",
            GameButtons.Down => "DOWN",
            GameButtons.Boost => pad ? "RB" : "SPACE",
            GameButtons.Action or GameButtons.Voice => pad ? "A" : "ENTER",
            GameButtons.Toggle => pad ? "Y" : "V",
            GameButtons.Home => pad ? "B" : "ESC",
            _ => null,
        };
    }
}
