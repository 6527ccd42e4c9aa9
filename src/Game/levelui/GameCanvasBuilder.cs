using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Game.UiRects;

namespace Zibworks.Game;

/// <summary>
/// Puts the level's console together from the pictures in "Console/": along the bottom the sliding
/// panel with the direction pad on its metal plates (left), the action button on its swinging holder
/// (middle), the boost plate and the mode toggle (right) and the voice plate that replaces the pad in
/// the voice mode; at the top the home button on its gear arm and the progress bar with its gears.
/// The authored offsets of the pad, boost and toggle are in the console's own units, which are
/// <see cref="ConsoleUnits"/> of a canvas pixel.
/// </summary>
public static class GameCanvasBuilder
{
    /// <summary>Canvas pixels per console unit: pads 150 units apart are 108 px apart, their buttons 104 px.</summary>
    public const float ConsoleUnits = 0.72f;
    public const float PadButton = 145f;

    private static readonly string[] Pictures =
    {
        "arrow-up", "arrow-down", "arrow-left", "arrow-right", "boost", "action", "home", "voice",
        "arrow-up-off", "arrow-down-off", "arrow-left-off", "arrow-right-off", "boost-off", "action-off", "home-off", "voice-off",
        "voice-pressed", "voice-active", "voice-active-pressed", "toggle-voice", "toggle-voice-pressed", "toggle-voice-off",
        "toggle-controls", "toggle-controls-pressed", "toggle-controls-off", "pad-plate", "boost-plate", "voice-plate",
        "arm-base", "arm-gear", "action-gear", "progress-gear", "progress-gear-gold", "progress-track", "progress-fill",
        "progress-handle", "progress-dot", "progress-checkmark", "pulse-ring", "focus-ring", "hand",
    };

    /// <summary>Reads every picture the console shows, so a worker can do it ahead of the level.</summary>
    public static void PaintArt()
    {
        foreach (var name in Pictures) ConsoleArt.Picture(name);
    }

    private static Sprite Pic(string name) => ConsoleArt.Picture(name);

    public static GameCanvas Create()
    {
        // Always one of the level's own: the scene before may still be loaded now, and its system goes with it.
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var root = SceneParts.ScreenCanvas("GameCanvas", 10).SceneObject;
        var caster = root.AddComponent<TouchCaster>();
        var group = root.AddComponent<CanvasGroup>();

        // The sliding panel: a strip along the bottom edge.
        var console = Rect("Console", root.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 340));

        // The pad: four plates in a cross, each carrying its arrow.
        var pad = Rect("Pad", console, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(196, 170), Vector2.Zero);
        pad.LocalScale = new Vector3(ConsoleUnits, ConsoleUnits, 1f);
        var (padUp, up) = PadPiece(pad, "PadUp", GameButtons.Up, "arrow-up", new Vector2(0, 150));
        var (padDown, down) = PadPiece(pad, "PadDown", GameButtons.Down, "arrow-down", new Vector2(0, -150));
        var (padLeft, left) = PadPiece(pad, "PadLeft", GameButtons.Left, "arrow-left", new Vector2(-150, 0));
        var (padRight, right) = PadPiece(pad, "PadRight", GameButtons.Right, "arrow-right", new Vector2(150, 0));

