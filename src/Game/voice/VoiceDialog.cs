/*
 * Builds two overlays from code, a modal question and a passing note, each on its own canvas that
 * outlives scene changes. A static Show method creates the objects, starts the pop-in and records
 * the instance in its class's Showing, which is cleared when that instance closes or is destroyed.
 * The dialog ends through Answer, which its buttons call and which hands the index to the caller's
 * callback. The note ends through Hide, which Update calls once a deadline passes. Both take their
 * pictures from one cache in the dialog class, and the note sorts one step below the dialog.
 */
using System.Collections.Concurrent;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The game's own dialog for the grown-up: a cream card over a dimmed screen with a title, a message
/// and one or two big round buttons, the first one the main answer. Pictures are "Voice/NAME.png"
/// under the resources (content/ui/voice, built by the tools). It lives above every scene until it is
/// answered and reports the button's index (0 first).
/// </summary>
public class VoiceDialog : Behaviour
{
    public const int SortingOrder = 500;
    public static VoiceDialog Showing { get; private set; }

    public string Title;
    public string Message;
    /// <summary>
    /// Kept after building only so that Answer can log the words pressed; an index outside the
    /// array is logged as a number.
    /// </summary>
    public string[] ButtonLabels = Array.Empty<string>();
    /// <summary>
    /// Called at most once, from Answer. A dialog destroyed without an answer never calls it.
    /// </summary>
    public Action<int> Completed;
    public readonly List<Button> Buttons = new();
    private RectTransform card;
    private bool answered;

    public static VoiceDialog Show(string title, string message, string picture, Action<int> completed, params string[] buttons)
    {
        if (EventSystem.Current == null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = SceneParts.ScreenCanvas("Voice Dialog", SortingOrder).SceneObject;
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<TouchCaster>();
        var dialog = root.AddComponent<VoiceDialog>();
        dialog.Title = title;
        dialog.Message = message;
        dialog.ButtonLabels = buttons;
        dialog.Completed = completed;

        // A dim over everything that also takes every touch, so nothing behind is pressed by mistake.
        var dim = Rect("Dim", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        var dimImage = dim.SceneObject.AddComponent<Image>();
        dimImage.Color = Palette.Get("outline") with { A = 0.55f };

        dialog.card = Rect("Card", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(760, 460));
        var cardImage = dialog.card.SceneObject.AddComponent<Image>();
        cardImage.Sprite = Picture("dialog-card");
        if (cardImage.Sprite == null) cardImage.Color = Palette.Get("cream");

        // Offsets run from the card's top edge, upwards positive. The picture's centre is 10 above
        // it, so it spans +95 to -75; the title then fills -90 to -160 and the message -165 to
        // -315, leaving the buttons, whose tops are at -332 on the 460 high card, clear below.
        var pic = Rect("Picture", dialog.card, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(170, 170));
        pic.AnchoredPosition = new Vector2(0, 10);
        var picImage = pic.SceneObject.AddComponent<Image>();
        picImage.Sprite = Picture(picture);
        picImage.PreserveAspect = true;

        var titleRect = Rect("Title", dialog.card, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(680, 70));
        titleRect.AnchoredPosition = new Vector2(0, -125);
        Label(titleRect, title, 46f, Palette.Outline);

        var messageRect = Rect("Message", dialog.card, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(640, 150));
        messageRect.AnchoredPosition = new Vector2(0, -240);
        Label(messageRect, message, 29f, Palette.Get("off_outline"));

        float spacing = 300f;
        for (int i = 0; i < buttons.Length; i++)
        {
            // Centres the row on the card: two buttons land at -150 and +150, which leaves 40
            // between faces 260 wide and keeps their outer edges at 280, inside the card's half
            // width of 380.
            float x = buttons.Length == 1 ? 0f : (i - (buttons.Length - 1) / 2f) * spacing;
            var b = Rect("Button" + i, dialog.card, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(260, 96));
            b.AnchoredPosition = new Vector2(x, 80);
            var face = b.SceneObject.AddComponent<Image>();
            face.Sprite = Picture(i == 0 ? "dialog-button" : "dialog-button-soft");
            if (face.Sprite == null) face.Color = Palette.Get(i == 0 ? "zib_green" : "off_grey");
            var button = b.SceneObject.AddComponent<Button>();
            button.PressedColor = new Color(0.85f, 0.83f, 0.9f, 1f);
            // A copy for each turn of the loop: the lambda would otherwise share i, and every
            // button would answer with its final value, the button count.
            int index = i;
            button.OnClick.AddListener(() => dialog.Answer(index));
            dialog.Buttons.Add(button);
            var labelRect = Rect("Label", b, Vector2.Zero, Vector2.One, Vector2.Zero);
            Label(labelRect, buttons[i], 36f, i == 0 ? Palette.Get("white") : Palette.Outline);
        }

        // A soft pop in, as the game's other cards do.
        dialog.card.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        dialog.card.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetUpdate(true);
        Showing = dialog;
        Log.Info("Dialog: " + title + " [" + string.Join(" | ", buttons) + "]");
        return dialog;
    }

    /// <summary>The button of that index was pressed (or a test answers).</summary>
    public void Answer(int index)
    {
        // A second press, or a press after a test has answered, is dropped here, so the callback
        // can't run twice.
        if (answered) return;
        answered = true;
        Log.Info("Dialog answered: " + (index >= 0 && index < ButtonLabels.Length ? ButtonLabels[index] : index.ToString()));
        // Cleared before the callback runs, so a callback that opens another dialog leaves Showing
        // on the new one.
        if (Showing == this) Showing = null;
        SceneObject.Destroy(SceneObject);
        // A failing callback is logged here instead of being thrown into the click handler; by
        // then the dialog is already on its way out.
        try { Completed?.Invoke(index); }
        catch (Exception e) { Log.Exception(e, "Dialog answer"); }
    }

    protected override void OnDestroy()
    {
        // Covers removal without an answer. The comparison matters after one too: Showing may
        // already name a newer dialog, which must stay.
        if (Showing == this) Showing = null;
    }

    /// <summary>
    /// Size is the plain width and height when both anchors are the same point. With anchors from
    /// zero to one it is added to the parent's size, so zero fills the parent, as the dim and the
    /// button labels do.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    private static void Label(RectTransform rt, string text, float size, Color colour)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = colour;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Wrap = true;
        t.RichText = false;
    }

    /// <summary>
    /// Holds only pictures that loaded. A missing or unreadable file is tried and logged again at
    /// each call, so it appears once it can be read.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> cache = new();

    /// <summary>A voice picture, or null (logged) when the tools have not built it.</summary>
    public static Sprite Picture(string name)
    {
        if (name == null) return null;
        if (cache.TryGetValue(name, out var s)) return s;
        var file = Assets.ResourceFile("Voice/" + name, ".png");
        if (!File.Exists(file))
        {
            Log.Warning("Voice picture missing: " + file + " (run the tools: zibworks-tools ui-art)");
            return null;
        }
        try
        {
            var t = Texture.LoadFile(file);
            t.Name = "voice " + name;
            s = new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 200f) { Name = t.Name };
            // Should two threads load the same name together, both receive the sprite that was
            // stored first.
            return cache.GetOrAdd(name, s);
        }
        catch (Exception e)
        {
            Log.Warning("Voice picture unreadable: " + file + ": " + e.Message);
            return null;
        }
    }
}

