using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;

namespace Zibworks.Game;

/// <summary>
/// The level's sticker or pattern in its bobbing bubble. Its name comes from the collectibles catalogue
/// for the level being played. When the robot reaches it the game's time stops for the pick-up show
/// (on real-time tweens only): the badge flies to the middle of the screen, wobbles, bursts out of its
/// bubble with a fanfare and shrinks away. The find is recorded in memory; the rewards screen saves it.
/// It may start out riding a carrier's animation layer and float home when the carrier's action ends.
/// </summary>
public class CollectibleItem : Behaviour
{
    public enum CollectibleType { Sticker = 0, Pattern = 1 }

    public const string CarrierLayer = "Derp_Star";
    public const string PictureRoot = "Assets/Customization/";
    public const float ShowLength = 2.5f;
    private static readonly string[] CarrierActions = { "action", "actionTop", "actionRight", "actionLeft" };

    public MirelCanvasAnimator MirelAttachment;
    public bool IsReady { get; protected set; } = true;
    public bool IsCollected { get; protected set; }
    public SpriteRenderer Icon;
    public string CollectibleName;
    public CollectibleType _CollectibleType;
    public SpriteRenderer Border;
    public SpriteRenderer Fill;
    public Transform Animate;
    public Transform Bubble;
    public bool isFollowing;
    public Vector3 homePosition;
    public MirelCanvasSprite animCollectible;
    /// <summary>The picture is fitted to this size (world units) in the badge, however large it was drawn.</summary>
    public float IconSize = 1.4f;

    public string GetCollectibleName() => CollectibleName;
    public CollectibleType GetCollectibleType() => _CollectibleType;

    protected override void Awake() => homePosition = Transform.Position;

    protected override void Start()
    {
        isFollowing = false;
        IsReady = true;
        IsCollected = false;
        if (MirelAttachment != null)
        {
            isFollowing = true;
            IsReady = false;
            animCollectible = MirelAttachment.GetLayerMirelSprite(CarrierLayer);
            MirelAttachment.SetLayerVisibility(CarrierLayer, false);
            MirelAttachment.SetLayerPlaceholder(CarrierLayer, true);
            MirelAttachment.AnimationCompleted += HandleAttachmentComplete;
        }

        Animate = Transform.Find("animate");
        Border = Transform.Find("animate/border")?.GetComponent<SpriteRenderer>();
        Fill = Transform.Find("animate/fill")?.GetComponent<SpriteRenderer>();
        Icon = Transform.Find("animate/fill/icon")?.GetComponent<SpriteRenderer>();
        Bubble = Transform.Find("animate/bubble");

        var collectibles = LevelServices.Collectibles;
        CollectibleName = collectibles.NameFor(LevelServices.CurrentLevel) ?? "";
        if (string.IsNullOrEmpty(CollectibleName)) Log.Warning("No collectible in the catalogue for level " + LevelServices.CurrentLevel);
        _CollectibleType = TypeOf(CollectibleName);
        ApplyLook(collectibles.RobotColour);
        if (Icon != null)
        {
            Icon.Sprite = string.IsNullOrEmpty(CollectibleName) ? null : Assets.Load<Sprite>(PicturePath(CollectibleName));
            var size = Icon.Sprite?.Size ?? Vector2.Zero;
            float largest = MathF.Max(size.X, size.Y);
            // A pattern fills the disc edge to edge; a sticker shows whole, a little larger than the disc.
            float fit = _CollectibleType == CollectibleType.Pattern ? IconSize * 0.8f : IconSize;
            if (largest > 0f) Icon.Transform.LocalScale = new Vector3(fit / largest, fit / largest, 1f);
        }
        StartIdle();

        if (collectibles.IsUnlocked(CollectibleName))
        {
            IsCollected = true;
            SceneObject.SetActive(false);
        }
    }

    public static CollectibleType TypeOf(string name) =>
        name != null && name.Contains("sticker_", StringComparison.Ordinal) ? CollectibleType.Sticker : CollectibleType.Pattern;

    /// <summary>"Assets/Customization/Stickers/NAME" or ".../Patterns/NAME".</summary>
    public static string PicturePath(string name) => PictureRoot + TypeOf(name) + "s/" + name;

    /// <summary>A sticker shows bare; a pattern sits in a disc of the robot's colour, inside a white rim.</summary>
    private void ApplyLook(Color robotColour)
    {
        bool sticker = _CollectibleType == CollectibleType.Sticker;
        if (Fill != null) Fill.Color = sticker ? Color.White.WithAlpha(0f) : robotColour;
        if (Border != null) Border.Color = sticker ? Color.White.WithAlpha(0f) : Color.White;
        if (Icon != null) Icon.MaskInteraction = sticker ? SpriteMaskInteraction.None : SpriteMaskInteraction.VisibleInsideMask;
    }

