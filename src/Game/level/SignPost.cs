using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;

namespace Zibworks.Game;

/// <summary>
/// A sign post at a junction. It waits lowered in the ground, rises when its junction offers its way
/// (the robot staggers the signs), sinks again once a way is chosen, and can be tapped while raised to
/// choose its way with the same robot command as the matching arrow button. A badge above the board says
/// whether the way leads to the level's collectible or nowhere new. Fish signs are scenery: they stay put.
/// </summary>
public class SignPost : Behaviour
{
    public enum SignType { Up = 0, Down = 1, Left = 2, Right = 3 }
    public enum SignExtra { None = 0, Collectible = 1, Deadend = 2, Fish = 3 }

    public const string BadgeName = "Extra";
    public const float MoveTime = 0.5f;

    public SceneObject FishTemplate;
    public Sprite DeadendSprite;
    public Sprite CollectibleSprite;
    public SignType _SignType;
    public SignExtra _SignExtra;
    public bool isShowing = true;
    public Vector3 startPos;
    public float hideHeight = -6f;
    /// <summary>Sorting order of the badge, in front of the board.</summary>
    public int BadgeOrder;

    private bool placed;

    protected override void Start()
    {
        Place();
        var collectible = LevelServices.LevelCollectible;
        if (collectible != null && _SignExtra == SignExtra.Collectible && IsFound(collectible))
        {
            _SignExtra = SignExtra.Deadend;
            RebuildBadge();
        }
    }

    // The item reads its found state from the save when it starts; a sign starting first asks the save too.
    private static bool IsFound(CollectibleItem item) =>
        item.IsCollected || LevelServices.Collectibles.IsUnlocked(LevelServices.Collectibles.NameFor(LevelServices.CurrentLevel));

    private void Place()
    {
        if (placed) return;
        placed = true;
        startPos = Transform.Position;
        if (_SignExtra == SignExtra.Fish) return;
        isShowing = false;
        Transform.Position = startPos + new Vector3(0f, hideHeight, 0f);
    }

    /// <summary>Rises to its place after <paramref name="delay"/> seconds.</summary>
    public virtual void ShowSign(float delay)
    {
        Place();
        if (_SignExtra == SignExtra.Fish) return;
        isShowing = true;
        Transform.KillTweens();
        Transform.MoveYTo(startPos.Y, MoveTime).SetDelay(delay).SetEase(Ease.OutCubic);
    }

    public virtual void HideSign()
    {
        Place();
        if (_SignExtra == SignExtra.Fish) return;
        isShowing = false;
        Transform.KillTweens();
        Transform.MoveYTo(startPos.Y + hideHeight, MoveTime).SetEase(Ease.OutCubic);
    }

    /// <summary>Puts up the badge of <see cref="_SignExtra"/> ("Extra"), or the fish in place of the sign.</summary>
    public void RebuildBadge()
    {
        var own = SceneObject.GetComponent<SpriteRenderer>();
        var collider = SceneObject.GetComponent<Collider2D>();
        if (own != null) own.Enabled = true;
        if (collider != null) collider.Enabled = true;
        var old = Transform.Find(BadgeName);
        if (old != null) SceneObject.DestroyImmediate(old.SceneObject);
        switch (_SignExtra)
        {
            case SignExtra.Fish:
            {
                if (FishTemplate == null) break;
                var fish = SceneObject.Instantiate(FishTemplate, Transform);
                fish.Name = BadgeName;
                fish.Transform.LocalPosition = Vector3.Zero;
                fish.Transform.LocalScale = Vector3.One;
                if (own != null) own.Enabled = false;
                if (collider != null) collider.Enabled = false;
                break;
            }
            case SignExtra.Collectible:
            case SignExtra.Deadend:
            {
                var badge = new SceneObject(BadgeName, Transform);
                badge.Transform.LocalPosition = new Vector3(0f, 1.5f, 0.001f);
                badge.Transform.LocalScale = Vector3.One;
                var r = badge.AddComponent<SpriteRenderer>();
                r.Sprite = _SignExtra == SignExtra.Collectible ? CollectibleSprite : DeadendSprite;
                r.SortingOrder = BadgeOrder;
                break;
            }
        }
    }

    protected override void Update()
    {
        if (!isShowing || !Input.PointerPressed) return;
        var camera = Camera.Main;
        if (camera == null) return;
        // Each touch that went down this frame, where it went down (a quick tap is down and up in one frame).
        foreach (var touch in Input.PointerEvents)
        {
            if (!touch.Down) continue;
            var (origin, direction) = camera.ScreenPointToRay(touch.Position);
            foreach (var hit in Physics2D.GetRayIntersectionAll(new Ray(origin, direction)))
                if (hit.SceneObject == SceneObject)
                {
                    HandleSignClick();
                    return;
                }
        }
    }

    public void HandleSignClick()
    {
        if (!isShowing) return;
        LevelServices.Sound.PlaySound("All", "misc-click-1");
        var robot = Player.instance;
        if (robot == null) return;
        switch (_SignType)
        {
            case SignType.Up: robot.GoUp(); break;
            case SignType.Down: robot.GoDown(); break;
            case SignType.Left: robot.GoBackward(false); break;
            case SignType.Right: robot.GoForward(false); break;
        }
    }
}
