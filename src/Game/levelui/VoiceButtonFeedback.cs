using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// A speech bubble over the voice button that tells the child what the robot heard: sound waves while
/// speech comes in, the command's own icon for a moment when a phrase was understood (so a wrong guess
/// is plain to see and the child just says it again), a wobbling question mark when nothing was.
/// Its pictures are given by whoever builds the level.
/// </summary>
public class VoiceButtonFeedback : Behaviour
{
    public const float ShowSeconds = 1.4f;
    public static VoiceButtonFeedback instance;

    public Sprite Bubble, Hearing, Question;
    /// <summary>The icon of a command ("forward", "back", "up", "down", "boost", "action", "go").</summary>
    public Func<string, Sprite> IconFor = _ => null;

    private RectTransform bubble;
    private Image icon;
    /// <summary>What the bubble shows now: "", "hearing", "?" or the command's icon name.</summary>
    public string Showing { get; private set; } = "";
    private float hideAt = -1f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void Build()
    {
        if (bubble != null) return;
        bubble = SceneObject.CreateUI("VoiceBubble", Transform).RectTransform;
        bubble.AnchorMin = bubble.AnchorMax = new Vector2(0.5f, 1f);
        bubble.Pivot = new Vector2(0.5f, 0f);
        bubble.SizeDelta = new Vector2(220, 200);
        bubble.AnchoredPosition = new Vector2(0, 10);
        bubble.SceneObject.AddComponent<Image>().Sprite = Bubble;
        var iconRect = SceneObject.CreateUI("Icon", bubble).RectTransform;
        iconRect.AnchorMin = iconRect.AnchorMax = new Vector2(0.5f, 0.5f);
        iconRect.Pivot = new Vector2(0.5f, 0.5f);
        iconRect.SizeDelta = new Vector2(120, 120);
        iconRect.AnchoredPosition = new Vector2(0, 14);
        icon = iconRect.SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        bubble.LocalScale = Vector3.Zero;
    }

    public void ShowHearing() => Pop("hearing", Hearing, hold: false);
    public void ShowUnderstood(string command) => Pop(command, IconFor(command), hold: true);
    public void ShowNotUnderstood()
    {
        Pop("?", Question, hold: true);
        icon.Transform.LocalEulerAngles = new Vector3(0, 0, -12f);
        icon.Transform.LocalRotateTo(new Vector3(0, 0, 12f), 0.18f).SetEase(Ease.InOutSine).SetLoops(4, LoopType.Yoyo).SetUpdate(true);
    }

    private void Pop(string what, Sprite picture, bool hold)
    {
        Build();
        Showing = what;
        icon.Sprite = picture;
        icon.Transform.KillTweens();
        icon.Transform.LocalEulerAngles = Vector3.Zero;
        icon.Transform.LocalScale = Vector3.One;
        bubble.KillTweens();
        bubble.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        if (what == "hearing")
            icon.Transform.ScaleTo(1.15f, 0.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        hideAt = hold ? Time.RealElapsed + ShowSeconds : -1f;
    }

    /// <summary>Listening ended with nothing to show.</summary>
    public void Hide()
    {
        if (bubble == null || Showing == "") return;
        Showing = "";
        hideAt = -1f;
        icon.Transform.KillTweens();
        bubble.KillTweens();
        bubble.ScaleTo(0f, 0.25f).SetEase(Ease.InBack).SetUpdate(true);
    }

    protected override void Update()
    {
        if (hideAt > 0f && Time.RealElapsed >= hideAt) Hide();
    }
}