/// <summary>
/// A small note at the foot of the screen that takes no touches and goes by itself: that the computer
/// has no microphone, or how far getting voice commands ready has come.
/// </summary>
public class VoiceNotice : Behaviour
{
    public static VoiceNotice Showing { get; private set; }
    private Text label;
    private RectTransform card;
    /// <summary>
    /// The Time.RealElapsed at which Update hides the note; -1 means no deadline.
    /// </summary>
    private float hideAt = -1f;
    public string TextValue => label?.Value ?? "";

    public static VoiceNotice Show(string text, string picture, float seconds)
    {
        // A note already on screen is reused: its words and deadline are replaced, but it keeps
        // its first picture, and the picture argument is ignored.
        if (Showing != null) { Showing.Set(text, seconds); return Showing; }
        var root = SceneParts.ScreenCanvas("Voice Notice", VoiceDialog.SortingOrder - 1).SceneObject;
        SceneObject.DontDestroyOnLoad(root);
        var notice = root.AddComponent<VoiceNotice>();
        var card = SceneObject.CreateUI("Card", root.Transform).RectTransform;
        card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0f);
        card.Pivot = new Vector2(0.5f, 0f);
        card.SizeDelta = new Vector2(720, 110);
        card.AnchoredPosition = new Vector2(0, 24);
        var face = card.SceneObject.AddComponent<Image>();
        face.Sprite = VoiceDialog.Picture("dialog-card");
        // Images catch touches unless told otherwise, which the dialog's dim relies on; here that
        // would block the game behind the note.
        face.RaycastTarget = false;
        var pic = SceneObject.CreateUI("Picture", card).RectTransform;
        pic.AnchorMin = pic.AnchorMax = new Vector2(0f, 0.5f);
        pic.SizeDelta = new Vector2(84, 84);
        pic.AnchoredPosition = new Vector2(64, 0);
        var picImage = pic.SceneObject.AddComponent<Image>();
        picImage.Sprite = VoiceDialog.Picture(picture);
        picImage.RaycastTarget = false;
        var labelRect = SceneObject.CreateUI("Label", card).RectTransform;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        // Taken off the stretched size: on the 720 by 110 card the text gets 570 by 90, then moves
        // 55 right to make room for the picture.
        labelRect.SizeDelta = new Vector2(-150, -20);
        labelRect.AnchoredPosition = new Vector2(55, 0);
        notice.label = labelRect.SceneObject.AddComponent<Text>();
        notice.label.FontSize = 28f;
        notice.label.Color = Palette.Outline;
        notice.label.RichText = false;
        notice.card = card;
        card.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        card.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        // Must follow the label's creation, since Set writes to it without a null check.
        notice.Set(text, seconds);
        Showing = notice;
        Log.Info("Notice: " + text);
        return notice;
    }

    /// <summary>New words; a wait of 0 or less keeps it until <see cref="Hide"/>.</summary>
    public void Set(string text, float seconds)
    {
        label.Value = text;
        // Counted from now, so each call restarts the wait: 4 seconds set at 100 hides at 104,
        // however long the note has already been up.
        hideAt = seconds > 0f ? Time.RealElapsed + seconds : -1f;
    }

    public void Hide()
    {
        if (Showing == this) Showing = null;
        SceneObject.Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (hideAt > 0f && Time.RealElapsed >= hideAt) Hide();
    }

    protected override void OnDestroy()
    {
        if (Showing == this) Showing = null;
    }
}
