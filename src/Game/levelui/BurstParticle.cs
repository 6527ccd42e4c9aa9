/*
 * Plays a burst of sprites around a target using tweens that are all queued up front. Callers get
 * an instance from Create, then call CreateBurst, which places the root over the target, adds one
 * child per star plus one glow, and gives each its delays. LateUpdate keeps moving the root onto
 * the target, so the children animate in local space and travel with it. Stars and glow are
 * destroyed as their last tween completes, the root by a delayed call, and OnDestroy kills the
 * tweens that are left.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;

namespace Zibworks.Game;

/// <summary>
/// A one-shot celebration: rings of stars that fly out around a target and a spinning starburst behind
/// them. Made from the template <see cref="TemplatePath"/>; every tween runs on real time, so a burst
/// plays while the game is paused (a pick-up stops game time), and everything removes itself.
/// </summary>
public class BurstParticle : Behaviour
{
    public const string TemplatePath = "Assets/Particle/BurstParticle";
    public const string StarPicture = "Particle/star";
    public const string BurstPicture = "Particle/burst";

    public Sprite StarSprite;
    public Sprite BurstSprite;
    public Transform FollowTarget;

    /// <summary>A new burst object from the template, named as callers name it ("burst").</summary>
    public static BurstParticle Create(string name = "burst", Transform parent = null)
    {
        RegisterTemplate();
        var template = Assets.Load<SceneObject>(TemplatePath);
        // A template that cannot be loaded yields null, so callers must check before calling
        // CreateBurst.
        if (template == null) return null;
        var o = SceneObject.Instantiate(template, parent);
        o.Name = name;
        return o.GetComponent<BurstParticle>();
    }

    public static void RegisterTemplate() => Assets.RegisterTemplate(TemplatePath, BuildTemplate);

    /// <summary>The template: an empty object with the component and its two pictures.</summary>
    public static SceneObject BuildTemplate()
    {
        var root = Assets.NewTemplateRoot("BurstParticle");
        var burst = root.AddComponent<BurstParticle>();
        burst.StarSprite = Assets.Load<Sprite>(StarPicture);
        burst.BurstSprite = Assets.Load<Sprite>(BurstPicture);
        return root;
    }

    public void CreateBurst(Transform target, float delay, string layer, float burstSize, int bursts, int amount,
        float moveOffset, float degreeOffset, float sizeBig, float sizeSmall)
    {
        FollowTarget = target;
        int layerIndex = LayerMask.NameToLayer(layer);
        // An unknown layer name gives a negative index, which falls back to layer 0.
        if (layerIndex < 0) layerIndex = 0;
        SceneObject.Layer = layerIndex;
        Follow();

        for (int n = 0; n < bursts; n++)
        {
            for (int k = 0; k < amount; k++)
            {
                var star = new SceneObject("star", Transform) { Layer = layerIndex };
                var t = star.Transform;
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
                t.LocalScale = Vector3.One * (n % 2 == 0 ? sizeBig : sizeSmall);
                var r = star.AddComponent<SpriteRenderer>();
                r.Sprite = StarSprite;
                r.Color = Color.White.WithAlpha(0f);
                // Spreads a ring's stars evenly and turns each ring by degreeOffset: with amount 8
                // and degreeOffset 10, star k = 2 of ring n = 1 points at 10 + 90 = 100 degrees.
                float degrees = n * degreeOffset + k * 360f / Math.Max(1, amount);
                var end = Direction(degrees) * moveOffset;
                float start = delay + 0.25f * n;
                t.LocalMoveTo(end, 0.5f).SetDelay(start).SetEase(Ease.OutCubic).SetUpdate(true);
                Fade(r, 1f, 0.5f, start);
                // Ring n arrives at delay + 0.5 + 0.25n, rests for 0.25 s, then fades while
                // drifting a tenth of the way back. Ring 2 starts at delay + 0.5, leaves at delay
                // + 1.25 and is gone at delay + 1.5.
                float leave = delay + 0.75f + 0.25f * n;
                t.LocalMoveTo(end * 0.9f, 0.25f).SetDelay(leave).SetEase(Ease.OutCubic).SetUpdate(true);
                Fade(r, 0f, 0.25f, leave).OnComplete(() => SceneObject.Destroy(star));
            }
        }

        var glow = new SceneObject("burst", Transform) { Layer = layerIndex };
        glow.Transform.LocalPosition = new Vector3(0f, 0f, 0.001f);
        glow.Transform.LocalScale = Vector3.Zero;
        var gr = glow.AddComponent<SpriteRenderer>();
        gr.Sprite = BurstSprite;
        gr.Color = Color.White.WithAlpha(0.75f);
        var g = glow.Transform;
        g.ScaleTo(burstSize, 0.5f).SetDelay(delay).SetEase(Ease.OutBack).SetUpdate(true);
        // Loops without end at 72 degrees per second; the shrink below ends it by destroying the
        // glow at delay + 1.75.
        g.LocalRotateTo(new Vector3(0f, 0f, -360f), 5f, RotateMode.FastBeyond360).SetRelative().SetDelay(delay)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        g.ScaleTo(0f, 0.5f).SetDelay(delay + 1.25f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => SceneObject.Destroy(glow));

        var self = SceneObject;
        // Stars still flying at delay + 3 go with the root, so longer timings need a later call.
        // Targeting self lets OnDestroy cancel this call.
        Tweens.DelayedCall(delay + 3f, () => { if (!self.IsDestroyed) SceneObject.Destroy(self); }, realTime: true).SetTarget(self);
    }

    /// <summary>The up vector turned by the angle about the view axis.</summary>
    public static Vector3 Direction(float degrees)
    {
        // Angles run counterclockwise from up: 0 gives (0, 1) and 90 gives (-1, 0).
        float a = degrees * MathF.PI / 180f;
        return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
    }

    private static Tweener<float> Fade(SpriteRenderer r, float alpha, float duration, float delay) =>
        Tweens.To(r, () => r.Color.A, a => r.Color = r.Color.WithAlpha(a), alpha, duration)
            .SetDelay(delay).SetEase(Ease.OutCubic).SetUpdate(true);

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        // Once the target is gone, the burst finishes where it last stood.
        if (FollowTarget == null || FollowTarget.SceneObject.IsDestroyed) return;
        var p = FollowTarget.Position;
        Transform.Position = new Vector3(p.X, p.Y, p.Z - 0.01f);
    }

    protected override void OnDestroy()
    {
        // Fades are registered on the renderer, moves, scaling and spin on the transform, so both
        // need killing.
        foreach (var r in SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) { Tweens.Kill(r); r.Transform.KillTweens(); }
        Tweens.Kill(SceneObject);
    }
}
