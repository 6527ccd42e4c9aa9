/*
 * Builds a one-shot burst out of interface images and tweens. Play creates the ring and shards as
 * children, starts their tweens and schedules the destruction of the whole object just after the
 * longest one. OnDestroy then cancels whatever is still running, which also covers removal before
 * the effect has finished.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// A balloon's pop on the interface canvas: a quick flash ring and scraps of the balloon's colour that
/// fly out, spin and fade; the object removes itself.
/// </summary>
public class BalloonPop : Behaviour
{
    public Sprite ShardSprite;
    public Sprite RingSprite;
    public int Shards = 8;
    public float Distance = 150f;
    /// <summary>
    /// Sets the pace of all parts: at 0.45 the ring is gone after 0.27 s, while shards fly
    /// throughout and begin fading at 0.225 s.
    /// </summary>
    public float Seconds = 0.45f;

    public void Play(Color colour)
    {
        var self = SceneObject;
        if (RingSprite != null)
        {
            var ring = SceneObject.CreateUI("ring", Transform).AddComponent<Image>();
            ring.Sprite = RingSprite;
            ring.SetNativeSize();
            ring.RaycastTarget = false;
            ring.RectTransform.LocalScale = Vector3.One * 0.3f;
            ring.RectTransform.ScaleTo(1.4f, Seconds * 0.6f).SetEase(Ease.OutCubic);
            ring.FadeTo(0f, Seconds * 0.6f).SetEase(Ease.InCubic);
        }
        for (int i = 0; i < Shards; i++)
        {
            var shard = SceneObject.CreateUI("shard", Transform).AddComponent<Image>();
            shard.Sprite = ShardSprite;
            shard.SetNativeSize();
            shard.RaycastTarget = false;
            shard.Color = colour;
            var rt = shard.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            // Even spacing plus jitter: with 8 shards the step is 45 degrees, so shard 2 lands
            // between 75 and 105 and cannot overtake its neighbours.
            float angle = i * 360f / Shards + Rng.Range(-15f, 15f);
            var dir = BurstParticle.Direction(angle);
            rt.LocalEulerAngles = new Vector3(0f, 0f, angle);
            rt.LocalScale = Vector3.One * Rng.Range(0.7f, 1.1f);
            rt.AnchorPosTo(new Vector2(dir.X, dir.Y) * Distance * Rng.Range(0.8f, 1.2f), Seconds).SetEase(Ease.OutCubic);
            rt.LocalRotateTo(new Vector3(0f, 0f, angle + Rng.Range(-160f, 160f)), Seconds).SetEase(Ease.OutCubic);
            shard.FadeTo(0f, Seconds * 0.5f).SetDelay(Seconds * 0.5f).SetEase(Ease.InCubic);
        }
        // The extra 0.05 s lets the shard tweens end first. Tying the call to the object allows
        // OnDestroy to cancel it.
        Tweens.DelayedCall(Seconds + 0.05f, () => { if (!self.IsDestroyed) SceneObject.Destroy(self); }).SetTarget(self);
    }

    protected override void OnDestroy()
    {
        // Tweens run on both the graphic (fade) and its transform (scale, move, spin), so each is
        // cleared separately.
        foreach (var g in SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true)) { Tweens.Kill(g); g.Transform.KillTweens(); }
        Tweens.Kill(SceneObject);
    }
}
