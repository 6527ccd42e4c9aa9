using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// Keys and the gamepad on a menu screen, for a child at a keyboard or with a pad: the arrows (d-pad,
/// stick) move a ring to the nearest button that way, and Enter, Space or A taps it through the
/// pointer, so the screen reacts exactly as to a finger. Only buttons that take presses, show and
/// lie on the screen are reached. With nothing to reach, Enter taps the middle of the screen (a
/// tutorial waiting for a tap anywhere moves on).
/// </summary>
public sealed class MenuKeyFocus : Behaviour
{
    /// <summary>Stick travel that counts as a push, and the travel back under which it counts as let go.</summary>
    public const float StickPress = 0.6f, StickRelease = 0.35f;

    /// <summary>The ring's picture, drawn on the canvas of the buttons it rings.</summary>
    public RectTransform Ring;
    /// <summary>Whether this screen has the keys now (two screens of one scene take turns).</summary>
    public Func<bool> Active = () => true;

    private ButtonItem focused;
    private bool stickHeld;
    private bool wasActive;
    private readonly List<ButtonItem> candidates = new();

    /// <summary>The button the ring is on, or null.</summary>
    public ButtonItem Focused => focused != null && Reachable(focused) ? focused : null;

    private Canvas RootCanvas => SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;

    protected override void Update()
    {
        bool active = Active() && !LoadController.IsLoadingScene;
        // The frame a screen takes the keys over, the key that handed them over is not its own.
        bool fresh = active && !wasActive;
        wasActive = active;
        if (!active || fresh)
        {
            ShowRing(null);
            return;
        }
        var dir = Direction();
        bool press = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.A);
        if (dir != Vector2.Zero)
        {
            var next = Focused == null ? Nearest(ScreenCentre) : Step(Focused, dir);
            if (next != null && next != focused && QuirraSound.Exists) QuirraSound.instance.PlaySound("object-hover", QuirraSoundSFX.Game, 1f, 1f);
            if (next != null) focused = next;
        }
        else if (press)
        {
            var target = Focused;
            if (target == null)
            {
                Collect();
                if (candidates.Count == 0) Input.QueueTap(ScreenCentre);
                else focused = Nearest(ScreenCentre);
            }
            else
            {
                Log.Info("Keys tap " + target.SceneObject.Name);
                Input.QueueTap(ScreenPoint(target.RectTransform));
            }
        }
        ShowRing(Focused);
    }

    private static Vector2 ScreenCentre => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    /// <summary>The way the arrows, the d-pad or a fresh push of the stick point this frame (screen axes, up is +y).</summary>
    private Vector2 Direction()
    {
        if (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DPadLeft)) return new Vector2(-1f, 0f);
        if (Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DPadRight)) return new Vector2(1f, 0f);
        if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DPadUp)) return new Vector2(0f, 1f);
        if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DPadDown)) return new Vector2(0f, -1f);
        var s = Input.PadStick;
        float reach = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        if (stickHeld)
        {
            if (reach < StickRelease) stickHeld = false;
            return Vector2.Zero;
        }
        if (reach < StickPress) return Vector2.Zero;
        stickHeld = true;
        return MathF.Abs(s.X) >= MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0f) : new Vector2(0f, MathF.Sign(s.Y));
    }

    private void Collect()
    {
        candidates.Clear();
        foreach (var b in SceneObject.GetComponentsInChildren<ButtonItem>())
            if (Reachable(b)) candidates.Add(b);
    }

    /// <summary>Takes presses, shows, has its middle on the screen and inside any mask around it, and is no full-screen catcher.</summary>
    private bool Reachable(ButtonItem b)
    {
        if (b == null || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy || !b.InputPasses()) return false;
        var rt = b.RectTransform;
        if (rt == null || CanvasGroup.GroupAlpha(rt) < 0.05f || !CanvasGroup.AllowsRaycasts(rt)) return false;
        var p = ScreenPoint(rt);
        if (p.X < 0f || p.Y < 0f || p.X > Screen.Width || p.Y > Screen.Height) return false;
        var size = ScreenSize(rt);
        if (size.X >= Screen.Width * 0.7f && size.Y >= Screen.Height * 0.7f) return false;
        var mask = rt.SceneObject.GetComponentInParent<Mask>();
        if (mask != null && mask.SceneObject != b.SceneObject && mask.RectTransform is { } m)
        {
            var c = ScreenPoint(m);
            var half = ScreenSize(m) * 0.5f;
            if (MathF.Abs(p.X - c.X) > half.X || MathF.Abs(p.Y - c.Y) > half.Y) return false;
        }
        return true;
    }

    private ButtonItem Nearest(Vector2 point)
    {
        Collect();
        ButtonItem best = null;
        float bestDistance = float.MaxValue;
        foreach (var b in candidates)
        {
            float d = (ScreenPoint(b.RectTransform) - point).LengthSquared();
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        return best;
    }

    /// <summary>The nearest button on that side, a sideways offset counting double; the same one when there is none.</summary>
    private ButtonItem Step(ButtonItem from, Vector2 dir)
    {
        Collect();
        var at = ScreenPoint(from.RectTransform);
        ButtonItem best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == from) continue;
            var d = ScreenPoint(b.RectTransform) - at;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best ?? from;
    }

    /// <summary>Where the middle of a button's rectangle is on the screen (pixels from the bottom left).</summary>
    public static Vector2 ScreenPoint(RectTransform rt)
    {
        var cam = rt.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;
        var r = rt.Rect;
        // The rectangle's middle, whatever its pivot.
        var local = new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f);
        return RectTransformUtility.WorldToScreenPoint(cam, rt.TransformPoint(local));
    }

    private static Vector2 ScreenSize(RectTransform rt)
    {
        var cam = rt.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;
        var r = rt.Rect;
        var a = RectTransformUtility.WorldToScreenPoint(cam, rt.TransformPoint(new Vector3(r.X, r.Y, 0f)));
        var b = RectTransformUtility.WorldToScreenPoint(cam, rt.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0f)));
        return new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private void ShowRing(ButtonItem target)
    {
        if (Ring == null) return;
        bool show = target != null;
        if (Ring.SceneObject.ActiveSelf != show)
        {
            Ring.SceneObject.SetActive(show);
            if (show)
            {
                Ring.KillTweens();
                Ring.LocalScale = Vector3.One;
                Ring.ScaleTo(1.1f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
        if (!show) return;
        Ring.SetAsLastSibling();
        var rt = target.RectTransform;
        var r = rt.Rect;
        var centre = rt.TransformPoint(new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f));
        Ring.Position = new Vector3(centre.X, centre.Y, Ring.Position.Z);
        // As big as the button looks, in the ring's own parent's units, a little larger all round.
        var parent = Ring.Parent;
        float to = parent != null && parent.LossyScale.X != 0f ? 1f / parent.LossyScale.X : 1f;
        float side = MathF.Max(r.Width * MathF.Abs(rt.LossyScale.X), r.Height * MathF.Abs(rt.LossyScale.Y)) * to * 1.25f;
        Ring.SizeDelta = new Vector2(side, side);
    }
}