    private void StartIdle()
    {
        if (Animate != null)
            Animate.LocalMoveYTo(0.25f, 1f).SetRelative().SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        if (Bubble != null)
        {
            Bubble.ScaleXTo(1.1f, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            Bubble.ScaleYTo(1.1f, 1f).SetDelay(0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    protected override void Update()
    {
        if (!isFollowing || MirelAttachment == null) return;
        // The layer of the sequence playing now: each sequence has its own.
        var layer = MirelAttachment.GetLayerMirelSprite(CarrierLayer);
        if (layer != null) animCollectible = layer;
        if (animCollectible == null) return;
        float rotation = animCollectible.GetRotation();
        if (MirelAttachment.Transform.LocalScale.X == -1f) rotation = -rotation;
        var scale = animCollectible.GetScale();
        var at = animCollectible.Transform.Position;
        Transform.Position = new Vector3(at.X, at.Y, homePosition.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * Mathf.Deg2Rad);
        Transform.LocalScale = new Vector3(scale.X, scale.Y, 1f);
    }

    private void HandleAttachmentComplete(MirelBaseAnimator animator, MirelSequenceData sequence)
    {
        if (!isFollowing || sequence == null || Array.IndexOf(CarrierActions, sequence.name) < 0) return;
        isFollowing = false;
        IsReady = true;
        ReturnHome();
    }

    /// <summary>Floats back to where it was placed on an arc a quarter of the distance high, righting itself.</summary>
    private void ReturnHome()
    {
        var from = Transform.Position;
        float d = Vector3.Distance(homePosition, from);
        var arc = (from + homePosition) * 0.5f + Vector3.UnitY * (d * 0.25f);
        SceneObject.KillTweens();
        Tweens.To(Transform, () => 0f, t => Transform.Position = CatmullRom(from, arc, homePosition, t), 1f, 1.5f)
            .SetEase(Ease.InOutSine);
        Transform.RotateTo(Vector3.Zero, 1.5f).SetEase(Ease.InOutSine);
        Transform.ScaleTo(Vector3.One, 1.5f).SetEase(Ease.InOutSine);
    }

    /// <summary>A point on the Catmull-Rom curve through a, b and c (ends doubled), t from 0 at a to 1 at c.</summary>
    public static Vector3 CatmullRom(Vector3 a, Vector3 b, Vector3 c, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t < 0.5f) return Segment(a, a, b, c, t * 2f);
        return Segment(a, b, c, c, t * 2f - 1f);

        static Vector3 Segment(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
        {
            float u2 = u * u, u3 = u2 * u;
            return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
        }
    }

    protected override void OnDestroy()
    {
        if (MirelAttachment != null) MirelAttachment.AnimationCompleted -= HandleAttachmentComplete;
        // A level left during the show must not leave the game's time stopped.
        if (showing) Time.Scale = 1f;
        showing = false;
    }

    private bool showing;
    /// <summary>The pick-up show is running (the game's time is stopped).</summary>
    public bool IsShowing => showing;

    // -- the pick-up show ----------------------------------------------------------------------

    public virtual void CollectItem()
    {
        if (IsCollected) return;
        var sound = LevelServices.Sound;
        sound.PlayVO(Player.GameSet, _CollectibleType == CollectibleType.Sticker ? "found-sticker" : "found-pattern");
        var robot = Player.instance;
        if (robot != null) robot.isCollecting = true;
        LevelServices.Console?.ActivateButtons(new List<string>());
        IsCollected = true;
        LevelServices.Collectibles.Unlock(CollectibleName);
        Log.Info("Collectible found: " + CollectibleName);

        Time.Scale = 0f;
        showing = true;
        var camera = Camera.Main;
        var target = camera != null ? camera.ViewportToWorldPoint(new Vector3(0.5f, 0.6f, 0f)) : Transform.Position;

        if (Bubble != null) Bubble.KillTweens();
        if (Animate != null) Animate.KillTweens();
        SceneObject.KillTweens();
        Transform.KillTweens();

        Transform.MoveTo(new Vector3(target.X, target.Y, -50f), 1f).SetEase(Ease.OutBack).SetUpdate(true);
        Transform.ScaleTo(2f, 1f).SetEase(Ease.OutBack).SetUpdate(true);
        if (Animate != null)
        {
            Animate.ScaleTo(1.1f, 0.5f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
            Animate.LocalRotateTo(new Vector3(0f, 0f, 5f), 0.1f).SetEase(Ease.OutSine).SetUpdate(true);
            Animate.LocalRotateTo(new Vector3(0f, 0f, -5f), 1f).SetDelay(0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }

        Tweens.Sequence()
            .AppendInterval(0.5f)
            .AppendCallback(() =>
            {
                if (Bubble != null) Bubble.SceneObject.SetActive(false);
                LevelServices.Bursts.CreateBurst(Animate ?? Transform, 0f, "Default", 1.5f, 3, 6, 4f, -20f, 1.5f, 1.3f);
                sound.PlaySound(Player.GameSet, "fanfare-collectible-level");
            })
            .AppendInterval(1.5f)
            .Append(Transform.ScaleTo(0f, 0.5f).SetEase(Ease.InBack))
            .AppendCallback(() =>
            {
                showing = false;
                Time.Scale = 1f;
            })
            .SetUpdate(true)
            .SetTarget(this)
            .OnComplete(() =>
            {
                if (robot != null) robot.isCollecting = false;
                if (Animate != null) Animate.KillTweens();
                SceneObject.SetActive(false);
            });
    }
}