        // The voice plate sits where the pad folds away to.
        var padVoice = Rect("PadVoice", pad, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330, 330));
        Picture(padVoice, "voice-plate");
        var voice = MakeButton(padVoice, GameButtons.Voice, "voice", Vector2.Zero, 270f);
        foreach (var ringName in new[] { "Pulse1", "Pulse2" })
        {
            var ring = Rect(ringName, voice.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
            Picture(ring, "pulse-ring").RaycastTarget = false;
            ring.SetAsFirstSibling();
            ring.LocalScale = Vector3.Zero;
        }

        // The boost plate, placed from an anchor so that its offsets in console units land at the bottom right.
        var boostAnchor = Rect("BoostAnchor", console, new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f),
            new Vector2(-150 - 748 * ConsoleUnits, 130 - 121 * ConsoleUnits), Vector2.Zero);
        boostAnchor.LocalScale = new Vector3(ConsoleUnits, ConsoleUnits, 1f);
        var boostPlate = Rect("BoostPlate", boostAnchor, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(748, 121), new Vector2(190, 190));
        Picture(boostPlate, "boost-plate");
        var boost = MakeButton(boostPlate, GameButtons.Boost, "boost", new Vector2(0, 6), 160f);

        // The mode toggle above the boost; its holder dips out at the right edge while its face turns.
        var toggleAnchor = Rect("ToggleAnchor", console, new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f),
            new Vector2(-150 + 797 * ConsoleUnits, 292 - 109 * ConsoleUnits), Vector2.Zero);
        toggleAnchor.LocalScale = new Vector3(ConsoleUnits, ConsoleUnits, 1f);
        var toggleHolder = Rect("ToggleHolder", toggleAnchor, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-797, 109), new Vector2(150, 150));
        var toggle = MakeButton(toggleHolder, GameButtons.Toggle, "toggle-voice", Vector2.Zero, 140f);
        // The toggle and the voice button have faces of their own for pressed and off.
        toggle.GetComponent<Button>().Transition = voice.GetComponent<Button>().Transition = Selectable.TransitionType.SpriteSwap;

        // The action button swings up on its holder about a gold gear at the bottom edge.
        var actionHolder = Rect("ActionHolder", console, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(10, 10));
        var gear = Rect("Gear", actionHolder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130));
        Picture(gear, "action-gear").RaycastTarget = false;
        var action = MakeButton(actionHolder, GameButtons.Action, "action", new Vector2(0, 128), 150f);

        // The top: the home button hangs on its arm at the left, the progress bar in the middle.
        var top = Rect("Top", root.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 200));
        var (arm, home) = HomeArm(top);
        ProgressBar(top, out var slider, out var dots, out var g1, out var g2, out var g3, out var dotTemplate);

        // The hand that shows which button to press, and the ring around the button a key means; neither catches touches.
        var hand = Rect("HandReminder", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        hand.LocalScale = Vector3.Zero;
        var handImage = Rect("Image", hand, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.41f, 0.94f), Vector2.Zero, new Vector2(110, 110));
        Picture(handImage, "hand").RaycastTarget = false;
        // The finger points left, at the button, from its right.
        handImage.LocalEulerAngles = new Vector3(0, 0, 90f);

        root.SetActive(false);
        var gc = root.AddComponent<GameCanvas>();
        gc.Group = group;
        gc.Console = console;
        gc.graphicRaycaster = caster;
        gc.ToggleButton = toggle;
        gc.VoiceButton = voice;
        gc.ActionButton = action;
        gc.HomeButton = home;
        gc.HomeButtonReveal = arm;
        gc.HandReminder = hand;
        gc.PadUp = padUp; gc.PadDown = padDown; gc.PadLeft = padLeft; gc.PadRight = padRight;
        gc.BoostPlate = boostPlate;
        gc.PadVoice = padVoice;
        gc.ToggleVoiceSprite = Pic("toggle-voice"); gc.ToggleVoicePressedSprite = Pic("toggle-voice-pressed"); gc.ToggleVoiceDisabledSprite = Pic("toggle-voice-off");
        gc.ToggleControlSprite = Pic("toggle-controls"); gc.ToggleControlPressedSprite = Pic("toggle-controls-pressed"); gc.ToggleControlDisabledSprite = Pic("toggle-controls-off");
        gc.VoiceSprite = Pic("voice"); gc.VoicePressedSprite = Pic("voice-pressed");
        gc.VoiceActiveSprite = Pic("voice-active"); gc.VoiceActivePressedSprite = Pic("voice-active-pressed");
        gc.ProgressSlider = slider;
        gc.DotContainer = dots;
        gc.DotTemplate = dotTemplate;
        gc.Gear1 = g1; gc.Gear2 = g2; gc.Gear3 = g3;
        gc.Buttons = new[] { up, down, left, right, boost, action, toggle, voice, home };
        root.AddComponent<ConsoleInput>();
        root.SetActive(true);
        return gc;
    }

    private static (RectTransform piece, ButtonItem button) PadPiece(RectTransform pad, string name, string button, string face, Vector2 place)
    {
        var piece = Rect(name, pad, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), place, new Vector2(160, 160));
        Picture(piece, "pad-plate");
        return (piece, MakeButton(piece, button, face, new Vector2(0, 4), PadButton));
    }

    /// <summary>The home button's arm, hanging from the top edge: base-1 and base-2 with the elbow gear and the button at the end.</summary>
    private static (ButtonReveal arm, ButtonItem home) HomeArm(RectTransform top)
    {
        var arm = Rect("HomeArm", top, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(262, -4), new Vector2(10, 10));
        // Segments run along their own up axis from a pin at their foot.
        var pivot = new Vector2(0.5f, 1f / 6f);
        var head = new Vector2(0.5f, 5f / 6f);
        var mount = Rect("Mount", arm, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        Picture(mount, "arm-gear").RaycastTarget = false;
        var base1 = Rect("base-1", arm, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pivot, Vector2.Zero, new Vector2(34, 126));
        Picture(base1, "arm-base").RaycastTarget = false;
        var base2 = Rect("base-2", base1, head, head, pivot, Vector2.Zero, new Vector2(34, 126));
        Picture(base2, "arm-base").RaycastTarget = false;
        var gear1 = Rect("gear-1", base2, pivot, pivot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        Picture(gear1, "arm-gear").RaycastTarget = false;
        var home = MakeButton(base2, "gear-2", "home", Vector2.Zero, 108f);
        var rt = home.RectTransform;
        rt.AnchorMin = rt.AnchorMax = head;
        mount.SetAsLastSibling();
        var reveal = arm.SceneObject.AddComponent<ButtonReveal>();
        reveal.reversed = true;
        reveal.renameButton1 = GameButtons.Home;
        return (reveal, home);
    }

    private static RectTransform ProgressBar(RectTransform top, out Slider slider, out RectTransform dots,
        out RectTransform gear1, out RectTransform gear2, out RectTransform gear3, out SceneObject dotTemplate)
    {
        var bar = Rect("Progress", top, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(20, -44), new Vector2(460, 36));
        gear3 = Rect("Gear3", bar, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-58, -20), new Vector2(46, 46));
        Picture(gear3, "progress-gear-gold").RaycastTarget = false;
        gear1 = Rect("Gear1", bar, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-22, 6), new Vector2(64, 64));
        Picture(gear1, "progress-gear").RaycastTarget = false;
        gear2 = Rect("Gear2", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(22, 6), new Vector2(64, 64));
        Picture(gear2, "progress-gear").RaycastTarget = false;
        var track = Rect("Track", bar, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Picture(track, "progress-track").RaycastTarget = false;

        var sliderRect = Rect("ProgressSlider", bar, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(-28, -20));
        slider = sliderRect.SceneObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Transition = Selectable.TransitionType.None;
        var fillArea = Rect("Fill Area", sliderRect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fill = Rect("Fill", fillArea, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Picture(fill, "progress-fill").RaycastTarget = false;
        dots = Rect("Dots", sliderRect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handleArea = Rect("Handle Slide Area", sliderRect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = Rect("Handle", handleArea, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(54, 54));
        handle.SizeDelta = new Vector2(54, 54);
        handle.AnchorMin = new Vector2(0, 0.5f); handle.AnchorMax = new Vector2(0, 0.5f);
        Picture(handle, "progress-handle").RaycastTarget = false;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.SetValueWithoutNotify(0f);

        // One dot, kept hidden; the console copies it for each machine.
        var dot = Rect("DotTemplate", bar, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        Picture(dot, "progress-dot").RaycastTarget = false;
        var check = Rect(GameCanvas.CheckmarkName, dot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(40, 40));
        Picture(check, "progress-checkmark").RaycastTarget = false;
        check.SceneObject.SetActive(false);
        dot.SceneObject.SetActive(false);
        dotTemplate = dot.SceneObject;
        return bar;
    }

    private static Image Picture(RectTransform rt, string name)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Pic(name);
        return img;
    }

    private static ButtonItem MakeButton(RectTransform parent, string name, string face, Vector2 position, float size)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        Picture(rt, face);
        var button = rt.SceneObject.AddComponent<Button>();
        button.HighlightedColor = new Color(1.0f, 0.97f, 0.92f, 1f);
        button.PressedColor = new Color(0.8f, 0.78f, 0.86f, 1f);
        button.DisabledColor = new Color(1f, 1f, 1f, 0.9f);
        var item = rt.SceneObject.AddComponent<ButtonItem>();
        var off = Pic(face + "-off");
        if (off != null) item.DisabledFace = off;
        return item;
    }
}
