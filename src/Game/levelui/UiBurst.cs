/*
 * Builds a short-lived "burst" object beside the target, holding a spinning glow and rings of
 * stars, and hands the whole timeline to tweens that start after the given delay. Create is the
 * only entry: it places the root, adds the glow, adds the stars ring by ring, then schedules one
 * cleanup call that stops the tweens and destroys the root.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The celebration burst drawn on a canvas: a spinning starburst behind the target and rings of stars
/// flying out, on real time, made from the burst particle's pictures; it removes itself.
/// </summary>
public static class UiBurst
{
    /// <summary>
    /// Returns null when the target is missing or has no parent, so callers must allow for no
    /// burst.
    /// </summary>
    public static SceneObject Create(RectTransform target, float delay, int rings = 2, int stars = 8, float distance = 170f)
    {
        if (target == null || target.Parent == null) return null;
        var starSprite = Assets.Load<Sprite>(BurstParticle.StarPicture);
        var burstSprite = Assets.Load<Sprite>(BurstParticle.BurstPicture);
        var root = SceneObject.CreateUI("burst", target.Parent);
        var rt = root.RectTransform;
        rt.AnchorMin = target.AnchorMin;
        rt.AnchorMax = target.AnchorMax;
        rt.AnchoredPosition = target.AnchoredPosition;
        // Taking the target's own index puts the root just before it among its siblings, so the
        // burst draws behind it.
        rt.SetSiblingIndex(target.GetSiblingIndex());

        var glow = SceneObject.CreateUI("glow", rt).AddComponent<Image>();
        glow.Sprite = burstSprite;
        glow.SetNativeSize();
        glow.RaycastTarget = false;
        glow.Color = Color.White.WithAlpha(0.6f);
        var g = glow.RectTransform;
        g.LocalScale = Vector3.Zero;
        g.ScaleTo(0.9f, 0.5f).SetDelay(delay).SetEase(Ease.OutBack).SetUpdate(true);
        g.LocalRotateTo(new Vector3(0f, 0f, -360f), 6f, RotateMode.FastBeyond360).SetRelative().SetDelay(delay)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        g.ScaleTo(0f, 0.5f).SetDelay(delay + 1.6f).SetEase(Ease.InBack).SetUpdate(true);

        for (int n = 0; n < rings; n++)
            for (int k = 0; k < stars; k++)
            {
                var star = SceneObject.CreateUI("star", rt).AddComponent<Image>();
                star.Sprite = starSprite;
                star.SetNativeSize();
                star.RaycastTarget = false;
                star.Color = Color.White.WithAlpha(0f);
                var s = star.RectTransform;
                s.LocalScale = Vector3.One * (n % 2 == 0 ? 1.2f : 0.9f);
                // With 8 stars they stand 45 degrees apart, and ring 1 is turned 20 degrees to
                // fall between those of ring 0. Ring 1 also flies 1.3 times as far: 221 units for
                // 170.
                float degrees = n * 20f + k * 360f / stars;
                var d = BurstParticle.Direction(degrees);
                var end = new Vector2(d.X, d.Y) * distance * (1f + 0.3f * n);
                float start = delay + 0.25f * n;
                s.AnchorPosTo(end, 0.5f).SetDelay(start).SetEase(Ease.OutCubic).SetUpdate(true);
                star.FadeTo(1f, 0.4f).SetDelay(start).SetUpdate(true);
                star.FadeTo(0f, 0.3f).SetDelay(start + 0.75f).SetUpdate(true);
            }
        Tweens.DelayedCall(delay + 2.5f, () =>
        {
            if (root.IsDestroyed) return;
            // The glow's spin loops without end, so it has to be killed before its object goes.
            foreach (var gr in root.GetComponentsInChildren<Graphic>(includeInactive: true)) { Tweens.Kill(gr); gr.Transform.KillTweens(); }
            SceneObject.Destroy(root);
        }, realTime: true).SetTarget(root);
        return root;
    }
}
