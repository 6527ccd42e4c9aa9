using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// Puts the level's console together: a screen canvas with the driving buttons along the bottom
/// (back and forward on the left, down, up and boost on the right, the action button in the middle
/// when there is something to do) and the small home, voice and toggle buttons at the top.
/// </summary>
public static class GameCanvasBuilder
{
    public const float BigButton = 136f;
    public const float SmallButton = 96f;

    /// <summary>Each button's face: its symbol, plate colour and turn.</summary>
    private static readonly Dictionary<string, (ConsoleArt.Symbol Symbol, Color Fill, float Degrees)> Faces = new()
    {
        [GameButtons.Left] = (ConsoleArt.Symbol.Arrow, ConsoleArt.Turquoise, 180f),
        [GameButtons.Right] = (ConsoleArt.Symbol.Arrow, ConsoleArt.Turquoise, 0f),
        [GameButtons.Down] = (ConsoleArt.Symbol.Arrow, ConsoleArt.Lilac, -90f),
        [GameButtons.Up] = (ConsoleArt.Symbol.Arrow, ConsoleArt.Lilac, 90f),
        [GameButtons.Boost] = (ConsoleArt.Symbol.Boost, ConsoleArt.Coral, 0f),
        [GameButtons.Action] = (ConsoleArt.Symbol.Action, ConsoleArt.Sun, 0f),
        [GameButtons.Home] = (ConsoleArt.Symbol.Home, ConsoleArt.Pink, 0f),
        [GameButtons.Voice] = (ConsoleArt.Symbol.Voice, ConsoleArt.Sky, 0f),
        [GameButtons.Toggle] = (ConsoleArt.Symbol.Toggle, ConsoleArt.Lilac, 0f),
    };

    /// <summary>
    /// Paints every picture the console shows, on the calling thread. The pictures are kept, so a
    /// worker can do this ahead of the level and the console is then put together without painting.
    /// </summary>
    public static void PaintArt()
    {
        foreach (var (symbol, fill, degrees) in Faces.Values)
        {
            ConsoleArt.Face(symbol, fill, degrees);
            ConsoleArt.OffFace(symbol, degrees);
        }
        ConsoleArt.Hand();
    }

    public static GameCanvas Create()
    {
        if (EventSystem.Current == null) new SceneObject("EventSystem").AddComponent<EventSystem>();

        var root = new SceneObject("GameCanvas", null, rect: true);
        root.Layer = LayerMask.NameToLayer("UI");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var caster = root.AddComponent<TouchCaster>();
        var group = root.AddComponent<CanvasGroup>();

        // The sliding panel: a strip along the bottom edge.
        var console = SceneObject.CreateUI("Console", root.Transform).RectTransform;
        console.AnchorMin = new Vector2(0, 0);
        console.AnchorMax = new Vector2(1, 0);
        console.Pivot = new Vector2(0.5f, 0);
        console.SizeDelta = new Vector2(0, 230);
        console.AnchoredPosition = Vector2.Zero;

        var left = Make(console, GameButtons.Left, new Vector2(0, 0), new Vector2(100, 100), BigButton);
        var right = Make(console, GameButtons.Right, new Vector2(0, 0), new Vector2(256, 100), BigButton);
        var down = Make(console, GameButtons.Down, new Vector2(1, 0), new Vector2(-412, 84), 116f);
        var up = Make(console, GameButtons.Up, new Vector2(1, 0), new Vector2(-272, 84), 116f);
        var boost = Make(console, GameButtons.Boost, new Vector2(1, 0), new Vector2(-106, 100), BigButton);
        var action = Make(console, GameButtons.Action, new Vector2(0.5f, 0), new Vector2(0, 100), 150f);

        // Small buttons at the top corners, away from little thumbs on the driving buttons.
        var top = SceneObject.CreateUI("Top", root.Transform).RectTransform;
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(0, 130);
        var home = Make(top, GameButtons.Home, new Vector2(0, 1), new Vector2(70, -66), SmallButton);
        var voice = Make(top, GameButtons.Voice, new Vector2(1, 1), new Vector2(-190, -66), SmallButton);
        var toggle = Make(top, GameButtons.Toggle, new Vector2(1, 1), new Vector2(-70, -66), SmallButton);

        // The hand that shows which button to press; it never catches touches.
        var hand = SceneObject.CreateUI("HandReminder", root.Transform).RectTransform;
        hand.SizeDelta = new Vector2(108, 108);
        hand.LocalScale = Vector3.Zero;
        var handImage = SceneObject.CreateUI("Image", hand).AddComponent<Image>();
        handImage.Sprite = ConsoleArt.Hand();
        handImage.RaycastTarget = false;
        handImage.RectTransform.SizeDelta = new Vector2(108, 108);
        // The fingertip sits on the target.
        handImage.RectTransform.Pivot = new Vector2(0.43f, 0.94f);

        root.SetActive(false);
        var gc = root.AddComponent<GameCanvas>();
        gc.Group = group;
        gc.Console = console;
        gc.graphicRaycaster = caster;
        gc.ToggleButton = toggle;
        gc.VoiceButton = voice;
        gc.ActionButton = action;
        gc.HomeButton = home;
        gc.HandReminder = hand;
        gc.Buttons = new[] { up, down, left, right, boost, action, toggle, voice, home };
        root.SetActive(true);
        return gc;
    }

    private static ButtonItem Make(RectTransform parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var (symbol, fill, degrees) = Faces[name];
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(size, size);
        var img = o.AddComponent<Image>();
        img.Sprite = ConsoleArt.Face(symbol, fill, degrees);
        var button = o.AddComponent<Button>();
        button.HighlightedColor = new Color(1.0f, 0.97f, 0.92f, 1f);
        button.PressedColor = new Color(0.8f, 0.78f, 0.86f, 1f);
        // Off reads as a quiet grey plate, a little see-through, so a child sees at once which buttons do something.
        button.DisabledColor = new Color(1f, 1f, 1f, 0.85f);
        var item = o.AddComponent<ButtonItem>();
        item.DisabledFace = ConsoleArt.OffFace(symbol, degrees);
        return item;
    }
}
